/*
 * Checks how RichText.Parse splits a string into text, sprite and line break runs, and which
 * sprite tags it shows, drops or leaves as plain text. Nearly all cases go through Describe, which
 * parses the string and turns the runs into one short line to compare. Runs refer to the source
 * string by start and length, so Describe needs the same string again to print them.
 */
using System.Text;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Overlay;

public class RichTextTests
{
    /// <summary>The runs written compactly: text in quotes, a sprite as #N, a line break as /.</summary>
    private static string Describe(string text, int spriteCount = 20)
    {
        var runs = new List<RichTextRun>();
        RichText.Parse(text, runs, spriteCount);
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            if (sb.Length > 0) sb.Append(' ');
            switch (r.kind)
            {
                case RichTextRunKind.Text: sb.Append('"').Append(text, r.start, r.length).Append('"'); break;
                case RichTextRunKind.Sprite:
                    sb.Append('#').Append(r.sprite);
                    // For "Rex <sprite=7>" the tag starts at 4 and its '>' is at 13, so the length
                    // must be 10. Being here, the check covers each sprite run in every test that
                    // uses Describe.
                    Assert.Equal(r.length, text.IndexOf('>', r.start) + 1 - r.start); // the run covers the whole tag
                    break;
                case RichTextRunKind.LineBreak: sb.Append('/'); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tag names match in either case and leading zeros are allowed. "\r\n" gives one break and
    /// leaves no '\r' in the text, and breaks in a row have no empty text run between them.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("KILLS: 3", "\"KILLS: 3\"")]
    [InlineData("<sprite=1>", "#1")]
    [InlineData("<sprite=19>", "#19")]
    [InlineData("<sprite=0> Blaze 12", "#0 \" Blaze 12\"")]
    [InlineData("Rex <sprite=7><sprite=8>!", "\"Rex \" #7 #8 \"!\"")]
    [InlineData("<SPRITE=4>", "#4")]
    [InlineData("<sprite=007>", "#7")]
    [InlineData("one\ntwo", "\"one\" / \"two\"")]
    [InlineData("one\r\n<sprite=2>", "\"one\" / #2")]
    [InlineData("\n\n", "/ /")]
    public void Well_formed_texts_split_into_text_sprites_and_line_breaks(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A failed tag stays in the surrounding text run, and a later '&lt;' can still open a good
    /// tag: in "&lt;sprite=&lt;sprite=5&gt;&gt;" the inner one becomes a sprite.
    /// </summary>
    [Theory]
    [InlineData("<sprite=>", "\"<sprite=>\"")]
    [InlineData("<sprite=a>", "\"<sprite=a>\"")]
    [InlineData("<sprite=3", "\"<sprite=3\"")]
    [InlineData("<sprite=3 >x", "\"<sprite=3 >x\"")]
    [InlineData("<sprite 3>", "\"<sprite 3>\"")]
    [InlineData("<b>bold</b>", "\"<b>bold</b>\"")]
    [InlineData("a < b <sprite=2>", "\"a < b \" #2")]
    [InlineData("<<sprite=2>", "\"<\" #2")]
    [InlineData("<sprite=<sprite=5>>", "\"<sprite=\" #5 \">\"")]
    public void Malformed_tags_are_shown_as_text(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    /// <summary>
    /// With 20 sprites the valid numbers are 0 to 19. A negative number, or one too big for a
    /// 64-bit integer, is dropped too, not shown as text. The text on either side stays two runs,
    /// as the dropped tag lies between them in the source.
    /// </summary>
    [Theory]
    [InlineData("<sprite=20>", "")]
    [InlineData("<sprite=-1>", "")]
    [InlineData("<sprite=99999999999999999999>", "")]
    [InlineData("Zara <sprite=25> 9", "\"Zara \" \" 9\"")]
    public void Tags_of_sprites_the_sheet_does_not_have_are_dropped(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void The_sheet_size_decides_which_sprites_are_shown()
    {
        Assert.Equal("#4", Describe("<sprite=4>", spriteCount: 5));
        Assert.Equal("", Describe("<sprite=5>", spriteCount: 5));
        Assert.Equal("", Describe("<sprite=0>", spriteCount: 0));
        // Only 1 and 3 count, as 20 is past the last sprite.
        Assert.Equal(2, RichText.CountSprites("<sprite=1> x <sprite=20><sprite=3>", 20));
    }
}
