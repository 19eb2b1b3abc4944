using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The parts of the stylised man, in drawing order; the torso carries the crowd colour.</summary>
public enum FigurePart { Torso, Head, ArmL, ArmR, LegL, LegR }

/// <summary>
/// One part of the figure: a box hung from a pivot (a shoulder, a hip, the neck) in the figure's
/// space, in metres. The box's centre lies at <see cref="Pivot"/> + <see cref="Offset"/> when the part
/// is not turned.
/// </summary>
public readonly record struct PartShape(FigurePart Part, Vector3 Pivot, Vector3 Offset, Vector3 Size);

/// <summary>A pose of the whole figure: the root's lift and turn, and each part's swing.</summary>
public struct FigurePose
{
    public const int PartCount = 6;

    /// <summary>Where the figure's root sits relative to the man, in his unturned frame.</summary>
    public Vector3 RootOffset;

    /// <summary>Pitch (forward lean, about +x) and roll (about +z) of the whole figure, in degrees.</summary>
    public float RootPitch, RootRoll;

    /// <summary>Each part's turn about its pivot: pitch (swing forwards and back) and roll (sideways), in degrees.</summary>
    public PartAngles Torso, Head, ArmL, ArmR, LegL, LegR;

    public readonly PartAngles this[FigurePart part] => part switch
    {
        FigurePart.Torso => Torso,
        FigurePart.Head => Head,
        FigurePart.ArmL => ArmL,
        FigurePart.ArmR => ArmR,
        FigurePart.LegL => LegL,
        _ => LegR,
    };

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t) => new()
    {
        RootOffset = Vector3.Lerp(a.RootOffset, b.RootOffset, t),
        RootPitch = a.RootPitch + (b.RootPitch - a.RootPitch) * t,
        RootRoll = a.RootRoll + (b.RootRoll - a.RootRoll) * t,
        Torso = PartAngles.Lerp(a.Torso, b.Torso, t),
        Head = PartAngles.Lerp(a.Head, b.Head, t),
        ArmL = PartAngles.Lerp(a.ArmL, b.ArmL, t),
        ArmR = PartAngles.Lerp(a.ArmR, b.ArmR, t),
        LegL = PartAngles.Lerp(a.LegL, b.LegL, t),
        LegR = PartAngles.Lerp(a.LegR, b.LegR, t),
    };

    /// <summary>The world-from-figure matrix of one part for a man at <paramref name="man"/>.</summary>
    public readonly Matrix4x4 PartMatrix(in PartShape shape, Matrix4x4 man)
    {
        var angles = this[shape.Part];
        var partTurn = MathUtil.Euler(angles.Pitch, 0f, angles.Roll);
        var local = Matrix4x4.CreateScale(shape.Size)
                    * Matrix4x4.CreateTranslation(shape.Offset)
                    * Matrix4x4.CreateFromQuaternion(partTurn)
                    * Matrix4x4.CreateTranslation(shape.Pivot);
        var root = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(RootPitch, 0f, RootRoll))
                   * Matrix4x4.CreateTranslation(RootOffset);
        return local * root * man;
    }
}

public readonly record struct PartAngles(float Pitch, float Roll = 0f)
{
    public static PartAngles Lerp(PartAngles a, PartAngles b, float t) => new(a.Pitch + (b.Pitch - a.Pitch) * t, a.Roll + (b.Roll - a.Roll) * t);
}

/// <summary>
/// A clip of the figure: either poses at key times, sampled with linear blending, or a recorded
/// motion, each part's object pose (position, rotation and scale in the figure's frame) given by
/// curves.
/// </summary>
public sealed class FigureClip
{
    private readonly PartCurves[]? _recorded;

    public FigureClip(string name, bool loop, params (float Time, FigurePose Pose)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one key", nameof(keys));
        Name = name;
        Loop = loop;
        Keys = keys;
        Length = keys[^1].Time;
    }

    /// <summary>A recorded clip that holds its last pose: one set of curves per figure part, in the parts' order.</summary>
    public FigureClip(string name, float length, PartCurves[] parts)
    {
        if (parts.Length != Figure.Parts.Length) throw new ArgumentException($"a recorded clip needs {Figure.Parts.Length} parts", nameof(parts));
        Name = name;
        Loop = false;
        Keys = Array.Empty<(float, FigurePose)>();
        Length = MathF.Max(0f, length);
        _recorded = parts;
        // The recorder keys a part only when it has moved or turned far enough, so between keys a
        // limb can dip a few centimetres into the ground the body never went through: the clip
        // lifts the whole figure by that much, sampled as finely as a frame.
        int samples = (int)MathF.Ceiling(Length * LiftRate) + 1;
        _lift = new float[samples];
        bool any = false;
        for (int i = 0; i < samples; i++)
        {
            float t = MathF.Min(Length, i / LiftRate);
            float lowest = float.MaxValue;
            for (int p = 0; p < parts.Length; p++)
            {
                var m = RecordedMatrix(p, t);
                for (int k = 0; k < 8; k++)
                    lowest = MathF.Min(lowest, Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m).Y);
            }
            _lift[i] = lowest < 0f ? -lowest : 0f;
            any |= _lift[i] > 0f;
        }
        if (!any) _lift = null;
    }

    private const float LiftRate = 60f;
    private readonly float[]? _lift;

    private Matrix4x4 RecordedMatrix(int part, float time)
    {
        var shape = Figure.Parts[part];
        return Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset) * _recorded![part].Pose(time);
    }

    /// <summary>How far a recorded clip lifts the figure at a time so that no part is under the ground.</summary>
    private float Lift(float time)
    {
        if (_lift == null) return 0f;
        float u = time * LiftRate;
        int i = Math.Clamp((int)u, 0, _lift.Length - 1);
        int j = Math.Min(i + 1, _lift.Length - 1);
        float f = Math.Clamp(u - i, 0f, 1f);
        return _lift[i] + (_lift[j] - _lift[i]) * f;
    }

    public string Name { get; }
    public bool Loop { get; }
    public float Length { get; }

    /// <summary>The key poses; none for a recorded clip.</summary>
    public IReadOnlyList<(float Time, FigurePose Pose)> Keys { get; }

    /// <summary>True for a recorded clip (curves per part rather than key poses).</summary>
    public bool IsRecorded => _recorded != null;

    /// <summary>The recorded curves of each part; null for a clip of key poses.</summary>
    public IReadOnlyList<PartCurves>? Recorded => _recorded;

    public AnimationClipInfo Info => new(Name, Length, Loop);

    private float ClipTime(float time) =>
        Length <= 0f ? 0f : Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);

    /// <summary>The pose at <paramref name="time"/> seconds into a clip of key poses.</summary>
    public FigurePose Sample(float time)
    {
        if (_recorded != null) throw new InvalidOperationException($"{Name} is recorded: it has no key poses (use PartMatrix)");
        if (Length <= 0f) return Keys[0].Pose;
        time = ClipTime(time);
        for (int i = 1; i < Keys.Count; i++)
        {
            if (time > Keys[i].Time) continue;
            var (t0, p0) = Keys[i - 1];
            var (t1, p1) = Keys[i];
            float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            return FigurePose.Lerp(p0, p1, u);
        }
        return Keys[^1].Pose;
    }

    /// <summary>
    /// The figure-space matrix of the unit box of part <paramref name="part"/> (an index into
    /// <see cref="Figure.Parts"/>) at <paramref name="time"/> seconds into the clip.
    /// </summary>
    public Matrix4x4 PartMatrix(int part, float time)
    {
        if (_recorded == null) return Sample(time).PartMatrix(Figure.Parts[part], Matrix4x4.Identity);
        float t = ClipTime(time);
        var m = RecordedMatrix(part, t);
        m.M42 += Lift(t);
        return m;
    }
}

/// <summary>A recorded part: its object's local position, rotation and scale in the figure's frame, as ten curves.</summary>
public sealed class PartCurves
{
    public PartCurves(IReadOnlyList<AnimationCurve> curves)
    {
        if (curves.Count != 10) throw new ArgumentException("a part needs ten curves", nameof(curves));
        Curves = curves;
    }

    /// <summary>In the recorder's order: position x, y, z; rotation x, y, z, w; scale x, y, z.</summary>
    public IReadOnlyList<AnimationCurve> Curves { get; }

    public Vector3 Position(float t) => new(Curves[0].Evaluate(t), Curves[1].Evaluate(t), Curves[2].Evaluate(t));

    public Quaternion Rotation(float t)
    {
        var q = new Quaternion(Curves[3].Evaluate(t), Curves[4].Evaluate(t), Curves[5].Evaluate(t), Curves[6].Evaluate(t));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public Vector3 Scale(float t) => new(Curves[7].Evaluate(t), Curves[8].Evaluate(t), Curves[9].Evaluate(t));

    /// <summary>The part object's matrix in the figure's frame at <paramref name="t"/>.</summary>
    public Matrix4x4 Pose(float t) =>
        Matrix4x4.CreateScale(Scale(t)) * Matrix4x4.CreateFromQuaternion(Rotation(t)) * Matrix4x4.CreateTranslation(Position(t));
}

/// <summary>The stylised low-poly man: six boxes, and his clips.</summary>
public static class Figure
{
    /// <summary>The parts, in metres, for a man 1.8 tall with his feet at height 0 and facing +z.</summary>
    public static readonly PartShape[] Parts =
    {
        new(FigurePart.Torso, new Vector3(0, 0.95f, 0), new Vector3(0, 0.30f, 0), new Vector3(0.50f, 0.62f, 0.30f)),
        new(FigurePart.Head, new Vector3(0, 1.58f, 0), new Vector3(0, 0.16f, 0), new Vector3(0.34f, 0.34f, 0.34f)),
        new(FigurePart.ArmL, new Vector3(-0.33f, 1.50f, 0), new Vector3(0, -0.30f, 0), new Vector3(0.15f, 0.62f, 0.15f)),
        new(FigurePart.ArmR, new Vector3(0.33f, 1.50f, 0), new Vector3(0, -0.30f, 0), new Vector3(0.15f, 0.62f, 0.15f)),
        new(FigurePart.LegL, new Vector3(-0.13f, 0.95f, 0), new Vector3(0, -0.47f, 0), new Vector3(0.19f, 0.95f, 0.20f)),
        new(FigurePart.LegR, new Vector3(0.13f, 0.95f, 0), new Vector3(0, -0.47f, 0), new Vector3(0.19f, 0.95f, 0.20f)),
    };

    private static FigurePose Stride(float swing, float lean, float bob, float elbowsOut = 6f) => new()
    {
        RootOffset = new Vector3(0, bob, 0),
        RootPitch = lean,
        ArmL = new PartAngles(swing, -elbowsOut),
        ArmR = new PartAngles(-swing, elbowsOut),
        LegL = new PartAngles(-swing * 0.9f),
        LegR = new PartAngles(swing * 0.9f),
    };

    private static FigurePose Stand(float breathe, float armsOut = 6f) => new()
    {
        RootOffset = new Vector3(0, breathe, 0),
        ArmL = new PartAngles(2f, -armsOut),
        ArmR = new PartAngles(2f, armsOut),
        Head = new PartAngles(breathe * 40f),
    };

    /// <summary>
    /// Where a pose puts the figure's body: the centre of its parts, each weighted by its volume,
    /// in the man's unturned frame.
    /// </summary>
    public static Vector3 BodyCentre(in FigurePose pose)
    {
        var sum = Vector3.Zero;
        float volume = 0f;
        foreach (var part in Parts)
        {
            float v = part.Size.X * part.Size.Y * part.Size.Z;
            sum += pose.PartMatrix(part, Matrix4x4.Identity).Translation * v;
            volume += v;
        }
        return sum / volume;
    }

    /// <summary>The height of the lowest corner of any part in a pose.</summary>
    private static float Lowest(in FigurePose pose)
    {
        float lowest = float.MaxValue;
        foreach (var part in Parts)
        {
            var m = pose.PartMatrix(part, Matrix4x4.Identity);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                lowest = MathF.Min(lowest, Vector3.Transform(corner, m).Y);
            }
        }
        return lowest;
    }

    /// <summary>The pose raised or lowered so that its lowest corner touches the ground.</summary>
    private static FigurePose OnGround(FigurePose pose)
    {
        pose.RootOffset.Y -= Lowest(pose);
        return pose;
    }

    /// <summary>
    /// A fall: the figure topples forwards or back (<paramref name="pitch"/>) or onto its side
    /// (<paramref name="roll"/>) to lie flat on the ground, sliding as it goes so that the lying
    /// body's centre comes to rest at <paramref name="rest"/>: that is where the man gets up.
    /// Every key of the fall touches the ground and none goes through it. A body falling onto its
    /// side keeps its arms and legs along it rather than spread, or they would dig into the ground.
    /// </summary>
    private static FigureClip Fall(string name, Vector3 rest, float pitch, float roll)
    {
        float spread = roll != 0f ? 0f : 1f;
        // A leg swung against the topple would dig in: legs swing the way the body goes.
        float legs = MathF.Sign(pitch);
        var keys = new (float Time, FigurePose Pose)[]
        {
            (0f, new FigurePose()),
            (0.25f, new FigurePose { RootPitch = pitch * 0.35f, RootRoll = roll * 0.35f, ArmL = new(-70, -30 * spread), ArmR = new(-70, 30 * spread), LegL = new(10 * legs), LegR = new(3 * legs) }),
            (0.55f, new FigurePose { RootPitch = pitch * 0.95f, RootRoll = roll * 0.95f, ArmL = new(-150, -40 * spread), ArmR = new(-150, 40 * spread), LegL = new(15 * legs), LegR = new(5 * legs) }),
            (0.8f, new FigurePose { RootPitch = pitch, RootRoll = roll, ArmL = new(-170, -60 * spread), ArmR = new(-170, 60 * spread), LegL = new(5 * legs, -8 * spread), LegR = new(0, 8 * spread) }),
            (1.0f, new FigurePose { RootPitch = pitch, RootRoll = roll, ArmL = new(-175, -65 * spread), ArmR = new(-175, 65 * spread), LegL = new(5 * legs, -10 * spread), LegR = new(0, 10 * spread) }),
        };
        var lying = OnGround(keys[^1].Pose);
        var centre = BodyCentre(lying);
        var slide = new Vector3(rest.X - centre.X, 0f, rest.Z - centre.Z);
        float[] slid = { 0f, 0.35f, 0.85f, 1f, 1f };
        for (int i = 0; i < keys.Length; i++)
        {
            var pose = keys[i].Pose;
            pose.RootOffset = slide * slid[i];
            keys[i].Pose = OnGround(pose);
        }
        return new(name, false, keys);
    }

    /// <summary>Where each hand-made fall leaves the body lying, in its unturned frame.</summary>
    public static readonly Vector3[] HandMadeFallEndOffsets =
    {
        new(0f, 0f, 1.2f),
        new(0f, 0f, -1.0f),
        new(-1.0f, 0f, 0.2f),
        new(1.0f, 0f, 0.2f),
    };

    /// <summary>The man's clips, in index order; the names are the ones the game asks for.</summary>
    public static readonly FigureClip[] ManClips =
    {
        new(AnimationController.RunClip, true,
            (0f, Stride(55f, 12f, 0.02f)), (0.15f, Stride(0f, 12f, 0.10f)), (0.30f, Stride(-55f, 12f, 0.02f)),
            (0.45f, Stride(0f, 12f, 0.10f)), (0.60f, Stride(55f, 12f, 0.02f))),
        new(AnimationController.IdleClip, true,
            (0f, Stand(0f)), (1.0f, Stand(0.025f)), (2.0f, Stand(0f))),
        new(AnimationController.WalkClip, true,
            (0f, Stride(25f, 2f, 0f, 3f)), (0.25f, Stride(0f, 2f, 0.04f, 3f)), (0.5f, Stride(-25f, 2f, 0f, 3f)),
            (0.75f, Stride(0f, 2f, 0.04f, 3f)), (1.0f, Stride(25f, 2f, 0f, 3f))),
        // The stance of a standing crowd: arms up, feet apart and planted on the ground.
        new(AnimationController.DefenceClip, true,
            (0f, OnGround(new FigurePose { RootPitch = 8f, ArmL = new(-80, -25), ArmR = new(-80, 25), LegL = new(-18, -8), LegR = new(14, 8) })),
            (0.6f, OnGround(new FigurePose { RootPitch = 10f, ArmL = new(-88, -22), ArmR = new(-88, 22), LegL = new(-20, -8), LegR = new(16, 8) })),
            (1.2f, OnGround(new FigurePose { RootPitch = 8f, ArmL = new(-80, -25), ArmR = new(-80, 25), LegL = new(-18, -8), LegR = new(14, 8) }))),
        Fall("Fall_Forward", new Vector3(0, 0, 1.2f), 88f, 0f),
    };

    /// <summary>
    /// A sit man riding on the shoulders of the man below: his hips lowered onto the other's
    /// shoulders, legs astride the other's head and hanging in front, arms up and waving. With the
    /// column's step of 0.9 between riders, each sits on the shoulders of the one below.
    /// </summary>
    private static FigurePose Ride(float wave) => new()
    {
        RootOffset = new Vector3(0f, -0.36f, -0.08f),
        RootPitch = -4f,
        LegL = new PartAngles(-38f, -24f),
        LegR = new PartAngles(-38f, 24f),
        ArmL = new PartAngles(-150f + wave, -28f),
        ArmR = new PartAngles(-150f - wave, 28f),
        Head = new PartAngles(-6f),
    };

    /// <summary>The sit man's clip: riding and cheering.</summary>
    public static readonly FigureClip[] SitClips =
    {
        new("Ride", true, (0f, Ride(-14f)), (0.45f, Ride(14f)), (0.9f, Ride(-14f))),
    };

    /// <summary>The names of the falls, by index: forwards, backwards, to the left, to the right.</summary>
    public static readonly string[] FallNames = { "FallForward", "FallBackward", "FallLeft", "FallRight" };

    /// <summary>The hand-made falls, by index: forwards, backwards, to the left, to the right.</summary>
    public static readonly FigureClip[] HandMadeFallClips =
    {
        Fall(FallNames[0], HandMadeFallEndOffsets[0], 88f, 0f),
        Fall(FallNames[1], HandMadeFallEndOffsets[1], -88f, 0f),
        Fall(FallNames[2], HandMadeFallEndOffsets[2], 0f, 88f),
        Fall(FallNames[3], HandMadeFallEndOffsets[3], 0f, -88f),
    };

    /// <summary>
    /// The falling body's clips, by index: the recorded falls read at program start, each one
    /// the hand-made fall of its name where its file could not be used.
    /// </summary>
    public static FigureClip[] FallClips { get; private set; } = HandMadeFallClips;

    /// <summary>Where each of <see cref="FallClips"/> leaves the body lying, in its unturned frame.</summary>
    public static Vector3[] FallEndOffsets { get; private set; } = HandMadeFallEndOffsets;

    /// <summary>Sets the falls the falling body plays, with where each leaves the body.</summary>
    public static void UseFalls(FigureClip[] clips, Vector3[] endOffsets)
    {
        if (clips.Length != endOffsets.Length) throw new ArgumentException("one end offset per clip", nameof(endOffsets));
        FallClips = clips;
        FallEndOffsets = endOffsets;
    }

    /// <summary>
    /// Where a clip leaves the body, relative to where it started, along the ground: the move of the
    /// centre of its parts (each weighted by its volume) from the clip's start to its end.
    /// </summary>
    public static Vector3 EndOffset(FigureClip clip)
    {
        var moved = PartsCentre(clip, clip.Length) - PartsCentre(clip, 0f);
        return new Vector3(moved.X, 0f, moved.Z);
    }

    /// <summary>The centre of the figure's parts in a clip at a time, each weighted by its volume.</summary>
    public static Vector3 PartsCentre(FigureClip clip, float time)
    {
        var sum = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < Parts.Length; i++)
        {
            float v = Parts[i].Size.X * Parts[i].Size.Y * Parts[i].Size.Z;
            sum += clip.PartMatrix(i, time).Translation * v;
            volume += v;
        }
        return sum / volume;
    }

    /// <summary>The height of the lowest corner of any part in a clip at a time.</summary>
    public static float LowestPoint(FigureClip clip, float time)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < Parts.Length; i++)
        {
            var m = clip.PartMatrix(i, time);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                lowest = MathF.Min(lowest, Vector3.Transform(corner, m).Y);
            }
        }
        return lowest;
    }

    public static IReadOnlyList<AnimationClipInfo> Infos(FigureClip[] clips) => clips.Select(c => c.Info).ToArray();
}
