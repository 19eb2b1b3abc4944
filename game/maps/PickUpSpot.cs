using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Where a speed pick-up stands on a map. A crowd that runs into the pick-up takes it (the
/// pick-up is gone); the spot puts a fresh one back a while later.
/// </summary>
public sealed class PickUpSpot : Component
{
    /// <summary>The pick-up this spot puts back. Set in the map.</summary>
    public Template? pickUpTemplate;

    /// <summary>Seconds from the moment a pick-up is taken to the moment the next one stands here.</summary>
    public float respawnSeconds = 12f;

    /// <summary>The pick-up standing here now; none while the spot waits.</summary>
    public SceneObject? current;

    private float _waited;

    protected override void Start()
    {
        if (!current.IsAlive()) Place();
    }

    protected override void Update()
    {
        if (current.IsAlive()) return;
        _waited += Runtime.Time.deltaTime;
        if (_waited >= respawnSeconds) Place();
    }

    private void Place()
    {
        _waited = 0f;
        if (pickUpTemplate == null) return;
        current = Runtime.Instantiate(pickUpTemplate, transform.position, transform.rotation, transform);
    }
}
