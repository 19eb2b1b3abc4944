using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A crowd's bookkeeping under the risk-and-reward rules: how many men fell, and how many came back.</summary>
public sealed class CircleControllerRiskVersion
{
    public readonly CircleController circleController;
    public readonly TextLabel? textScore;

    /// <summary>Men that have come back during the current return.</summary>
    public int countReturn;

    /// <summary>False when no man is left in the rings (the leader must stop), true when all the men sent back have arrived.</summary>
    public Action<bool>? OnAllManTired;

    /// <summary>Fallen men counted with the crowd while they lie.</summary>
    public int countReturnFromComponent;

    /// <summary>While men fall, how many fell since the last reset; during a return, how many were sent back.</summary>
    public int CountMaxReturn { get; set; }

    /// <summary>The leader was told to stop and has not been told to go again.</summary>
    public bool IsAllManTired { get; private set; }

    private readonly List<CircleMan> _filled = new();

    public CircleControllerRiskVersion(CircleController circleController, TextLabel? textScore)
    {
        this.circleController = circleController;
        this.textScore = textScore;
    }

    /// <summary>Men sent back are arriving.</summary>
    public bool IsStartStopMan => countReturn > 0;

    /// <summary>Takes a random man out of a random ring that holds men; false when the rings are empty.</summary>
    public bool PullRandomMan(out ColliderMan? man)
    {
        man = null;
        _filled.Clear();
        foreach (var ring in circleController.GetListMan)
            if (ring.CountMan > 0) _filled.Add(ring);
        if (_filled.Count > 0)
        {
            var ring = _filled[Runtime.Random.Range(0, _filled.Count)];
            _filled.Clear();
            man = ring.PullRandomMan();
            // He lies outside the crowd now: its run and stance calls are not for him.
            circleController.UnsubscripeActionMan(man.transform, true);
            return true;
        }
        // A crowd that has nobody out on its trail has nobody to wait for, and walks on.
        if (CountMaxReturn == 0 && countReturnFromComponent == 0) return false;
        Tired(false);
        countReturn = 0;
        return false;
    }

    /// <summary>The label shows the crowd's count, the men lying in its trail included.</summary>
    public void ShowCount()
    {
        if (textScore != null) textScore.text = NumberText.Of(circleController.GetCountMans());
    }

    /// <summary>One man sent back has arrived, or a fallen one was taken.</summary>
    public void ManReturn()
    {
        countReturn++;
        if (countReturn != CountMaxReturn) return;
        countReturn = 0;
        CountMaxReturn = 0;
        Tired(true);
    }

    /// <summary>Lets a stopped leader go when nothing is left to come back (its fallen men were taken or fell on the way).</summary>
    public void ReleaseIfNothingOut()
    {
        if (!IsAllManTired) return;
        foreach (var ring in circleController.GetListMan)
            foreach (var m in ring.Men())
                if (m.colliderManRiskVersion is { TiredMan: true }) return;
        countReturn = 0;
        CountMaxReturn = 0;
        Tired(true);
    }

    private void Tired(bool value)
    {
        IsAllManTired = !value;
        OnAllManTired?.Invoke(value);
    }
}
