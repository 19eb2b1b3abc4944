using System.Globalization;
using System.Numerics;
using Ringleader.Desktop.Rendering;
using Ringleader.Engine;
using Ringleader.Tests.Engine;
using Rect = Ringleader.Engine.Rect;

namespace Ringleader.Tests.Desktop;

/// <summary>Where the crowds' label blocks go: on the screen, off the panels, apart, the smaller giving way.</summary>
public sealed class LabelLayoutTests
{
    private const float W = 1280f, H = 720f, Margin = 4f, Gap = 4f;
    private static readonly Vector2 Full = new(120f, 62f), Compact = new(56f, 36f);

    // The panels of the gameplay screen at 1280x720: the kills at the top left, the timer at the top centre.
    private static readonly Rect[] Panels = { new(20f, 18f, 240f, 60f), new(542f, 18f, 196f, 70f) };

    /// <summary>Crowds as "x y priority" separated by ";", anchors in window pixels (y from the top); the player's priority is "P".</summary>
    [Theory]
    [InlineData("two crowds of one size side by side", "600 380 12; 650 380 12")]
    [InlineData("a larger crowd beside a smaller one", "640 380 5; 660 385 30")]
    [InlineData("the player beside a larger bot", "640 380 P; 660 380 90")]
    [InlineData("a crowd at the left edge", "8 400 10")]
    [InlineData("a crowd at the right edge, half off", "1290 300 10")]
    [InlineData("a crowd at the bottom", "700 718 10")]
    [InlineData("a crowd under the timer", "640 60 10")]
    [InlineData("a crowd under the kill counter", "100 50 10; 150 60 4")]
    [InlineData("a corner with three crowds", "1275 5 3; 1260 20 8; 1250 40 2")]
    [InlineData("eight crowds in one heap", "640 360 P; 645 362 40; 650 358 40; 636 365 12; 630 355 9; 655 370 3; 640 350 1; 648 352 0")]
    public void Blocks_lie_on_the_screen_clear_of_the_panels_and_of_each_other(string what, string crowds)
    {
        var blocks = Parse(crowds);
        var order = new int[blocks.Length];
        LabelLayout.Place(blocks, order, W, H, Panels, Margin, Gap);

        var screen = new Rect(0f, 0f, W, H);
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b.Hidden) continue;
            Assert.True(screen.Contains(b.Bounds), $"{what}: block {i} at {b.Bounds} leaves the screen");
            foreach (var p in Panels) Assert.False(LabelLayout.Overlaps(b.Bounds, p), $"{what}: block {i} at {b.Bounds} covers the panel {p}");
            for (int j = 0; j < i; j++)
                if (!blocks[j].Hidden)
                    Assert.False(LabelLayout.Overlaps(b.Bounds, blocks[j].Bounds), $"{what}: blocks {j} and {i} overlap at {blocks[j].Bounds} and {b.Bounds}");
            // A block stays near its crowd.
            float shift = Vector2.Distance(b.Centre, Wanted(b));
            Assert.True(shift <= LabelLayout.MaxShiftInHeights * Full.Y + Full.X, $"{what}: block {i} moved {shift} pixels from its crowd");
        }

        // The first in rank keeps the place it wants wherever the screen and the panels leave it free.
        int first = Enumerable.Range(0, blocks.Length).OrderByDescending(i => blocks[i].Priority).First();
        var top = blocks[first];
        Assert.False(top.Hidden || top.Compact, $"{what}: the largest crowd's block gave way");
        var free = LabelLayout.Clamp(Wanted(top), Full, W, H, Margin);
        if (!Panels.Any(p => LabelLayout.Overlaps(LabelBlock.RectAround(free, Full), p)))
            Assert.Equal(free, top.Centre);
    }

    [Fact]
    public void Of_two_crowds_that_want_one_place_the_smaller_gives_way_and_the_larger_keeps_it_whatever_their_order()
    {
        foreach (var crowds in new[] { "640 380 5; 640 380 30", "640 380 30; 640 380 5" })
        {
            var blocks = Parse(crowds);
            LabelLayout.Place(blocks, new int[2], W, H, Panels, Margin, Gap);
            int large = blocks[0].Priority > blocks[1].Priority ? 0 : 1;
            Assert.Equal(Wanted(blocks[large]), blocks[large].Centre);
            Assert.NotEqual(Wanted(blocks[1 - large]), blocks[1 - large].Centre);
            Assert.False(blocks[1 - large].Hidden);
        }
    }

    [Fact]
    public void A_crowd_with_no_room_near_it_shows_its_count_alone_or_nothing()
    {
        // A screen as small as two blocks, with three crowds in the middle of it.
        var blocks = Parse("100 70 P; 100 70 20; 100 70 3");
        LabelLayout.Place(blocks, new int[3], 250f, 80f, ReadOnlySpan<Rect>.Empty, Margin, Gap);
        Assert.False(blocks[0].Hidden || blocks[0].Compact);
        Assert.True(blocks[1].Compact || blocks[1].Hidden);
        Assert.True(blocks[2].Compact || blocks[2].Hidden);
        var shown = blocks.Where(b => !b.Hidden).Select(b => b.Bounds).ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.False(LabelLayout.Overlaps(shown[i], shown[j]));
    }

    private static Vector2 Wanted(LabelBlock b) => new(b.Anchor.X, b.Anchor.Y - b.Size.Y * 0.5f);

    private static LabelBlock[] Parse(string crowds) => crowds.Split(';').Select(c =>
    {
        var f = c.Trim().Split(' ');
        return new LabelBlock
        {
            Anchor = new Vector2(float.Parse(f[0], CultureInfo.InvariantCulture), float.Parse(f[1], CultureInfo.InvariantCulture)),
            Size = Full,
            CompactSize = Compact,
            Priority = f[2] == "P" ? float.MaxValue : float.Parse(f[2], CultureInfo.InvariantCulture),
        };
    }).ToArray();
}

/// <summary>The pop of a crowd's count when men join.</summary>
public sealed class CountPopTests : EngineTestBase
{
    [Fact]
    public void A_count_pops_for_a_moment_when_it_grows_and_not_when_it_falls()
    {
        var count = new SceneObject("Score").AddComponent<TextLabel>();
        count.text = "3";
        var pops = new CountPops();
        Assert.Equal(0f, pops.Growth(count, 10.0)); // first seen: no pop

        count.text = "4";
        Assert.Equal(0f, pops.Growth(count, 11.0), 4);  // it grew just now: the pop starts
        Assert.Equal(CountPops.PopGrowth, pops.Growth(count, 11.0 + CountPops.PopSeconds / 2), 3);
        Assert.Equal(0f, pops.Growth(count, 11.0 + CountPops.PopSeconds));

        count.text = "2";
        Assert.Equal(0f, pops.Growth(count, 12.0));
        Assert.Equal(0f, pops.Growth(count, 12.1));

        count.text = "9";
        Assert.True(pops.Growth(count, 13.0) == 0f && pops.Growth(count, 13.1) > 0.2f);
    }
}

/// <summary>The crowds' colours as their labels show them on the dark pill.</summary>
public sealed class LabelColourTests : Ringleader.Tests.Game.GameTestBase
{
    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Fact]
    public void Every_shipped_crowd_colour_stands_out_on_the_pill_and_keeps_its_hue()
    {
        foreach (var kit in Settings.enemy.Materials)
        {
            var colour = kit.bodyMaterial.color;
            var shown = LabelRenderer.OnPill(colour);
            float l = Luminance(shown);
            // Light enough against the dark pill, or dark enough that the outline turns pale.
            Assert.True(l >= 0.5f - 1e-4f || l < 0.22f, $"{colour.ToHex()} shows as {shown.ToHex()}, luminance {l:0.00}");
            // The same hue: the channels keep their order.
            Assert.Equal(colour.r >= colour.g, shown.r >= shown.g);
            Assert.Equal(colour.g >= colour.b, shown.g >= shown.b);
            if (Luminance(colour) >= 0.5f) Assert.Equal(colour, shown);
        }
    }
}
