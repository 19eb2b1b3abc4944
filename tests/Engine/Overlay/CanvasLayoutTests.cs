/*
 * Checks how RectTransforms under a Canvas turn anchors, pivots, offsets and sizes into screen
 * pixels, with y pointing up. Expected numbers are worked out in canvas units, which equal pixels
 * at 1280 by 720, and then multiplied by the canvas's scale factor. Screen.width and Screen.height
 * are shared state: tests that don't set them count on 1280 by 720 being in force. MakeCanvas and
 * Child build the hierarchy, and reading screenRect yields the layout to compare.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Overlay;

public class CanvasLayoutTests : EngineTestBase
{
    /// <summary>
    /// Only a Canvas is added, yet a RectTransform is fetched from the same object, so adding the
    /// canvas has to bring one along.
    /// </summary>
    private static (Canvas Canvas, RectTransform Root) MakeCanvas(float match = 0.5f)
    {
        var o = new SceneObject("Canvas");
        var canvas = o.AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;
        return (canvas, o.GetComponent<RectTransform>()!);
    }

    private static RectTransform Child(Transform parent, string name = "Child") =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// The tolerance leaves room for expected values rounded to two decimals, such as 28.28 for 20
    /// * 1.41421.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float eps = 0.02f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps
                    && MathF.Abs(expected.width - actual.width) <= eps && MathF.Abs(expected.height - actual.height) <= eps,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The expected values follow (w / 1280)^(1 - match) * (h / 720)^match. For 2560 by 720 at 0.5
    /// that is sqrt 2 * 1 = 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.75f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]   // twice as wide: the geometric blend of 2 and 1
    [InlineData(2560, 720, 0f, 2f)]           // matching the width
    [InlineData(2560, 720, 1f, 1f)]           // matching the height
    [InlineData(720, 1280, 0.5f, 1f)]         // portrait: 0.5625 and 1.78 blend to 1
    [InlineData(0, 720, 0.5f, 1f)]            // a minimised window keeps a usable scale
    public void The_scale_factor_blends_width_and_height_against_the_reference(int w, int h, float match, float expected)
    {
        // The canvas is made before the screen changes, so a scale fixed at creation would fail
        // here.
        var (canvas, _) = MakeCanvas(match);
        Screen.width = w;
        Screen.height = h;
        Assert.Equal(expected, canvas.scaleFactor, 4);
    }

    /// <summary>
    /// At 960 by 540 the scale is 0.75, so the pinned box's lower edge is 540 - 15 - 37.5 = 487.5.
    /// In the widest case the bar is 2560 - 20 * 1.41421 = 2531.72 wide, since only its margins
    /// scale while its anchors follow the screen.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> Screens => new()
    {
        // screen, then in pixels (y up): a 200x50 box pinned 20 units in from the top-left corner,
        // a 400x100 box at the centre, and a bar stretched along the bottom, 10 units in and 60 high.
        { 1280, 720, new Rect(20, 650, 200, 50), new Rect(440, 310, 400, 100), new Rect(10, 10, 1260, 60) },
        { 960, 540, new Rect(15, 487.5f, 150, 37.5f), new Rect(330, 232.5f, 300, 75), new Rect(7.5f, 7.5f, 945, 45) },
        { 1920, 1080, new Rect(30, 975, 300, 75), new Rect(660, 465, 600, 150), new Rect(15, 15, 1890, 90) },
        // twice as wide at the same height: scale 1.41421, the canvas is 1810.2 units wide
        { 2560, 720, new Rect(28.28f, 620.99f, 282.84f, 70.71f), new Rect(997.16f, 289.29f, 565.69f, 141.42f), new Rect(14.14f, 14.14f, 2531.72f, 84.85f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Rects_in_screen_pixels_follow_their_anchors_at_any_screen_size(int w, int h, Rect topLeft, Rect centre, Rect bottomBar)
    {
        Screen.width = w;
        Screen.height = h;
        var (_, root) = MakeCanvas();
        // Place pins the box's matching corner, not its centre, to the anchor: 20 in and 20 down
        // puts the top edge at 700 and the bottom at 650.
        var a = Child(root.transform).Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 50));
        var b = Child(root.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var c = Child(root.transform);
        // Across, the anchors span the parent and sizeDelta is added to that span: 1280 - 20 =
        // 1260. Upwards they coincide, so 60 is the height itself.
        c.anchorMin = new Vector2(0, 0);
        c.anchorMax = new Vector2(1, 0);
        c.pivot = new Vector2(0.5f, 0);
        c.anchoredPosition = new Vector2(0, 10);
        c.sizeDelta = new Vector2(-20, 60);

        AssertRect(new Rect(0, 0, w, h), root.screenRect);
        AssertRect(topLeft, a.screenRect);
        AssertRect(centre, b.screenRect);
        AssertRect(bottomBar, c.screenRect);
    }

    [Fact]
    public void A_child_is_laid_out_inside_its_parent_through_every_level()
    {
        var (_, root) = MakeCanvas();
        // A panel stretched with margins, a box in its top-right corner, and a stretched inset inside that.
        var panel = Child(root.transform, "Panel").Stretch(left: 100, bottom: 50, right: 100, top: 50);
        var box = Child(panel.transform, "Box").Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(300, 200));
        var inset = Child(box.transform, "Inset").Stretch(5, 5, 5, 5);

        // The panel's top-right corner is at (1180, 670). The box's corner sits 10 inside it at
        // (1170, 660), and taking off its size gives (870, 460).
        AssertRect(new Rect(100, 50, 1080, 620), panel.screenRect);
        AssertRect(new Rect(870, 460, 300, 200), box.screenRect);
        AssertRect(new Rect(875, 465, 290, 190), inset.screenRect);
        AssertRect(new Rect(-300, -200, 300, 200), box.rect); // its own space: the pivot is its top-right corner
    }

    [Fact]
    public void Rotation_and_scale_turn_the_rect_about_its_pivot_anticlockwise()
    {
        var (_, root) = MakeCanvas();
        var bar = Child(root.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        // Changing the pivot leaves the anchored position at zero, so the bar moves to put its new
        // pivot at (640, 360).
        bar.pivot = new Vector2(0, 0.5f); // pivot at the left end, at the screen's centre
        bar.rotation = 90f;

        Span<Vector2> corners = stackalloc Vector2[4];
        bar.GetScreenCorners(corners);
        // Pointing right before the turn, it points up after it.
        Near.Equal(new Vector3(650, 360, 0), new Vector3(corners[0], 0), 0.01f); // bottom-left
        // Relative to the pivot this corner is (100, 10), and a quarter turn anticlockwise takes
        // (x, y) to (-y, x): (-10, 100).
        Near.Equal(new Vector3(630, 460, 0), new Vector3(corners[2], 0), 0.01f); // top-right
        Assert.True(bar.ContainsScreenPoint(new Vector2(640, 450)));
        // Lies inside the bar as it was before the turn, so a hit test that ignored rotation would
        // fail here.
        Assert.False(bar.ContainsScreenPoint(new Vector2(700, 361)));
        Assert.Equal(90f, bar.screenRotation, 3);

        bar.localScale = new Vector2(2, 2);
        // 190 above the pivot, within reach only once the bar's length has doubled to 200.
        Assert.True(bar.ContainsScreenPoint(new Vector2(640, 550)));
        AssertRect(new Rect(620, 360, 40, 200), bar.screenRect);
    }

    [Fact]
    public void The_cached_layout_follows_a_new_screen_size_a_changed_ancestor_and_a_new_parent()
    {
        var (_, root) = MakeCanvas();
        var left = Child(root.transform, "Left").Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(400, 720));
        var right = Child(root.transform, "Right").Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(400, 720));
        var dot = Child(left.transform, "Dot").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // This read puts the layout in the cache, so each change below has an old result that must
        // be dropped. The dot itself isn't touched until the last step; only the screen and its
        // parent are.
        AssertRect(new Rect(195, 355, 10, 10), dot.screenRect);

        Screen.width = 960;
        Screen.height = 540;
        AssertRect(new Rect(146.25f, 266.25f, 7.5f, 7.5f), dot.screenRect);
        // Back to scale 1, so that the numbers below are plain canvas units again.
        Screen.width = 1280;
        Screen.height = 720;

        left.anchoredPosition = new Vector2(100, 0);
        AssertRect(new Rect(295, 355, 10, 10), dot.screenRect);

        dot.transform.SetParent(right.transform, true);
        // The anchors apply afresh in the new parent: its middle is 880 + 200 = 1080, so the dot
        // moves there instead of keeping its old place on the screen.
        AssertRect(new Rect(1075, 355, 10, 10), dot.screenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void Setting_the_screen_position_moves_the_pivot_there(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
        var (_, root) = MakeCanvas();
        var panel = Child(root.transform).Stretch(50, 50, 50, 50);
        // With the parent turned and, at 960 by 540, scaled by 0.75, the setter has to undo both
        // to find the anchored position that lands on the target.
        panel.rotation = 30f;
        var arrow = Child(panel.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));

        arrow.position = new Vector2(80, w - 80);
        var p = arrow.position;
        Assert.Equal(80f, p.X, 2);
        Assert.Equal(w - 80f, p.Y, 2);
    }
}
