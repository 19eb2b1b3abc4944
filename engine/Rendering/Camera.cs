using System.Numerics;

namespace Ringleader.Engine;

/// <summary>The screen: its size in pixels, as the host reports it.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;

    internal static void Reset()
    {
        width = 1280;
        height = 720;
    }
}

/// <summary>
/// A perspective camera looking along its object's +z. The first one enabled is the main camera.
/// </summary>
public sealed class Camera : Component
{
    private static Camera? _main;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 500f;

    /// <summary>The colour behind everything.</summary>
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);

    public static Camera? main => _main.IsAlive() && _main!.isActiveAndEnabled ? _main : null;

    // Where the render registry keeps this camera while it is enabled on an active object.
    internal int RegistryIndex = -1;

    protected internal override void OnEnable()
    {
        if (!_main.IsAlive() || !_main!.isActiveAndEnabled) _main = this;
        RenderRegistry.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_main == this) _main = null;
        RenderRegistry.Remove(this);
    }

    protected internal override void OnDestroy() => RenderRegistry.Remove(this);

    internal static void Reset() => _main = null;

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    // The view and the lens as last computed, and what they were computed from: projections
    // come many a frame (a label per crowd, an arrow per bot) while the camera moves once.
    private Vector3 _viewPosition;
    private Quaternion _viewRotation;
    private Matrix4x4 _view = Matrix4x4.Identity;
    private bool _viewValid;
    private float _lensFov = float.NaN;
    private float _lensTan;

    /// <summary>The world-to-camera matrix (camera space: +x right, +y up, +z forward).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var position = transform.position;
            var rotation = transform.rotation;
            if (_viewValid && position == _viewPosition && rotation == _viewRotation) return _view;
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            Matrix4x4.Invert(world, out _view);
            _viewPosition = position;
            _viewRotation = rotation;
            _viewValid = true;
            return _view;
        }
    }

    /// <summary>
    /// Projects a world point onto the screen: x from the left, y from the bottom, in pixels; z is
    /// the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float z = p.Z;
        if (fieldOfView != _lensFov)
        {
            _lensFov = fieldOfView;
            _lensTan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        }
        float tan = _lensTan;
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = p.X / (depth * tan * aspect);
        float ny = p.Y / (depth * tan);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }
}
