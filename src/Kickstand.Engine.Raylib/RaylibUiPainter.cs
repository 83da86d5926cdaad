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
    // The empty border raylib leaves round each glyph of an atlas.
    const int GlyphPadding = 4;
    // Atlases by weight (regular, bold) and size, each made the first time a text needs it; the rest
    // are made one a frame after that, so the first frame does not wait for atlases it does not show.
    static readonly Font?[][] fonts = [new Font?[AtlasSizes.Length], new Font?[AtlasSizes.Length]];
    static readonly string[] FontFiles = ["Roboto-Regular.ttf", "Roboto-Bold.ttf"];
    static readonly byte[]?[] fontBytes = new byte[]?[2];
    static int[]? codepoints;
    static bool madeAtlasThisFrame;
    static readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Lays out the world's UI and draws it.</summary>
    public static void Draw(World world)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui == null) return;
        madeAtlasThisFrame = false;
        MakeLayouts(world, ui);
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
        if (!madeAtlasThisFrame) MakeNextAtlas();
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
        foreach (var set in fonts)
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { } f && f.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(f);
                set[i] = null;
            }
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

        Span<float> sx = [0, b.X, sprite.Width - b.Z, sprite.Width];
        Span<float> sy = [0, b.W, sprite.Height - b.Y, sprite.Height];
        Span<float> dx = [pos.X, pos.X + l, pos.X + size.X - r, pos.X + size.X];
        Span<float> dy = [pos.Y, pos.Y + t, pos.Y + size.Y - btm, pos.Y + size.Y];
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
            if (sprite.HasBorder) tex = WhiteAsCoverage(image) ?? Raylib_cs.Raylib.LoadTextureFromImage(image);
            else
            {
                // Icons are drawn well below their size: mipmaps keep them smooth. Made here on the
                // CPU: the GL driver's own took 6-8 ms a 128-pixel icon on the software renderer, so a
                // panel first shown (the crash's) hitched by 30 ms.
                var chain = Raylib_cs.Raylib.ImageCopy(image);
                Raylib_cs.Raylib.ImageMipmaps(&chain);
                tex = WhiteAsCoverage(chain) ?? Raylib_cs.Raylib.LoadTextureFromImage(chain);
                Raylib_cs.Raylib.UnloadImage(chain);
            }
        }
        // The texture is the copy drawn from now on; a generated sprite can draw its pixels again.
        if (tex.Id != 0) sprite.ReleasePixels();
        // Sliced sprites are drawn near their own size and must not bleed across the slices.
        Raylib_cs.Raylib.SetTextureFilter(tex, sprite.HasBorder ? RFilter.Bilinear : RFilter.Trilinear);
        textures[sprite] = tex;
        return tex;
    }

    // --- text ---------------------------------------------------------------------------------

    static unsafe void DrawLabel(Label label, in UiDrawItem item)
    {
        if (label.TextSpan.IsEmpty) return;
        var (size, center, angle, frameScale) = Decompose(item.Frame);
        float px = label.FontSize * frameScale;
        float minPx = MathF.Min(px, label.MinFontSize * frameScale);
        if (px < 1f) return;

        var layout = layouts.GetValue(label, newLayout);
        if (!layout.Matches(label, px, minPx, size)) Settle(layout, label, px, minPx, size);
        px = layout.Px;
        var font = FontFor(label.Bold, px);
        float h = layout.Height;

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
        fixed (byte* bytes = layout.Bytes)
            for (int i = 0; i < layout.Lines; i++)
            {
                var line = (sbyte*)bytes + layout.LineStart[i];
                float lw = layout.LineWidth[i];
                float x = col switch { 0 => -size.X / 2, 2 => size.X / 2 - lw, _ => -lw / 2 };
                var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + (lineH - px) / 2));
                if (label.Shadow) Raylib_cs.Raylib.DrawTextEx(font, line, at + new Vector2(0, shadowOffset), px, 0, shadow);
                Raylib_cs.Raylib.DrawTextEx(font, line, at, px, 0, color);
            }
        Rlgl.PopMatrix();
    }

    // Laid-out text per label, kept while the label lives: most labels show the same text for many
    // frames, so splitting, wrapping, encoding and measuring happen only when something changed.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextLayout> layouts = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextLayout>.CreateValueCallback newLayout = _ => new TextLayout();
    static WeakReference<UiSystem>? laidOutUi;
    static int laidOutStructure = -1;

    /// <summary>
    /// Every label under a canvas, shown or hidden, gets its layout record when the UI's shape changes,
    /// not in the frame it first shows: the stunt timer first appears in the middle of a ride.
    /// </summary>
    static void MakeLayouts(World world, UiSystem ui)
    {
        if (laidOutStructure == world.StructureVersion && laidOutUi != null && laidOutUi.TryGetTarget(out var last) && last == ui) return;
        laidOutStructure = world.StructureVersion;
        if (laidOutUi == null) laidOutUi = new WeakReference<UiSystem>(ui);
        else laidOutUi.SetTarget(ui);
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) MakeLayouts(canvases[i].Transform);
    }

    static void MakeLayouts(Engine.Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Label label)
            {
                var layout = layouts.GetValue(label, newLayout);
                int need = System.Text.Encoding.UTF8.GetMaxByteCount(label.TextSpan.Length) + 2;
                if (layout.Bytes.Length < need) layout.Bytes = new byte[need];
            }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) MakeLayouts(kids[i]);
    }

    /// <summary>A label's text as null-terminated UTF-8 lines in one buffer, with each line's width.</summary>
    sealed class TextLayout
    {
        // Which text of which label this is: labels count their changes.
        public int TextVersion = -1;
        public float RequestedPx, MinPx, LineSpacing, Px, Width, Height;
        public Vector2 Box;
        public bool Bold, Wrap, Shrink;
        public byte[] Bytes = new byte[64];
        public int[] LineStart = new int[4];
        public float[] LineWidth = new float[4];
        public int Lines;

        public bool Matches(Label label, float px, float minPx, Vector2 box) =>
            TextVersion == label.TextVersion && RequestedPx == px && MinPx == minPx && Box == box
            && Bold == label.Bold && Wrap == label.Wrap && Shrink == label.ShrinkToFit && LineSpacing == label.LineSpacing;

        public void AddLine(int start, float width)
        {
            if (Lines == LineStart.Length)
            {
                Array.Resize(ref LineStart, Lines * 2);
                Array.Resize(ref LineWidth, Lines * 2);
            }
            LineStart[Lines] = start;
            LineWidth[Lines] = width;
            Lines++;
        }
    }

    /// <summary>Lays the label out at its size, shrinking it to fit its box when it asks to.</summary>
    static void Settle(TextLayout layout, Label label, float px, float minPx, Vector2 size)
    {
        layout.TextVersion = label.TextVersion;
        layout.RequestedPx = px;
        layout.MinPx = minPx;
        layout.Box = size;
        layout.Bold = label.Bold;
        layout.Wrap = label.Wrap;
        layout.Shrink = label.ShrinkToFit;
        layout.LineSpacing = label.LineSpacing;

        Layout(layout, label, FontFor(label.Bold, px), px, size.X);
        if (label.ShrinkToFit && (layout.Width > size.X || layout.Height > size.Y) && px > minPx)
        {
            // Text grows about linearly with its size; a second pass settles wrapped text.
            for (int pass = 0; pass < 3 && (layout.Width > size.X || layout.Height > size.Y) && px > minPx; pass++)
            {
                float w = layout.Width, h = layout.Height;
                float k = MathF.Min(w > 0 ? size.X / w : 1f, h > 0 ? size.Y / h : 1f);
                px = MathF.Max(minPx, px * MathF.Min(k, 0.97f));
                Layout(layout, label, FontFor(label.Bold, px), px, size.X);
            }
        }
    }

    /// <summary>Splits the label into lines: at newlines, and at spaces when wrapping.</summary>
    static unsafe void Layout(TextLayout layout, Label label, Font font, float px, float width)
    {
        var text = label.TextSpan;
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 2;
        if (layout.Bytes.Length < need) layout.Bytes = new byte[Math.Max(need, layout.Bytes.Length * 2)];
        layout.Lines = 0;
        layout.Px = px;
        var buf = layout.Bytes;
        int at = 0;
        fixed (byte* b = buf)
        {
            var text0 = (sbyte*)b;
            float Measure(int from) => Raylib_cs.Raylib.MeasureTextEx(font, text0 + from, px, 0).X;
            int Put(int pos, ReadOnlySpan<char> chars)
            {
                int n = System.Text.Encoding.UTF8.GetBytes(chars, buf.AsSpan(pos));
                buf[pos + n] = 0;
                return pos + n;
            }

            var rest = text;
            while (true)
            {
                int nl = rest.IndexOf('\n');
                var para = nl < 0 ? rest : rest[..nl];
                int start = at;
                int end = Put(start, para);
                float lw = Measure(start);
                if (!label.Wrap || lw <= width)
                {
                    layout.AddLine(start, lw);
                    at = end + 1;
                }
                else
                {
                    // Greedy: add words to the line while it fits; a word that does not starts the next line.
                    int lineEnd = start;
                    float lineW = 0;
                    var words = para;
                    while (true)
                    {
                        int sp = words.IndexOf(' ');
                        var word = sp < 0 ? words : words[..sp];
                        if (lineEnd == start)
                        {
                            lineEnd = Put(start, word);
                            lineW = Measure(start);
                        }
                        else
                        {
                            buf[lineEnd] = (byte)' ';
                            int trialEnd = Put(lineEnd + 1, word);
                            float trialW = Measure(start);
                            if (trialW > width)
                            {
                                buf[lineEnd] = 0;
                                layout.AddLine(start, lineW);
                                start = lineEnd + 1;
                                lineEnd = Put(start, word);
                                lineW = Measure(start);
                            }
                            else
                            {
                                lineEnd = trialEnd;
                                lineW = trialW;
                            }
                        }
                        if (sp < 0) break;
                        words = words[(sp + 1)..];
                    }
                    buf[lineEnd] = 0;
                    layout.AddLine(start, lineW);
                    at = lineEnd + 1;
                }
                if (nl < 0) break;
                rest = rest[(nl + 1)..];
            }
        }
        float widest = 0;
        for (int i = 0; i < layout.Lines; i++) widest = MathF.Max(widest, layout.LineWidth[i]);
        layout.Width = widest;
        layout.Height = layout.Lines == 0 ? 0 : px * label.LineSpacing * (layout.Lines - 1) + px;
    }

    static Font FontFor(bool isBold, float px)
    {
        int weight = isBold ? 1 : 0;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (px <= AtlasSizes[i] * 1.15f) return Atlas(weight, i);
        return Atlas(weight, AtlasSizes.Length - 1);
    }

    static Font Atlas(int weight, int size) => fonts[weight][size] ?? MakeAtlas(weight, size);

    /// <summary>Makes one atlas not made yet, if any is left.</summary>
    static void MakeNextAtlas()
    {
        for (int w = 0; w < fonts.Length; w++)
            for (int i = 0; i < AtlasSizes.Length; i++)
                if (fonts[w][i] == null)
                {
                    MakeAtlas(w, i);
                    return;
                }
    }

    static Font MakeAtlas(int weight, int size)
    {
        madeAtlasThisFrame = true;
        // The file is read once for both sizes; a build without it falls back to the built-in font.
        var bytes = fontBytes[weight] ??= ReadFont(FontFiles[weight]) ?? [];
        codepoints ??= Codepoints();
        Font font;
        if (bytes.Length == 0) font = Raylib_cs.Raylib.GetFontDefault();
        else
        {
            font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSizes[size], codepoints, codepoints.Length);
            var tex = CoverageOnly(font.Texture, UsedHeight(font));
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, RFilter.Trilinear);
            DropGlyphImages(font);
        }
        fonts[weight][size] = font;
        return font;
    }

    /// <summary>
    /// Raylib's atlas is white plus a coverage channel, two bytes a texel; the same atlas as coverage
    /// alone, read as white with that alpha, samples to the same colours at half the memory (the two
    /// large atlases and their mipmaps take 5 MB instead of 11). Keeps the atlas as it is if it is
    /// not plain white or the swizzle cannot be set.
    /// </summary>
    static unsafe Texture2D CoverageOnly(Texture2D atlas, int height)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        var pixels = Raylib_cs.Raylib.LoadImageFromTexture(atlas);
        if (pixels.Data == null) return atlas;
        // Raylib packs the glyphs in rows from the top and rounds the atlas up to a power of two, so the
        // large atlases are a third empty at the bottom: cut off, with the glyph rectangles kept in pixels,
        // text samples the same texels (the first seven mipmap levels average the same rows).
        if (height < pixels.Height) Raylib_cs.Raylib.ImageCrop(&pixels, new Rectangle(0, 0, pixels.Width, height));
        var coverage = WhiteAsCoverage(pixels);
        Raylib_cs.Raylib.UnloadImage(pixels);
        if (coverage == null) return atlas;
        Raylib_cs.Raylib.UnloadTexture(atlas);
        return coverage.Value;
    }

    /// <summary>
    /// The rows of the font's atlas its glyphs reach, with their padding, rounded up to 128 rows so that
    /// each of the first seven mipmap levels still halves the same rows.
    /// </summary>
    static unsafe int UsedHeight(Font font)
    {
        float bottom = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            bottom = MathF.Max(bottom, font.Recs[i].Y + font.Recs[i].Height);
        int rows = ((int)MathF.Ceiling(bottom) + GlyphPadding + 127) / 128 * 128;
        return Math.Min(rows, font.Texture.Height);
    }

    /// <summary>
    /// A texture of the image's alpha alone, read as white with that alpha, if every pixel of it (all
    /// its mipmaps) is white: a quarter of the memory of a white RGBA sprite (the interface's panels and
    /// icons are generated white and tinted when drawn), half of a white-plus-alpha atlas, and the same
    /// sampled colours. Null for anything else, or where the swizzle cannot be set.
    /// </summary>
    static unsafe Texture2D? WhiteAsCoverage(Raylib_cs.Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (channels == 0 || image.Data == null) return null;
        long n = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < Math.Max(1, image.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            n += (long)w * h;
        var src = (byte*)image.Data;
        for (long i = 0; i < n; i++)
            for (int c = 0; c < channels - 1; c++)
                if (src[i * channels + c] != 255) return null;
        var data = (byte*)Raylib_cs.Raylib.MemAlloc((uint)n);
        for (long i = 0; i < n; i++) data[i] = src[i * channels + channels - 1];
        var alpha = new Raylib_cs.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = Math.Max(1, image.Mipmaps), Format = PixelFormat.UncompressedGrayscale };
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(alpha);
        Raylib_cs.Raylib.UnloadImage(alpha);
        if (tex.Id == 0) return null;
        if (GlNative.SwizzleWhiteWithAlpha(tex.Id)) return tex;
        Raylib_cs.Raylib.UnloadTexture(tex);
        return null;
    }

    /// <summary>
    /// Frees the per-glyph bitmaps raylib keeps beside the atlas (a few megabytes for the large sizes):
    /// text is drawn from the atlas texture and the glyph rectangles, and UnloadFont skips freed ones.
    /// </summary>
    static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            Raylib_cs.Raylib.MemFree(image.Data);
            image.Data = null;
        }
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
