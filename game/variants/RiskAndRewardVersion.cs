using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The risk-and-reward rules on a crowd's leader: while the crowd moves, one man a quarter
/// second drops out of its rings and lies in a trail behind the leader, free for any rival to
/// take; when the crowd stops, the fallen men who are still free run back.
/// </summary>
public sealed class RiskAndRewardVersion : Component
{
    /// <summary>Seconds between two falls while the crowd moves.</summary>
    public float tickFallingMan = 0.25f;

    public CircleController? circleController;

    /// <summary>The fallen men, in the order they fell.</summary>
    public readonly List<ColliderMan> tiredMan = new();

    /// <summary>Time left to the next fall; runs down only while the crowd moves.</summary>
    public float timerFallingMan;

    private bool _subscribed;

    protected override void Start()
    {
        circleController = GetComponent<CircleController>();
        if (circleController == null) return;
        circleController.WhenCirclesDied += OnDestroyCircles;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && circleController != null) circleController.WhenCirclesDied -= OnDestroyCircles;
        _subscribed = false;
    }

    protected override void Update()
    {
        var crowd = circleController;
        if (crowd == null) return;
        var risk = crowd.CircleControllerRiskVersion();
        if (crowd.IsManMovement)
        {
            if (timerFallingMan < 0f)
            {
                if (!risk.PullRandomMan(out var man) || man == null) return;
                risk.CountMaxReturn++;
                risk.countReturnFromComponent = risk.CountMaxReturn;
                risk.ShowCount(); // he still counts, lying in the trail
                SetManPosition(man);
                tiredMan.Add(man);
                crowd.ResizeCircleCollider();
                man.colliderManRiskVersion?.SetManTired(risk.ManReturn);
                EventManager.OnUpdatePlayersBar?.Invoke();
                timerFallingMan = tickFallingMan;
            }
            timerFallingMan -= Runtime.Time.deltaTime;
        }
        else if (tiredMan.Count > 0)
        {
            StartReturnMan();
        }
        else
        {
            risk.ReleaseIfNothingOut();
        }
    }

    private readonly HashSet<ColliderMan> _kept = new();

    /// <summary>
    /// Keeps only the fallen men who still lie free in this crowd's trail, each once: a man taken
    /// by a rival and won back before this crowd stopped can fall from it again and be listed
    /// twice, and must not be seated twice. They make the whole count of the crowd's return, and
    /// none of them counts as lying in the trail any more.
    /// </summary>
    private void KeepFreeMen(CircleController crowd)
    {
        _kept.Clear();
        tiredMan.RemoveAll(m => !m.IsAlive() || m.IsTakeMan || m.GetParentMan != crowd || !_kept.Add(m));
        _kept.Clear();
        var risk = crowd.CircleControllerRiskVersion();
        risk.countReturnFromComponent = 0;
        risk.CountMaxReturn = tiredMan.Count;
    }

    /// <summary>The crowd stopped: every fallen man still free runs back to a seat.</summary>
    public void StartReturnMan()
    {
        var crowd = circleController;
        if (crowd == null) return;
        KeepFreeMen(crowd);
        foreach (var man in tiredMan)
        {
            crowd.OnAddNewMan(man);
            man.IsTakeMan = true;
        }
        tiredMan.Clear();
    }

    /// <summary>The leader died: the fallen men still in the trail are knocked down with the crowd.</summary>
    public void OnDestroyCircles()
    {
        var crowd = circleController;
        if (crowd == null) return;
        KeepFreeMen(crowd);
        foreach (var man in tiredMan)
        {
            // Down as a dead member of the crowd goes: his falling body takes his place.
            crowd.UnsubscripeActionMan(man.transform, false);
            man.EnableRagdoll();
            man.colliderManRiskVersion?.SetIdleAnim();
        }
        tiredMan.Clear();
        crowd.WhenCirclesDied -= OnDestroyCircles;
        _subscribed = false;
    }

    /// <summary>Lays a falling man on the line from the leader through the man who fell before him, at his own distance.</summary>
    public void SetManPosition(ColliderMan manFalling)
    {
        if (tiredMan.Count == 0 || !manFalling.IsAlive()) return;
        var last = tiredMan[^1];
        if (!last.IsAlive()) return;
        var leader = transform.position;
        var u = MathUtil.Normalized(last.transform.position - leader);
        float r = Vector3.Distance(leader, manFalling.transform.position);
        manFalling.transform.position = leader + u * r;
    }
}
