using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringleader.Engine;

/// <summary>
/// Exact overlap tests between world shapes, touching counts as overlapping. Spheres and capsules
/// are a core (a point or a segment) grown by a radius, so those tests are core distances. A box
/// against a box is tested on the fifteen separating axes. A capsule against a box finds the point of
/// the capsule's segment nearest the box by a golden-section search: the distance from a point
/// moving along a segment to a convex box is convex along the segment, so the search converges on
/// the true minimum (to about a millionth of the segment's length).
/// </summary>
internal static class ShapeTests
{
    private const float Epsilon = 1e-6f;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind > b.Kind) return Overlap(b, a);
        float r = a.Radius + b.Radius;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return Vector3.DistanceSquared(a.A, b.A) <= r * r;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                return Vector3.DistanceSquared(a.A, ClosestOnSegment(a.A, b.A, b.B)) <= r * r;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                SegmentSegment(a.A, a.B, b.A, b.B, out var p, out var q);
                return Vector3.DistanceSquared(p, q) <= r * r;
            case (ShapeKind.Sphere, ShapeKind.Box):
                return PointBoxDistanceSquared(a.A, b) <= a.Radius * a.Radius;
            case (ShapeKind.Capsule, ShapeKind.Box):
                SegmentNearestBox(a.A, a.B, b, out _, out float d2);
                return d2 <= a.Radius * a.Radius;
            default:
                return BoxBox(a, b, out _, out _);
        }
    }

    /// <summary>Whether the sphere (<paramref name="centre"/>, <paramref name="radius"/>) touches <paramref name="s"/>.</summary>
    public static bool OverlapSphere(Vector3 centre, float radius, in WorldShape s)
    {
        var q = new WorldShape { Kind = ShapeKind.Sphere, A = centre, B = centre, Radius = radius };
        return Overlap(q, s);
    }

    /// <summary>
    /// How far the moving shape <paramref name="d"/> reaches into the static shape <paramref name="s"/>:
    /// a unit <paramref name="normal"/> pointing from <paramref name="s"/> out towards <paramref name="d"/>
    /// and the <paramref name="depth"/> to move along it. False when they do not overlap.
    /// </summary>
    public static bool Penetration(in WorldShape d, in WorldShape s, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (d.Kind == ShapeKind.Box && s.Kind == ShapeKind.Box)
        {
            if (!BoxBox(d, s, out normal, out depth)) return false;
            return depth > 0f;
        }
        if (d.Kind == ShapeKind.Box)
        {
            // Move the box out of the round shape: the same as moving the round shape out of the box, reversed.
            if (!Penetration(s, d, out normal, out depth)) return false;
            normal = -normal;
            return true;
        }
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 core;
            if (d.Kind == ShapeKind.Sphere) core = d.A;
            else SegmentNearestBox(d.A, d.B, s, out core, out _);
            var q = ClosestOnBox(core, s);
            var diff = core - q;
            float dist = diff.Length();
            if (dist > Epsilon)
            {
                depth = d.Radius - dist;
                normal = diff / dist;
                return depth > 0f;
            }
            // The core is inside the box: leave through the nearest side face.
            normal = NearestSideFace(core, s, out float inside);
            depth = inside + d.Radius;
            return true;
        }
        {
            Vector3 p, q;
            if (d.Kind == ShapeKind.Sphere && s.Kind == ShapeKind.Sphere) { p = d.A; q = s.A; }
            else if (d.Kind == ShapeKind.Sphere) { p = d.A; q = ClosestOnSegment(p, s.A, s.B); }
            else if (s.Kind == ShapeKind.Sphere) { q = s.A; p = ClosestOnSegment(q, d.A, d.B); }
            else SegmentSegment(d.A, d.B, s.A, s.B, out p, out q);
            var diff = p - q;
            float dist = diff.Length();
            depth = d.Radius + s.Radius - dist;
            if (depth <= 0f) return false;
            normal = dist > Epsilon ? diff / dist : Vector3.UnitX;
            return true;
        }
    }

    // ---- points and segments ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= Epsilon * Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points <paramref name="c1"/> on p1-q1 and <paramref name="c2"/> on p2-q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps2 = Epsilon * Epsilon;
        if (a <= eps2 && e <= eps2) { c1 = p1; c2 = p2; return; }
        if (a <= eps2)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps2)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps2 * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- boxes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToLocal(Vector3 p, in WorldShape box)
    {
        var d = p - box.A;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var l = Vector3.Clamp(ToLocal(p, box), -box.Half, box.Half);
        return box.A + box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;
    }

    public static float PointBoxDistanceSquared(Vector3 p, in WorldShape box)
    {
        var l = ToLocal(p, box);
        var outside = Vector3.Max(Vector3.Abs(l) - box.Half, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>The point of segment a-b nearest the box, and its squared distance to it (0 when the segment enters the box).</summary>
    public static void SegmentNearestBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 nearest, out float distanceSquared)
    {
        var la = ToLocal(a, box);
        var lb = ToLocal(b, box);
        if (SegmentHitsBox(la, lb, box.Half, out float hitT))
        {
            nearest = Vector3.Lerp(a, b, hitT);
            distanceSquared = 0f;
            return;
        }
        // Golden-section search of the convex squared distance along the segment.
        const float invPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - invPhi, x2 = lo + invPhi;
        float f1 = LocalDistanceSquared(Vector3.Lerp(la, lb, x1), box.Half);
        float f2 = LocalDistanceSquared(Vector3.Lerp(la, lb, x2), box.Half);
        for (int i = 0; i < 32; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - invPhi * (hi - lo);
                f1 = LocalDistanceSquared(Vector3.Lerp(la, lb, x1), box.Half);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + invPhi * (hi - lo);
                f2 = LocalDistanceSquared(Vector3.Lerp(la, lb, x2), box.Half);
            }
        }
        float t = 0.5f * (lo + hi);
        float best = LocalDistanceSquared(Vector3.Lerp(la, lb, t), box.Half);
        // The ends are often the nearest points; the search only approaches them.
        float fa = LocalDistanceSquared(la, box.Half), fb = LocalDistanceSquared(lb, box.Half);
        if (fa < best) { best = fa; t = 0f; }
        if (fb < best) { best = fb; t = 1f; }
        nearest = Vector3.Lerp(a, b, t);
        distanceSquared = best;
    }

    private static float LocalDistanceSquared(Vector3 l, Vector3 half) => Vector3.Max(Vector3.Abs(l) - half, Vector3.Zero).LengthSquared();

    /// <summary>Slab test of a local-space segment against the box [-half, half].</summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half, out float t)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float ai = a[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < Epsilon)
            {
                if (ai < -hi || ai > hi) { t = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - ai) * inv, tb = (hi - ai) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) { t = 0f; return false; }
        }
        t = t0;
        return true;
    }

    /// <summary>
    /// The outward normal of the box side nearest to <paramref name="p"/> inside it, preferring the
    /// faces that point sideways (pushes out of walls are along the ground), and how deep <paramref name="p"/> is.
    /// </summary>
    private static Vector3 NearestSideFace(Vector3 p, in WorldShape box, out float inside)
    {
        var l = ToLocal(p, box);
        Vector3 best = Vector3.UnitX;
        inside = float.MaxValue;
        bool any = false;
        for (int pass = 0; pass < 2 && !any; pass++)
        {
            for (int k = 0; k < 3; k++)
            {
                var axis = k == 0 ? box.AxisX : k == 1 ? box.AxisY : box.AxisZ;
                if (pass == 0 && MathF.Abs(axis.Y) > 0.9f) continue;
                float pen = box.Half[k] - MathF.Abs(l[k]);
                if (pen < inside)
                {
                    inside = pen;
                    best = l[k] >= 0f ? axis : -axis;
                    any = true;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes. When they overlap, <paramref name="normal"/> is the
    /// axis of least overlap pointing from <paramref name="b"/> towards <paramref name="a"/>, and
    /// <paramref name="depth"/> that overlap.
    /// </summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitX;
        depth = float.MaxValue;
        var t = a.A - b.A;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                float len2 = c.LengthSquared();
                // Nearly parallel edges give no new axis; the face axes already cover them.
                if (len2 > 1e-6f) axes[n++] = c / MathF.Sqrt(len2);
            }
        for (int k = 0; k < n; k++)
        {
            var l = axes[k];
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
            float dist = Vector3.Dot(t, l);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0f ? l : -l;
            }
        }
        return true;
    }
}
