using System.Numerics;
using Raylib_cs;

namespace Ringleader.Desktop.Rendering;

/// <summary>Instance matrices gathered for one instanced draw; the array grows and is reused frame after frame.</summary>
public sealed class InstanceBatch
{
    private Matrix4x4[] _items = new Matrix4x4[16];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Add(in Matrix4x4 m)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = m;
    }

    /// <summary>Draws every gathered instance of <paramref name="mesh"/> in one call; false (no call) when there is none.</summary>
    public unsafe bool Draw(Mesh mesh, Material material)
    {
        if (_count == 0) return false;
        fixed (Matrix4x4* p = _items) Raylib.DrawMeshInstanced(mesh, material, p, _count);
        return true;
    }
}
