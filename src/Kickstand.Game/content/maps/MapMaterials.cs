using Kickstand.Engine;

/// <summary>
/// The few textures and materials both maps are drawn with. Props carry their colours in vertex colours
/// over a shared neutral texture, so the static batcher merges nearly everything of a cell into a
/// handful of meshes. Textures are generated once per process: they never change after they are made.
/// </summary>
public sealed class MapMaterials
{
    static readonly Lazy<Texture> grass = new(() => Named(TextureGenerator.Noise(256, Color.Hex("#b9c9a0"), Color.Hex("#f4f8e8"), seed: 11, octaves: 4, baseFrequency: 8, speckle: 0.4f), "grass"));
    static readonly Lazy<Texture> sand = new(() => Named(TextureGenerator.Noise(256, Color.Hex("#d6cbb6"), Color.Hex("#fffaf0"), seed: 23, octaves: 3, baseFrequency: 8, speckle: 0.5f), "sand"));
    static readonly Lazy<Texture> detail = new(() => Named(TextureGenerator.Noise(128, Color.Hex("#c8c8c8"), Color.White, seed: 5, octaves: 3, baseFrequency: 4, speckle: 0.2f), "detail"));
    static readonly Lazy<Texture> gravel = new(() => Named(TextureGenerator.Noise(128, Color.Hex("#b5a58a"), Color.Hex("#efe3c8"), seed: 31, octaves: 3, baseFrequency: 8, speckle: 0.6f), "gravel"));
    static readonly Lazy<Texture> asphalt = new(() => Named(TextureGenerator.Noise(128, Color.Hex("#45474b"), Color.Hex("#6a6c70"), seed: 41, octaves: 2, baseFrequency: 8, speckle: 0.7f), "asphalt"));
    static readonly Lazy<Texture> planks = new(() => MakePlanks());
    static readonly Lazy<Texture> facade = new(() => MakeFacade());
    static readonly Lazy<Texture> adBoard = new(() => MakeAdBoard());

    public readonly Material Grass = new(Color.White, grass.Value, "grass") { TextureScale = new(1 / 6f, 1 / 6f) };
    public readonly Material Sand = new(Color.White, sand.Value, "sand") { TextureScale = new(1 / 5f, 1 / 5f) };
    /// <summary>Props: bark, leaves, stone, metal, paint — the colour comes from the vertices.</summary>
    public readonly Material Detail = new(Color.White, detail.Value, "detail") { TextureScale = new(1 / 2f, 1 / 2f) };
    public readonly Material Gravel = new(Color.White, gravel.Value, "gravel") { TextureScale = new(1 / 3f, 1 / 3f) };
    public readonly Material Asphalt = new(Color.White, asphalt.Value, "asphalt") { TextureScale = new(1 / 4f, 1 / 4f) };
    public readonly Material Wood = new(Color.White, planks.Value, "wood") { TextureScale = new(1 / 2f, 1 / 2f) };
    /// <summary>Facades: one texture tile is one storey of two windows, 6 m wide and 3.5 m high.</summary>
    public readonly Material Facade = new(Color.White, facade.Value, "facade") { TextureScale = new(1 / 6f, 1 / 3.5f) };
    /// <summary>Portal frame, lamp glass: drawn at full brightness.</summary>
    public readonly Material Glow = new(Color.White, detail.Value, "glow") { Unlit = true };
    public readonly Material PortalField = new(new Color(0.45f, 0.9f, 1f, 0.55f), null, "portal field") { Unlit = true };
    public readonly Material Water = new(new Color(0.07f, 0.36f, 0.55f, 0.86f), null, "water") { Gloss = 0.5f };
    public readonly Material AdBoard = new(Color.White, adBoard.Value, "ad board") { Unlit = true, TextureScale = new(1 / 8f, 1 / 4f) };

    static Texture Named(Texture t, string name) { t.Name = name; return t; }

    static Texture MakePlanks()
    {
        // Boards 25 cm wide with dark gaps, each board a slightly different tone.
        var t = new Texture(128, 128, "planks");
        var tone = TextureGenerator.Noise(128, Color.Hex("#a88660"), Color.Hex("#d8b98f"), seed: 51, octaves: 3, baseFrequency: 4, speckle: 0.3f);
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            int board = x / 16;
            var c = tone.GetPixel(x, (y + board * 37) % 128) * (0.88f + 0.04f * (board % 4));
            if (x % 16 == 0) c = Color.Hex("#4a3826");
            t.SetPixel(x, y, c.WithAlpha(1));
        }
        return t;
    }

    static Texture MakeFacade()
    {
        // A light wall (tinted per building) with two windows per tile and a floor band.
        var t = new Texture(128, 128, "facade");
        var wall = TextureGenerator.Noise(128, Color.Hex("#d8d8d8"), Color.White, seed: 61, octaves: 2, baseFrequency: 8, speckle: 0.15f);
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            var c = wall.GetPixel(x, y);
            int wx = x % 64;
            bool window = wx >= 12 && wx < 52 && y >= 30 && y < 104;
            bool frame = wx >= 9 && wx < 55 && y >= 27 && y < 107;
            if (window)
            {
                // Glass: a sky reflection darker towards the bottom, a mullion in the middle.
                float g = (y - 30) / 74f;
                c = Color.Lerp(Color.Hex("#9fc4e0"), Color.Hex("#2c4a66"), g);
                if (wx == 31 || wx == 32 || y == 66) c = Color.Hex("#e8e8e8");
            }
            else if (frame) c = Color.Hex("#f4f4f4");
            if (y >= 118) c = Color.Hex("#a0a0a0");
            t.SetPixel(x, y, c.WithAlpha(1));
        }
        return t;
    }

    static Texture MakeAdBoard()
    {
        // The ad boards' poster: a bright frame, a diagonal banner and big dots.
        var t = new Texture(128, 64, "ad board");
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 128; x++)
        {
            Color c = Color.Hex("#1d2b53");
            if ((x + y) / 10 % 2 == 0 && x > y && x < y + 60) c = Color.Hex("#ff7a1a");
            float dx = x - 96, dy = y - 32;
            if (dx * dx + dy * dy < 220) c = Color.Hex("#ffd21a");
            if (x < 4 || x >= 124 || y < 4 || y >= 60) c = Color.Hex("#f2f2f2");
            t.SetPixel(x, y, c);
        }
        return t;
    }
}
