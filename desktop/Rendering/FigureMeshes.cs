using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The figure's clips baked into whole-man meshes: each clip sampled at a fixed number of
/// frames, every frame one mesh of the six parts in that pose. Drawing a man is choosing the
/// mesh of his clip and time; all men in the same pose go in one instanced draw.
/// </summary>
public sealed class FigureMeshes : IDisposable
{
    /// <summary>Poses baked per clip.</summary>
    public const int FramesPerClip = 24;

    // How light each part is against the crowd colour: legs a shade darker, arms a little,
    // so that a man reads as a figure and not as a blob of one colour.
    private static readonly Dictionary<FigurePart, float> PartShade = new()
    {
        [FigurePart.Torso] = 0.95f,
        [FigurePart.Head] = 1.0f,
        [FigurePart.ArmL] = 0.9f,
        [FigurePart.ArmR] = 0.9f,
        [FigurePart.LegL] = 0.75f,
        [FigurePart.LegR] = 0.75f,
    };

    private readonly FigureClip[] _clips;
    private readonly Mesh[] _meshes;

    public FigureMeshes(FigureClip[] clips)
    {
        _clips = clips;
        _meshes = new Mesh[clips.Length * FramesPerClip + 1];
        for (int c = 0; c < clips.Length; c++)
            for (int f = 0; f < FramesPerClip; f++)
                _meshes[c * FramesPerClip + f] = Bake(clips[c].Sample(FrameTime(clips[c], f)));
        _meshes[RestPose] = Bake(new FigurePose());
    }

    /// <summary>How many pose meshes there are (every clip's frames, and the rest pose last).</summary>
    public int PoseCount => _meshes.Length;

    /// <summary>The pose of a figure playing no clip.</summary>
    public int RestPose => _meshes.Length - 1;

    public Mesh this[int pose] => _meshes[pose];

    /// <summary>Vertices of one man, for the record.</summary>
    public int VerticesPerMan => _meshes[0].VertexCount;

    /// <summary>The game time within a clip at which baked frame <paramref name="frame"/> was sampled.</summary>
    public static float FrameTime(FigureClip clip, int frame) =>
        clip.Loop
            ? clip.Length * frame / FramesPerClip
            : clip.Length * frame / (FramesPerClip - 1);

    /// <summary>The baked pose nearest to <paramref name="time"/> seconds into clip <paramref name="clip"/>.</summary>
    public int PoseOf(int clip, float time)
    {
        if ((uint)clip >= (uint)_clips.Length) return RestPose;
        var c = _clips[clip];
        if (c.Length <= 0f) return clip * FramesPerClip;
        int frame;
        if (c.Loop)
        {
            float u = time / c.Length;
            u -= MathF.Floor(u);
            frame = (int)(u * FramesPerClip + 0.5f) % FramesPerClip;
        }
        else
        {
            float u = Math.Clamp(time / c.Length, 0f, 1f);
            frame = (int)(u * (FramesPerClip - 1) + 0.5f);
        }
        return clip * FramesPerClip + frame;
    }

    private static Mesh Bake(in FigurePose pose)
    {
        var data = new MeshData();
        foreach (var part in Figure.Parts)
        {
            var m = pose.PartMatrix(part, Matrix4x4.Identity);
            float s = PartShade[part.Part];
            data.AddBox(m, new Vector4(s, s, s, 1f));
        }
        return data.Upload();
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
