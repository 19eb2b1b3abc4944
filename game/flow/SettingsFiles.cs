/*
 * Turns two JSON files into the settings objects the game starts with. Load is the way in: it
 * reads and checks the DataInstaller settings, then reads the PlayerData settings and checks their
 * rule variant. Read picks the text from the folder or from the copy embedded in the assembly and
 * deserializes it with one shared set of options, which hands materials to MaterialConverter.
 * Broken JSON, a failed check or an unreadable file comes out as a SettingsException, so a caller
 * has one type to catch for a bad settings file.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Gameplay;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A settings file that cannot be used: it names the file and the field.</summary>
public sealed class SettingsException : Exception
{
    /// <summary>
    /// The field is a dotted path into the JSON, such as gameSettings.StartCountMan, or "(file)"
    /// when the problem concerns the whole file.
    /// </summary>
    public SettingsException(string file, string field, string problem)
        : base($"settings error: {file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>
/// Load builds this after both checks have passed; by then DataInstaller may hold a lower
/// CountEnemy than its file does.
/// </summary>
public sealed record LoadedSettings(DataInstaller DataInstaller, PlayerData PlayerData);

/// <summary>
/// Where the designers' settings files are read from. Reading a file is this game's form of
/// editing the asset, so the asset's checks run here. A missing file falls back to the copy
/// shipped inside the game; a file that cannot work stops start-up with one clear line.
/// </summary>
public sealed class GameSettingsFiles
{
    public const string DataInstallerFile = "DataInstaller.json";
    public const string PlayerDataFile = "PlayerData.json";

    /// <summary>
    /// The folder is not checked here. If it does not exist, both files count as missing and the
    /// shipped copies are used.
    /// </summary>
    public GameSettingsFiles(string directory) => Directory = directory;

    public string Directory { get; }

    /// <summary>The files next to the game's executable, in assets/.</summary>
    public static GameSettingsFiles Shipped() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>
    /// An unknown key is an error, so a misspelt field name stops the load instead of silently
    /// leaving a default in place. Enums may be written as names or numbers, and a number is not
    /// checked against the enum's members here.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new MaterialConverter() },
    };

    public LoadedSettings Load(ILogSink log)
    {
        // The first file is checked before the second is read, so when both are broken only the
        // DataInstaller problem is reported.
        var data = Read<DataInstaller>(DataInstallerFile);
        CheckDataInstaller(data, log);
        var player = Read<PlayerData>(PlayerDataFile);
        // The enum converter lets any integer through: a gameVersion of 7 deserializes without
        // complaint and is stopped only here.
        if (!Enum.IsDefined(player.gameVersion))
            throw new SettingsException(Display(PlayerDataFile), "gameVersion", $"{(int)player.gameVersion} is not a rule variant (0, 1 or 2)");
        return new LoadedSettings(data, player);
    }

    private string Display(string file) => Path.Combine(Directory, file);

    private T Read<T>(string file) where T : class
    {
        var path = Path.Combine(Directory, file);
        string text;
        string shown = path;
        if (System.IO.File.Exists(path))
        {
            try
            {
                text = System.IO.File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that vanishes between the existence test and the read also ends here,
                // since that is an IOException; it does not fall back to the shipped copy.
                throw new SettingsException(path, "(file)", "cannot be read: " + e.Message);
            }
        }
        else
        {
            text = ReadShippedDefault(file);
            // Errors must name the text that was really parsed, not a path where no file exists.
            shown = "shipped " + file;
        }
        try
        {
            // Only the JSON literal null gives a null result. Empty text raises a JsonException
            // instead and is handled below.
            return JsonSerializer.Deserialize<T>(text, Options)
                   ?? throw new SettingsException(shown, "(file)", "is empty (null)");
        }
        catch (JsonException e)
        {
            // The serializer's path starts at the root: "$.enemy.Names" becomes "enemy.Names", and
            // a bare "$" means the document as a whole.
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.TrimStart('$', '.');
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new SettingsException(shown, field, FirstSentence(e.Message) + where);
        }
    }

    private static string FirstSentence(string message)
    {
        // The serializer can append the path and position to its message. Both are reported
        // separately, so the text is cut there; a message without that part is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    internal static string ReadShippedDefault(string file)
    {
        var asm = typeof(GameSettingsFiles).Assembly;
        // The resource name must match the embedded name exactly, so renaming the assets folder or
        // the file shows up only at run time, when the fallback is needed.
        using var s = asm.GetManifestResourceStream("Ringleader.Game.assets." + file)
                      ?? throw new InvalidOperationException($"the game was built without its default {file}");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Checks run from the outside in and the first failure throws, so later lines can rely on what
    /// earlier ones found. Only the last step changes the data.
    /// </summary>
    private void CheckDataInstaller(DataInstaller d, ILogSink log)
    {
        string file = System.IO.File.Exists(Path.Combine(Directory, DataInstallerFile)) ? Display(DataInstallerFile) : "shipped " + DataInstallerFile;
        // The deserializer accepts an absent key or an explicit null, so required parts have to be
        // tested by hand.
        if (d.gameSettings == null) throw new SettingsException(file, "gameSettings", "is missing");
        if (d.enemy == null) throw new SettingsException(file, "enemy", "is missing");
        var rings = d.gameSettings.manSettings ?? throw new SettingsException(file, "gameSettings.manSettings", "is missing");
        var first = rings.FirstCircle ?? throw new SettingsException(file, "gameSettings.manSettings.FirstCircle", "is missing");
        if (first.CountInCircle <= 0)
            throw new SettingsException(file, "gameSettings.manSettings.FirstCircle.CountInCircle", $"a ring must hold at least one man (got {first.CountInCircle})");
        if (rings.countInCircleOffset < 0)
            throw new SettingsException(file, "gameSettings.manSettings.countInCircleOffset", $"outer rings would end up holding no man (got {rings.countInCircleOffset}; use 0 or more)");
        if (d.gameSettings.StartCountMan < 0)
            throw new SettingsException(file, "gameSettings.StartCountMan", $"cannot be negative (got {d.gameSettings.StartCountMan})");
        if (d.gameSettings.CountStayMan < 0)
            throw new SettingsException(file, "gameSettings.CountStayMan", $"cannot be negative (got {d.gameSettings.CountStayMan})");

        var kits = d.enemy.Materials ?? throw new SettingsException(file, "enemy.Materials", "is missing");
        if (kits.Count == 0) throw new SettingsException(file, "enemy.Materials", "needs at least one colour kit");
        // The index goes into the field name, so a fault in the third kit is reported as
        // enemy.Materials[2].
        for (int i = 0; i < kits.Count; i++)
        {
            if (kits[i] == null) throw new SettingsException(file, $"enemy.Materials[{i}]", "is missing");
            if (kits[i].bodyMaterial == null) throw new SettingsException(file, $"enemy.Materials[{i}].bodyMaterial", "is missing");
            if (kits[i].materialStuff == null) throw new SettingsException(file, $"enemy.Materials[{i}].materialStuff", "is missing");
        }
        var names = d.enemy.Names ?? throw new SettingsException(file, "enemy.Names", "is missing");
        int bots = kits.Count - 1; // one colour goes to the player
        // With 5 kits there are 4 bots, so 4 names pass and 3 do not. The list has at least one
        // kit by now, so bots cannot be negative.
        if (names.Length < bots)
            throw new SettingsException(file, "enemy.Names", $"{names.Length} names for {bots} bot crowds; each bot needs a name of its own");

        var ads = d.houseAds ?? throw new SettingsException(file, "houseAds", "is missing");
        // The range is tested in negated form because comparisons with NaN are false; NaN
        // therefore fails too.
        if (!(ads.loadFailChance >= 0f && ads.loadFailChance <= 1f))
            throw new SettingsException(file, "houseAds.loadFailChance", $"is a chance from 0 to 1 (got {ads.loadFailChance})");
        if (!(ads.loadSeconds >= 0f) || !(ads.interstitialSeconds >= 0f) || !(ads.rewardedSeconds >= 0f)
            || !float.IsFinite(ads.loadSeconds) || !float.IsFinite(ads.interstitialSeconds) || !float.IsFinite(ads.rewardedSeconds))
            throw new SettingsException(file, "houseAds", "loadSeconds, interstitialSeconds and rewardedSeconds are seconds, 0 or more");

        // The asset's own rule: no more bot crowds than there are colours for.
        if (d.gameSettings.CountEnemy > kits.Count)
        {
            // Too high a count is lowered and logged rather than refused: 9 with 5 kits becomes 5.
            // This alters the loaded object, not the file.
            d.gameSettings.CountEnemy = kits.Count;
            log.Write("Нельзя создать больше " + kits.Count + " врагов");
        }
    }

    /// <summary>A material is written as {"name": "...", "color": "#RRGGBB"}.</summary>
    private sealed class MaterialConverter : JsonConverter<Material>
    {
        private sealed class Dto
        {
            public string? name { get; set; }
            public string? color { get; set; }
        }

        public override Material? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Reading into a plain Dto first lets both values be checked before a Material is
            // built. These options are separate from the outer ones, so the ban on unknown keys
            // has to be set again.
            var dto = JsonSerializer.Deserialize<Dto>(ref reader, new JsonSerializerOptions { IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow });
            if (dto == null) return null;
            // A JsonException thrown here is caught by the outer Read, which turns it into a
            // SettingsException naming the file.
            if (string.IsNullOrWhiteSpace(dto.name)) throw new JsonException("a material needs a name");
            if (!Color.TryParseHex(dto.color, out var c)) throw new JsonException($"material '{dto.name}' has colour '{dto.color}'; write it as #RRGGBB");
            return new Material(dto.name, c);
        }

        /// <summary>
        /// Writes the same two keys that Read accepts; any other key would be refused on reading
        /// back.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Material value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("name", value.name);
            writer.WriteString("color", value.color.ToHex());
            writer.WriteEndObject();
        }
    }
}
