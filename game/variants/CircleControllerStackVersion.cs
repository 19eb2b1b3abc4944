using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A crowd under the stack rules: once its one ring is full, each further man climbs onto the
/// shoulders of a ring man as a sit man, dealt over the seats a layer at a time.
/// </summary>
public sealed class CircleControllerStackVersion : Component
{
    /// <summary>Height of one sit man over the man or sit man below him.</summary>
    public const float SitStep = 0.9f;

    /// <summary>Every sit man now riding on this crowd's men.</summary>
    public readonly List<SceneObject> _sitMans = new();

    /// <summary>Seat of ring 0 whose man takes the next sit man.</summary>
    public int _lastIndex;

    protected override void Awake() => enabled = PlayerData.Instance?.gameVersion == PlayerDataEnum.StackVersion;

    /// <summary>The next sit man goes to seat 0 again.</summary>
    public void SetIndex() => _lastIndex = 0;

    /// <summary>The sit men, counted with the crowd.</summary>
    public int GetCountMans() => _sitMans.Count;

    public bool ConstainsMan(SceneObject man) => _sitMans.Contains(man);

    /// <summary>Puts one sit man on the man at the next seat of <paramref name="ring"/>, wearing <paramref name="body"/>.</summary>
    public void SetUpUpperMan(CircleMan ring, Material? body)
    {
        var men = ring.Men();
        if (_lastIndex >= men.Count) _lastIndex = 0;
        if (men.Count == 0) return;
        var carrier = men[_lastIndex];
        var sit = carrier.upperMan?.MakeSitMan(carrier.transform.position);
        if (sit == null) return;
        sit.transform.SetParent(carrier.transform, worldPositionStays: true);
        var renderer = sit.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.material = body;
        sit.transform.position = sit.transform.position + MathUtil.Up * (SitStep * (carrier.transform.childCount - 1));
        sit.transform.rotation = Quaternion.Identity;
        _sitMans.Add(sit);
        _lastIndex++;
    }

    /// <summary>Every sit man of the crowd wears <paramref name="body"/>.</summary>
    public void SeMaterial(Material? body)
    {
        foreach (var sit in _sitMans)
        {
            if (!sit.IsAlive()) continue;
            var renderer = sit.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.material = body;
        }
    }

    /// <summary>Removes the sit men on <paramref name="thisMan"/>: his children from index 1 on leave the list and the map.</summary>
    public void DestroyMan(ColliderMan thisMan)
    {
        if (!thisMan.IsAlive()) return;
        var t = thisMan.transform;
        for (int i = 1; i < t.childCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            _sitMans.Remove(child);
            Runtime.Destroy(child);
        }
    }

    /// <summary>
    /// The fight of two rival carriers: both columns fall off as men, then each crowd loses the
    /// sit men of its carrier.
    /// </summary>
    public void DestroySitMan(ColliderMan thisMan, ColliderMan man)
    {
        thisMan.colliderManStackVersion?.ManDied();
        man.colliderManStackVersion?.ManDied();
        man.GetParentMan?.circleControllerStackVersion?.DestroyMan(man);
        thisMan.GetParentMan?.circleControllerStackVersion?.DestroyMan(thisMan);
    }
}
