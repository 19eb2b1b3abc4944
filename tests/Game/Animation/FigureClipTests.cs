using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Animation;

/// <summary>The figure's clips as the renderer poses them: where a fall leaves the body, and the ground.</summary>
public class FigureClipTests : GameTestBase
{
    private static IEnumerable<Vector3> Corners(FigurePose pose, PartShape part)
    {
        var m = pose.PartMatrix(part, Matrix4x4.Identity);
        for (int k = 0; k < 8; k++)
            yield return Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m);
    }

    /// <summary>The middle of the posed body: each box's middle, weighted by its volume.</summary>
    private static Vector3 Middle(FigurePose pose)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        foreach (var part in Figure.Parts)
        {
            var corners = Corners(pose, part).ToArray();
            var middle = corners.Aggregate(Vector3.Zero, (a, c) => a + c) / corners.Length;
            float volume = part.Size.X * part.Size.Y * part.Size.Z;
            sum += middle * volume;
            total += volume;
        }
        return sum / total;
    }

    private static float Lowest(FigurePose pose) => Figure.Parts.SelectMany(p => Corners(pose, p)).Min(c => c.Y);

    private static float Highest(FigurePose pose) => Figure.Parts.SelectMany(p => Corners(pose, p)).Max(c => c.Y);

    public static TheoryData<int> Falls() => new(Enumerable.Range(0, Figure.FallClips.Length));

    [Theory]
    [MemberData(nameof(Falls))]
    public void Each_fall_leaves_the_body_lying_on_the_ground_where_its_end_offset_says(int index)
    {
        var clip = Figure.FallClips[index];
        Assert.False(clip.Loop);
        var last = clip.Sample(clip.Length);
        var middle = Middle(last);
        var end = Figure.FallEndOffsets[index];
        Assert.True(MathF.Abs(middle.X - end.X) < 0.02f && MathF.Abs(middle.Z - end.Z) < 0.02f,
            $"{clip.Name} leaves the body at ({middle.X:F2}, {middle.Z:F2}), its end offset is ({end.X:F2}, {end.Z:F2})");
        Assert.Equal(0f, end.Y);
        Assert.InRange(Lowest(last), -0.02f, 0.02f);
        Assert.True(Highest(last) < 0.9f, $"{clip.Name} does not end lying down");
        // Past its end the clip holds its last pose.
        Assert.Equal(middle, Middle(clip.Sample(clip.Length + 3f)));
    }

    public static TheoryData<string> AllClips() =>
        new(Figure.ManClips.Concat(Figure.FallClips).Select(c => c.Name));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void No_clip_puts_any_part_of_the_figure_into_the_ground(string name)
    {
        var clip = Figure.ManClips.Concat(Figure.FallClips).Single(c => c.Name == name);
        for (float t = 0f; t <= clip.Length; t += 1f / 60f)
        {
            float lowest = Lowest(clip.Sample(t));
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
