using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>
/// <c>soak --check</c>: whole seeded levels played by the autopilot under each rule set, with the
/// game's rules checked while they play. Every few frames: every position finite; no ring over
/// its capacity; each man in at most one ring, standing, active and of that crowd; the level
/// timer never rising; the crowds' size labels, the kill counter and the clock showing what the
/// game counts. At the end of a level: exactly one end, and the saved level one higher on a win
/// and unchanged otherwise. Across scene reloads: no game-wide event gains handlers.
/// <para>
/// The levels run in several worker processes at once (one per core unless --jobs says), each
/// playing its share of every rule set; the parent shows the progress and ends with one summary
/// line per rule set. Exits 1 when a rule broke or a level threw, 2 on a bad option. The replay
/// of every level that broke a rule or threw is written to the replays folder, named by its rule
/// set and seed, and its line says where: <c>--replay</c> plays it again, in the window or not.
/// </para>
/// <para>
/// Options: --levels N (levels of each rule set, default 1000), --first N (the first seed, default
/// 1), --rules default,risk,stack (which rule sets, default all three), --jobs N (worker processes,
/// default one per core), --seconds S (game seconds a level may last before it counts as
/// unfinished, default the level's own length plus 10), --settings-dir DIR (the DataInstaller.json
/// to play with; the rule set comes from the checker), --replays DIR (where the replays of faulty
/// levels go, default soak-replays), --verbose (a line for every level), --threads N (the threads
/// each worker's levels may use, 1 to the cores; every core by default).
/// </para>
/// </summary>
public static class SoakCheck
{
    /// <summary>The rule sets, by the names the command line and the summary use.</summary>
    public static readonly (string Name, PlayerDataEnum Version)[] RuleSets =
    {
        ("default", PlayerDataEnum.DefaultVersion),
        ("risk", PlayerDataEnum.RiskAndRewardVersion),
        ("stack", PlayerDataEnum.StackVersion),
    };

    private const int CheckEvery = 5;          // frames between two checks of the whole level
    private const int FramesAfterEnd = 120;    // frames played after the end, to catch a second end
    private const string WorkerTag = "#level"; // a worker's line about one level

    /// <summary>Where the replay of a level that broke a rule or raised goes, unless --replays says elsewhere.</summary>
    public const string DefaultReplaysDir = "soak-replays";

    /// <summary>What the command line asked for.</summary>
    private sealed record Plan(int Levels, int First, string[] Rules, int Jobs, float? Seconds, string? SettingsDir, bool Verbose, string ReplaysDir, int? Threads)
    {
        public static Plan Parse(string[] args)
        {
            int levels = 1000, first = 1, jobs = Math.Max(1, Environment.ProcessorCount);
            float? seconds = null;
            string? settingsDir = null;
            bool verbose = false;
            int? threads = null;
            string replays = DefaultReplaysDir;
            string[] rules = RuleSets.Select(r => r.Name).ToArray();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--check": break;
                    case "--verbose": verbose = true; break;
                    case "--levels": levels = BenchOptions.Int(args, ref i, 0, 1_000_000); break;
                    case "--first": first = BenchOptions.Int(args, ref i, int.MinValue / 2, int.MaxValue / 2); break;
                    case "--jobs": jobs = BenchOptions.Int(args, ref i, 1, 256); break;
                    case "--threads": threads = BenchOptions.Int(args, ref i, 1, Environment.ProcessorCount); break;
                    case "--seconds": seconds = BenchOptions.Float(args, ref i, 1f, 3600f); break;
                    case "--settings-dir": settingsDir = BenchOptions.Text(args, ref i); break;
                    case "--replays": replays = BenchOptions.Text(args, ref i); break;
                    case "--rules":
                        rules = BenchOptions.Text(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        foreach (var r in rules)
                            if (!RuleSets.Any(s => s.Name == r))
                                throw new BenchOptionException($"--rules takes default, risk and stack, comma-separated; got '{r}'");
                        if (rules.Length == 0) throw new BenchOptionException("--rules needs at least one rule set");
                        break;
                    default: throw new BenchOptionException($"soak --check does not know the option '{args[i]}'");
                }
            }
            if (settingsDir != null && !Directory.Exists(settingsDir))
                throw new BenchOptionException($"--settings-dir '{settingsDir}' is not a directory");
            return new Plan(levels, first, rules, jobs, seconds, settingsDir, verbose, Path.GetFullPath(replays), threads);
        }

        /// <summary>Every level to play, rule set by rule set.</summary>
        public List<(string Rules, int Seed)> Items()
        {
            var items = new List<(string, int)>();
            foreach (var r in Rules)
                for (int s = First; s < First + Levels; s++) items.Add((r, s));
            return items;
        }

        public string[] WorkerArgs()
        {
            var a = new List<string> { "soak", "--check", "--levels", Inv(Levels), "--first", Inv(First), "--rules", string.Join(",", Rules) };
            if (Seconds is { } s) a.AddRange(new[] { "--seconds", s.ToString(CultureInfo.InvariantCulture) });
            if (SettingsDir != null) a.AddRange(new[] { "--settings-dir", Path.GetFullPath(SettingsDir) });
            if (Threads is { } t) a.AddRange(new[] { "--threads", Inv(t) });
            a.AddRange(new[] { "--replays", ReplaysDir });
            return a.ToArray();
        }
    }

    /// <summary>One level's findings, as a worker reports it in one line.</summary>
    private sealed class LevelReport
    {
        public string Rules = "";
        public int Seed;
        public string Outcome = "running"; // win, lose, running
        public int Broken;
        public int Exceptions;
        public string Detail = "";

        public string ToLine() => string.Join('\t', WorkerTag, Rules, Inv(Seed), Outcome, Inv(Broken), Inv(Exceptions), Detail.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' '));

        public static LevelReport? FromLine(string line)
        {
            var p = line.Split('\t');
            if (p.Length < 7 || p[0] != WorkerTag) return null;
            return new LevelReport
            {
                Rules = p[1],
                Seed = int.Parse(p[2], CultureInfo.InvariantCulture),
                Outcome = p[3],
                Broken = int.Parse(p[4], CultureInfo.InvariantCulture),
                Exceptions = int.Parse(p[5], CultureInfo.InvariantCulture),
                Detail = p[6],
            };
        }
    }

    /// <summary>Runs the check as the command line asks; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        int worker = -1;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--worker") worker = BenchOptions.Int(args, ref i, 0, 255);
            else rest.Add(args[i]);
        }
        var plan = Plan.Parse(rest.ToArray());
        if (plan.Levels == 0)
        {
            Console.WriteLine("soak --check: --levels 0, nothing ran");
            return 0;
        }
        return worker >= 0 ? RunWorker(plan, worker) : RunParent(plan);
    }

    // ---- the parent: workers, progress, summary ----

    private static int RunParent(Plan plan)
    {
        var items = plan.Items();
        int jobs = Math.Min(plan.Jobs, items.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak --check: {plan.Levels} levels of each of {string.Join(", ", plan.Rules)} (seeds {plan.First} to {plan.First + plan.Levels - 1}) in {jobs} processes"));
        var watch = Stopwatch.StartNew();
        var reports = new List<LevelReport>();
        var failures = new List<string>();
        object gate = new();
        var procs = new List<Process>();
        for (int k = 0; k < jobs; k++)
        {
            var psi = WorkerStart(plan, k, jobs);
            var p = new Process { StartInfo = psi };
            int id = k;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                var r = LevelReport.FromLine(e.Data);
                lock (gate)
                {
                    if (r == null) { if (!e.Data.StartsWith("== ", StringComparison.Ordinal)) failures.Add($"worker {id}: {e.Data}"); return; }
                    reports.Add(r);
                    if (plan.Verbose || r.Broken > 0 || r.Exceptions > 0)
                        Console.WriteLine($"  {r.Rules} seed {r.Seed}: {r.Outcome}, broken {r.Broken}, exceptions {r.Exceptions}{(r.Detail.Length > 0 ? " | " + r.Detail : "")}");
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 }) lock (gate) failures.Add($"worker {id}: {e.Data}");
            };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            procs.Add(p);
        }

        // Stopped by hand: the workers stop with it.
        Console.CancelKeyPress += (_, _) =>
        {
            foreach (var p in procs)
                try { p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        };

        bool interactive = !Console.IsOutputRedirected;
        var lastLine = TimeSpan.Zero;
        while (!procs.All(p => p.WaitForExit(200)))
        {
            var since = watch.Elapsed - lastLine;
            if (since < TimeSpan.FromSeconds(interactive ? 1 : 10)) continue;
            lastLine = watch.Elapsed;
            string line;
            lock (gate) line = Progress(reports, items.Count, watch.Elapsed);
            if (interactive) Console.Write("\r" + line + "   ");
            else Console.WriteLine(line);
        }
        foreach (var p in procs) p.WaitForExit(); // the output's last lines
        if (interactive) Console.WriteLine();

        int exitCode = 0;
        foreach (var p in procs)
        {
            if (p.ExitCode != 0)
            {
                failures.Add($"a worker exited with code {p.ExitCode}");
                exitCode = 1;
            }
            p.Dispose();
        }
        foreach (var f in failures.Distinct().Take(20)) Console.WriteLine("  " + f);

        Console.WriteLine(Progress(reports, items.Count, watch.Elapsed));
        foreach (var rules in plan.Rules)
        {
            var rs = reports.Where(r => r.Rules == rules).ToList();
            int broken = rs.Sum(r => r.Broken), thrown = rs.Sum(r => r.Exceptions);
            if (broken > 0 || thrown > 0 || rs.Count < plan.Levels) exitCode = 1;
            var findings = rs.Where(r => r.Detail.Length > 0)
                .SelectMany(r => r.Detail.Split(" | ").Where(d => !d.StartsWith("replay ", StringComparison.Ordinal)).Select(d => (r.Seed, Rule: d.Split(": ")[0])))
                .GroupBy(d => d.Rule)
                .OrderByDescending(g => g.Count())
                .Select(g => $"{g.Key} ({g.Count()} levels, first seed {g.Min(d => d.Seed)})");
            string line = string.Create(CultureInfo.InvariantCulture,
                $"check {rules}: levels {rs.Count}/{plan.Levels}, broken rules {broken}, exceptions {thrown} | wins {rs.Count(r => r.Outcome == "win")}, losses {rs.Count(r => r.Outcome == "lose")}, unfinished {rs.Count(r => r.Outcome == "running")}");
            if (broken + thrown > 0) line += " | " + string.Join("; ", findings.Take(6));
            Console.WriteLine(line);
        }
        int replays = reports.Count(r => r.Detail.Contains(" | replay ", StringComparison.Ordinal));
        if (replays > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replays of the {replays} faulty levels in {plan.ReplaysDir} (watch one: dotnet run --project desktop -- --replay FILE)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {watch.Elapsed.TotalSeconds:0.0} s"));
        return exitCode;
    }

    private static string Progress(List<LevelReport> reports, int total, TimeSpan elapsed) =>
        string.Create(CultureInfo.InvariantCulture,
            $"levels {reports.Count}/{total} | broken rules {reports.Sum(r => r.Broken)} | exceptions {reports.Sum(r => r.Exceptions)} | {elapsed.TotalSeconds:0} s");

    private static ProcessStartInfo WorkerStart(Plan plan, int worker, int jobs)
    {
        // The worker is this program again: its own executable, or the host running its assembly
        // (as when another program, a test run, calls the check).
        var bench = typeof(SoakCheck).Assembly;
        string? self = Environment.ProcessPath;
        bool ownExecutable = self != null && ReferenceEquals(System.Reflection.Assembly.GetEntryAssembly(), bench)
                             && !Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string host = self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(ownExecutable ? self! : host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!ownExecutable) psi.ArgumentList.Add(bench.Location);
        foreach (var a in plan.WorkerArgs()) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--jobs");
        psi.ArgumentList.Add(Inv(jobs));
        psi.ArgumentList.Add("--worker");
        psi.ArgumentList.Add(Inv(worker));
        return psi;
    }

    // ---- a worker: its share of the levels, one line each ----

    private static int RunWorker(Plan plan, int worker)
    {
        string work = Path.Combine(Path.GetTempPath(), $"ringleader-check-{Environment.ProcessId}");
        try
        {
            var items = plan.Items();
            for (int i = worker; i < items.Count; i += plan.Jobs)
            {
                var (rules, seed) = items[i];
                var report = PlayChecked(plan, rules, seed, work);
                Console.WriteLine(report.ToLine());
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>The settings a rule set plays with: the chosen DataInstaller.json and a PlayerData.json naming the rules.</summary>
    private static string SettingsFor(Plan plan, string rules, string work)
    {
        string dir = Path.Combine(work, "settings-" + rules);
        if (Directory.Exists(dir)) return dir;
        Directory.CreateDirectory(dir);
        var version = RuleSets.First(r => r.Name == rules).Version;
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.PlayerDataFile), $"{{ \"gameVersion\": \"{version}\" }}");
        string? data = plan.SettingsDir != null ? Path.Combine(plan.SettingsDir, GameSettingsFiles.DataInstallerFile) : null;
        File.WriteAllText(Path.Combine(dir, GameSettingsFiles.DataInstallerFile),
            data != null && File.Exists(data) ? File.ReadAllText(data) : GameSettingsFiles.ReadShippedDefault(GameSettingsFiles.DataInstallerFile));
        return dir;
    }

    private static LevelReport PlayChecked(Plan plan, string rules, int seed, string work)
    {
        var report = new LevelReport { Rules = rules, Seed = seed };
        var rulesSeen = new RuleBook();
        GameSession? session = null;
        Replay? levelReplay = null;
        try
        {
            string settings = SettingsFor(plan, rules, work);
            string data = Path.Combine(work, $"data-{rules}-{seed}");
            Directory.CreateDirectory(data);
            session = new GameSession(new RuntimeOptions { Seed = seed, LogSink = new NullLogSink(), DataDirectory = data, Threads = plan.Threads }, new GameSettingsFiles(settings));
            session.Recorder!.LevelFinished += r => levelReplay ??= r; // the level itself, not the restarts after it
            var expected = RuleSets.First(r => r.Name == rules).Version;
            if (PlayerData.Instance?.gameVersion != expected)
                rulesSeen.Break("rule set", $"the level plays {PlayerData.Instance?.gameVersion} instead of {expected}");
            new LevelWatch(session, rulesSeen, plan.Seconds).Play(report);
        }
        catch (Exception e)
        {
            report.Exceptions++;
            var frame = new StackTrace(e, fNeedFileInfo: true).GetFrames().FirstOrDefault(f => f.GetFileName() != null);
            string where = frame != null ? $" at {Path.GetFileName(frame.GetFileName())}:{frame.GetFileLineNumber()}" : "";
            rulesSeen.Note($"exception: {e.GetType().Name}: {e.Message}{where}");
        }
        finally
        {
            try { session?.Close(); } catch (Exception e) { report.Exceptions++; rulesSeen.Note("exception: closing: " + e.Message); }
        }
        report.Broken = rulesSeen.Broken;
        report.Detail = rulesSeen.Describe();
        // A level that broke a rule or raised can be watched again: its replay goes beside the report.
        if ((report.Broken > 0 || report.Exceptions > 0) && levelReplay != null)
        {
            string path = Path.Combine(plan.ReplaysDir, $"{rules}-seed{Inv(seed)}{Replay.Extension}");
            try
            {
                Directory.CreateDirectory(plan.ReplaysDir);
                ReplayFile.Save(levelReplay, path);
                report.Detail += $" | replay {path}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report.Detail += $" | replay not written: {e.Message}";
            }
        }
        return report;
    }

    /// <summary>The rules a level broke, each counted once however often it was seen, with its first sighting in words.</summary>
    private sealed class RuleBook
    {
        private readonly Dictionary<string, (string First, int Times)> _broken = new();
        private readonly List<string> _notes = new();

        public int Broken => _broken.Count;

        public void Break(string rule, string detail)
        {
            if (_broken.TryGetValue(rule, out var seen)) _broken[rule] = (seen.First, seen.Times + 1);
            else _broken[rule] = (detail, 1);
        }

        public void Note(string what) => _notes.Add(what);

        /// <summary>"rule: first sighting (seen n times)", then the exceptions.</summary>
        public string Describe() => string.Join(" | ",
            _broken.Select(b => $"{b.Key}: {b.Value.First}{(b.Value.Times > 1 ? $" (seen {b.Value.Times} times)" : "")}").Concat(_notes).Take(6));
    }

    /// <summary>Plays one level and checks the rules as it goes.</summary>
    private sealed class LevelWatch
    {
        private readonly GameSession _session;
        private readonly RuleBook _rules;
        private readonly float? _seconds;
        private readonly List<CircleController> _crowds = new();
        private readonly HashSet<ColliderMan> _seated = new();
        private int _ends;
        private int _lastTimer = int.MaxValue;
        private float _lastTime;

        public LevelWatch(GameSession session, RuleBook rules, float? seconds)
        {
            _session = session;
            _rules = rules;
            _seconds = seconds;
        }

        private World World => _session.World;

        public void Play(LevelReport report)
        {
            _session.EnableAutopilot();
            EventManager.OnEndGame += _ => _ends++;
            _session.Run(GameSession.FrameTime);
            var handlersAtFirstLoad = Handlers();
            int savedBefore = SavedLevel();
            _session.Tap();

            float limit = _seconds ?? Math.Max(1, GameManager.GetDataInstaller().gameSettings.timerSek) + 10f;
            int frames = (int)MathF.Ceiling(limit / GameSession.FrameTime);
            int after = -1;
            for (int f = 0; f < frames && after < FramesAfterEnd; f++)
            {
                World.Step(GameSession.FrameTime);
                if (_session.LastEnd != null) after++;
                if (f % CheckEvery == 0 || after == 0) CheckLevel(playing: _session.LastEnd == null);
            }
            CheckLevel(playing: _session.LastEnd == null);

            var end = _session.LastEnd;
            report.Outcome = end == null ? "running" : end.Value.playerWin ? "win" : "lose";
            if (end != null && _ends != 1) _rules.Break("one end", $"the level ended {_ends} times");
            int savedAfter = SavedLevel();
            int want = savedBefore + (end?.playerWin == true ? 1 : 0);
            if (savedAfter != want)
                _rules.Break("save", $"saved level {savedAfter} after a {report.Outcome} from {savedBefore} (should be {want})");

            // Two restarts: the game-wide events hold as many handlers as after the first load.
            for (int reload = 1; reload <= 2; reload++)
            {
                World.Scenes.LoadScene(GameContent.LevelSceneIndex);
                World.Step(GameSession.FrameTime); // the load, at the end of this frame
                World.Step(GameSession.FrameTime); // the new level's first frame
                var now = Handlers();
                foreach (var (name, count) in now)
                    if (count > handlersAtFirstLoad.GetValueOrDefault(name))
                        _rules.Break("event handlers", $"{name} has {count} handlers after {reload} restarts, {handlersAtFirstLoad.GetValueOrDefault(name)} after the first load");
                _lastTimer = int.MaxValue;
                CheckLevel(playing: false);
            }
        }

        private static int SavedLevel()
        {
            var text = Runtime.Store.GetString(GameManager.NameSaveFile);
            return text == null ? 0 : Json.FromJson<SaveData>(text)?.level ?? 0;
        }

        private static Dictionary<string, int> Handlers() => new()
        {
            ["OnInitPlayersBar"] = Count(EventManager.OnInitPlayersBar),
            ["OnUpdatePlayersBar"] = Count(EventManager.OnUpdatePlayersBar),
            ["OnEndGame"] = Count(EventManager.OnEndGame),
            ["OnStartGame"] = Count(EventManager.OnStartGame),
            ["OnRestartGame"] = Count(EventManager.OnRestartGame),
            ["OnPlayerKill"] = Count(EventManager.OnPlayerKill),
            ["OnTimerTick"] = Count(EventManager.OnTimerTick),
        };

        private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

        private void CheckLevel(bool playing)
        {
            float t = World.Clock.time;
            foreach (var o in World.Objects)
            {
                var p = o.transform.position;
                if (!Finite(p)) { _rules.Break("finite positions", $"'{o.name}' at {p} at {t:0.00} s"); break; }
            }
            if (Camera.main is { } cam && !Finite(cam.transform.position)) _rules.Break("finite positions", $"the camera at {cam.transform.position} at {t:0.00} s");

            _seated.Clear();
            World.FindObjectsOfType(_crowds);
            foreach (var crowd in _crowds)
            {
                for (int i = 0; i < crowd.circlesMan.Count; i++)
                {
                    var ring = crowd.circlesMan[i];
                    if (ring.CountMan > ring.circleSize.CountInCircle)
                        _rules.Break("ring capacity", $"{Who(crowd)}'s ring {i} holds {ring.CountMan} men for {ring.circleSize.CountInCircle} seats at {t:0.00} s");
                    foreach (var man in ring.Men())
                    {
                        if (!_seated.Add(man)) _rules.Break("one ring a man", $"a man sits in two rings ({Who(crowd)}'s ring {i} and another) at {t:0.00} s");
                        else if (!man.IsAlive() || man.gameObject.IsDestroyPending) _rules.Break("men alive", $"{Who(crowd)}'s ring {i} holds a destroyed man at {t:0.00} s");
                        else if (!man.gameObject.activeInHierarchy) _rules.Break("men active", $"{Who(crowd)}'s ring {i} holds an inactive man at {t:0.00} s");
                        else if (man.isDied) _rules.Break("men standing", $"{Who(crowd)}'s ring {i} holds a fallen man at {t:0.00} s");
                        else if (man.parentMan != crowd) _rules.Break("men of the crowd", $"{Who(crowd)}'s ring {i} holds a man of {(man.parentMan == null ? "no crowd" : Who(man.parentMan))} at {t:0.00} s");
                    }
                }
                // Under the stack and risk rules a crowd's label is refreshed only where those
                // rules say (a join, a fall, a man let go): a return under way counts its men twice, and a
                // standing crowd whose carrier loses his column keeps its label until the next
                // change. There the label must show a count, not the count.
                bool exact = PlayerData.Instance?.gameVersion is not (PlayerDataEnum.RiskAndRewardVersion or PlayerDataEnum.StackVersion);
                if (crowd.textScore != null && (exact
                        ? crowd.textScore.text != Inv(crowd.GetCountMans())
                        : !int.TryParse(crowd.textScore.text, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                    _rules.Break("size labels", $"{Who(crowd)} shows {crowd.textScore.text} men and counts {crowd.GetCountMans()} at {t:0.00} s");
            }

            var gm = GameManager.Instance;
            if (gm.IsAlive())
            {
                int timer = GameManager.GetTimeGame();
                if (timer > _lastTimer && t > _lastTime) _rules.Break("timer", $"the timer rose from {_lastTimer} to {timer} at {t:0.00} s");
                _lastTimer = timer;
                _lastTime = t;
                var menu = MainUI.GetPanel<GameplayMenu>();
                if (playing && menu != null && menu.timer != null && !GameManager.IsEndGame && menu.timer.text != GameplayMenu.TimerText(timer))
                    _rules.Break("clock label", $"the clock shows {menu.timer.text} with {timer} s left at {t:0.00} s");
                var me = PlayerController.instance?.listMan;
                if (playing && menu?.countKillEnemy != null && me.IsAlive() && menu.countKillEnemy.text != "KILLS: " + Inv(me!.countKill))
                    _rules.Break("kill label", $"the kill counter shows '{menu.countKillEnemy.text}' for {me.countKill} kills at {t:0.00} s");
            }
        }

        private static string Who(CircleController c) => c.GetComponent<PlayerController>() != null ? "the player" : c.Name.Length > 0 ? c.Name : "a crowd";

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
