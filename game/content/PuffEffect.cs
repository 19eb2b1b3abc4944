using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A puff of dust that swells and fades over its short life; the host draws it by its age.</summary>
public sealed class PuffEffect : Component
{
    /// <summary>Seconds since the puff appeared.</summary>
    public float age;

    protected override void Update() => age += Runtime.Time.deltaTime;
}
