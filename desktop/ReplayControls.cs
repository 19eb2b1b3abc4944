using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// A replay in the window: its frames played at their own pace (each recorded frame when the
/// real time it took has passed, times the speed), Space to pause and go on, the left and
/// right keys (or - and +) for slower and faster; and a panel at the top right with the speed, the time played and the keys. The game's own camera
/// follows the player's crowd, as it did when the level was played.
/// </summary>
public sealed class ReplayControls
{
    public static readonly float[] Speeds = { 0.125f, 0.25f, 0.5f, 1f, 2f, 4f, 8f };
    private const int NormalSpeed = 3;

    /// <summary>At most this many recorded frames are played in one drawn frame, so that a slow machine still draws.</summary>
    public const int MaxFramesPerDraw = 64;

    /// <summary>Work a drawn frame spends on the session's earlier levels before the level itself plays.</summary>
    public const double CatchUpMilliseconds = 30;

    private readonly ReplayPlayer _player;
    private int _speed = NormalSpeed;
    private double _owed; // real seconds of play owed to the replay
    private bool _reportedEnd;

    private readonly double _length; // game seconds of the level, summed once

    public ReplayControls(ReplayPlayer player)
    {
        _player = player;
        _length = player.Replay.Seconds;
    }

    public ReplayPlayer Player => _player;

    public bool Paused { get; private set; }

    public float Speed => Speeds[_speed];

    public void TogglePause() => Paused = !Paused;

    public void Faster() => _speed = Math.Min(_speed + 1, Speeds.Length - 1);

    public void Slower() => _speed = Math.Max(_speed - 1, 0);

    /// <summary>The playback keys; true when one was taken.</summary>
    public bool HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Space: TogglePause(); return true;
            case KeyboardKey.Right: case KeyboardKey.Equal: case KeyboardKey.KpAdd: Faster(); return true;
            case KeyboardKey.Left: case KeyboardKey.Minus: case KeyboardKey.KpSubtract: Slower(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Plays the recorded frames that <paramref name="realSeconds"/> of real time at the chosen
    /// speed cover (exactly one with <paramref name="oneFrame"/>, as a screenshot run does).
    /// </summary>
    public void Advance(float realSeconds, bool oneFrame)
    {
        if (_player.CatchingUp)
        {
            // The session's earlier levels first, as fast as they run, a few hundredths of a second of work a frame.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (_player.CatchingUp && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < CatchUpMilliseconds) _player.StepFrame();
        }
        else if (oneFrame)
        {
            _player.StepFrame();
        }
        else if (!Paused && !_player.Done)
        {
            _owed += realSeconds * Speed;
            var frames = _player.Replay.Frames;
            for (int n = 0; n < MaxFramesPerDraw && !_player.Done; n++)
            {
                double need = frames[_player.Frame].FrameTime;
                if (_owed < need) break;
                _owed -= need;
                _player.StepFrame();
            }
            if (_owed > 0.25) _owed = 0.25; // a stall is not made up for all at once
        }
        if (_player.Done && !_reportedEnd)
        {
            _reportedEnd = true;
            Console.WriteLine(_player.ResultLine());
            if (_player.Mismatch() is { } mismatch) Console.Error.WriteLine("Ringleader: " + mismatch);
        }
    }

    /// <summary>
    /// The playback panel at the top right, clear of the timer, the crowd column, the banner and
    /// the arrows along the edges: what plays, how fast and how far, a progress line along its
    /// foot, and the keys.
    /// </summary>
    public void Draw(OverlayRenderer overlay, int w, int h)
    {
        float k = h / 720f;
        float width = 430f * k, height = 78f * k;
        float left = w - width - 44f * k, top = 18f * k;
        var panel = new Rectangle(left, top, width, height);
        Raylib.DrawRectangleRounded(panel, 0.35f, 8, new Raylib_cs.Color(10, 14, 24, 200));
        var replay = _player.Replay;
        float done = _player.CatchingUp
            ? _player.Frame / (float)Math.Max(1, replay.LevelStartFrame)
            : replay.LevelFrames == 0 ? 1f : _player.LevelFrame / (float)replay.LevelFrames;
        float line = MathF.Max(3f, 5f * k);
        float inset = 18f * k;
        Raylib.DrawRectangle((int)(left + inset), (int)(top + height - line - 8f * k), (int)(width - 2 * inset), (int)line, new Raylib_cs.Color(60, 66, 84, 255));
        Raylib.DrawRectangle((int)(left + inset), (int)(top + height - line - 8f * k), (int)((width - 2 * inset) * Math.Clamp(done, 0f, 1f)), (int)line, new Raylib_cs.Color(255, 205, 60, 255));

        string state = _player.CatchingUp ? $"Replay: catching up to level {replay.Level.Level + 1}" : _player.Done ? "Replay ended" : Paused ? "Replay paused" : "Replay";
        string speed = Speed >= 1f ? Speed.ToString("0", CultureInfo.InvariantCulture) : "1/" + (1f / Speed).ToString("0", CultureInfo.InvariantCulture);
        string title = _player.CatchingUp ? state : string.Create(CultureInfo.InvariantCulture, $"{state}  \u00d7{speed}   {Clock(_player.Seconds)} / {Clock(_length)}");
        const string keys = "Space: pause   Left, Right: slower, faster   Esc: menu";
        float titleSize = MathF.Round(24f * k), keySize = MathF.Round(16f * k);
        var ts = overlay.MeasureRichText(title, titleSize);
        overlay.DrawRichText(title, new Vector2(left + inset + ts.X * 0.5f, top + 20f * k), titleSize, new Engine.Color(1f, 1f, 1f), outline: false);
        var ks = overlay.MeasureRichText(keys, keySize);
        overlay.DrawRichText(keys, new Vector2(left + inset + ks.X * 0.5f, top + 45f * k), keySize, new Engine.Color(0.78f, 0.83f, 0.94f), outline: false);
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
