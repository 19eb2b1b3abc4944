using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>What a house advertisement's picture shows; <see cref="HouseAdViews"/> draws it from shapes.</summary>
public enum HouseAdPicture
{
    /// <summary>A leader with two full rings of his men, free men about: the default rules.</summary>
    Rings,
    /// <summary>One ring of men with others sitting on their shoulders in columns: the stack rules.</summary>
    Stack,
    /// <summary>A running crowd shedding a trail of men, a rival taking them: the risk-and-reward rules.</summary>
    Trail,
    /// <summary>A field from above with its crates and walls: a tip about the map.</summary>
    Field,
    /// <summary>A standing crowd whose rings knock over a running rival: a tip.</summary>
    StandTip,
}

/// <summary>One house advertisement: its picture, its words, its colours and the rule set it presents, if any.</summary>
public sealed record HouseAdCreative(string Id, HouseAdPicture Picture, string Title, string Tagline, string Call, Color Background, Color Accent, PlayerDataEnum? Rules = null);

/// <summary>One line of the banner strip and the rule set it presents, if any.</summary>
public sealed record HouseAdBannerLine(string Text, PlayerDataEnum? Rules = null);

/// <summary>The house advertisements that ship with the game, served in turn.</summary>
public static class HouseAdCreatives
{
    public static readonly IReadOnlyList<HouseAdCreative> All = new[]
    {
        new HouseAdCreative("stack-rules", HouseAdPicture.Stack, "Stack them high!",
            "Stack rules: one ring, and every new man climbs on a shoulder", "Try the stack rules",
            new Color(0.16f, 0.10f, 0.34f), new Color(1f, 0.80f, 0.18f), PlayerDataEnum.StackVersion),
        new HouseAdCreative("risk-rules", HouseAdPicture.Trail, "Run at your own risk",
            "Risk and reward: a running crowd drops a trail, and gets it back when it stops", "Try risk and reward",
            new Color(0.36f, 0.08f, 0.12f), new Color(1f, 0.55f, 0.20f), PlayerDataEnum.RiskAndRewardVersion),
        new HouseAdCreative("stand-tip", HouseAdPicture.StandTip, "Stand your ground",
            "Tip: a standing crowd holds; the men of a running one fall on its rings", "Back to the game",
            new Color(0.05f, 0.22f, 0.30f), new Color(0.35f, 0.90f, 0.95f)),
        new HouseAdCreative("fields", HouseAdPicture.Field, "Use the field",
            "Crates and walls break a chase: run round them and leave your rivals behind", "Back to the field",
            new Color(0.08f, 0.26f, 0.12f), new Color(0.65f, 0.95f, 0.40f)),
        new HouseAdCreative("rings", HouseAdPicture.Rings, "Lead the biggest crowd",
            "Touch the free men and they run to your rings", "Play Ringleader",
            new Color(0.07f, 0.12f, 0.32f), new Color(0.40f, 0.70f, 1f), PlayerDataEnum.DefaultVersion),
    };

    /// <summary>The short lines the banner strip turns through.</summary>
    public static readonly IReadOnlyList<HouseAdBannerLine> BannerLines = new[]
    {
        new HouseAdBannerLine("Ringleader: try the stack rules, one ring and columns of men", PlayerDataEnum.StackVersion),
        new HouseAdBannerLine("Tip: stand still when a crowd runs into yours"),
        new HouseAdBannerLine("Ringleader: risk and reward, run and leave a trail", PlayerDataEnum.RiskAndRewardVersion),
        new HouseAdBannerLine("Tip: a rival leader falls when one of your men touches him"),
    };

    /// <summary>Whether an advertisement for <paramref name="presents"/> would only show the player what is being played.</summary>
    public static bool Fits(PlayerDataEnum? presents, PlayerDataEnum playing) => presents != playing;

    /// <summary>
    /// The creative to serve next from <paramref name="next"/> on (which moves past it), passing
    /// over those that present the rules being played.
    /// </summary>
    public static HouseAdCreative Next(ref int next, PlayerDataEnum playing)
    {
        for (int k = 0; k < All.Count; k++)
        {
            var creative = All[next++ % All.Count];
            if (Fits(creative.Rules, playing)) return creative;
        }
        return All[next++ % All.Count];
    }

    /// <summary>The banner's line for the <paramref name="turn"/>th turn, among those that present something other than the rules being played.</summary>
    public static HouseAdBannerLine BannerLine(int turn, PlayerDataEnum playing)
    {
        int fitting = 0;
        for (int i = 0; i < BannerLines.Count; i++)
            if (Fits(BannerLines[i].Rules, playing)) fitting++;
        if (fitting == 0) return BannerLines[turn % BannerLines.Count];
        int pick = turn % fitting;
        for (int i = 0; i < BannerLines.Count; i++)
        {
            if (!Fits(BannerLines[i].Rules, playing)) continue;
            if (pick-- == 0) return BannerLines[i];
        }
        return BannerLines[0];
    }
}
