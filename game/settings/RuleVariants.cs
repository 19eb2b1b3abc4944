using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The three rule sets by the names a player and the command line use, and the player's last
/// choice, kept in the store for the next start. The designers' PlayerData names the default;
/// a remembered choice replaces it, and a choice for one run replaces both.
/// </summary>
public static class RuleVariants
{
    /// <summary>The store key of the remembered choice.</summary>
    public const string StoreKey = "variant";

    public static readonly PlayerDataEnum[] All = { PlayerDataEnum.DefaultVersion, PlayerDataEnum.StackVersion, PlayerDataEnum.RiskAndRewardVersion };

    public static string Name(PlayerDataEnum variant) => variant switch
    {
        PlayerDataEnum.StackVersion => "stack",
        PlayerDataEnum.RiskAndRewardVersion => "risk",
        _ => "default",
    };

    public static bool TryParse(string? name, out PlayerDataEnum variant)
    {
        foreach (var v in All)
        {
            if (string.Equals(Name(v), name, StringComparison.Ordinal))
            {
                variant = v;
                return true;
            }
        }
        variant = PlayerDataEnum.DefaultVersion;
        return false;
    }

    /// <summary>The title a player sees for a rule set.</summary>
    public static string Title(PlayerDataEnum variant) => variant switch
    {
        PlayerDataEnum.StackVersion => "Stack",
        PlayerDataEnum.RiskAndRewardVersion => "Risk",
        _ => "Classic",
    };

    /// <summary>One short line on what a rule set changes.</summary>
    public static string Line(PlayerDataEnum variant) => variant switch
    {
        PlayerDataEnum.StackVersion => "One ring; new men climb on shoulders",
        PlayerDataEnum.RiskAndRewardVersion => "Running drops men; stop to call them",
        _ => "Rings of men grow around you",
    };

    /// <summary>The choice remembered in the store; none when there is none or it cannot be read.</summary>
    public static PlayerDataEnum? Remembered()
    {
        var text = Runtime.Store.GetString(StoreKey);
        if (text == null) return null;
        if (TryParse(text, out var v)) return v;
        Log.Write("Remembered rule set is unknown, using the default: " + text);
        return null;
    }

    public static void Remember(PlayerDataEnum variant) => Runtime.Store.SetString(StoreKey, Name(variant));

    /// <summary>The rule set now in force.</summary>
    public static PlayerDataEnum Current => PlayerData.Instance?.gameVersion ?? PlayerDataEnum.DefaultVersion;

    /// <summary>
    /// The player picks a rule set before play: it is remembered and, when it differs from the
    /// one in force, the level is built again under it, on the same map.
    /// </summary>
    public static void Choose(PlayerDataEnum variant)
    {
        var data = PlayerData.Instance;
        if (data == null) return;
        Remember(variant);
        if (data.gameVersion == variant) return;
        data.gameVersion = variant;
        Log.Write("Rule set = " + Name(variant));
        MapSpawner.RepeatLastMap();
        _rebuilding = true;
        var scenes = Runtime.Scenes;
        scenes.LoadScene(scenes.ActiveSceneIndex >= 0 ? scenes.ActiveSceneIndex : GameContent.LevelSceneIndex);
    }

    private static bool _rebuilding;

    static RuleVariants() => GameStatics.OnProgramStart(() => _rebuilding = false);

    /// <summary>True once after the level was rebuilt for a new rule set (it shows no advertisement as a new level would).</summary>
    public static bool TakeRebuild()
    {
        bool was = _rebuilding;
        _rebuilding = false;
        return was;
    }
}
