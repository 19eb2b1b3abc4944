using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level's sound: listens to the game's events and raises the sound cues. A man joining the
/// player's crowd pops, higher the faster men join, with only a few pops at once; men falling in
/// a clash near the player's leader thud, a few at once; a falling leader, the player's speed
/// pick-up, each of the last ten seconds, a won or lost level and a button each have a sound;
/// the music loop plays while the level runs. One per level scene.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Joins closer together than this, in seconds, raise the pop's pitch step by step.</summary>
    public float popStreakGap = 0.6f;

    public float popPitchStep = 0.05f;

    public float popPitchMax = 1.8f;

    /// <summary>Pops are softer than the other sounds: there are many of them.</summary>
    public float popVolume = 0.7f;

    /// <summary>At most this many pops sound within one pop's length; more are left out.</summary>
    public int maxPops = 3;

    /// <summary>At most this many clash thuds sound within <see cref="fallWindow"/> seconds.</summary>
    public int maxFalls = 2;

    public float fallWindow = 0.15f;

    /// <summary>Clashes farther than this from the player's leader are not heard.</summary>
    public float hearingDistance = 30f;

    /// <summary>The countdown sounds for the last this many seconds.</summary>
    public int countdownFrom = 10;

    private CircleController?[] _crowds = Array.Empty<CircleController?>();
    private int[] _counts = Array.Empty<int>();
    private Action?[] _onLeaderFall = Array.Empty<Action?>();
    private CircleController? _player;
    private CircleController? _fallingCrowd;
    private long _fallingFrame = -1;
    private bool _playerBoosted;
    private bool _ended;
    private bool _subscribed;

    private VoiceLimit _pops;
    private VoiceLimit _falls;
    private float _lastJoin = float.NegativeInfinity;
    private int _streak;
    private int _fallTurn;

    // Slightly different thuds one after another, without drawing on the game's generator.
    private static readonly float[] FallPitches = { 1f, 0.92f, 1.08f, 0.96f, 1.04f };

    protected override void Awake()
    {
        _pops = new VoiceLimit(maxPops, SoundBank.Seconds[SoundCues.Join]);
        _falls = new VoiceLimit(maxFalls, fallWindow);
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        EventManager.OnInitPlayersBar += OnInitCrowds;
        EventManager.OnUpdatePlayersBar += OnCrowdChanged;
        EventManager.OnStartGame += OnStart;
        EventManager.OnRestartGame += OnRestart;
        EventManager.OnTimerTick += OnTimerTick;
        EventManager.OnEndGame += OnEnd;
        Button.Pressed += OnButton;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventManager.OnInitPlayersBar -= OnInitCrowds;
        EventManager.OnUpdatePlayersBar -= OnCrowdChanged;
        EventManager.OnStartGame -= OnStart;
        EventManager.OnRestartGame -= OnRestart;
        EventManager.OnTimerTick -= OnTimerTick;
        EventManager.OnEndGame -= OnEnd;
        Button.Pressed -= OnButton;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _crowds.Length; i++)
            if (_crowds[i] is { } crowd && crowd.IsAlive()) crowd.WhenCirclesDied -= _onLeaderFall[i];
        _crowds = Array.Empty<CircleController?>();
        Audio.StopMusic();
    }

    /// <summary>The level's crowds are known: their sizes are the starting point of joins and falls.</summary>
    private void OnInitCrowds(List<PlayerUI> entries)
    {
        _crowds = new CircleController?[entries.Count];
        _counts = new int[entries.Count];
        _onLeaderFall = new Action?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var crowd = entries[i].man;
            _crowds[i] = crowd;
            _counts[i] = crowd.IsAlive() ? crowd.GetCountMans() : 0;
            if (entries[i].mainPlayer) _player = crowd;
            var c = crowd;
            _onLeaderFall[i] = () => OnLeaderFall(c);
            crowd.WhenCirclesDied += _onLeaderFall[i];
        }
    }

    private static bool Playing => !GameManager.IsEndGame;

    /// <summary>A crowd took in or lost men: the player's joins pop, falls near the player thud.</summary>
    private void OnCrowdChanged()
    {
        long frame = Runtime.Time.frameCount;
        for (int i = 0; i < _crowds.Length; i++)
        {
            var crowd = _crowds[i];
            if (crowd == null) continue;
            if (!crowd.IsAlive())
            {
                _crowds[i] = null;
                continue;
            }
            int n = crowd.GetCountMans();
            int change = n - _counts[i];
            if (change == 0) continue;
            _counts[i] = n;
            if (!Playing) continue;
            if (change > 0)
            {
                if (crowd == _player) for (int k = 0; k < change; k++) Joined();
            }
            else if (!(crowd == _fallingCrowd && frame == _fallingFrame))
            {
                Fell(crowd);
            }
        }
    }

    private void Joined()
    {
        float now = Runtime.Time.time;
        _streak = now - _lastJoin <= popStreakGap ? _streak + 1 : 0;
        _lastJoin = now;
        if (!_pops.TryStart(now)) return;
        Audio.Play(SoundCues.Join, Math.Min(popPitchMax, 1f + _streak * popPitchStep), popVolume);
    }

    private void Fell(CircleController crowd)
    {
        float volume = crowd == _player ? 1f : Nearness(crowd);
        if (volume <= 0f || !_falls.TryStart(Runtime.Time.time)) return;
        Audio.Play(SoundCues.Clash, FallPitches[_fallTurn++ % FallPitches.Length], volume);
    }

    /// <summary>A leader fell: his crowd's men fall with him under this one sound.</summary>
    private void OnLeaderFall(CircleController crowd)
    {
        _fallingCrowd = crowd;
        _fallingFrame = Runtime.Time.frameCount;
        if (crowd == _player) Audio.Play(SoundCues.LeaderFall, 0.85f, 1f);
        else Audio.Play(SoundCues.LeaderFall, 1f, Math.Max(0.5f, Nearness(crowd)));
    }

    /// <summary>1 beside the player's leader, fading to 0.4 at the edge of hearing, 0 beyond it.</summary>
    private float Nearness(CircleController crowd)
    {
        var leader = _player;
        if (!leader.IsAlive()) return 0.4f;
        float d = System.Numerics.Vector3.Distance(leader!.transform.position, crowd.transform.position);
        if (d > hearingDistance) return 0f;
        return 1f - 0.6f * d / hearingDistance;
    }

    protected override void Update()
    {
        // The pick-up has no event of its own: the player's crowd starting a boost is one.
        bool boosted = _player.IsAlive() && _player!.IsBoost;
        if (boosted && !_playerBoosted && Playing) Audio.Play(SoundCues.Speed);
        _playerBoosted = boosted;
    }

    private void OnStart()
    {
        _ended = false;
        Audio.Play(SoundCues.Button);
        Audio.PlayMusic(SoundCues.Music);
    }

    private void OnRestart()
    {
        _ended = false;
        Audio.PlayMusic(SoundCues.Music);
    }

    private void OnTimerTick(int secondsLeft)
    {
        if (!Playing || secondsLeft < 1 || secondsLeft > countdownFrom) return;
        Audio.Play(SoundCues.Tick, secondsLeft <= 3 ? 1.25f : 1f, 0.8f);
    }

    private void OnEnd(EndGameStatus status)
    {
        if (_ended) return;
        _ended = true;
        Audio.StopMusic();
        Audio.Play(status.playerWin ? SoundCues.Win : SoundCues.Lose);
    }

    private void OnButton(Button button) => Audio.Play(SoundCues.Button);

    /// <summary>At most <c>voices</c> sounds started within any <c>window</c> seconds.</summary>
    private struct VoiceLimit
    {
        private readonly float[] _starts;
        private readonly float _window;
        private int _next;

        public VoiceLimit(int voices, float window)
        {
            _starts = new float[Math.Max(1, voices)];
            Array.Fill(_starts, float.NegativeInfinity);
            _window = window;
            _next = 0;
        }

        public bool TryStart(float now)
        {
            if (now - _starts[_next] < _window) return false;
            _starts[_next] = now;
            _next = (_next + 1) % _starts.Length;
            return true;
        }
    }
}
