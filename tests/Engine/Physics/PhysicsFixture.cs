using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Physics;

/// <summary>Writes a log line for every contact its object hears of, and can act on it.</summary>
internal sealed class ContactRecorder : Component
{
    public Action<ContactRecorder, Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Write($"{name} touched {other.name}");
        OnEnter?.Invoke(this, other);
    }
}

/// <summary>Counts contacts without logging (for the allocation test).</summary>
internal sealed class ContactCounter : Component
{
    public int Count;

    protected internal override void OnTriggerEnter(Collider other) => Count++;
}

/// <summary>Scene building for the physics tests: a program start, and men and walls as the game makes them.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 1f / 60;

    public static ListLogSink Start()
    {
        var sink = new ListLogSink();
        string dir = Path.Combine(Path.GetTempPath(), "ringleader-physics-" + Guid.NewGuid().ToString("N"));
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = sink, DataDirectory = dir });
        return sink;
    }

    /// <summary>A man: a trigger ball on a kinematic body, recording his contacts.</summary>
    public static SceneObject Man(string name, Vector3 position, float radius = 0.5f, bool trigger = true, bool body = true, bool kinematic = true)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        if (body)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = kinematic;
        }
        var ball = o.AddComponent<SphereCollider>();
        ball.radius = radius;
        ball.isTrigger = trigger;
        o.AddComponent<ContactRecorder>();
        return o;
    }

    /// <summary>A static box (a wall or a zone), recording its contacts.</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, float yawDegrees = 0f)
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        o.AddComponent<ContactRecorder>();
        return o;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Dt);
    }

    /// <summary>The log lines written since <paramref name="from"/>, and the mark for the next call.</summary>
    public static List<string> Since(ListLogSink sink, ref int from)
    {
        var lines = sink.Lines.Skip(from).ToList();
        from = sink.Lines.Count;
        return lines;
    }
}
