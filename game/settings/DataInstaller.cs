using System.Text.Json.Serialization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The designers' gameplay settings: the numbers of a level, the ring rule and the bot roster.</summary>
public sealed class DataInstaller
{
    public GameSettings gameSettings = new();
    public Enemy enemy = new();

    /// <summary>The house advertisements: load time, length and how often a load fails.</summary>
    public HouseAdSettings houseAds = new();

    /// <summary>A roster colour chosen uniformly at random.</summary>
    public ManMaterial GetRandomMaterial() => enemy.Materials[Runtime.Random.Range(0, enemy.Materials.Count)];
}

/// <summary>The numbers of a level.</summary>
public sealed class GameSettings
{
    /// <summary>How every crowd's rings grow.</summary>
    public CountInCircle manSettings = new();

    /// <summary>Factor on the turning speed of a crowd's rings.</summary>
    public float multiplaySpeedRotation = 1;

    /// <summary>Men each crowd starts with.</summary>
    public int StartCountMan;

    /// <summary>Kept for the asset's sake; play does not read it.</summary>
    public int CountMan;

    /// <summary>Bot crowds wanted; never more than the roster has colours for.</summary>
    public int CountEnemy;

    /// <summary>Neutral men placed when a level loads.</summary>
    public int CountStayMan;

    /// <summary>Kept for the asset's sake; leaders take their speed from their crowd.</summary>
    public float Speed;

    /// <summary>Length of a level in seconds; 0 or less never ends by time.</summary>
    public int timerSek;

    /// <summary>
    /// The men a level starts with, every crowd's and the neutral ones: what a table that may
    /// come to hold them all is sized for when the level loads.
    /// </summary>
    public int MenInLevel => Math.Max(0, CountStayMan) + (Math.Max(0, CountEnemy) + 1) * Math.Max(0, StartCountMan);
}

/// <summary>The ring-growth rule: the first ring and how each further ring follows from the one inside it.</summary>
public sealed class CountInCircle
{
    public Circle FirstCircle = new();

    /// <summary>Gap between one ring's outer radius and the next ring's inner radius.</summary>
    public float minRadiusOffset;

    /// <summary>Width of each further ring.</summary>
    public float maxRadiusOffset;

    /// <summary>How many more men each further ring holds than the ring inside it.</summary>
    public int countInCircleOffset;
}

/// <summary>One ring's geometry.</summary>
public sealed class Circle
{
    public float minRadius;
    public float maxRadius;
    public int CountInCircle;

    public Circle() { }

    public Circle(float minRadius, float maxRadius, int countInCircle)
    {
        this.minRadius = minRadius;
        this.maxRadius = maxRadius;
        CountInCircle = countInCircle;
    }

    /// <summary>The ring that follows <paramref name="previous"/>.</summary>
    public Circle(Circle previous, CountInCircle settings)
    {
        minRadius = previous.maxRadius + settings.minRadiusOffset;
        maxRadius = minRadius + settings.maxRadiusOffset;
        CountInCircle = previous.CountInCircle + settings.countInCircleOffset;
    }
}

/// <summary>The bot roster: crowd colours and the names bots draw from.</summary>
public sealed class Enemy
{
    public List<ManMaterial> Materials = new();
    public string[] Names = Array.Empty<string>();
}

/// <summary>A crowd colour: the body material and the kit material that goes with it.</summary>
public sealed class ManMaterial
{
    public Material bodyMaterial;
    public Material materialStuff;

    [JsonConstructor]
    public ManMaterial(Material bodyMaterial, Material materialStuff)
    {
        this.bodyMaterial = bodyMaterial;
        this.materialStuff = materialStuff;
    }
}
