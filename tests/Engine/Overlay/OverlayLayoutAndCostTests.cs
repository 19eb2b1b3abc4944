/*
 * Builds small overlay scenes in code and checks the screen rectangles a vertical layout gives its
 * children, the span a filled image covers, and that repeated passes over an unchanged overlay
 * allocate no memory. The layout and allocation tests build their rows with Row, walk the canvas
 * with CollectGraphics into a list the test owns, and then read rectangles from the transforms.
 * Expected rectangles are left, bottom, width and height, with y growing upwards, on a screen
 * whose centre is (640, 360).
 */
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Overlay;

public class OverlayLayoutAndCostTests : EngineTestBase
{
    /// <summary>
    /// The width set here lasts only while the layout leaves widths alone: the first test sees 200
    /// and 300 kept, then both replaced by 400 under stretchWidth. The Text makes the row a
    /// graphic, so CollectGraphics lists it.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float height, float width = 200f)
    {
        var r = new SceneObject(name, parent).AddComponent<RectTransform>();
        r.sizeDelta = new Vector2(width, height);
        r.gameObject.AddComponent<Text>().text = name;
        return r;
    }

    [Fact]
    public void A_vertical_layout_stacks_its_active_children_from_the_top_and_closes_gaps()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var table = new SceneObject("Table", canvas.transform).AddComponent<RectTransform>()
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var layout = table.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10f;
        layout.paddingTop = 20f;
        var first = Row(table.transform, "First", 40f);
        var second = Row(table.transform, "Second", 60f, width: 300f);
        var third = Row(table.transform, "Third", 40f);

        var graphics = new List<Graphic>();
        Ringleader.Engine.Overlay.CollectGraphics(canvas.GetComponent<Canvas>()!, graphics);
        // The table's top is at 360 + 150 = 510.
        Assert.Equal(new Rect(540, 450, 200, 40), first.screenRect);
        Assert.Equal(new Rect(490, 380, 300, 60), second.screenRect);
        Assert.Equal(new Rect(540, 330, 200, 40), third.screenRect);

        // With the second row inactive the third moves up to 440 - 40 = 400, with one spacing
        // above it, not two. Stretched rows take the table's 400, so they start at 640 - 200 =
        // 440.
        second.gameObject.SetActive(false);
        layout.stretchWidth = true;
        layout.Apply();
        Assert.Equal(new Rect(440, 450, 400, 40), first.screenRect);
        Assert.Equal(new Rect(440, 400, 400, 40), third.screenRect);
    }

    /// <summary>
    /// A simple image ignores the amount. From the right the span is 1 - amount to 1, so 0.25 gives
    /// 0.75 to 1. Amounts are clamped to 0 to 1, and NaN counts as 0, which from the right leaves
    /// an empty span at 1.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillOrigin.Left, 0.3f, 0f, 1f)]
    [InlineData(ImageType.Filled, FillOrigin.Left, 0.3f, 0f, 0.3f)]
    [InlineData(ImageType.Filled, FillOrigin.Right, 0.25f, 0.75f, 1f)]
    [InlineData(ImageType.Filled, FillOrigin.Left, 1.7f, 0f, 1f)]
    [InlineData(ImageType.Filled, FillOrigin.Left, -2f, 0f, 0f)]
    [InlineData(ImageType.Filled, FillOrigin.Right, float.NaN, 1f, 1f)]
    public void A_filled_image_covers_its_fill_amount_from_its_origin(ImageType type, FillOrigin origin, float amount, float from, float to)
    {
        var image = new SceneObject("Bar").AddComponent<Image>();
        image.type = type;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        Assert.Equal((from, to), image.FillSpan());
    }

    [Fact]
    public void Walking_laying_out_and_hit_testing_an_unchanged_overlay_allocates_nothing()
    {
        var canvas = new SceneObject("Canvas");
        var c = canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas.transform).AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        panel.gameObject.AddComponent<Image>();
        var list = new SceneObject("List", panel.transform).AddComponent<RectTransform>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400));
        list.gameObject.AddComponent<VerticalLayout>();
        for (int i = 0; i < 12; i++) Row(list.transform, "Row" + i, 30f);
        var button = new SceneObject("Button", panel.transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(200, 80));
        button.AddComponent<Button>();

        // The capacities exceed the 13 graphics and one canvas found, so filling the lists never
        // has to grow them.
        var graphics = new List<Graphic>(64);
        var canvases = new List<Canvas>(4);
        Span<Vector2> corners = stackalloc Vector2[4];
        void Frame()
        {
            Canvas.GetActive(World, canvases);
            foreach (var canvasInList in canvases)
            {
                Ringleader.Engine.Overlay.CollectGraphics(canvasInList, graphics);
                foreach (var g in graphics)
                {
                    var r = g.rectTransform!;
                    _ = r.localToScreenMatrix;
                    _ = r.rect;
                    _ = r.lossyScale;
                    _ = r.screenRect;
                }
            }
            Ringleader.Engine.Overlay.Raycast(World, new Vector2(640, 80));
        }
        // One pass runs before the count is read, so that one-time set-up is not measured.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count is still 13 after 101 passes, so each pass refills the list instead of adding
        // to it.
        Assert.Equal(13, graphics.Count); // the panel and its twelve rows
        Assert.Same(c, Assert.Single(canvases));
    }
}
