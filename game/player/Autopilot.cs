using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Steers the player's leader the way a fair player would: away from a larger rival crowd that
/// comes close, after a smaller one, and otherwise towards the nearest free neutral man. It feeds
/// the joystick and holds the pointer, as the host does for a real player.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Seconds between decisions; a human does not change his mind every frame.</summary>
    public float decisionInterval = 0.2f;

    /// <summary>How close a larger crowd may come, beyond both crowds' extents, before we run.</summary>
    public float dangerMargin = 7f;

    /// <summary>How far we go after a smaller crowd.</summary>
    public float huntRange = 30f;

    /// <summary>Half the side of the square the leader keeps inside.</summary>
    public float arenaHalfSize = 45f;

    private readonly List<CircleController> _crowds = new();
    private readonly List<ColliderMan> _men = new();
    private float _nextDecision;
    private Vector3 _wish;

    /// <summary>What the autopilot is doing, for logs and tests.</summary>
    public string Intent { get; private set; } = "idle";

    protected override void Update()
    {
        var leader = PlayerController.instance;
        var joystick = MainUI.Joystick;
        if (!leader.IsAlive() || joystick == null) return;
        if (!leader!.gameObject.activeInHierarchy || GameManager.IsEndGame)
        {
            Input.primaryPointerHeld = false;
            joystick.SetAxes(0f, 0f);
            return;
        }
        if (Runtime.Time.time >= _nextDecision)
        {
            _nextDecision = Runtime.Time.time + decisionInterval;
            _wish = Decide(leader);
        }
        Input.primaryPointerHeld = _wish != Vector3.Zero;
        joystick.SetAxes(_wish.X, _wish.Z);
    }

    private Vector3 Decide(PlayerController leader)
    {
        var me = leader.listMan;
        if (me == null) return Vector3.Zero;
        var at = leader.transform.position;
        float myReach = Reach(me);

        // A leader falls when a rival's man touches him, so what matters is whose rings reach
        // further: a crowd that reaches as far as ours is a threat, a clearly shorter one is prey.
        Runtime.World.FindObjectsOfType(_crowds);
        Vector3 flee = Vector3.Zero;
        CircleController? prey = null;
        float preyDistance = float.MaxValue;
        foreach (var crowd in _crowds)
        {
            if (crowd == me || !crowd.gameObject.activeInHierarchy) continue;
            var offset = Flat(crowd.transform.position - at);
            float distance = offset.Length();
            float theirReach = Reach(crowd);
            if (theirReach >= myReach - 0.5f)
            {
                float gap = distance - theirReach;
                if (gap < dangerMargin) flee -= MathUtil.Normalized(offset) * (dangerMargin - gap + 1f);
            }
            else if (myReach > theirReach + 1.5f && me.GetCountMans() >= 2 * crowd.GetCountMans() + 4
                     && distance < huntRange && distance < preyDistance)
            {
                prey = crowd;
                preyDistance = distance;
            }
        }

        Vector3 wish;
        if (flee != Vector3.Zero)
        {
            Intent = "flee";
            wish = flee;
        }
        else if (prey != null)
        {
            Intent = "hunt";
            wish = Flat(prey.transform.position - at);
        }
        else
        {
            var man = NearestSafeFreeMan(at, myReach);
            Intent = man != null ? "gather" : "roam";
            wish = man != null ? Flat(man.transform.position - at) : Flat(-at);
        }

        // Keep inside the arena: push back from its edges.
        var inside = Vector3.Zero;
        if (at.X > arenaHalfSize) inside.X -= at.X - arenaHalfSize;
        if (at.X < -arenaHalfSize) inside.X -= at.X + arenaHalfSize;
        if (at.Z > arenaHalfSize) inside.Z -= at.Z - arenaHalfSize;
        if (at.Z < -arenaHalfSize) inside.Z -= at.Z + arenaHalfSize;
        wish = MathUtil.Normalized(MathUtil.Normalized(wish) + inside * 0.5f);
        return wish;
    }

    /// <summary>The nearest neutral man who is not standing inside a threatening crowd's reach.</summary>
    private ColliderMan? NearestSafeFreeMan(Vector3 at, float myReach)
    {
        Runtime.World.FindObjectsOfType(_men);
        ColliderMan? best = null;
        float bestDistance = float.MaxValue;
        foreach (var man in _men)
        {
            if (man.IsTakeMan || man.isMainMan || man.isDied) continue;
            var p = man.transform.position;
            float d = Vector3.DistanceSquared(p, at);
            if (d >= bestDistance || NearThreat(p, myReach)) continue;
            bestDistance = d;
            best = man;
        }
        return best;
    }

    private bool NearThreat(Vector3 p, float myReach)
    {
        foreach (var crowd in _crowds)
        {
            if (crowd == PlayerController.instance?.listMan || !crowd.gameObject.activeInHierarchy) continue;
            float theirReach = Reach(crowd);
            if (theirReach < myReach - 0.5f) continue;
            float safe = theirReach + dangerMargin * 0.5f;
            if (Vector3.DistanceSquared(Flat(crowd.transform.position), Flat(p)) < safe * safe) return true;
        }
        return false;
    }

    private static float Reach(CircleController crowd) => crowd.circlesMan.Count > 0 ? crowd.circlesMan[^1].Radius : 0f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
