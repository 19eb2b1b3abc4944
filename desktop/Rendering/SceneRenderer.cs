using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;
using Camera = Ringleader.Engine.Camera;
using Color = Ringleader.Engine.Color;
using Material = Raylib_cs.Material;

namespace Ringleader.Desktop.Rendering;

/// <summary>What one frame of the 3D scene took.</summary>
public struct FrameStats
{
    /// <summary>Draw calls this renderer made for the 3D scene (meshes, instanced or not).</summary>
    public int DrawCalls;
    public int MenDrawn;
    public int MenCulled;

    /// <summary>Men drawn as stand-ins (counted among those drawn).</summary>
    public int MenFar;
    public int BodiesDrawn;

    /// <summary>Milliseconds spent sorting what is in view into the batches, before any drawing call.</summary>
    public double GatherMs;

    /// <summary>Milliseconds the scene's drawing calls took on this thread (a software renderer transforms vertices here).</summary>
    public double SubmitMs;
}

/// <summary>
/// Draws the level's 3D scene from the main camera, in passes: the ground, the map's boxes and
/// props, the land round the board, the barriers and blob shadows on the ground, the men and
/// falling bodies in baked poses (the near ones whole, then the far ones as stand-ins, each
/// nearest first, through <see cref="InstanceTexture"/>), then the puffs. Men outside the view are
/// left out. Nothing here allocates per frame once the arrays have grown to the crowd.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public const string ManMesh = "man";
    public const string RagdollMesh = "ragdoll";
    public const string ShadowMesh = "shadow";
    public const string PuffMesh = "puff";
    public const string BarrierMesh = "barrier";
    public const string GroundMesh = "ground";
    public const string BoxMesh = "box";
    public const string TerrainMesh = "terrain";
    public const string WaterMesh = "water";

    /// <summary>The side of the "ground" square at scale 1, in its x-z plane.</summary>
    public const float GroundSide = 10f;

    /// <summary>Grass, for a ground that brings no material of its own.</summary>
    public static readonly Color DefaultGround = new(0.47f, 0.76f, 0.33f);

    /// <summary>Light grey, for a box that brings no material of its own.</summary>
    public static readonly Color DefaultBox = new(0.86f, 0.84f, 0.80f);

    /// <summary>Where the sunlight comes from, in the world: high, from behind the camera's usual place and a little to the left.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, 1.0f, -0.55f));

    /// <summary>A blob shadow's colour and its opacity at the middle.</summary>
    private static readonly Vector4 ShadowColor = new(0.05f, 0.09f, 0.04f, 0.42f);

    private static readonly Vector3 SunColor = new(0.50f, 0.48f, 0.44f);
    private static readonly Vector3 SkyAmbient = new(0.64f, 0.66f, 0.72f);
    private static readonly Vector3 GroundAmbient = new(0.42f, 0.42f, 0.38f);

    /// <summary>
    /// Without fog the land still pales into the sky far away, so the ground meets the sky at
    /// the horizon instead of ending at the edge of the scenery: from this distance to that.
    /// </summary>
    public float HazeStart = 160f;
    public float HazeEnd = 480f;

    private readonly LitShader _lit;
    private readonly LitShader _discShader;
    private readonly LitShader _ground;
    private readonly LitShader _faceted;
    private readonly LitShader _shadowShader;
    private readonly LitShader _standInShader;
    private readonly LitShader[] _shaders;
    private readonly int _groundColor, _groundSize, _tileSize;

    /// <summary>
    /// A man who would stand fewer pixels tall than this on the screen is drawn as a stand-in
    /// (see <see cref="StandInAtlas"/>). It starts where the atlas has at least a texel for every
    /// pixel of him (<see cref="StandInAtlas.SharpBelow"/>): at the level's camera, the men from a
    /// little beyond the player's leader up to the top of the view. (His blob shadow stays as it is.)
    /// </summary>
    public float FarPixels;

    private const float ManHeight = 1.8f;

    // Beyond this depth in front of the camera a man of scale 1 is drawn as a stand-in; set each frame.
    private float _farDepth;
    private readonly Material _litMaterial, _figureMaterial, _discMaterial, _groundMaterial, _shadowMaterial, _standInMaterial;

    private readonly FigureMeshes _figures;
    private readonly Mesh _box, _disc, _square, _sphere;
    private readonly ChunkMesh _blob, _standInSquares;

    /// <summary>Blob shadows in one chunk of their mesh.</summary>
    private const int ShadowCopies = 256;

    /// <summary>Stand-ins in one chunk of their mesh.</summary>
    private const int StandInCopies = 256;

    // The men, sit men and falling bodies near enough for the whole figure; the stand-ins; the shadows.
    private readonly InstanceTexture _nearFigures = new(4);
    private readonly InstanceTexture _standInFigures = new(4);
    private readonly InstanceTexture _shadows = new(1);
    private readonly InstanceBatch _boxBatch = new();
    private readonly InstanceBatch _barrierBatch = new();
    private readonly InstanceBatch _puffBatch = new();
    private readonly InstanceBatch _flatBatch = new();

    // The props and scenery of the maps, one instanced draw per kind.
    private readonly string[] _propNames;
    private readonly Mesh[] _propMeshes;
    private readonly float[] _propRadius, _propMiddle;
    private readonly InstanceBatch[] _propBatches;

    private FrameStats _stats;

    /// <summary>
    /// Threads that sort the men in view, the drawing thread among them: a few, since the software
    /// renderer's own threads are shading the ground and the boxes meanwhile.
    /// </summary>
    private const int GatherThreads = 4;

    private readonly ManWork _manWork = new();
    private readonly ShadowWork _shadowWork = new();

    public SceneRenderer()
    {
        _lit = new LitShader(Shaders.InstancedVertex, Shaders.LitFragment, instanced: true);
        _discShader = new LitShader(Shaders.InstancedVertex, Shaders.DiscFragment, instanced: true);
        _ground = new LitShader(Shaders.GroundVertex, Shaders.GroundFragment, instanced: false);
        _faceted = new LitShader(Shaders.FigureVertex, Shaders.FacetedFragment, instanced: true);
        _shadowShader = new LitShader(Shaders.ShadowVertex, Shaders.ShadowFragment, instanced: true);
        _standInShader = new LitShader(Shaders.StandInVertex, Shaders.StandInFragment, instanced: true);
        _shaders = new[] { _lit, _faceted, _discShader, _ground, _shadowShader, _standInShader };
        _groundColor = Raylib.GetShaderLocation(_ground.Shader, "groundColor");
        _groundSize = Raylib.GetShaderLocation(_ground.Shader, "groundSize");
        _tileSize = Raylib.GetShaderLocation(_ground.Shader, "tileSize");
        _litMaterial = MakeMaterial(_lit.Shader);
        long bake = System.Diagnostics.Stopwatch.GetTimestamp();
        _figures = new FigureMeshes(Figure.ManClips, Figure.FallClips, Figure.SitClips);
        StandInBakeMs = System.Diagnostics.Stopwatch.GetElapsedTime(bake).TotalMilliseconds;
        FarPixels = _figures.Atlas.SharpBelow(ManHeight);
        _figureMaterial = MakeMaterial(_faceted.Shader);
        unsafe { _figureMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _figures.Poses; }
        _standInMaterial = MakeMaterial(_standInShader.Shader);
        unsafe
        {
            _standInMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _figures.Poses;
            _standInMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = _figures.StandIns;
        }
        var atlas = _figures.Atlas;
        SetVec4(_standInShader.Shader, Raylib.GetShaderLocation(_standInShader.Shader, "standIn"),
            new Vector4(StandInAtlas.CentreHeight, atlas.HalfSize, atlas.CellTexels, StandInAtlas.Azimuths));
        var heights = StandInAtlas.ElevationDegrees;
        float step = heights.Length > 1 ? (heights[1] - heights[0]) * MathUtil.Deg2Rad : 1f;
        SetVec4(_standInShader.Shader, Raylib.GetShaderLocation(_standInShader.Shader, "standInHeights"),
            new Vector4(heights[0] * MathUtil.Deg2Rad, step, heights.Length, _figures.BoundsRow));
        var corners = new MeshData();
        for (int k = 0; k < 4; k++) corners.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(k, 0), Vector4.One);
        // Counter-clockwise seen from the eye: right along +x, up along +y of the square.
        corners.Triangle(0, 1, 3);
        corners.Triangle(0, 3, 2);
        _standInSquares = new ChunkMesh(corners, StandInCopies);
        _shadowMaterial = MakeMaterial(_shadowShader.Shader);
        SetVec4(_shadowShader.Shader, Raylib.GetShaderLocation(_shadowShader.Shader, "shadowColor"), ShadowColor);
        _discMaterial = MakeMaterial(_discShader.Shader);
        _groundMaterial = MakeMaterial(_ground.Shader);


        var box = new MeshData();
        box.AddBox(Matrix4x4.Identity, Vector4.One);
        _box = box.Upload();
        // Many blob shadows, few barriers: the shadow's disc is coarse (its edge is soft anyway).
        var disc = new MeshData();
        disc.AddDisc(48, Vector4.One);
        _disc = disc.Upload();
        // A shadow is a square whose fragments draw the round blob: few vertices for very many shadows.
        var blob = new MeshData();
        int q0 = blob.AddVertex(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, Vector2.Zero, Vector4.One);
        int q1 = blob.AddVertex(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, Vector2.Zero, Vector4.One);
        int q2 = blob.AddVertex(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, Vector2.Zero, Vector4.One);
        int q3 = blob.AddVertex(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, Vector2.Zero, Vector4.One);
        // Counter-clockwise seen from above, as a disc's.
        blob.Triangle(q0, q1, q2);
        blob.Triangle(q0, q2, q3);
        _blob = new ChunkMesh(blob, ShadowCopies);
        var sphere = new MeshData();
        sphere.AddSphere(6, 10, Vector4.One);
        _sphere = sphere.Upload();
        var square = new MeshData();
        const float h = GroundSide / 2f;
        int a = square.AddVertex(new Vector3(-h, 0, -h), Vector3.UnitY, new Vector2(0, 0), Vector4.One);
        int b = square.AddVertex(new Vector3(h, 0, -h), Vector3.UnitY, new Vector2(1, 0), Vector4.One);
        int c = square.AddVertex(new Vector3(h, 0, h), Vector3.UnitY, new Vector2(1, 1), Vector4.One);
        int d = square.AddVertex(new Vector3(-h, 0, h), Vector3.UnitY, new Vector2(0, 1), Vector4.One);
        square.Triangle(a, b, c);
        square.Triangle(a, c, d);
        _square = square.Upload();

        var props = PropMeshes.All().ToArray();
        _propNames = props.Select(p => p.Name).ToArray();
        _propMeshes = props.Select(p => p.Mesh.Upload()).ToArray();
        _propRadius = props.Select(p => p.Radius).ToArray();
        _propMiddle = props.Select(p => p.Middle).ToArray();
        _propBatches = props.Select(_ => new InstanceBatch()).ToArray();
    }

    /// <summary>Vertices of one drawn man, near and far.</summary>
    public int VerticesPerMan => _figures.VerticesPerMan;

    /// <summary>Vertices of one stand-in.</summary>
    public int VerticesPerFarMan => _standInSquares.VerticesPerCopy;

    /// <summary>The stand-ins' pictures.</summary>
    public StandInAtlas StandIns => _figures.Atlas;

    /// <summary>Milliseconds the figure's poses and the stand-ins' atlas took to make.</summary>
    public double StandInBakeMs { get; }

    /// <summary>What the last <see cref="Draw"/> did.</summary>
    public FrameStats LastFrame => _stats;

    private static unsafe Material MakeMaterial(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    /// <summary>Draws the scene seen by <paramref name="camera"/> into a frame of the given size; the frame has been cleared.</summary>
    public void Draw(Camera camera, int width, int height)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _stats = default;
        RenderRegistry.Refresh();
        float aspect = height > 0 ? (float)width / height : 1f;
        var t = camera.transform;
        var view = Mirror.View(t.position, t.rotation);
        var projection = Mirror.Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        var volume = ViewVolume.Of(camera, aspect);
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        _farDepth = tanHalf > 0f && FarPixels > 0f ? ManHeight * height / (2f * tanHalf * FarPixels) : float.PositiveInfinity;

        var eye = Mirror.Point(t.position);
        var sky = camera.backgroundColor;
        // The map's fog where it is on; otherwise the far haze in the sky's colour.
        bool fog = RenderSettings.fog;
        var fade = fog ? RenderSettings.fogColor : sky;
        float fadeStart = fog ? RenderSettings.fogStartDistance : HazeStart;
        float fadeEnd = fog ? RenderSettings.fogEndDistance : HazeEnd;
        foreach (var s in _shaders) s.SetFrame(eye, new Vector3(fade.r, fade.g, fade.b), true, fadeStart, fadeEnd, SunColor, SkyAmbient, GroundAmbient);

        // A throwaway camera opens the 3D mode; the real matrices replace its own at once.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        // The board first, then what lies round and below it: the land hidden under the board
        // is then never shaded.
        DrawGround();
        DrawBoxes();
        DrawProps(volume);
        DrawFlats();
        Gl.Flush();
        long g0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gather(volume);
        _stats.GatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(g0).TotalMilliseconds;

        Rlgl.DisableDepthMask();
        if (_barrierBatch.Draw(_disc, _discMaterial, always: true)) _stats.DrawCalls++;
        Rlgl.EnableDepthMask();

        Gl.Flush();
        _nearFigures.Draw(_figures.Near, _figureMaterial);
        Gl.Flush();
        _standInFigures.Draw(_standInSquares, _standInMaterial);
        _stats.DrawCalls += 2;
        // The men's pixels are shaded while the shadows and puffs are sorted.
        Gl.Flush();
        long g1 = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherShadowsAndPuffs(volume);
        _stats.GatherMs += System.Diagnostics.Stopwatch.GetElapsedTime(g1).TotalMilliseconds;

        // The shadows after the men: the ground they darken is the ground the men leave in view,
        // and the pixels of a dense crowd's shadows, hidden behind the men, fail the depth test
        // before they are shaded.
        Rlgl.DisableDepthMask();
        _shadows.Draw(_blob, _shadowMaterial);
        _stats.DrawCalls++;
        if (_puffBatch.Draw(_sphere, _litMaterial, always: true)) _stats.DrawCalls++;
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
        Gl.Flush();
        _stats.SubmitMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }


    private void DrawGround()
    {
        var grounds = RenderRegistry.Renderers(GroundMesh);
        for (int i = 0; i < grounds.Count; i++)
        {
            var r = grounds[i];
            var world = r.transform.localToWorldMatrix;
            var scale = r.transform.lossyScale;
            var c = r.material?.color ?? DefaultGround;
            SetVec3(_ground.Shader, _groundColor, new Vector3(c.r, c.g, c.b));
            SetVec2(_ground.Shader, _groundSize, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * GroundSide);
            SetFloat(_ground.Shader, _tileSize, 5f);
            Raylib.DrawMesh(_square, _groundMaterial, Matrix4x4.Transpose(Mirror.Model(world)));
            _stats.DrawCalls++;
        }
    }

    /// <summary>The land and the sea round the board, flat squares out to the horizon.</summary>
    private void DrawFlats()
    {
        _flatBatch.Clear();
        AddFlats(TerrainMesh);
        AddFlats(WaterMesh);
        if (_flatBatch.Draw(_square, _litMaterial)) _stats.DrawCalls++;
    }

    private void AddFlats(string mesh)
    {
        var flats = RenderRegistry.Renderers(mesh);
        for (int i = 0; i < flats.Count; i++)
        {
            var r = flats[i];
            _flatBatch.Add(Mirror.Instance(r.transform.localToWorldMatrix, Tint(r.material?.color ?? DefaultGround)));
        }
    }

    /// <summary>Rocks, trees, parasols, pick-ups, hazards and houses: every kind in one instanced draw, those out of view left out.</summary>
    private void DrawProps(in ViewVolume volume)
    {
        for (int k = 0; k < _propNames.Length; k++)
        {
            var batch = _propBatches[k];
            batch.Clear();
            var group = RenderRegistry.Renderers(_propNames[k]);
            for (int i = 0; i < group.Count; i++)
            {
                var r = group[i];
                var world = r.transform.localToWorldMatrix;
                float up = UpScale(world);
                float wide = MathF.Max(MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13),
                                       MathF.Sqrt(world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
                var at = new Vector3(world.M41, world.M42 + _propMiddle[k] * up, world.M43);
                if (!volume.Sees(at, _propRadius[k] * MathF.Max(wide, up))) continue;
                batch.Add(Mirror.Instance(world, Tint(r.material?.color ?? Color.White)));
            }
            if (batch.Draw(_propMeshes[k], _litMaterial, always: true)) _stats.DrawCalls++;
        }
    }

    /// <summary>How deep the earth under a ground reaches: the field stands like a board on a table.</summary>
    public const float SlabDepth = 2.5f;


    private void DrawBoxes()
    {
        _boxBatch.Clear();
        // Under each ground a slab of earth, its top a little below the grass.
        var grounds = RenderRegistry.Renderers(GroundMesh);
        for (int i = 0; i < grounds.Count; i++)
        {
            var t = grounds[i].transform;
            // The board's side: its own ground, darker, as a cut through the soil would show it.
            var top = grounds[i].material?.color ?? DefaultGround;
            var side = new Color(top.r * 0.62f, top.g * 0.55f, top.b * 0.5f);
            var slab = Matrix4x4.CreateScale(GroundSide, SlabDepth / MathF.Max(MathF.Abs(t.lossyScale.Y), 0.001f), GroundSide)
                       * Matrix4x4.CreateTranslation(0f, -SlabDepth * 0.5f - 0.02f, 0f)
                       * t.localToWorldMatrix;
            _boxBatch.Add(Mirror.Instance(slab, Tint(side)));
        }
        var boxes = RenderRegistry.Renderers(BoxMesh);
        for (int i = 0; i < boxes.Count; i++)
        {
            var r = boxes[i];
            _boxBatch.Add(Mirror.Instance(r.transform.localToWorldMatrix, Tint(r.material?.color ?? DefaultBox)));
        }
        if (_boxBatch.Draw(_box, _litMaterial)) _stats.DrawCalls++;
    }

    /// <summary>Sorts the men, sit men, falling bodies and barriers in view into their batches.</summary>
    private void Gather(in ViewVolume volume)
    {
        _nearFigures.Clear();
        _standInFigures.Clear();
        var bodyPoses = _figures[1];
        _barrierBatch.Clear();

        var men = RenderRegistry.Renderers(ManMesh);
        var riders = RenderRegistry.Renderers(Templates.SitManMesh);
        var bodies = RenderRegistry.Renderers(RagdollMesh);
        // Room for every figure in either draw.
        int figures = men.Count + riders.Count + bodies.Count;
        _nearFigures.Reserve(figures);
        _standInFigures.Reserve(figures);
        // The men a piece at a time on the worker threads, each into his own place; then, here and
        // in the list's order, into the two draws.
        var work = _manWork;
        work.Begin(men, volume, _farDepth, _figures);
        int pieces = (men.Count + ManWork.PieceSize - 1) / ManWork.PieceSize;
        WorkerPool.Instance.Run(work, pieces, Math.Min(GatherThreads, Runtime.World.Threads));
        for (int i = 0; i < men.Count; i++)
        {
            byte kind = work.Kinds[i];
            if (kind == ManWork.Unphased) kind = work.Finish(i, men[i], Phase(men[i]));
            switch (kind)
            {
                case ManWork.Culled:
                    _stats.MenCulled++;
                    break;
                case ManWork.Far:
                    _standInFigures.Add(work.Instances[i], work.Depths[i]);
                    _stats.MenDrawn++;
                    _stats.MenFar++;
                    break;
                default:
                    _nearFigures.Add(work.Instances[i], work.Depths[i]);
                    _stats.MenDrawn++;
                    break;
            }
        }

        // Sit men ride on the men below them, in the crowd's colour and a pose of their own, in
        // the same instanced draw as the men.
        var sitPoses = _figures[2];
        float now = Runtime.Time.time;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            var world = r.transform.localToWorldMatrix;
            float size = UpScale(world);
            var at = new Vector3(world.M41, world.M42 + 0.9f * size, world.M43);
            if (!volume.Sees(at, 1.3f * MathF.Max(size, 0.01f), out float depth)) { _stats.MenCulled++; continue; }
            int pose = sitPoses.PoseOf(0, now, Phase(r));
            _nearFigures.Add(Mirror.Instance(world, FigureTint(r.material?.color ?? Color.White, pose)), depth);
            _stats.MenDrawn++;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            var world = r.transform.localToWorldMatrix;
            float size = UpScale(world);
            var at = new Vector3(world.M41, world.M42 + 0.5f * size, world.M43);
            if (!volume.Sees(at, 2.2f * MathF.Max(size, 0.01f), out float depth)) continue;
            var player = r.gameObject.GetComponent<AnimationPlayer>();
            int pose = player != null ? bodyPoses.PoseOf(player.currentIndex, player.time) : bodyPoses.RestPose;
            _nearFigures.Add(Mirror.Instance(world, FigureTint(r.material?.color ?? Templates.NeutralMaterial.color, pose)), depth);
            _stats.BodiesDrawn++;
        }

        var barriers = RenderRegistry.Renderers(BarrierMesh);
        for (int i = 0; i < barriers.Count; i++)
        {
            var tr = barriers[i].transform;
            var p = tr.position;
            float d = MathF.Abs(tr.lossyScale.X);
            if (!volume.Sees(p, d * 0.5f + 0.5f)) continue;
            var crowd = tr.parent?.SceneObject.GetComponent<CircleController>();
            var c = crowd != null ? crowd.GetManColor : Color.White;
            _barrierBatch.Add(Mirror.Instance(new Vector3(p.X, p.Y + 0.015f, p.Z), new Vector3(d, 1f, d), new Vector4(c.r, c.g, c.b, 0.28f)));
        }
    }

    /// <summary>
    /// The men in view, worked out a piece of the list at a time on the worker threads: each man
    /// his instance (with his pose and colour), his depth and which draw he goes into, at his own
    /// place in the list, so that the draws get them in the list's order whatever the threads.
    /// Kept from frame to frame by place in the list: the renderer seen there, his animation
    /// player and his walking phase. The phase comes from his identity hash code, which is made
    /// on the thread that first asks for it; so a man whose phase is not yet known is left to the
    /// drawing thread (<see cref="Unphased"/>), which asks for it in the list's order, as for the
    /// men before him.
    /// </summary>
    private sealed class ManWork : IParallelWork
    {
        public const int PieceSize = 512;
        public const byte Culled = 0, Near = 1, Far = 2, Unphased = 3;

        public MeshRenderer?[] Seen = Array.Empty<MeshRenderer?>();
        public AnimationPlayer?[] Players = Array.Empty<AnimationPlayer?>();
        public float[] Phases = Array.Empty<float>();
        public Matrix4x4[] Instances = Array.Empty<Matrix4x4>();
        public float[] Depths = Array.Empty<float>();
        public byte[] Kinds = Array.Empty<byte>();

        private RenderRegistry.MeshGroup? _men;
        private ViewVolume _volume;
        private float _farDepth;
        private FigureMeshes? _figures;

        public void Begin(RenderRegistry.MeshGroup men, in ViewVolume volume, float farDepth, FigureMeshes figures)
        {
            _men = men;
            _volume = volume;
            _farDepth = farDepth;
            _figures = figures;
            int n = men.Count;
            if (Kinds.Length >= n) return;
            int size = Math.Max(n, Kinds.Length * 2);
            int was = Phases.Length;
            Array.Resize(ref Seen, size);
            Array.Resize(ref Players, size);
            Array.Resize(ref Phases, size);
            Array.Resize(ref Instances, size);
            Array.Resize(ref Depths, size);
            Array.Resize(ref Kinds, size);
            Array.Fill(Phases, float.NaN, was, size - was);
        }

        public void Run(int piece)
        {
            var men = _men!;
            int from = piece * PieceSize, to = Math.Min(men.Count, from + PieceSize);
            for (int i = from; i < to; i++)
            {
                var r = men[i];
                if (!ReferenceEquals(Seen[i], r))
                {
                    Seen[i] = r;
                    Players[i] = null;
                    Phases[i] = float.NaN;
                }
                Kinds[i] = Place(i, r, Phases[i]);
            }
        }

        /// <summary>A man left to the drawing thread, now with his phase.</summary>
        public byte Finish(int i, MeshRenderer r, float phase)
        {
            Phases[i] = phase;
            return Kinds[i] = Place(i, r, phase);
        }

        private byte Place(int i, MeshRenderer r, float phase)
        {
            var world = r.transform.localToWorldMatrix;
            float size = UpScale(world);
            var at = new Vector3(world.M41, world.M42 + 0.9f * size, world.M43);
            if (!_volume.Sees(at, 1.3f * MathF.Max(size, 0.01f), out float depth)) return Culled;
            Depths[i] = depth;
            var poses = _figures![0];
            // A man without a player may get one later, and a player may be destroyed: he is
            // looked for again until there is a live one.
            var player = Players[i];
            if (player == null || player.IsDestroyed) Players[i] = player = r.gameObject.GetComponent<AnimationPlayer>();
            int pose;
            if (player != null)
            {
                if (float.IsNaN(phase)) return Unphased;
                pose = poses.PoseOf(player.currentIndex, player.time, phase);
            }
            else pose = poses.RestPose;
            var colour = r.material?.color ?? Color.White;
            int slot;
            if (depth > _farDepth * size && (slot = _figures.StandInSlot(pose)) >= 0)
            {
                Instances[i] = Mirror.Instance(world, FigureTint(colour, pose, slot));
                return Far;
            }
            Instances[i] = Mirror.Instance(world, FigureTint(colour, pose));
            return Near;
        }
    }

    /// <summary>The blob shadows in view, a piece of the list at a time on the worker threads, each at his own place.</summary>
    private sealed class ShadowWork : IParallelWork
    {
        public const int PieceSize = 1024;

        public Vector4[] Shadows = Array.Empty<Vector4>();
        public bool[] Seen = Array.Empty<bool>();
        private RenderRegistry.MeshGroup? _group;
        private ViewVolume _volume;

        public void Begin(RenderRegistry.MeshGroup shadows, in ViewVolume volume)
        {
            _group = shadows;
            _volume = volume;
            if (Seen.Length >= shadows.Count) return;
            int size = Math.Max(shadows.Count, Seen.Length * 2);
            Array.Resize(ref Shadows, size);
            Array.Resize(ref Seen, size);
        }

        public void Run(int piece)
        {
            var group = _group!;
            int from = piece * PieceSize, to = Math.Min(group.Count, from + PieceSize);
            for (int i = from; i < to; i++)
            {
                var tr = group[i].transform;
                var p = tr.position;
                if (!(Seen[i] = _volume.Sees(p, 1f))) continue;
                float s = MathF.Abs(tr.lossyScale.X);
                var m = Mirror.Point(p);
                Shadows[i] = new Vector4(m.X, m.Y + 0.03f, m.Z, s);
            }
        }
    }

    /// <summary>Sorts the blob shadows and the puffs in view into their batches.</summary>
    private void GatherShadowsAndPuffs(in ViewVolume volume)
    {
        _shadows.Clear();
        _puffBatch.Clear();
        var shadows = RenderRegistry.Renderers(ShadowMesh);
        // Room for every shadow; each worked out at his own place on the worker threads, then taken in the list's order.
        _shadows.Reserve(shadows.Count);
        var work = _shadowWork;
        work.Begin(shadows, volume);
        WorkerPool.Instance.Run(work, (shadows.Count + ShadowWork.PieceSize - 1) / ShadowWork.PieceSize, Math.Min(GatherThreads, Runtime.World.Threads));
        for (int i = 0; i < shadows.Count; i++)
            if (work.Seen[i]) _shadows.Add(work.Shadows[i]);

        var puffs = RenderRegistry.Renderers(PuffMesh);
        for (int i = 0; i < puffs.Count; i++)
        {
            var r = puffs[i];
            var p = r.transform.position;
            if (!volume.Sees(p, 1.5f)) continue;
            var effect = r.gameObject.GetComponent<PuffEffect>();
            float age = effect?.age ?? 0f;
            AddPuff(p, age);
        }
    }

    // A little cloud of five spheres that swell and fade over a second.
    private static readonly Vector3[] PuffBalls =
    {
        new(0f, 0.05f, 0f), new(0.32f, -0.1f, 0.1f), new(-0.28f, -0.05f, 0.18f), new(0.08f, 0.0f, -0.3f), new(-0.1f, 0.22f, -0.05f),
    };

    private const float PuffSeconds = 1f;

    private void AddPuff(Vector3 at, float age)
    {
        float u = Math.Clamp(age / PuffSeconds, 0f, 1f);
        float grow = 1f - (1f - u) * (1f - u);
        float alpha = 0.85f * (1f - u);
        if (alpha <= 0.01f) return;
        for (int i = 0; i < PuffBalls.Length; i++)
        {
            float size = (0.35f + 0.5f * grow) * (i == 0 ? 1.2f : 0.9f);
            var p = at + PuffBalls[i] * (1f + 1.6f * grow);
            _puffBatch.Add(Mirror.Instance(p, new Vector3(size), new Vector4(1f, 1f, 1f, alpha)));
        }
    }

    /// <summary>A fixed fraction from 0 to 1 for each renderer, from its identity.</summary>
    private static float Phase(object o)
    {
        uint h = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o) * 2654435761u;
        return (h >> 8) * (1f / (1 << 24));
    }

    private static float UpScale(in Matrix4x4 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);

    /// <summary>A figure's payload: its colour as 0xRRGGBB (exact in a float), its pose's row, its opacity, a stand-in's atlas slot.</summary>
    private static Vector4 FigureTint(Color c, int pose, int slot = 0)
    {
        int r = Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255);
        int g = Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255);
        int b = Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255);
        return new Vector4((r << 16) | (g << 8) | b, pose, c.a, slot);
    }

    private static Vector4 Tint(Color c) => new(c.r, c.g, c.b, c.a);

    private static unsafe void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int);
    private static unsafe void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    private static unsafe void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    private static unsafe void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    private static unsafe void SetVec4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        _figures.Dispose();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_disc);
        _blob.Dispose();
        _standInSquares.Dispose();
        _nearFigures.Dispose();
        _standInFigures.Dispose();
        _shadows.Dispose();
        Raylib.UnloadMesh(_square);
        Raylib.UnloadMesh(_sphere);
        foreach (var m in _propMeshes) Raylib.UnloadMesh(m);
        _lit.Dispose();
        _discShader.Dispose();
        _faceted.Dispose();
        _shadowShader.Dispose();
        _standInShader.Dispose();
        _ground.Dispose();
    }

    /// <summary>A shader of the scene with the light, fog and camera uniforms every one of them has.</summary>
    private sealed class LitShader : IDisposable
    {
        public readonly Shader Shader;
        private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _cameraPos, _fogColor, _fogRange, _fogOn;

        public unsafe LitShader(string vertex, string fragment, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("a scene shader did not compile");
            if (instanced)
            {
                // Instanced drawing takes the model matrix from this attribute; it is not found by itself.
                int model = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                int mvp = Raylib.GetShaderLocation(Shader, "mvp");
                if (model < 0 || mvp < 0) throw new InvalidOperationException("the instancing shader lacks instanceTransform or mvp");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = model;
                Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = mvp;
            }
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
            _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _fogOn = Raylib.GetShaderLocation(Shader, "fogOn");
        }

        public void SetFrame(Vector3 eye, Vector3 fog, bool fogOn, float fogStart, float fogEnd, Vector3 sun, Vector3 sky, Vector3 ground)
        {
            SetVec3(Shader, _lightDir, Mirror.Point(SunDirection));
            SetVec3(Shader, _lightColor, sun);
            SetVec3(Shader, _skyAmbient, sky);
            SetVec3(Shader, _groundAmbient, ground);
            SetVec3(Shader, _cameraPos, eye);
            SetVec3(Shader, _fogColor, fog);
            SetVec2(Shader, _fogRange, new Vector2(fogStart, fogEnd));
            SetInt(Shader, _fogOn, fogOn ? 1 : 0);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
