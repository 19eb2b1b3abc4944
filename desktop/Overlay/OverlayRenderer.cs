using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Color = Raylib_cs.Color;
using Image = Ringleader.Engine.Image;
using Rect = Ringleader.Engine.Rect;

namespace Ringleader.Desktop;

/// <summary>
/// Draws the game's overlay over the 3D scene and routes clicks to its buttons.
///
/// Use: <see cref="Load"/> once the window is open; each frame, after the scene and before
/// EndDrawing, <see cref="Draw"/>; on a press of the left button, <see cref="HandleClick"/>
/// first (when it answers true a button took the press, so it does not also steer);
/// <see cref="DrawRichText"/> for text with sprite tags at a window point (the labels over the
/// crowds); <see cref="Unload"/> before the window closes. <see cref="Draw"/> also ends the frame
/// for the cache of prepared texts, so it must run every frame.
///
/// Window points are in pixels with y from the top, as Raylib gives them; the overlay itself
/// counts y from the bottom (see <see cref="RectTransform"/>).
/// </summary>
public sealed unsafe class OverlayRenderer : IDisposable
{
    /// <summary>The overlay's font, under the game's assets.</summary>
    public const string FontFile = "fonts/Mplus1-Black-Latin.ttf";

    /// <summary>The crowds' flags: 5 columns by 4 rows, a transparent margin of 1/32 of a cell.</summary>
    public const string FlagFile = "flags.png";

    private const int FlagColumns = 5, FlagRows = 4;
    private const float FlagMargin = 1f / 32f;

    /// <summary>A sprite in a line of text is this many times the capitals' height, centred on them.</summary>
    private const float SpriteToCaps = 1.5f;

    private readonly FontSet _fonts;
    private readonly QuadPainter _painter;
    private readonly SpriteSheet _flags;
    private readonly RichTextCache _texts;
    private readonly Dictionary<string, SpriteSheet> _sheets = new(StringComparer.Ordinal);
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new(64);
    private World? _world;
    private int _height;
    private bool _unloaded;

    private OverlayRenderer(FontSet fonts, QuadPainter painter, SpriteSheet flags)
    {
        _fonts = fonts;
        _painter = painter;
        _flags = flags;
        _texts = new RichTextCache(flags.Count);
        _sheets[Sprite.FlagSheet] = flags;
    }

    /// <summary>
    /// Makes another sheet of pictures known by <paramref name="name"/>, for images whose sprite
    /// names it: <paramref name="columns"/> by <paramref name="rows"/> equal cells numbered from the
    /// top left, each picture inside a transparent margin of <paramref name="marginFraction"/> of a
    /// cell's width. A later sheet of the same name replaces the earlier one.
    /// </summary>
    public void AddSheet(string name, string file, int columns, int rows, float marginFraction = 0f)
    {
        var sheet = new SpriteSheet(file, columns, rows, marginFraction);
        if (_sheets.Remove(name, out var old) && !ReferenceEquals(old, _flags)) old.Dispose();
        _sheets[name] = sheet;
    }

    /// <summary>Loads the font and the flag sheet from <paramref name="assetsDirectory"/> (the game's assets beside the program by default). Needs the window.</summary>
    public static OverlayRenderer Load(string? assetsDirectory = null)
    {
        string dir = assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
        string font = Path.Combine(dir, FontFile), flags = Path.Combine(dir, FlagFile);
        if (!File.Exists(font)) throw new FileNotFoundException($"the overlay font is missing: {font}", font);
        if (!File.Exists(flags)) throw new FileNotFoundException($"the flag sheet is missing: {flags}", flags);
        var fonts = new FontSet(font);
        var painter = new QuadPainter();
        var sheet = new SpriteSheet(flags, FlagColumns, FlagRows, FlagMargin);
        return new OverlayRenderer(fonts, painter, sheet);
    }

    /// <summary>
    /// Draws every active canvas of <paramref name="world"/> for a window of the given size, in
    /// canvas order, each element over the ones before it. Keeps <see cref="Screen"/> in step
    /// with that size, since the layout reads it.
    /// </summary>
    public void Draw(World world, int screenWidth, int screenHeight) => Draw(world, screenWidth, screenHeight, int.MinValue);

    /// <summary>
    /// As <see cref="Draw(World, int, int)"/>, but only the canvases whose sorting order is at least
    /// <paramref name="fromOrder"/> (the ones below it having been drawn by <see cref="DrawBelow"/>).
    /// </summary>
    public void Draw(World world, int screenWidth, int screenHeight, int fromOrder)
    {
        DrawCanvases(world, screenWidth, screenHeight, fromOrder, int.MaxValue);
        _texts.EndFrame();
    }

    /// <summary>
    /// Draws the canvases whose sorting order is below <paramref name="order"/>, such as the
    /// advertising banner, which lies under the crowds' labels; the frame goes on with
    /// <see cref="Draw(World, int, int, int)"/> from that order.
    /// </summary>
    public void DrawBelow(World world, int screenWidth, int screenHeight, int order) =>
        DrawCanvases(world, screenWidth, screenHeight, int.MinValue, order - 1);

    private void DrawCanvases(World world, int screenWidth, int screenHeight, int minOrder, int maxOrder)
    {
        _world = world;
        _height = screenHeight;
        if (Screen.width != screenWidth) Screen.width = screenWidth;
        if (Screen.height != screenHeight) Screen.height = screenHeight;
        Canvas.GetActive(world, _canvases);
        if (_canvases.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, screenHeight);
            foreach (var canvas in _canvases)
            {
                if (canvas.sortingOrder < minOrder || canvas.sortingOrder > maxOrder) continue;
                Engine.Overlay.CollectGraphics(canvas, _graphics);
                foreach (var g in _graphics)
                {
                    var rect = g.rectTransform!;
                    var m = rect.localToScreenMatrix * flip;
                    if (g is Image image) DrawImage(image, rect.rect, m);
                    else if (g is Text text) DrawText(text, rect.rect, m, rect.lossyScale);
                }
            }
            _graphics.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        _canvases.Clear();
    }

    /// <summary>
    /// The window rectangles (pixels, y from the top) of what the overlay shows this frame, for
    /// whatever must keep clear of it: every visible image and text of the active canvases that
    /// covers less than <paramref name="largestShare"/> of the window (a dimmed backdrop does
    /// not count). <paramref name="results"/> is cleared first; nothing is allocated once it has room.
    /// </summary>
    public void CollectPanels(World world, int screenWidth, int screenHeight, List<Rect> results, float largestShare = 0.3f)
    {
        results.Clear();
        if (Screen.width != screenWidth) Screen.width = screenWidth;
        if (Screen.height != screenHeight) Screen.height = screenHeight;
        Canvas.GetActive(world, _canvases);
        float screenArea = (float)screenWidth * screenHeight;
        foreach (var canvas in _canvases)
        {
            Engine.Overlay.CollectGraphics(canvas, _graphics);
            foreach (var g in _graphics)
            {
                if (g.color.a <= 0.02f) continue;
                if (g is Text t && string.IsNullOrEmpty(t.text)) continue;
                var r = g.rectTransform!.screenRect;
                if (r.width <= 0f || r.height <= 0f || r.width * r.height > screenArea * largestShare) continue;
                if (r.xMax <= 0f || r.yMax <= 0f || r.xMin >= screenWidth || r.yMin >= screenHeight) continue;
                results.Add(new Rect(r.xMin, screenHeight - r.yMax, r.width, r.height));
            }
        }
        _graphics.Clear();
        _canvases.Clear();
    }

    /// <summary>
    /// A press at a window point (pixels, y from the top): the topmost button there takes it and
    /// fires if it is interactable. True when a button took the press.
    /// </summary>
    public bool HandleClick(Vector2 screenPointFromTop)
    {
        var world = _world ?? (Runtime.IsStarted ? Runtime.World : null);
        if (world == null) return false;
        int h = _height > 0 ? _height : Screen.height;
        return Engine.Overlay.Click(world, new Vector2(screenPointFromTop.X, h - screenPointFromTop.Y));
    }

    /// <summary>
    /// Draws a text with sprite tags centred on a window point (pixels, y from the top): its lines
    /// <paramref name="pixelHeight"/> pixels high, its capitals centred on the point; with
    /// <paramref name="outline"/> an outline a tenth of the height thick, dark round light colours
    /// and pale round dark ones. Returns the size drawn, in pixels.
    /// </summary>
    public Vector2 DrawRichText(string text, Vector2 centre, float pixelHeight, Engine.Color color, bool outline)
    {
        if (string.IsNullOrEmpty(text) || pixelHeight < 2f) return Vector2.Zero;
        var m = new Matrix3x2(1f, 0f, 0f, -1f, centre.X, centre.Y);
        // Dark ink round light letters; a dark crowd colour gets a pale outline instead, so that it still reads.
        float luminance = 0.2126f * color.r + 0.7152f * color.g + 0.0722f * color.b;
        var ink = luminance < 0.22f ? new Engine.Color(0.92f, 0.93f, 0.97f, 0.9f) : new Engine.Color(0.08f, 0.08f, 0.14f, 0.9f);
        var style = new TextStyleValues(pixelHeight, TextAlignment.MiddleCenter, outline ? pixelHeight * 0.1f : 0f,
            ink, Vector2.Zero, default, 0f, 1.1f, color);
        return DrawPrepared(_texts.Get(text), style, new Rect(0f, 0f, 0f, 0f), m, 1f);
    }

    /// <summary>The height of the capitals of a text <see cref="DrawRichText"/> draws <paramref name="pixelHeight"/> pixels high.</summary>
    public float CapHeight(float pixelHeight)
    {
        var face = _fonts.For(pixelHeight);
        return (face.CapBottom - face.CapTop) * pixelHeight;
    }

    /// <summary>The font size whose capitals are <paramref name="capPixels"/> high.</summary>
    public float SizeForCaps(float capPixels)
    {
        float guess = capPixels / 0.55f;
        float caps = CapHeight(guess);
        return caps > 0f ? MathF.Round(guess * capPixels / caps) : MathF.Round(guess);
    }

    /// <summary>The size in pixels that <see cref="DrawRichText"/> would draw.</summary>
    public Vector2 MeasureRichText(string text, float pixelHeight)
    {
        if (string.IsNullOrEmpty(text) || pixelHeight < 2f) return Vector2.Zero;
        var t = _texts.Get(text);
        var face = _fonts.For(pixelHeight);
        Measure(t, face, pixelHeight, 0f);
        float w = 0f;
        foreach (var lw in t.LineWidths) w = MathF.Max(w, lw);
        return new Vector2(w, pixelHeight + (t.LineCount - 1) * pixelHeight * 1.1f);
    }

    // ---- images ----

    private void DrawImage(Image image, Rect r, in Matrix3x2 m)
    {
        var tint = ToRaylib(image.color);
        if (tint.A == 0 || r.width <= 0f || r.height <= 0f) return;
        if (image.sprite is { } sprite)
        {
            if (!_sheets.TryGetValue(sprite.sheet, out var sheet) || !sheet.TryGetUv(sprite.index, out float u0, out float v0, out float u1, out float v1)) return;
            if (image.preserveAspect) r = Fit(r, sheet.Aspect);
            var (from, to) = image.FillSpan();
            QuadPainter.Quad(sheet.Texture, m, r.xMin, r.yMin, r.xMax, r.yMax, u0, v1, u1, v0,
                r.xMin + from * r.width, r.xMin + to * r.width, tint);
            return;
        }
        var (f0, f1) = image.FillSpan();
        float clip0 = r.xMin + f0 * r.width, clip1 = r.xMin + f1 * r.width;
        if (clip1 <= clip0) return;
        float s = MathF.Max(0f, image.softness);
        bool soft = s > 0f;
        if (soft)
        {
            // A soft edge fades over twice the softness, half of it outside the shape.
            r = new Rect(r.x - s, r.y - s, r.width + 2f * s, r.height + 2f * s);
            if (image.type == ImageType.Simple) { clip0 = r.xMin; clip1 = r.xMax; }
        }
        switch (image.shape)
        {
            case ImageShape.Ellipse:
                _painter.Ellipse(m, r, clip0, clip1, tint, soft);
                break;
            case ImageShape.Triangle:
                _painter.Triangle(m, r, clip0, clip1, tint);
                break;
            default:
                float radius = soft ? MathF.Max(2f * s, image.cornerRadius + s) : image.cornerRadius;
                _painter.RoundedRect(m, r, radius, clip0, clip1, tint, soft);
                break;
        }
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0f) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
    }

    // ---- text ----

    /// <summary>What a text is drawn with, in the units of the space it is laid out in.</summary>
    private readonly record struct TextStyleValues(
        float FontSize, TextAlignment Alignment, float OutlineWidth, Engine.Color OutlineColor,
        Vector2 ShadowOffset, Engine.Color ShadowColor, float LetterSpacing, float LineSpacing, Engine.Color Color);

    private void DrawText(Text text, Rect r, in Matrix3x2 m, float scale)
    {
        if (string.IsNullOrEmpty(text.text) || text.color.a <= 0f) return;
        var style = new TextStyleValues(text.fontSize, text.alignment, text.outlineWidth, text.outlineColor,
            text.shadowOffset, text.shadowColor, text.letterSpacing, text.lineSpacing, text.color);
        DrawPrepared(_texts.Get(text.text), style, r, m, scale);
    }

    /// <summary>
    /// Lays a prepared text out in a rectangle of its own space (units, y up) and draws it through
    /// <paramref name="m"/> (units to window pixels); <paramref name="scale"/> is pixels per unit.
    /// Returns the drawn size in pixels.
    /// </summary>
    private Vector2 DrawPrepared(PreparedText t, in TextStyleValues style, Rect r, in Matrix3x2 m, float scale)
    {
        float px = style.FontSize * scale;
        if (px < 2f || t.Pieces.Length == 0) return Vector2.Zero;
        var face = _fonts.For(px);
        float spacing = style.LetterSpacing * scale;
        Measure(t, face, px, spacing);

        float size = style.FontSize;                 // in units
        float advance = size * style.LineSpacing;
        float capTop = face.CapTop * size, capBottom = face.CapBottom * size, capCentre = face.CapCentre * size;
        int lines = t.LineCount;
        // Vertical placement by the capitals, so that texts sit in their boxes as they look.
        float top = VerticalOf(style.Alignment) switch
        {
            0 => r.yMax + capTop,
            2 => r.yMin + (lines - 1) * advance + capBottom,
            _ => r.center.Y + capCentre + (lines - 1) * advance * 0.5f,
        };
        int horizontal = HorizontalOf(style.Alignment);
        float rotation = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        bool turned = MathF.Abs(rotation) > 0.01f;
        float spriteHeight = (capBottom - capTop) * SpriteToCaps;
        float spriteWidth = spriteHeight * _flags.Aspect;
        float gap = size * 0.06f;

        float widest = 0f;
        foreach (var lw in t.LineWidths) widest = MathF.Max(widest, lw);

        bool shadow = style.ShadowOffset != Vector2.Zero && style.ShadowColor.a > 0f;
        bool outline = style.OutlineWidth > 0f && style.OutlineColor.a > 0f;
        for (int pass = shadow ? 0 : outline ? 1 : 2; pass <= 2; pass++)
        {
            if (pass == 1 && !outline) continue;
            Font font = pass == 1 ? face.OutlineFont(style.OutlineWidth * scale, px) : face.Font;
            var colour = pass switch
            {
                0 => ToRaylib(style.ShadowColor with { a = style.ShadowColor.a * style.Color.a }),
                1 => ToRaylib(style.OutlineColor with { a = style.OutlineColor.a * style.Color.a }),
                _ => ToRaylib(style.Color),
            };
            var shift = pass == 0 ? style.ShadowOffset : Vector2.Zero;
            int line = -1;
            float x = 0f, lineTop = 0f;
            for (int i = 0; i < t.Pieces.Length; i++)
            {
                var piece = t.Pieces[i];
                if (piece.Line != line)
                {
                    line = piece.Line;
                    float w = t.LineWidths[line] / scale;
                    x = horizontal switch { 0 => r.xMin, 2 => r.xMax - w, _ => r.center.X - w * 0.5f };
                    lineTop = top - line * advance;
                }
                float width = t.Widths[i] / scale;
                if (piece.Utf8 == null)
                {
                    if (pass == 2 && _flags.TryGetUv(piece.Sprite, out float u0, out float v0, out float u1, out float v1))
                    {
                        float sx = x + gap, sy = lineTop - capCentre - spriteHeight * 0.5f;
                        QuadPainter.Quad(_flags.Texture, m, sx, sy, sx + spriteWidth, sy + spriteHeight, u0, v1, u1, v0,
                            float.NegativeInfinity, float.PositiveInfinity, new Color((byte)255, (byte)255, (byte)255, colour.A));
                    }
                }
                else
                {
                    var at = Vector2.Transform(new Vector2(x + shift.X, lineTop + shift.Y), m);
                    fixed (byte* p = piece.Utf8)
                    {
                        if (turned) Raylib.DrawTextPro(font, (sbyte*)p, at, Vector2.Zero, rotation, px, spacing, colour);
                        else Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, spacing, colour);
                    }
                }
                x += width;
            }
        }
        return new Vector2(widest, px + (lines - 1) * px * style.LineSpacing);
    }

    /// <summary>Widths of the pieces and lines in pixels, measured again only when the face, size or spacing changed.</summary>
    private void Measure(PreparedText t, FontFace face, float px, float spacing)
    {
        if (ReferenceEquals(t.MeasuredFace, face) && t.MeasuredSize == px && t.MeasuredSpacing == spacing) return;
        t.MeasuredFace = face;
        t.MeasuredSize = px;
        t.MeasuredSpacing = spacing;
        Array.Clear(t.LineWidths);
        float capHeight = (face.CapBottom - face.CapTop) * px;
        float sprite = capHeight * SpriteToCaps * _flags.Aspect + 2f * px * 0.06f;
        for (int i = 0; i < t.Pieces.Length; i++)
        {
            var piece = t.Pieces[i];
            float w;
            if (piece.Utf8 == null) w = sprite;
            else
            {
                fixed (byte* p = piece.Utf8) w = Raylib.MeasureTextEx(face.Font, (sbyte*)p, px, spacing).X;
                if (i + 1 < t.Pieces.Length && t.Pieces[i + 1].Line == piece.Line) w += spacing;
            }
            t.Widths[i] = w;
            t.LineWidths[piece.Line] += w;
        }
    }

    private static int HorizontalOf(TextAlignment a) => (int)a % 3;

    private static int VerticalOf(TextAlignment a) => (int)a / 3;

    private static Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Frees the font faces, the shape textures and the flag sheet. Call before the window closes.</summary>
    public void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        _fonts.Dispose();
        _painter.Dispose();
        foreach (var sheet in _sheets.Values) sheet.Dispose();
        _sheets.Clear();
    }

    public void Dispose() => Unload();
}
