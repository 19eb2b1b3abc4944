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

/// <summary>One house advertisement: its picture, its words and its colours.</summary>
public sealed record HouseAdCreative(string Id, HouseAdPicture Picture, string Title, string Tagline, string Call, Color Background, Color Accent);

/// <summary>The house advertisements that ship with the game, served in turn.</summary>
public static class HouseAdCreatives
{
    public static readonly IReadOnlyList<HouseAdCreative> All = new[]
    {
        new HouseAdCreative("stack-rules", HouseAdPicture.Stack, "Stack them high!",
            "Stack rules: one ring, and every new man climbs on a shoulder", "Try the stack rules",
            new Color(0.16f, 0.10f, 0.34f), new Color(1f, 0.80f, 0.18f)),
        new HouseAdCreative("risk-rules", HouseAdPicture.Trail, "Run at your own risk",
            "Risk and reward: a running crowd drops a trail, and gets it back when it stops", "Try risk and reward",
            new Color(0.36f, 0.08f, 0.12f), new Color(1f, 0.55f, 0.20f)),
        new HouseAdCreative("stand-tip", HouseAdPicture.StandTip, "Stand your ground",
            "Tip: a standing crowd holds; the men of a running one fall on its rings", "Back to the game",
            new Color(0.05f, 0.22f, 0.30f), new Color(0.35f, 0.90f, 0.95f)),
        new HouseAdCreative("fields", HouseAdPicture.Field, "Use the field",
            "Crates and walls break a chase: run round them and leave your rivals behind", "Back to the field",
            new Color(0.08f, 0.26f, 0.12f), new Color(0.65f, 0.95f, 0.40f)),
        new HouseAdCreative("rings", HouseAdPicture.Rings, "Lead the biggest crowd",
            "Touch the free men and they run to your rings", "Play Ringleader",
            new Color(0.07f, 0.12f, 0.32f), new Color(0.40f, 0.70f, 1f)),
    };

    /// <summary>The short lines the banner strip turns through.</summary>
    public static readonly IReadOnlyList<string> BannerLines = new[]
    {
        "Ringleader: try the stack rules, one ring and columns of men",
        "Tip: stand still when a crowd runs into yours",
        "Ringleader: risk and reward, run and leave a trail",
        "Tip: a rival leader falls when one of your men touches him",
    };
}
