using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine;

/// <summary>
/// Every engine test starts from a program start: seed 1, a log the test can read and a fresh
/// data directory that is removed afterwards. Frames are stepped at 60 per second.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    public const float Frame = 1f / 60f;

    protected readonly ListLogSink LogLines = new();
    protected readonly string DataDir;

    /// <summary>What the probes of this test saw, in order ("name.Hook").</summary>
    protected static List<string> Events => Journal.Events;

    protected EngineTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ringleader-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Journal.Events.Clear();
        Probe.NextAwake = null;
        World = Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = LogLines, DataDirectory = DataDir });
    }

    protected World World { get; }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps one frame and returns the events it produced.</summary>
    protected static List<string> StepAndCollect()
    {
        Journal.Events.Clear();
        Step();
        return new List<string>(Journal.Events);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        Journal.Events.Clear();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The shared record of hooks that probes write to; cleared at every test start.</summary>
public static class Journal
{
    public static readonly List<string> Events = new();

    public static void Note(string what) => Events.Add(what);
}

/// <summary>Notes every hook it receives as "objectName.Hook", and can run a test's action in any of them.</summary>
public class Probe : Component
{
    /// <summary>Run by the next probe to wake, in its Awake (set before adding the probe).</summary>
    public static Action<Probe>? NextAwake { get; set; }

    public Action<Probe>? OnStartDo, OnUpdateDo, OnLateUpdateDo, OnDisableDo, OnDestroyDo;

    public int Updates, LateUpdates, Starts;

    /// <summary>Whether the frame is to call this probe's per-frame step.</summary>
    public bool WantsUpdate
    {
        get => wantsUpdate;
        set => wantsUpdate = value;
    }

    protected internal override void Awake()
    {
        Journal.Note($"{name}.Awake");
        var a = NextAwake;
        NextAwake = null;
        a?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Note($"{name}.OnEnable");

    protected internal override void Start()
    {
        Starts++;
        Journal.Note($"{name}.Start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        Journal.Note($"{name}.Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        LateUpdates++;
        Journal.Note($"{name}.LateUpdate");
        OnLateUpdateDo?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Journal.Note($"{name}.OnDisable");
        OnDisableDo?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Journal.Note($"{name}.OnDestroy");
        OnDestroyDo?.Invoke(this);
    }
}

/// <summary>A second probe type, for look-ups by type.</summary>
public sealed class OtherProbe : Probe
{
}

/// <summary>A component with no hooks at all.</summary>
public sealed class Marker : Component
{
    public int value;
}

/// <summary>A frame stage that notes when it runs, standing in for the physics.</summary>
public sealed class StageProbe : IFrameStage
{
    public readonly List<float> Steps = new();

    public void Step(float deltaTime)
    {
        Steps.Add(deltaTime);
        Journal.Note("Physics");
    }
}

/// <summary>Comparisons of vectors and rotations within a tolerance.</summary>
public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float eps = 1e-5f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) <= eps,
            $"expected {expected}, got {actual}");
}
