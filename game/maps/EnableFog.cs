using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Switches the scene's fog on or off for the map.</summary>
public sealed class EnableFog : Component
{
    public bool fog;

    protected override void Start() => RenderSettings.fog = fog;
}
