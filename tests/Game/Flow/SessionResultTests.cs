using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>The one line a headless run prints at its end.</summary>
public sealed class SessionResultTests
{
    public static TheoryData<string, bool, string> Rankings => new()
    {
        // The player's crowd is called "YOU": no second mark after it.
        { PlayerController.PlayerName, true, "1. YOU 12, 2. Rex 5" },
        // A player's crowd under another name is marked.
        { "Ann", true, "1. Ann (you) 12, 2. Rex 5" },
        // A bot that happened to be named like the player is no player.
        { "You", false, "1. You 12, 2. Rex 5" },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void The_ranking_names_the_player_once(string first, bool firstIsPlayer, string ranking)
    {
        var result = new SessionResult(30f, true, true, 90, 1, new[] { (first, 12, firstIsPlayer), ("Rex", 5, false) }, "stack");
        Assert.Equal("result: win | rules stack | seconds 30 | time left 90 | levels won 1 | ranking " + ranking, result.ToLine());
    }

    [Fact]
    public void A_fall_with_the_revival_offered_says_so_after_the_ranking()
    {
        var ranking = new[] { ("Rex", 9, false), (PlayerController.PlayerName, 0, true) };
        var fell = new SessionResult(12.5f, true, false, 107, 0, ranking, "risk", RevivalOffered: true);
        Assert.Equal("result: lose | rules risk | seconds 12.5 | time left 107 | levels won 0 | ranking 1. Rex 9, 2. YOU 0 | revival offered", fell.ToLine());
        Assert.EndsWith("2. YOU 0", (fell with { RevivalOffered = false }).ToLine());
    }
}
