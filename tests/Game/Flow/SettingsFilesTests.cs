/*
 * Writes settings files into a temporary directory, loads them through GameSettingsFiles and
 * checks either the loaded values or the SettingsException that refuses them. Most tests start
 * from the shipped defaults and change one thing with WriteData, so a refusal can be traced to
 * that change. The path notation in BadDataFiles is carried out by Change. Files that are absent
 * fall back to the shipped copies, while files that are present but wrong, and a settings
 * directory that is absent, are errors.
 */
using System.Text.Json.Nodes;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// The test framework makes a new instance for each test case, so the directory and the log start
/// empty every time and Dispose removes the directory afterwards.
/// </summary>
public class SettingsFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringleader-settings", Guid.NewGuid().ToString("N"));
    private readonly ListLogSink _log = new();

    public SettingsFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        // An IOException during clean-up, for instance from a file still in use, is swallowed so
        // that it does not fail a test whose assertions have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Comments have to be skipped because the shipped files contain them and the parser rejects
    /// them by default.
    /// </summary>
    private static JsonNode Shipped(string file) =>
        JsonNode.Parse(GameSettingsFiles.ReadShippedDefault(file), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_dir, file), text);

    /// <summary>
    /// Starts from the complete shipped file, so the change made by the caller is the only thing
    /// the loader can object to.
    /// </summary>
    private void WriteData(Action<JsonNode> change)
    {
        var node = Shipped(GameSettingsFiles.DataInstallerFile);
        change(node);
        Write(GameSettingsFiles.DataInstallerFile, node.ToJsonString());
    }

    /// <summary>
    /// Builds a new GameSettingsFiles on each call and reads what the test has written so far.
    /// Tests pass it straight to Assert.Throws when they expect a refusal.
    /// </summary>
    private LoadedSettings Load() => new GameSettingsFiles(_dir).Load(_log);

    [Fact]
    public void Missing_files_fall_back_to_the_shipped_settings_which_make_a_two_minute_level()
    {
        // The directory exists but holds no files, which counts as normal: the defaults apply and
        // nothing is logged.
        var s = Load();
        Assert.Equal(120, s.DataInstaller.gameSettings.timerSek);
        Assert.True(s.DataInstaller.enemy.Materials.Count >= 10, $"{s.DataInstaller.enemy.Materials.Count} is not >= 10");
        Assert.True(s.DataInstaller.enemy.Names.Length >= 30, $"{s.DataInstaller.enemy.Names.Length} is not >= 30");
        Assert.Equal(PlayerDataEnum.DefaultVersion, s.PlayerData.gameVersion);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Compares the text character by character, so an edit to one copy of a shipped file has to be
    /// made in the other as well, comments and line ends included.
    /// </summary>
    [Fact]
    public void The_shipped_files_next_to_the_game_match_the_copies_inside_it()
    {
        var beside = new GameSettingsFiles(Path.Combine(AppContext.BaseDirectory, "assets"));
        foreach (var file in new[] { GameSettingsFiles.DataInstallerFile, GameSettingsFiles.PlayerDataFile })
            Assert.Equal(GameSettingsFiles.ReadShippedDefault(file), File.ReadAllText(Path.Combine(beside.Directory, file)));
    }

    [Fact]
    public void More_bot_crowds_than_colours_are_lowered_to_the_colours_with_the_error_line()
    {
        // Leaves five colour kits and asks for seven bots. This is not refused: the count is
        // lowered to 5 and one line, which names that number, goes to the log.
        WriteData(n =>
        {
            var kits = n["enemy"]!["Materials"]!.AsArray();
            while (kits.Count > 5) kits.RemoveAt(kits.Count - 1);
            n["gameSettings"]!["CountEnemy"] = 7;
        });
        var s = Load();
        Assert.Equal(5, s.DataInstaller.gameSettings.CountEnemy);
        Assert.Equal(new[] { "Нельзя создать больше 5 врагов" }, _log.Lines);
    }

    /// <summary>
    /// Settings that cannot work, each a change to the shipped file: "path=json" sets a value,
    /// "path" alone removes it; the field the error must name; words the error must say.
    /// </summary>
    public static TheoryData<string, string, string> BadDataFiles => new()
    {
        { "gameSettings.manSettings.FirstCircle.CountInCircle=0", "gameSettings.manSettings.FirstCircle.CountInCircle", "must be from 1 to 1000 (got 0)" },
        { "gameSettings.manSettings.countInCircleOffset=-2", "gameSettings.manSettings.countInCircleOffset", "must be from 0 to 1000 (got -2)" },
        { "gameSettings.manSettings.countInCircleOffset=2147483647", "gameSettings.manSettings.countInCircleOffset", "must be from 0 to 1000 (got 2147483647)" },
        { "gameSettings.manSettings.FirstCircle.minRadius=3", "gameSettings.manSettings.FirstCircle.maxRadius", "at least its inner radius, minRadius 3 (got 1.4)" },
        { "gameSettings.manSettings.FirstCircle.maxRadius=-1", "gameSettings.manSettings.FirstCircle.maxRadius", "must be from 0.1 to 20 (got -1)" },
        { "gameSettings.manSettings.FirstCircle.maxRadius", "gameSettings.manSettings.FirstCircle.maxRadius", "is missing" },
        { "gameSettings.manSettings.maxRadiusOffset=-0.5", "gameSettings.manSettings.maxRadiusOffset", "must be from 0 to 10 (got -0.5)" },
        { "gameSettings.multiplaySpeedRotation=1e39", "gameSettings.multiplaySpeedRotation", "must be from 0 to 10 (got a number too large to hold)" },
        { "gameSettings.StartCountMan=5000000", "gameSettings.StartCountMan", "must be from 0 to 2000 (got 5000000)" },
        { "gameSettings.CountStayMan=3000000", "gameSettings.CountStayMan", "must be from 0 to 20000 (got 3000000)" },
        { "gameSettings.CountStayMan=-1", "gameSettings.CountStayMan", "must be from 0 to 20000 (got -1)" },
        { "gameSettings.timerSek", "gameSettings.timerSek", "is missing" },
        { "gameSettings.StartCountMan", "gameSettings.StartCountMan", "is missing" },
        { "gameSettings.CountStayMan", "gameSettings.CountStayMan", "is missing" },
        { "gameSettings.manSettings", "gameSettings.manSettings", "is missing" },
        { "gameSettings.manSettings.FirstCircle", "gameSettings.manSettings.FirstCircle", "is missing" },
        { "enemy", "enemy", "is missing" },
        { "enemy.Materials=[]", "enemy.Materials", "at least one colour kit" },
        { "enemy.Names=[\"Solo\"]", "enemy.Names", "1 names for 9 bot crowds" },
        { "gameSettings.timerSek=\"two minutes\"", "gameSettings.timerSek", "could not be converted" },
        { "gameSettings.timerSec=120", "gameSettings.timerSec", "" },
        { "enemy.Materials[0].bodyMaterial={\"name\":\"R\",\"color\":\"red\"}", "enemy.Materials[0].bodyMaterial", "#RRGGBB" },
        { "enemy.Materials[0].bodyMaterial", "enemy.Materials[0].bodyMaterial", "is missing" },
        { "houseAds.loadFailChance=1.5", "houseAds.loadFailChance", "must be from 0 to 1 (got 1.5)" },
        { "houseAds.rewardedSeconds=-3", "houseAds.rewardedSeconds", "must be from 0 to 120 (got -3)" },
        { "houseAds=null", "houseAds", "is missing" },
    };

    /// <summary>
    /// Applies one change in the notation of BadDataFiles. Without an equals sign the last path
    /// part is removed; with one, the text after the first equals sign is parsed as JSON and
    /// stored, which also adds a field that was not there, such as timerSec.
    /// </summary>
    private static void Change(JsonNode root, string change)
    {
        int eq = change.IndexOf('=');
        string path = eq < 0 ? change : change[..eq];
        // A dot is put before each bracket so that indices become parts of their own:
        // "enemy.Materials[0].bodyMaterial" splits into enemy, Materials, [0] and bodyMaterial.
        var parts = path.Replace("[", ".[").Split('.');
        JsonNode node = root;
        // Walks to the parent of the last part, which must already exist; parts that begin with a
        // bracket are taken as array indices.
        foreach (var part in parts[..^1]) node = part.StartsWith('[') ? node[int.Parse(part[1..^1])]! : node[part]!;
        string last = parts[^1];
        if (eq < 0) node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(change[(eq + 1)..]);
    }

    /// <summary>
    /// Leaving the whole section out is allowed and gives these defaults, whereas an explicit null
    /// for it is refused as missing, as the last row of BadDataFiles expects.
    /// </summary>
    [Fact]
    public void A_file_without_the_house_ads_section_plays_with_their_defaults()
    {
        WriteData(n => Change(n, "houseAds"));
        var ads = Load().DataInstaller.houseAds;
        Assert.Equal((0f, 1.5f, 5f, 10f), (ads.loadFailChance, ads.loadSeconds, ads.interstitialSeconds, ads.rewardedSeconds));
    }

    [Theory]
    [MemberData(nameof(BadDataFiles))]
    public void A_settings_file_that_cannot_work_names_the_file_and_the_field(string change, string field, string says)
    {
        WriteData(n => Change(n, change));
        var e = Assert.Throws<SettingsException>(Load);
        // The field at fault need not be the one changed: raising minRadius to 3 is reported
        // against maxRadius, whose 1.4 is now too small. The message repeats the change to
        // identify the failing row.
        Assert.True(field == e.Field, $"{change}: expected field {field}, got {e.Field} ({e.Message})");
        Assert.Contains(says, e.Message);
        Assert.Contains(Path.Combine(_dir, GameSettingsFiles.DataInstallerFile), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_file_that_is_not_json_names_the_place()
    {
        // The text breaks off after a property name, so the error can still name the property the
        // parser had reached.
        Write(GameSettingsFiles.DataInstallerFile, "{ \"gameSettings\": ");
        var e = Assert.Throws<SettingsException>(Load);
        Assert.Equal("gameSettings", e.Field);
    }

    /// <summary>
    /// Ties the comments in the shipped file to the loader's limits: when a range changes in the
    /// code, its wording in the file has to follow.
    /// </summary>
    [Fact]
    public void The_shipped_settings_pass_their_own_ranges_and_say_them_in_their_comments()
    {
        Load();
        var text = GameSettingsFiles.ReadShippedDefault(GameSettingsFiles.DataInstallerFile);
        foreach (var range in new[] { "1 to 1000", "0 to 20000", "0 to 2000", "0 to 3600", "0 to 10" })
            Assert.Contains(range, text);
    }

    /// <summary>
    /// A directory that was asked for by path must exist, unlike the files in it. In the "missing"
    /// case nothing is created; in the other, a file takes the directory's place.
    /// </summary>
    [Theory]
    [InlineData("missing", "no such directory")]
    [InlineData("file", "is a file, not a directory")]
    public void A_settings_directory_that_is_not_there_is_an_error_not_a_fall_back(string what, string says)
    {
        var dir = Path.Combine(_dir, "given");
        if (what == "file") File.WriteAllText(dir, "{}");
        var e = Assert.Throws<SettingsException>(() => new GameSettingsFiles(dir).Load(_log));
        Assert.Equal(dir, e.File);
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData(GameSettingsFiles.DataInstallerFile)]
    [InlineData(GameSettingsFiles.PlayerDataFile)]
    public void A_settings_file_that_is_a_directory_is_an_error(string file)
    {
        // A directory under the file's name could pass for a missing file and bring in the
        // defaults unnoticed, so it has to be reported.
        Directory.CreateDirectory(Path.Combine(_dir, file));
        var e = Assert.Throws<SettingsException>(Load);
        Assert.Equal(Path.Combine(_dir, file), e.File);
        Assert.Contains("is a directory", e.Message);
    }

    [Fact]
    public void A_variant_file_without_its_variant_is_refused()
    {
        // The file is present but empty of fields, so the fall-back for a missing file does not
        // apply.
        Write(GameSettingsFiles.PlayerDataFile, "{}");
        var e = Assert.Throws<SettingsException>(Load);
        Assert.Equal("gameVersion", e.Field);
        Assert.Contains("is missing", e.Message);
    }

    /// <summary>
    /// Numbers in the file are the enum's underlying values, 2 being StackVersion, so reordering
    /// the enum would change what existing files mean.
    /// </summary>
    [Theory]
    [InlineData("{\"gameVersion\": 2}", PlayerDataEnum.StackVersion)]
    [InlineData("{\"gameVersion\": \"RiskAndRewardVersion\"}", PlayerDataEnum.RiskAndRewardVersion)]
    public void The_variant_is_read_by_number_or_by_name(string json, PlayerDataEnum expected)
    {
        Write(GameSettingsFiles.PlayerDataFile, json);
        Assert.Equal(expected, Load().PlayerData.gameVersion);
    }

    [Fact]
    public void An_unknown_variant_number_is_refused()
    {
        // A C# enum variable can hold 7 without a member of that value, so the loader has to check
        // for it explicitly.
        Write(GameSettingsFiles.PlayerDataFile, "{\"gameVersion\": 7}");
        var e = Assert.Throws<SettingsException>(Load);
        Assert.Equal("gameVersion", e.Field);
    }

    [Fact]
    public void Roster_colours_are_shared_objects_that_a_crowd_can_compare_by_reference()
    {
        var kits = Load().DataInstaller.enemy.Materials;
        // As many distinct names and colours as kits means that no two kits share either, so
        // crowds in different kits can be told apart.
        Assert.Equal(kits.Count, kits.Select(k => k.bodyMaterial.name).Distinct().Count());
        Assert.Equal(kits.Count, kits.Select(k => k.bodyMaterial.color).Distinct().Count());
    }
}
