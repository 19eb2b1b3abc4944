/*
 * Runs seeded game sessions, collects the replays their recorder raises through LevelFinished, and
 * feeds those replays to a ReplayPlayer that must reach the same state. Settings writes the
 * settings directory that recording and playback share, Trace turns the world into one string per
 * frame, and PlayBack and AssertSameFrames compare the two runs. Handlers are attached before the
 * first step, the result line is read before Close, and Close raises LevelFinished for the level
 * still in progress. Recording and playback are both reached through static lookups such as MainUI
 * and PlayerData.Instance, so one is closed before the next is built. Two further tests work on
 * the file format alone, without a session.
 */
using System.Text.Json.Nodes;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// Levels recorded as they are played and played back from their replays: the same result line,
/// the same crowds and the same men in the same places, frame by frame; and the replays that
/// cannot be played are refused with one line.
/// </summary>
public sealed class ReplayTests : SessionTestBase
{
    /// <summary>
    /// The six hex digits from a new Guid keep repeated calls with one name apart, so a test can
    /// ask for "p" several times and no player finds files left by another.
    /// </summary>
    private string NewDir(string name)
    {
        var d = Path.Combine(DataDir, name + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Settings that play <paramref name="rules"/>, the designers' numbers changed by <paramref name="change"/>.</summary>
    private string Settings(PlayerDataEnum rules, Action<JsonNode>? change = null)
    {
        var dir = NewDir("settings");
        // The rule set goes in by its enum name, for example { "gameVersion": "StackVersion" },
        // which the settings loader accepts as well as a number.
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.PlayerDataFile), $"{{ \"gameVersion\": \"{rules}\" }}");
        // The shipped file carries comments, which the JSON parser rejects by default, hence Skip.
        // They are lost in the parsed tree, so the file written below is plain JSON.
        var data = JsonNode.Parse(GameSettingsFiles.ReadShippedDefault(GameSettingsFiles.DataInstallerFile),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The change edits the parsed tree before it is written, so all numbers it leaves alone
        // keep their shipped values and the file stays complete enough to load.
        change?.Invoke(data);
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.DataInstallerFile), data.ToJsonString());
        return dir;
    }

    /// <summary>Where every crowd and every man stands after a frame, and how many men each crowd has.</summary>
    private static string Trace(World world)
    {
        // Two traces are equal only if crowds and men come out of FindObjectsOfType in the same
        // order, so a changed object order shows up as a difference even when the positions agree.
        var sb = new System.Text.StringBuilder();
        foreach (var crowd in world.FindObjectsOfType<CircleController>())
        {
            var p = crowd.transform.position;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{crowd.Name}:{crowd.GetCountMans()}@{p.X:R},{p.Z:R};");
        }
        // The men are folded into one number to keep a frame's trace short. Each step multiplies
        // by 31 before adding the next coordinate's bits, so order matters: one man at (0, 0, 0)
        // takes 17 to 527, then 16337, then 506447.
        long h = 17;
        foreach (var man in world.FindObjectsOfType<ColliderMan>())
        {
            var p = man.transform.position;
            h = h * 31 + BitConverter.SingleToInt32Bits(p.X);
            h = h * 31 + BitConverter.SingleToInt32Bits(p.Y);
            h = h * 31 + BitConverter.SingleToInt32Bits(p.Z);
        }
        return sb.Append(h).ToString();
    }

    /// <summary>Plays the replay back headless, tracing every frame.</summary>
    private (ReplayPlayer Player, List<string> Traces) PlayBack(Replay replay, string settings)
    {
        // The replay goes through Write and Read first, so a value lost by the file format makes
        // the playback differ too. The player gets a data directory of its own, apart from the
        // recording session's.
        var player = new ReplayPlayer(ReplayFile.Read(ReplayFile.Write(replay), "test"), NewDir("playback"), new ListLogSink(), new GameSettingsFiles(settings));
        // One trace is added for each step that returns true, after that step, which matches how
        // the recording loops trace after World.Step.
        var traces = new List<string>();
        while (player.StepFrame()) traces.Add(Trace(player.Session.World));
        // The player is handed back open, because callers still ask it for its result line and
        // mismatch and look at static state it has set. Closing it is left to them.
        return (player, traces);
    }

    /// <summary>
    /// Fails at the first differing frame, since later ones usually differ only as a consequence.
    /// The frame number in the message is an index into the lists given, so it counts from the
    /// level's start when a caller has skipped earlier frames.
    /// </summary>
    private static void AssertSameFrames(List<string> recorded, List<string> played)
    {
        // Equal counts are needed before the loop, which indexes both lists by the length of the
        // first.
        Assert.Equal(recorded.Count, played.Count);
        for (int i = 0; i < recorded.Count; i++)
            if (recorded[i] != played[i]) Assert.Fail($"frame {i} differs:\n recorded {recorded[i]}\n played   {played[i]}");
    }

    /// <summary>
    /// Three rule sets on each of two maps, with a seed of its own per row. The map number is an
    /// index into Maps.All(), which the test uses to look up the expected map name.
    /// </summary>
    public static TheoryData<PlayerDataEnum, int, int> Levels => new()
    {
        { PlayerDataEnum.DefaultVersion, 0, 11 },
        { PlayerDataEnum.RiskAndRewardVersion, 0, 12 },
        { PlayerDataEnum.StackVersion, 0, 13 },
        { PlayerDataEnum.DefaultVersion, 1, 14 },
        { PlayerDataEnum.RiskAndRewardVersion, 1, 15 },
        { PlayerDataEnum.StackVersion, 1, 16 },
    };

    /// <summary>
    /// Records one whole level under the autopilot and expects the playback to match it in every
    /// frame, in the result line and in the player's own check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void An_autopilot_level_plays_back_headless_exactly(PlayerDataEnum rules, int map, int seed)
    {
        string settings = Settings(rules);
        var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings), firstMap: map);
        var replays = new List<Replay>();
        session.Recorder!.LevelFinished += replays.Add;
        var traces = new List<string>();
        // The order here decides what the replay holds: the autopilot is on before the first
        // frame, and the tap comes after exactly one step, so the press is recorded at frame 1.
        // Moving the tap would break the event assertion below.
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        traces.Add(Trace(session.World));
        session.Tap();
        // 125 s of frames outlast the 120 s timer of the shipped settings, so the level gets to
        // its end inside the loop and the frames after the end are compared as well.
        for (int f = 0; f < 125 / GameSession.FrameTime; f++)
        {
            session.World.Step(GameSession.FrameTime);
            traces.Add(Trace(session.World));
        }
        string line = session.Result().ToLine();
        session.Close();

        // The session played one level, so Close must have raised LevelFinished once and no more.
        var replay = Assert.Single(replays);
        Assert.Equal(line, replay.ResultLine);
        Assert.Equal((rules, map, seed), (replay.RuleSet, replay.Map, replay.Seed));
        // The first level of a session has no frames before it, so its own frames begin at index
        // 0.
        Assert.Equal(0, replay.LevelStartFrame);
        Assert.Equal(new ReplayEvent(1, ReplayEventKind.JoystickPress), Assert.Single(replay.Events)); // the tap after the first frame
        // Guards against an empty success: the autopilot's steering has to be in the replay as
        // held joystick input, otherwise equal traces would say nothing about recorded input.
        Assert.Contains(replay.Frames, f => f.Held && (f.Horizontal != 0f || f.Vertical != 0f));

        var (player, played) = PlayBack(replay, settings);
        // These two look at static state left by the playback, so they have to run while the
        // player is open and before another session replaces it. The spawned object's name is only
        // required to begin with the map's name.
        Assert.Equal(rules, PlayerData.Instance!.gameVersion);
        Assert.StartsWith(Maps.All()[map].Name, MapSpawner.spawnMap!.name);
        AssertSameFrames(traces, played);
        Assert.Equal(line, player.ResultLine());
        Assert.Null(player.Mismatch());
        player.Close();
    }

    /// <summary>
    /// Records two levels in one session and plays each replay on its own. The second replay also
    /// carries the first level's frames, because the state at its start depends on them.
    /// </summary>
    [Fact]
    public void A_level_after_a_restart_plays_back_from_where_it_began()
    {
        // A 20 s timer lets the 22 s run below finish the first level without simulating two
        // minutes.
        string settings = Settings(PlayerDataEnum.DefaultVersion, d => d["gameSettings"]!["timerSek"] = 20);
        var session = new GameSession(new RuntimeOptions { Seed = 5, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings));
        var replays = new List<Replay>();
        session.Recorder!.LevelFinished += replays.Add;
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        session.Tap();
        session.Run(22f);
        // The next level, as the end card's button loads it; the autopilot starts it.
        session.World.Scenes.LoadScene(GameContent.LevelSceneIndex);
        // This step carries out the scene load and closes the first level's replay, so its frame
        // belongs to the first level and is not traced. The next step is the second level's first
        // frame and becomes entry 0 of the traces.
        session.World.Step(GameSession.FrameTime);
        Assert.Single(replays);
        var traces = new List<string>();
        session.World.Step(GameSession.FrameTime);
        traces.Add(Trace(session.World));
        session.Tap();
        // 15 s stay under the 20 s timer, so the second level is handed out by Close rather than
        // by another scene load.
        for (int f = 0; f < 15 / GameSession.FrameTime; f++)
        {
            session.World.Step(GameSession.FrameTime);
            traces.Add(Trace(session.World));
        }
        string line = session.Result().ToLine();
        session.Close();

        Assert.Equal(2, replays.Count);
        var second = replays[1];
        // Level holds the state at the level's own start, where the session clock already stands
        // past the first level's 22 s run. Start holds the state at the session's start, where the
        // clock reads 0.
        Assert.True(second.Level.ClockTime > 20, $"the second level began at {second.Level.ClockTime} s");
        Assert.Equal(replays[0].Frames.Count, second.LevelStartFrame); // the first level's frames come first
        Assert.Equal(0d, second.Start.ClockTime);
        var (player, played) = PlayBack(second, settings);
        // The player starts from the session's beginning, so its first LevelStartFrame traces
        // belong to the first level. Skipping them lines up its remaining frames with the recorded
        // ones.
        AssertSameFrames(traces, played.Skip(second.LevelStartFrame).ToList());
        Assert.Equal(line, player.ResultLine());
        player.Close();

        // The first level ends with its load frame, as it was recorded.
        var (first, _) = PlayBack(replays[0], settings);
        Assert.Equal(replays[0].ResultLine, first.ResultLine());
        Assert.Null(first.Mismatch());
        first.Close();
    }

    /// <summary>
    /// Presses a rule set button before the level starts. The settings on disk keep the default
    /// rules, so the playback can reach the picked ones only by repeating that press.
    /// </summary>
    [Fact]
    public void A_rule_set_picked_on_the_start_panel_rebuilds_the_level_and_its_replay_plays_the_picked_rules()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion);
        var session = new GameSession(new RuntimeOptions { Seed = 9, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings));
        var replays = new List<Replay>();
        session.Recorder!.LevelFinished += replays.Add;
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        // The button is found by its object's name, and Single makes the test fail if the panel
        // has no such button or more than one.
        var stack = MainUI.GetPanel<StartGameMenu>()!.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "RulesStack");
        Assert.True(stack.Press());
        session.Run(0.1f); // the rebuild, at the end of the next frame, and the new panels' start
        Assert.Single(replays); // the level left on its start panel
        session.Tap();
        session.Run(20f);
        string line = session.Result().ToLine();
        session.Close();

        // Entry 0 is the level abandoned on its start panel; entry 1 is the one rebuilt under the
        // picked rules. Its Start still names the default rules, while its RuleSet names those the
        // level was played with.
        var replay = replays[1];
        Assert.Equal((PlayerDataEnum.DefaultVersion, PlayerDataEnum.StackVersion), (replay.Start.RuleSet, replay.RuleSet));
        // The press lies before LevelStartFrame because it happened in the abandoned level.
        // Without those leading frames and events the playback would stay on the default rules.
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.ButtonPress && e.Frame < replay.LevelStartFrame);
        var player = new ReplayPlayer(ReplayFile.Read(ReplayFile.Write(replay), "picked"), NewDir("playback"), new ListLogSink(), new GameSettingsFiles(settings));
        player.PlayToEnd();
        Assert.Equal(PlayerDataEnum.StackVersion, PlayerData.Instance!.gameVersion);
        Assert.Equal(line, player.ResultLine());
        Assert.Null(player.Mismatch());
        player.Close();
    }

    /// <summary>
    /// Ends a level early, presses the keep control twice and checks the single file on disk, then
    /// plays that file and checks that the control is hidden during playback.
    /// </summary>
    [Fact]
    public void The_end_panels_keep_control_keeps_the_level_under_its_name_once_and_a_watched_replay_offers_none()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion);
        string data = NewDir("data");
        var session = new GameSession(new RuntimeOptions { Seed = 6, LogSink = new ListLogSink(), DataDirectory = data }, new GameSettingsFiles(settings));
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        session.Tap();
        session.Run(3f);
        // The level is ended by a call, not by joystick input, so it has to be recorded as an
        // event of its own, LevelEndedEarly, for the playback to end at the same frame. The second
        // that follows lets the end panel bring up its control.
        GameSession.EndEarly(0);
        session.Run(1f);
        var end = MainUI.GetPanel<EndGameMenu>()!;
        Assert.True(end.keepReplay!.activeInHierarchy);
        Assert.True(end.keepReplay.GetComponent<Button>()!.Press());
        Assert.True(end.keepReplay.GetComponent<Button>()!.Press()); // a second press keeps nothing more
        string line = session.Result().ToLine();
        session.Run(0.5f);
        session.Close();

        // The kept file sits in a subfolder of the session's data directory. Single proves that
        // the second press added no copy, and the file name carries the level number and the
        // outcome.
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayKeeper.FolderName, ReplayKeeper.KeptFolderName)));
        Assert.StartsWith("Level 1 win ", Path.GetFileName(kept));
        Assert.Equal("Kept", end.textKeepReplay!.text);
        var replay = ReplayFile.Read(kept);
        Assert.Equal(line, replay.ResultLine);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.LevelEndedEarly);

        var player = new ReplayPlayer(replay, NewDir("playback"), new ListLogSink(), new GameSettingsFiles(settings));
        player.PlayToEnd();
        Assert.Equal(line, player.ResultLine());
        Assert.Null(player.Mismatch());
        // The panel is looked up again here, because the variable end still refers to the
        // recording session's panel, where the control was active.
        Assert.False(MainUI.GetPanel<EndGameMenu>()!.keepReplay!.activeSelf);
        player.Close();
    }

    /// <summary>The house advertisements on, levels of 30 s, and ten maps in turn so that every level from the second on asks for an interstitial.</summary>
    private static void WithAdvertisements()
    {
        // Recording and playback both run this method, since a replay stores a digest of the
        // advertising set-up and the player refuses a replay whose digest differs.
        AdsBuildSettings.Use("k0k1k2k3k4k5k6k7k8k9-_aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456789abcdefghijklmnopqrstuvwxyzAB",
            "0123456789abcdef", "fedcba9876543210", "00112233445566ff");
        // Scene loads bring in new spawners, so the longer map list is put in at each load. It
        // repeats the first map ten times; a list that already has ten entries is left alone.
        Runtime.Scenes.sceneLoaded += (_, _) =>
        {
            var spawner = Runtime.FindObjectOfType<MapSpawner>();
            if (spawner != null && spawner.maps.Length < 10) spawner.maps = Enumerable.Repeat(spawner.maps[0], 10).ToArray();
        };
        // The player's leader falls 10 s into the first level, so that the revival is offered.
        Runtime.Timer(10f, GameSession.FellPlayerLeader);
    }

    /// <summary>
    /// Plays several levels with advertisements between and within them, then replays the first
    /// three recordings, each from the session's start.
    /// </summary>
    [Fact]
    public void Levels_with_a_revival_advertisement_and_interstitials_play_back_exactly_each_after_the_ones_before()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion, d => d["gameSettings"]!["timerSek"] = 30);
        var session = new GameSession(new RuntimeOptions { Seed = 4, LogSink = new ListLogSink(), DataDirectory = NewDir("data") },
            new GameSettingsFiles(settings), beforeLevel: WithAdvertisements);
        var replays = new List<Replay>();
        session.Recorder!.LevelFinished += replays.Add;
        var traces = new List<string>();
        // PlayLevels does its own stepping, so the trace hangs on FrameStarting and shows the
        // world as the previous frame left it. The playback below uses the same hook, which keeps
        // the indices aligned.
        session.World.FrameStarting += _ => traces.Add(Trace(session.World));
        // Counting the displayed advertisements proves that they took part; without them the
        // comparison could pass on levels that had none.
        int interstitials = 0, rewarded = 0;
        AdsSdk.OnInterstitialDisplayedEvent += _ => interstitials++;
        AdsSdk.OnRewardedAdDisplayedEvent += _ => rewarded++;
        session.EnableAutopilot();
        var played = session.PlayLevels(3, 600f);
        session.Close();
        Assert.True(played.RevivalsAsked >= 1 && rewarded >= 1 && interstitials >= 1, played.ToLine());
        Assert.True(replays.Count >= 3, $"{replays.Count} levels recorded");

        foreach (var replay in replays.Take(3))
        {
            // Under an advertisement the game stands still: those frames are in the replay at a time scale of 0.
            var player = new ReplayPlayer(ReplayFile.Read(ReplayFile.Write(replay), "ads"), NewDir("playback"), new ListLogSink(), new GameSettingsFiles(settings), WithAdvertisements);
            var seen = new List<string>();
            player.Session.World.FrameStarting += _ => seen.Add(Trace(player.Session.World));
            player.PlayToEnd();
            // Each replay begins at the session's start, so its frames are a prefix of the full
            // trace: the second replay covers the first level's frames and then its own.
            AssertSameFrames(traces.Take(seen.Count).ToList(), seen);
            Assert.Equal(replay.ResultLine, player.ResultLine());
            Assert.Null(player.Mismatch());
            player.Close();
        }
        // Skipping to LevelStartFrame ties both checks to a level's own frames. A standstill or a
        // button press carried over from an earlier level does not satisfy them.
        Assert.Contains(replays, r => r.Frames.Skip(r.LevelStartFrame).Any(f => f.TimeScale == 0f));
        Assert.Contains(replays, r => r.Events.Any(e => e.Kind == ReplayEventKind.ButtonPress && e.Frame >= r.LevelStartFrame));
    }

    [Fact]
    public void A_level_played_in_the_window_with_varying_frame_times_plays_back_the_same_and_two_minutes_stay_small()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion);
        var session = new GameSession(new RuntimeOptions { Seed = 21, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings));
        var replays = new List<Replay>();
        session.Recorder!.LevelFinished += replays.Add;
        // The bench drives 120 * 120 = 14400 frames of about 1/120 s, roughly two minutes, and
        // calls back with the world so that each trace is taken at the bench's pace.
        var traces = new List<string>();
        // As a player in the window plays: frame times about 1/120 s that wander and stall, a drag that
        // moves every frame, a pause at a time scale of 0, let-go spells.
        Ringleader.Bench.ReplayBench.PlayLikeAPlayer(session, 120 * 120, w => traces.Add(Trace(w)));
        string line = session.Result().ToLine();
        session.Close();

        var replay = Assert.Single(replays);
        Assert.Contains(replay.Frames, f => f.TimeScale == 0f);
        // More than 100 distinct frame times show that the replay keeps each frame's own length. A
        // fixed step in their place would let the simulation drift from the recording.
        Assert.True(replay.Frames.Select(f => f.FrameTime).Distinct().Count() > 100, "the frame times do not vary");
        int size = ReplayFile.Write(replay).Length;
        // 60000 bytes over 14400 frames allow a little over 4 bytes a frame. Four floats and a
        // flag stored plainly take 17, or 244800 bytes in all, so the limit holds only while the
        // format packs its frames.
        Assert.True(size < 60_000, $"two minutes at 120 frames a second take {size} bytes");

        var (player, played) = PlayBack(replay, settings);
        AssertSameFrames(traces, played);
        Assert.Equal(line, player.ResultLine());
        player.Close();
    }

    /// <summary>
    /// Checks the file format alone, with values picked to strain an encoding instead of values a
    /// session would produce.
    /// </summary>
    [Fact]
    public void A_replay_survives_its_file_bit_for_bit()
    {
        // The frames mix repeated and changing values, two nearly equal frame times, a cosine with
        // no short decimal form and float.Epsilon, the smallest positive float, which rounding
        // would turn into 0.
        var frames = new List<ReplayFrame>
        {
            new() { FrameTime = 1f / 60f, TimeScale = 1f },
            new() { FrameTime = 0.008333f, TimeScale = 1f, Horizontal = 0.5f, Vertical = -0.25f, Held = true },
            new() { FrameTime = 0.008401f, TimeScale = 0f, Horizontal = MathF.Cos(1f), Vertical = -1f, Held = true },
            new() { FrameTime = 0.1f, TimeScale = 0.5f, Horizontal = 0f, Vertical = float.Epsilon },
        };
        // Edge values throughout: a negative seed, a digest with its top bit set, uint.MaxValue, a
        // non-ASCII letter in the result line and a button number above 255. Two events share
        // frame 0, so their order must survive, and the last one sits at frame 4, one past the
        // last of the four frames.
        var replay = new Replay
        {
            Seed = -7,
            SettingsDigest = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
            AdsDigest = 0xFEDCBA9876543210UL,
            NoAds = true,
            Start = new ReplayStart { Level = 40, Map = 0, RuleSet = PlayerDataEnum.DefaultVersion, RandomState = (9u, 8u, 7u, 6u) },
            Level = new ReplayStart
            {
                Level = 41,
                Map = 1,
                RuleSet = PlayerDataEnum.StackVersion,
                RandomState = (1u, 2u, 3u, uint.MaxValue),
                ClockTime = 123.456789,
                ClockUnscaledTime = 130.5,
                ClockFrames = 9999,
                ClockTimeScale = 0f,
            },
            LevelStartFrame = 2,
            ResultLine = "result: lose | ranking 1. Ünder 3",
            ResultFrame = 3,
            ResultWithMap = true,
            Frames = frames,
            Checkpoints = { 7u, 0xDEADBEEF },
            Events = { new(0, ReplayEventKind.JoystickPress), new(0, ReplayEventKind.ButtonPress, 300), new(3, ReplayEventKind.AdvertisementClosed), new(4, ReplayEventKind.JoystickPress) },
        };
        var back = ReplayFile.Read(ReplayFile.Write(replay), "x");
        Assert.Equal((replay.Seed, replay.AdsDigest, replay.NoAds, replay.LevelStartFrame), (back.Seed, back.AdsDigest, back.NoAds, back.LevelStartFrame));
        Assert.Equal(replay.Start, back.Start);
        Assert.Equal(replay.Level, back.Level);
        Assert.Equal(replay.SettingsDigest, back.SettingsDigest);
        Assert.Equal((replay.ResultLine, replay.ResultFrame, replay.ResultWithMap), (back.ResultLine, back.ResultFrame, back.ResultWithMap));
        Assert.Equal(replay.Checkpoints, back.Checkpoints);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal(frames.Count, back.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (a, b) = (frames[i], back.Frames[i]);
            // Comparing bits is stricter than comparing floats, for which 0 and -0 count as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(a.FrameTime), BitConverter.SingleToInt32Bits(b.FrameTime));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.TimeScale), BitConverter.SingleToInt32Bits(b.TimeScale));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Horizontal), BitConverter.SingleToInt32Bits(b.Horizontal));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Vertical), BitConverter.SingleToInt32Bits(b.Vertical));
            Assert.Equal(a.Held, b.Held);
        }
    }

    /// <summary>
    /// Pairs each kind of damage with the words its refusal must contain. Too short, too long,
    /// altered and foreign content are told apart, so the order of the reader's checks matters: an
    /// empty file counts as truncated, not as foreign.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut", "is truncated" },
        { "cut-to-magic", "is truncated" },
        { "flipped", "is damaged: its checksum does not match" },
        { "grown", "is damaged: its length does not match" },
        { "other", "is not a replay file" },
        { "empty", "is truncated" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_cut_file_is_refused_with_one_line(string damage, string expected)
    {
        var replay = new Replay { Frames = { new ReplayFrame { FrameTime = 0.01f, TimeScale = 1f } }, ResultLine = "result: running" };
        var good = ReplayFile.Write(replay);
        // Flipping one bit of the middle byte keeps the length intact, so only the checksum can
        // notice it. One added byte changes nothing but the length. The name "empty" falls through
        // to the last arm.
        byte[] bytes = damage switch
        {
            "cut" => good[..(good.Length - 10)],
            "cut-to-magic" => good[..5],
            "flipped" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "grown" => good.Concat(new byte[] { 0 }).ToArray(),
            "other" => "{\"level\": 3}"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        var path = Path.Combine(DataDir, "bad" + Replay.Extension);
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(path));
        // The message has to give the reason and the path, and stay on one line.
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Makes one short replay and changes one thing at a time around it: the game version, a
    /// setting, the advertising digest, and last only the layout of the settings file, which must
    /// be accepted.
    /// </summary>
    [Fact]
    public void A_replay_of_another_version_or_made_with_other_settings_is_refused_before_it_plays()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion, d => d["gameSettings"]!["timerSek"] = 5);
        var session = new GameSession(new RuntimeOptions { Seed = 3, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings));
        Replay? replay = null;
        session.Recorder!.LevelFinished += r => replay = r;
        // The level is still running after 1 s, so it is Close that raises LevelFinished and fills
        // the variable.
        session.Run(1f);
        session.Close();
        Assert.NotNull(replay);

        var other = replay! with { GameVersion = "0.0.1+elsewhere" };
        // Reading and constructing are both inside the lambda, so the refusal may come from
        // either, but in any case before a frame is played.
        var e = Assert.Throws<ReplayException>(() => new ReplayPlayer(ReplayFile.Read(ReplayFile.Write(other), "old"), NewDir("p"), new ListLogSink(), new GameSettingsFiles(settings)));
        Assert.Contains("recorded by version 0.0.1+elsewhere of the game; this is version " + Replay.CurrentGameVersion, e.Message);

        // The timer goes from 5 to 6 and nothing else changes, so one differing number is enough
        // for a refusal.
        string changed = Settings(PlayerDataEnum.DefaultVersion, d => d["gameSettings"]!["timerSek"] = 6);
        e = Assert.Throws<ReplayException>(() => new ReplayPlayer(replay, NewDir("p"), new ListLogSink(), new GameSettingsFiles(changed)));
        Assert.Contains("recorded with other settings", e.Message);

        // Flipping the lowest bit yields a different digest whatever its value was.
        e = Assert.Throws<ReplayException>(() => new ReplayPlayer(replay with { AdsDigest = replay.AdsDigest ^ 1 }, NewDir("p"), new ListLogSink(), new GameSettingsFiles(settings)));
        Assert.Contains("recorded with another advertising set-up", e.Message);

        // The same numbers in another layout are the same settings.
        string relaid = NewDir("relaid");
        File.Copy(Path.Combine(settings, GameSettingsFiles.PlayerDataFile), Path.Combine(relaid, GameSettingsFiles.PlayerDataFile));
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(settings, GameSettingsFiles.DataInstallerFile)))!;
        // A leading comment and indentation change the text but no value. The player accepting
        // this file shows that the settings are compared by content, not by their bytes.
        File.WriteAllText(Path.Combine(relaid, GameSettingsFiles.DataInstallerFile), "// the same numbers\n" + node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        var player = new ReplayPlayer(replay, NewDir("p"), new ListLogSink(), new GameSettingsFiles(relaid));
        player.PlayToEnd();
        Assert.Null(player.Mismatch());
        player.Close();
    }

    /// <summary>
    /// Plays good input from a wrong starting state to check that the player notices the drift and
    /// reports where.
    /// </summary>
    [Fact]
    public void A_playback_that_strays_from_its_recording_says_from_which_frame()
    {
        string settings = Settings(PlayerDataEnum.DefaultVersion);
        var session = new GameSession(new RuntimeOptions { Seed = 8, LogSink = new ListLogSink(), DataDirectory = NewDir("data") }, new GameSettingsFiles(settings));
        Replay? replay = null;
        session.Recorder!.LevelFinished += r => replay = r;
        session.EnableAutopilot();
        session.World.Step(GameSession.FrameTime);
        session.Tap();
        // The recording has to last at least one checkpoint interval, or there would be no
        // checkpoint for the playback to fail.
        session.Run(10f);
        session.Close();

        // The same input from a generator one draw further on: the bots set off elsewhere.
        var (s0, s1, s2, s3) = replay!.Start.RandomState;
        // Flipping the lowest bit of the first state word, 9 becoming 8 for instance, is the only
        // change. Frames, events and checkpoints stay as recorded, so the drift comes from the
        // random numbers alone.
        var shifted = replay with { Start = replay.Start with { RandomState = (s0 ^ 1, s1, s2, s3) } };
        var player = new ReplayPlayer(shifted, NewDir("p"), new ListLogSink(), new GameSettingsFiles(settings));
        player.PlayToEnd();
        // The state is compared at checkpoints, not in each frame, so the reported frame is the
        // first checkpoint after the drift began, here the very first one.
        Assert.Equal(Replay.CheckpointInterval, player.DivergedAt);
        Assert.StartsWith($"the replay played differently from its recording from frame {Replay.CheckpointInterval} of the level's", player.Mismatch());
        player.Close();
    }
}
