using System.IO.Compression;
using System.Numerics;

namespace Ringleader.Tools.FlagSheet;

/// <summary>
/// Draws the 20 flags that crowds carry into one sprite sheet: 5 columns by 4 rows of cells, flag N
/// in column N % 5 of row N / 5 counted from the top. Each cell is a 3:2 flag with rounded corners
/// and a dark rim, inside a transparent margin so that neighbours never bleed into each other.
/// Shapes are drawn in flag units, x from 0 to 3 and y from 0 (top) to 2, and smoothed by
/// sampling every pixel on a grid.
/// </summary>
public static class Program
{
    public const int Columns = 5;
    public const int Rows = 4;
    public const int FlagWidth = 240;
    public const int FlagHeight = 160;
    public const int Margin = 8;
    public const int CellWidth = FlagWidth + 2 * Margin;
    public const int CellHeight = FlagHeight + 2 * Margin;
    private const int Samples = 4; // per axis

    public static int Main(string[] args)
    {
        // "results [FILE]" draws the end panel's result pictures instead.
        if (args.Length > 0 && args[0] == "results") return ResultSheet.Write(args[1..]);
        string output = args.Length > 0 ? args[0] : DefaultOutput();
        var flags = Flags.All();
        if (flags.Length != Columns * Rows) throw new InvalidOperationException($"{flags.Length} flags for {Columns * Rows} cells");
        int width = Columns * CellWidth, height = Rows * CellHeight;
        var pixels = new byte[width * height * 4];
        for (int n = 0; n < flags.Length; n++)
            DrawFlag(flags[n], pixels, width, (n % Columns) * CellWidth + Margin, (n / Columns) * CellHeight + Margin);
        Png.Write(output, width, height, pixels);
        Console.WriteLine($"wrote {flags.Length} flags, {width}x{height}, to {output}");
        return 0;
    }

    private static string DefaultOutput()
    {
        // From the repository root or from this folder.
        foreach (var candidate in new[] { "game/assets", "../../assets" })
            if (Directory.Exists(candidate)) return Path.Combine(candidate, "flags.png");
        throw new DirectoryNotFoundException("run from the repository root, or name the output file");
    }

    private static void DrawFlag(Flag flag, byte[] pixels, int stride, int left, int top)
    {
        const float rim = 0.07f;       // the dark edge, in flag units
        const float corner = 0.22f;    // corner radius, in flag units
        var rimColour = new Vector4(0.09f, 0.09f, 0.14f, 1f);
        for (int py = 0; py < FlagHeight; py++)
        for (int px = 0; px < FlagWidth; px++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                var p = new Vector2((px + (sx + 0.5f) / Samples) * 3f / FlagWidth, (py + (sy + 0.5f) / Samples) * 2f / FlagHeight);
                float edge = RoundedRectInside(p, corner);
                if (edge < 0f) continue; // outside the rounded flag: transparent
                Vector4 c = edge < rim ? rimColour : Shade(flag.ColourAt(p), p);
                sum += new Vector4(c.X, c.Y, c.Z, 1f);
            }
            sum /= Samples * Samples;
            int i = ((top + py) * stride + left + px) * 4;
            // Premultiplied sum back to straight alpha.
            float a = sum.W;
            pixels[i + 0] = ToByte(a > 0 ? sum.X / a : 0);
            pixels[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
            pixels[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
            pixels[i + 3] = ToByte(a);
        }
    }

    /// <summary>A soft light from the top: the upper part a touch brighter, the lower a touch darker.</summary>
    private static Vector4 Shade(Vector4 c, Vector2 p)
    {
        float k = 1.08f - 0.16f * (p.Y / 2f);
        return new Vector4(MathF.Min(1f, c.X * k), MathF.Min(1f, c.Y * k), MathF.Min(1f, c.Z * k), c.W);
    }

    /// <summary>How far inside the rounded 3x2 rectangle the point lies (negative outside).</summary>
    private static float RoundedRectInside(Vector2 p, float r)
    {
        var half = new Vector2(1.5f, 1f);
        var q = Vector2.Abs(p - half) - (half - new Vector2(r));
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        return -outside;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A flag: a field colour and shapes painted over it in order.</summary>
public sealed class Flag
{
    private readonly Vector4 _field;
    private readonly List<(Func<Vector2, bool> Inside, Vector4 Colour)> _layers = new();

    public Flag(string field) => _field = Colours.Hex(field);

    public Flag Paint(string colour, Func<Vector2, bool> inside)
    {
        _layers.Add((inside, Colours.Hex(colour)));
        return this;
    }

    public Vector4 ColourAt(Vector2 p)
    {
        var c = _field;
        foreach (var (inside, colour) in _layers)
            if (inside(p)) c = colour;
        return c;
    }
}

public static class Colours
{
    public static Vector4 Hex(string hex)
    {
        uint v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }
}

/// <summary>Shapes in flag units: x from 0 to 3, y from 0 (top) to 2.</summary>
public static class Shapes
{
    public static Func<Vector2, bool> Box(float x0, float y0, float x1, float y1) =>
        p => p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;

    public static Func<Vector2, bool> Circle(float cx, float cy, float r) =>
        p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;

    /// <summary>A straight band of the given width through two points, as long as the flag.</summary>
    public static Func<Vector2, bool> Band(Vector2 a, Vector2 b, float width)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        return p => MathF.Abs(Vector2.Dot(p - a, n)) <= width * 0.5f;
    }

    public static Func<Vector2, bool> Polygon(params Vector2[] points) => p =>
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    };

    /// <summary>A five-pointed star, one point straight up (turned by <paramref name="turn"/> degrees).</summary>
    public static Func<Vector2, bool> Star(float cx, float cy, float r, float turn = 0f, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float radius = i % 2 == 0 ? r : r * 0.4f;
            float a = (turn - 90f + i * 180f / points) * MathF.PI / 180f;
            corners[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
        return Polygon(corners);
    }

    public static Func<Vector2, bool> Not(Func<Vector2, bool> s) => p => !s(p);

    public static Func<Vector2, bool> And(Func<Vector2, bool> a, Func<Vector2, bool> b) => p => a(p) && b(p);

    public static Func<Vector2, bool> Or(Func<Vector2, bool> a, Func<Vector2, bool> b) => p => a(p) || b(p);
}

/// <summary>The twenty flags, bold and simple, each unlike the others at a glance.</summary>
public static class Flags
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static Flag[] All() => new[]
    {
        // 0: a purple star in a white disc on orange
        new Flag("#FF7A00").Paint("#FFFFFF", Shapes.Circle(1.5f, 1f, 0.72f)).Paint("#6A1FB5", Shapes.Star(1.5f, 1.04f, 0.6f)),
        // 1: a gold star on royal blue between two white bars
        new Flag("#1F4FE0").Paint("#FFFFFF", Shapes.Box(0, 0.18f, 3, 0.36f)).Paint("#FFFFFF", Shapes.Box(0, 1.64f, 3, 1.82f))
            .Paint("#FFC61A", Shapes.Star(1.5f, 1.04f, 0.62f)),
        // 2: teal, yellow and teal bands with a red wedge at the hoist
        new Flag("#00A6A6").Paint("#FFD23F", Shapes.Box(0, 0.67f, 3, 1.33f)).Paint("#E8283C", Shapes.Polygon(V(0, 0), V(1.3f, 1), V(0, 2))),
        // 3: a yellow cross set towards the hoist, on purple
        new Flag("#7B2CBF").Paint("#FFD000", Shapes.Or(Shapes.Box(0.8f, 0, 1.25f, 2), Shapes.Box(0, 0.78f, 3, 1.22f))),
        // 4: a white saltire on red
        new Flag("#D62828").Paint("#FFFFFF", Shapes.Or(Shapes.Band(V(0, 0), V(3, 2), 0.4f), Shapes.Band(V(0, 2), V(3, 0), 0.4f))),
        // 5: lime below, black above, parted by a white diagonal
        new Flag("#111111").Paint("#9BE000", Shapes.Polygon(V(0, 2), V(0, 0), V(3, 2))).Paint("#FFFFFF", Shapes.Band(V(0, 0), V(3, 2), 0.32f)),
        // 6: pink and navy halves with a white disc on the seam
        new Flag("#FF4FA3").Paint("#14213D", Shapes.Box(1.5f, 0, 3, 2)).Paint("#FFFFFF", Shapes.Circle(1.5f, 1f, 0.5f)),
        // 7: a white chevron on green
        new Flag("#1B9E3E").Paint("#FFFFFF", Shapes.Polygon(V(0, 0), V(0.55f, 0), V(1.55f, 1), V(0.55f, 2), V(0, 2), V(1.0f, 1))),
        // 8: a red and white chequer, three by two
        new Flag("#FFFFFF").Paint("#E63946", p => (((int)p.X) + ((int)p.Y)) % 2 == 0),
        // 9: a yellow sun with rays on sky blue
        new Flag("#3FA7F5").Paint("#FFD60A", Shapes.Star(1.5f, 1f, 0.85f, 0, 12)).Paint("#FFB000", Shapes.Circle(1.5f, 1f, 0.45f)),
        // 10: orange and white stripes with a black disc
        new Flag("#FFFFFF").Paint("#FF8C00", p => ((int)(p.Y * 2.5f)) % 2 == 0).Paint("#1A1A1A", Shapes.Circle(1.5f, 1f, 0.5f)),
        // 11: a white diamond on red with a black dot
        new Flag("#C1121F").Paint("#FFFFFF", Shapes.Polygon(V(1.5f, 0.15f), V(2.75f, 1), V(1.5f, 1.85f), V(0.25f, 1))).Paint("#111111", Shapes.Circle(1.5f, 1f, 0.3f)),
        // 12: quartered blue and yellow
        new Flag("#FFCC00").Paint("#0057D9", p => (p.X < 1.5f) == (p.Y < 1f)),
        // 13: a white plus on dark green
        new Flag("#0B6E4F").Paint("#FFFFFF", Shapes.Or(Shapes.Box(1.25f, 0.4f, 1.75f, 1.6f), Shapes.Box(0.9f, 0.75f, 2.1f, 1.25f))),
        // 14: red over yellow with a black triangle at the hoist
        new Flag("#FFC300").Paint("#D00000", Shapes.Box(0, 0, 3, 1)).Paint("#111111", Shapes.Polygon(V(0, 0), V(1.1f, 1), V(0, 2))),
        // 15: a big white star on black above a red foot
        new Flag("#121212").Paint("#E5383B", Shapes.Box(0, 1.6f, 3, 2)).Paint("#FFFFFF", Shapes.Star(1.5f, 0.86f, 0.66f)),
        // 16: sky blue over green with a thin white line and a yellow wedge
        new Flag("#2BB24C").Paint("#56CCF2", Shapes.Box(0, 0, 3, 0.92f)).Paint("#FFFFFF", Shapes.Box(0, 0.92f, 3, 1.08f))
            .Paint("#FFD23F", Shapes.Polygon(V(0, 0.35f), V(0.9f, 1), V(0, 1.65f))),
        // 17: a red and white target on navy
        new Flag("#1D3557").Paint("#FFFFFF", Shapes.Circle(1.5f, 1f, 0.8f)).Paint("#E63946", Shapes.Circle(1.5f, 1f, 0.58f))
            .Paint("#FFFFFF", Shapes.Circle(1.5f, 1f, 0.36f)).Paint("#E63946", Shapes.Circle(1.5f, 1f, 0.15f)),
        // 18: a yellow bolt on dark blue
        new Flag("#0D1B4C").Paint("#FFE600", Shapes.Polygon(V(1.75f, 0.15f), V(0.95f, 1.12f), V(1.42f, 1.12f), V(1.2f, 1.85f), V(2.05f, 0.82f), V(1.58f, 0.82f))),
        // 19: cyan and white upright stripes with an orange disc
        new Flag("#FFFFFF").Paint("#00B4D8", p => ((int)(p.X * 5f / 3f)) % 2 == 0).Paint("#FF6B00", Shapes.Circle(1.5f, 1f, 0.48f)),
    };
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no interlacing, one filter-free scanline each.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
