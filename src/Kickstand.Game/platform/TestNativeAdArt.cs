using Kickstand.Engine;

/// <summary>
/// The generated pictures of the test network's in-world native ads: a poster that says TEST AD,
/// the network's name and that it is not a real ad, in block letters of a tiny built-in font.
/// </summary>
public static class TestNativeAdArt
{
    public const int Width = 256, Height = 128;
    public const int Variants = 4;

    static readonly Texture?[] made = new Texture?[Variants];

    static readonly (Color Back, Color Accent)[] Schemes =
    [
        (Color.Hex("#1d2b53"), Color.Hex("#ffd400")),
        (Color.Hex("#3a1d53"), Color.Hex("#ff7a1a")),
        (Color.Hex("#123f3a"), Color.Hex("#7cf2c8")),
        (Color.Hex("#4a1620"), Color.Hex("#ffe14d")),
    ];

    /// <summary>The poster of creative <paramref name="number"/>; made once per variant and then shared.</summary>
    public static Texture For(int number)
    {
        int v = ((number - 1) % Variants + Variants) % Variants;
        return made[v] ??= Make(v);
    }

    static Texture Make(int v)
    {
        var (back, accent) = Schemes[v];
        var t = new Texture(Width, Height, "native test ad " + (v + 1)) { Wrap = TextureWrap.Clamp };
        var ink = Color.Hex("#10151f");
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var c = back;
            // Diagonal stripes on the right, as a stand-in for the ad's picture.
            if (x > 150 && (x + y) / 12 % 2 == 0) c = Color.Lerp(back, accent, 0.35f);
            if (x < 5 || x >= Width - 5 || y < 5 || y >= Height - 5) c = accent;
            t.SetPixel(x, y, c);
        }
        // The badge: TEST AD in dark letters on the accent colour.
        Fill(t, 12, 12, 172, 40, accent);
        Text(t, "TEST AD", 18, 17, 4, ink);
        Text(t, "NATIVE " + (v + 1), 14, 62, 3, Color.White);
        Text(t, "KICKSTAND TEST NETWORK", 14, 90, 1, Color.White);
        Text(t, "NOT A REAL AD", 14, 104, 1, accent);
        return t;
    }

    static void Fill(Texture t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = y0; y < y0 + h && y < t.Height; y++)
        for (int x = x0; x < x0 + w && x < t.Width; x++)
            t.SetPixel(x, y, c);
    }

    /// <summary>Writes <paramref name="text"/> from its top-left corner, each font pixel <paramref name="scale"/> texels wide.</summary>
    static void Text(Texture t, string text, int x, int y, int scale, Color c)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (int r = 0; r < 7; r++)
                for (int col = 0; col < 5; col++)
                    if (rows[r][col] == '#')
                        Fill(t, x + col * scale, y + r * scale, scale, scale, c);
            }
            x += 6 * scale;
        }
    }

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
    };
}
