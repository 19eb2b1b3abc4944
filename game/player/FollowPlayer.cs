using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Keeps the camera at its offset from the player's leader and backs it off as the crowd grows.</summary>
public sealed class FollowPlayer : Component
{
    /// <summary>The player's leader. Set in the scene.</summary>
    public Transform? target;

    /// <summary>The camera's place relative to the leader. Set in the scene.</summary>
    public Vector3 offset;

    /// <summary>How far the camera backs off per unit of crowd size.</summary>
    public float multiply = 1.5f;

    public Vector3 multiplyOffset;

    private CircleController? _crowd;

    protected override void Awake()
    {
        if (target == null) return;
        _crowd = target.SceneObject.GetComponent<CircleController>();
        if (_crowd != null) _crowd.OnChangeRadius += OnChangeRadius;
    }

    protected override void OnDestroy()
    {
        if (_crowd.IsAlive()) _crowd!.OnChangeRadius -= OnChangeRadius;
        _crowd = null;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        var goal = target!.position + offset + multiplyOffset;
        float t = Math.Clamp(10f * Runtime.Time.deltaTime, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, goal, t);
    }

    public void OnChangeRadius(float radius) => multiplyOffset = -transform.forward * radius * multiply;
}
