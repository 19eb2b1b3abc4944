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

    /// <summary>
    /// Draws every gathered instance of <paramref name="mesh"/> in one call; false (no call) when
    /// there is none, unless <paramref name="always"/>: then the call is made all the same, with one
    /// instance folded into a point that draws nothing, so that a pass that comes and goes with
    /// the play or the camera (the barriers, the puffs, a kind of prop) does not change the count of
    /// draw calls.
    /// </summary>
    public unsafe bool Draw(Mesh mesh, Material material, bool always = false)
    {
        if (_count == 0)
        {
            if (!always) return false;
            // Every instancing shader resets the matrix's spare row to (0, 0, 0, 1): all corners go to one point.
            var none = default(Matrix4x4);
            Raylib.DrawMeshInstanced(mesh, material, &none, 1);
            return true;
        }
        fixed (Matrix4x4* p = _items) Raylib.DrawMeshInstanced(mesh, material, p, _count);
        return true;
    }
}
