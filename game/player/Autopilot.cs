using System.Globalization;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Steers the player's leader the way a fair, decent player would. It knows only what a player
/// sees on his screen: where each crowd is, which way and how fast it runs, how many men it has
/// and how far its rings reach; it keeps an eye on the few crowds nearest to it, and its
/// decisions, made five times a second, reach the joystick a human reaction time later. It feeds
/// the joystick and holds the pointer, as the host does for a real player.
/// <para>
/// What it knows of the rules: a leader falls when a rival's man touches him, so the leader keeps
/// out of every rival's rings; men of a moving crowd fall in a clash and men of a standing crowd
/// do not, so walking into a standing crowd is the worst thing to do and standing still is the
/// answer to a crowd no larger than ours that runs into our rings (its men fall on them, and its
/// leader with his whole crowd when he touches one of ours); thin rings let men through to the
/// leader; when two moving crowds meet, the larger one usually gets through. Each decision weighs
/// seventeen moves (sixteen headings and standing still) over the next second and a half, every
/// crowd assumed to keep its course, and picks the move with the best balance of men to gain
/// against the risk to the leader. <see cref="Intent"/> and <see cref="IntentCrowd"/> say why.
/// </para>
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Seconds between decisions; a human does not change his mind every frame.</summary>
    public float decisionInterval = 0.2f;

    /// <summary>How far ahead, in seconds, a decision looks.</summary>
    public float horizon = 1.6f;

    /// <summary>Half the side of the square the leader keeps inside.</summary>
    public float arenaHalfSize = 45f;

    /// <summary>What losing the leader weighs, in men, before the size of our own crowd is added.</summary>
    public float deathCost = 300f;

    /// <summary>How far the autopilot goes out of its way after a crowd it can beat.</summary>
    public float huntRange = 28f;

    /// <summary>Seconds between seeing and acting: a decision reaches the joystick this much later.</summary>
    public float reactionTime = 0.25f;

    /// <summary>What a danger cube in the crowd's way weighs against a heading, in men, besides the men it would fell.</summary>
    public float hazardCost = 2f;

    /// <summary>How many times the men a danger cube would fell weigh against running through it.</summary>
    public float hazardShare = 2f;

    /// <summary>What a speed pick-up in the crowd's way is worth, in men, while the crowd is not boosted.</summary>
    public float pickUpWorth = 1.5f;

    /// <summary>Whether the autopilot goes out of its way to meet a crowd that would run into its standing rings.</summary>
    public bool ambushes = true;

    /// <summary>Whether the autopilot runs at crowds much smaller than its own.</summary>
    public bool hunts = true;

    /// <summary>
    /// How often the autopilot expects a running crowd to hold its ground in a clash anyway (as
    /// crowds sometimes do when they set off again after a fight), so that it does not bet its
    /// leader on every running crowd's men falling.
    /// </summary>
    public float holdChance = 0.25f;

    /// <summary>
    /// How much larger than ours a running crowd may be for the autopilot to stand and let it run
    /// into our rings rather than get out of its way.
    /// </summary>
    public float standAgainst = 1f;

    /// <summary>Under the risk rules: the fallen men, at the least, that make the autopilot stop and call them back.</summary>
    public int recallAt = 3;

    /// <summary>Under the risk rules: the share of the crowd lying in the trail that makes the autopilot stop and call it back.</summary>
    public float recallShare = 0.3f;

    /// <summary>What standing to call the fallen men back is worth against the other moves (a real danger still wins).</summary>
    public float recallWeight = 40f;

    private bool _recalling;
    private bool _stackRules;

    /// <summary>Under the stack rules, how much wider a berth the autopilot gives rival crowds.</summary>
    public float stackMargin = 2.2f;

    /// <summary>How many of the nearest crowds on the screen the autopilot keeps an eye on.</summary>
    public int attention = 5;

    /// <summary>Headings tried at each decision, besides standing still.</summary>
    public const int Headings = 16;

    // The intents, as the autopilot reports them.
    /// <summary>Not steering: the level has not started, has ended, or our leader is down.</summary>
    public const string Idle = "idle";
    /// <summary>Going for the best bunch of free men that no rival guards.</summary>
    public const string Gather = "gather";
    /// <summary>No free man worth going for: heading back to the middle.</summary>
    public const string Roam = "roam";
    /// <summary>Moving out of the way of a crowd that could reach our leader.</summary>
    public const string Dodge = "dodge";
    /// <summary>Standing still: a crowd runs into our rings and will lose its men (and likely its leader) on them.</summary>
    public const string Stand = "stand";
    /// <summary>Standing still because every move is riskier than staying.</summary>
    public const string Wait = "wait";
    /// <summary>Running at a moving crowd much smaller than ours.</summary>
    public const string Hunt = "hunt";
    /// <summary>Getting in front of a crowd that will run into our standing rings.</summary>
    public const string Ambush = "ambush";

    private const float Contact = 0.7f; // two men's volumes touch at this distance between centres
    private const int Stay = Headings; // the candidate index of standing still
    private const float CellSize = 4f;
    private const int GridCells = 32; // 128 units a side, more than the field

    private struct Rival
    {
        public CircleController Crowd;
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>Its men in the rings: the ones that fight.</summary>
        public int Men;
        /// <summary>Its size as the ranking counts it.</summary>
        public int Worth;
        public float Reach;
        /// <summary>Its leader runs (seen from how far he went since the last look).</summary>
        public bool Walks;
        /// <summary>How far its rings reach where they are full enough to hold a man off.</summary>
        public float Firm;
        /// <summary>The chance that a man crossing its rings gets through to its leader untouched.</summary>
        public float Pass;
        /// <summary>How far its rings are from our leader.</summary>
        public float Gap;
        public float Value;
    }

    private struct Seen
    {
        public CircleController Crowd;
        public Vector3 Position;
    }

    // Lists made once and reused by every decision, sized for a busy level.
    private readonly List<CircleController> _crowds = new(16);
    private readonly List<Rival> _rivals = new(16);
    private readonly List<Seen> _seen = new(16);
    private readonly List<Vector3> _near = new(256);

    // The map's danger cubes (they stay where the map put them) and its pick-up spots.
    private readonly List<Vector3> _hazards = new();
    private SceneObject? _hazardsOf;
    private bool _lookedAtMap;
    private readonly List<PickUpSpot> _spots = new();
    private readonly List<Vector3> _free = new(1024);
    private readonly int[] _grid = new int[GridCells * GridCells];
    private readonly Vector3[] _directions = new Vector3[Headings];
    private readonly float[] _score = new float[Headings + 1];
    private readonly float[] _risk = new float[Headings + 1];
    private readonly float[] _gain = new float[Headings + 1];
    private readonly float[] _pull = new float[Headings + 1];
    private readonly int[] _riskRival = new int[Headings + 1];
    private readonly int[] _gainRival = new int[Headings + 1];
    private readonly int[] _chaseRival = new int[Headings + 1];
    private readonly bool[] _chaseHunt = new bool[Headings + 1];

    private Matrix4x4 _view;
    private float _viewTan;
    private float _viewAspect;
    private bool _hasView;
    private float _nextDecision;
    private bool _glanced;
    private float _glancedAt;
    private readonly Vector3[] _pendingWish = new Vector3[8];
    private readonly float[] _pendingAt = new float[8];
    private int _pendingFirst, _pendingCount;
    private Vector3 _wish;
    private int _lastChoice = Stay;

    /// <summary>What the autopilot is doing: one of the intent names above.</summary>
    public string Intent { get; private set; } = Idle;

    /// <summary>The crowd the intent is about (the one dodged, waited for, hunted or ambushed), if any.</summary>
    public CircleController? IntentCrowd { get; private set; }

    /// <summary>Where the autopilot is heading for (the bunch of men, the ambush point), if anywhere.</summary>
    public Vector3 IntentPoint { get; private set; }

    /// <summary>The intent in words, e.g. "dodge Rex (40 men)"; made when asked, for logs and tests.</summary>
    public string Describe()
    {
        var crowd = IntentCrowd;
        if (!crowd.IsAlive()) return Intent;
        return string.Create(CultureInfo.InvariantCulture, $"{Intent} {crowd!.Name} ({crowd.GetCountMans()} men)");
    }

    protected override void Awake()
    {
        for (int k = 0; k < Headings; k++)
        {
            float a = k * MathF.Tau / Headings;
            _directions[k] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
    }

    protected override void Update()
    {
        MakeRoom();
        var leader = PlayerController.instance;
        var joystick = MainUI.Joystick;
        if (!leader.IsAlive() || joystick == null) return;
        if (!leader!.gameObject.activeInHierarchy || GameManager.IsEndGame)
        {
            Intent = Idle;
            IntentCrowd = null;
            Input.primaryPointerHeld = false;
            joystick.SetAxes(0f, 0f);
            _seen.Clear();
            _glanced = false;
            return;
        }
        float now = Runtime.Time.time;
        if (now >= _nextDecision && !_glanced)
        {
            // A frame's look at every crowd first, so that the decision sees how each one runs now.
            Glance(leader.listMan);
            _glanced = true;
        }
        else if (_glanced)
        {
            _glanced = false;
            _nextDecision = now + decisionInterval;
            var wish = Decide(leader);
            if (reactionTime <= 0f || _pendingCount == _pendingWish.Length) _wish = wish;
            else
            {
                int slot = (_pendingFirst + _pendingCount++) % _pendingWish.Length;
                _pendingWish[slot] = wish;
                _pendingAt[slot] = now + reactionTime;
            }
        }
        while (_pendingCount > 0 && now >= _pendingAt[_pendingFirst])
        {
            _wish = _pendingWish[_pendingFirst];
            _pendingFirst = (_pendingFirst + 1) % _pendingWish.Length;
            _pendingCount--;
        }
        Input.primaryPointerHeld = _wish != Vector3.Zero;
        joystick.SetAxes(_wish.X, _wish.Z);
    }

    private Vector3 Decide(PlayerController leader)
    {
        var me = leader.listMan;
        if (me == null) return Vector3.Zero;
        var at = Flat(leader.transform.position);
        float now = Runtime.Time.time;
        float dt = now - _glancedAt;
        // Fights are fought by the men in the rings: under the stack rules sit men ride along and
        // under the risk rules fallen men lie behind, so neither shields the leader.
        int myMen = RingMen(me);
        int myWorth = me.GetCountMans();
        float myReach = Reach(me);
        float myFirm = Firm(me);
        float myPass = Pass(me);
        float speed = me.speed;

        LookThroughCamera();
        LookAtTheMap();
        Observe(me, at, dt);
        FindTrails();
        FindFreeMen(at, myReach, speed);
        var target = BestBunch(at, myReach, out float targetWorth);
        SweepAll(at, speed * horizon, myReach);

        // Each move, weighed over the horizon against every rival, from where both will be when
        // the move reaches the joystick.
        float cost = deathCost + 3f * myWorth;
        // Under the stack rules every crowd keeps one thin ring, so leaders are easier to reach:
        // keep further off.
        _stackRules = PlayerData.Instance?.gameVersion == PlayerDataEnum.StackVersion;
        float marginScale = _stackRules ? stackMargin : 1f;
        // A man lost in a clash takes with him the sit men on his shoulders.
        float lossScale = _stackRules ? Math.Max(1f, myWorth / (float)Math.Max(myMen, 1)) : 1f;
        float lag = Math.Max(reactionTime, 0f);
        var drift = (_pendingCount > 0 ? _pendingWish[(_pendingFirst + _pendingCount - 1) % _pendingWish.Length] : _wish) * speed * lag;
        int bestPull = -1;
        float bestPullValue = 0f;
        for (int k = 0; k <= Stay; k++)
        {
            var u = k == Stay ? Vector3.Zero : _directions[k] * speed;
            float survive = 1f, gain = 0f, loss = 0f, topDie = 0f, topGain = 0f;
            _riskRival[k] = -1;
            _gainRival[k] = -1;
            for (int i = 0; i < _rivals.Count; i++)
            {
                var r = _rivals[i];
                var rel = r.Position + r.Velocity * lag - at - drift;
                var relV = r.Velocity - u;
                float t = ClosestTime(rel, relV, horizon);
                float d = (rel + relV * t).Length();
                float margin = (0.6f + 1.0f * (t + lag)) * marginScale;
                bool zone = r.Men > 0 && d < r.Reach + Contact + margin; // their men could touch our leader
                bool touchLeader = d < myReach + Contact;                  // our men could touch theirs
                bool touchRings = d < myReach + r.Reach + Contact;
                float pDie = 0f, pGain = 0f;
                bool weFall = k != Stay;
                if (r.Men == 0)
                {
                    if (touchLeader && myMen > 0) pGain = r.Value;
                }
                else if (!r.Walks)
                {
                    Meet(weFall, false, false, zone, touchLeader, touchRings, myMen, myFirm, myPass, r, out pDie, out pGain, ref loss);
                }
                else
                {
                    // A running crowd's men fall in a clash, as the rules say; now and then one
                    // holds its ground all the same, so both are weighed.
                    Meet(weFall, true, true, zone, touchLeader, touchRings, myMen, myFirm, myPass, r, out float dieF, out float gainF, ref loss);
                    float ignored = 0f;
                    Meet(weFall, false, true, zone, touchLeader, touchRings, myMen, myFirm, myPass, r, out float dieH, out float gainH, ref ignored);
                    pDie = (1f - holdChance) * dieF + holdChance * dieH;
                    pGain = (1f - holdChance) * gainF + holdChance * gainH;
                    // A crowd larger than ours is not met standing unless we trust our rings to it.
                    if (!weFall && zone && r.Men > myMen * standAgainst) pDie = Math.Max(pDie, DieMoving(myMen / (float)r.Men));
                }
                survive *= 1f - pDie;
                gain += pGain;
                if (pDie > topDie) { topDie = pDie; _riskRival[k] = i; }
                if (pGain > topGain) { topGain = pGain; _gainRival[k] = i; }
            }
            if (_trails.Count > 0) survive *= 1f - TrailRisk(at + drift, u);
            _risk[k] = 1f - survive;
            _gain[k] = gain;
            _score[k] = gain - loss * lossScale - cost * _risk[k];

            if (k == Stay) continue;
            var dir = _directions[k];
            float pull = _sweeps[k] + (targetWorth > 0f ? targetWorth * Cos(dir, target - at) : Cos(dir, -at));
            pull += Chase(at, dir, myMen, myPass, speed, k);
            pull += Things(at, dir, speed * horizon, myReach, myMen, me.IsBoost);
            var end = at + u * horizon;
            pull -= 2f * (Outside(end.X) + Outside(end.Z));
            if (k == _lastChoice) pull += 0.5f;
            _pull[k] = pull;
            _score[k] += pull;
            if (pull > bestPullValue) { bestPullValue = pull; bestPull = k; }
        }
        _pull[Stay] = 0f;

        if (Recall(me)) _score[Stay] += recallWeight;

        int choice = Stay;
        for (int k = 0; k < Headings; k++)
            if (_score[k] > _score[choice]) choice = k;
        _lastChoice = choice;
        Explain(choice, bestPull, target, targetWorth);
        return choice == Stay ? Vector3.Zero : _directions[choice];
    }

    /// <summary>Notes where every crowd is, a frame before a decision.</summary>
    private void Glance(CircleController? me)
    {
        Runtime.World.Roster<CircleController>().GetActive(_crowds);
        _seen.Clear();
        foreach (var crowd in _crowds)
            if (crowd != me && crowd.gameObject.activeInHierarchy) _seen.Add(new Seen { Crowd = crowd, Position = Flat(crowd.transform.position) });
        _glancedAt = Runtime.Time.time;
    }

    /// <summary>Every rival crowd on the screen as seen now: place, velocity since the glance, men and reach.</summary>
    private void Observe(CircleController me, Vector3 at, float dt)
    {
        Runtime.World.Roster<CircleController>().GetActive(_crowds);
        _rivals.Clear();
        int largest = -1, largestMen = -1;
        foreach (var crowd in _crowds)
        {
            if (crowd == me || !crowd.gameObject.activeInHierarchy) continue;
            var p = Flat(crowd.transform.position);
            if (!OnScreen(p, Reach(crowd) + 0.5f)) continue;
            var v = Vector3.Zero;
            for (int i = 0; i < _seen.Count; i++)
            {
                if (_seen[i].Crowd != crowd) continue;
                if (dt > 0f) v = (p - _seen[i].Position) / dt;
                break;
            }
            if (v.Length() > 16f) v = Vector3.Zero; // a jump (a new level, a respawn), not a run
            bool walks = v.LengthSquared() > 4f;
            if (!walks) v = Vector3.Zero;
            int men = RingMen(crowd);
            float reach = Reach(crowd);
            _rivals.Add(new Rival { Crowd = crowd, Position = p, Velocity = v, Men = men, Worth = crowd.GetCountMans(), Reach = reach, Firm = Firm(crowd), Pass = Pass(crowd), Walks = walks, Gap = Vector3.Distance(p, at) - reach });
        }

        // A player keeps an eye on the few crowds nearest to him, not on every one on the screen.
        while (_rivals.Count > Math.Max(attention, 1))
        {
            int far = 0;
            for (int i = 1; i < _rivals.Count; i++)
                if (_rivals[i].Gap > _rivals[far].Gap) far = i;
            _rivals.RemoveAt(far);
        }
        for (int i = 0; i < _rivals.Count; i++)
            if (_rivals[i].Worth > largestMen) { largestMen = _rivals[i].Worth; largest = i; }

        // What bringing a crowd down is worth: most of its men are left lying near us, and the
        // largest rival is the one that stands between us and the win.
        for (int i = 0; i < _rivals.Count; i++)
        {
            var r = _rivals[i];
            r.Value = 4f + 0.6f * r.Worth + (i == largest ? 0.5f * r.Worth : 0f);
            _rivals[i] = r;
        }
    }

    /// <summary>Takes the camera's view for this decision: a player knows only what is on his screen.</summary>
    private void LookThroughCamera()
    {
        var camera = Camera.main;
        _hasView = camera != null;
        if (camera == null) return;
        _view = camera.worldToCameraMatrix;
        _viewTan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        _viewAspect = camera.aspect;
    }

    /// <summary>Whether any of a circle of <paramref name="radius"/> about a ground point shows on the screen.</summary>
    private bool OnScreen(Vector3 p, float radius)
    {
        if (!_hasView) return true;
        var c = Vector3.Transform(p, _view);
        if (c.Z <= 0.5f) return false;
        return MathF.Abs(c.X) <= c.Z * _viewTan * _viewAspect + radius && MathF.Abs(c.Y) <= c.Z * _viewTan + radius;
    }

    /// <summary>
    /// Room in the lists of men for every man of the level, taken while it loads (the men are
    /// made in its first frame), so that a look at a field of thousands builds nothing in play.
    /// </summary>
    private void MakeRoom()
    {
        // The kept lists it reads are made now too: the first is a search of the whole scene.
        var world = Runtime.World;
        world.Roster<CircleController>();
        world.Roster<PickUpSpot>();
        RoomForMen(world.Roster<ColliderMan>().Count);
    }

    /// <summary>Room for <paramref name="men"/> men and a quarter more in the tables of the free men's search.</summary>
    private void RoomForMen(int men)
    {
        if (_manSeen.Length >= men) return;
        int room = men + men / 4;
        _manSeen = new byte[room];
        _manAt = new Vector3[room];
        _free.Capacity = room;
        _near.Capacity = room;
    }

    /// <summary>The free neutral men: all of them on a coarse grid, the near ones in a list.</summary>
    private void FindFreeMen(Vector3 at, float myReach, float speed)
    {
        var men = Runtime.World.Roster<ColliderMan>();
        int n = men.DropGone();
        Array.Clear(_grid);
        _near.Clear();
        _free.Clear();
        float nearRange = speed * horizon + myReach + 1f;
        // Each man is looked at on his own, in fixed pieces (on the worker threads for a field of
        // thousands), and the men found are listed after, in the order of the men.
        RoomForMen(n);
        var search = _search ??= new FreeMenSearch(this);
        search.At = at;
        search.NearSquared = nearRange * nearRange;
        search.Count = n;
        search.Men = men;
        WorkerPool.Instance.Run(search, (n + FreeMenSearch.Piece - 1) / FreeMenSearch.Piece, n >= FreeMenSearch.ThreadsFrom ? Runtime.World.Threads : 1);
        var seen = _manSeen;
        var where = _manAt;
        for (int i = 0; i < n; i++)
        {
            byte s = seen[i];
            if (s == FreeMenSearch.NotFree) continue;
            var p = where[i];
            _free.Add(p);
            int cell = Cell(p);
            if (cell >= 0) _grid[cell]++;
            if (s == FreeMenSearch.Near) _near.Add(p);
        }
        search.Men = null;
    }

    // What the search saw of each man, by his place in the list of men: whether he is free (and
    // near), and where.
    private byte[] _manSeen = [];
    private Vector3[] _manAt = [];
    private FreeMenSearch? _search;

    /// <summary>Looks at the men of the list in pieces; each man's look reads only him and the decision's view.</summary>
    private sealed class FreeMenSearch(Autopilot pilot) : IParallelWork
    {
        public const int Piece = 512;
        public const int ThreadsFrom = 4096;
        public const byte NotFree = 0, Far = 1, Near = 2;

        public Vector3 At;
        public float NearSquared;
        public int Count;
        public ComponentRoster<ColliderMan>? Men;

        public void Run(int index)
        {
            int from = index * Piece, to = Math.Min(Count, from + Piece);
            var men = Men!;
            var seen = pilot._manSeen;
            var where = pilot._manAt;
            for (int i = from; i < to; i++)
            {
                var man = men[i];
                seen[i] = NotFree;
                // His own flags first: a man of a crowd is passed over without a look at his object.
                if (man.IsTakeMan || man.isMainMan || man.isDied || !man.gameObject.activeInHierarchy) continue;
                var p = Flat(man.transform.position);
                if (!pilot.OnScreen(p, 0.3f)) continue;
                where[i] = p;
                seen[i] = Vector3.DistanceSquared(p, At) < NearSquared ? Near : Far;
            }
        }
    }

    /// <summary>
    /// The free man with the most free men around him for the way to him, leaving out men that
    /// a rival guards (inside a standing crowd's reach or in the path of one we cannot beat).
    /// </summary>
    private Vector3 BestBunch(Vector3 at, float myReach, out float worth)
    {
        worth = 0f;
        var best = Vector3.Zero;
        float bestScore = 0f;
        int bestBunch = 0;
        foreach (var p in _free)
        {
            // A man who would not beat the best so far is passed over before asking whether a
            // rival guards him: the same man is chosen, and most men are not asked.
            int bunch = Bunch(p);
            float score = bunch / (Vector3.Distance(p, at) + 6f);
            if (score <= bestScore) continue;
            if (Guarded(p, myReach)) continue;
            bestScore = score;
            best = p;
            bestBunch = bunch;
        }
        if (bestScore > 0f) worth = 3f + Math.Min(bestBunch, 12) * 0.25f;
        return best;
    }

    private bool Guarded(Vector3 p, float myReach)
    {
        for (int i = 0; i < _rivals.Count; i++)
        {
            var r = _rivals[i];
            if (r.Men == 0) continue;
            float keep = r.Walks ? r.Reach + 3f : r.Reach + myReach + 2f;
            if (Vector3.DistanceSquared(r.Position, p) < keep * keep) return true;
        }
        return false;
    }

    private int Bunch(Vector3 p)
    {
        int cx = (int)MathF.Floor(p.X / CellSize) + GridCells / 2;
        int cz = (int)MathF.Floor(p.Z / CellSize) + GridCells / 2;
        int n = 0;
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int z = cz - 1; z <= cz + 1; z++)
                if (x >= 0 && z >= 0 && x < GridCells && z < GridCells) n += _grid[x * GridCells + z];
        return n;
    }

    private static int Cell(Vector3 p)
    {
        int cx = (int)MathF.Floor(p.X / CellSize) + GridCells / 2;
        int cz = (int)MathF.Floor(p.Z / CellSize) + GridCells / 2;
        return cx >= 0 && cz >= 0 && cx < GridCells && cz < GridCells ? cx * GridCells + cz : -1;
    }

    /// <summary>Free men our rings would sweep up on a straight run of <paramref name="length"/> units.</summary>
    /// <summary>Notes the map's danger cubes once a map, and where pick-ups stand now.</summary>
    private void LookAtTheMap()
    {
        var map = MapSpawner.spawnMap;
        if (!ReferenceEquals(map, _hazardsOf) || !_lookedAtMap)
        {
            _lookedAtMap = true;
            _hazards.Clear();
            foreach (var cube in Runtime.World.FindAllWithTag(ColliderMan.DangerCubeTag)) _hazards.Add(Flat(cube.transform.position));
            _hazardsOf = map;
        }
        Runtime.World.Roster<PickUpSpot>().GetActive(_spots);
    }

    /// <summary>
    /// What the map's things along a heading are worth: a danger cube in the crowd's way would
    /// fell the men who run into it, so it counts against; a pick-up counts for while the crowd
    /// is not boosted.
    /// </summary>
    private float Things(Vector3 at, Vector3 dir, float length, float myReach, int myMen, bool boosted)
    {
        float worth = 0f;
        // The men of the rings who run over a cube fall: those in a band as wide as the cube and
        // a man, a share of the whole disc of the rings.
        const float band = 1.25f;
        float width = myReach + band;
        float share = Math.Clamp(band / MathF.Max(myReach, band), 0f, 1f);
        foreach (var p in _hazards)
        {
            var o = p - at;
            float along = Vector3.Dot(o, dir);
            if (along < -myReach || along > length + myReach) continue;
            if ((o - dir * along).Length() < width) worth -= hazardCost + hazardShare * share * myMen;
        }
        if (boosted) return worth;
        foreach (var spot in _spots)
        {
            if (!spot.current.IsAlive()) continue;
            var o = Flat(spot.transform.position) - at;
            float along = Vector3.Dot(o, dir);
            if (along < 0f || along > length) continue;
            if ((o - dir * along).Length() < myReach + 0.6f) worth += pickUpWorth;
        }
        return worth;
    }

    // The free men each heading would sweep up, worked out for all the headings at once: on a
    // field of thousands, one heading to a piece on the worker threads (each count is whole).
    private readonly float[] _sweeps = new float[Headings];
    private SweepWork? _sweepWork;

    private void SweepAll(Vector3 at, float length, float myReach)
    {
        var work = _sweepWork ??= new SweepWork(this);
        work.At = at;
        work.Length = length;
        work.Reach = myReach;
        WorkerPool.Instance.Run(work, Headings, _near.Count >= SweepWork.ThreadsFrom ? Runtime.World.Threads : 1);
    }

    private sealed class SweepWork(Autopilot pilot) : IParallelWork
    {
        // A heading's count over a thousand near men takes longer than handing it over.
        public const int ThreadsFrom = 1024;
        public Vector3 At;
        public float Length, Reach;

        public void Run(int index) => pilot._sweeps[index] = pilot.Sweep(At, pilot._directions[index], Length, Reach);
    }

    private float Sweep(Vector3 at, Vector3 dir, float length, float myReach)
    {
        float width = myReach + 0.6f;
        int n = 0;
        foreach (var p in _near)
        {
            var o = p - at;
            float along = Vector3.Dot(o, dir);
            if (along < 0f || along > length) continue;
            float across = (o - dir * along).Length();
            if (across < width) n++;
        }
        return n;
    }

    /// <summary>
    /// The pull of crowds we can bring down beyond the horizon: a moving crowd much smaller than
    /// ours is run at; a moving crowd whose run will cross ours is met at a point ahead of it,
    /// where we stand and let it run into our rings.
    /// </summary>
    private float Chase(Vector3 at, Vector3 dir, int myMen, float myPass, float speed, int k)
    {
        float pull = 0f, top = 0f;
        _chaseRival[k] = -1;
        for (int i = 0; i < _rivals.Count; i++)
        {
            var r = _rivals[i];
            if (!r.Walks || r.Men == 0) continue;
            float distance = Vector3.Distance(r.Position, at);
            if (distance > huntRange) continue;
            float one = 0f;
            bool hunt = IsPrey(myMen, r.Men);
            // Under the stack rules a run at a crowd ends in a column fight that both lose, and a
            // thin ring does not cover the leader on the way: no hunting.
            if (hunt && (!hunts || _stackRules)) continue;
            if (!hunt && !ambushes) continue;
            if (hunt)
            {
                // Run at it, aiming where it will be when we get there.
                var aim = r.Position + r.Velocity * Math.Min(distance / speed, 1.5f);
                one = 0.5f * r.Value * DieMoving(r.Men / (float)Math.Max(myMen, 1)) * Cos(dir, aim - at) / (1f + distance / 15f);
            }
            else
            {
                float breach = Breach(myPass, r.Men);
                float kill = 1f - breach;
                if (kill < 0.8f || breach > 0.05f) continue;
                // The first point of its run that we can reach half a second before it does.
                for (float tau = 0.75f; tau <= 3.5f; tau += 0.25f)
                {
                    var point = r.Position + r.Velocity * tau;
                    if (Outside(point.X) > 0f || Outside(point.Z) > 0f) break;
                    if (Vector3.Distance(point, at) / speed > tau - 0.5f) continue;
                    one = 0.5f * r.Value * kill * Cos(dir, point - at) / (1f + tau);
                    break;
                }
            }
            if (one <= 0f) continue;
            pull += one;
            if (one > top) { top = one; _chaseRival[k] = i; _chaseHunt[k] = hunt; }
        }
        return pull;
    }

    /// <summary>A moving crowd we beat almost surely when both of us run into each other.</summary>
    private static bool IsPrey(int ours, int theirs)
    {
        float ratio = ours / (float)Math.Max(theirs, 1);
        return DieMoving(1f / Math.Max(ratio, 0.01f)) >= 0.85f && DieMoving(ratio) < 0.03f;
    }

    /// <summary>Sets the intent from the chosen move and what drove it.</summary>
    private void Explain(int choice, int bestPull, Vector3 target, float targetWorth)
    {
        IntentCrowd = null;
        IntentPoint = target;
        if (choice == Stay)
        {
            bool waitFor = _gain[Stay] > 0f;
            Intent = waitFor ? Stand : Wait;
            IntentCrowd = CrowdAt(waitFor ? _gainRival[Stay] : _riskRival[bestPull >= 0 ? bestPull : Stay]);
            return;
        }
        if (bestPull >= 0 && choice != bestPull && _risk[bestPull] > _risk[choice] + 0.01f)
        {
            Intent = Dodge;
            IntentCrowd = CrowdAt(_riskRival[bestPull]);
            return;
        }
        if (_gain[choice] > 0f)
        {
            Intent = Hunt;
            IntentCrowd = CrowdAt(_gainRival[choice]);
            return;
        }
        int chased = _chaseRival[choice];
        if (chased >= 0 && _pull[choice] - Math.Max(targetWorth, 0f) > 1.5f)
        {
            Intent = _chaseHunt[choice] ? Hunt : Ambush;
            IntentCrowd = _rivals[chased].Crowd;
            IntentPoint = _rivals[chased].Position;
            return;
        }
        Intent = targetWorth > 0f ? Gather : Roam;
        if (Intent == Roam) IntentPoint = Vector3.Zero;
    }

    private CircleController? CrowdAt(int i) => i >= 0 && i < _rivals.Count ? _rivals[i].Crowd : null;

    /// <summary>
    /// What one meeting with a rival is likely to bring: the chance our leader falls, what we
    /// gain when his does, and the men we lose on the way.
    /// </summary>
    private static void Meet(bool weFall, bool theyFall, bool theyWalk, bool zone, bool touchLeader, bool touchRings,
        int myMen, float myFirm, float myPass, in Rival r, out float pDie, out float pGain, ref float loss)
    {
        pDie = 0f;
        pGain = 0f;
        if (weFall && theyFall)
        {
            // Two moving crowds: men fall in pairs and the larger crowd usually gets through.
            float ratio = myMen / (float)r.Men;
            if (zone) pDie = DieMoving(ratio);
            if (touchLeader) pGain = DieMoving(1f / Math.Max(ratio, 0.01f)) * r.Value;
            else if (touchRings) loss += 0.25f * Math.Min(myMen, r.Men);
        }
        else if (weFall)
        {
            // Running into a crowd that holds its ground: our men fall on its rings and our
            // leader on its men, unless its rings are too thin to hold us.
            float through = Breach(r.Pass, myMen);
            if (zone) pDie = 1f - through;
            if (touchLeader) pGain = through * r.Value;
            else if (touchRings) loss += 0.5f * Math.Min(myMen, r.Men);
        }
        else if (theyFall)
        {
            // Standing: a moving crowd that runs into our rings loses its men on them, and its
            // leader when he touches one of ours.
            float through = Breach(myPass, r.Men);
            if (zone) pDie = through;
            if (touchLeader) pGain = (1f - through) * r.Value;
        }
        else if (theyWalk)
        {
            // Neither side's men fall: men pass through men, and whichever rings reach the other
            // leader first bring his crowd down.
            float lead = myFirm - r.Firm;
            if (zone) pDie = lead > 0.6f ? 0.15f : lead > -0.6f ? 0.5f : 0.9f;
            if (touchLeader) pGain = (lead > 0.6f ? 0.8f : lead > -0.6f ? 0.4f : 0.1f) * r.Value;
        }
        else if (zone)
        {
            pDie = 0.1f; // two standing crowds side by side: harmless until one moves off
        }
    }

    /// <summary>How likely our leader falls when two moving crowds meet, from the ratio of our men to theirs.</summary>
    internal static float DieMoving(float ratio) =>
        ratio >= 1f ? 0.45f * MathF.Exp(-1.2f * (ratio - 1f)) : Math.Clamp(1f - 0.55f * ratio, 0.45f, 1f);

    /// <summary>
    /// How likely at least one man of a moving crowd of <paramref name="movers"/> gets through
    /// the rings of a crowd that holds its ground, to its leader, when one man gets through with
    /// the chance <paramref name="pass"/>: about one man in twelve of a crowd heads for the leader.
    /// </summary>
    internal static float Breach(float pass, int movers) => 1f - MathF.Pow(1f - pass, 1f + 0.08f * movers);

    /// <summary>
    /// The chance that one man crossing a crowd's rings towards its leader touches none of its
    /// men: each ring leaves open the part of its circle its men do not cover.
    /// </summary>
    private static float Pass(CircleController crowd)
    {
        float open = 1f;
        var rings = crowd.circlesMan;
        for (int i = 0; i < rings.Count; i++)
        {
            var ring = rings[i];
            if (ring.CountMan == 0 || ring.Radius <= 0f) continue;
            float covered = ring.CountMan * 2f * Contact / (MathF.Tau * ring.Radius);
            open *= 1f - Math.Min(covered, 1f);
        }
        return open;
    }

    /// <summary>The time in [0, <paramref name="limit"/>] at which an offset moving at <paramref name="velocity"/> is shortest.</summary>
    private static float ClosestTime(Vector3 offset, Vector3 velocity, float limit)
    {
        float vv = velocity.LengthSquared();
        if (vv < 1e-6f) return 0f;
        return Math.Clamp(-Vector3.Dot(offset, velocity) / vv, 0f, limit);
    }

    private float Outside(float c) => Math.Max(0f, Math.Abs(c) - arenaHalfSize);

    private static float Cos(Vector3 dir, Vector3 to)
    {
        float l = to.Length();
        return l < 1e-4f ? 0f : Vector3.Dot(dir, to) / l;
    }

    private struct Trail
    {
        public Vector3 From, To;
        /// <summary>How likely its man runs this way within the horizon.</summary>
        public float Chance;
    }

    private readonly List<Trail> _trails = new(256);

    /// <summary>
    /// Under the risk rules, the ways rival men will run back to their crowds: a man on his way
    /// back runs from where he is to his leader, and one lying in a trail does so as soon as his
    /// crowd stops. A leader in the way falls.
    /// </summary>
    private void FindTrails()
    {
        _trails.Clear();
        if (PlayerData.Instance?.gameVersion != PlayerDataEnum.RiskAndRewardVersion) return;
        for (int i = 0; i < _rivals.Count; i++)
        {
            var crowd = _rivals[i].Crowd;
            var leaderAt = _rivals[i].Position;
            var driver = crowd.GetComponent<RiskAndRewardVersion>();
            if (driver != null)
                foreach (var m in driver.tiredMan)
                    if (m.IsAlive() && !m.IsTakeMan && m.GetParentMan == crowd)
                        _trails.Add(new Trail { From = Flat(m.transform.position), To = leaderAt, Chance = 0.2f });
            foreach (var ring in crowd.circlesMan)
                foreach (var m in ring.Men())
                    if (m.isRun && m.colliderManRiskVersion is { TiredMan: true })
                        _trails.Add(new Trail { From = Flat(m.transform.position), To = leaderAt, Chance = 0.7f });
        }
    }

    /// <summary>The chance that a rival man running back crosses our leader on a move at <paramref name="velocity"/>.</summary>
    private float TrailRisk(Vector3 from, Vector3 velocity)
    {
        float survive = 1f;
        for (int j = 0; j < _trails.Count; j++)
        {
            var tr = _trails[j];
            for (float t = 0f; t <= horizon; t += 0.25f)
            {
                var p = from + velocity * t;
                if (SegmentDistance(p, tr.From, tr.To) > Contact + 0.5f + 0.3f * t) continue;
                survive *= 1f - tr.Chance;
                break;
            }
        }
        return 1f - survive;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float ll = ab.LengthSquared();
        float u = ll > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / ll, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * u);
    }

    /// <summary>The men seated in a crowd's rings.</summary>
    private static int RingMen(CircleController crowd)
    {
        int n = 0;
        var rings = crowd.circlesMan;
        for (int i = 0; i < rings.Count; i++) n += rings[i].CountMan;
        return n;
    }

    /// <summary>
    /// Under the risk rules, whether to stand and call the fallen men back: once a good part of
    /// the crowd lies in the trail (or nobody is left in the rings), until every man sent back has
    /// reached his seat. Running on would leave the trail to the rivals and the leader alone.
    /// </summary>
    private bool Recall(CircleController me)
    {
        if (PlayerData.Instance?.gameVersion != PlayerDataEnum.RiskAndRewardVersion)
        {
            _recalling = false;
            return false;
        }
        var driver = me.GetComponent<RiskAndRewardVersion>();
        int lying = driver != null ? driver.tiredMan.Count : 0;
        int seated = RingMen(me);
        bool returning = false;
        foreach (var ring in me.circlesMan)
            foreach (var m in ring.Men())
                if (m.colliderManRiskVersion is { TiredMan: true }) { returning = true; break; }
        if (!_recalling && lying > 0 && (lying >= Math.Max(recallAt, recallShare * (lying + seated)) || seated == 0)) _recalling = true;
        if (_recalling && lying == 0 && !returning) _recalling = false;
        return _recalling;
    }

    /// <summary>The radius of a crowd's outermost ring that is at least a third full (its first ring at least).</summary>
    private static float Firm(CircleController crowd)
    {
        var rings = crowd.circlesMan;
        for (int i = rings.Count - 1; i > 0; i--)
            if (rings[i].CountMan * 3 >= rings[i].Circle.CountInCircle) return rings[i].Radius;
        return rings.Count > 0 && rings[0].CountMan > 0 ? rings[0].Radius : 0f;
    }

    /// <summary>The radius of a crowd's outermost ring that holds a man; 0 for a crowd without men.</summary>
    private static float Reach(CircleController crowd)
    {
        var rings = crowd.circlesMan;
        for (int i = rings.Count - 1; i >= 0; i--)
            if (rings[i].CountMan > 0) return rings[i].Radius;
        return 0f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
