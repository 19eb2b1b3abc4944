using System.Numerics;
using Rect = Ringleader.Engine.Rect;

namespace Ringleader.Desktop.Rendering;

/// <summary>One crowd's block of labels to place on the screen (window pixels, y from the top).</summary>
public struct LabelBlock
{
    /// <summary>The point the block stands on: the middle of its bottom edge, where its crowd is.</summary>
    public Vector2 Anchor;

    /// <summary>The block's full size, and its size with the count alone.</summary>
    public Vector2 Size, CompactSize;

    /// <summary>Who keeps the place when two blocks want it: the larger; the player's crowd always.</summary>
    public float Priority;

    // What the layout decided.
    public Vector2 Centre;
    public bool Compact;
    public bool Hidden;

    public readonly Rect Bounds => RectAround(Centre, Compact ? CompactSize : Size);

    internal static Rect RectAround(Vector2 centre, Vector2 size) => new(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
}

/// <summary>
/// Places the crowds' label blocks: each as near above its crowd as it can stand, wholly on the
/// screen, clear of the overlay's panels and of the blocks of larger crowds. A block that finds
/// no free place near its crowd shows its count alone, and one that has no room even so is left
/// out (the crowd-size bar still shows it). Nothing is allocated.
/// </summary>
public static class LabelLayout
{
    /// <summary>How far a block may move from its crowd, in block heights, before it would no longer read as that crowd's.</summary>
    public const float MaxShiftInHeights = 2.5f;

    private const int MaxCandidates = 48;

    /// <summary>
    /// Lays the blocks out in place on a screen of <paramref name="width"/> by <paramref name="height"/>,
    /// keeping <paramref name="margin"/> pixels from its edges and <paramref name="gap"/> pixels
    /// between blocks, and out of <paramref name="keepOut"/>. <paramref name="order"/> is scratch
    /// room for at least as many indices as there are blocks.
    /// </summary>
    public static void Place(Span<LabelBlock> blocks, Span<int> order, float width, float height, ReadOnlySpan<Rect> keepOut, float margin, float gap)
    {
        int n = blocks.Length;
        for (int i = 0; i < n; i++)
        {
            // Highest priority first; equal ones keep their order.
            int at = i;
            while (at > 0 && blocks[order[at - 1]].Priority < blocks[i].Priority) { order[at] = order[at - 1]; at--; }
            order[at] = i;
        }
        Span<Vector2> candidates = stackalloc Vector2[MaxCandidates];
        for (int k = 0; k < n; k++)
        {
            ref var b = ref blocks[order[k]];
            b.Hidden = false;
            b.Compact = false;
            if (TryPlace(ref b, b.Size, blocks, order[..k], width, height, keepOut, margin, gap, candidates, out var centre))
            {
                b.Centre = centre;
                continue;
            }
            if (TryPlace(ref b, b.CompactSize, blocks, order[..k], width, height, keepOut, margin, gap, candidates, out centre))
            {
                b.Centre = centre;
                b.Compact = true;
                continue;
            }
            b.Hidden = true;
            b.Centre = b.Anchor;
        }
    }

    private static bool TryPlace(ref LabelBlock b, Vector2 size, Span<LabelBlock> blocks, ReadOnlySpan<int> placed,
        float width, float height, ReadOnlySpan<Rect> keepOut, float margin, float gap, Span<Vector2> candidates, out Vector2 best)
    {
        best = default;
        if (size.X <= 0f || size.Y <= 0f) return false;
        var wanted = new Vector2(b.Anchor.X, b.Anchor.Y - size.Y * 0.5f);
        float maxShift = MathF.Max(size.Y, 1f) * MaxShiftInHeights;
        int count = 0;
        candidates[count++] = Clamp(wanted, size, width, height, margin);
        float bestDistance = float.MaxValue;
        bool found = false;
        // Each candidate that is blocked offers the places just beside what blocks it; the
        // nearest free one to where the block wants to be wins.
        for (int c = 0; c < count; c++)
        {
            var at = candidates[c];
            float distance = Vector2.Distance(at, wanted);
            if (distance >= bestDistance || distance > maxShift + size.X) continue;
            var r = LabelBlock.RectAround(at, size);
            bool free = true;
            for (int i = 0; i < placed.Length + keepOut.Length; i++)
            {
                Rect other;
                if (i < placed.Length)
                {
                    ref var p = ref blocks[placed[i]];
                    if (p.Hidden) continue;
                    other = Grow(p.Bounds, gap);
                }
                else other = keepOut[i - placed.Length];
                if (!Overlaps(r, other)) continue;
                free = false;
                Offer(candidates, ref count, new Vector2(at.X, other.yMin - size.Y * 0.5f), size, width, height, margin);
                Offer(candidates, ref count, new Vector2(at.X, other.yMax + size.Y * 0.5f), size, width, height, margin);
                Offer(candidates, ref count, new Vector2(other.xMin - size.X * 0.5f, at.Y), size, width, height, margin);
                Offer(candidates, ref count, new Vector2(other.xMax + size.X * 0.5f, at.Y), size, width, height, margin);
            }
            if (!free) continue;
            // Sideways moves read well further than up and down ones: a block stays over its crowd's column.
            float dy = MathF.Abs(at.Y - wanted.Y), dx = MathF.Abs(at.X - wanted.X);
            if (dy > maxShift || dx > maxShift + size.X * 0.5f) continue;
            best = at;
            bestDistance = distance;
            found = true;
        }
        return found;
    }

    private static void Offer(Span<Vector2> candidates, ref int count, Vector2 at, Vector2 size, float width, float height, float margin)
    {
        if (count >= candidates.Length) return;
        at = Clamp(at, size, width, height, margin);
        for (int i = 0; i < count; i++)
            if (Vector2.DistanceSquared(candidates[i], at) < 0.25f) return;
        candidates[count++] = at;
    }

    /// <summary>The centre moved so that the whole block lies on the screen (centred when it is wider or taller than the screen).</summary>
    public static Vector2 Clamp(Vector2 centre, Vector2 size, float width, float height, float margin)
    {
        float hx = size.X * 0.5f + margin, hy = size.Y * 0.5f + margin;
        float x = hx * 2f >= width ? width * 0.5f : Math.Clamp(centre.X, hx, width - hx);
        float y = hy * 2f >= height ? height * 0.5f : Math.Clamp(centre.Y, hy, height - hy);
        return new Vector2(x, y);
    }

    public static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);
}
