using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// Vector and rotation helpers for the game's left-handed, y-up world: a positive turn about y is
/// clockwise seen from above, and "forward" is +z.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Below this length a vector has no direction.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>The unit vector of <paramref name="v"/>, or zero when its length is at most 0.00001.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and keeps +y as close to
    /// <paramref name="up"/> as it can; looking along <paramref name="up"/> itself it keeps +x as
    /// the right-hand axis. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The common case, a man turning on the ground: a turn about +y, found without a matrix.
        if (forward.Y == 0f && up == Up) return YawLookRotation(forward.X, forward.Z);
        Vector3 f = Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // Left-handed basis: right = up x forward, so that forward +z and up +y give right +x.
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up (a camera looking straight down): pitch without rolling, so
            // that right stays +x; only a forward along x itself falls back to +z.
            Vector3 keep = MathF.Abs(f.X) < 0.9f ? Right : Forward;
            r = keep - f * Vector3.Dot(keep, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns of the rotation are (r, u, f); System.Numerics stores row vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>
    /// The turn about +y that points +z along the ground direction (x, z); identity for a direction
    /// no longer than 0.00001. The same rotation as the general look rotation, with w never negative.
    /// </summary>
    public static Quaternion YawLookRotation(float x, float z)
    {
        float len = MathF.Sqrt(x * x + z * z);
        if (len <= NormalizeEpsilon) return Quaternion.Identity;
        float c = z / len; // cos of the turn
        float halfCos = MathF.Sqrt(MathF.Max(0f, (1f + c) * 0.5f));
        float halfSin = MathF.Sqrt(MathF.Max(0f, (1f - c) * 0.5f));
        if (x < 0f) halfSin = -halfSin;
        return new Quaternion(0f, halfSin, 0f, halfCos);
    }

    /// <summary>A rotation of <paramref name="degrees"/> about +y (clockwise seen from above).</summary>
    public static Quaternion YawDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Up, degrees * Deg2Rad);

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>Unsigned angle between two vectors in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>
    /// Angle from <paramref name="from"/> to <paramref name="to"/> in degrees, -180 to 180, positive
    /// when the turn is clockwise about <paramref name="axis"/> in this left-handed world.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        // In a left-handed world a x b points along the axis of a clockwise turn from a to b.
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -unsigned : unsigned;
    }

    /// <summary>Angle in degrees between two rotations, 0 to 180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
