using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The figure's clips baked for instanced drawing. Every clip is sampled at a fixed number of
/// frames; each baked pose is the figure-space position of every vertex of the man in that pose,
/// kept in one small floating-point texture (a row per pose, a texel per vertex, then the normal
/// of each face beside the corner that colours it, with the part's shade), so that the vertex
/// stage places a vertex with a single look-up and lights a face with one more. One shape holds
/// the six unit boxes, each vertex knowing its number; every man and every falling body, whatever
/// his clip and time, goes into the same single draw of that shape (see <see cref="InstanceTexture"/>).
///
/// A man far from the camera is drawn as a stand-in in a second draw (see <see cref="StandInAtlas"/>):
/// a square showing the figure in his pose from his side, lit by the same normals. The atlas holds
/// the man's looping clips and his rest pose; a man in any other pose (a fall) is drawn whole.
/// </summary>
public sealed class FigureMeshes : IDisposable
{
    /// <summary>Poses baked per clip.</summary>
    public const int FramesPerClip = 24;

    /// <summary>Vertices of each part's box (its corners, shared between its faces).</summary>
    public const int VerticesPerPart = 8;

    /// <summary>Figures in one chunk of the figure meshes.</summary>
    public const int Copies = 16;

    // How light each part is against the crowd colour: legs a shade darker, arms a little,
    // so that a man reads as a figure and not as a blob of one colour.
    private static readonly Dictionary<FigurePart, float> PartShade = new()
    {
        [FigurePart.Torso] = 0.95f,
        [FigurePart.Head] = 1.0f,
        [FigurePart.ArmL] = 0.9f,
        [FigurePart.ArmR] = 0.9f,
        [FigurePart.LegL] = 0.75f,
        [FigurePart.LegR] = 0.75f,
    };

    /// <summary>The figure standing still, playing nothing.</summary>
    private static readonly FigureClip RestClip = new("Rest", false, (0f, new FigurePose()));

    private readonly ClipSet[] _sets;
    private readonly ChunkMesh _near;
    private readonly Texture2D _poses;
    private readonly StandInAtlas _atlas;
    private readonly Texture2D _standIns;
    private readonly int[] _slotOfRow;
    private readonly int _boundsRow;

    /// <summary>The poses of one list of clips: rows <see cref="FirstRow"/> onwards, the rest pose last.</summary>
    public sealed class ClipSet
    {
        internal ClipSet(FigureClip[] clips, int firstRow)
        {
            Clips = clips;
            FirstRow = firstRow;
        }

        public FigureClip[] Clips { get; }
        public int FirstRow { get; }
        public int RowCount => Clips.Length * FramesPerClip + 1;

        /// <summary>The row of a figure playing no clip.</summary>
        public int RestPose => FirstRow + RowCount - 1;

        /// <summary>
        /// The row of the baked pose nearest to <paramref name="time"/> seconds into clip
        /// <paramref name="clip"/>; a looping clip is shifted by <paramref name="phase"/> of its
        /// length, so that men who started a clip together do not all step in time.
        /// </summary>
        public int PoseOf(int clip, float time, float phase = 0f)
        {
            if ((uint)clip >= (uint)Clips.Length) return RestPose;
            var c = Clips[clip];
            if (c.Length <= 0f) return FirstRow + clip * FramesPerClip;
            int frame;
            if (c.Loop)
            {
                float u = time / c.Length + phase;
                u -= MathF.Floor(u);
                frame = (int)(u * FramesPerClip + 0.5f) % FramesPerClip;
            }
            else
            {
                float u = Math.Clamp(time / c.Length, 0f, 1f);
                frame = (int)(u * (FramesPerClip - 1) + 0.5f);
            }
            return FirstRow + clip * FramesPerClip + frame;
        }
    }

    /// <summary>What the figure's textures are made of, worked out without the graphics library.</summary>
    internal sealed class Prepared
    {
        public required ClipSet[] Sets { get; init; }
        public required int Rows { get; init; }
        public required MeshData Mesh { get; init; }

        /// <summary>The pose texture's rows, <see cref="Width"/> texels each, four floats a texel.</summary>
        public required float[] Texels { get; init; }
        public required int Width { get; init; }

        /// <summary>Each row's atlas slot, or -1.</summary>
        public required int[] SlotOfRow { get; init; }

        /// <summary>The corners of the figure in each atlas slot's pose.</summary>
        public required List<Vector3[]> Standing { get; init; }
    }

    /// <summary>Bakes the clips' poses, and picks the ones that get stand-ins: the first list's looping clips and its rest pose.</summary>
    internal static Prepared Prepare(params FigureClip[][] clipLists)
    {
        var sets = new ClipSet[clipLists.Length];
        int rows = 0;
        for (int i = 0; i < clipLists.Length; i++)
        {
            sets[i] = new ClipSet(clipLists[i], rows);
            rows += sets[i].RowCount;
        }

        var data = new MeshData();
        var partOf = new List<int>();
        var faceCorners = new List<(int P, int A, int B)>();
        for (int part = 0; part < Figure.Parts.Length; part++)
        {
            var kind = Figure.Parts[part].Part;
            float s = PartShade[kind];
            int first = data.VertexCount;
            // Faces that always lie against another part are left out: the tops of the legs
            // (inside the torso), the underside of the head and of the torso.
            bool legs = kind is FigurePart.LegL or FigurePart.LegR;
            bool under = kind is FigurePart.Head or FigurePart.Torso;
            AddPart(data, new Vector4(s, s, s, 1f), top: !legs, bottom: !under, faceCorners);
            if (data.VertexCount - first != VerticesPerPart) throw new InvalidOperationException("a part's box has an unexpected number of corners");
            for (int v = first; v < data.VertexCount; v++)
            {
                data.TexCoords[v] = new Vector2(v, 0f);
                partOf.Add(part);
            }
        }

        // Each row: every vertex's place, then for the corner that colours a face, the face's normal and the part's shade.
        int width = 2 * data.VertexCount;
        var texels = new float[width * rows * 4];
        foreach (var set in sets)
        {
            for (int c = 0; c < set.Clips.Length; c++)
                for (int f = 0; f < FramesPerClip; f++)
                {
                    var clip = set.Clips[c];
                    float time = FrameTime(clip, f);
                    int row = set.FirstRow + c * FramesPerClip + f;
                    WriteRow(texels, data, partOf, faceCorners, row, clip, time);
                }
            WriteRow(texels, data, partOf, faceCorners, set.RestPose, RestClip, 0f);
        }

        var slotOfRow = new int[rows];
        Array.Fill(slotOfRow, -1);
        var standing = new List<Vector3[]>();
        var men = sets[0];
        for (int row = men.FirstRow; row < men.FirstRow + men.RowCount; row++)
        {
            int clip = (row - men.FirstRow) / FramesPerClip;
            if (row != men.RestPose && !men.Clips[clip].Loop) continue;
            slotOfRow[row] = standing.Count;
            var corners = new Vector3[data.VertexCount];
            for (int v = 0; v < corners.Length; v++)
            {
                int at = (row * width + v) * 4;
                corners[v] = new Vector3(texels[at], texels[at + 1], texels[at + 2]);
            }
            standing.Add(corners);
        }
        return new Prepared { Sets = sets, Rows = rows, Mesh = data, Texels = texels, Width = width, SlotOfRow = slotOfRow, Standing = standing };
    }

    public unsafe FigureMeshes(params FigureClip[][] clipLists)
    {
        var prepared = Prepare(clipLists);
        _sets = prepared.Sets;
        _slotOfRow = prepared.SlotOfRow;
        var data = prepared.Mesh;
        var texels = prepared.Texels;
        int rows = prepared.Rows, width = prepared.Width;
        _near = new ChunkMesh(data, Copies);

        _atlas = StandInAtlas.Bake(prepared.Standing, data.Indices);
        if (StandInAtlas.Views > width) throw new InvalidOperationException("the pose texture's rows are too short for the stand-ins' bounds");

        // Below the poses, a row per atlas slot: the texels each of its cells covers (x, y from, x, y to).
        _boundsRow = rows;
        int height = rows + _atlas.Slots;
        Array.Resize(ref texels, width * height * 4);
        for (int slot = 0; slot < _atlas.Slots; slot++)
            for (int view = 0; view < StandInAtlas.Views; view++)
            {
                var b = _atlas.Bounds[slot * StandInAtlas.Views + view];
                int at = ((rows + slot) * width + view) * 4;
                texels[at] = b.X;
                texels[at + 1] = b.Y;
                texels[at + 2] = b.Z;
                texels[at + 3] = b.W;
            }
        fixed (float* p = texels)
        {
            uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR32G32B32A32, 1);
            if (id == 0) throw new InvalidOperationException("the figure's pose texture could not be made");
            _poses = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }
        fixed (byte* p = _atlas.Texels)
        {
            uint id = Rlgl.LoadTexture(p, _atlas.Width, _atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) throw new InvalidOperationException("the stand-ins' atlas could not be made");
            _standIns = new Texture2D { Id = id, Width = _atlas.Width, Height = _atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        _atlas.ReleaseTexels();
    }

    /// <summary>
    /// A part's unit box with its eight corners shared by its faces, each face coloured whole by
    /// one of its corners: both triangles of a face end with that corner (the one whose values a
    /// flat output takes), so that the vertex stage lights the face once, at that corner, with the
    /// face's normal baked beside the pose; such a corner has 1 in its normal's y, the others 0.
    /// <paramref name="faceCorners"/> gets each face's corner and its two neighbours on the face.
    /// </summary>
    private static void AddPart(MeshData data, Vector4 color, bool top, bool bottom, List<(int P, int A, int B)> faceCorners)
    {
        int first = data.VertexCount;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            data.AddVertex(local, Vector3.Zero, Vector2.Zero, color);
        }
        static int Corner(Vector3 p) => (p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0);
        var faces = new List<int[]>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            if ((!top && n.Y > 0.5f) || (!bottom && n.Y < -0.5f)) continue;
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            // The face's corners counter-clockwise seen from outside (u x v = n), as the drawing's
            // front faces turn: a face turned towards the eye is drawn, the one across the box culled.
            faces.Add(new[] { Corner(n - u - v), Corner(n + u - v), Corner(n + u + v), Corner(n - u + v) });
        }
        var owner = new int[faces.Count];
        if (!Assign(faces, owner, 0, new bool[8])) throw new InvalidOperationException("a part's faces found no corners of their own");
        for (int f = 0; f < faces.Count; f++)
        {
            var c = faces[f];
            int k = Array.IndexOf(c, owner[f]);
            int p = first + c[k], a = first + c[(k + 1) % 4], m = first + c[(k + 2) % 4], b = first + c[(k + 3) % 4];
            data.Triangle(a, m, p);
            data.Triangle(m, b, p);
            data.Normals[p] = new Vector3(0f, 1f, 0f);
            faceCorners.Add((p, a, b));
        }
    }

    // Gives each face a corner of its own, trying the corners in turn.
    private static bool Assign(List<int[]> faces, int[] owner, int face, bool[] taken)
    {
        if (face == faces.Count) return true;
        foreach (int corner in faces[face])
        {
            if (taken[corner]) continue;
            taken[corner] = true;
            owner[face] = corner;
            if (Assign(faces, owner, face + 1, taken)) return true;
            taken[corner] = false;
        }
        return false;
    }

    /// <summary>The figure's six parts, each at the origin with size 1, its vertex number in uv.x; <see cref="Copies"/> figures to a chunk.</summary>
    public ChunkMesh Near => _near;

    /// <summary>The baked vertex positions, for the figure shader's first texture.</summary>
    public Texture2D Poses => _poses;

    /// <summary>The stand-ins' pictures (see <see cref="StandInAtlas"/>), for the stand-in shader's third texture.</summary>
    public Texture2D StandIns => _standIns;

    public StandInAtlas Atlas => _atlas;

    /// <summary>The pose texture's row of the first atlas slot's cell bounds (a texel per cell, in texels of its cell: x, y from, x, y to).</summary>
    public int BoundsRow => _boundsRow;

    /// <summary>The atlas slot of a pose's row, or -1 for a pose that has no stand-in.</summary>
    public int StandInSlot(int row) => (uint)row < (uint)_slotOfRow.Length ? _slotOfRow[row] : -1;

    public ClipSet this[int set] => _sets[set];

    public int VerticesPerMan => _near.VerticesPerCopy;


    /// <summary>The game time within a clip at which baked frame <paramref name="frame"/> was sampled.</summary>
    public static float FrameTime(FigureClip clip, int frame) =>
        clip.Loop
            ? clip.Length * frame / FramesPerClip
            : clip.Length * frame / (FramesPerClip - 1);

    /// <summary>
    /// One pose's row: for each vertex its place in the figure's space, mirrored for the drawing
    /// (see <see cref="Mirror"/>): S P S applied to the unit box's corner, P the part's figure-space
    /// matrix and S the mirror; then each face's normal and its part's shade.
    /// </summary>
    private static void WriteRow(float[] texels, MeshData mesh, List<int> partOf, List<(int P, int A, int B)> faceCorners, int row, FigureClip clip, float time)
    {
        int vertices = mesh.VertexCount, width = 2 * vertices;
        var matrices = new Matrix4x4[Figure.Parts.Length];
        for (int part = 0; part < Figure.Parts.Length; part++) matrices[part] = clip.PartMatrix(part, time);
        for (int v = 0; v < vertices; v++)
        {
            int part = partOf[v];
            // S P S: the corner mirrored, placed by the part, and the result mirrored back.
            var local = mesh.Positions[v];
            local.X = -local.X;
            var figure = Vector3.Transform(local, matrices[part]);
            int at = (row * width + v) * 4;
            texels[at] = -figure.X;
            texels[at + 1] = figure.Y;
            texels[at + 2] = figure.Z;
            texels[at + 3] = 1f;
        }
        Vector3 At(int v) => new(texels[(row * width + v) * 4], texels[(row * width + v) * 4 + 1], texels[(row * width + v) * 4 + 2]);
        foreach (var (p, a, b) in faceCorners)
        {
            var n = Vector3.Normalize(Vector3.Cross(At(a) - At(p), At(b) - At(p)));
            int at = (row * width + vertices + p) * 4;
            texels[at] = n.X;
            texels[at + 1] = n.Y;
            texels[at + 2] = n.Z;
            // As the vertex colour carries it: in 8 bits.
            texels[at + 3] = MathF.Round(PartShade[Figure.Parts[partOf[p]].Part] * 255f) / 255f;
        }
    }

    public void Dispose()
    {
        _near.Dispose();
        Rlgl.UnloadTexture(_poses.Id);
        Rlgl.UnloadTexture(_standIns.Id);
    }
}
