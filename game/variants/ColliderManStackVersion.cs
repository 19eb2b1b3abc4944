using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A man under the stack rules: the column of sit men on his shoulders. His first child is his
/// own figure; the sit men he carries are his further children, from index 1 on.
/// </summary>
public sealed class ColliderManStackVersion : Component
{
    /// <summary>The man's own rules. Set in the template.</summary>
    public ColliderMan? colliderMan;

    /// <summary>Sit men he turns into when a full crowd takes him: himself and his column, counted at his first frame.</summary>
    public int countManAdd;

    /// <summary>His colour set, looked up at creation.</summary>
    public ManMaterials? manMaterial;

    private readonly List<UpperMan> _uppers = new();

    protected override void Awake()
    {
        manMaterial = GetComponent<ManMaterials>();
        // Only the stack rules use the column; elsewhere the component stays off.
        enabled = PlayerData.Instance?.gameVersion == PlayerDataEnum.StackVersion;
    }

    protected override void Start()
    {
        _uppers.Clear();
        gameObject.GetComponentsInChildren(_uppers);
        countManAdd = _uppers.Count;
        _uppers.Clear();
    }

    public int GetCountAdd() => countManAdd;

    /// <summary>Drops his own column: every child from index 1 on goes, no crowd list is touched.</summary>
    public void DestroySitMan()
    {
        var t = transform;
        for (int i = 1; i < t.childCount; i++) Runtime.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>Every body of his hierarchy, his own included, shows his default look.</summary>
    public void DestroyColumn()
    {
        var look = manMaterial?.DefaultMaterial;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>()) r.material = look;
    }

    /// <summary>
    /// His sit men fall off as men of their own: from the top of the column down, a neutral man
    /// without a column appears where each sit man is, joins this man's crowd and dies at once
    /// if he may (a moving crowd loses him, a full one has no seat for him).
    /// </summary>
    public void ManDied()
    {
        var crowd = colliderMan?.GetParentMan;
        var t = transform;
        for (int i = t.childCount - 1; i >= 1; i--)
        {
            var child = t.GetChild(i).SceneObject;
            // A sit man already let go this frame (an earlier fight of the same carrier) falls off once.
            if (child.IsDestroyPending) continue;
            var spawned = ManStaySpawn.SpawnMan(child.transform.position, false);
            var man = spawned?.GetComponent<ColliderMan>();
            if (man == null) continue;
            if (crowd.IsAlive())
            {
                man.SetParentMan(crowd!);
                crowd!.OnAddNewMan(man);
            }
            man.ManDied();
        }
    }
}
