/*
 * Pins down the JSON form of saved records: what is written, what is read back, and what is
 * refused. Progress and Colour are sample data that cover numbers, text, an enum, a list and a
 * nested record that may be null.
 */
using System.Text.Json;
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Storage;

public enum Difficulty { Easy, Hard }

/// <summary>A plain record with public fields, as saved progress and settings are written.</summary>
public sealed record Progress
{
    public int level;
    public float speed;
    public string name = "";
    public bool sound;
    public Difficulty difficulty;
    public List<int> scores = new();
    public Colour? tint;
}

public sealed record Colour
{
    public float r, g, b;
}

public class JsonTests : EngineTestBase
{
    [Fact]
    public void A_plain_record_with_public_fields_makes_the_round_trip()
    {
        var p = new Progress
        {
            level = 3,
            speed = 1.25f,
            name = "Leader \"one\"",
            sound = true,
            difficulty = Difficulty.Hard,
            scores = new() { 5, 0, -2 },
            tint = new Colour { r = 1f, g = 0.5f, b = 0f },
        };

        var text = Json.ToJson(p);
        var back = Json.FromJson<Progress>(text)!;

        // Compared field by field because a record's equality compares the list by reference, so
        // two equal Progress values with separate lists would differ. Colour holds plain floats,
        // so it can be compared whole.
        Assert.Equal(p.level, back.level);
        Assert.Equal(p.speed, back.speed);
        Assert.Equal(p.name, back.name);
        Assert.Equal(p.sound, back.sound);
        Assert.Equal(p.difficulty, back.difficulty);
        Assert.Equal(p.scores, back.scores);
        Assert.Equal(p.tint, back.tint);
    }

    [Fact]
    public void Members_keep_their_names_and_enums_are_written_as_names()
    {
        var text = Json.ToJson(new Progress { level = 3, difficulty = Difficulty.Hard });

        // The start of the text also fixes the order and spacing: the first declared field comes
        // first, with no blanks.
        Assert.StartsWith("{\"level\":3,", text);
        Assert.Contains("\"difficulty\":\"Hard\"", text);
    }

    [Fact]
    public void A_designer_file_may_have_comments_and_trailing_commas_and_leave_members_out()
    {
        var back = Json.FromJson<Progress>("""
            {
              // the third level
              "level": 3,
              "difficulty": "Easy",
              "scores": [1, 2,],
            }
            """)!;

        Assert.Equal(3, back.level);
        Assert.Equal(new[] { 1, 2 }, back.scores);
        // A member left out keeps what its initialiser gave it, here an empty string and not null.
        Assert.Equal("", back.name);
        Assert.Null(back.tint);
    }

    [Theory]
    [InlineData("{\"level\": ")]
    [InlineData("{\"level\": \"three\"}")]
    [InlineData("not json")]
    public void Text_that_is_not_a_record_is_refused(string text)
    {
        // The texts are cut short, of the wrong type for a field, and not JSON at all. ThrowsAny
        // also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => Json.FromJson<Progress>(text));
    }
}
