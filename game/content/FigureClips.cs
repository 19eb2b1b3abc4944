using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The clips of the man's figure and of the falling body, by name and index.</summary>
public static class FigureClips
{
    public static readonly IReadOnlyList<AnimationClipInfo> ManClips = new[]
    {
        new AnimationClipInfo(AnimationController.RunClip, 0.6f, Loop: true),
        new AnimationClipInfo(AnimationController.IdleClip, 2.0f, Loop: true),
        new AnimationClipInfo(AnimationController.WalkClip, 1.0f, Loop: true),
        new AnimationClipInfo(AnimationController.DefenceClip, 1.2f, Loop: true),
        new AnimationClipInfo("Fall_Forward", 1.0f, Loop: false),
    };

    /// <summary>Falling clips of the falling body, by index.</summary>
    public static readonly IReadOnlyList<AnimationClipInfo> FallClips = new[]
    {
        new AnimationClipInfo("FallForward", 1.0f, Loop: false),
        new AnimationClipInfo("FallBackward", 1.0f, Loop: false),
        new AnimationClipInfo("FallLeft", 1.0f, Loop: false),
        new AnimationClipInfo("FallRight", 1.0f, Loop: false),
    };

    /// <summary>Where each falling clip leaves the body, relative to its start, in the body's unturned frame.</summary>
    public static readonly IReadOnlyList<Vector3> FallEndOffsets = new[]
    {
        new Vector3(0f, 0f, 1.2f),
        new Vector3(0f, 0f, -1.0f),
        new Vector3(-1.0f, 0f, 0.2f),
        new Vector3(1.0f, 0f, 0.2f),
    };
}
