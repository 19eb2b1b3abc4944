using System.Numerics;
using Raylib_cs;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU, in the game's own left-handed space, counter-clockwise seen from the
/// side a face looks to (as the game's world sees it). <see cref="Upload"/> mirrors them into the
/// drawing space (see <see cref="Mirror"/>) and hands them to the graphics card.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<Vector4> Colors = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>
    /// A triangle a, b, c, counter-clockwise seen from its front as the game's left-handed world
    /// shows it: in the world's numbers, (b - a) x (c - a) points to its back.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>
    /// A box of size 1 centred on the origin, transformed by <paramref name="transform"/> (System.Numerics
    /// row vectors, no mirror), with flat faces; normals are turned with it.
    /// </summary>
    public void AddBox(in Matrix4x4 transform, Vector4 color, bool bottom = true)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            if (!bottom && n.Y < -0.5f) continue;
            // u and v span the face with u x v = n.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, transform));
            int i0 = AddVertex(Vector3.Transform(0.5f * (n - u - v), transform), wn, new Vector2(0, 0), color);
            int i1 = AddVertex(Vector3.Transform(0.5f * (n + u - v), transform), wn, new Vector2(1, 0), color);
            int i2 = AddVertex(Vector3.Transform(0.5f * (n + u + v), transform), wn, new Vector2(1, 1), color);
            int i3 = AddVertex(Vector3.Transform(0.5f * (n - u + v), transform), wn, new Vector2(0, 1), color);
            // (i2 - i0) x (i1 - i0) = (u + v) x u = -n: the back, as Triangle wants.
            Triangle(i0, i2, i1);
            Triangle(i0, i3, i2);
        }
    }

    /// <summary>A flat disc of radius 0.5 in the x-z plane facing +y, uv.x the distance from the centre (0 to 1).</summary>
    public void AddDisc(int segments, Vector4 color)
    {
        int centre = AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0, 0), color);
        int first = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            AddVertex(new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a)), Vector3.UnitY, new Vector2(1, 0), color);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + (i + 1) % segments;
            // The angle grows from +x towards +z: counter-clockwise seen from above.
            Triangle(centre, a, b);
        }
    }

    /// <summary>A sphere of radius 0.5 with smooth normals.</summary>
    public void AddSphere(int rings, int slices, Vector4 color)
    {
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // from the top down
            for (int s = 0; s <= slices; s++)
            {
                float theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(n * 0.5f, n, new Vector2((float)s / slices, (float)r / rings), color);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) Triangle(a, c, b);
                if (r < rings - 1) Triangle(b, c, d);
            }
        }
    }

    /// <summary>
    /// Mirrors the triangles into drawing space (x negated, winding reversed so that fronts stay
    /// fronts) and uploads them. The mesh's arrays belong to the drawing library afterwards.
    /// </summary>
    public unsafe Mesh Upload()
    {
        int n = VertexCount;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = Indices.Count / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = Positions[i];
            var q = Normals[i];
            mesh.Vertices[i * 3] = -p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = -q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = TexCoords[i].X;
            mesh.TexCoords[i * 2 + 1] = TexCoords[i].Y;
            var c = Colors[i];
            mesh.Colors[i * 4] = ToByte(c.X);
            mesh.Colors[i * 4 + 1] = ToByte(c.Y);
            mesh.Colors[i * 4 + 2] = ToByte(c.Z);
            mesh.Colors[i * 4 + 3] = ToByte(c.W);
        }
        // The mirror turns clockwise (the left-handed world's front) into the right-handed
        // drawing's counter-clockwise front as it stands, so the index order is kept.
        for (int i = 0; i < Indices.Count; i++) mesh.Indices[i] = Indices[i];
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
