using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Records a fall: builds the figure standing at the origin facing +z, lets it go with a push on
/// its torso, and samples every part at a fixed rate from the moment it is let go.
/// </summary>
public static class FallRecorder
{
    /// <summary>
    /// The pushes of the shipped falls, by fall index: forwards, backwards, to the left, to the
    /// right. A man pushed over forwards or backwards by these comes to rest about 1.2 m from where
    /// he stood; one pushed sideways topples over a foot and rolls, further whatever the push.
    /// </summary>
    public static readonly Vector3[] ShippedPushes =
    {
        new(0f, 0f, 1.2f),
        new(0f, 0f, -1.2f),
        new(-2.4f, 0f, 0f),
        new(2.4f, 0f, 0f),
    };

    /// <summary>
    /// The shipped falls last as long as a knocked-down man stays down: he gets up where his body
    /// lies at the clip's end, so a body still rolling after that would not be where he stands up.
    /// </summary>
    public const float ShippedSeconds = 1.5f;
    public const int ShippedRate = 60;

    /// <summary>
    /// Records in the current runtime (a fresh one: the figure must be alone in it) and returns the
    /// clip file. <paramref name="seconds"/> of motion are sampled <paramref name="sampleRate"/>
    /// times a second after a wait of <paramref name="delay"/> seconds.
    /// </summary>
    public static FallClipFile Record(string name, Vector3 push, float seconds, int sampleRate, float delay = 0f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the rate must be at least 1 a second");
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the recording must last some time");
        var helper = RagdollFigure.Build(Vector3.Zero, Quaternion.Identity, push, delay);
        var parts = RagdollFigure.PartsOf(helper);
        var items = parts.Select(p => new AnimationRecorderItem(p.SceneObject.name, p)).ToArray();
        float dt = 1f / sampleRate;
        int waited = 0, most = (int)MathF.Ceiling(MathF.Max(0f, delay) * sampleRate) + 10;
        while (!helper.IsReleased)
        {
            if (++waited > most) throw new InvalidOperationException("the figure was never let go");
            Runtime.Step(dt);
        }
        foreach (var item in items) item.AddFrame(0f);
        int frames = (int)MathF.Round(seconds * sampleRate);
        for (int f = 1; f <= frames; f++)
        {
            Runtime.Step(dt);
            foreach (var item in items) item.AddFrame(f * dt);
        }
        CloseAtRest(items, parts);
        return FallClipFile.From(name, sampleRate, push, items);
    }

    /// <summary>
    /// Ends every curve on the pose the figure came to rest in: at the time of the recording's last
    /// key, each curve that stopped earlier gets one more key with its part's final value. (A part
    /// that settled by less than the thresholds would otherwise end the clip a little off where it
    /// lies.)
    /// </summary>
    private static void CloseAtRest(AnimationRecorderItem[] items, Transform[] parts)
    {
        float end = 0f;
        foreach (var item in items)
            foreach (var curve in item.Properties.Values)
                if (curve.length > 0) end = MathF.Max(end, curve.keys[^1].time);
        for (int i = 0; i < items.Length; i++)
        {
            var t = parts[i];
            var p = t.localPosition;
            var q = t.localRotation;
            var s = t.localScale;
            float[] values = { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, s.X, s.Y, s.Z };
            for (int c = 0; c < AnimationRecorderItem.CurveNames.Length; c++)
            {
                var curve = items[i].Properties[AnimationRecorderItem.CurveNames[c]];
                if (curve.length == 0 || curve.keys[^1].time < end) curve.AddKey(new Keyframe(end, values[c]));
            }
        }
    }
}
