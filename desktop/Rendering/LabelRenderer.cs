using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringleader.Engine;
using Camera = Ringleader.Engine.Camera;
using Transform = Ringleader.Engine.Transform;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The labels that float over each crowd (name, flag, size), drawn as screen-space text at the
/// projection of their place in the world, with a dark outline so that they read on grass and
/// on men alike. A label's text is encoded once and again only when it changes.
/// </summary>
public sealed class LabelRenderer
{
    /// <summary>Labels are drawn this much larger than their size in the world would make them.</summary>
    public float Boost = 1.35f;

    public float MinPixels = 13f;
    public float MaxPixels = 72f;

    private readonly Dictionary<TextLabel, Encoded> _cache = new();
    private readonly List<TextLabel> _stale = new();
    private readonly TextStyle _style;
    private int _frames;

    public LabelRenderer(TextStyle style) => _style = style;

    private sealed class Encoded
    {
        public string Source = "";
        public byte[] Utf8 = Array.Empty<byte>();
        public bool Empty;
        /// <summary>Width of the text at 1 pixel per unit of size.</summary>
        public float UnitWidth;
    }

    /// <summary>A label placed on the screen this frame.</summary>
    private struct Placed
    {
        public TextLabel Label;
        public Encoded Text;
        public Transform? Parent;
        public float WorldY;
        public float CentreX, Top, Size, Width;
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
            var text = label.text;
            if (string.IsNullOrEmpty(text)) continue;
            var e = Encode(label, text);
            if (e.Empty) continue;
            var world = label.transform.position;
            var sp = camera.WorldToScreenPoint(world);
            if (sp.Z <= camera.nearClipPlane) continue;
            float perMetre = height / (2f * sp.Z * tanHalf);
            float size = MathF.Round(Math.Clamp(label.size * perMetre * Boost, MinPixels, MaxPixels));
            // The engine counts y from the bottom; the window from the top.
            var p = new Placed
            {
                Label = label, Text = e, Parent = label.transform.parent, WorldY = world.Y,
                CentreX = sp.X, Top = height - sp.Y - size * 0.5f, Size = size, Width = e.UnitWidth * size,
            };
            // Keep them in order of height in the world (an insertion into a short list).
            int at = count++;
            while (at > 0 && _placed[at - 1].WorldY > p.WorldY) { _placed[at] = _placed[at - 1]; at--; }
            _placed[at] = p;
        }

        // The labels of one crowd stand one above the other, never on top of each other.
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _placed[i];
            if (p.Parent == null) continue;
            for (int j = 0; j < i; j++)
            {
                ref var below = ref _placed[j];
                if (!ReferenceEquals(below.Parent, p.Parent)) continue;
                float limit = below.Top - p.Size * 0.08f - p.Size;
                if (p.Top > limit) p.Top = limit;
            }
        }

        for (int i = 0; i < count; i++)
        {
            ref var p = ref _placed[i];
            var at = new Vector2(MathF.Round(p.CentreX - p.Width * 0.5f), MathF.Round(p.Top));
            if (at.X <= width && at.X + p.Width >= 0 && at.Y <= height && at.Y + p.Size >= 0)
                _style.DrawOutlined(p.Text.Utf8, at, p.Size, p.Label.color);
            p.Label = null!;
            p.Text = null!;
            p.Parent = null;
        }
        if (++_frames % 600 == 0) Prune();
    }

    private Encoded Encode(TextLabel label, string text)
    {
        if (_cache.TryGetValue(label, out var e) && ReferenceEquals(e.Source, text)) return e;
        e ??= new Encoded();
        _cache[label] = e;
        e.Source = text;
        var plain = TextStyle.WithoutSpriteTags(text);
        e.Empty = plain.Trim().Length == 0;
        e.Utf8 = TextStyle.Utf8(plain);
        e.UnitWidth = _style.Measure(e.Utf8, 100f) / 100f;
        return e;
    }

    /// <summary>Forgets labels that have gone.</summary>
    private void Prune()
    {
        _stale.Clear();
        foreach (var label in _cache.Keys)
            if (!label.IsAlive() || !label.isActiveAndEnabled) _stale.Add(label);
        foreach (var label in _stale) _cache.Remove(label);
    }
}

/// <summary>How the host writes text: a font, an outline, and UTF-8 held by the caller.</summary>
public sealed class TextStyle
{
    private readonly Font _font;
    private readonly float _spacing;

    public TextStyle(Font font, float spacing = 0.08f)
    {
        _font = font;
        _spacing = spacing;
    }

    public Font Font => _font;

    /// <summary>Text with every "&lt;sprite=N&gt;" tag taken out.</summary>
    public static string WithoutSpriteTags(string text)
    {
        if (!text.Contains("<sprite=", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int start = text.IndexOf("<sprite=", i, StringComparison.Ordinal);
            if (start < 0) { sb.Append(text, i, text.Length - i); break; }
            int end = text.IndexOf('>', start);
            if (end < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, start - i);
            i = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>The text as zero-terminated UTF-8.</summary>
    public static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    public unsafe float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * _spacing).X;
    }

    public unsafe void Draw(byte[] utf8, Vector2 at, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, at, size, size * _spacing, color);
    }

    /// <summary>
    /// Text with an outline all round, about a twelfth of its size thick: dark, or light for a
    /// dark text, so that every crowd's colour reads on grass and on men.
    /// </summary>
    public unsafe void DrawOutlined(byte[] utf8, Vector2 at, float size, Engine.Color color)
    {
        float o = MathF.Max(1.5f, size / 12f);
        float luminance = 0.299f * color.r + 0.587f * color.g + 0.114f * color.b;
        byte alpha = (byte)(230 * Math.Clamp(color.a, 0f, 1f));
        var dark = luminance < 0.3f
            ? new Raylib_cs.Color((byte)235, (byte)238, (byte)242, alpha)
            : new Raylib_cs.Color((byte)20, (byte)24, (byte)32, alpha);
        fixed (byte* p = utf8)
        {
            float spacing = size * _spacing;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var d = new Vector2(MathF.Round(MathF.Cos(a) * o), MathF.Round(MathF.Sin(a) * o));
                Raylib.DrawTextEx(_font, (sbyte*)p, at + d, size, spacing, dark);
            }
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, spacing, ToRaylib(color));
        }
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
