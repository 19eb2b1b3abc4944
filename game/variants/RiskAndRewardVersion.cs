using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The risk-and-reward rules on a crowd's leader: a moving crowd sheds men into a trail.</summary>
public sealed class RiskAndRewardVersion : Component
{
}
