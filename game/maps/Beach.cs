using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The arena of a beach map: scatters three rocks from its templates over the sand around the
/// middle of the map, then builds the navigation mesh, which then leads around them.
/// </summary>
public sealed class Beach : RebakeNavMesh
{
    public const int RockCount = 3;
    public const float RockSpread = 100f;
    public const float RockScale = 0.5f;

    /// <summary>The rocks to choose from. Set in the map.</summary>
    public List<Template> rockTemplates = new();

    protected override void Awake()
    {
        for (int i = 0; i < RockCount && rockTemplates.Count > 0; i++)
        {
            var point = Runtime.Random.InsideUnitSphere() * RockSpread;
            var template = rockTemplates[Runtime.Random.Range(0, rockTemplates.Count)];
            var turn = MathUtil.YawDegrees(Runtime.Random.Range(0, 360));
            var rock = Runtime.Instantiate(template, new Vector3(point.X, 0f, point.Z), turn, transform);
            rock.transform.localScale = new Vector3(RockScale, RockScale, RockScale);
        }
        base.Awake();
    }
}
