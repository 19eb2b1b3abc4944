using System.Numerics;
using System.Runtime.CompilerServices;
using Ringleader.Engine;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (x right, y up, z forward); the window draws right-handed.
/// Everything is drawn mirrored in x: a world point (x, y, z) is drawn at (-x, y, z). Meshes are
/// authored mirrored too (x negated, triangles wound the other way), so that a world matrix W
/// is drawn as S W S (S the mirror), which keeps the winding and lets back faces cull as usual.
/// The camera is mirrored the same way, so +x shows on the right of a camera looking along +z,
/// as <see cref="Engine.Camera.WorldToScreenPoint"/> has it.
/// </summary>
public static class Mirror
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>
    /// The per-instance matrix of a drawing with world matrix <paramref name="world"/> (System.Numerics
    /// row vectors): S W S, transposed to the drawing library's layout, with <paramref name="tint"/> in
    /// the spare fourth row that the instancing shaders read as the colour and reset before use.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Instance(in Matrix4x4 world, Vector4 tint) => new(
        world.M11, -world.M21, -world.M31, -world.M41,
        -world.M12, world.M22, world.M32, world.M42,
        -world.M13, world.M23, world.M33, world.M43,
        tint.X, tint.Y, tint.Z, tint.W);

    /// <summary>A translate-and-scale instance (no turn) at a world point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Instance(Vector3 worldPosition, Vector3 scale, Vector4 tint) => new(
        scale.X, 0, 0, -worldPosition.X,
        0, scale.Y, 0, worldPosition.Y,
        0, 0, scale.Z, worldPosition.Z,
        tint.X, tint.Y, tint.Z, tint.W);

    /// <summary>S W S in System.Numerics layout, for a mesh drawn with an ordinary model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world)
    {
        var m = world;
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    /// <summary>The drawing library's view matrix (its own layout) of a camera with this world pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        var up = Vector3.Transform(MathUtil.Up, rotation);
        var eye = Point(position);
        return Raylib_cs.Raymath.MatrixLookAt(eye, eye + Point(forward), Point(up));
    }

    /// <summary>The drawing library's perspective projection (its own layout).</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far) =>
        Raylib_cs.Raymath.MatrixPerspective(verticalFovDegrees * MathUtil.Deg2Rad, aspect, near, far);
}

/// <summary>
/// A camera's view volume in world space, for culling: a sphere is outside when it lies wholly
/// behind one of the five planes (near, left, right, bottom, top).
/// </summary>
public struct ViewVolume
{
    private Matrix4x4 _worldToCamera;
    private float _near, _far;
    // Unit normals of the side planes in camera space: (cos, -sin) pairs.
    private float _hCos, _hSin, _vCos, _vSin;

    public static ViewVolume Of(Camera camera, float aspect)
    {
        var v = new ViewVolume();
        var t = camera.transform;
        var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        Matrix4x4.Invert(world, out v._worldToCamera);
        float tanV = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * aspect;
        float lv = MathF.Sqrt(1 + tanV * tanV), lh = MathF.Sqrt(1 + tanH * tanH);
        v._vCos = 1 / lv; v._vSin = tanV / lv;
        v._hCos = 1 / lh; v._hSin = tanH / lh;
        v._near = camera.nearClipPlane;
        v._far = camera.farClipPlane;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Sees(Vector3 centre, float radius) => Sees(centre, radius, out _);

    /// <summary>The same, with how far in front of the camera the centre lies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Sees(Vector3 centre, float radius, out float depth)
    {
        var p = Vector3.Transform(centre, _worldToCamera);
        depth = p.Z;
        if (p.Z < _near - radius || p.Z > _far + radius) return false;
        // Distance outside a side plane: |x| cos - z sin (the plane through the eye at the half angle).
        if (MathF.Abs(p.X) * _hCos - p.Z * _hSin > radius) return false;
        if (MathF.Abs(p.Y) * _vCos - p.Z * _vSin > radius) return false;
        return true;
    }
}
