using System.Numerics;

namespace Ringleader.Tools.FlagSheet;

/// <summary>
/// Draws the end panel's two result pictures into one sheet of 2 cells side by side: a gold
/// crown for a win, the same crown grey and tipped over for a loss. Each cell is square, its
/// picture inside a transparent margin of a thirty-second of the cell; shapes are drawn in cell
/// units (0 to 1, y down) with a dark rim, smoothed by sampling every pixel on a grid.
/// </summary>
public static class ResultSheet
{
    public const int Cell = 256;
    public const int Margin = Cell / 32;
    private const int Samples = 4;
    private const float Rim = 0.022f;

    private static readonly Vector2[] Body =
    {
        new(0.16f, 0.64f), new(0.16f, 0.30f), new(0.34f, 0.50f), new(0.50f, 0.20f),
        new(0.66f, 0.50f), new(0.84f, 0.30f), new(0.84f, 0.64f),
    };

    private static readonly Func<Vector2, bool> InBody = Shapes.Polygon(Body);

    private static readonly Vector2[] Tips = { new(0.16f, 0.27f), new(0.50f, 0.17f), new(0.84f, 0.27f) };
    private static readonly Vector2[] Jewels = { new(0.33f, 0.715f), new(0.50f, 0.715f), new(0.67f, 0.715f) };

    public static int Write(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("game", "assets", "results.png");
        int width = 2 * Cell, height = Cell;
        var pixels = new byte[width * height * 4];
        var gold = new Vector4(1f, 0.78f, 0.16f, 1f);
        var goldBand = new Vector4(0.93f, 0.62f, 0.10f, 1f);
        var jewels = new[] { new Vector4(0.90f, 0.20f, 0.25f, 1f), new Vector4(0.20f, 0.55f, 0.95f, 1f), new Vector4(0.20f, 0.75f, 0.35f, 1f) };
        var grey = new Vector4(0.62f, 0.66f, 0.74f, 1f);
        var greyBand = new Vector4(0.48f, 0.52f, 0.60f, 1f);
        var dull = new[] { new Vector4(0.42f, 0.44f, 0.50f, 1f), new Vector4(0.42f, 0.44f, 0.50f, 1f), new Vector4(0.42f, 0.44f, 0.50f, 1f) };
        Draw(pixels, width, 0, p => p, gold, goldBand, jewels);
        // The loss: tipped over to the right and lying lower.
        float turn = 28f * MathF.PI / 180f;
        var centre = new Vector2(0.5f, 0.5f);
        Draw(pixels, width, Cell, p =>
        {
            var q = p - new Vector2(0.02f, 0.08f) - centre;
            float c = MathF.Cos(-turn), s = MathF.Sin(-turn);
            return new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c) * 1.08f + centre;
        }, grey, greyBand, dull);
        Png.Write(output, width, height, pixels);
        Console.WriteLine($"wrote the result pictures, {width}x{height}, to {output}");
        return 0;
    }

    private static void Draw(byte[] pixels, int stride, int left, Func<Vector2, Vector2> toCrown, Vector4 body, Vector4 band, Vector4[] jewels)
    {
        var rim = new Vector4(0.09f, 0.09f, 0.14f, 1f);
        int inner = Cell - 2 * Margin;
        for (int py = 0; py < Cell; py++)
        for (int px = 0; px < Cell; px++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                var cell = new Vector2((px - Margin + (sx + 0.5f) / Samples) / inner, (py - Margin + (sy + 0.5f) / Samples) / inner);
                var p = toCrown(cell);
                Vector4? c = null;
                if (Inside(p))
                {
                    c = p.Y > 0.64f ? band : body;
                    for (int j = 0; j < Jewels.Length; j++)
                        if (Vector2.Distance(p, Jewels[j]) < 0.04f) c = jewels[j];
                    if (Vector2.Distance(p, Jewels[1]) < 0.04f + Rim * 0.6f && Vector2.Distance(p, Jewels[1]) >= 0.04f) c = rim;
                    // A light on the upper left of the body.
                    if (c == body && p.X < 0.3f && p.Y > 0.36f && p.Y < 0.6f) c = Vector4.Lerp(body, Vector4.One, 0.35f);
                }
                else if (NearInside(p)) c = rim;
                if (c is { } colour) sum += new Vector4(colour.X, colour.Y, colour.Z, 1f);
            }
            sum /= Samples * Samples;
            int i = (py * stride + left + px) * 4;
            float a = sum.W;
            pixels[i + 0] = Program.ToByte(a > 0 ? sum.X / a : 0);
            pixels[i + 1] = Program.ToByte(a > 0 ? sum.Y / a : 0);
            pixels[i + 2] = Program.ToByte(a > 0 ? sum.Z / a : 0);
            pixels[i + 3] = Program.ToByte(a);
        }
    }

    private static bool Inside(Vector2 p)
    {
        if (p.X >= 0.16f && p.X <= 0.84f && p.Y >= 0.62f && p.Y <= 0.80f) return true; // the band
        foreach (var t in Tips)
            if (Vector2.Distance(p, t) < 0.055f) return true;
        return InBody(p);
    }

    private static bool NearInside(Vector2 p)
    {
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            if (Inside(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Rim)) return true;
        }
        return false;
    }

}
