using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The figure's clips baked for instanced drawing. Every clip is sampled at a fixed number of
/// frames; each baked pose is the six part matrices of the whole man in that pose, kept in one
/// small floating-point texture (a row per pose, three texels per part). One mesh holds the six
/// unit boxes, each vertex knowing its part; the vertex stage looks up its part's matrix in the
/// row of the instance's pose. So every man and every falling body, whatever his clip and
/// time, goes into the same single instanced draw.
/// </summary>
public sealed class FigureMeshes : IDisposable
{
    /// <summary>Poses baked per clip.</summary>
    public const int FramesPerClip = 24;

    /// <summary>Texels per part: the first three rows of its matrix.</summary>
    public const int TexelsPerPart = 3;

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
    private readonly Mesh _mesh;
    private readonly Texture2D _poses;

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

    public unsafe FigureMeshes(params FigureClip[][] clipLists)
    {
        _sets = new ClipSet[clipLists.Length];
        int rows = 0;
        for (int i = 0; i < clipLists.Length; i++)
        {
            _sets[i] = new ClipSet(clipLists[i], rows);
            rows += _sets[i].RowCount;
        }

        int width = Figure.Parts.Length * TexelsPerPart;
        var texels = new float[width * rows * 4];
        foreach (var set in _sets)
        {
            for (int c = 0; c < set.Clips.Length; c++)
                for (int f = 0; f < FramesPerClip; f++)
                    WriteRow(texels, width, set.FirstRow + c * FramesPerClip + f, set.Clips[c], FrameTime(set.Clips[c], f));
            WriteRow(texels, width, set.RestPose, RestClip, 0f);
        }
        fixed (float* p = texels)
        {
            uint id = Rlgl.LoadTexture(p, width, rows, PixelFormat.UncompressedR32G32B32A32, 1);
            if (id == 0) throw new InvalidOperationException("the figure's pose texture could not be made");
            _poses = new Texture2D { Id = id, Width = width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }

        var data = new MeshData();
        for (int part = 0; part < Figure.Parts.Length; part++)
        {
            var kind = Figure.Parts[part].Part;
            float s = PartShade[kind];
            int first = data.VertexCount;
            // Faces that always lie against another part are left out: the tops of the legs
            // (inside the torso), the underside of the head and of the torso.
            bool legs = kind is FigurePart.LegL or FigurePart.LegR;
            bool under = kind is FigurePart.Head or FigurePart.Torso;
            data.AddSharedBox(Matrix4x4.Identity, new Vector4(s, s, s, 1f), top: !legs, bottom: !under);
            for (int v = first; v < data.VertexCount; v++) data.TexCoords[v] = new Vector2(part, 0f);
        }
        _mesh = data.Upload();
    }

    /// <summary>The mesh of the six parts, each at the origin with size 1, its part number in uv.x.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>The baked part matrices, for the figure shader's first texture.</summary>
    public Texture2D Poses => _poses;

    public ClipSet this[int set] => _sets[set];

    public int VerticesPerMan => _mesh.VertexCount;

    /// <summary>The game time within a clip at which baked frame <paramref name="frame"/> was sampled.</summary>
    public static float FrameTime(FigureClip clip, int frame) =>
        clip.Loop
            ? clip.Length * frame / FramesPerClip
            : clip.Length * frame / (FramesPerClip - 1);

    /// <summary>
    /// One pose's row (a clip at a time): for each part the first three rows of S P S in column-vector form, P its
    /// figure-space matrix and S the drawing's mirror (see <see cref="Mirror"/>).
    /// </summary>
    private static void WriteRow(float[] texels, int width, int row, FigureClip clip, float time)
    {
        for (int part = 0; part < Figure.Parts.Length; part++)
        {
            var m = clip.PartMatrix(part, time);
            for (int i = 0; i < 3; i++)
            {
                int at = ((row * width) + part * TexelsPerPart + i) * 4;
                float si = i == 0 ? -1f : 1f;
                // Row i of the column-vector matrix is column i of the row-vector one.
                texels[at] = si * -1f * Get(m, 0, i);
                texels[at + 1] = si * Get(m, 1, i);
                texels[at + 2] = si * Get(m, 2, i);
                texels[at + 3] = si * Get(m, 3, i);
            }
        }
    }

    private static float Get(in Matrix4x4 m, int row, int col) => row switch
    {
        0 => col switch { 0 => m.M11, 1 => m.M12, 2 => m.M13, _ => m.M14 },
        1 => col switch { 0 => m.M21, 1 => m.M22, 2 => m.M23, _ => m.M24 },
        2 => col switch { 0 => m.M31, 1 => m.M32, 2 => m.M33, _ => m.M34 },
        _ => col switch { 0 => m.M41, 1 => m.M42, 2 => m.M43, _ => m.M44 },
    };

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Rlgl.UnloadTexture(_poses.Id);
    }
}
