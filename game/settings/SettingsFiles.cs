/*
 * Turns the two designer JSON files into a checked DataInstaller and PlayerData, or stops with a
 * SettingsException naming file and field. Load drives it: Read takes the text from the directory
 * or from the copy embedded in the assembly, deserialises it, then hands the raw text to
 * CheckRequired. CheckDataInstaller afterwards tests the resulting object against Ranges and the
 * rules that span several fields. The order matters, because each stage relies on what the earlier
 * one has ruled out. Options is shared by reading and by Digest, so changing it can change both
 * what is accepted and the digests.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A settings file that cannot be used: it names the file and the field.</summary>
public sealed class SettingsException : Exception
{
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

public sealed record LoadedSettings(DataInstaller DataInstaller, PlayerData PlayerData);

/// <summary>
/// Where the designers' settings files are read from. Reading a file is this game's form of
/// editing the asset, so the asset's checks run here. A missing file falls back to the copy
/// shipped inside the game; a file that cannot work stops start-up with one clear line.
/// </summary>
public sealed class GameSettingsFiles
{
    /// <summary>
    /// Each name serves twice: as the file name in the directory and as the tail of the embedded
    /// resource name in ReadShippedDefault, so renaming one means renaming the embedded copy too.
    /// </summary>
    public const string DataInstallerFile = "DataInstaller.json";
    public const string PlayerDataFile = "PlayerData.json";

    /// <summary>Settings read from <paramref name="directory"/>, which must be there: a missing file in it falls back to the shipped one.</summary>
    public GameSettingsFiles(string directory) : this(directory, mustExist: true) { }

    /// <summary>
    /// With mustExist false, a directory that is absent is no error: no file is found in it, so
    /// each Read falls back to the embedded copy.
    /// </summary>
    private GameSettingsFiles(string directory, bool mustExist)
    {
        Directory = directory;
        _mustExist = mustExist;
    }

    private readonly bool _mustExist;

    public string Directory { get; }

    /// <summary>The files next to the game's executable, in assets/; without them, the copies inside the game.</summary>
    public static GameSettingsFiles Shipped() => new(Path.Combine(AppContext.BaseDirectory, "assets"), mustExist: false);

    /// <summary>
    /// IncludeFields is needed because the settings classes keep their values in public fields.
    /// Disallow turns a misspelt key into an error instead of a silently kept default. Enums may be
    /// written by name or by number, and a number is not checked against the defined members here,
    /// so Load does that.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new MaterialConverter() },
    };

    /// <summary>
    /// DataInstaller.json is read and checked in full before PlayerData.json is opened, so when
    /// both are bad only the first one's problem is reported.
    /// </summary>
    public LoadedSettings Load(ILogSink log)
    {
        // Without this test a mistyped directory would look like one with both files missing, and
        // the game would quietly run on the embedded settings.
        if (_mustExist && !System.IO.Directory.Exists(Directory))
            throw new SettingsException(Directory, "--settings-dir",
                System.IO.File.Exists(Directory) ? "is a file, not a directory" : "no such directory");
        // The raw text has to be checked because the object cannot show an omission: a left-out
        // StartCountMan is simply 0 and a left-out multiplaySpeedRotation is 1, both within their
        // ranges.
        var data = Read<DataInstaller>(DataInstallerFile, (shown, text) => CheckRequired(shown, text, Required));
        CheckDataInstaller(data, log);
        var player = Read<PlayerData>(PlayerDataFile, (shown, text) => CheckRequired(shown, text, RequiredPlayerData));
        // The enum converter accepts any integer that fits, so a gameVersion of 7 deserialises
        // without complaint and is refused only here.
        if (!Enum.IsDefined(player.gameVersion))
            throw new SettingsException(Display(PlayerDataFile), "gameVersion", $"{(int)player.gameVersion} is not a rule variant (0, 1 or 2)");
        return new LoadedSettings(data, player);
    }

    /// <summary>
    /// A SHA-256 of the designers' numbers as the game holds them: the same values give the same
    /// digest, however the file is laid out or commented.
    /// </summary>
    public static byte[] Digest(DataInstaller data) =>
        System.Security.Cryptography.SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(data, Options));

    private string Display(string file) => Path.Combine(Directory, file);

    /// <summary>
    /// Gives a non-null object or throws. The label used in errors is the full path for a file on
    /// disk and "shipped" plus the name for the embedded copy, and checkText receives that label
    /// with the text.
    /// </summary>
    private T Read<T>(string file, Action<string, string>? checkText = null) where T : class
    {
        var path = Path.Combine(Directory, file);
        string text;
        string shown = path;
        // File.Exists is false for a directory, so without this test a folder bearing the file's
        // name would count as a missing file and bring in the embedded copy.
        if (System.IO.Directory.Exists(path))
            throw new SettingsException(path, "(file)", "is a directory, not a settings file");
        if (System.IO.File.Exists(path))
        {
            // A file that exists but cannot be read is an error, not a reason to fall back;
            // otherwise the designers' edits would be dropped without notice.
            try
            {
                text = System.IO.File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException(path, "(file)", "cannot be read: " + e.Message);
            }
        }
        else
        {
            text = ReadShippedDefault(file);
            shown = "shipped " + file;
        }
        T value;
        try
        {
            // A file holding just the JSON word null deserialises to null. The exception thrown
            // for it is not a JsonException, so it passes the catch below unchanged.
            value = JsonSerializer.Deserialize<T>(text, Options)
                    ?? throw new SettingsException(shown, "(file)", "is empty (null)");
        }
        catch (JsonException e)
        {
            // The serializer's path starts at the root sign: "$.gameSettings.timerSek" becomes
            // "gameSettings.timerSek", while an empty path or a bare "$" has no field to name and
            // becomes "(file)".
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.TrimStart('$', '.');
            // LineNumber counts from zero, so one is added to match what an editor shows.
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new SettingsException(shown, field, FirstSentence(e.Message) + where);
        }
        // Runs only once deserialising has succeeded, so syntax and type errors are reported
        // first, with their line.
        checkText?.Invoke(shown, text);
        return value;
    }

    private static string FirstSentence(string message)
    {
        // The serializer's own messages end in " Path: $.x | LineNumber: ...", which Read already
        // reports in its own form, so the text is cut there. A message without that marker, such
        // as those MaterialConverter throws, is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    internal static string ReadShippedDefault(string file)
    {
        var asm = typeof(GameSettingsFiles).Assembly;
        // A resource that is not there comes back as null. That is a fault of the build and not of
        // a settings file, hence a different exception type from the rest.
        using var s = asm.GetManifestResourceStream("Ringleader.Game.assets." + file)
                      ?? throw new InvalidOperationException($"the game was built without its default {file}");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Sections are tested for null before anything reads through them, since the delegates in
    /// Ranges dereference them freely. The first broken rule throws, so one problem is reported at
    /// a time.
    /// </summary>
    private void CheckDataInstaller(DataInstaller d, ILogSink log)
    {
        // Works out again the label Read used, because Read returns only the object.
        string file = System.IO.File.Exists(Path.Combine(Directory, DataInstallerFile)) ? Display(DataInstallerFile) : "shipped " + DataInstallerFile;
        if (d.gameSettings == null) throw new SettingsException(file, "gameSettings", "is missing");
        if (d.enemy == null) throw new SettingsException(file, "enemy", "is missing");
        var rings = d.gameSettings.manSettings ?? throw new SettingsException(file, "gameSettings.manSettings", "is missing");
        var first = rings.FirstCircle ?? throw new SettingsException(file, "gameSettings.manSettings.FirstCircle", "is missing");
        // Unlike the other sections, houseAds is not in Required. Left out, it keeps its initial
        // object; written as an explicit null, it gets as far as this line.
        if (d.houseAds == null) throw new SettingsException(file, "houseAds", "is missing");
        foreach (var r in Ranges)
        {
            double v = r.Value(d);
            // Both bounds are inclusive. The finite test is needed for NaN, which makes both
            // comparisons false and would otherwise pass.
            if (!double.IsFinite(v) || v < r.Min || v > r.Max)
                throw new SettingsException(file, r.Field, $"{r.Meaning} must be from {Number(r.Min)} to {Number(r.Max)} (got {Number(v)})");
        }
        // Ranges looks at one number at a time and would accept an inner radius of 5 with an outer
        // one of 2. Equal radii are allowed.
        if (first.maxRadius < first.minRadius)
            throw new SettingsException(file, "gameSettings.manSettings.FirstCircle.maxRadius",
                $"the first ring's outer radius must be at least its inner radius, minRadius {Number(first.minRadius)} (got {Number(first.maxRadius)})");

        var kits = d.enemy.Materials ?? throw new SettingsException(file, "enemy.Materials", "is missing");
        // GetRandomMaterial picks an index below the count, so an empty roster would leave it
        // nothing to return.
        if (kits.Count == 0) throw new SettingsException(file, "enemy.Materials", "needs at least one colour kit");
        for (int i = 0; i < kits.Count; i++)
        {
            if (kits[i] == null) throw new SettingsException(file, $"enemy.Materials[{i}]", "is missing");
            if (kits[i].bodyMaterial == null) throw new SettingsException(file, $"enemy.Materials[{i}].bodyMaterial", "is missing");
            if (kits[i].materialStuff == null) throw new SettingsException(file, $"enemy.Materials[{i}].materialStuff", "is missing");
        }
        var names = d.enemy.Names ?? throw new SettingsException(file, "enemy.Names", "is missing");
        int bots = kits.Count - 1; // one colour goes to the player
        // The need follows from the number of colours, not from CountEnemy: 8 kits require 7 names
        // even if fewer bots are wanted, and a single kit requires none.
        if (names.Length < bots)
            throw new SettingsException(file, "enemy.Names", $"{names.Length} names for {bots} bot crowds; each bot needs a name of its own");


        // The asset's own rule: no more bot crowds than there are colours for.
        if (d.gameSettings.CountEnemy > kits.Count)
        {
            // Too many bots is corrected in the loaded object and logged, not refused: 12 wanted
            // with 8 kits becomes 8. MenInLevel, and a Digest taken later, then work from 8.
            d.gameSettings.CountEnemy = kits.Count;
            log.Write("Нельзя создать больше " + kits.Count + " врагов");
        }
    }

    /// <summary>The numbers of DataInstaller.json and the values they may take, in the file's own words.</summary>
    private static readonly (string Field, double Min, double Max, string Meaning, Func<DataInstaller, double> Value)[] Ranges =
    {
        ("gameSettings.manSettings.FirstCircle.minRadius", 0, 20, "the first ring's inner radius, in metres from the leader,", d => d.gameSettings.manSettings.FirstCircle.minRadius),
        ("gameSettings.manSettings.FirstCircle.maxRadius", 0.1, 20, "the first ring's outer radius, in metres from the leader,", d => d.gameSettings.manSettings.FirstCircle.maxRadius),
        ("gameSettings.manSettings.FirstCircle.CountInCircle", 1, 1000, "the men the first ring seats", d => d.gameSettings.manSettings.FirstCircle.CountInCircle),
        ("gameSettings.manSettings.minRadiusOffset", 0, 10, "the gap between one ring and the next, in metres,", d => d.gameSettings.manSettings.minRadiusOffset),
        ("gameSettings.manSettings.maxRadiusOffset", 0, 10, "the width of each further ring, in metres,", d => d.gameSettings.manSettings.maxRadiusOffset),
        ("gameSettings.manSettings.countInCircleOffset", 0, 1000, "the men each further ring seats beyond the ring inside it", d => d.gameSettings.manSettings.countInCircleOffset),
        ("gameSettings.multiplaySpeedRotation", 0, 10, "the factor on how fast the rings turn", d => d.gameSettings.multiplaySpeedRotation),
        ("gameSettings.StartCountMan", 0, 2000, "the men each crowd starts with", d => d.gameSettings.StartCountMan),
        ("gameSettings.CountEnemy", 0, 100, "the bot crowds wanted", d => d.gameSettings.CountEnemy),
        ("gameSettings.CountStayMan", 0, 20000, "the neutral men placed on the map", d => d.gameSettings.CountStayMan),
        ("gameSettings.timerSek", 0, 3600, "the length of a level in seconds (0: no time limit)", d => d.gameSettings.timerSek),
        // The house advertisements; the section may be left out (the values below are its defaults' ranges).
        ("houseAds.loadFailChance", 0, 1, "the chance that an advertisement's load fails", d => d.houseAds.loadFailChance),
        ("houseAds.loadSeconds", 0, 60, "the seconds an advertisement takes to load", d => d.houseAds.loadSeconds),
        ("houseAds.interstitialSeconds", 0, 120, "the seconds an interstitial plays", d => d.houseAds.interstitialSeconds),
        ("houseAds.rewardedSeconds", 0, 120, "the seconds a rewarded advertisement plays", d => d.houseAds.rewardedSeconds),
    };

    /// <summary>What DataInstaller.json must hold: each section and each number the game reads.</summary>
    private static readonly string[] Required =
    {
        "gameSettings", "gameSettings.manSettings", "gameSettings.manSettings.FirstCircle",
        "gameSettings.manSettings.FirstCircle.minRadius", "gameSettings.manSettings.FirstCircle.maxRadius", "gameSettings.manSettings.FirstCircle.CountInCircle",
        "gameSettings.manSettings.minRadiusOffset", "gameSettings.manSettings.maxRadiusOffset", "gameSettings.manSettings.countInCircleOffset",
        "gameSettings.multiplaySpeedRotation", "gameSettings.StartCountMan", "gameSettings.CountEnemy", "gameSettings.CountStayMan", "gameSettings.timerSek",
        "enemy", "enemy.Materials", "enemy.Names",
    };

    /// <summary>Every required section and field is there (a missing one is named as itself, not by what is missing inside it).</summary>
    private static readonly string[] RequiredPlayerData = { "gameVersion" };

    /// <summary>
    /// Walks each dotted path through a second, untyped parse and throws at the first gap. Parents
    /// stand before their children in the array, so a missing manSettings is named as itself and
    /// not as its FirstCircle.
    /// </summary>
    private static void CheckRequired(string shown, string text, string[] required)
    {
        System.Text.Json.Nodes.JsonNode? root;
        try
        {
            // The comment and comma leniency must match Options. If this parse were stricter, a
            // commented file would land in the catch below and skip the check altogether.
            root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return; // the reader's own error names the place
        }
        if (root is not System.Text.Json.Nodes.JsonObject) return;
        foreach (var field in required)
        {
            System.Text.Json.Nodes.JsonNode? node = root;
            foreach (var part in field.Split('.'))
            {
                if (node is not System.Text.Json.Nodes.JsonObject o) return; // a wrong type: the reader says so
                // A property written as null also comes back as a null node, so it counts as
                // missing just like an absent one.
                node = o.TryGetPropertyValue(part, out var child) ? child : null;
                if (node == null) throw new SettingsException(shown, field, "is missing");
            }
        }
    }

    /// <summary>
    /// Rounds to three decimals with a point in any locale, so a float 0.1 widened to double prints
    /// as 0.1 and not with its trailing digits.
    /// </summary>
    private static string Number(double v) =>
        double.IsFinite(v) ? v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "a number too large to hold";

    /// <summary>A material is written as {"name": "...", "color": "#RRGGBB"}.</summary>
    private sealed class MaterialConverter : JsonConverter<Material>
    {
        private sealed class Dto
        {
            public string? name { get; set; }
            public string? color { get; set; }
        }

        /// <summary>
        /// The nested call does not inherit the outer options, so the ban on unknown keys is set
        /// again here; without it a stray key inside a material would be ignored.
        /// </summary>
        private static readonly JsonSerializerOptions DtoOptions = new() { IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

        public override Material? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var dto = JsonSerializer.Deserialize<Dto>(ref reader, DtoOptions);
            if (dto == null) return null;
            // Thrown as JsonException, here and for the colour, so that Read's catch turns it into
            // a SettingsException with the field and line.
            if (string.IsNullOrWhiteSpace(dto.name)) throw new JsonException("a material needs a name");
            if (!Color.TryParseHex(dto.color, out var c)) throw new JsonException($"material '{dto.name}' has colour '{dto.color}'; write it as #RRGGBB");
            return new Material(dto.name, c);
        }

        /// <summary>
        /// Used when Digest serialises the settings: only the name and the hex colour enter the
        /// hash, in this fixed order, so changing the format changes every digest that covers a
        /// material.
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
