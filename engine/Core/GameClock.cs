namespace Ringleader.Engine;

/// <summary>The frame clock: frame time, game time (scaled, for pausing) and the frame count.</summary>
public sealed class GameClock
{
    private double _time;
    private double _unscaledTime;

    /// <summary>Game seconds of the current frame (frame time times <see cref="timeScale"/>).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Wall seconds of the current frame, as the host measured it.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the program started.</summary>
    public float time => (float)_time;

    public double timeAsDouble => _time;

    public float unscaledTime => (float)_unscaledTime;

    public double unscaledTimeAsDouble => _unscaledTime;

    public long frameCount { get; private set; }

    /// <summary>1 for normal play, 0 while paused.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Puts the clock where another run's clock stood (a replayed level starts where it started).</summary>
    public void Restore(double time, double unscaledTime, long frames, float scale)
    {
        _time = time;
        _unscaledTime = unscaledTime;
        frameCount = frames;
        timeScale = scale;
    }

    internal void Advance(float frameTime)
    {
        if (frameTime < 0f || float.IsNaN(frameTime)) frameTime = 0f;
        frameCount++;
        unscaledDeltaTime = frameTime;
        deltaTime = frameTime * timeScale;
        _time += deltaTime;
        _unscaledTime += frameTime;
    }
}
