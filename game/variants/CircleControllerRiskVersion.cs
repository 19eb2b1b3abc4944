using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A crowd's state under the risk-and-reward rules: the men out on its trail.</summary>
public sealed class CircleControllerRiskVersion
{
    public readonly CircleController circleController;
    public readonly TextLabel? textScore;

    /// <summary>Men out of the crowd who are to come back; counted with the crowd.</summary>
    public int countReturnFromComponent;

    /// <summary>False when no man can be pulled out any more, true when the tired men are back.</summary>
    public Action<bool>? OnAllManTired;

    /// <summary>Tired men are streaming back to the crowd.</summary>
    public bool IsStartStopMan;

    public CircleControllerRiskVersion(CircleController circleController, TextLabel? textScore)
    {
        this.circleController = circleController;
        this.textScore = textScore;
    }
}
