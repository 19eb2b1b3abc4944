using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Camera = Ringleader.Engine.Camera;
using Rect = Ringleader.Engine.Rect;
using Transform = Ringleader.Engine.Transform;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The labels over each crowd (flag, name and size), drawn as one block per crowd on a dark
/// pill: the flag and the name on the first line, the size larger below, each in the crowd's
/// colour with an outline, so that they read over men of that colour and over any ground. The
/// block stands above the crowd's leader at a fixed size on the screen, and the layout keeps
/// it on the screen, clear of the overlay's panels and apart from the other crowds' blocks
/// (the smaller crowd's block gives way). A size that grows pops for a moment.
/// </summary>
public sealed class LabelRenderer
{
    /// <summary>Height of the name's capitals on a 720-line window, in pixels.</summary>
    public const float NameCapsAt720 = 16f;

    /// <summary>Height of the size's figures on a 720-line window, in pixels.</summary>
    public const float CountCapsAt720 = 20f;

    /// <summary>Smallest scale of the labels against a 720-line window, so that a small window still reads them.</summary>
    public const float MinScale = 0.8f;

    private static readonly Raylib_cs.Color Pill = new(14, 16, 34, 130);

    private readonly OverlayRenderer _overlay;

    public LabelRenderer(OverlayRenderer overlay) => _overlay = overlay;

    /// <summary>One crowd's labels, gathered this frame.</summary>
    private struct Group
    {
        public Transform? Parent;
        public TextLabel? Flag, Name, Count;
        public float FlagWidth, NameWidth, CountWidth, NamePx, CountPx, NameLine, CountLine;
        public bool Player;
        public float Depth;
    }

    private Group[] _groups = new Group[16];
    private LabelBlock[] _blocks = new LabelBlock[16];
    private int[] _order = new int[16];
    private readonly List<Rect> _panels = new(16);
    private Rect[] _keepOut = new Rect[16];

    private readonly CountPops _pops = new();

    public void Draw(Camera camera, int width, int height, World world)
    {
        int groups = Gather(camera, width, height);
        if (groups == 0) return;
        float scale = MathF.Max(MinScale, height / 720f);
        float pad = 5f * scale, lineGap = 3f * scale;
        double now = Raylib.GetTime();
        float namePx = _overlay.SizeForCaps(MathF.Round(NameCapsAt720 * scale));
        float countPx = _overlay.SizeForCaps(MathF.Round(CountCapsAt720 * scale));
        // A line is as tall as a flag (one and a half times the capitals), the size's a little less.
        float nameLine = MathF.Round(_overlay.CapHeight(namePx) * 1.5f), countLine = MathF.Round(_overlay.CapHeight(countPx) * 1.3f);

        for (int g = 0; g < groups; g++)
        {
            ref var group = ref _groups[g];
            group.NamePx = namePx;
            group.CountPx = countPx;
            group.NameLine = nameLine;
            group.CountLine = countLine;
            group.FlagWidth = group.Flag != null ? _overlay.MeasureRichText(group.Flag.text, group.NamePx).X : 0f;
            group.NameWidth = group.Name != null ? _overlay.MeasureRichText(group.Name.text, group.NamePx).X : 0f;
            group.CountWidth = group.Count != null ? _overlay.MeasureRichText(group.Count.text, group.CountPx).X : 0f;
            float first = group.FlagWidth + group.NameWidth;
            bool hasFirst = first > 0f, hasCount = group.CountWidth > 0f;
            float w = MathF.Max(first, group.CountWidth) + 2f * pad + nameLine * 0.4f;
            float h = 2f * pad + (hasFirst ? nameLine : 0f) + (hasFirst && hasCount ? lineGap : 0f) + (hasCount ? countLine : 0f);
            var anchorWorld = (group.Count ?? group.Name ?? group.Flag)!.transform.position;
            var sp = camera.WorldToScreenPoint(anchorWorld);
            ref var block = ref _blocks[g];
            block = default;
            block.Anchor = new Vector2(sp.X, height - sp.Y);
            block.Size = new Vector2(w, h);
            block.CompactSize = hasCount ? new Vector2(group.CountWidth + 2f * pad + countLine * 0.4f, countLine + 2f * pad) : Vector2.Zero;
            block.Priority = group.Player ? float.MaxValue : CountOf(group.Count);
        }

        _overlay.CollectPanels(world, width, height, _panels);
        if (_keepOut.Length < _panels.Count) Array.Resize(ref _keepOut, Math.Max(_panels.Count, _keepOut.Length * 2));
        for (int i = 0; i < _panels.Count; i++) _keepOut[i] = Grow(_panels[i], 4f * scale);
        LabelLayout.Place(_blocks.AsSpan(0, groups), _order.AsSpan(0, groups), width, height, _keepOut.AsSpan(0, _panels.Count),
            margin: 4f * scale, gap: 4f * scale);

        // Drawn smallest first, so that the player's crowd's block lies on top of anything that reaches it.
        for (int k = groups - 1; k >= 0; k--)
        {
            int g = _order[k];
            ref var block = ref _blocks[g];
            ref var group = ref _groups[g];
            if (!block.Hidden) DrawBlock(ref group, ref block, pad, lineGap, now);
            group = default;
        }
        _pops.Prune();
    }

    /// <summary>The frame's labels by crowd (the labels under one object); the number of crowds.</summary>
    private int Gather(Camera camera, int width, int height)
    {
        int n = RenderRegistry.LabelCount, groups = 0;
        for (int i = 0; i < n; i++)
        {
            var label = RenderRegistry.Label(i);
            if (string.IsNullOrEmpty(label.text) || label.color.a <= 0f) continue;
            var sp = camera.WorldToScreenPoint(label.transform.position);
            if (sp.Z <= camera.nearClipPlane) continue;
            var parent = label.transform.parent;
            int at = -1;
            if (parent != null)
                for (int g = 0; g < groups; g++)
                    if (ReferenceEquals(_groups[g].Parent, parent)) { at = g; break; }
            if (at < 0)
            {
                if (groups == _groups.Length)
                {
                    Array.Resize(ref _groups, groups * 2);
                    Array.Resize(ref _blocks, groups * 2);
                    Array.Resize(ref _order, groups * 2);
                }
                at = groups++;
                _groups[at] = new Group { Parent = parent, Player = parent != null && parent.SceneObject.CompareTag("Player"), Depth = sp.Z };
            }
            ref var group = ref _groups[at];
            // A label that is only a sprite is the flag; the lowest of the others is the size, the one above it the name.
            if (IsSpriteOnly(label.text)) group.Flag = label;
            else if (group.Count == null) group.Count = label;
            else if (label.transform.position.Y < group.Count.transform.position.Y) { group.Name ??= group.Count; group.Count = label; }
            else group.Name ??= label;
        }
        // A crowd whose leader is off the screen is left to the arrows at the edges; one at the
        // edge keeps its block, moved onto the screen.
        int kept = 0;
        for (int g = 0; g < groups; g++)
        {
            var anchor = (_groups[g].Count ?? _groups[g].Name ?? _groups[g].Flag)!;
            var foot = _groups[g].Parent?.position ?? anchor.transform.position;
            var sp = camera.WorldToScreenPoint(foot);
            float x = sp.X, y = height - sp.Y;
            bool near = sp.Z > camera.nearClipPlane && x > -0.04f * width && x < 1.04f * width && y > -0.04f * height && y < height * 1.04f;
            if (near) _groups[kept++] = _groups[g];
        }
        for (int g = kept; g < groups; g++) _groups[g] = default;
        return kept;
    }

    private void DrawBlock(ref Group group, ref LabelBlock block, float pad, float lineGap, double now)
    {
        var r = block.Bounds;
        float round = MathF.Min(1f, (block.Compact ? r.height : group.NameLine + 2f * pad) / MathF.Max(1f, MathF.Min(r.width, r.height)));
        Raylib.DrawRectangleRounded(new Rectangle(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)), round, 8, Pill);
        float y = r.yMin + pad;
        if (!block.Compact && group.FlagWidth + group.NameWidth > 0f)
        {
            float cy = y + group.NameLine * 0.5f;
            float x = block.Centre.X - (group.FlagWidth + group.NameWidth) * 0.5f;
            if (group.Flag != null)
                _overlay.DrawRichText(group.Flag.text, new Vector2(MathF.Round(x + group.FlagWidth * 0.5f), MathF.Round(cy)), group.NamePx, group.Flag.color, outline: false);
            if (group.Name != null)
                _overlay.DrawRichText(group.Name.text, new Vector2(MathF.Round(x + group.FlagWidth + group.NameWidth * 0.5f), MathF.Round(cy)), group.NamePx,
                    OnPill(group.Name.color), outline: true);
            y += group.NameLine + lineGap;
        }
        if (group.Count != null)
        {
            float pop = _pops.Growth(group.Count, now);
            _overlay.DrawRichText(group.Count.text, new Vector2(MathF.Round(block.Centre.X), MathF.Round(y + group.CountLine * 0.5f)),
                MathF.Round(group.CountPx * (1f + pop)), OnPill(group.Count.color), outline: true);
        }
    }

    /// <summary>
    /// A crowd's colour as its letters show it on the dark pill: a middling dark colour (a deep
    /// blue or purple) is lifted towards white until it stands out, keeping its hue; a very dark
    /// one stays as it is and gets a pale outline instead.
    /// </summary>
    internal static Engine.Color OnPill(Engine.Color c)
    {
        const float Enough = 0.5f, PaleOutlineBelow = 0.22f;
        float luminance = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        if (luminance >= Enough || luminance < PaleOutlineBelow) return c;
        float t = (Enough - luminance) / (1f - luminance);
        return new Engine.Color(c.r + (1f - c.r) * t, c.g + (1f - c.g) * t, c.b + (1f - c.b) * t, c.a);
    }

    private static float CountOf(TextLabel? count) => count != null && int.TryParse(count.text, out var n) ? n : 0f;

    private static bool IsSpriteOnly(string text) =>
        text.StartsWith("<sprite=", StringComparison.Ordinal) && text.EndsWith('>') && text.IndexOf('>') == text.Length - 1;

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);
}

/// <summary>
/// The pop of a crowd's count when men join: for a moment after the number it shows grows, it
/// is drawn larger, up to <see cref="PopGrowth"/> more at the middle of <see cref="PopSeconds"/>.
/// A count that falls does not pop.
/// </summary>
public sealed class CountPops
{
    public const float PopSeconds = 0.3f, PopGrowth = 0.35f;

    // The last text each count showed and when it last grew.
    private readonly List<(TextLabel Label, string Text, double GrewAt)> _counts = new(16);

    /// <summary>0 to <see cref="PopGrowth"/>: how much larger <paramref name="count"/> is drawn at <paramref name="now"/> seconds.</summary>
    public float Growth(TextLabel count, double now)
    {
        for (int i = 0; i < _counts.Count; i++)
        {
            var (label, text, grewAt) = _counts[i];
            if (!ReferenceEquals(label, count)) continue;
            if (!ReferenceEquals(text, count.text) && text != count.text)
            {
                if (int.TryParse(count.text, out var next) && int.TryParse(text, out var before) && next > before) grewAt = now;
                _counts[i] = (label, count.text, grewAt);
            }
            double t = (now - grewAt) / PopSeconds;
            return t is >= 0 and < 1 ? PopGrowth * MathF.Sin(MathF.PI * (float)t) : 0f;
        }
        _counts.Add((count, count.text, double.NegativeInfinity));
        return 0f;
    }

    /// <summary>Forgets the counts of crowds that are gone.</summary>
    public void Prune()
    {
        for (int i = _counts.Count - 1; i >= 0; i--)
            if (!_counts[i].Label.IsAlive()) _counts.RemoveAt(i);
    }
}
