/*
 * Checks the figure's animation clips by the boxes they pose: a fall must end lying on the ground
 * at its stated offset, and no clip may sink into the ground. Corners places one part's box at a
 * given time, and Middle, Lowest and Highest reduce those corners to the numbers tested. Shipped
 * recordings and hand-made falls share names and indexes, so a flag tells which set is meant. The
 * last test checks that the ragdoll template agrees with the shipped set.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Animation;

/// <summary>The figure's clips as the renderer poses them: where a fall leaves the body, and the ground.</summary>
public class FigureClipTests : GameTestBase
{
    /// <summary>
    /// The part matrix is applied to a cube of side 1 about the origin, so it must carry the box's
    /// size as well as its pose. The three bits of k pick the corner: k = 6 (binary 110) is (-0.5,
    /// 0.5, 0.5).
    /// </summary>
    private static IEnumerable<Vector3> Corners(FigureClip clip, float time, int part)
    {
        var m = clip.PartMatrix(part, time);
        for (int k = 0; k < 8; k++)
            yield return Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m);
    }

    private static IEnumerable<Vector3> AllCorners(FigureClip clip, float time) =>
        Enumerable.Range(0, Figure.Parts.Length).SelectMany(p => Corners(clip, time, p));

    /// <summary>The middle of the posed body: each box's middle, weighted by its volume.</summary>
    private static Vector3 Middle(FigureClip clip, float time)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        for (int p = 0; p < Figure.Parts.Length; p++)
        {
            var corners = Corners(clip, time, p).ToArray();
            var middle = corners.Aggregate(Vector3.Zero, (a, c) => a + c) / corners.Length;
            var size = Figure.Parts[p].Size;
            float volume = size.X * size.Y * size.Z;
            // Weighting by volume lets the large boxes decide: one of volume 3 at height 0 and one
            // of volume 1 at height 1 have their middle at 0.25.
            sum += middle * volume;
            total += volume;
        }
        return sum / total;
    }

    private static float Lowest(FigureClip clip, float time) => AllCorners(clip, time).Min(c => c.Y);

    private static float Highest(FigureClip clip, float time) => AllCorners(clip, time).Max(c => c.Y);

    /// <summary>The falls the game plays (the shipped recordings) and the hand-made ones behind them.</summary>
    private static FigureClip[] AllFalls() => Figure.FallClips.Concat(Figure.HandMadeFallClips).ToArray();

    public static TheoryData<int, bool> Falls()
    {
        var data = new TheoryData<int, bool>();
        // One index serves both sets, so there must be at least as many recorded falls as
        // hand-made ones, in matching order.
        for (int i = 0; i < Figure.HandMadeFallClips.Length; i++) { data.Add(i, true); data.Add(i, false); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Falls))]
    public void Each_fall_leaves_the_body_lying_on_the_ground_where_its_end_offset_says(int index, bool recorded)
    {
        var clip = recorded ? Figure.FallClips[index] : Figure.HandMadeFallClips[index];
        Assert.Equal(recorded, clip.IsRecorded);
        Assert.False(clip.Loop);
        var start = Middle(clip, 0f);
        // Just the starting X and Z are taken off, so the result is the distance travelled over
        // the ground, which is what the end offset states; the height stays as it is.
        var middle = Middle(clip, clip.Length) - new Vector3(start.X, 0f, start.Z);
        var end = recorded ? Figure.FallEndOffsets[index] : Figure.HandMadeFallEndOffsets[index];
        Assert.True(MathF.Abs(middle.X - end.X) < 0.02f && MathF.Abs(middle.Z - end.Z) < 0.02f,
            $"{clip.Name} leaves the body at ({middle.X:F2}, {middle.Z:F2}), its end offset is ({end.X:F2}, {end.Z:F2})");
        Assert.Equal(0f, end.Y);
        // The lowest corner must touch the ground within 2 cm either way, so a body left floating
        // fails as well as one that sank. The 0.9 m ceiling then rules out one still upright.
        Assert.InRange(Lowest(clip, clip.Length), -0.02f, 0.02f);
        Assert.True(Highest(clip, clip.Length) < 0.9f, $"{clip.Name} does not end lying down");
        // Past its end the clip holds its last pose.
        Assert.Equal(Middle(clip, clip.Length), Middle(clip, clip.Length + 3f));
    }

    public static TheoryData<string, bool> AllClips()
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in Figure.ManClips) data.Add(c.Name, false);
        // A fall's name is entered twice, for the hand-made clip and the recorded one; the man's
        // other clips are looked up as not recorded.
        foreach (var n in Figure.FallNames) { data.Add(n, false); data.Add(n, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void No_clip_puts_any_part_of_the_figure_into_the_ground(string name, bool recorded)
    {
        // Single throws when no clip or more than one matches, so a name together with its flag
        // must pick out exactly one.
        var clip = Figure.ManClips.Concat(AllFalls()).Single(c => c.Name == name && c.IsRecorded == recorded);
        // Sampled 60 times a second, because a foot or hand may dip below the ground between two
        // good poses; up to 3 cm is let pass.
        for (float t = 0f; t <= clip.Length; t += 1f / 60f)
        {
            float lowest = Lowest(clip, t);
            Assert.True(lowest >= -0.03f, $"{name} at {t:F2} s reaches {lowest:F2} below the ground");
        }
    }

    [Fact]
    public void The_falling_body_has_a_clip_and_an_end_offset_for_every_fall_it_can_draw()
    {
        var body = Runtime.Instantiate(Templates.Ragdoll).GetComponent<RagdollAddForce>()!;
        Assert.Equal(4, body.countRagdollAnim);
        Assert.Equal(Figure.FallEndOffsets, body.ofssetPosition);
        var clips = body.animator!.clips;
        // A fall is drawn by number, so the count, the clips and the offsets must agree index by
        // index, or a body would play one fall and be placed for another.
        Assert.Equal(body.countRagdollAnim, clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            Assert.Equal(Figure.FallClips[i].Name, clips[i].Name);
            Assert.Equal(Figure.FallClips[i].Length, clips[i].Length);
            Assert.False(clips[i].Loop);
        }
        // The template's offsets are its own copy: changing them leaves the figure's alone.
        body.ofssetPosition[0] = Vector3.One;
        Assert.NotEqual(Vector3.One, Figure.FallEndOffsets[0]);
    }
}
