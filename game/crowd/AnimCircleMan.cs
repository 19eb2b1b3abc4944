using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Turns a ring's anchor about the leader: a degree a frame while the crowd moves, a quarter while it stands.</summary>
public sealed class AnimCircleMan : Component
{
    public CircleController? controller;
    public int indexCircle;

    private float _multiply = 1f;

    public void Init(CircleController controller, int indexCircle)
    {
        this.controller = controller;
        this.indexCircle = indexCircle;
    }

    protected override void Start() => _multiply = GameManager.Instance?.dataInstaller?.gameSettings.multiplaySpeedRotation ?? 1f;

    protected override void Update()
    {
        if (controller == null) return;
        MoveMan(controller.IsManMovement ? 1f : 0.25f);
    }

    /// <summary>
    /// Turns the anchor by speed × the settings' factor degrees a frame: odd rings clockwise seen
    /// from above (towards decreasing angle), even rings the other way.
    /// </summary>
    public void MoveMan(float speed)
    {
        float s = indexCircle % 2 != 0 ? 1f : -1f;
        transform.RotateY(s * speed * _multiply);
    }
}
