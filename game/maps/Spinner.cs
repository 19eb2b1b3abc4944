using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Turns its object about the vertical and bobs it up and down: a pick-up or a hazard that draws the eye.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second about +y (clockwise seen from above).</summary>
    public float degreesPerSecond = 90f;

    /// <summary>Height of the bob above and below the resting place.</summary>
    public float bobHeight;

    /// <summary>Bobs per second.</summary>
    public float bobRate = 1f;

    private Vector3 _rest;
    private float _angle;
    private float _phase;

    protected override void Awake()
    {
        _rest = transform.localPosition;
        // Neighbours bob out of step; the phase comes from the place, not from the game's dice.
        var p = transform.position;
        _phase = ((p.X * 0.37f + p.Z * 0.61f) % MathF.Tau + MathF.Tau) % MathF.Tau;
    }

    protected override void Update()
    {
        float dt = Runtime.Time.deltaTime;
        _angle = (_angle + degreesPerSecond * dt) % 360f;
        _phase = (_phase + MathF.Tau * bobRate * dt) % MathF.Tau;
        var up = new Vector3(0f, bobHeight * MathF.Sin(_phase), 0f);
        transform.SetLocalPositionAndRotation(_rest + up, MathUtil.YawDegrees(_angle));
    }
}
