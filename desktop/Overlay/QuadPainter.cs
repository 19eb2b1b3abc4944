using System.Numerics;
using Raylib_cs;
using Rect = Ringleader.Engine.Rect;

namespace Ringleader.Desktop;

/// <summary>
/// Draws the overlay's shapes as textured quads through the batch, each corner mapped by the
/// element's matrix, so that rotated and scaled elements come out right. Rounded rectangles are
/// nine quads cut from a smooth disc texture (crisp edges without multisampling); ellipses and
/// triangles are one quad each. A horizontal clip range cuts everything for filled images.
/// </summary>
internal sealed unsafe class QuadPainter : IDisposable
{
    private const int TextureSize = 128;

    public QuadPainter()
    {
        Disc = MakeTexture((x, y) => Math.Clamp(TextureSize / 2f + 0.5f - Vector2.Distance(new Vector2(x, y), new Vector2(TextureSize / 2f)), 0f, 1f));
        Soft = MakeTexture((x, y) =>
        {
            float t = Math.Clamp(Vector2.Distance(new Vector2(x, y), new Vector2(TextureSize / 2f)) / (TextureSize / 2f), 0f, 1f);
            return 1f - t * t * (3f - 2f * t);
        });
        Wedge = MakeTexture(WedgeCoverage);
    }

    /// <summary>A white disc filling the texture, its edge smoothed over one texel.</summary>
    public Texture2D Disc { get; }

    /// <summary>A white disc fading smoothly from its centre to its rim.</summary>
    public Texture2D Soft { get; }

    /// <summary>A white triangle: its base on the left edge, its tip at the middle of the right edge.</summary>
    public Texture2D Wedge { get; }

    /// <summary>
    /// One quad: the local rectangle x0..x1, y0..y1 (y up) with texture coordinates u0..u1 across
    /// and vTop..vBottom down, clipped to clipX0..clipX1, mapped to the window by <paramref name="m"/>.
    /// </summary>
    public static void Quad(Texture2D texture, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float vBottom, float u1, float vTop, float clipX0, float clipX1, Color color)
    {
        if (x1 <= x0 || y1 <= y0 || x1 <= clipX0 || x0 >= clipX1) return;
        if (x0 < clipX0)
        {
            u0 += (u1 - u0) * (clipX0 - x0) / (x1 - x0);
            x0 = clipX0;
        }
        if (x1 > clipX1)
        {
            u1 = u0 + (u1 - u0) * (clipX1 - x0) / (x1 - x0);
            x1 = clipX1;
        }
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A rectangle with corners of <paramref name="radius"/>, from the disc (or the soft disc).</summary>
    public void RoundedRect(in Matrix3x2 m, Rect r, float radius, float clipX0, float clipX1, Color color, bool soft)
    {
        var texture = soft ? Soft : Disc;
        float rad = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (rad <= 0.01f)
        {
            Quad(texture, m, r.xMin, r.yMin, r.xMax, r.yMax, 0.5f, 0.5f, 0.5f, 0.5f, clipX0, clipX1, color);
            return;
        }
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Quad(texture, m, Edge(r.xMin, r.xMax, rad, col), Edge(r.yMin, r.yMax, rad, row),
                    Edge(r.xMin, r.xMax, rad, col + 1), Edge(r.yMin, r.yMax, rad, row + 1),
                    SliceUv[col], 1f - SliceUv[row], SliceUv[col + 1], 1f - SliceUv[row + 1], clipX0, clipX1, color);
    }

    // Where the nine slices meet, across the texture; its v runs down, so rows use 1 - these.
    private static readonly float[] SliceUv = { 0f, 0.5f, 0.5f, 1f };

    /// <summary>Edge <paramref name="i"/> (0 to 3) of the slices between <paramref name="min"/> and <paramref name="max"/>.</summary>
    private static float Edge(float min, float max, float radius, int i) => i switch
    {
        0 => min,
        1 => min + radius,
        2 => max - radius,
        _ => max,
    };

    public void Ellipse(in Matrix3x2 m, Rect r, float clipX0, float clipX1, Color color, bool soft) =>
        Quad(soft ? Soft : Disc, m, r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f, clipX0, clipX1, color);

    public void Triangle(in Matrix3x2 m, Rect r, float clipX0, float clipX1, Color color) =>
        Quad(Wedge, m, r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f, clipX0, clipX1, color);

    private static float WedgeCoverage(float x, float y)
    {
        // Four by four samples in the texel; the triangle (0, 0), (size, size / 2), (0, size).
        const int n = 4;
        int inside = 0;
        float s = TextureSize;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float px = x - 0.5f + (i + 0.5f) / n, py = y - 0.5f + (j + 0.5f) / n;
                float half = (1f - px / s) * s * 0.5f; // half height of the triangle at px
                if (px >= 0f && px <= s && MathF.Abs(py - s * 0.5f) <= half) inside++;
            }
        return inside / (float)(n * n);
    }

    private static Texture2D MakeTexture(Func<float, float, float> coverage)
    {
        var image = Raylib.GenImageColor(TextureSize, TextureSize, new Color(255, 255, 255, 0));
        var px = (byte*)image.Data;
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
                px[(y * TextureSize + x) * 4 + 3] = (byte)MathF.Round(Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f) * 255f);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(Disc);
        Raylib.UnloadTexture(Soft);
        Raylib.UnloadTexture(Wedge);
    }
}

/// <summary>A sheet of equal cells, each holding one picture inside a transparent margin.</summary>
internal sealed class SpriteSheet : IDisposable
{
    public SpriteSheet(string path, int columns, int rows, float marginFraction)
    {
        Texture = Raylib.LoadTexture(path);
        if (Texture.Id == 0) throw new InvalidOperationException($"the sprite sheet '{path}' could not be read");
        var t = Texture;
        Raylib.GenTextureMipmaps(ref t);
        Texture = t;
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        Columns = columns;
        Rows = rows;
        CellWidth = Texture.Width / (float)columns;
        CellHeight = Texture.Height / (float)rows;
        Margin = CellWidth * marginFraction;
    }

    public Texture2D Texture { get; }
    public int Columns { get; }
    public int Rows { get; }
    public int Count => Columns * Rows;
    public float CellWidth { get; }
    public float CellHeight { get; }
    public float Margin { get; }

    /// <summary>Width over height of a picture.</summary>
    public float Aspect => (CellWidth - 2f * Margin) / (CellHeight - 2f * Margin);

    /// <summary>Texture coordinates of picture <paramref name="index"/>: left, top, right, bottom.</summary>
    public bool TryGetUv(int index, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = v0 = u1 = v1 = 0f;
        if ((uint)index >= (uint)Count) return false;
        float x = (index % Columns) * CellWidth + Margin, y = (index / Columns) * CellHeight + Margin;
        u0 = x / Texture.Width;
        v0 = y / Texture.Height;
        u1 = (x + CellWidth - 2f * Margin) / Texture.Width;
        v1 = (y + CellHeight - 2f * Margin) / Texture.Height;
        return true;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
