using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// Samples one object's local position, rotation and scale into ten curves, keying a group only
/// when it has moved far enough from its value at the group's last key.
/// </summary>
public sealed class AnimationRecorderItem
{
    /// <summary>Least change of local position (local units) that is keyed.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public const float MIN_DIFF_DISTANCE = 0.025f;

    /// <summary>Least change of local scale (distance between the scale vectors) that is keyed.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public const float MIN_DIFF_SCALE = 0.025f;

    /// <summary>Least change of local rotation, in degrees, that is keyed.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public const float MIN_DIFF_ANGLE = 5f;

    /// <summary>The curve names, in the order the curves are made.</summary>
    public static readonly string[] CurveNames =
    {
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w",
        "localScale.x", "localScale.y", "localScale.z",
    };

    private readonly Transform _animationObject;
    private Vector3? _lastPosition;
    private Vector3? _lastScale;
    private Quaternion? _lastRotation;

    public AnimationRecorderItem(string propertyName, Transform animatingObject)
    {
        ArgumentNullException.ThrowIfNull(animatingObject);
        PropertyName = propertyName;
        _animationObject = animatingObject;
        Properties = new Dictionary<string, AnimationCurve>();
        foreach (var name in CurveNames) Properties.Add(name, new AnimationCurve());
    }

    /// <summary>The ten curves by name.</summary>
    public Dictionary<string, AnimationCurve> Properties { get; set; }

    /// <summary>The name given at construction; the item itself does not use it.</summary>
    public string PropertyName { get; set; }

    /// <summary>Samples the object at <paramref name="time"/> seconds from the start of the recording.</summary>
    public void AddFrame(float time)
    {
        var t = _animationObject;
        var position = t.localPosition;
        if (_lastPosition is not { } lastPosition || Vector3.Distance(lastPosition, position) > MIN_DIFF_DISTANCE)
        {
            Key("localPosition.x", time, position.X);
            Key("localPosition.y", time, position.Y);
            Key("localPosition.z", time, position.Z);
            _lastPosition = position;
        }

        var rotation = t.localRotation;
        if (_lastRotation is not { } lastRotation || MathUtil.Angle(lastRotation, rotation) > MIN_DIFF_ANGLE)
        {
            Key("localRotation.x", time, rotation.X);
            Key("localRotation.y", time, rotation.Y);
            Key("localRotation.z", time, rotation.Z);
            Key("localRotation.w", time, rotation.W);
            _lastRotation = rotation;
        }

        var scale = t.localScale;
        if (_lastScale is not { } lastScale || Vector3.Distance(lastScale, scale) > MIN_DIFF_SCALE)
        {
            Key("localScale.x", time, scale.X);
            Key("localScale.y", time, scale.Y);
            Key("localScale.z", time, scale.Z);
            _lastScale = scale;
        }
    }

    private void Key(string curve, float time, float value)
    {
        if (Properties.TryGetValue(curve, out var c)) c.AddKey(new Keyframe(time, value, 0f, 0f));
    }
}
