using System.Diagnostics.CodeAnalysis;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The rule variant, stored as a 32-bit integer.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "a given name")]
public enum PlayerDataEnum
{
    DefaultVersion = 0,
    RiskAndRewardVersion = 1,
    StackVersion = 2,
}

/// <summary>
/// A settings asset found on first use: the first loaded asset of the type, cached for the rest
/// of the program. Asked before anything has loaded it, it yields none (and asks again next time).
/// </summary>
public abstract class SingletonDataInstaller<T> where T : class
{
    private static T? _instance;

    [SuppressMessage("Design", "CA1000", Justification = "a given name")]
    public static T? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Assets.FindObjectOfType<T>();
            return _instance;
        }
    }

    internal static void ResetCache() => _instance = null;
}

/// <summary>The settings asset that picks the rule variant.</summary>
public sealed class PlayerData : SingletonDataInstaller<PlayerData>
{
    public PlayerDataEnum gameVersion;
}
