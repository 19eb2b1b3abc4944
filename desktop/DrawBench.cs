using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ringleader.Desktop.Rendering;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// The drawing benchmark: extra neutral men spread over the part of the field the camera sees
/// (but for a clearing round the player's leader), the level started and played as usual, and for
/// every frame of play after a warm-up the draw calls the scene made, the men drawn and the time
/// of a frame. The extra men are there to be drawn: they stay where they were put, walking on the
/// spot, and take no part in the game's contacts (else the first crowd to reach them swallows
/// them all and the level ends within seconds). The player's leader is kept under revival
/// protection, so that the level stays in play for every frame measured instead of ending with
/// his first fall. Prints one summary at the end.
/// </summary>
public sealed class DrawBench
{
    public const int WarmUpFrames = 30;

    /// <summary>Radius of the clearing left round the player's leader.</summary>
    public const float Clearing = 5f;

    private readonly int _men;
    private readonly int _frames;
    private int _recorded;
    private long _drawCalls;
    private int _minCalls = int.MaxValue, _maxCalls;
    private long _menDrawn, _menFar;
    private double _stepMs, _drawMs, _sceneMs, _gatherMs;
    private long _allocated;
    private double _seconds;
    private int _spawned;

    public DrawBench(int men, int frames)
    {
        _men = men;
        _frames = frames;
    }

    /// <summary>Keeps the player's leader from falling for the next frame.</summary>
    public void Protect()
    {
        var leader = PlayerController.instance?.GetComponent<ColliderMan>();
        if (leader != null) leader.isRevivalMan = true;
    }

    /// <summary>Puts the extra men down on a jittered grid over the ground in view around the player's leader.</summary>
    public void Spawn()
    {
        var leader = PlayerController.instance;
        var centre = leader.IsAlive() ? leader!.transform.position : Vector3.Zero;
        // What the level's camera sees at 16:9 around its leader, a little inside the edges.
        const float halfWidth = 17f, near = -7f, far = 16f;
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(_men * (2 * halfWidth) / (far - near))));
        int rows = Math.Max(1, (int)MathF.Ceiling(_men / (float)cols));
        float dx = 2 * halfWidth / cols, dz = (far - near) / rows;
        var random = Runtime.Random;
        for (int i = 0; i < _men; i++)
        {
            int c = i % cols, r = i / cols;
            var offset = new Vector3(-halfWidth + (c + random.Range(0.2f, 0.8f)) * dx, 0f, near + (r + random.Range(0.2f, 0.8f)) * dz);
            // Out of the clearing, pushed to its rim.
            float d = offset.Length();
            if (d < Clearing) offset = d > 0.01f ? offset * (Clearing / d) : new Vector3(Clearing, 0f, 0f);
            var man = ManStaySpawn.SpawnMan(centre + offset, false);
            if (man == null) continue;
            _spawned++;
            var volume = man.GetComponent<Collider>();
            if (volume != null) volume.enabled = false;
            man.enabled = false; // no wandering off: the walk plays on the spot
        }
    }

    /// <summary>Notes one frame; only frames of a level in play count, after the warm-up.</summary>
    public void Record(long frame, FrameStats stats, double stepMs, double drawMs, long allocatedBytes, bool playing)
    {
        if (frame < WarmUpFrames || !playing) return;
        _recorded++;
        _seconds += (stepMs + drawMs) / 1000.0;
        _drawCalls += stats.DrawCalls;
        _minCalls = Math.Min(_minCalls, stats.DrawCalls);
        _maxCalls = Math.Max(_maxCalls, stats.DrawCalls);
        _menDrawn += stats.MenDrawn;
        _menFar += stats.MenFar;
        _stepMs += stepMs;
        _drawMs += drawMs;
        _sceneMs += stats.SubmitMs;
        _gatherMs += stats.GatherMs;
        _allocated += allocatedBytes;
    }

    public void Report(SceneRenderer scene, string level)
    {
        var inv = CultureInfo.InvariantCulture;
        if (_recorded == 0)
        {
            Console.WriteLine($"bench-draw: {_men} extra men; no frame of play measured (the level ended, or fewer than {WarmUpFrames + 1} frames)");
            return;
        }
        double seconds = _seconds;
        int menInPlay = RenderRegistry.Renderers(SceneRenderer.ManMesh).Count;
        Console.WriteLine(string.Format(inv,
            "bench-draw: {0} extra men ({1} spawned, {2} in play at the end, level {7}), {3}x{4}, {5} frames of play measured after {6} of warm-up",
            _men, _spawned, menInPlay, Screen.width, Screen.height, _recorded, WarmUpFrames, level));
        Console.WriteLine(string.Format(inv,
            "  draw calls per frame (3D scene): mean {0:0.0}, min {1}, max {2}; men drawn per frame {3:0} of {4} vertices each, {5:0} of them as stand-ins of {6}",
            (double)_drawCalls / _recorded, _minCalls, _maxCalls, (double)_menDrawn / _recorded, scene.VerticesPerMan, (double)_menFar / _recorded, scene.VerticesPerFarMan));
        Console.WriteLine(string.Format(inv,
            "  frames per second {0:0.0}; per frame: game step {1:0.00} ms, drawing and presenting {2:0.00} ms, of which the 3D scene's calls {3:0.00} ms (sorting into batches {4:0.00} ms)",
            _recorded / seconds, _stepMs / _recorded, _drawMs / _recorded, _sceneMs / _recorded, _gatherMs / _recorded));
        Console.WriteLine(string.Format(inv, "  managed memory allocated while drawing: {0:0} bytes per frame", (double)_allocated / _recorded));
        Console.WriteLine(string.Format(inv, "  stand-ins below {0:0.0} pixels tall; their atlas {1}x{2} texels, cells of {3} for {4:0.00} m, made in {5:0} ms",
            scene.FarPixels, scene.StandIns.Width, scene.StandIns.Height, scene.StandIns.CellTexels, 2f * scene.StandIns.HalfSize, scene.StandInBakeMs));
        _ = _frames;
    }
}
