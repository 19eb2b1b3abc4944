using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The game's figure as a ragdoll: a root with one part object per figure part, each standing at
/// its pivot (the neck, a shoulder, a hip) with a box volume the size of the drawn part and a body
/// of its own, the head, arms and legs held to the torso by ball joints. Built posed and held
/// (kinematic bodies, trigger volumes) until the helper on the root lets it go.
/// </summary>
public static class RagdollFigure
{
    /// <summary>The part's body: kilograms, and how far its joint lets it swing and twist (degrees).</summary>
    public readonly record struct PartBody(float Mass, float Swing, float Twist);

    public static PartBody BodyOf(FigurePart part) => part switch
    {
        FigurePart.Torso => new(30f, 0f, 0f),
        FigurePart.Head => new(5f, 35f, 40f),
        FigurePart.ArmL or FigurePart.ArmR => new(3.5f, 110f, 60f),
        _ => new(9f, 70f, 20f),
    };

    /// <summary>
    /// Builds the figure at <paramref name="position"/>, turned by <paramref name="rotation"/>, in
    /// the rest pose with its feet on the ground; <paramref name="push"/> is the helper's push on
    /// the torso and <paramref name="delay"/> its wait.
    /// </summary>
    public static AnimationRecorderRagdollHelper Build(Vector3 position, Quaternion rotation, Vector3 push, float delay, Transform? parent = null)
    {
        var root = new SceneObject("RagdollFigure", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        Rigidbody? torso = null;
        var bodies = new Rigidbody[Figure.Parts.Length];
        for (int i = 0; i < Figure.Parts.Length; i++)
        {
            var shape = Figure.Parts[i];
            var part = new SceneObject(shape.Part.ToString(), root.transform);
            part.transform.localPosition = shape.Pivot;
            var box = part.AddComponent<BoxCollider>();
            box.center = shape.Offset;
            box.size = shape.Size;
            box.isTrigger = true;
            var rb = part.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.freezeRotation = false;
            rb.mass = BodyOf(shape.Part).Mass;
            rb.angularDrag = 1.0f;
            rb.friction = 0.8f;
            bodies[i] = rb;
            if (shape.Part == FigurePart.Torso) torso = rb;
        }
        for (int i = 0; i < Figure.Parts.Length; i++)
        {
            var shape = Figure.Parts[i];
            if (shape.Part == FigurePart.Torso) continue;
            var limits = BodyOf(shape.Part);
            var joint = bodies[i].gameObject.AddComponent<BallJoint>();
            joint.connectedBody = torso;
            joint.anchor = Vector3.Zero;
            joint.axis = shape.Offset.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY;
            joint.swingLimit = limits.Swing;
            joint.twistLimit = limits.Twist;
            joint.damping = 8f;
        }
        var helper = root.AddComponent<AnimationRecorderRagdollHelper>();
        helper._rigidBody = torso;
        helper._applyingForce = push;
        helper._startingDelay = delay;
        helper._recordAnimation = true;
        return helper;
    }

    /// <summary>The part objects of a figure built by <see cref="Build"/>, in the figure's part order.</summary>
    public static Transform[] PartsOf(AnimationRecorderRagdollHelper figure)
    {
        var parts = new Transform[Figure.Parts.Length];
        var children = figure.transform.Children;
        for (int i = 0; i < parts.Length; i++)
        {
            string name = Figure.Parts[i].Part.ToString();
            foreach (var c in children)
                if (c.SceneObject.name == name) { parts[i] = c; break; }
            if (parts[i] == null) throw new InvalidOperationException("the figure has no part " + name);
        }
        return parts;
    }
}
