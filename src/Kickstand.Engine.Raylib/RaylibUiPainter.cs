using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFilter = Raylib_cs.TextureFilter;

namespace Kickstand.Engine.Raylib;

/// <summary>
/// Draws the canvases of a world with Raylib, over whatever was drawn before (the 3D view).
/// Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D pass; call
/// <see cref="Unload"/> before the window closes. Textures for sprites are made on first use.
/// </summary>
public static class RaylibUiPainter
{
    // Two atlas sizes per weight: small text from the small atlas stays crisp, large text from the large one.
    static readonly int[] AtlasSizes = [36, 96];
    static Font[]? regular, bold;
    static readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    static readonly List<string> lines = new();

    /// <summary>Lays out the world's UI and draws it.</summary>
    public static void Draw(World world)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui == null) return;
        EnsureFonts();
        var items = ui.Layout();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f) continue;
            try
            {
                switch (item.Graphic)
                {
                    case Image img: DrawImage(img, item); break;
                    case Label label: DrawLabel(label, item); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"UI drawing of '{item.Graphic.Name}' failed: {e.Message}");
            }
        }
        if (ui.FocusFrame is { } focus) DrawFocusRing(focus);
    }

    static readonly RColor FocusRing = new(255, 255, 255, 240);

    // The keyboard and pad focus: a bright ring a little outside the widget.
    static void DrawFocusRing(in UiFrame frame)
    {
        var b = frame.ScreenBounds;
        float pad = 7f;
        var rect = new Rectangle(b.X - pad, b.Y - pad, b.Width + pad * 2, b.Height + pad * 2);
        float roundness = MathF.Min(1f, 36f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, 5f, FocusRing);
    }

    /// <summary>Frees the fonts and sprite textures (needs the window still open).</summary>
    public static void Unload()
    {
        foreach (var t in textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var set in new[] { regular, bold })
            if (set != null) foreach (var f in set) Raylib_cs.Raylib.UnloadFont(f);
        regular = bold = null;
    }

    // --- frames -------------------------------------------------------------------------------

    /// <summary>Screen-space size, centre and rotation (degrees, clockwise on screen) of a frame.</summary>
    static (Vector2 size, Vector2 center, float angle, float scale) Decompose(in UiFrame f)
    {
        var m = f.ToScreen;
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var r = f.LocalRect;
        var center = f.ToScreenPoint(r.Center);
        return (new Vector2(r.Width * sx, r.Height * sy), center, angle, sx);
    }

    // --- images -------------------------------------------------------------------------------

    static void DrawImage(Image img, in UiDrawItem item)
    {
        var sprite = img.Sprite ?? Sprites.White;
        var tex = TextureFor(sprite);
        var (size, center, angle, scale) = Decompose(item.Frame);
        if (size.X <= 0.01f || size.Y <= 0.01f) return;
        var color = ToRaylib(item.Color);

        if (img.PreserveAspect && img.Type != ImageType.Sliced)
        {
            float aspect = (float)sprite.Width / sprite.Height;
            if (size.X / size.Y > aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        if (angle != 0) Rlgl.Rotatef(angle, 0, 0, 1);
        var topLeft = -size / 2;
        switch (img.Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(tex, sprite, topLeft, size, item.CanvasScale * scale / Math.Max(1e-4f, item.CanvasScale), color);
                break;
            case ImageType.Filled:
                DrawFilled(img, tex, topLeft, size, color);
                break;
            default:
                Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(topLeft, size), Vector2.Zero, 0, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>Nine pieces: corners keep the sprite's border size (scaled with the canvas), edges stretch one way, the centre both.</summary>
    static void DrawSliced(Texture2D tex, Sprite sprite, Vector2 pos, Vector2 size, float pixelScale, RColor color)
    {
        // Border in texture pixels (left, bottom, right, top) and on screen.
        var b = sprite.Border;
        float k = pixelScale / sprite.PixelsPerUnit;
        float l = b.X * k, btm = b.Y * k, r = b.Z * k, t = b.W * k;
        // Shrink the borders proportionally when the widget is smaller than its corners.
        float fx = l + r > size.X ? size.X / (l + r) : 1f;
        float fy = t + btm > size.Y ? size.Y / (t + btm) : 1f;
        l *= fx; r *= fx; t *= fy; btm *= fy;

        float[] sx = [0, b.X, sprite.Width - b.Z, sprite.Width];
        float[] sy = [0, b.W, sprite.Height - b.Y, sprite.Height];
        float[] dx = [pos.X, pos.X + l, pos.X + size.X - r, pos.X + size.X];
        float[] dy = [pos.Y, pos.Y + t, pos.Y + size.Y - btm, pos.Y + size.Y];
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            float w = dx[x + 1] - dx[x], h = dy[y + 1] - dy[y];
            if (w <= 0.01f || h <= 0.01f) continue;
            var src = new Rectangle(sx[x], sy[y], sx[x + 1] - sx[x], sy[y + 1] - sy[y]);
            Raylib_cs.Raylib.DrawTexturePro(tex, src, new Rectangle(dx[x], dy[y], w, h), Vector2.Zero, 0, color);
        }
    }

    static void DrawFilled(Image img, Texture2D tex, Vector2 pos, Vector2 size, RColor color)
    {
        float amount = img.FillAmount;
        if (amount <= 0f) return;
        if (img.FillMethod == FillMethod.Radial360 && amount < 1f)
        {
            DrawRadial(img, tex, pos, size, amount, color);
            return;
        }
        // Linear fills crop the picture and the rectangle by the same fraction.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            if (img.FillOrigin == 1) u0 = 1 - amount; else u1 = amount;
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            // Origin 0 is the bottom; screen y grows downwards.
            if (img.FillOrigin == 1) v1 = amount; else v0 = 1 - amount;
        }
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        var dst = new Rectangle(pos.X + u0 * size.X, pos.Y + v0 * size.Y, (u1 - u0) * size.X, (v1 - v0) * size.Y);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
    }

    /// <summary>A pie sweep from the fill origin: triangles from the centre to the rectangle's edge,
    /// broken at the corners so the edges stay straight.</summary>
    static void DrawRadial(Image img, Texture2D tex, Vector2 pos, Vector2 size, float amount, RColor color)
    {
        var half = size / 2;
        var c = pos + half;
        // Screen angles: 0 = right, growing clockwise (y down). Origin 0 bottom, 1 right, 2 top, 3 left.
        float start = img.FillOrigin switch { 0 => 90f, 1 => 0f, 3 => 180f, _ => -90f };
        float sweep = 360f * amount * (img.FillClockwise ? 1f : -1f);
        float cornerA = MathF.Atan2(half.Y, half.X) * 180f / MathF.PI;
        Span<float> corners = [cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA];

        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = start;
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        for (int turn = -1; turn <= 1; turn++)
            foreach (float a in corners)
            {
                float ang = a + 360f * turn;
                if (ang > lo && ang < hi && n < 7) cuts[n++] = ang;
            }
        cuts[n++] = start + sweep;
        cuts[..n].Sort();

        // Textured triangles go through the quad batch (rlgl applies textures to quads), one degenerate quad each.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(cuts[i]);
            var p1 = Edge(cuts[i + 1]);
            // Counter-clockwise on screen for Raylib's default culling.
            Vertex(c); Vertex(p1); Vertex(p0); Vertex(p0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                                MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - pos.X) / size.X, (p.Y - pos.Y) / size.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static unsafe Texture2D TextureFor(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var tex)) return tex;
        fixed (byte* data = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        // Icons are drawn well below their size: mipmaps keep them smooth. Sliced sprites are
        // drawn near their own size and must not bleed across the slices.
        if (!sprite.HasBorder)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, RFilter.Trilinear);
        }
        else Raylib_cs.Raylib.SetTextureFilter(tex, RFilter.Bilinear);
        textures[sprite] = tex;
        return tex;
    }

    // --- text ---------------------------------------------------------------------------------

    /// <summary>
    /// A label's laid-out text, kept from frame to frame: lines, their widths and the size they were
    /// fitted at. Laid out again only when the text, the box or the font size changes, so a label that
    /// stays the same costs no splitting, measuring or strings per frame.
    /// </summary>
    sealed class TextLayout
    {
        public string? Text;
        public float Px0, MinPx, Width, Height, Spacing;
        public bool Bold, Wrap, Shrink;
        public float Px, W, H;
        public readonly List<string> Lines = new();
        public readonly List<float> LineWidths = new();

        public bool Matches(Label l, float px0, float minPx, Vector2 size) =>
            ReferenceEquals(Text, l.Text) && Px0 == px0 && MinPx == minPx && Width == size.X && Height == size.Y
            && Bold == l.Bold && Wrap == l.Wrap && Shrink == l.ShrinkToFit && Spacing == l.LineSpacing;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextLayout> layouts = new();

    static TextLayout LayoutFor(Label label, float px0, float minPx, Vector2 size)
    {
        if (!layouts.TryGetValue(label, out var t))
        {
            t = new TextLayout();
            layouts.Add(label, t);
        }
        if (t.Matches(label, px0, minPx, size)) return t;
        (t.Text, t.Px0, t.MinPx, t.Width, t.Height) = (label.Text, px0, minPx, size.X, size.Y);
        (t.Bold, t.Wrap, t.Shrink, t.Spacing) = (label.Bold, label.Wrap, label.ShrinkToFit, label.LineSpacing);

        float px = px0;
        var font = FontFor(label.Bold, px);
        Layout(label, font, px, size.X);
        var (w, h) = Measure(font, px, label.LineSpacing);
        if (label.ShrinkToFit && (w > size.X || h > size.Y) && px > minPx)
        {
            // Text grows about linearly with its size; a second pass settles wrapped text.
            for (int pass = 0; pass < 3 && (w > size.X || h > size.Y) && px > minPx; pass++)
            {
                float k = MathF.Min(w > 0 ? size.X / w : 1f, h > 0 ? size.Y / h : 1f);
                px = MathF.Max(minPx, px * MathF.Min(k, 0.97f));
                font = FontFor(label.Bold, px);
                Layout(label, font, px, size.X);
                (w, h) = Measure(font, px, label.LineSpacing);
            }
        }
        (t.Px, t.W, t.H) = (px, w, h);
        t.Lines.Clear();
        t.LineWidths.Clear();
        foreach (var line in lines)
        {
            t.Lines.Add(line);
            t.LineWidths.Add(Raylib_cs.Raylib.MeasureTextEx(font, line, px, 0).X);
        }
        return t;
    }

    static void DrawLabel(Label label, in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var (size, center, angle, frameScale) = Decompose(item.Frame);
        float px0 = label.FontSize * frameScale;
        float minPx = MathF.Min(px0, label.MinFontSize * frameScale);
        if (px0 < 1f) return;

        var layout = LayoutFor(label, px0, minPx, size);
        float px = layout.Px, h = layout.H;
        var font = FontFor(label.Bold, px);

        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float lineH = px * label.LineSpacing;
        // Rows: 0 upper, 1 middle, 2 lower.
        float top = row switch { 0 => -size.Y / 2, 2 => size.Y / 2 - h, _ => -h / 2 };
        var color = ToRaylib(item.Color);
        var shadow = ToRaylib(label.ShadowColor * new Engine.Color(1, 1, 1, item.Color.A));
        float shadowOffset = MathF.Max(1f, px * 0.06f);

        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        if (angle != 0) Rlgl.Rotatef(angle, 0, 0, 1);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            float lw = layout.LineWidths[i];
            float x = col switch { 0 => -size.X / 2, 2 => size.X / 2 - lw, _ => -lw / 2 };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + (lineH - px) / 2));
            if (label.Shadow) Raylib_cs.Raylib.DrawTextEx(font, line, at + new Vector2(0, shadowOffset), px, 0, shadow);
            Raylib_cs.Raylib.DrawTextEx(font, line, at, px, 0, color);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>Splits the label into lines: at newlines, and at spaces when wrapping.</summary>
    static void Layout(Label label, Font font, float px, float width)
    {
        lines.Clear();
        foreach (var para in label.Text.Split('\n'))
        {
            if (!label.Wrap || Raylib_cs.Raylib.MeasureTextEx(font, para, px, 0).X <= width)
            {
                lines.Add(para);
                continue;
            }
            string current = "";
            foreach (var word in para.Split(' '))
            {
                string trial = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib_cs.Raylib.MeasureTextEx(font, trial, px, 0).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = trial;
            }
            lines.Add(current);
        }
    }

    static (float w, float h) Measure(Font font, float px, float spacing)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Raylib_cs.Raylib.MeasureTextEx(font, l, px, 0).X);
        return (w, lines.Count == 0 ? 0 : px * spacing * (lines.Count - 1) + px);
    }

    static Font FontFor(bool isBold, float px)
    {
        var set = isBold ? bold! : regular!;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (px <= AtlasSizes[i] * 1.15f) return set[i];
        return set[^1];
    }

    static void EnsureFonts()
    {
        if (regular != null) return;
        regular = LoadFontSet("Roboto-Regular.ttf");
        bold = LoadFontSet("Roboto-Bold.ttf");
    }

    static Font[] LoadFontSet(string file)
    {
        var bytes = ReadFont(file);
        var codepoints = Codepoints();
        var set = new Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            set[i] = bytes == null
                ? Raylib_cs.Raylib.GetFontDefault()
                : Raylib_cs.Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSizes[i], codepoints, codepoints.Length);
            var tex = set[i].Texture;
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            set[i].Texture = tex;
            Raylib_cs.Raylib.SetTextureFilter(set[i].Texture, RFilter.Trilinear);
        }
        return set;
    }

    static byte[]? ReadFont(string file)
    {
        var asm = typeof(RaylibUiPainter).Assembly;
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith(file, StringComparison.Ordinal));
        using var stream = name == null ? null : asm.GetManifestResourceStream(name);
        if (stream == null)
        {
            Log.Error($"UI font {file} is missing from the build; text falls back to the built-in font");
            return null;
        }
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Latin-1 and the few typographic signs the game's texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2212, 0x2190, 0x2192]);
        return list.ToArray();
    }

    static RColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
