using Raylib_cs;

namespace Ringleader.Desktop;

/// <summary>
/// The overlay's font, rasterised at a ladder of pixel sizes. A text is drawn from the smallest
/// face at least as large as its size on screen (so it is scaled down by a fifth at most, with a
/// bilinear filter), which keeps it crisp at any window size. Faces are made when first asked
/// for. Each face also makes outline textures: its atlas grown by a given radius.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 12, 15, 18, 22, 26, 31, 37, 44, 52, 62, 74, 88, 104, 124, 148, 176 };

    private readonly byte[] _file;
    private readonly int[] _codepoints;
    private readonly FontFace?[] _faces = new FontFace?[Sizes.Length];

    // Beyond printable ASCII: degree, times, dashes, quotes, bullet, ellipsis and the arrows.
    private static readonly int[] ExtraCodepoints = { 0xB0, 0xD7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193 };

    public FontSet(string path)
    {
        _file = File.ReadAllBytes(path);
        // Printable ASCII and a few marks: the game's texts and names. Other letters of the font
        // would double the atlases; a character outside the set draws as '?'.
        var cps = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) cps.Add(c);
        cps.AddRange(ExtraCodepoints);
        _codepoints = cps.ToArray();
    }

    /// <summary>The face to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public FontFace For(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.98f) i++;
        return _faces[i] ??= new FontFace(_file, _codepoints, Sizes[i]);
    }

    public void Dispose()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            _faces[i]?.Dispose();
            _faces[i] = null;
        }
    }
}

/// <summary>One size of the font: its glyph atlas, and outline atlases made from it on demand.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, Texture2D> _outlines = new();
    private readonly byte[] _alpha;
    private readonly int _atlasWidth, _atlasHeight;

    public FontFace(byte[] file, int[] codepoints, int size)
    {
        Size = size;
        // Room around each glyph for an outline up to about a sixth of the size.
        Padding = Math.Max(3, (int)MathF.Ceiling(size * 0.17f)) + 1;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("the overlay font could not be read");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        Font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);

        // The atlas is grey and alpha, two bytes a pixel: keep the coverage for the outlines.
        _atlasWidth = atlas.Width;
        _atlasHeight = atlas.Height;
        _alpha = new byte[_atlasWidth * _atlasHeight];
        var px = (byte*)atlas.Data;
        for (int i = 0; i < _alpha.Length; i++) _alpha[i] = px[i * 2 + 1];
        Raylib.UnloadImage(atlas);

        int h = Raylib.GetGlyphIndex(Font, 'H');
        var g = glyphs[h];
        CapTop = g.OffsetY / (float)size;
        CapBottom = (g.OffsetY + g.Image.Height) / (float)size;
    }

    public Font Font { get; }

    /// <summary>The pixel size the glyphs were drawn at.</summary>
    public int Size { get; }

    /// <summary>Pixels of room around each glyph in the atlas; outlines must stay within it.</summary>
    public int Padding { get; }

    /// <summary>Top and bottom of the capitals, as fractions of the size below the top of a line.</summary>
    public float CapTop { get; }

    public float CapBottom { get; }

    public float CapCentre => (CapTop + CapBottom) * 0.5f;

    /// <summary>
    /// The font with its atlas grown by <paramref name="pixelsOnScreen"/> at a drawn size of
    /// <paramref name="drawnSize"/>; drawn under the letters it makes their outline.
    /// </summary>
    public Font OutlineFont(float pixelsOnScreen, float drawnSize)
    {
        int radius = Math.Clamp((int)MathF.Round(pixelsOnScreen * Size / MathF.Max(drawnSize, 1f)), 1, Padding - 1);
        if (!_outlines.TryGetValue(radius, out var texture))
        {
            texture = MakeOutline(radius);
            _outlines[radius] = texture;
        }
        var f = Font;
        f.Texture = texture;
        return f;
    }

    /// <summary>
    /// The atlas with every glyph grown by <paramref name="radius"/> pixels: each glyph's cell (its
    /// rectangle and padding) gets the distance to its nearest covered pixel, and every pixel
    /// within the radius is covered, smoothly at the rim. Empty parts of the atlas cost nothing.
    /// </summary>
    private Texture2D MakeOutline(int radius)
    {
        int w = _atlasWidth, h = _atlasHeight;
        var grey = new byte[w * h * 2];
        for (int i = 0; i < w * h; i++) grey[i * 2] = 255;
        var scratch = new DistanceScratch();
        for (int g = 0; g < Font.GlyphCount; g++)
        {
            var rec = Font.Recs[g];
            int x0 = Math.Max(0, (int)rec.X - Padding), y0 = Math.Max(0, (int)rec.Y - Padding);
            int x1 = Math.Min(w, (int)(rec.X + rec.Width) + Padding), y1 = Math.Min(h, (int)(rec.Y + rec.Height) + Padding);
            int cw = x1 - x0, ch = y1 - y0;
            if (cw <= 0 || ch <= 0) continue;
            var distance = scratch.Cell(_alpha, w, x0, y0, cw, ch);
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    int at = (y0 + y) * w + x0 + x;
                    float grown = Math.Clamp(radius + 0.5f - distance[y * cw + x], 0f, 1f);
                    grey[at * 2 + 1] = (byte)MathF.Round(MathF.Max(_alpha[at] / 255f, grown) * 255f);
                }
        }
        Texture2D texture;
        fixed (byte* data = grey)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Working arrays for distances, grown as cells need and reused.</summary>
    private sealed class DistanceScratch
    {
        private float[] _f = Array.Empty<float>(), _line = Array.Empty<float>(), _result = Array.Empty<float>(), _z = Array.Empty<float>();
        private int[] _v = Array.Empty<int>();

        /// <summary>Euclidean distance from each pixel of a cell to the nearest pixel of it at least half covered (exact, two passes).</summary>
        public float[] Cell(byte[] alpha, int stride, int x0, int y0, int w, int h)
        {
            const float Far = 1e12f;
            if (_f.Length < w * h) _f = new float[w * h];
            int n = Math.Max(w, h);
            if (_line.Length < n)
            {
                _line = new float[n];
                _result = new float[n];
                _v = new int[n];
                _z = new float[n + 1];
            }
            var f = _f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    f[y * w + x] = alpha[(y0 + y) * stride + x0 + x] >= 128 ? 0f : Far;
            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++) _line[y] = f[y * w + x];
                SquaredDistance1D(_line, _result, _v, _z, h);
                for (int y = 0; y < h; y++) f[y * w + x] = _result[y];
            }
            for (int y = 0; y < h; y++)
            {
                Array.Copy(f, y * w, _line, 0, w);
                SquaredDistance1D(_line, _result, _v, _z, w);
                for (int x = 0; x < w; x++) f[y * w + x] = MathF.Sqrt(_result[x]);
            }
            return f;
        }
    }

    /// <summary>The lower envelope of parabolas: d[q] = min over p of (q - p)^2 + f[p].</summary>
    private static void SquaredDistance1D(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Intersection(float[] f, int q, int p) =>
        (float)(((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * (q - p)));

    public void Dispose()
    {
        foreach (var t in _outlines.Values) Raylib.UnloadTexture(t);
        _outlines.Clear();
        Raylib.UnloadFont(Font);
    }
}
