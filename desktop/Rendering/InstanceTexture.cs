using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// Many small instances of one mesh, drawn in one call without the driver's cost per instance.
/// A software renderer pays about a microsecond for every instance of an instanced draw, more
/// than the men's own vertices cost; so the instances' data goes into a float texture (a few
/// texels each), and the mesh drawn is a <see cref="ChunkMesh"/>: <see cref="ChunkMesh.Copies"/>
/// copies of the shape, each vertex knowing its copy. Each instance of the draw is one chunk of
/// consecutive items, its matrix carrying the chunk's first item (<c>m[0][0]</c>) and how many
/// of its copies are in use (<c>m[0][1]</c>); the vertex stage reads its item's texels by number
/// and folds the unused copies of the last chunk into one point, where they draw nothing. The
/// data texture is bound as the material's second map (<c>texture1</c>). The arrays grow and are
/// reused frame after frame, and only the rows in use are uploaded.
/// </summary>
public sealed class InstanceTexture : IDisposable
{
    /// <summary>Texels in a row of the data texture (the shaders divide by it with a shift).</summary>
    public const int Width = 1024;

    private readonly int _texelsPerItem;
    private Vector4[] _texels = new Vector4[Width];
    private Matrix4x4[] _chunks = new Matrix4x4[16];
    private int _count;

    // Near to far: each item's depth key, and the room to reorder the texels by it.
    private byte[] _keys = new byte[Width];
    private Vector4[] _sorted = Array.Empty<Vector4>();
    private readonly int[] _starts = new int[257];
    private bool _keyed;
    private uint _texture;
    private int _rows;

    /// <param name="texelsPerItem">1, 2 or 4 texels per item (a row holds a whole number of items).</param>
    public InstanceTexture(int texelsPerItem)
    {
        if (texelsPerItem is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(texelsPerItem));
        _texelsPerItem = texelsPerItem;
    }

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _keyed = false;
    }

    /// <summary>
    /// Makes room for <paramref name="items"/> items (and their order by depth) in whole rows of
    /// the texture's next height, so that a crowd that grows is made room for once, when it is
    /// first seen, and not frame after frame as more of it comes into view.
    /// </summary>
    public void Reserve(int items)
    {
        int texels = Height(items * _texelsPerItem) * Width;
        if (_texels.Length >= texels) return;
        Array.Resize(ref _texels, texels);
        Array.Resize(ref _keys, texels / _texelsPerItem);
    }

    // The texture's height for so many texels: whole rows, at least 16, a power of two.
    private static int Height(int texels)
    {
        int rows = (texels + Width - 1) / Width;
        int height = 16;
        while (height < rows) height *= 2;
        return height;
    }

    /// <summary>The next item's texels, to be filled in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<Vector4> Add()
    {
        int at = _count * _texelsPerItem;
        if (at + _texelsPerItem > _texels.Length) Array.Resize(ref _texels, _texels.Length * 2);
        _count++;
        return _texels.AsSpan(at, _texelsPerItem);
    }

    /// <summary>An item of one texel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector4 texel) => Add()[0] = texel;

    /// <summary>
    /// An item of four texels: the rows of an instance matrix in the drawing library's layout
    /// (see <see cref="Mirror.Instance(in Matrix4x4, Vector4)"/>), the last one its payload.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in Matrix4x4 instance) => Unsafe.As<Vector4, Matrix4x4>(ref Add()[0]) = instance;

    /// <summary>
    /// The same, <paramref name="depth"/> in front of the camera: items given a depth are drawn
    /// nearest first, so that the depth test spares the shading of what they hide. Depths are
    /// sorted coarsely (finer near the camera), in one pass, keeping the order of equal keys.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in Matrix4x4 instance, float depth)
    {
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_count] = (byte)Math.Clamp((int)(MathF.Sqrt(MathF.Max(depth, 0f)) * 20f), 0, 255);
        _keyed = true;
        Add(instance);
    }

    private void SortByDepth()
    {
        var starts = _starts;
        Array.Clear(starts);
        for (int i = 0; i < _count; i++) starts[_keys[i] + 1]++;
        for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
        if (_sorted.Length < _texels.Length) _sorted = new Vector4[_texels.Length];
        int n = _texelsPerItem;
        for (int i = 0; i < _count; i++)
        {
            int to = starts[_keys[i]]++;
            _texels.AsSpan(i * n, n).CopyTo(_sorted.AsSpan(to * n, n));
        }
        (_texels, _sorted) = (_sorted, _texels);
    }

    /// <summary>
    /// Uploads the rows in use and draws every item as one copy of <paramref name="mesh"/>'s shape
    /// in a single instanced call; with no item it still makes the call (one chunk with nothing in
    /// use), so that the count of draw calls never depends on what is in view.
    /// </summary>
    public unsafe void Draw(ChunkMesh mesh, Material material)
    {
        if (_keyed) SortByDepth();
        int rows = Math.Max(1, (_count * _texelsPerItem + Width - 1) / Width);
        if (rows > _rows) Grow(rows);
        fixed (Vector4* p = _texels) Rlgl.UpdateTexture(_texture, 0, 0, Width, rows, PixelFormat.UncompressedR32G32B32A32, p);

        int chunks = Math.Max(1, (_count + mesh.Copies - 1) / mesh.Copies);
        if (chunks > _chunks.Length) Array.Resize(ref _chunks, Math.Max(chunks, _chunks.Length * 2));
        for (int c = 0; c < chunks; c++)
        {
            int first = c * mesh.Copies;
            _chunks[c] = default;
            _chunks[c].M11 = first;
            _chunks[c].M21 = Math.Min(mesh.Copies, _count - first);
        }
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = _texture,
            Width = Width,
            Height = _rows,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32G32B32A32,
        };
        fixed (Matrix4x4* c = _chunks) Raylib.DrawMeshInstanced(mesh.Mesh, material, c, chunks);
    }

    private unsafe void Grow(int rows)
    {
        int height = Math.Max(_rows, Height(rows * Width));
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = Rlgl.LoadTexture(null, Width, height, PixelFormat.UncompressedR32G32B32A32, 1);
        if (_texture == 0) throw new InvalidOperationException("an instance texture could not be made");
        _rows = height;
        if (_texels.Length < height * Width) Array.Resize(ref _texels, height * Width);
    }

    public void Dispose()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
    }
}

/// <summary>A shape repeated <see cref="Copies"/> times in one mesh, each vertex's copy in uv.y, for an <see cref="InstanceTexture"/>.</summary>
public sealed class ChunkMesh : IDisposable
{
    public ChunkMesh(MeshData shape, int copies)
    {
        if (copies < 1 || shape.VertexCount * copies > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(copies));
        var data = new MeshData();
        for (int c = 0; c < copies; c++)
        {
            int first = data.VertexCount;
            for (int v = 0; v < shape.VertexCount; v++)
                data.AddVertex(shape.Positions[v], shape.Normals[v], new Vector2(shape.TexCoords[v].X, c), shape.Colors[v]);
            for (int i = 0; i < shape.Indices.Count; i += 3)
                data.Triangle(first + shape.Indices[i], first + shape.Indices[i + 1], first + shape.Indices[i + 2]);
        }
        Copies = copies;
        VerticesPerCopy = shape.VertexCount;
        TrianglesPerCopy = shape.Indices.Count / 3;
        Mesh = data.Upload();
    }

    public Mesh Mesh { get; }
    public int Copies { get; }
    public int VerticesPerCopy { get; }
    public int TrianglesPerCopy { get; }

    public void Dispose() => Raylib.UnloadMesh(Mesh);
}
