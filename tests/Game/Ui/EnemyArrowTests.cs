/*
 * Checks where the overlay puts an arrow for a crowd out of view, which way its head points and
 * what size it shows. Most tests turn a screen point into a ground point with Ground, stand a
 * crowd there with Bot, which also adds the arrow and runs a frame, and then read the arrow's
 * screen rectangle. Panels to avoid are added to the overlay's keepClear list before that frame.
 * The constructor sets up the settings, screen, arena, camera, leader and canvas that the tests
 * share, so the expected pixels hold only for that setup.
 */
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;
using Ringleader.Tests.Game.Bots;

namespace Ringleader.Tests.Game.Ui;

/// <summary>
/// The arrows overlay with the real arrow template on a 1280x720 canvas, a camera looking
/// straight down from 20 units over the player's leader (screen right is +x, screen up is +z),
/// and one standing bot crowd placed where the test wants its screen point.
/// </summary>
public class EnemyArrowTests : BotTestBase
{
    /// <summary>
    /// Used both to place the camera and to invert its projection in Ground, so the two agree.
    /// </summary>
    private const float Height = 20f;
    private readonly Camera _camera;
    private readonly EnemyArrow _overlay;
    private readonly PlayerController _leader;

    public EnemyArrowTests()
    {
        // No starting or standing men, so that a crowd's size comes from the Grow calls in the
        // tests.
        Settings.gameSettings.StartCountMan = 0;
        Settings.gameSettings.CountStayMan = 0;
        Screen.width = 1280;
        Screen.height = 720;
        Field(300f);
        Arena();
        GameManager.IsEndGame = true; // nothing walks, nobody joins by contact
        var eye = new SceneObject("Camera");
        _camera = eye.AddComponent<Camera>();
        _camera.fieldOfView = 50f;
        // A pitch of 90 degrees turns the camera straight down.
        eye.transform.SetPositionAndRotation(new Vector3(0f, Height, 0f), MathUtil.Euler(90f, 0f, 0f));
        // The leader stands at the origin, under the camera, so a direction from him to a crowd is
        // also the direction from the screen's centre.
        _leader = BarePlayer(Vector3.Zero);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var layer = new SceneObject("EnemyArrows", canvas.transform);
        layer.AddComponent<RectTransform>().Stretch();
        _overlay = layer.AddComponent<EnemyArrow>();
        _overlay.arrowTemplate = LevelOverlay.ArrowTemplate;
    }

    /// <summary>The ground point that the camera shows at screen point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private Vector3 Ground(float x, float y)
    {
        // Height times this tangent is half the ground's visible depth: 20 * tan 25° is about 9.33
        // units for 360 pixels, or 38.6 pixels a unit. The aspect widens it to about 16.58 units
        // for the 640 pixels to either side.
        float tan = MathF.Tan(_camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var p = new Vector3((2f * x / Screen.width - 1f) * Height * tan * _camera.aspect, 0f, (2f * y / Screen.height - 1f) * Height * tan);
        // Projects the point back, so a mistake in the helper or the camera setup fails here and
        // not as a misplaced arrow.
        var back = _camera.WorldToScreenPoint(p);
        Assert.True(MathF.Abs(back.X - x) < 0.01f && MathF.Abs(back.Y - y) < 0.01f, $"the camera shows {p} at {back}");
        return p;
    }

    /// <summary>
    /// Makes a crowd with its own controller and score label switched off, and its arrow. The arrow
    /// is created hidden; the step at the end lets the overlay show and place it.
    /// </summary>
    private (CircleController Crowd, Arrow Arrow) Bot(Vector3 at, int colour = 2)
    {
        var crowd = BotCrowd(at, colour);
        crowd.GetComponent<EnemyController>()!.enabled = false;
        crowd.GetComponent<EnemyUpperScore>()!.enabled = false;
        var arrow = _overlay.AddArrow(crowd, Settings.enemy.Materials[colour].bodyMaterial.color)!;
        Step();
        return (crowd, arrow);
    }

    /// <summary>
    /// The show margin is 10 pixels: x = 1289 is inside 1280 + 10 and gets no arrow, 1291 is
    /// outside and does. A shown arrow is held 80 pixels from the edges, with x from 80 to 1200 and
    /// y from 80 to 640, so (1291, 30) becomes (1200, 80). Screen y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(-5f, 360f, false, 0f, 0f)]      // 5 pixels beyond the left edge still counts as on screen
    [InlineData(-11f, 360f, true, 80f, 360f)]
    [InlineData(1289f, 500f, false, 0f, 0f)]
    [InlineData(1291f, 30f, true, 1200f, 80f)]
    [InlineData(640f, -11f, true, 640f, 80f)]
    [InlineData(300f, 731f, true, 300f, 640f)]
    [InlineData(-30f, 900f, true, 80f, 640f)]
    [InlineData(640f, 360f, false, 0f, 0f)]
    public void A_crowd_beyond_the_show_margins_gets_its_arrow_inside_the_place_margins(float x, float y, bool shown, float atX, float atY)
    {
        var (_, arrow) = Bot(Ground(x, y));
        Assert.Equal(shown, arrow.gameObject.activeSelf);
        // A hidden arrow's position is not part of the contract, so it is not compared.
        if (!shown) return;
        var at = arrow.rectTransform!.position;
        Assert.Equal(atX, at.X, 0.01f);
        Assert.Equal(atY, at.Y, 0.01f);
    }

    /// <summary>
    /// Both panels have their top at 720 - 18 = 702 and are 70 high; 55 is half an arrow, so an
    /// arrow beneath them has its centre at 577. The timer spans x 542 to 738. An arrow at 560
    /// spans 505 to 615 and must move down, while one at 380 spans 325 to 435 and misses both
    /// panels.
    /// </summary>
    [Theory]
    [InlineData(640f, 731f, 640f, 702f - 70f - 55f)]   // straight up: under the timer
    [InlineData(560f, 731f, 560f, 702f - 70f - 55f)]   // half under the timer's left end
    [InlineData(380f, 731f, 380f, 640f)]               // beside the timer: where it was
    [InlineData(-11f, 690f, 80f, 702f - 70f - 55f)]    // the top-left corner: under the kill counter
    public void An_arrow_keeps_off_the_timer_and_the_kill_counter(float x, float y, float atX, float atY)
    {
        // The gameplay panel's timer and kill counter, placed as the level's overlay places them.
        var canvas = _overlay.transform.parent!;
        var timer = new SceneObject("Timer", canvas).AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(196f, 70f));
        var kills = new SceneObject("Kills", canvas).AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(20f, -18f), new Vector2(240f, 70f));
        // Registered before Bot runs its frame, so that the first placement already avoids the
        // panels.
        _overlay.keepClear.Add(timer);
        _overlay.keepClear.Add(kills);

        var (_, arrow) = Bot(Ground(x, y));
        Assert.True(arrow.gameObject.activeSelf);
        var at = arrow.rectTransform!.position;
        Assert.Equal(atX, at.X, 0.01f);
        Assert.Equal(atY, at.Y, 0.01f);
        // Besides the expected centre, the whole box must miss both panels; sharing an edge is
        // allowed.
        var box = arrow.rectTransform.screenRect;
        foreach (var panel in new[] { timer.screenRect, kills.screenRect })
            Assert.True(box.xMax <= panel.xMin || box.xMin >= panel.xMax || box.yMax <= panel.yMin || box.yMin >= panel.yMax, $"the arrow {box} covers {panel}");
    }

    [Theory]
    [InlineData(-30f, 500f)]   // off the left edge, level with the column's middle
    [InlineData(-30f, 600f)]   // level with its leading rows
    public void An_arrow_on_the_left_edge_keeps_off_the_crowd_size_column(float x, float y)
    {
        // The column under the kill counter, placed as the level's overlay places it.
        var canvas = _overlay.transform.parent!;
        // The column spans x 20 to 350 and y 412 to 628. An arrow held at x = 80 spans 25 to 135,
        // so it cannot stay level with the column.
        var column = new SceneObject("CrowdSizes", canvas).AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(20f, -92f), new Vector2(330f, 216f));
        _overlay.keepClear.Add(column);

        var (_, arrow) = Bot(Ground(x, y));
        Assert.True(arrow.gameObject.activeSelf);
        var box = arrow.rectTransform!.screenRect;
        Assert.True(Apart(box, column.screenRect), $"the arrow {box} covers the column {column.screenRect}");
        // The arrow must give way along the left edge: its height may change, its distance from
        // the edge may not.
        Assert.Equal(80f, arrow.rectTransform.position.X, 0.01f);
    }

    private static Rect Box(Arrow arrow) => arrow.rectTransform!.screenRect;

    /// <summary>
    /// The slack of 0.01 lets boxes that just touch count as apart, since neighbouring arrows are
    /// set exactly one arrow's size from each other and rounding could make them overlap by a hair.
    /// </summary>
    private static bool Apart(Rect a, Rect b) => a.xMax <= b.xMin + 0.01f || a.xMin >= b.xMax - 0.01f || a.yMax <= b.yMin + 0.01f || a.yMin >= b.yMax - 0.01f;

    /// <summary>
    /// An arrow is 110 pixels across, so the one that gives way ends 110 from the other: 360
    /// becomes 470, 300 becomes 190, and along the bottom 400 becomes 510. The first two rows swap
    /// only the sizes, which shows that size decides and not the order of creation.
    /// </summary>
    [Theory]
    // Two crowds the same way, straight off the right edge: the larger keeps its place, the other
    // gives way along the edge by an arrow's size, towards the screen's middle.
    [InlineData(1400f, 360f, 1400f, 360f, 9, 3, 1200f, 360f, 1200f, 470f)]
    [InlineData(1400f, 360f, 1400f, 360f, 3, 9, 1200f, 470f, 1200f, 360f)]
    // The same size: the nearer keeps its place; the other goes to its own side of it.
    [InlineData(1300f, 300f, 1500f, 290f, 4, 4, 1200f, 300f, 1200f, 190f)]
    // Both beyond the bottom-left corner, more left than down: the second goes up the left edge.
    [InlineData(-300f, -60f, -300f, -60f, 6, 2, 80f, 80f, 80f, 190f)]
    // Both below the bottom edge: the second goes sideways along it.
    [InlineData(400f, -40f, 400f, -40f, 6, 2, 400f, 80f, 510f, 80f)]
    public void Two_arrows_never_lie_on_each_other_the_nearer_or_larger_crowds_keeps_its_place(
        float x1, float y1, float x2, float y2, int size1, int size2, float at1X, float at1Y, float at2X, float at2Y)
    {
        var (one, first) = Bot(Ground(x1, y1), 2);
        var (two, second) = Bot(Ground(x2, y2), 3);
        Grow(one, size1);
        Grow(two, size2);
        // The sizes change after both arrows were placed, so another frame is needed to place them
        // by the new sizes.
        Step();
        Assert.True(first.gameObject.activeSelf && second.gameObject.activeSelf);
        Assert.Equal(new Vector2(at1X, at1Y), first.rectTransform!.position, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(at2X, at2Y), second.rectTransform!.position, new Vector2Near(0.01f));
        Assert.True(Apart(Box(first), Box(second)), $"{Box(first)} and {Box(second)} overlap");
    }

    [Fact]
    public void Five_crowds_beyond_one_corner_get_five_arrows_apart_along_its_edge_in_the_margins()
    {
        // All five points lie beyond the top-right corner and would be held at the same spot,
        // (1200, 640). Five centres 110 apart need 440 pixels, which fits in the 560 between y 80
        // and 640.
        var shown = Enumerable.Range(0, 5).Select(i => Bot(Ground(1600f + 10f * i, 900f + 3f * i), 2 + i % 4).Arrow).ToList();
        Step();
        var boxes = shown.Select(Box).ToList();
        for (int i = 0; i < boxes.Count; i++)
        {
            var at = shown[i].rectTransform!.position;
            Assert.InRange(at.X, 80f, 1200f);
            Assert.InRange(at.Y, 80f, 640f);
            // Starting at i + 1 compares each pair once and no box with itself.
            for (int j = i + 1; j < boxes.Count; j++) Assert.True(Apart(boxes[i], boxes[j]), $"{boxes[i]} and {boxes[j]} overlap");
        }
    }

    /// <summary>
    /// At 300 the arrow spans 245 to 355 and reaches over the strip's left end at 320; at 200 it
    /// spans 145 to 255 and misses it.
    /// </summary>
    [Theory]
    [InlineData(640f, -30f, 640f)]   // straight below the middle: up off the strip
    [InlineData(300f, -30f, 300f)]   // beside the strip (it spans 320 to 960 and the arrow 55 each side): also up
    [InlineData(200f, -30f, 200f)]   // clear of it: where it was
    public void An_arrow_keeps_off_the_advertising_banner_while_it_shows(float x, float y, float atX)
    {
        AdsBuildSettings.Use("k0k1k2k3k4k5k6k7k8k9-_aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456789abcdefghijklmnopqrstuvwxyzAB", "0123456789abcdef", "fedcba9876543210", "00112233445566ff");
        new SceneObject("AnalyticManager").AddComponent<AnalyticManager>();
        var ads = new SceneObject("AdsManager");
        var manager = ads.AddComponent<AdsManager>();
        // The manager's three ad components are assigned by hand, as the objects are built in code
        // here.
        manager.Interstitial = ads.AddComponent<Interstitial>();
        manager.Rewarded = ads.AddComponent<Rewarded>();
        manager.Banner = ads.AddComponent<Banner>();
        var (_, arrow) = Bot(Ground(x, y));
        // No strip exists yet, so the arrow first takes its usual height of 80. Half a second
        // later the banner is up and the arrow has to react to it.
        Assert.Null(AdsSdk.BannerStrip);
        Assert.Equal(80f, arrow.rectTransform!.position.Y, 0.01f);
        StepSeconds(0.5f);
        var strip = AdsSdk.BannerStrip!.screenRect;
        // Only the horizontal spans are compared: x stays the same, so they tell whether the arrow
        // must rest on top of the strip, half its size above it, or stay at 80.
        bool over = Box(arrow).xMax > strip.xMin && Box(arrow).xMin < strip.xMax;
        Assert.Equal(atX, arrow.rectTransform.position.X, 0.01f);
        Assert.Equal(over ? strip.yMax + 55f : 80f, arrow.rectTransform.position.Y, 0.01f);
        Assert.True(Apart(Box(arrow), strip), $"the arrow {Box(arrow)} covers the banner {strip}");
        AdsSdk.HideBanner("00112233445566ff");
        // Once the banner is hidden, one frame brings the arrow back down.
        Step();
        Assert.Equal(80f, arrow.rectTransform.position.Y, 0.01f);
    }

    [Fact]
    public void A_crowd_far_off_to_the_right_is_aimed_at_through_the_point_40_units_away()
    {
        // The crowd is about 120 units away. Scaled to 40 units its direction gives the ground
        // point (39.95, 0, 2.0), which shows near (2182, 437) on screen, and the arrow is then
        // held at x = 1200.
        var (crowd, arrow) = Bot(new Vector3(120f, 0f, 6f));
        var aimed = arrow.ScreenPosition();
        var through = _camera.WorldToScreenPoint(Vector3.Normalize(crowd.transform.position) * 40f);
        Assert.Equal(through.X, aimed.X, 0.01f);
        Assert.Equal(through.Y, aimed.Y, 0.01f);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(1200f, arrow.rectTransform!.position.X, 0.01f);
        Assert.InRange(arrow.rectTransform.position.Y, 80f, 640f);
    }

    /// <summary>
    /// World x points right and z up on screen, so the angle is atan2(z, x) in degrees; straight
    /// down gives -90, not 270.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 30f, 90f)]
    [InlineData(-30f, 0f, 180f)]
    [InlineData(0f, -30f, -90f)]
    [InlineData(25f, 25f, 45f)]
    public void The_head_turns_towards_the_crowd_anticlockwise_from_the_right(float x, float z, float degrees)
    {
        var (_, arrow) = Bot(new Vector3(x, 0f, z));
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(degrees, arrow.bodyRotate!.rotation, 0.01f);
        // The head lies on the side of the crowd: its centre on screen, seen from the arrow's centre.
        var head = arrow.bodyRotate.transform.Children.Select(c => c.SceneObject.GetComponent<RectTransform>()!).Last();
        // Measured from the drawn rectangles, so a head fixed to the wrong side of the template
        // fails even when the rotation value is right.
        var towards = head.screenRect.center - arrow.bodyRotate.screenRect.center;
        Assert.Equal(degrees, MathF.Atan2(towards.Y, towards.X) * MathUtil.Rad2Deg, 0.5f);
    }

    /// <summary>
    /// A frame of 1/60 s times ten closes a sixth of the gap to zero: 90 becomes 75. 350 is taken
    /// as -10 and becomes -8.33, and -200 is taken as 160 and becomes 133.33.
    /// </summary>
    [Theory]
    [InlineData(90f, 75f)]
    [InlineData(-170f, -141.6667f)]
    [InlineData(350f, -8.3333f)]     // the shorter way round
    [InlineData(-200f, 133.3333f)]
    public void With_the_crowd_on_the_leader_the_head_eases_back_to_no_turn_by_ten_times_the_frame(float from, float after)
    {
        var (crowd, arrow) = Bot(new Vector3(0f, 0f, 30f));
        // With the crowd on the leader there is no direction to point in, so the head's target is
        // no turn. Rotation is called directly, so that only this one easing step is measured.
        crowd.transform.position = _leader.transform.position;
        arrow.bodyRotate!.rotation = from;
        arrow.Rotation(); // the last frame lasted 1/60 s
        Assert.Equal(after, arrow.bodyRotate.rotation, 0.01f);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(42, 1)]
    [InlineData(105, 2)]
    public void The_size_box_widens_by_one_offset_a_digit_and_moves_back_from_the_head_as_much(int size, int extraDigits)
    {
        // With the head pointing up, moving back from it is a move down, so the shift shows in y
        // alone.
        var (crowd, arrow) = Bot(new Vector3(0f, 0f, 30f)); // straight up the screen
        Assert.True(arrow.gameObject.activeSelf);
        Grow(crowd, size);
        Step();

        Assert.Equal(size.ToString(), arrow.textCount!.text);
        Assert.Equal(extraDigits, arrow.textLenght);
        // The first digit fits the starting width: 7 adds nothing, 42 adds one offset and 105 adds
        // two.
        Assert.Equal(arrow.startWidth + arrow.offset * extraDigits, arrow.bodyText!.sizeDelta.X, 0.001f);
        var back = arrow.bodyRotate!.anchoredPosition - arrow.bodyText.anchoredPosition;
        Assert.Equal(0f, back.X, 0.001f);
        Assert.Equal(arrow.offset * extraDigits, back.Y, 0.001f);
    }

    [Fact]
    public void A_hidden_arrow_leaves_the_sizes_alone_and_shows_the_crowds_size_at_once_when_it_comes_back()
    {
        var (crowd, arrow) = Bot(new Vector3(0f, 0f, 30f));
        Grow(crowd, 5);
        // No frame runs between Grow and this check: a visible arrow takes the new size from the
        // update event.
        Assert.Equal("5", arrow.textCount!.text);
        crowd.transform.position = Vector3.Zero + new Vector3(3f, 0f, 0f); // on screen
        Step();
        Assert.False(arrow.gameObject.activeSelf);
        Grow(crowd, 20);
        crowd.transform.position = new Vector3(0f, 0f, 30f);
        Assert.Equal("5", arrow.textCount.text);
        // While hidden the arrow is not subscribed to the event; the fallback to an empty array
        // covers an event with no handlers left.
        Assert.DoesNotContain(EventManager.OnUpdatePlayersBar?.GetInvocationList() ?? Array.Empty<Delegate>(), d => d.Target == arrow);
        Step();
        Assert.True(arrow.gameObject.activeSelf);
        // Coming back must read the size afresh, 5 + 20 = 25, since the change was missed while
        // hidden. The next Grow then shows that the arrow listens again.
        Assert.Equal("25", arrow.textCount.text);
        Assert.Equal(1, arrow.textLenght);
        Grow(crowd, 1);
        Assert.Equal("26", arrow.textCount.text);
    }

    [Theory]
    [InlineData("leader destroyed")]
    [InlineData("leader inactive")]
    [InlineData("crowd destroyed")]
    [InlineData("crowd inactive")]
    public void Arrows_hide_when_their_crowd_or_the_players_leader_is_gone(string what)
    {
        var (crowd, arrow) = Bot(new Vector3(0f, 0f, 30f));
        // A second crowd tells the cases apart: without the leader both arrows hide, without one
        // crowd only that crowd's arrow does.
        var (_, other) = Bot(new Vector3(-40f, 0f, 0f), 3);
        Assert.True(arrow.gameObject.activeSelf && other.gameObject.activeSelf);
        switch (what)
        {
            case "leader destroyed": Runtime.Destroy(_leader.gameObject); break;
            case "leader inactive": _leader.gameObject.SetActive(false); break;
            case "crowd destroyed": Runtime.Destroy(crowd.gameObject); break;
            case "crowd inactive": crowd.gameObject.SetActive(false); break;
        }
        Step(2);
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Equal(what.StartsWith("leader"), !other.gameObject.activeSelf);
        // Arrows of lost crowds are hidden but stay in the overlay's list.
        Assert.Equal(2, _overlay.arrows.Count);
    }

    [Fact]
    public void An_arrow_is_made_hidden_and_tinted_in_its_crowds_colour()
    {
        // Uses BotCrowd and not Bot, because Bot runs a frame, after which an arrow for a crowd
        // this far up the screen would be visible.
        var crowd = BotCrowd(new Vector3(0f, 0f, 30f), 4);
        var colour = Settings.enemy.Materials[4].bodyMaterial.color;
        var arrow = _overlay.AddArrow(crowd, colour)!;
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Same(crowd, arrow.Target);
        // Needed because the check of all images below would pass on an empty collection.
        Assert.NotEmpty(arrow.image);
        Assert.All(arrow.image, i => Assert.Equal(colour, i.color));
        Assert.Same(arrow.GetComponent<RectTransform>(), arrow.rectTransform);
        Assert.Equal(arrow.bodyText!.sizeDelta.X, arrow.startWidth);
    }
}

/// <summary>Compares screen points to within a tolerance.</summary>
internal sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal and so must share a hash code; a constant is a
    /// simple way to ensure that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
