using System.Runtime.CompilerServices;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The four kit lists by sport, one kit per roster colour in roster order: a football shirt, a
/// hockey jersey, boxing shorts and an American football jersey, each a shade of its crowd's
/// colour. Every man shares the same lists, so "the same kit" is the same material object.
/// </summary>
public sealed class SportKits
{
    private static readonly ConditionalWeakTable<DataInstaller, SportKits> Cache = new();
    private static readonly SportKits None = new(new List<ManMaterial>());

    private SportKits(List<ManMaterial> roster)
    {
        Football = Shades(roster, "football shirt", 0.35f, lighten: true);
        Hockey = Shades(roster, "hockey jersey", 0.30f, lighten: false);
        Box = Shades(roster, "boxing shorts", 0.55f, lighten: false);
        AmericanFootball = Shades(roster, "football jersey", 0.15f, lighten: true);
    }

    public List<Material> Football { get; }
    public List<Material> Hockey { get; }
    public List<Material> Box { get; }
    public List<Material> AmericanFootball { get; }

    /// <summary>The kits of a roster; empty lists when no settings are loaded.</summary>
    public static SportKits For(DataInstaller? settings) =>
        settings == null ? None : Cache.GetValue(settings, d => new SportKits(d.enemy.Materials));

    private static List<Material> Shades(List<ManMaterial> roster, string what, float amount, bool lighten)
    {
        var towards = lighten ? Color.White : Color.Black;
        return roster.Select(kit => new Material(kit.bodyMaterial.name + " " + what, Color.Lerp(kit.bodyMaterial.color, towards, amount))).ToList();
    }
}
