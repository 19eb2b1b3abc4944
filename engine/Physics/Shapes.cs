using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ringleader.Engine;

/// <summary>A ball around <see cref="center"/> (local space). Its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void ComputeWorldShape(out WorldShape s)
    {
        var t = transform;
        var c = center == Vector3.Zero ? t.position : t.TransformPoint(center);
        var sc = t.lossyScale;
        float r = MathF.Abs(radius) * MaxAbs(sc.X, sc.Y, sc.Z);
        Unsafe.SkipInit(out s);
        s.Kind = ShapeKind.Sphere;
        s.A = c;
        s.B = c;
        s.Radius = r;
        s.Min = c - new Vector3(r);
        s.Max = c + new Vector3(r);
    }
}

/// <summary>
/// A capsule around <see cref="center"/> (local space) along the local axis <see cref="direction"/>
/// (0 = x, 1 = y, 2 = z). <see cref="height"/> is the whole length including both caps; a height
/// under twice the radius gives a ball. The height scales with the lossy scale along the axis, the
/// radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    // What the shape takes from all but the position, for the values it was worked out from (to the
    // bit): the world radius and the offset of the core's ends from the centre. A man turns and
    // grows far less often than he moves.
    private Quaternion _seenRotation;
    private Vector3 _seenScale;
    private float _seenRadius, _seenHeight;
    private int _seenDirection;
    private bool _seen;
    private float _worldRadius;
    private Vector3 _worldHalfAxis;

    internal override void ComputeWorldShape(out WorldShape s)
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        var sc = t.lossyScale;
        var rotation = t.rotation;
        if (!_seen || _seenDirection != direction || !SameBits(rotation, _seenRotation) || !SameBits(sc, _seenScale) ||
            BitConverter.SingleToInt32Bits(_seenRadius) != BitConverter.SingleToInt32Bits(radius) ||
            BitConverter.SingleToInt32Bits(_seenHeight) != BitConverter.SingleToInt32Bits(height))
        {
            Vector3 axis;
            float axisScale, radiusScale;
            switch (direction)
            {
                case 0: axis = Vector3.UnitX; axisScale = MathF.Abs(sc.X); radiusScale = MaxAbs(sc.Y, sc.Z); break;
                case 2: axis = Vector3.UnitZ; axisScale = MathF.Abs(sc.Z); radiusScale = MaxAbs(sc.X, sc.Y); break;
                default: axis = Vector3.UnitY; axisScale = MathF.Abs(sc.Y); radiusScale = MaxAbs(sc.X, sc.Z); break;
            }
            _worldRadius = MathF.Abs(radius) * radiusScale;
            float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - _worldRadius);
            _worldHalfAxis = Vector3.Transform(axis, rotation) * half;
            _seenRotation = rotation;
            _seenScale = sc;
            _seenRadius = radius;
            _seenHeight = height;
            _seenDirection = direction;
            _seen = true;
        }
        // Only the fields a capsule has are written.
        Unsafe.SkipInit(out s);
        s.Kind = ShapeKind.Capsule;
        s.Radius = _worldRadius;
        var c = Vector3.Transform(center, m);
        var d = _worldHalfAxis;
        s.A = c - d;
        s.B = c + d;
        var r = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.A, s.B) - r;
        s.Max = Vector3.Max(s.A, s.B) + r;
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Vector128<int>>(ref a) == Unsafe.As<Quaternion, Vector128<int>>(ref b);

    private static bool SameBits(Vector3 a, Vector3 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local space), turned with its object and scaled by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void ComputeWorldShape(out WorldShape s)
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        var sc = t.lossyScale;
        var rot = Matrix4x4.CreateFromQuaternion(t.rotation);
        s = default;
        s.Kind = ShapeKind.Box;
        s.A = Vector3.Transform(center, m);
        s.B = s.A;
        s.AxisX = new Vector3(rot.M11, rot.M12, rot.M13);
        s.AxisY = new Vector3(rot.M21, rot.M22, rot.M23);
        s.AxisZ = new Vector3(rot.M31, rot.M32, rot.M33);
        s.Half = Vector3.Abs(size * sc) * 0.5f;
        var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = s.A - e;
        s.Max = s.A + e;
    }
}

internal enum ShapeKind : byte { Sphere, Capsule, Box }



/// <summary>
/// A volume in world space. A sphere is the point <see cref="A"/> grown by <see cref="Radius"/>, a
/// capsule the segment <see cref="A"/>-<see cref="B"/> grown by it, a box the oriented box centred on
/// <see cref="A"/> with unit axes and half sizes. <see cref="Min"/>/<see cref="Max"/> bound it.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A, B;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 Min, Max;

    public void Translate(Vector3 d)
    {
        A += d;
        B += d;
        Min += d;
        Max += d;
    }
}
