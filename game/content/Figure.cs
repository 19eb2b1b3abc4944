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

/// <summary>A clip of the figure: poses at key times, sampled with linear blending.</summary>
public sealed class FigureClip
{
    public FigureClip(string name, bool loop, params (float Time, FigurePose Pose)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one key", nameof(keys));
        Name = name;
        Loop = loop;
        Keys = keys;
        Length = keys[^1].Time;
    }

    public string Name { get; }
    public bool Loop { get; }
    public float Length { get; }
    public IReadOnlyList<(float Time, FigurePose Pose)> Keys { get; }

    public AnimationClipInfo Info => new(Name, Length, Loop);

    /// <summary>The pose at <paramref name="time"/> seconds into the clip.</summary>
    public FigurePose Sample(float time)
    {
        if (Length <= 0f) return Keys[0].Pose;
        time = Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);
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

    /// <summary>A fall: the figure pitches (or rolls) down to lie flat, sliding to where the fall ends.</summary>
    private static FigureClip Fall(string name, Vector3 end, float pitch, float roll) => new(name, false,
        (0f, new FigurePose()),
        (0.25f, new FigurePose { RootOffset = end * 0.35f, RootPitch = pitch * 0.35f, RootRoll = roll * 0.35f, ArmL = new(-70, -30), ArmR = new(-70, 30), LegL = new(10), LegR = new(-10) }),
        (0.55f, new FigurePose { RootOffset = end * 0.85f + new Vector3(0, 0.15f, 0), RootPitch = pitch * 0.95f, RootRoll = roll * 0.95f, ArmL = new(-150, -40), ArmR = new(-150, 40), LegL = new(15), LegR = new(-5) }),
        (0.8f, new FigurePose { RootOffset = end + new Vector3(0, 0.15f, 0), RootPitch = pitch, RootRoll = roll, ArmL = new(-170, -60), ArmR = new(-170, 60), LegL = new(5, -8), LegR = new(0, 8) }),
        (1.0f, new FigurePose { RootOffset = end + new Vector3(0, 0.15f, 0), RootPitch = pitch, RootRoll = roll, ArmL = new(-175, -65), ArmR = new(-175, 65), LegL = new(5, -10), LegR = new(0, 10) }));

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
        new(AnimationController.DefenceClip, true,
            (0f, new FigurePose { RootOffset = new Vector3(0, -0.12f, 0), RootPitch = 8f, ArmL = new(-80, -25), ArmR = new(-80, 25), LegL = new(-18, -8), LegR = new(14, 8) }),
            (0.6f, new FigurePose { RootOffset = new Vector3(0, -0.16f, 0), RootPitch = 10f, ArmL = new(-88, -22), ArmR = new(-88, 22), LegL = new(-20, -8), LegR = new(16, 8) }),
            (1.2f, new FigurePose { RootOffset = new Vector3(0, -0.12f, 0), RootPitch = 8f, ArmL = new(-80, -25), ArmR = new(-80, 25), LegL = new(-18, -8), LegR = new(14, 8) })),
        Fall("Fall_Forward", new Vector3(0, 0, 0.9f), 88f, 0f),
    };

    /// <summary>Where each falling clip of the falling body leaves it, in its unturned frame.</summary>
    public static readonly Vector3[] FallEndOffsets =
    {
        new(0f, 0f, 1.2f),
        new(0f, 0f, -1.0f),
        new(-1.0f, 0f, 0.2f),
        new(1.0f, 0f, 0.2f),
    };

    /// <summary>The falling body's clips, by index: forwards, backwards, to the left, to the right.</summary>
    public static readonly FigureClip[] FallClips =
    {
        Fall("FallForward", FallEndOffsets[0], 88f, 0f),
        Fall("FallBackward", FallEndOffsets[1], -88f, 0f),
        Fall("FallLeft", FallEndOffsets[2], 0f, 88f),
        Fall("FallRight", FallEndOffsets[3], 0f, -88f),
    };

    public static IReadOnlyList<AnimationClipInfo> Infos(FigureClip[] clips) => clips.Select(c => c.Info).ToArray();
}
