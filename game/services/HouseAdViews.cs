/*
 * Mirrors the state of the static AdsSdk on two canvases built once from code, and passes that
 * service its time. Awake builds both canvases hidden and then calls Refresh; Update ticks the
 * service first and then calls Refresh, which polls it and rewrites the labels only on a change.
 * Presses go the other way: the backdrop and the close control call AdsSdk, and the views follow
 * at the next Refresh. A new creative goes through Dress, which recolours the panel and has Draw
 * compose a picture from Crowd, Man, Dot and Box.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The advertising service's own frame and what it puts on the screen: the full-screen panel of
/// an interstitial or a rewarded advertisement (the creative's picture and words, a countdown, a
/// close control, a bar of how much has played), and the banner, a white strip at the bottom
/// centre. The panel lies on a canvas above the game's overlay and takes every press, so nothing
/// under it is touched while it shows; the banner's canvas lies below the game's overlay, so that
/// the host can draw the crowds' labels over the strip.
/// </summary>
public sealed class HouseAdViews : Component
{
    /// <summary>
    /// Has to stay above the order of the game's own canvases, or their controls would lie over the
    /// advertisement.
    /// </summary>
    public const int FullScreenOrder = 100;

    /// <summary>Below the game's overlay (order 0): the crowds' labels and the panels are drawn over the strip.</summary>
    public const int BannerOrder = -10;

    /// <summary>Seconds each line of the banner stays.</summary>
    public const float BannerLineSeconds = 12f;

    /// <summary>
    /// Anchor points as fractions of the parent, with y pointing up: 0 is left or bottom, 1 is
    /// right or top. Offsets from the top anchors are therefore negative in y to come down into the
    /// screen.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.07f, 0.08f, 0.16f, 0.92f);

    /// <summary>
    /// The parts are null until Awake has built them, hence the null checks in Refresh and Dress.
    /// Both roots are children of this component's object, so hiding them does not stop its Update.
    /// </summary>
    private SceneObject? _fullScreen;
    private Image? _backdrop;
    private Text? _title, _tagline, _call, _countdown;
    private Image? _callPill, _progress;
    private RectTransform? _pictureArea;
    private SceneObject? _picture;
    /// <summary>
    /// The creative the panel is dressed for. It is kept while the panel is hidden, so showing the
    /// same instance again reuses its drawing.
    /// </summary>
    private HouseAdCreative? _pictureOf;
    /// <summary>
    /// The number now in the countdown label; -1 means none, so the next showing writes the label
    /// in its first pass.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownRewarded;

    private SceneObject? _banner;
    private Image? _bannerStrip;
    private Text? _bannerText;
    /// <summary>
    /// Grows only while the banner is shown, so a banner hidden and shown again goes on with the
    /// line it had reached.
    /// </summary>
    private float _bannerTime;
    private HouseAdBannerLine? _bannerLine;

    /// <summary>The full-screen panel's close control.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The banner strip, while it exists.</summary>
    public RectTransform? BannerRect => _bannerStrip?.rectTransform;

    /// <summary>The full-screen panel's root, for whoever looks at it.</summary>
    public SceneObject? FullScreen => _fullScreen;

    protected override void Awake()
    {
        BuildFullScreen();
        BuildBanner();
        // Needs both canvases built; it matches them to the service at once instead of leaving
        // that to the first Update.
        Refresh();
    }

    protected override void Update()
    {
        // The tick comes before Refresh so that the views show the state of this frame and not the
        // last one. Unscaled time keeps the advertisement running when the game's time scale is
        // zero.
        AdsSdk.Tick(Runtime.Time.unscaledDeltaTime);
        Refresh();
    }

    /// <summary>Brings the views in line with the service: shown or hidden, the countdown, the banner's line.</summary>
    internal void Refresh()
    {
        if (IsDestroyed) return;
        bool showing = AdsSdk.IsShowingFullScreen;
        if (_fullScreen != null && _fullScreen.activeSelf != showing) _fullScreen.SetActive(showing);
        if (showing)
        {
            var creative = AdsSdk.ShowingCreative;
            // Compared by reference: the drawing is rebuilt only when the service hands out
            // another instance, not every frame.
            if (creative != null && !ReferenceEquals(creative, _pictureOf)) Dress(creative);
            // Rounded up, so 4.2 seconds left reads 5, and 0 appears only when no time is left.
            int seconds = (int)MathF.Ceiling(AdsSdk.ShowingSecondsLeft);
            bool rewarded = AdsSdk.ShowingRewarded;
            // The text is built only when the whole second or the kind of advertisement changes;
            // the bar below is set on every pass so that it moves smoothly.
            if (seconds != _shownSeconds || rewarded != _shownRewarded)
            {
                _shownSeconds = seconds;
                _shownRewarded = rewarded;
                if (_countdown != null) _countdown.text = (rewarded ? "Reward in " : "Closes in ") + seconds;
            }
            if (_progress != null) _progress.fillAmount = AdsSdk.ShowingProgress;
        }
        else
        {
            _shownSeconds = -1;
        }

        bool banner = AdsSdk.IsBannerShown;
        if (_banner != null && _banner.activeSelf != banner) _banner.SetActive(banner);
        if (banner)
        {
            // Read on every pass, so a background colour changed while the banner shows takes
            // effect at the next Refresh.
            if (_bannerStrip != null) _bannerStrip.color = AdsSdk.BannerBackgroundColour;
            _bannerTime += Runtime.Time.unscaledDeltaTime;
            // Whole turns since the banner first showed: 30 seconds at 12 a line gives turn 2. The
            // number is not wrapped here; BannerLine turns it into a line.
            int turn = (int)(_bannerTime / BannerLineSeconds);
            var line = HouseAdCreatives.BannerLine(turn, RuleVariants.Current);
            if (!ReferenceEquals(line, _bannerLine) && _bannerText != null)
            {
                _bannerLine = line;
                _bannerText.text = line.Text;
            }
        }
    }

    // ---- the full-screen panel ----

    private void BuildFullScreen()
    {
        _fullScreen = new SceneObject("HouseAdFullScreen", transform);
        _fullScreen.AddComponent<RectTransform>().Stretch();
        var canvas = _fullScreen.AddComponent<Canvas>();
        canvas.sortingOrder = FullScreenOrder;

        // The backdrop is made first because later elements are drawn over earlier ones.
        var backdrop = Element("Backdrop", _fullScreen.transform).Stretch();
        _backdrop = backdrop.gameObject.AddComponent<Image>();
        // A press anywhere on the advertisement is a click on it, never a touch of the game.
        backdrop.gameObject.AddComponent<Button>().onClick += AdsSdk.ClickFullScreen;

        var badge = Element("AdBadge", _fullScreen.transform).Place(TopLeft, new Vector2(24f, -22f), new Vector2(72f, 40f));
        Shape(badge.gameObject, new Color(0f, 0f, 0f, 0.45f), 20f);
        Label(badge.gameObject, "AD", 24f, TextAlignment.MiddleCenter, 0f);

        var close = Element("Close", _fullScreen.transform).Place(TopRight, new Vector2(-22f, -18f), new Vector2(64f, 64f));
        var closeFace = close.gameObject.AddComponent<Image>();
        closeFace.shape = ImageShape.Ellipse;
        closeFace.color = new Color(0f, 0f, 0f, 0.55f);
        Label(close.gameObject, "X", 34f, TextAlignment.MiddleCenter, 3f);
        // Nothing here hides this control, so it is also there during a rewarded advertisement;
        // the service decides what an early close means.
        CloseButton = close.gameObject.AddComponent<Button>();
        CloseButton.onClick += AdsSdk.CloseFullScreen;

        var countdown = Element("Countdown", _fullScreen.transform).Place(TopRight, new Vector2(-100f, -24f), new Vector2(230f, 52f));
        Shape(countdown.gameObject, new Color(0f, 0f, 0f, 0.45f), 26f);
        _countdown = Label(countdown.gameObject, "", 28f, TextAlignment.MiddleCenter, 0f);

        var title = Element("Title", _fullScreen.transform).Place(Top, new Vector2(0f, -78f), new Vector2(1100f, 96f));
        _title = Label(title.gameObject, "", 76f, TextAlignment.MiddleCenter, 6f);
        _title.shadowOffset = new Vector2(0f, -5f);

        var frame = Element("Picture", _fullScreen.transform).Place(Centre, new Vector2(0f, 6f), new Vector2(760f, 330f));
        Shape(frame.gameObject, new Color(1f, 1f, 1f, 0.10f), 36f);
        // An empty holder inside the frame: Dress replaces the drawing under it and leaves the
        // frame alone.
        _pictureArea = Element("Area", frame.transform).Stretch();

        var tagline = Element("Tagline", _fullScreen.transform).Place(Bottom, new Vector2(0f, 150f), new Vector2(1180f, 50f));
        _tagline = Label(tagline.gameObject, "", 32f, TextAlignment.MiddleCenter, 3.5f);

        var call = Element("Call", _fullScreen.transform).Place(Bottom, new Vector2(0f, 54f), new Vector2(460f, 78f));
        _callPill = Shape(call.gameObject, Color.White, 39f);
        _call = Label(call.gameObject, "", 38f, TextAlignment.MiddleCenter, 0f);
        _call.color = Ink;

        var bar = Element("Played", _fullScreen.transform);
        // Anchored to both bottom corners, so a width of 0 in sizeDelta means exactly the parent's
        // width; the bar is 10 high and fillAmount sets how much of it is seen.
        bar.anchorMin = Vector2.Zero;
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.sizeDelta = new Vector2(0f, 10f);
        _progress = bar.gameObject.AddComponent<Image>();
        _progress.type = ImageType.Filled;
        _progress.fillAmount = 0f;

        _fullScreen.SetActive(false);
    }

    private void Dress(HouseAdCreative creative)
    {
        _pictureOf = creative;
        if (_backdrop != null) _backdrop.color = creative.Background;
        if (_title != null) { _title.text = creative.Title; _title.color = creative.Accent; }
        if (_tagline != null) _tagline.text = creative.Tagline;
        if (_call != null) _call.text = creative.Call;
        if (_callPill != null) _callPill.color = creative.Accent;
        if (_progress != null) _progress.color = creative.Accent;
        if (_picture != null)
        {
            // Hidden before it is destroyed, so the old drawing cannot show together with the new
            // one even if the removal happens later.
            _picture.SetActive(false);
            Runtime.Destroy(_picture);
        }
        if (_pictureArea == null) return;
        // The whole drawing hangs under one root, so the next Dress can remove it with a single
        // Destroy.
        _picture = new SceneObject("Drawing", _pictureArea.transform);
        _picture.AddComponent<RectTransform>().Stretch();
        Draw(creative, _picture.transform);
    }

    // ---- the pictures, drawn from shapes around the frame's centre (760 by 330) ----

    private static readonly Color Neutral = new(0.80f, 0.82f, 0.86f);
    private static readonly Color Gold = new(1f, 0.80f, 0.18f);
    private static readonly Color Rival = new(0.90f, 0.22f, 0.21f);
    private static readonly Color Blue = new(0.12f, 0.44f, 0.90f);

    /// <summary>
    /// Adds the picture's shapes under the area, placed by their offset from its centre. Nothing
    /// here clips them, so positions should stay within 380 across and 165 up or down. Order
    /// matters: what is added later covers what came before.
    /// </summary>
    private static void Draw(HouseAdCreative creative, Transform area)
    {
        switch (creative.Picture)
        {
            case HouseAdPicture.Rings:
                Crowd(area, new Vector2(0f, 0f), Blue, 2);
                for (int i = 0; i < 14; i++)
                {
                    float a = i * 2.399f; // scattered by the golden angle
                    // The distance cycles through 150, 190 and 230. Stretched by 1.45 and
                    // flattened by 0.55, the farthest reaches at most 333.5 across and 126.5 up,
                    // inside the frame even with a man's radius of 11.
                    float r = 150f + 40f * (i % 3);
                    Man(area, new Vector2(MathF.Cos(a) * r * 1.45f, MathF.Sin(a) * r * 0.55f), Neutral);
                }
                break;
            case HouseAdPicture.Stack:
                // Men in each of the seven columns, the tallest in the middle; the columns run
                // from x = -222 to 222.
                int[] heights = { 2, 3, 4, 5, 4, 3, 2 };
                for (int c = 0; c < heights.Length; c++)
                {
                    float x = (c - 3) * 74f;
                    for (int k = 0; k < heights[c]; k++)
                    {
                        // Each man stands 46 above the one below, whose head his body half covers.
                        // The fifth has his body at 64 and his head at 90, well under the frame's
                        // top at 165.
                        float y = -120f + k * 46f;
                        Box(area, new Vector2(x, y), new Vector2(34f, 40f), k == 0 ? Gold : creative.Accent, 10f);
                        Dot(area, new Vector2(x, y + 26f), 20f, new Color(0.98f, 0.86f, 0.72f));
                    }
                }
                break;
            case HouseAdPicture.Trail:
                Crowd(area, new Vector2(230f, 40f), creative.Accent, 1);
                for (int i = 0; i < 12; i++)
                {
                    float x = 150f - i * 38f;
                    float y = 40f + MathF.Sin(i * 0.7f) * 40f - i * 6f;
                    // Fades along the trail from full opacity to 0.45 for the twelfth man; Man
                    // fades the shadow along with him.
                    Man(area, new Vector2(x, y), creative.Accent with { a = 1f - i * 0.05f });
                }
                Crowd(area, new Vector2(-260f, -90f), Blue, 1);
                break;
            case HouseAdPicture.Field:
                // The ground goes in first, under the crates, walls and crowds, and leaves a
                // margin of 30 at the sides and 20 above and below.
                Box(area, Vector2.Zero, new Vector2(700f, 290f), new Color(0.45f, 0.74f, 0.36f), 28f);
                Box(area, new Vector2(-200f, 70f), new Vector2(60f, 60f), new Color(0.86f, 0.62f, 0.36f), 6f).rotation = 15f;
                Box(area, new Vector2(220f, -60f), new Vector2(60f, 60f), new Color(0.86f, 0.62f, 0.36f), 6f).rotation = -20f;
                Box(area, new Vector2(120f, 100f), new Vector2(50f, 50f), new Color(0.86f, 0.62f, 0.36f), 6f).rotation = 40f;
                Box(area, new Vector2(0f, -110f), new Vector2(240f, 20f), new Color(0.70f, 0.72f, 0.76f), 4f);
                Box(area, new Vector2(-290f, 10f), new Vector2(20f, 180f), new Color(0.70f, 0.72f, 0.76f), 4f);
                Crowd(area, new Vector2(-60f, 20f), Blue, 1);
                Crowd(area, new Vector2(180f, 40f), Rival, 1);
                break;
            default: // a standing crowd, and a running rival whose men fall on its rings
                Crowd(area, new Vector2(-150f, 0f), Blue, 2);
                // Three streaks to the right of the red crowd, each 14 narrower than the last and
                // shifted 14 to the right.
                for (int i = 0; i < 3; i++)
                    Box(area, new Vector2(250f + i * 14f, -30f + i * 30f), new Vector2(70f - i * 14f, 6f), new Color(1f, 1f, 1f, 0.5f), 3f);
                Crowd(area, new Vector2(160f, 20f), Rival, 1);
                for (int i = 0; i < 4; i++)
                {
                    // Four bars in a column at the right edge of the blue crowd's outer ring,
                    // turned by -30, -10, 10 and 30 degrees.
                    var fallen = Box(area, new Vector2(-40f + i * 10f, -80f + i * 50f), new Vector2(38f, 16f), Rival with { r = 0.6f, g = 0.2f, b = 0.2f }, 8f);
                    fallen.rotation = 20f * i - 30f;
                }
                break;
        }
    }

    /// <summary>A leader with rings of his men.</summary>
    private static void Crowd(Transform area, Vector2 at, Color colour, int rings)
    {
        // Goes from the outer ring inwards, so inner men are drawn over outer ones and the leader,
        // added last, over them all. Sizes are set for rings 1 and 2 only; a third would get the
        // second's radius.
        for (int ring = rings; ring >= 1; ring--)
        {
            int count = ring == 1 ? 6 : 11;
            float r = ring == 1 ? 46f : 82f;
            for (int i = 0; i < count; i++)
            {
                // Spaces the men evenly, 60 degrees apart for six, and turns each ring by a
                // further 0.3 radians so that the rings do not line up. The height is then
                // flattened to 0.8.
                float a = MathF.Tau * i / count + ring * 0.3f;
                Man(area, at + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.8f), colour);
            }
        }
        Dot(area, at + new Vector2(0f, -4f), 38f, new Color(0f, 0f, 0f, 0.3f));
        Dot(area, at, 34f, Gold);
    }

    private static void Man(Transform area, Vector2 at, Color colour)
    {
        // The shadow is 2 wider and 3 lower than the man, so it shows mainly beneath him. Its
        // opacity follows his: at 0.45 it is about 0.11.
        Dot(area, at + new Vector2(0f, -3f), 24f, new Color(0f, 0f, 0f, 0.25f * colour.a));
        Dot(area, at, 22f, colour);
    }

    private static void Dot(Transform area, Vector2 at, float size, Color colour)
    {
        var r = Element("Dot", area).Place(Centre, at, new Vector2(size, size));
        var image = r.gameObject.AddComponent<Image>();
        image.shape = ImageShape.Ellipse;
        image.color = colour;
    }

    private static RectTransform Box(Transform area, Vector2 at, Vector2 size, Color colour, float radius)
    {
        var r = Element("Box", area).Place(Centre, at, size);
        // Turning about the middle keeps a box in place when the caller sets the rotation of the
        // returned rectangle.
        r.pivot = Centre;
        Shape(r.gameObject, colour, radius);
        return r;
    }

    // ---- the banner ----

    private void BuildBanner()
    {
        _banner = new SceneObject("HouseAdBanner", transform);
        _banner.AddComponent<RectTransform>().Stretch();
        _banner.AddComponent<Canvas>().sortingOrder = BannerOrder;
        var strip = Element("Strip", _banner.transform).Place(Bottom, Vector2.Zero, new Vector2(640f, 54f));
        _bannerStrip = strip.gameObject.AddComponent<Image>();
        _bannerStrip.color = AdsSdk.BannerBackgroundColour;
        var badge = Element("AdBadge", strip.transform).Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(44f, 26f));
        Shape(badge.gameObject, new Color(0.55f, 0.57f, 0.62f), 6f);
        Label(badge.gameObject, "AD", 18f, TextAlignment.MiddleCenter, 0f);
        // The left inset clears the badge: its offset of 10, its width of 44 and a gap of 8.
        var line = Element("Line", strip.transform).Stretch(left: 62f, right: 10f);
        _bannerText = Label(line.gameObject, "", 21f, TextAlignment.MiddleCenter, 0f);
        _bannerText.color = Ink;
        _banner.SetActive(false);
    }

    // ---- building blocks ----

    private static RectTransform Element(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Adds the object's Image and returns it, so that a caller such as the call pill can keep it
    /// and recolour it later.
    /// </summary>
    private static Image Shape(SceneObject o, Color colour, float radius)
    {
        var image = o.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>
    /// Puts white text with an Ink outline on an object that may already carry an Image, as the
    /// badges do. Callers wanting dark text set the colour afterwards and pass an outline of 0.
    /// </summary>
    private static Text Label(SceneObject o, string text, float size, TextAlignment alignment, float outline)
    {
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.outlineWidth = outline;
        label.outlineColor = Ink;
        label.color = Color.White;
        return label;
    }
}
