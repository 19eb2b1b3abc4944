/*
 * Plays levels one after another in this process and turns each into a result record, then prints
 * totals. Run hands over to the rule check or builds a fresh Soak per rule set; Soak parses the
 * options, calls Play for each seed and returns the records for the side by side table. Play opens
 * a session, tunes the pilot, starts the level, steps the world frame by frame while sampling it,
 * and closes the session whatever happens. Bot falls, walking frames and pilot timings add up over
 * the levels of one Soak, while the frame history and last bot positions start anew with each
 * level. The game is reached through static state such as MansScore.mans and
 * PlayerController.instance, so Play relies on one level running at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// Plays whole seeded levels headless in this process with the autopilot at the joystick, as the
/// headless executable does, and prints one line per seed and the totals: wins (by time, by the
/// last bot leader's fall), losses by the leader's fall (and how many in the first 20 s), losses
/// by time, crowd sizes, the player's final rank, how lively the level stayed (free neutral men
/// and standing bot leaders along the way) and how the bot leaders fell.
/// <para>
/// Options: --variant default|stack|risk|all (or a comma list: each rule set plays the same
/// seeds and gets its own report, then a line each side by side), --seeds K (default 40), --first N (the first seed, default 1), --seconds S (default
/// 120), --settings-dir DIR (read the settings from DIR), --set path=value (change one value of
/// the DataInstaller.json in use for this run, e.g. --set gameSettings.CountStayMan=200;
/// repeatable), --pilot-set field=value (set a public field of the autopilot, e.g. --pilot-set
/// reactionTime=0.4; repeatable), --pilot edge (instead of the autopilot, run round the edge of the
/// field and keep out of everything, to watch the bots among themselves), --cost (time the
/// autopilot's frame step and count what it allocates), --trace (a line every 10 s of each
/// level), --map N (play every level on map N), --threads N (threads the levels' parallel work may
/// use, 1 to the cores; every core by default), --why (the last two seconds before each fall of
/// the player's leader), --quiet (totals only). --check runs the rule check instead
/// (<see cref="SoakCheck"/>, with its own options).
/// </para>
/// </summary>
public sealed class AutopilotSoak : IBenchmark
{
    public string Name => "soak";

    public string Description => "K seeded whole levels with the autopilot: per-seed results, wins, losses by fall and by time, sizes, rank";

    public void Run(string[] args)
    {
        // Tested before any soak option is parsed, because the check takes options that Soak would
        // refuse as unknown. Its result becomes the exit code of the process.
        if (BenchOptions.Flag(args, "--check"))
        {
            Environment.ExitCode = SoakCheck.Run(args);
            return;
        }
        var variants = BenchOptions.Variants(args);
        var summary = new List<string>();
        // A null entry means that no rule set was named: the one in the settings plays, with no
        // heading and no line in the comparison.
        foreach (var v in variants)
        {
            if (v != null) Console.WriteLine($"-- rules {RuleVariants.Name(v.Value)}");
            var rs = new Soak(args, v).Run();
            if (v == null) continue;
            var ci = CultureInfo.InvariantCulture;
            int n = Math.Max(1, rs.Count);
            summary.Add(string.Create(ci,
                $"  {RuleVariants.Name(v.Value),-8} wins {rs.Count(r => r.Outcome.StartsWith("win", StringComparison.Ordinal)),3}/{rs.Count} | falls {rs.Count(r => r.Outcome == "lose-fall"),3} (early {rs.Count(r => r.Early)}) | losses by time {rs.Count(r => r.Outcome == "lose-time"),3} | you at the end {rs.Average(r => (double)r.YouEnd):0.0} (peak {rs.Average(r => (double)r.YouPeak):0.0}) | top bot {rs.Average(r => (double)r.TopBot):0.0}"));
        }
        // With one rule set the comparison would only repeat the totals already printed.
        if (summary.Count > 1)
        {
            Console.WriteLine("per rule set:");
            foreach (var line in summary) Console.WriteLine(line);
        }
    }

    /// <summary>
    /// The limit is exclusive: a fall at 19.9 s is early, one at 20.0 s is not.
    /// </summary>
    private const float EarlySeconds = 20f;
    /// <summary>
    /// Seconds into the level at which it is sampled. They must ascend, because Play moves through
    /// them with one index that only goes forward, and their number sets the length of the sample
    /// arrays in LevelResult.
    /// </summary>
    private static readonly float[] SampleTimes = { 20f, 40f, 60f, 90f };

    private sealed class LevelResult
    {
        public int Seed;
        public string Outcome = "running"; // win-time, win-last, lose-fall, lose-time, running
        public float EndTime;
        public int YouEnd;
        public int YouPeak;
        public int Rank;
        public int Crowds;
        public int TopBot;
        public string TopBotName = "-";
        public int BotsStanding;
        /// <summary>
        /// In these four arrays -1 means that the level ended before that sample time; 0 is a real
        /// count. Play fills the same index in all four together, so testing one of them is enough.
        /// </summary>
        public readonly int[] FreeMen = Filled(-1);
        public readonly int[] Bots = Filled(-1);
        public readonly int[] You = Filled(-1);
        public readonly int[] Top = Filled(-1);
        public string FallNote = "";
        /// <summary>
        /// Men counted at the end less men counted at the start, fallen ones included in both
        /// counts.
        /// </summary>
        public int CatchUpMen;

        public bool Early => Outcome == "lose-fall" && EndTime < EarlySeconds;

        /// <summary>
        /// A win by the last bot leader's fall is left out, since that level stopped before its
        /// clock did and its rank says nothing about a full level.
        /// </summary>
        public bool ToTime => Outcome is "win-time" or "lose-time";

        private static int[] Filled(int v)
        {
            var a = new int[SampleTimes.Length];
            Array.Fill(a, v);
            return a;
        }

        public string Line()
        {
            var ci = CultureInfo.InvariantCulture;
            var sb = new StringBuilder();
            sb.Append(ci, $"seed {Seed,3}: {Outcome,-9} {EndTime,5:0.0} s | you {YouEnd,3} (peak {YouPeak,3})");
            // After a fall YouEnd is 0, so the rank would mean little and a dash is printed. Both
            // forms take five characters after the word rank, which keeps the columns in line.
            sb.Append(Outcome == "lose-fall" ? " | rank  -   " : string.Create(ci, $" | rank {Rank,2}/{Crowds,-2}"));
            sb.Append(ci, $" | top bot {TopBotName} {TopBot} | bots standing {BotsStanding}");
            sb.Append(" | free men ").Append(Series(FreeMen)).Append(" | bots ").Append(Series(Bots));
            if (FallNote.Length > 0) sb.Append(" | ").Append(FallNote);
            return sb.ToString();
        }

        /// <summary>
        /// A sample never reached prints as a dash: 12, 8, -1, -1 becomes 12/8/-/-.
        /// </summary>
        private static string Series(int[] values) =>
            string.Join("/", values.Select(v => v < 0 ? "-" : v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>One soak run: its options and what it counts over all its levels.</summary>
    private sealed class Soak
    {
        private readonly int _seeds, _first, _map;
        private readonly int? _threads;
        private readonly float _seconds;
        private readonly bool _trace, _why, _edge, _cost, _quiet;
        private readonly string? _settingsDir;
        private readonly List<string> _sets = new(), _pilotSets = new();

        /// <summary>
        /// Counts by a sentence that describes the fall, built in NoteBotFall; equal circumstances
        /// must give exactly the same text to be counted together.
        /// </summary>
        private readonly Dictionary<string, int> _botFalls = new();
        private readonly List<float> _botFallTimes = new();
        /// <summary>
        /// Where each bot leader stood after the last frame and whether he had walked in it.
        /// WatchBots writes it after a step and NoteBotFall reads it during the next one.
        /// </summary>
        private readonly Dictionary<CircleController, (Vector3 Last, bool Walked)> _botLast = new();
        private long _botWalkFrames, _botWalkHoldingFrames;
        /// <summary>
        /// Times are in Stopwatch ticks and become microseconds only when printed. Only frames that
        /// TimeStep measures are counted.
        /// </summary>
        private long _pilotTicks, _pilotBytes, _pilotFrames, _pilotSlowest;
        /// <summary>
        /// A ring of the latest 120 frames, two seconds of play. _historyAt counts every line
        /// written and is wrapped only when used as an index, so it also tells how much of the ring
        /// is filled.
        /// </summary>
        private readonly string[] _history = new string[120];
        private int _historyAt;

        private static readonly string[] Known =
            { "--seeds", "--first", "--seconds", "--settings-dir", "--set", "--pilot-set", "--pilot", "--trace", "--why", "--cost", "--quiet", "--map", "--variant", "--threads" };
        /// <summary>
        /// An option with a value must stand in both lists. If it were only in Known, the loop in
        /// the constructor would take its value for the next option and refuse it.
        /// </summary>
        private static readonly string[] Valued = { "--seeds", "--first", "--seconds", "--settings-dir", "--set", "--pilot-set", "--pilot", "--map", "--variant", "--threads" };

        private readonly PlayerDataEnum? _variant;

        public Soak(string[] args, PlayerDataEnum? variant)
        {
            _variant = variant;
            // Checks the whole command line before anything is played, so a mistyped option cannot
            // cost a long run. Text moves i onto the value, which the loop then steps over, and
            // throws when the value is missing.
            for (int i = 0; i < args.Length; i++)
            {
                if (!Known.Contains(args[i])) throw new BenchOptionException($"soak does not know the option '{args[i]}'");
                if (Valued.Contains(args[i])) BenchOptions.Text(args, ref i);
            }
            // The halved bounds here and for --first keep _first + _seeds within an int: at most
            // 1,073,741,823 twice, which is 2,147,483,646.
            _seeds = BenchOptions.Int(args, "--seeds", 40, 0, int.MaxValue / 2);
            _first = BenchOptions.Int(args, "--first", 1, int.MinValue / 2, int.MaxValue / 2);
            _seconds = BenchOptions.Float(args, "--seconds", 120f, 0f, 24 * 3600f);
            _trace = BenchOptions.Flag(args, "--trace");
            _why = BenchOptions.Flag(args, "--why");
            _cost = BenchOptions.Flag(args, "--cost");
            _quiet = BenchOptions.Flag(args, "--quiet");
            _map = BenchOptions.Int(args, "--map", 0, 0, Maps.All().Length - 1);
            _threads = BenchOptions.Threads(args);
            _edge = BenchOptions.Choice(args, "--pilot", "fair", "fair", "edge") == "edge";
            _settingsDir = BenchOptions.Text(args, "--settings-dir");
            // Reading an option by name finds only its first use, so the two repeatable ones are
            // gathered here in the order given. A value cannot be mistaken for an option, since
            // the check above refuses values that begin with two dashes.
            for (int i = 0; i + 1 < args.Length; i++)
            {
                if (args[i] == "--set") _sets.Add(args[i + 1]);
                if (args[i] == "--pilot-set") _pilotSets.Add(args[i + 1]);
            }
        }

        public List<LevelResult> Run()
        {
            var results = new List<LevelResult>();
            // Leaves before the temporary directory is made and before totals are computed over an
            // empty list.
            if (_seeds == 0)
            {
                Console.WriteLine("soak: --seeds 0, nothing ran");
                return results;
            }
            // The process id keeps the directories of soaks running at the same time apart.
            string work = Path.Combine(Path.GetTempPath(), "ringleader-soak-" + Environment.ProcessId);
            Directory.CreateDirectory(work);
            try
            {
                // The changed settings are written once and shared by all seeds. Without --set the
                // given directory is used as it is, or none at all.
                string? settingsDir = _sets.Count > 0 ? WriteSettings(_settingsDir, _sets, Path.Combine(work, "settings")) : _settingsDir;
                var watch = Stopwatch.StartNew();
                for (int seed = _first; seed < _first + _seeds; seed++)
                {
                    // Each seed gets its own data directory, so files that one level leaves there
                    // do not reach the next.
                    var r = Play(seed, settingsDir, Path.Combine(work, "data-" + seed));
                    results.Add(r);
                    if (!_quiet) Console.WriteLine(r.Line());
                }
                watch.Stop();
                PrintTotals(results, watch.Elapsed.TotalSeconds);
            }
            finally
            {
                // Runs after a failure as well. An IOException while deleting is swallowed, so
                // that leftover temporary files do not hide the results or the error that ended
                // the run.
                try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            }
            return results;
        }

        /// <summary>
        /// Plays one seed to the level's end or the time limit and returns its record. The order
        /// matters: the pilot is tuned before the first frame, and the leader and bots are looked
        /// up only after the first frame and the tap.
        /// </summary>
        private LevelResult Play(int seed, string? settingsDir, string dataDir)
        {
            Directory.CreateDirectory(dataDir);
            var settings = settingsDir != null ? new GameSettingsFiles(settingsDir) : null;
            var session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = dataDir, Threads = _threads }, settings, firstMap: _map, variant: _variant);
            var r = new LevelResult { Seed = seed };
            try
            {
                var pilot = session.EnableAutopilot();
                TunePilot(pilot);
                Action? step = null;
                // With --cost the pilot's step is called from the loop below, so leaving it
                // enabled would run it twice a frame; with --pilot edge it would compete for the
                // joystick.
                if (_cost || _edge) pilot.enabled = false;
                if (_cost)
                {
                    // The bench runs the autopilot's frame step itself, just before each frame, to time it.
                    var update = typeof(Autopilot).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
                    // A delegate calls the private method directly. Invoking it through reflection
                    // each frame would add its own time and possibly allocations to what is being
                    // measured.
                    step = (Action)Delegate.CreateDelegate(typeof(Action), pilot, update);
                }
                session.Run(GameSession.FrameTime);
                session.Tap();
                // Every time in the record and the printed lines counts from here, not from the
                // creation of the session.
                float start = session.World.Clock.time;
                // Fallen men are counted too, so deaths during the level do not lower the
                // difference taken at the end.
                int menAtStart = CountMen(session.World);
                var leader = PlayerController.instance!;
                var me = leader.listMan!;
                // The handlers run inside World.Step, at the moment of the fall, when the crowds
                // still stand as they did. Looking after the step would describe a later state.
                foreach (var bot in GameManager.Instance!.enemySpawn!.enemyList)
                {
                    var victim = bot;
                    victim.WhenCirclesDied += () => NoteBotFall(victim, session.World.Clock.time - start);
                }
                // Built when the event fires because it quotes the sizes and reaches of that
                // moment. The note stays empty if the leader never falls, and Line then leaves it
                // out.
                me.WhenCirclesDied += () => r.FallNote = DescribeFall(leader, me, pilot);

                // Rounded, because dividing two floats can land just below a whole number and a
                // cast alone would drop a frame. At 60 frames a second, 120 s gives 7200.
                int frames = (int)MathF.Round(_seconds / GameSession.FrameTime);
                int sample = 0;
                float nextTrace = 10f;
                var men = new List<ColliderMan>();
                // The old lines stay in the ring, but PrintHistory reads only what was written
                // since this reset.
                _historyAt = 0;
                // The next level has other controllers, so the old entries would only pile up and
                // keep the old objects in memory.
                _botLast.Clear();
                // Ends when the session reports an end or the frames run out; in the latter case
                // LastEnd is still null and the outcome is running.
                for (int f = 0; f < frames && session.LastEnd == null; f++)
                {
                    // Steering and the timed pilot step come before World.Step, so that the input
                    // they set is there for this same frame.
                    if (_edge && leader.gameObject.activeInHierarchy) SteerAlongEdge(leader);
                    if (step != null) TimeStep(step, measured: f >= 120); // the first two seconds fill the autopilot's lists
                    session.World.Step(GameSession.FrameTime);
                    float t = session.World.Clock.time - start;
                    int mine = me.GetCountMans();
                    r.YouPeak = Math.Max(r.YouPeak, mine);
                    // Stops once the leader is down, so the history ends with the frames that led
                    // to the fall.
                    if (_why && leader.gameObject.activeInHierarchy) Remember(t, leader, me, pilot);
                    WatchBots();
                    // The small tolerance makes up for rounding in the summed clock: 19.9995 s
                    // still counts as the 20 s sample. A level that ended in this very frame is
                    // not sampled, since the averages cover levels still running.
                    while (sample < SampleTimes.Length && t >= SampleTimes[sample] - 1e-3f && session.LastEnd == null)
                    {
                        session.World.FindObjectsOfType(men);
                        var bots = StandingBots();
                        r.FreeMen[sample] = men.Count(IsFree);
                        r.Bots[sample] = bots.Count;
                        r.You[sample] = mine;
                        // Max throws on an empty sequence; with no bot standing the largest crowd
                        // is given as 0.
                        r.Top[sample] = bots.Select(c => c.GetCountMans()).DefaultIfEmpty(0).Max();
                        sample++;
                    }
                    if (_trace && t >= nextTrace)
                    {
                        // Added to the planned time and not to t, so the small overshoot of each
                        // frame does not pile up and shift the trace lines.
                        nextTrace += 10f;
                        session.World.FindObjectsOfType(men);
                        var sizes = StandingBots().Select(c => c.GetCountMans()).OrderByDescending(n => n);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"    t {t,5:0}: you {mine,3} [{pilot.Describe()}] | bots {string.Join(" ", sizes)} | free men {men.Count(IsFree)}"));
                    }
                }

                // An inactive leader is the sign of a fall. It decides between the two kinds of
                // loss below and sets the final size to 0.
                bool fell = !leader.gameObject.activeInHierarchy;
                if (fell && _why) PrintHistory();
                r.CatchUpMen = CountMen(session.World) - menAtStart; // only the catch-up rule makes men during a level
                var end = session.LastEnd;
                r.EndTime = session.World.Clock.time - start;
                // A win with time left on the game clock can only be by the last leader's fall, so
                // GetTimeGame tells the two wins apart. A level without an end comes first, since
                // the other cases read end.Value.
                r.Outcome = end == null ? "running"
                    : end.Value.playerWin ? (GameManager.GetTimeGame() > 0 ? "win-last" : "win-time")
                    : fell ? "lose-fall" : "lose-time";
                r.YouEnd = fell ? 0 : me.GetCountMans();
                var standing = StandingBots();
                r.BotsStanding = standing.Count;
                // Null when no bot stands, which gives size 0 and a dash for the name. Among equal
                // crowds the first in MansScore.mans is taken, because the sort is stable.
                var top = standing.OrderByDescending(c => c.GetCountMans()).FirstOrDefault();
                r.TopBot = top?.GetCountMans() ?? 0;
                r.TopBotName = top?.Name ?? "-";
                // The rank as the win decision sees it: ties go the player's way.
                r.Rank = 1 + standing.Count(c => c.GetCountMans() > r.YouEnd);
                // The player's crowd is the one added. With 30 men against bots of 40, 30 and 12,
                // only the 40 is larger, so the player ranks 2 of 4.
                r.Crowds = standing.Count + 1;
                return r;
            }
            finally
            {
                session.Close();
            }
        }

        /// <summary>
        /// Sets public fields of the pilot by name, matching case. For reactionTime=0.4 the text
        /// before the first equals sign names the field and the rest is converted to its type, with
        /// a decimal point whatever the machine's culture. Bad input becomes a
        /// BenchOptionException, thrown while Play can still close the session.
        /// </summary>
        private void TunePilot(Autopilot pilot)
        {
            foreach (var s in _pilotSets)
            {
                int eq = s.IndexOf('=');
                // Refuses both a missing equals sign (-1) and an empty field name (0).
                if (eq <= 0) throw new BenchOptionException($"--pilot-set wants field=value, got '{s}'");
                var field = typeof(Autopilot).GetField(s[..eq]) ?? throw new BenchOptionException($"the autopilot has no field '{s[..eq]}'");
                try { field.SetValue(pilot, Convert.ChangeType(s[(eq + 1)..], field.FieldType, CultureInfo.InvariantCulture)); }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                { throw new BenchOptionException($"--pilot-set {s[..eq]} wants a {field.FieldType.Name}, got '{s[(eq + 1)..]}'"); }
            }
        }

        /// <summary>
        /// An unmeasured frame still runs the step, as the pilot has to steer in it; it is only
        /// kept out of the figures.
        /// </summary>
        private void TimeStep(Action step, bool measured)
        {
            if (!measured)
            {
                step();
                return;
            }
            // The byte counter is read outside the two time stamps, so reading it is not timed. It
            // sees only what this thread allocates.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long ticks = Stopwatch.GetTimestamp();
            step();
            long spent = Stopwatch.GetTimestamp() - ticks;
            _pilotBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            _pilotTicks += spent;
            _pilotFrames++;
            _pilotSlowest = Math.Max(_pilotSlowest, spent);
        }

        /// <summary>Instead of the autopilot: run round the field's edge, clockwise seen from above, looking at nothing.</summary>
        private static void SteerAlongEdge(PlayerController leader)
        {
            var p = leader.transform.position;
            const float e = 44f;
            Vector3 dir;
            // Away from the edge, heads straight for the nearer side: from x 10, z -20 it runs
            // towards negative z. A tie, the centre included, goes by z, and z = 0 counts as
            // positive, so the direction is never zero.
            if (MathF.Abs(p.X) < e - 1f && MathF.Abs(p.Z) < e - 1f)
                dir = MathF.Abs(p.X) > MathF.Abs(p.Z) ? new Vector3(MathF.Sign(p.X), 0, 0) : new Vector3(0, 0, p.Z >= 0 ? 1 : -1);
            else if (p.Z >= e - 1f && p.X < e) dir = new Vector3(1, 0, 0);
            else if (p.X >= e - 1f && p.Z > -e) dir = new Vector3(0, 0, -1);
            else if (p.Z <= -e + 1f && p.X > -e) dir = new Vector3(-1, 0, 0);
            else dir = new Vector3(0, 0, 1);
            Input.primaryPointerHeld = true;
            MainUI.Joystick?.SetAxes(dir.X, dir.Z);
        }

        /// <summary>Counts frames in which a bot leader walks, and those in which his men hold their ground all the same.</summary>
        private void WatchBots()
        {
            // Called once after every step, so the two positions compared are one frame apart.
            foreach (var e in MansScore.mans)
            {
                if (e.mainPlayer || !e.man.IsAlive()) continue;
                var p = e.man.transform.position;
                // A leader seen for the first time has no earlier position and counts as not
                // walking. Steps of 0.1 or less in a frame are taken as standing.
                bool walked = _botLast.TryGetValue(e.man, out var seen) && Vector3.Distance(p, seen.Last) > 0.1f;
                if (walked)
                {
                    _botWalkFrames++;
                    if (!e.man.IsManMovement) _botWalkHoldingFrames++;
                }
                _botLast[e.man] = (p, walked);
            }
        }

        /// <summary>A bot leader falls: whose man was nearest him, and whether each side's men were those of a moving crowd or holding their ground.</summary>
        private void NoteBotFall(CircleController victim, float t)
        {
            // The event does not say who brought him down, so the owner of the nearest rival man
            // is taken. The search covers all crowds in the world, the player's among them.
            var killer = NearestRivalMan(victim.transform.position, victim, Runtime.World.FindObjectsOfType<CircleController>());
            string who = killer == null ? "nobody" : killer.GetComponent<PlayerController>() != null ? "the player" : "a bot";
            // Falls happen in the frame's contacts, before anyone walks: the last frame tells who was walking.
            string walk = killer != null && _botLast.TryGetValue(killer, out var seen) && seen.Walked ? "walking " : "";
            // A typical key is: by a bot walking whose men hold, his own men falling. WatchBots
            // skips the player, so the word walking is added only for bots; with no killer found
            // the text says nobody and hold.
            string key = $"by {who} {walk}whose men {(killer?.IsManMovement == true ? "fall" : "hold")}, his own men {(victim.IsManMovement ? "falling" : "holding")}";
            _botFalls[key] = _botFalls.GetValueOrDefault(key) + 1;
            _botFallTimes.Add(t);
        }

        /// <summary>At the moment the player's leader falls: whose man was nearest him, and how both crowds stood.</summary>
        private static string DescribeFall(PlayerController leader, CircleController me, Autopilot pilot)
        {
            // Only bots that still stand are searched. If none of them has a man, the note gives
            // just the pilot's state.
            var killer = NearestRivalMan(leader.transform.position, me, StandingBots());
            if (killer == null) return $"fell [{pilot.Describe()}]";
            return string.Create(CultureInfo.InvariantCulture,
                $"fell [{pilot.Describe()}] to {killer.Name} {killer.GetCountMans()} men reach {Reach(killer):0.0}, men {(killer.IsManMovement ? "falling" : "holding")}; we had {me.GetCountMans()} reach {Reach(me):0.0}");
        }

        /// <summary>
        /// Measures to the men in the rings of each crowd except the victim's and returns the crowd
        /// that owns the closest one. Null means that no other crowd has a man in its rings; at
        /// equal distance the first found stays.
        /// </summary>
        private static CircleController? NearestRivalMan(Vector3 at, CircleController victim, IEnumerable<CircleController> crowds)
        {
            CircleController? nearest = null;
            float best = float.MaxValue;
            foreach (var crowd in crowds)
            {
                if (crowd == victim) continue;
                foreach (var ring in crowd.circlesMan)
                    foreach (var m in ring.Men())
                    {
                        float d = Vector3.Distance(m.transform.position, at);
                        if (d < best) { best = d; nearest = crowd; }
                    }
            }
            return nearest;
        }

        private void Remember(float t, PlayerController leader, CircleController me, Autopilot pilot)
        {
            var at = leader.transform.position;
            CircleController? near = null;
            float best = float.MaxValue;
            foreach (var c in StandingBots())
            {
                // The gap from the player's leader to the rim of the bot's crowd, not to its
                // leader: 9.0 away with a reach of 6.5 leaves 2.5. A negative gap means that he is
                // already inside the crowd.
                float d = Vector3.Distance(c.transform.position, at) - Reach(c);
                if (d < best) { best = d; near = c; }
            }
            var ci = CultureInfo.InvariantCulture;
            string us = string.Create(ci, $"      t {t,6:0.00} {pilot.Describe(),-24} us {me.GetCountMans(),3} reach {Reach(me):0.0} {(me.IsManMovement ? "moving  " : "standing")} at ({at.X:0.0}, {at.Z:0.0})");
            string them = near == null ? "" : string.Create(ci,
                $" | nearest {near.Name} {near.GetCountMans()} reach {Reach(near):0.0} men {(near.IsManMovement ? "falling" : "holding")} gap {best:0.0} at ({near.transform.position.X:0.0}, {near.transform.position.Z:0.0})");
            // Overwrites the oldest line once the ring is full: write number 120, counted from 0,
            // lands in slot 0 again.
            _history[_historyAt++ % _history.Length] = us + them;
        }

        private void PrintHistory()
        {
            // Starts at the oldest line still held and prints every fourth, thirty lines from a
            // full ring. After 130 writes it begins with number 10, which sits in slot 10.
            for (int i = Math.Max(0, _historyAt - _history.Length); i < _historyAt; i += 4) Console.WriteLine(_history[i % _history.Length]);
        }

        /// <summary>
        /// Expects at least one level, which Run ensures by returning early for zero seeds. Figures
        /// about falls, walking and the pilot come from the fields of this Soak, the rest from the
        /// records.
        /// </summary>
        private void PrintTotals(List<LevelResult> rs, double wallSeconds)
        {
            var ci = CultureInfo.InvariantCulture;
            int n = rs.Count;
            int winTime = rs.Count(r => r.Outcome == "win-time");
            int winLast = rs.Count(r => r.Outcome == "win-last");
            int fall = rs.Count(r => r.Outcome == "lose-fall");
            int loseTime = rs.Count(r => r.Outcome == "lose-time");
            int running = rs.Count(r => r.Outcome == "running");
            // Ranks are averaged over these levels only, since in the others the clock did not
            // decide.
            var toTime = rs.Where(r => r.ToTime).ToList();
            Console.WriteLine(string.Create(ci,
                $"levels {n}: wins {winTime + winLast} ({100.0 * (winTime + winLast) / Math.Max(1, n):0}%; by time {winTime}, last leader standing {winLast}) | losses by fall {fall} (in the first {EarlySeconds:0} s: {rs.Count(r => r.Early)}) | losses by time {loseTime} | unfinished {running}"));
            Console.WriteLine(string.Create(ci,
                $"at the end: you {Avg(rs, r => r.YouEnd):0.0} men (peak {Avg(rs, r => r.YouPeak):0.0}), top bot {Avg(rs, r => r.TopBot):0.0}, bots standing {Avg(rs, r => r.BotsStanding):0.0}; when the clock ran out ({toTime.Count} levels) the player ranked {Avg(toTime, r => r.Rank):0.00} of {Avg(toTime, r => r.Crowds):0.00} crowds on average"));
            if (fall > 0) Console.WriteLine($"the leader fell at {string.Join(" ", rs.Where(r => r.Outcome == "lose-fall").Select(r => r.EndTime.ToString("0", ci)))} s");
            var sb = new StringBuilder("along the level, in the levels still running:");
            for (int i = 0; i < SampleTimes.Length; i++)
            {
                // Levels that ended before this sample hold -1, which would pull the averages
                // down. The number in brackets is how many levels remain, and it shrinks from one
                // sample to the next.
                var live = rs.Where(r => r.FreeMen[i] >= 0).ToList();
                sb.Append(ci, $" | {SampleTimes[i]:0} s ({live.Count}): free men {AvgOr(live, r => r.FreeMen[i])}, bots {AvgOr(live, r => r.Bots[i])}, you {AvgOr(live, r => r.You[i])}, top bot {AvgOr(live, r => r.Top[i])}");
            }
            Console.WriteLine(sb.ToString());
            // Average men made divided by average length of a level; the divisor is kept at 1 or
            // more for very short runs.
            Console.WriteLine(string.Create(ci, $"men made for bots behind the player by the catch-up rule: {Avg(rs, r => r.CatchUpMen):0.0} a level ({Avg(rs, r => r.CatchUpMen) / Math.Max(1.0, rs.Average(r => r.EndTime)):0.00} a second of play)"));
            if (_botFallTimes.Count > 0)
                Console.WriteLine(string.Create(ci, $"bot leaders fallen: {_botFallTimes.Count}, of them {_botFallTimes.Count(t => t < 10)} in the first 10 s, {_botFallTimes.Count(t => t < 20)} in the first 20 s, {_botFallTimes.Count(t => t < 40)} in the first 40 s"));
            foreach (var (key, count) in _botFalls.OrderByDescending(e => e.Value)) Console.WriteLine($"  {count,4} {key}");
            // Skipped without walking frames, as the share would divide by zero.
            if (_botWalkFrames > 0)
                Console.WriteLine(string.Create(ci, $"bot leaders walking while their men hold their ground as a standing crowd's do: {100.0 * _botWalkHoldingFrames / _botWalkFrames:0.0}% of walking frames"));
            if (_pilotFrames > 0)
                Console.WriteLine(string.Create(ci,
                    $"autopilot: {_pilotTicks * 1e6 / Stopwatch.Frequency / _pilotFrames:0.0} µs a frame on average (a decision every 13th frame), the slowest frame {_pilotSlowest * 1e6 / Stopwatch.Frequency:0} µs, {(double)_pilotBytes / _pilotFrames:0.00} bytes allocated a frame ({_pilotFrames} frames, each level's first two seconds left out)"));
            Console.WriteLine(string.Create(ci, $"wall time {wallSeconds:0.0} s ({wallSeconds / Math.Max(1, n):0.00} s a level)"));
        }
    }

    /// <summary>
    /// Builds a new list on each call, so callers may keep or sort it while the score list changes.
    /// </summary>
    private static List<CircleController> StandingBots() =>
        MansScore.mans.Where(e => !e.mainPlayer && e.man.IsAlive()).Select(e => e.man).ToList();

    /// <summary>Men of the level, fallen or not, leaders left out.</summary>
    private static int CountMen(World world) => world.FindObjectsOfType<ColliderMan>(includeInactive: true).Count(m => !m.isMainMan);

    private static bool IsFree(ColliderMan m) => !m.IsTakeMan && !m.isMainMan && !m.isDied;

    /// <summary>
    /// The radius of the outermost ring that has men in it, found by going back from the last ring.
    /// Emptied outer rings are passed over, and a leader without men has reach 0.
    /// </summary>
    private static float Reach(CircleController c)
    {
        for (int i = c.circlesMan.Count - 1; i >= 0; i--)
            if (c.circlesMan[i].CountMan > 0) return c.circlesMan[i].Radius;
        return 0f;
    }

    /// <summary>
    /// An empty list gives 0 where Average would throw, as when no level ran to time.
    /// </summary>
    private static double Avg(List<LevelResult> rs, Func<LevelResult, int> f) => rs.Count == 0 ? 0 : rs.Average(f);

    /// <summary>
    /// Shows a dash for no levels, so that it is not read as a measured 0.
    /// </summary>
    private static string AvgOr(List<LevelResult> rs, Func<LevelResult, int> f) =>
        rs.Count == 0 ? "-" : rs.Average(f).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A settings directory holding the base DataInstaller.json with the given values changed.</summary>
    private static string WriteSettings(string? baseDir, List<string> sets, string dir)
    {
        // The base is the file in the given directory, or the shipped default when no directory is
        // given or it lacks that file.
        string? basePath = baseDir != null ? Path.Combine(baseDir, GameSettingsFiles.DataInstallerFile) : null;
        string text = basePath != null && File.Exists(basePath)
            ? File.ReadAllText(basePath)
            : GameSettingsFiles.ReadShippedDefault(GameSettingsFiles.DataInstallerFile);
        // Comments in the file are accepted but dropped, so the written copy has none.
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Changes are applied in order, so a later one for the same path wins.
        foreach (var s in sets)
        {
            int eq = s.IndexOf('=');
            if (eq <= 0) throw new BenchOptionException($"--set wants path=value, got '{s}'");
            var path = s[..eq].Split('.');
            var node = root;
            // For gameSettings.CountStayMan=200 this walks to gameSettings, and the line below
            // sets CountStayMan in it. The value is read as JSON, so a text needs its quotes.
            for (int i = 0; i < path.Length - 1; i++) node = node[path[i]] ?? throw new BenchOptionException($"no field '{path[i]}' in '{s}'");
            try { node[path[^1]] = JsonNode.Parse(s[(eq + 1)..]); }
            catch (System.Text.Json.JsonException) { throw new BenchOptionException($"--set wants a JSON value after '=', got '{s}'"); }
            Console.WriteLine("setting " + s);
        }
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.DataInstallerFile), root.ToJsonString());
        string? players = baseDir != null ? Path.Combine(baseDir, GameSettingsFiles.PlayerDataFile) : null;
        // The new directory takes the place of the base one, so the player data has to come along
        // or the run would not use it.
        if (players != null && File.Exists(players)) File.Copy(players, Path.Combine(dir, GameSettingsFiles.PlayerDataFile), overwrite: true);
        return dir;
    }
}
