using System.Numerics;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// Pictures of the figure for men drawn as stand-ins: one square that faces the camera per man,
/// showing the figure as seen from his side. For every pose and for each of
/// <see cref="Azimuths"/> directions round the man and <see cref="ElevationDegrees"/> heights,
/// the figure is drawn once, at load, without perspective, into a cell of
/// <see cref="CellTexels"/> squared texels. A texel holds which face of the figure is seen there:
/// the number of the corner that colours the face, plus one (0 where the figure is not). The
/// drawing then lights each pixel with that face's normal in the man's pose, and his crowd's
/// colour, exactly as the whole figure lights the face; so a stand-in keeps the colour, the pose
/// and the light of the man and only loses the parallax of a view a few degrees off.
///
/// Everything here is in the drawing's space (see <see cref="Mirror"/>): the figure's corners as
/// the pose texture holds them, its up +y. A cell's square is centred on the figure's point
/// (0, <see cref="CentreHeight"/>, 0) and spans <see cref="HalfSize"/> to each side along the
/// view's right and up: right = normalize(up x d) and up' = d x right for the direction d from the
/// man to the eye. A texel's x grows along right, its y along up'. Cell (azimuth a, height e) of
/// pose slot s starts at texel ((a + e * Azimuths) * CellTexels, s * CellTexels).
/// </summary>
public sealed class StandInAtlas
{
    /// <summary>
    /// Directions round the man: cell a holds the view from azimuth (a + 1/2) / 32 of a turn
    /// (the azimuth of d being atan2(d.x, d.z)), for every d whose azimuth lies between a / 32 and
    /// (a + 1) / 32. No cell looks at him square from the front, the back or a side: seen from
    /// nearly square on, the whole figure still shows slivers of the faces beside.
    /// </summary>
    public const int Azimuths = 32;

    /// <summary>
    /// The heights of the eye above the man's horizon, in degrees. The level's camera looks down
    /// 54 degrees with a view 35 degrees high, so men are seen from 36 to 72 degrees above.
    /// </summary>
    public static readonly float[] ElevationDegrees = { 41f, 54f, 67f };

    /// <summary>Cells of one pose: every direction round at every height.</summary>
    public static int Views => Azimuths * ElevationDegrees.Length;

    public const int DefaultCellTexels = 64;

    /// <summary>The height on the figure of the cell's centre.</summary>
    public const float CentreHeight = 0.9f;

    public int CellTexels { get; }

    /// <summary>Half the side of a cell in metres of the figure at scale 1 (room for every pose seen from every side).</summary>
    public float HalfSize { get; }

    public int Width { get; }
    public int Height { get; }
    public int Slots { get; }

    /// <summary>Row by row, <see cref="Width"/> bytes each: the seen face's colouring corner plus one, or 0 (empty once handed to the graphics card).</summary>
    public byte[] Texels { get; private set; }

    /// <summary>Lets the texels go once the graphics card has its copy (tens of megabytes).</summary>
    public void ReleaseTexels() => Texels = Array.Empty<byte>();

    /// <summary>
    /// For cell (slot s, view a + e * Azimuths) at [s * Views + view]: the texels the figure covers
    /// in it, x and y from (inclusive) and to (exclusive), in texels of the cell; all 0 for a cell
    /// with nothing in it. A stand-in's square needs to cover only these.
    /// </summary>
    public Vector4[] Bounds { get; }

    private StandInAtlas(int cell, float half, int slots, byte[] texels)
    {
        Bounds = new Vector4[slots * Views];
        CellTexels = cell;
        HalfSize = half;
        Slots = slots;
        Width = Azimuths * ElevationDegrees.Length * cell;
        Height = slots * cell;
        Texels = texels;
    }

    /// <summary>
    /// The height on the screen, in pixels, of a man <paramref name="manHeight"/> tall at scale 1
    /// (measured across the view) below which a cell has at least a texel for every pixel of him.
    /// </summary>
    public float SharpBelow(float manHeight) => manHeight * CellTexels / (2f * HalfSize);

    /// <summary>The direction from the man to the eye for cell (azimuth, height), in the figure's space.</summary>
    public static Vector3 ViewDirection(int azimuth, int elevation)
    {
        float a = (azimuth + 0.5f) * MathF.Tau / Azimuths;
        float e = ElevationDegrees[elevation] * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
    }

    /// <summary>The view's right and up for a direction to the eye, as the drawing builds them.</summary>
    public static (Vector3 Right, Vector3 Up) Frame(Vector3 toEye)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toEye));
        return (right, Vector3.Cross(toEye, right));
    }

    /// <summary>
    /// Draws every pose into its cells. <paramref name="poses"/>[s][v] is corner v of the figure
    /// in pose slot s; <paramref name="indices"/> the figure's triangles, each coloured by its
    /// third corner (numbers below 255).
    /// </summary>
    public static StandInAtlas Bake(IReadOnlyList<Vector3[]> poses, IReadOnlyList<ushort> indices, int cellTexels = DefaultCellTexels)
    {
        if (poses.Count == 0) throw new ArgumentException("no pose to draw", nameof(poses));
        ArgumentOutOfRangeException.ThrowIfLessThan(cellTexels, 4);
        var centre = new Vector3(0f, CentreHeight, 0f);
        int views = Views;
        var frames = new (Vector3 D, Vector3 R, Vector3 U)[views];
        for (int e = 0; e < ElevationDegrees.Length; e++)
            for (int a = 0; a < Azimuths; a++)
            {
                var d = ViewDirection(a, e);
                var (r, u) = Frame(d);
                frames[a + e * Azimuths] = (d, r, u);
            }

        // The square that holds every pose from every side, with a texel to spare at its rim.
        float reach = 0f;
        foreach (var pose in poses)
            foreach (var p in pose)
                foreach (var f in frames)
                {
                    var q = p - centre;
                    reach = MathF.Max(reach, MathF.Max(MathF.Abs(Vector3.Dot(q, f.R)), MathF.Abs(Vector3.Dot(q, f.U))));
                }
        float half = reach * cellTexels / (cellTexels - 2f);

        var atlas = new StandInAtlas(cellTexels, half, poses.Count, new byte[views * cellTexels * poses.Count * cellTexels]);
        int width = atlas.Width;
        var texels = atlas.Texels;
        // On this thread, one cell after another (a fifth of a second): the men's walking phases
        // come from their identity hash codes, which work on other threads here would shift.
        var depth = new float[cellTexels * cellTexels];
        Span<Vector3> at = stackalloc Vector3[poses[0].Length];
        for (int job = 0; job < poses.Count * views; job++)
        {
            int slot = job / views, view = job % views;
            var (d, r, u) = frames[view];
            var pose = poses[slot];
            if (pose.Length != at.Length) throw new ArgumentException("every pose has the same corners", nameof(poses));
            Array.Fill(depth, float.NegativeInfinity);
            // A corner's place in texels (the texel centres at whole numbers plus a half) and its nearness to the eye.
            float scale = cellTexels / (2f * half);
            for (int v = 0; v < pose.Length; v++)
            {
                var q = pose[v] - centre;
                at[v] = new Vector3((Vector3.Dot(q, r) + half) * scale, (Vector3.Dot(q, u) + half) * scale, Vector3.Dot(q, d));
            }
            int x0 = view * cellTexels, y0 = slot * cellTexels;
            int loX = cellTexels, loY = cellTexels, hiX = 0, hiY = 0;
            for (int i = 0; i + 2 < indices.Count; i += 3)
            {
                var a = at[indices[i]];
                var b = at[indices[i + 1]];
                var c = at[indices[i + 2]];
                byte id = (byte)(indices[i + 2] + 1);
                // As the whole figure is drawn: a triangle turned clockwise to the eye is culled.
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (area < 1e-9f) continue;
                int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int maxX = Math.Min(cellTexels - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int maxY = Math.Min(cellTexels - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = minY; y <= maxY; y++)
                    for (int x = minX; x <= maxX; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                        float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                        float w2 = 1f - w0 - w1;
                        if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                        float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                        int k = y * cellTexels + x;
                        if (z <= depth[k]) continue;
                        depth[k] = z;
                        texels[(y0 + y) * width + x0 + x] = id;
                        loX = Math.Min(loX, x);
                        loY = Math.Min(loY, y);
                        hiX = Math.Max(hiX, x + 1);
                        hiY = Math.Max(hiY, y + 1);
                    }
            }
            atlas.Bounds[job] = hiX > loX ? new Vector4(loX, loY, hiX, hiY) : Vector4.Zero;
        }
        return atlas;
    }
}
