using System.Numerics;
using Ringleader.Engine;
using Camera = Ringleader.Engine.Camera;
using Transform = Ringleader.Engine.Transform;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The labels that float over each crowd (name, flag, size), drawn as screen-space text at the
/// projection of their place in the world, in the overlay's font with its flag sprites and an
/// outline, so that they read on grass and on men alike. A crowd's labels stand one above the
/// other, never on top of each other.
/// </summary>
public sealed class LabelRenderer
{
    /// <summary>Labels are drawn this much larger than their size in the world would make them.</summary>
    public float Boost = 1.35f;

    public float MinPixels = 18f;
    public float MaxPixels = 72f;

    private readonly OverlayRenderer _overlay;

    public LabelRenderer(OverlayRenderer overlay) => _overlay = overlay;

    /// <summary>A label placed on the screen this frame.</summary>
    private struct Placed
    {
        public TextLabel Label;
        public Transform? Parent;
        public float WorldY;
        public float CentreX, CentreY, Size;
        /// <summary>Drawing order: the far ones first, the player's crowd's last, on top.</summary>
        public float Order;
    }

    private Placed[] _placed = new Placed[32];

    public void Draw(Camera camera, int width, int height)
    {
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        int n = RenderRegistry.LabelCount;
        if (_placed.Length < n) Array.Resize(ref _placed, Math.Max(n, _placed.Length * 2));
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var label = RenderRegistry.Label(i);
            if (string.IsNullOrEmpty(label.text) || label.color.a <= 0f) continue;
            var world = label.transform.position;
            var sp = camera.WorldToScreenPoint(world);
            if (sp.Z <= camera.nearClipPlane) continue;
            float perMetre = height / (2f * sp.Z * tanHalf);
            float size = MathF.Round(Math.Clamp(label.size * perMetre * Boost, MinPixels, MaxPixels));
            // The engine counts y from the bottom; the window from the top.
            var parent = label.transform.parent;
            bool player = parent != null && parent.SceneObject.CompareTag("Player");
            var p = new Placed
            {
                Label = label, Parent = parent, WorldY = world.Y, CentreX = sp.X, CentreY = height - sp.Y, Size = size,
                Order = player ? float.MaxValue : -sp.Z,
            };
            // Keep them in order of height in the world (an insertion into a short list).
            int at = count++;
            while (at > 0 && _placed[at - 1].WorldY > p.WorldY) { _placed[at] = _placed[at - 1]; at--; }
            _placed[at] = p;
        }

        for (int i = 0; i < count; i++)
        {
            ref var p = ref _placed[i];
            if (p.Parent == null) continue;
            for (int j = 0; j < i; j++)
            {
                ref var below = ref _placed[j];
                if (!ReferenceEquals(below.Parent, p.Parent)) continue;
                float limit = below.CentreY - 0.5f * below.Size - 0.12f * p.Size - 0.5f * p.Size;
                if (p.CentreY > limit) p.CentreY = limit;
            }
        }

        // Sorted again, for drawing: nearer crowds' labels over farther ones, the player's over all.
        for (int i = 1; i < count; i++)
        {
            var p = _placed[i];
            int at = i;
            while (at > 0 && _placed[at - 1].Order > p.Order) { _placed[at] = _placed[at - 1]; at--; }
            _placed[at] = p;
        }

        for (int i = 0; i < count; i++)
        {
            ref var p = ref _placed[i];
            // Well outside the window a label is not drawn; a long one near the edge still shows its part.
            float reach = p.Size * 6f;
            if (p.CentreX > -reach && p.CentreX < width + reach && p.CentreY > -p.Size && p.CentreY < height + p.Size)
                _overlay.DrawRichText(p.Label.text, new Vector2(MathF.Round(p.CentreX), MathF.Round(p.CentreY)), p.Size, p.Label.color, outline: true);
            p.Label = null!;
            p.Parent = null;
        }
    }
}
