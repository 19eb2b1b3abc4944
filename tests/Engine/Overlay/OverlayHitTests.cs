/*
 * Checks which button a screen point reaches when canvases, siblings and nested objects overlap,
 * and in what order graphics are collected for drawing. MakeButton gives each button a handler
 * that adds its name to _pressed; ClickAt empties that list, clicks through the overlay and
 * returns the name found there. Positions are in pixels, which holds while the screen is 1280 by
 * 720 and the canvas scale is 1.
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Overlay;

public class OverlayHitTests : EngineTestBase
{
    private readonly List<string> _pressed = new();

    private Transform NewCanvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().sortingOrder = order;
        return o.transform;
    }

    /// <summary>
    /// Place anchors the rect at the canvas's bottom-left corner and pins that corner of the rect;
    /// moving the pivot to the middle afterwards makes the given point the button's centre.
    /// </summary>
    private Button MakeButton(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>().Place(Vector2.Zero, centre, size);
        rect.pivot = new Vector2(0.5f, 0.5f); // turns about its centre
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.onClick += () => _pressed.Add(name);
        return b;
    }

    /// <summary>
    /// Returns the name of the one button that was pressed, or null if no handler ran. Null covers
    /// both an empty spot and a locked button, so tests that care about the difference ask Click
    /// itself.
    /// </summary>
    private string? ClickAt(float x, float y)
    {
        _pressed.Clear();
        // The full name is needed because, inside this namespace, plain Overlay means the
        // namespace and not the class.
        bool taken = Ringleader.Engine.Overlay.Click(World, new Vector2(x, y));
        // A click counts as taken when a handler ran or when something hittable lies under the
        // point, as with a locked button.
        Assert.Equal(_pressed.Count > 0 || Ringleader.Engine.Overlay.Raycast(World, new Vector2(x, y)) != null, taken);
        return _pressed.Count == 0 ? null : Assert.Single(_pressed);
    }

    [Fact]
    public void Of_overlapping_buttons_the_one_drawn_last_takes_the_click()
    {
        var canvas = NewCanvas();
        MakeButton(canvas, "Back", new Vector2(300, 300), new Vector2(200, 200));
        MakeButton(canvas, "Front", new Vector2(350, 300), new Vector2(200, 200));
        var panel = new SceneObject("Panel", canvas);
        // Covers the whole canvas but carries no graphic or button, so it doesn't block the
        // buttons beneath it.
        panel.AddComponent<RectTransform>().Stretch();
        MakeButton(panel.transform, "InPanel", new Vector2(210, 300), new Vector2(40, 40));

        Assert.Equal("Front", ClickAt(350, 300));   // both: the later sibling
        Assert.Equal("Back", ClickAt(220, 390));    // only the back one
        Assert.Equal("InPanel", ClickAt(210, 300)); // the panel comes after both buttons
        Assert.Null(ClickAt(900, 600));             // nothing there
    }

    [Fact]
    public void Inactive_objects_and_disabled_buttons_are_passed_over_and_a_locked_button_swallows_the_click()
    {
        var canvas = NewCanvas();
        var back = MakeButton(canvas, "Back", new Vector2(300, 300), new Vector2(200, 200));
        var front = MakeButton(canvas, "Front", new Vector2(300, 300), new Vector2(200, 200));

        front.gameObject.SetActive(false);
        Assert.Equal("Back", ClickAt(300, 300));

        front.gameObject.SetActive(true);
        front.enabled = false;
        // The front image is still enabled here; switching off the button alone lets the click
        // through.
        Assert.Equal("Back", ClickAt(300, 300));

        front.enabled = true;
        front.interactable = false;
        // Null here also shows that the click doesn't fall through to Back.
        Assert.Null(ClickAt(300, 300));
        Assert.True(Ringleader.Engine.Overlay.Click(World, new Vector2(300, 300))); // taken, so the joystick does not get it

        canvas.SceneObject.SetActive(false);
        Assert.False(Ringleader.Engine.Overlay.Click(World, new Vector2(300, 300)));
        Assert.False(back.Press()); // pressing a button on an inactive object does nothing
    }

    [Fact]
    public void A_canvas_sorted_higher_is_hit_first_and_a_turned_button_is_hit_where_it_shows()
    {
        // The canvas named Low has the higher order and is made first, so neither its name nor its
        // creation order could give the right answer by chance.
        var low = NewCanvas("Low", order: 5);
        var high = NewCanvas("High", order: 1);
        MakeButton(low, "OnLow", new Vector2(640, 360), new Vector2(100, 100));
        MakeButton(high, "OnHigh", new Vector2(640, 360), new Vector2(100, 100));
        Assert.Equal("OnLow", ClickAt(640, 360));

        var bar = MakeButton(high, "Bar", new Vector2(200, 200), new Vector2(200, 20));
        // Turned upright, the bar covers x 190 to 210 and y 100 to 300. The first point below is
        // inside only after the turn, the second only before it.
        bar.GetComponent<RectTransform>()!.rotation = 90f;
        Assert.Equal("Bar", ClickAt(200, 280));
        Assert.Null(ClickAt(280, 200));
    }

    [Fact]
    public void Graphics_are_collected_in_draw_order_without_inactive_ones()
    {
        var canvas = NewCanvas();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<RectTransform>().Stretch();
        var bg = panel.AddComponent<Image>();
        var title = new SceneObject("Title", panel.transform);
        title.AddComponent<RectTransform>();
        var titleText = title.AddComponent<Text>();
        var hidden = new SceneObject("Hidden", panel.transform);
        hidden.AddComponent<RectTransform>();
        hidden.AddComponent<Text>();
        hidden.SetActive(false);
        var loose = new SceneObject("NoRect", panel.transform);
        loose.AddComponent<Text>();
        var off = new SceneObject("Off", canvas);
        off.AddComponent<RectTransform>();
        var offImage = off.AddComponent<Image>();
        offImage.enabled = false;
        var last = new SceneObject("Last", canvas);
        last.AddComponent<RectTransform>();
        var lastImage = last.AddComponent<Image>();

        var graphics = new List<Graphic>();
        Ringleader.Engine.Overlay.CollectGraphics(canvas.SceneObject.GetComponent<Canvas>()!, graphics);
        // A parent comes before its children, and siblings keep their order. Left out are the text
        // on the inactive object, the one without a RectTransform and the disabled image.
        Assert.Equal(new Graphic[] { bg, titleText, lastImage }, graphics);
    }
}
