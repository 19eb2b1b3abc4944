using System.Numerics;
using Ringleader.Desktop.Rendering;
using Ringleader.Game;

namespace Ringleader.Tests.Desktop;

/// <summary>The stand-ins' pictures: which face shows where, from which side, and that every pose fits its cell.</summary>
public sealed class StandInAtlasTests
{
    // A box 0.4 wide (x), 1.6 tall (y, from 0.1) and 0.2 deep (z), four corners of its own per
    // face so that each face is known by its colouring corner, wound counter-clockwise seen from
    // outside (the drawing's front) unless turned inside out.
    private const float BoxX = 0.4f, BoxY = 1.6f, BoxZ = 0.2f;
    private static readonly Vector3[] Normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    private static (Vector3[] Corners, ushort[] Indices) Box(bool insideOut = false, float turn = 0f)
    {
        var corners = new List<Vector3>();
        var indices = new List<ushort>();
        var half = new Vector3(BoxX, BoxY, BoxZ) / 2f;
        var middle = new Vector3(0f, 0.1f + BoxY / 2f, 0f);
        var rotation = Matrix4x4.CreateRotationY(turn);
        foreach (var n in Normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int first = corners.Count;
            // (-u-v), (u-v), (u+v), (-u+v): counter-clockwise seen from n's side.
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                corners.Add(Vector3.Transform(middle + (n + a * u + b * v) * half, rotation));
            // Both triangles end with the face's first corner, which colours it.
            ushort p = (ushort)first, q = (ushort)(first + 1), r = (ushort)(first + 2), s = (ushort)(first + 3);
            indices.AddRange(insideOut ? new[] { r, q, p, s, r, p } : new[] { q, r, p, r, s, p });
        }
        return (corners.ToArray(), indices.ToArray());
    }

    // The face (its normal) whose colouring corner a texel names.
    private static Vector3? FaceAt(StandInAtlas atlas, int slot, int azimuth, int height, int x, int y)
    {
        int cell = atlas.CellTexels;
        byte id = atlas.Texels[(slot * cell + y) * atlas.Width + (azimuth + height * StandInAtlas.Azimuths) * cell + x];
        return id == 0 ? null : Normals[(id - 1) / 4];
    }

    private static int Mid(StandInAtlas atlas) => atlas.CellTexels / 2;

    private const int Quarter = StandInAtlas.Azimuths / 4;

    [Fact]
    public void The_side_the_eye_is_on_shows_and_the_silhouette_has_the_boxs_size()
    {
        var (corners, indices) = Box();
        var atlas = StandInAtlas.Bake(new[] { corners }, indices);
        float texelsPerMetre = atlas.CellTexels / (2f * atlas.HalfSize);
        for (int e = 0; e < StandInAtlas.ElevationDegrees.Length; e++)
        {
            // From the front (+z), a quarter turn round (+x), half a turn (-z), three quarters (-x).
            Assert.Equal(Vector3.UnitZ, FaceAt(atlas, 0, 0, e, Mid(atlas), Mid(atlas)));
            Assert.Equal(Vector3.UnitX, FaceAt(atlas, 0, Quarter, e, Mid(atlas), Mid(atlas)));
            Assert.Equal(-Vector3.UnitZ, FaceAt(atlas, 0, 2 * Quarter, e, Mid(atlas), Mid(atlas)));
            Assert.Equal(-Vector3.UnitX, FaceAt(atlas, 0, 3 * Quarter, e, Mid(atlas), Mid(atlas)));

            // The eye is above: the top shows at the top of the silhouette, the bottom nowhere.
            var bounds = atlas.Bounds[e * StandInAtlas.Azimuths];
            Assert.Equal(Vector3.UnitY, FaceAt(atlas, 0, 0, e, Mid(atlas), (int)bounds.W - 1));
            for (int y = 0; y < atlas.CellTexels; y++)
                for (int x = 0; x < atlas.CellTexels; x++)
                    Assert.NotEqual(-Vector3.UnitY, FaceAt(atlas, 0, 0, e, x, y));

            // As wide as the box seen from the front, as its depth seen from the side.
            // Half a step off square: the side shows a sliver, tan(half a step) of its depth, beside.
            float off = MathF.Tan(MathF.PI / StandInAtlas.Azimuths);
            Assert.InRange(bounds.Z - bounds.X, BoxX * texelsPerMetre - 1.5f, (BoxX + off * BoxZ) * texelsPerMetre + 1.5f);
            var side = atlas.Bounds[Quarter + e * StandInAtlas.Azimuths];
            Assert.InRange(side.Z - side.X, BoxZ * texelsPerMetre - 1.5f, (BoxZ + off * BoxX) * texelsPerMetre + 1.5f);
            // Taller seen from lower down: the height's share of the picture shrinks as the eye rises.
            float up = BoxY * MathF.Cos(StandInAtlas.ElevationDegrees[e] * MathF.PI / 180f) + BoxZ * MathF.Sin(StandInAtlas.ElevationDegrees[e] * MathF.PI / 180f);
            Assert.InRange(bounds.W - bounds.Y, up * texelsPerMetre - 1.5f, up * texelsPerMetre + 1.5f);
        }
    }

    [Fact]
    public void A_face_the_drawing_would_cull_is_left_out_so_an_inside_out_box_shows_its_far_side()
    {
        var (corners, indices) = Box(insideOut: true);
        var atlas = StandInAtlas.Bake(new[] { corners }, indices);
        Assert.Equal(-Vector3.UnitZ, FaceAt(atlas, 0, 0, 1, Mid(atlas), Mid(atlas)));
        Assert.Equal(-Vector3.UnitX, FaceAt(atlas, 0, Quarter, 1, Mid(atlas), Mid(atlas)));
    }

    [Fact]
    public void A_turned_figure_is_seen_in_the_cell_of_the_turned_direction()
    {
        // The drawing picks the cell by atan2(d.x, d.z) and asin(d.y) of the direction to the eye.
        for (int e = 0; e < StandInAtlas.ElevationDegrees.Length; e++)
            for (int a = 0; a < StandInAtlas.Azimuths; a++)
            {
                var d = StandInAtlas.ViewDirection(a, e);
                float turns = MathF.Atan2(d.X, d.Z) / MathF.Tau;
                Assert.Equal(a, ((int)MathF.Floor(turns * StandInAtlas.Azimuths) % StandInAtlas.Azimuths + StandInAtlas.Azimuths) % StandInAtlas.Azimuths);
                Assert.Equal(StandInAtlas.ElevationDegrees[e], MathF.Asin(d.Y) * 180f / MathF.PI, 3);
            }

        // A box turned a quarter turn (its front to +x) shows in cell a what the unturned one shows a quarter turn before.
        var (plain, indices) = Box();
        var (turned, _) = Box(turn: MathF.PI / 2f);
        var atlas = StandInAtlas.Bake(new[] { plain, turned }, indices);
        for (int e = 0; e < StandInAtlas.ElevationDegrees.Length; e++)
            for (int a = 0; a < StandInAtlas.Azimuths; a++)
            {
                int b = (a + StandInAtlas.Azimuths - Quarter) % StandInAtlas.Azimuths;
                Assert.Equal(FaceAt(atlas, 0, b, e, Mid(atlas), Mid(atlas)), FaceAt(atlas, 1, a, e, Mid(atlas), Mid(atlas)));
                var was = atlas.Bounds[b + e * StandInAtlas.Azimuths];
                var now = atlas.Bounds[StandInAtlas.Views + a + e * StandInAtlas.Azimuths];
                Assert.True(Vector4.Distance(was, now) <= 1.5f, $"height {e}, azimuth {a}: {now} against {was}");
            }
    }

    [Fact]
    public void Every_pose_of_the_man_fits_its_cell_with_a_texel_to_spare_and_its_bounds_hold_it_all()
    {
        var prepared = FigureMeshes.Prepare(Figure.ManClips, Figure.FallClips, Figure.SitClips);
        var atlas = StandInAtlas.Bake(prepared.Standing, prepared.Mesh.Indices);
        int cell = atlas.CellTexels;
        // The looping clips and the rest pose; the fall (not looping) is drawn whole.
        Assert.Equal(Figure.ManClips.Count(c => c.Loop) * FigureMeshes.FramesPerClip + 1, atlas.Slots);
        for (int slot = 0; slot < atlas.Slots; slot++)
            for (int view = 0; view < StandInAtlas.Views; view++)
            {
                var b = atlas.Bounds[slot * StandInAtlas.Views + view];
                Assert.True(b.Z > b.X && b.W > b.Y, $"slot {slot} view {view}: nothing drawn");
                Assert.True(b.X >= 1 && b.Y >= 1 && b.Z <= cell - 1 && b.W <= cell - 1, $"slot {slot} view {view}: {b} touches the cell's rim");
                bool left = false, right = false, low = false, high = false;
                for (int y = 0; y < cell; y++)
                    for (int x = 0; x < cell; x++)
                    {
                        if (atlas.Texels[(slot * cell + y) * atlas.Width + view * cell + x] == 0) continue;
                        Assert.True(x >= b.X && x < b.Z && y >= b.Y && y < b.W, $"slot {slot} view {view}: texel ({x}, {y}) outside {b}");
                        left |= x == (int)b.X;
                        right |= x == (int)b.Z - 1;
                        low |= y == (int)b.Y;
                        high |= y == (int)b.W - 1;
                    }
                Assert.True(left && right && low && high, $"slot {slot} view {view}: {b} is not tight");
            }
    }
    [Fact]
    public void The_mans_faces_turn_their_front_outwards_so_his_head_and_shoulders_show_their_tops_from_above()
    {
        var prepared = FigureMeshes.Prepare(Figure.ManClips, Figure.FallClips, Figure.SitClips);
        var mesh = prepared.Mesh;
        int rest = prepared.Sets[0].RestPose, slot = prepared.SlotOfRow[rest];
        var corners = prepared.Standing[slot];
        // Every triangle of every part, in the pose, turns counter-clockwise seen from outside its box.
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            int part = a / FigureMeshes.VerticesPerPart;
            var middle = Vector3.Zero;
            for (int v = 0; v < FigureMeshes.VerticesPerPart; v++) middle += corners[part * FigureMeshes.VerticesPerPart + v];
            middle /= FigureMeshes.VerticesPerPart;
            var front = Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]);
            var outwards = (corners[a] + corners[b] + corners[c]) / 3f - middle;
            Assert.True(Vector3.Dot(front, outwards) > 0f, $"triangle {i / 3} of part {part} faces into its box");
        }

        // Seen from above and in front, the top of his silhouette is a face turned up (his head's top), lit from above.
        var atlas = StandInAtlas.Bake(prepared.Standing, mesh.Indices);
        int cell = atlas.CellTexels, vertices = mesh.VertexCount;
        for (int e = 0; e < StandInAtlas.ElevationDegrees.Length; e++)
        {
            int view = e * StandInAtlas.Azimuths;
            var bounds = atlas.Bounds[slot * StandInAtlas.Views + view];
            // Down the middle of the picture from its top to the first texel of him.
            int x = (int)(bounds.X + bounds.Z) / 2;
            byte id = 0;
            for (int y = (int)bounds.W - 1; y >= bounds.Y && id == 0; y--) id = atlas.Texels[(slot * cell + y) * atlas.Width + view * cell + x];
            Assert.NotEqual(0, id);
            int at = (rest * prepared.Width + vertices + id - 1) * 4;
            Assert.True(prepared.Texels[at + 1] > 0.9f, $"height {e}: the top of the figure shows a face whose normal's y is {prepared.Texels[at + 1]}");
        }
    }
}
