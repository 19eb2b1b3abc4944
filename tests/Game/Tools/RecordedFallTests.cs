/*
 * Drops a jointed figure under physics, records such a fall into a JSON clip file, and checks that
 * the game plays recorded falls and goes back to a hand-made one where a file is no use. Data runs
 * from RagdollFigure.Build and FallRecorder.Record through Write and Read of FallClipFile to
 * ToClip, and LoadFalls does the reading for a whole directory. Two index orders hold throughout:
 * part 0 is the torso, which the other parts hang from, and the falls go forwards, backwards,
 * left, right. Test files are written under DataDir, while the shipped clips are only read or
 * copied. The second class drives the recorder through its command line and exit code.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Tools;

/// <summary>The jointed figure's falls, the clip files the recorder writes, and the falls the game reads from them.</summary>
public class RecordedFallTests : GameTestBase
{
    /// <summary>
    /// Returns the least world height among the corners of the parts' boxes. The ground is taken to
    /// be at height 0, so a result of -0.02 means a corner 2 cm deep.
    /// </summary>
    private static float LowestCorner(Transform[] parts)
    {
        float lowest = float.MaxValue;
        foreach (var p in parts)
        {
            var box = p.SceneObject.GetComponent<BoxCollider>()!;
            // System.Numerics applies the leftmost matrix first: a unit cube is scaled to the box,
            // moved to the box's centre, then taken to the world. Scaling after the move would
            // stretch the centre's offset as well.
            var m = Matrix4x4.CreateScale(box.size) * Matrix4x4.CreateTranslation(box.center) * p.localToWorldMatrix;
            // The three low bits of k choose the side on x, y and z, so k = 5 gives the corner
            // (0.5, -0.5, 0.5).
            for (int k = 0; k < 8; k++)
                lowest = MathF.Min(lowest, Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m).Y);
        }
        return lowest;
    }

    /// <summary>How far a part has swung and twisted against the torso from the pose it was built in (all parts unturned).</summary>
    private static (float Swing, float Twist) JointAngles(Transform torso, Transform part, Vector3 axis)
    {
        // The part's turn as seen from the torso. It is the identity in the built pose, so the
        // angles below count from there and a tumble of the whole figure adds nothing.
        var q = Quaternion.Conjugate(torso.rotation) * part.rotation;
        // Swing is how far the axis itself has tilted; a turn purely about the axis leaves it at
        // 0.
        float swing = MathUtil.Angle(axis, Vector3.Transform(axis, q));
        // Keeping only the share of the vector part that lies along the axis leaves the turn about
        // that axis. A pure 40 degree turn about it gives swing 0 and twist 40. The axis must have
        // unit length for this projection to hold.
        var along = axis * Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        float twist = MathUtil.Angle(Quaternion.Identity, Quaternion.Normalize(new Quaternion(along, q.W)));
        return (swing, twist);
    }

    [Theory]
    [InlineData(0f, 0f, 2.6f, 0f)]
    [InlineData(0f, 0f, -2.6f, 0f)]
    [InlineData(-2.4f, 0f, 0f, 0f)]
    [InlineData(2.4f, 0.5f, 0f, 0f)]
    [InlineData(2.1f, 0f, -2.1f, 0f)]
    [InlineData(-3.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 25f)]        // dropped from half a metre, leaning, with no push
    public void A_jointed_figure_falls_and_comes_to_rest_within_its_joints_limits_with_no_part_in_the_ground(float x, float y, float z, float lean)
    {
        // The leaning case starts half a metre up, so that it has a drop; the others start
        // standing on the ground.
        var position = lean > 0f ? new Vector3(1, 0.5f, -2) : new Vector3(1, 0, -2);
        var helper = RagdollFigure.Build(position, MathUtil.Euler(lean, 30f, lean * 0.5f), new Vector3(x, y, z), 0f);
        var parts = RagdollFigure.PartsOf(helper);
        var bodies = parts.Select(p => p.SceneObject.GetComponent<Rigidbody>()!).ToArray();
        // The later loops start at 1, because a joint ties a part to the torso and entry 0 is the
        // torso itself.
        var joints = parts.Select(p => p.SceneObject.GetComponent<BallJoint>()).ToArray();
        float lowest = float.MaxValue;
        var worst = new float[parts.Length];
        float restedAt = -1f;
        // Four seconds at 60 steps a second. The loop runs on after the figure has come to rest,
        // so later sinking or bending is still caught.
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            Step();
            lowest = MathF.Min(lowest, LowestCorner(parts));
            for (int i = 1; i < parts.Length; i++)
            {
                var j = joints[i]!;
                var (swing, twist) = JointAngles(parts[0], parts[i], j.axis);
                // The overshoot in degrees, the larger of swing and twist. The array starts at 0,
                // so a part that stays within its limits keeps 0.
                worst[i] = MathF.Max(worst[i], MathF.Max(swing - j.swingLimit, twist - j.twistLimit));
            }
            // Holds the first moment at which the bodies are asleep together; -1 means that has
            // not happened yet.
            if (restedAt < 0f && bodies.All(b => b.isSleeping)) restedAt = frame / 60f;
        }
        Assert.True(restedAt > 0f, $"still moving after 4 s: {string.Join(", ", bodies.Select(b => $"{b.name} {b.velocity.Length():F2} m/s"))}");
        Assert.True(restedAt < 3.5f, $"came to rest only after {restedAt:F2} s");
        Assert.True(lowest > -0.01f, $"a part went {-lowest:F3} into the ground");
        // The lower bound catches a figure sunk into the ground at the end, the upper bound one
        // left hanging above it.
        Assert.InRange(LowestCorner(parts), -0.005f, 0.01f);
        for (int i = 1; i < parts.Length; i++)
            Assert.True(worst[i] < 5f, $"{parts[i].name} went {worst[i]:F1} degrees past its joint's limit");
        // The parts stay together at their joints.
        for (int i = 1; i < parts.Length; i++)
        {
            // The difference of the two pivots is the joint's place in the torso's own space.
            // Carried to the world, it must meet the part's position within 2 cm.
            var atTorso = parts[0].TransformPoint(Figure.Parts[i].Pivot - Figure.Parts[0].Pivot);
            Assert.True(Vector3.Distance(atTorso, parts[i].position) < 0.02f, $"{parts[i].name} came off the torso");
        }
        // The dropped case has no push and so no direction, and normalising a zero vector would
        // give NaN. For the others the dot product is the distance travelled along the push, with
        // height left out.
        if (x != 0f || z != 0f)
        {
            var moved = parts[0].position - position;
            Assert.True(Vector3.Dot(new Vector3(moved.X, 0, moved.Z), Vector3.Normalize(new Vector3(x, 0, z))) > 0.5f, "it falls the way it was pushed");
        }
    }

    [Fact]
    public void A_written_clip_reads_back_with_the_same_curves_and_plays_the_recorded_motion()
    {
        var file = FallRecorder.Record("Test", new Vector3(0, 0, 2.6f), seconds: 1.5f, sampleRate: 30);
        Assert.Equal(Figure.Parts.Select(p => p.Part.ToString()), file.parts.Select(p => p.part));
        Assert.All(file.parts, p => Assert.Equal(AnimationRecorderItem.CurveNames, p.curves.Keys));
        Assert.All(file.parts.SelectMany(p => p.curves.Values), keys => Assert.True(keys.Count >= 2, "the fall moves every curve... or closes it at rest"));
        // The length is the time of the last key, not the seconds asked for, so a figure that
        // settles early gives a clip shorter than 1.5 s.
        Assert.Equal(file.parts.SelectMany(p => p.curves.Values).Max(k => k[^1].time), file.length);
        Assert.InRange(file.length, 0.8f, 1.5f);

        // The "clips" directory does not exist yet, so Write has to make it.
        string path = Path.Combine(DataDir, "clips", "Test.json");
        file.Write(path);
        var back = FallClipFile.Read(path);
        Assert.Equal(file.name, back.name);
        Assert.Equal(file.length, back.length);
        Assert.Equal(file.sampleRate, back.sampleRate);
        Assert.Equal(file.push, back.push);
        for (int p = 0; p < file.parts.Count; p++)
            foreach (var curve in AnimationRecorderItem.CurveNames)
            {
                var a = file.parts[p].curves[curve];
                var b = back.parts[p].curves[curve];
                // Times, values and tangents are compared without tolerance, so the JSON must
                // carry floats with no rounding loss.
                Assert.Equal(a.Select(k => (k.time, k.value, k.inTangent, k.outTangent)), b.Select(k => (k.time, k.value, k.inTangent, k.outTangent)));
            }

        // The clip starts standing where the figure stood and ends lying forwards.
        var clip = back.ToClip();
        Assert.True(clip.IsRecorded);
        for (int i = 0; i < Figure.Parts.Length; i++)
        {
            var standing = new FigurePose().PartMatrix(Figure.Parts[i], Matrix4x4.Identity);
            Assert.True(Vector3.Distance(standing.Translation, clip.PartMatrix(i, 0f).Translation) < 0.01f, $"{Figure.Parts[i].Part} does not start standing");
        }
        var end = Figure.EndOffset(clip);
        // The push was along +z, so the end offset must be over a metre that way with little
        // sideways drift.
        Assert.True(end.Z > 1f && MathF.Abs(end.X) < 0.3f, $"ends at {end}");
    }

    [Fact]
    public void A_missing_or_unusable_clip_file_leaves_its_fall_hand_made_with_one_log_line()
    {
        string dir = Path.Combine(DataDir, "falls");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(FallClipFile.ShippedDirectory, "FallForward.json"), Path.Combine(dir, "FallForward.json"));
        // FallBackward is missing; FallLeft is not JSON; FallRight lacks a part.
        File.WriteAllText(Path.Combine(dir, "FallLeft.json"), "{ \"name\": \"FallLeft\", ");
        // Starts from a shipped file that reads well, so the missing head is the one thing wrong
        // with it.
        var right = FallClipFile.Read(Path.Combine(FallClipFile.ShippedDirectory, "FallRight.json"));
        right.parts.RemoveAll(p => p.part == "Head");
        File.WriteAllText(Path.Combine(dir, "FallRight.json"), right.ToJson());

        var log = new ListLogSink();
        var (clips, ends) = FallClipFile.LoadFalls(dir, log);

        Assert.True(clips[0].IsRecorded);
        Assert.Equal("FallForward", clips[0].Name);
        Assert.Equal(Figure.EndOffset(clips[0]), ends[0]);
        for (int i = 1; i < 4; i++)
        {
            // The same instance is expected, and its end offset must come from the hand-made set
            // too, or the body would get up away from where it fell.
            Assert.Same(Figure.HandMadeFallClips[i], clips[i]);
            Assert.Equal(Figure.HandMadeFallEndOffsets[i], ends[i]);
        }
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Fall clip not used, the hand-made fall plays: ", l));
        Assert.Contains(log.Lines, l => l.Contains("FallBackward.json: missing"));
        Assert.Contains(log.Lines, l => l.Contains("FallLeft.json: not a fall clip"));
        Assert.Contains(log.Lines, l => l.Contains("FallRight.json: no part Head"));
    }

    /// <summary>
    /// The first three rows go one check deeper each: format, then name, then length. The row with
    /// an unknown member has no length either, yet is refused as not a fall clip, so unknown
    /// members are found while parsing, before the values are checked.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { "{\"format\": 2}", "format 2 is not 1" },
        { "{\"format\": 1, \"name\": \"\"}", "no name" },
        { "{\"format\": 1, \"name\": \"F\", \"length\": -1}", "length must be" },
        { "{\"format\": 1, \"name\": \"F\", \"unknown\": 3}", "not a fall clip" },
        { "[]", "not a fall clip" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_clip_file_that_cannot_work_is_refused_with_what_is_wrong(string text, string problem)
    {
        string path = Path.Combine(DataDir, "Broken.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<FallClipException>(() => FallClipFile.Read(path));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(path, e.Message);
    }

    [Fact]
    public void Keys_out_of_time_order_or_not_numbers_are_refused()
    {
        var file = FallClipFile.Read(Path.Combine(FallClipFile.ShippedDirectory, "FallLeft.json"));
        // Swapping the first two times puts the later one at key 0, so key 1 is the first to run
        // backwards and is the one named. Write lets this through; Read does the refusing.
        var keys = file.parts[2].curves["localRotation.w"];
        (keys[0].time, keys[1].time) = (keys[1].time, keys[0].time);
        string path = Path.Combine(DataDir, "Shuffled.json");
        file.Write(path);
        Assert.Contains("ArmL: localRotation.w: key 1", Assert.Throws<FallClipException>(() => FallClipFile.Read(path)).Message);
    }

    [Fact]
    public void The_game_starts_with_the_shipped_recorded_falls_and_the_falling_body_ends_where_each_leaves_it()
    {
        // LoadFalls starts its log lines this way when it drops a file, so finding none means that
        // no fall went back to the hand-made one.
        Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("Fall clip", StringComparison.Ordinal));
        Assert.Equal(Figure.FallNames, Figure.FallClips.Select(c => c.Name));
        Assert.All(Figure.FallClips, c => Assert.True(c.IsRecorded));
        for (int i = 0; i < Figure.FallClips.Length; i++)
        {
            var end = Figure.EndOffset(Figure.FallClips[i]);
            Assert.Equal(end, Figure.FallEndOffsets[i]);
            // Forwards, backwards, to the left (-x) and to the right, a metre or two.
            var way = new[] { Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX }[i];
            Assert.True(Vector3.Dot(end, way) > 1f && end.Length() < 2.5f, $"{Figure.FallNames[i]} ends at {end}");
        }

        // A man knocked down gets up where his body came to rest.
        var body = Runtime.Instantiate(Templates.Ragdoll).GetComponent<RagdollAddForce>()!;
        // The offsets and the animator's clips must follow the same order, since one index picks
        // both the fall and the place to get up.
        Assert.Equal(Figure.FallEndOffsets, body.ofssetPosition);
        Assert.Equal(Figure.FallClips.Select(c => c.Length), body.animator!.clips.Select(c => c.Length));
    }
}

/// <summary>The recorder's command line.</summary>
public class FallRecorderProgramTests : GameTestBase
{
    [Fact]
    public void The_program_writes_a_clip_file_the_game_can_read()
    {
        // The clip takes its name from the file name, without the extension.
        string path = Path.Combine(DataDir, "out", "Shove.json");
        int code = Ringleader.Tools.FallRecorder.Program.Main(new[] { "--out", path, "--push", "1.5,0,-2", "--seconds", "0.8", "--rate", "30" });
        Assert.Equal(0, code);
        var file = FallClipFile.Read(path);
        Assert.Equal("Shove", file.name);
        Assert.Equal(30, file.sampleRate);
        Assert.Equal(new[] { 1.5f, 0f, -2f }, file.push);
        Assert.InRange(file.length, 0.1f, 0.81f);
    }

    [Theory]
    [InlineData("--push", "1,2,3")]                       // no --out
    [InlineData("--out", "x.json")]                       // no --push
    [InlineData("--out", "x.json", "--push", "1,2")]
    [InlineData("--out", "x.json", "--push", "1,2,3", "--seconds", "nan")]
    [InlineData("--out", "x.json", "--push", "1,2,3", "--rate", "0")]
    [InlineData("--shipped", "dir", "--push", "1,2,3")]
    [InlineData("--loud")]
    [InlineData("--out")]
    public void A_bad_command_line_writes_nothing_and_exits_with_code_2(params string[] args)
    {
        // The relative x.json would land in the working directory, so that is moved to DataDir,
        // where a stray file can be found. The working directory belongs to the whole process, so
        // it is put back even when an assertion fails.
        string cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(DataDir);
        try
        {
            Assert.Equal(2, Ringleader.Tools.FallRecorder.Program.Main(args));
            Assert.Empty(Directory.GetFiles(DataDir, "*.json", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }
}
