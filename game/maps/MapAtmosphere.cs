using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A map's sky and the colour and reach of its fog, given to the camera and the renderer when the map starts.</summary>
public sealed class MapAtmosphere : Component
{
    public Color sky = new(0.55f, 0.75f, 0.95f);
    public Color fogColor = new(0.55f, 0.75f, 0.95f);
    public float fogStart = 45f;
    public float fogEnd = 140f;

    protected override void Start()
    {
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        var camera = Camera.main;
        if (camera != null) camera.backgroundColor = sky;
    }
}
