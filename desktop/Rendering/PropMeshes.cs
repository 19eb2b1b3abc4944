using System.Numerics;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The low-poly meshes of the maps' props and scenery, built once from boxes, cones, domes and
/// lumps with flat faces. Their own vertex colours carry the detail (stripes, leaves, windows);
/// a renderer's material tints the whole. Sizes are in units at scale 1.
/// </summary>
public static class PropMeshes
{
    private static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 Bark = new(0.50f, 0.34f, 0.20f, 1f);
    private static readonly Vector4 Leaf = new(0.22f, 0.55f, 0.22f, 1f);
    private static readonly Vector4 PalmLeaf = new(0.30f, 0.66f, 0.24f, 1f);
    private static readonly Vector4 Stone = new(0.62f, 0.62f, 0.64f, 1f);
    private static readonly Vector4 Water = new(0.30f, 0.62f, 0.86f, 1f);
    private static readonly Vector4 Gold = new(1.00f, 0.82f, 0.10f, 1f);
    private static readonly Vector4 Amber = new(1.00f, 0.55f, 0.05f, 1f);
    private static readonly Vector4 Danger = new(0.90f, 0.10f, 0.08f, 1f);
    private static readonly Vector4 Black = new(0.10f, 0.09f, 0.09f, 1f);
    private static readonly Vector4 Steel = new(0.86f, 0.88f, 0.90f, 1f);
    private static readonly Vector4 Wood = new(0.64f, 0.44f, 0.26f, 1f);
    private static readonly Vector4 Iron = new(0.20f, 0.20f, 0.22f, 1f);
    private static readonly Vector4 Glass = new(0.24f, 0.30f, 0.38f, 1f);

    /// <summary>Every prop mesh by name, with the radius of a sphere round it at scale 1 (for culling).</summary>
    public static IEnumerable<(string Name, MeshData Mesh, float Radius, float Middle)> All()
    {
        yield return ("rock", Rock(), 1.2f, 0.5f);
        yield return ("tree", Tree(), 3.2f, 2.5f);
        yield return ("pine", Pine(), 3.5f, 3f);
        yield return ("palm", Palm(), 4.5f, 4f);
        yield return ("parasol", Parasol(), 2.6f, 1.6f);
        yield return ("pickup", PickUp(), 1.2f, 1.0f);
        yield return ("pickupring", PickUpRing(), 1.3f, 0f);
        yield return ("danger", DangerCube(), 1.2f, 0.5f);
        yield return ("fountain", Fountain(), 3.8f, 1.2f);
        yield return ("bench", Bench(), 1.8f, 0.5f);
        yield return ("roof", Roof(), 0.9f, 0.25f);
        yield return ("house", House(), 0.9f, 0.5f);
        yield return ("hill", Hill(), 0.75f, 0.2f);
    }

    // ---- building blocks ----

    /// <summary>
    /// A triangle with its own three corners and a flat normal. As in <see cref="MeshData.Triangle"/>,
    /// a, b, c go so that (b - a) x (c - a) points to the back of the face.
    /// </summary>
    private static void Tri(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector4 colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : Vector3.UnitY;
        int i = m.AddVertex(a, n, Vector2.Zero, colour);
        m.AddVertex(b, n, Vector2.Zero, colour);
        m.AddVertex(c, n, Vector2.Zero, colour);
        m.Triangle(i, i + 1, i + 2);
    }

    /// <summary>A quad a, b, c, d going round its front the same way as a triangle's corners.</summary>
    private static void Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 colour)
    {
        Tri(m, a, b, c, colour);
        Tri(m, a, c, d, colour);
    }

    /// <summary>A face seen from both sides (a leaf, a flag).</summary>
    private static void TwoSided(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector4 colour)
    {
        Tri(m, a, b, c, colour);
        Tri(m, a, c, b, colour);
    }

    private static Vector3 Around(float angle, float radius, float y) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));

    /// <summary>A cut cone standing from <paramref name="y0"/> to <paramref name="y1"/> about the vertical through (x, z) of <paramref name="at"/>.</summary>
    private static void Frustum(MeshData m, Vector3 at, float y0, float y1, float r0, float r1, int sides, Vector4 colour, bool top = true, bool bottom = false, float lean = 0f)
    {
        var lift = new Vector3(lean, 0f, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var b0 = at + Around(a0, r0, y0);
            var b1 = at + Around(a1, r0, y0);
            var t0 = at + lift + Around(a0, r1, y1);
            var t1 = at + lift + Around(a1, r1, y1);
            if (r1 > 1e-4f) Quad(m, b0, b1, t1, t0, colour);
            else Tri(m, b0, b1, t0, colour);
            if (top && r1 > 1e-4f) Tri(m, at + lift + new Vector3(0, y1, 0), t0, t1, colour);
            if (bottom) Tri(m, at + new Vector3(0, y0, 0), b1, b0, colour);
        }
    }

    /// <summary>A lumpy ball: a coarse sphere with each corner pushed in or out a little, faces flat.</summary>
    private static void Lump(MeshData m, Vector3 centre, Vector3 radii, int rings, int slices, float jitter, int seed, Vector4 colour, float flatBelow = -1f)
    {
        var rng = new Random(seed);
        var grid = new Vector3[rings + 1, slices];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float bump = r == 0 || r == rings ? 1f : 1f + jitter * (2f * (float)rng.NextDouble() - 1f);
            for (int s = 0; s < slices; s++)
            {
                float k = r == 0 || r == rings ? 1f : bump * (1f + jitter * 0.6f * (2f * (float)rng.NextDouble() - 1f));
                float theta = MathF.Tau * (s + 0.5f * (r % 2)) / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * k;
                if (p.Y < flatBelow) p.Y = flatBelow;
                grid[r, s] = centre + p * radii;
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                var a = grid[r, s];
                var b = grid[r, (s + 1) % slices];
                var c = grid[r + 1, s];
                var d = grid[r + 1, (s + 1) % slices];
                if (r > 0) Tri(m, a, c, b, colour);
                if (r < rings - 1) Tri(m, b, c, d, colour);
            }
        }
    }

    private static void Box(MeshData m, Vector3 centre, Vector3 size, Vector4 colour, float yawDegrees = 0f, float pitchDegrees = 0f, float rollDegrees = 0f)
    {
        var t = Matrix4x4.CreateScale(size)
                * Matrix4x4.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, rollDegrees * MathF.PI / 180f)
                * Matrix4x4.CreateTranslation(centre);
        m.AddBox(t, colour);
    }

    // ---- the props ----

    /// <summary>A grey boulder about 2 units across, resting on the ground.</summary>
    private static MeshData Rock()
    {
        var m = new MeshData();
        Lump(m, new Vector3(0, 0.45f, 0), new Vector3(1f, 0.75f, 0.9f), 5, 7, 0.18f, 7, Stone, flatBelow: -0.6f);
        return m;
    }

    /// <summary>A round leafy tree, 4.5 units high.</summary>
    private static MeshData Tree()
    {
        var m = new MeshData();
        Frustum(m, Vector3.Zero, 0f, 1.8f, 0.28f, 0.2f, 6, Bark);
        Lump(m, new Vector3(0, 3f, 0), new Vector3(1.6f, 1.4f, 1.6f), 4, 7, 0.12f, 3, Leaf);
        Lump(m, new Vector3(0.7f, 2.4f, 0.3f), new Vector3(0.9f, 0.8f, 0.9f), 3, 6, 0.1f, 5, Leaf * new Vector4(0.9f, 0.95f, 0.9f, 1f));
        return m;
    }

    /// <summary>A fir of three stacked cones, 6 units high.</summary>
    private static MeshData Pine()
    {
        var m = new MeshData();
        Frustum(m, Vector3.Zero, 0f, 1.2f, 0.25f, 0.2f, 5, Bark);
        var dark = new Vector4(0.16f, 0.42f, 0.24f, 1f);
        Frustum(m, Vector3.Zero, 1.0f, 3.4f, 1.8f, 0f, 7, dark, bottom: true);
        Frustum(m, Vector3.Zero, 2.4f, 4.7f, 1.4f, 0f, 7, dark * 1.08f, bottom: true);
        Frustum(m, Vector3.Zero, 3.7f, 6.0f, 0.95f, 0f, 7, dark * 1.16f, bottom: true);
        return m;
    }

    /// <summary>A palm: a bent trunk of rings and a crown of drooping fronds, 7 units high.</summary>
    private static MeshData Palm()
    {
        var m = new MeshData();
        var at = Vector3.Zero;
        float r = 0.32f;
        for (int i = 0; i < 7; i++)
        {
            float lean = 0.12f + 0.03f * i;
            var shade = i % 2 == 0 ? Bark : Bark * new Vector4(1.15f, 1.12f, 1.1f, 1f);
            Frustum(m, at, 0f, 1f, r, r * 0.92f, 6, shade, top: i == 6, lean: lean);
            at += new Vector3(lean, 1f, 0f);
            r *= 0.92f;
        }
        var crown = at;
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8 + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X) * 0.45f;
            var mid = crown + dir * 1.6f + new Vector3(0, 0.35f, 0);
            var tip = crown + dir * 3.0f + new Vector3(0, -0.9f, 0);
            var shade = i % 2 == 0 ? PalmLeaf : PalmLeaf * new Vector4(0.85f, 0.9f, 0.85f, 1f);
            TwoSided(m, crown, mid + side, mid - side, shade);
            TwoSided(m, mid - side, mid + side, tip, shade);
        }
        Lump(m, crown + new Vector3(0.15f, -0.25f, 0.1f), new Vector3(0.22f), 2, 4, 0f, 1, Bark * 0.7f);
        Lump(m, crown + new Vector3(-0.15f, -0.28f, -0.12f), new Vector3(0.22f), 2, 4, 0f, 2, Bark * 0.7f);
        return m;
    }

    /// <summary>A beach parasol: a pole and a cone of stripes, white and red (tinted by the material).</summary>
    private static MeshData Parasol()
    {
        var m = new MeshData();
        Frustum(m, Vector3.Zero, 0f, 2.75f, 0.06f, 0.06f, 4, White);
        const int Panels = 10;
        var stripe = new Vector4(0.95f, 0.28f, 0.22f, 1f);
        var apex = new Vector3(0, 2.8f, 0);
        for (int i = 0; i < Panels; i++)
        {
            float a0 = MathF.Tau * i / Panels, a1 = MathF.Tau * (i + 1) / Panels;
            var b0 = Around(a0, 2.3f, 2.15f);
            var b1 = Around(a1, 2.3f, 2.15f);
            var c = i % 2 == 0 ? White : stripe;
            Tri(m, b0, b1, apex, c);
            Tri(m, b0, apex, b1, c * 0.8f);
        }
        return m;
    }

    /// <summary>A speed pick-up: a double arrow in gold and amber, standing about 1 unit above the ground.</summary>
    private static MeshData PickUp()
    {
        var m = new MeshData();
        for (int k = 0; k < 2; k++)
        {
            float y = 0.55f + 0.55f * k;
            var c = k == 0 ? Amber : Gold;
            // An arrow pointing up, seen from the side: two bars meeting at the tip.
            Box(m, new Vector3(-0.26f, y, 0f), new Vector3(0.72f, 0.2f, 0.24f), c, rollDegrees: 40f);
            Box(m, new Vector3(0.26f, y, 0f), new Vector3(0.72f, 0.2f, 0.24f), c, rollDegrees: -40f);
        }
        Lump(m, new Vector3(0, 1.85f, 0), new Vector3(0.16f), 2, 4, 0f, 1, Gold);
        return m;
    }

    /// <summary>A flat golden ring on the ground under a pick-up.</summary>
    private static MeshData PickUpRing()
    {
        var m = new MeshData();
        const int Sides = 20;
        for (int i = 0; i < Sides; i++)
        {
            float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
            var o0 = Around(a0, 1.1f, 0.04f);
            var o1 = Around(a1, 1.1f, 0.04f);
            var i0 = Around(a0, 0.85f, 0.04f);
            var i1 = Around(a1, 0.85f, 0.04f);
            Quad(m, i0, o0, o1, i1, i % 2 == 0 ? Gold : Amber);
        }
        return m;
    }

    /// <summary>A danger cube: red and black bands with steel spikes on its sides and top, 1 unit across.</summary>
    private static MeshData DangerCube()
    {
        var m = new MeshData();
        const int Bands = 5;
        for (int i = 0; i < Bands; i++)
        {
            float h = 1f / Bands;
            Box(m, new Vector3(0, h * (i + 0.5f), 0), new Vector3(1f, h, 1f), i % 2 == 0 ? Danger : Black);
        }
        // Spikes: four-sided cones out of each side and the top.
        void Spike(Vector3 foot, Vector3 dir)
        {
            var u = MathF.Abs(dir.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(dir, u);
            const float w = 0.13f;
            var tip = foot + dir * 0.42f;
            var c0 = foot + (u + v) * w; var c1 = foot + (-u + v) * w; var c2 = foot + (-u - v) * w; var c3 = foot + (u - v) * w;
            Tri(m, c0, tip, c1, Steel); Tri(m, c1, tip, c2, Steel); Tri(m, c2, tip, c3, Steel); Tri(m, c3, tip, c0, Steel);
            Tri(m, c0, c1, tip, Steel); Tri(m, c1, c2, tip, Steel); Tri(m, c2, c3, tip, Steel); Tri(m, c3, c0, tip, Steel);
        }
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Spike(new Vector3(0, 0.3f, 0) + dir * 0.5f + new Vector3(dir.Z, 0, dir.X) * 0.25f, dir);
            Spike(new Vector3(0, 0.7f, 0) + dir * 0.5f - new Vector3(dir.Z, 0, dir.X) * 0.25f, dir);
        }
        Spike(new Vector3(0.22f, 1f, 0.22f), Vector3.UnitY);
        Spike(new Vector3(-0.22f, 1f, -0.22f), Vector3.UnitY);
        return m;
    }

    /// <summary>A round stone fountain 6 units across with water in its basin and a bowl on a column.</summary>
    private static MeshData Fountain()
    {
        var m = new MeshData();
        const int Sides = 16;
        Frustum(m, Vector3.Zero, 0f, 0.8f, 3.1f, 3.0f, Sides, Stone, top: false);
        for (int i = 0; i < Sides; i++)
        {
            float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
            // The rim, then the inner wall facing the middle.
            Quad(m, Around(a0, 2.6f, 0.8f), Around(a0, 3.0f, 0.8f), Around(a1, 3.0f, 0.8f), Around(a1, 2.6f, 0.8f), Stone * 1.1f);
            Quad(m, Around(a0, 2.6f, 0.8f), Around(a1, 2.6f, 0.8f), Around(a1, 2.6f, 0.55f), Around(a0, 2.6f, 0.55f), Stone * 0.85f);
            Tri(m, new Vector3(0, 0.55f, 0), Around(a0, 2.6f, 0.55f), Around(a1, 2.6f, 0.55f), Water);
        }
        Frustum(m, Vector3.Zero, 0.55f, 2.0f, 0.35f, 0.28f, 8, Stone);
        Frustum(m, Vector3.Zero, 1.9f, 2.3f, 0.5f, 1.2f, 12, Stone * 1.05f, top: false, bottom: true);
        Frustum(m, Vector3.Zero, 2.28f, 2.3f, 1.1f, 1.1f, 12, Water);
        Lump(m, new Vector3(0, 2.65f, 0), new Vector3(0.35f, 0.5f, 0.35f), 3, 6, 0.05f, 4, new Vector4(0.75f, 0.9f, 1f, 1f));
        return m;
    }

    /// <summary>A park bench 3 units long along x, its seat facing -z.</summary>
    private static MeshData Bench()
    {
        var m = new MeshData();
        Box(m, new Vector3(0, 0.48f, 0f), new Vector3(3f, 0.1f, 0.7f), Wood);
        Box(m, new Vector3(0, 0.9f, 0.33f), new Vector3(3f, 0.4f, 0.08f), Wood, pitchDegrees: -10f);
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            Box(m, new Vector3(x, 0.22f, -0.25f), new Vector3(0.1f, 0.44f, 0.1f), Iron);
            Box(m, new Vector3(x, 0.22f, 0.25f), new Vector3(0.1f, 0.44f, 0.1f), Iron);
            Box(m, new Vector3(x, 0.75f, 0.3f), new Vector3(0.1f, 0.55f, 0.08f), Iron);
        }
        return m;
    }

    /// <summary>A gable roof over a unit square: eaves at 0, the ridge along x at height 0.5.</summary>
    private static MeshData Roof()
    {
        var m = new MeshData();
        var c = White;
        const float o = 0.55f; // a little overhang
        var a = new Vector3(-o, 0, -o); var b = new Vector3(o, 0, -o); var cc = new Vector3(o, 0, o); var d = new Vector3(-o, 0, o);
        var r0 = new Vector3(-o, 0.5f, 0); var r1 = new Vector3(o, 0.5f, 0);
        Quad(m, a, b, r1, r0, c);           // the slope facing -z
        Quad(m, cc, d, r0, r1, c * 0.9f);   // the slope facing +z
        Tri(m, d, a, r0, c * 0.8f);         // the gable at -x
        Tri(m, b, cc, r1, c * 0.8f);        // the gable at +x
        return m;
    }

    /// <summary>A house body over a unit square, 1 high, with rows of windows and a door (walls tinted by the material).</summary>
    private static MeshData House()
    {
        var m = new MeshData();
        m.AddBox(Matrix4x4.CreateScale(1f) * Matrix4x4.CreateTranslation(0, 0.5f, 0), White);
        // Windows a hair off each wall.
        for (int side = 0; side < 4; side++)
        {
            float yaw = side * MathF.PI / 2f;
            var turn = Matrix4x4.CreateRotationY(yaw);
            for (int row = 0; row < 2; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    bool door = side == 0 && row == 0 && col == 1;
                    float x = -0.3f + 0.3f * col;
                    float y = door ? 0.17f : 0.3f + 0.38f * row;
                    var size = door ? new Vector3(0.16f, 0.34f, 0.01f) : new Vector3(0.14f, 0.18f, 0.01f);
                    var t = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, -0.503f) * turn;
                    m.AddBox(t, door ? Wood * 0.8f : Glass);
                }
            }
        }
        return m;
    }

    /// <summary>A low rounded hill: a dome 1 across and about 0.35 high (scaled out on the horizon).</summary>
    private static MeshData Hill()
    {
        var m = new MeshData();
        Lump(m, Vector3.Zero, new Vector3(0.5f, 0.35f, 0.5f), 6, 12, 0.06f, 9, White, flatBelow: 0f);
        return m;
    }
}
