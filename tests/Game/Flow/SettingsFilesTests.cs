using System.Text.Json.Nodes;
using Gameplay;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

public class SettingsFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringleader-settings", Guid.NewGuid().ToString("N"));
    private readonly ListLogSink _log = new();

    public SettingsFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static JsonNode Shipped(string file) =>
        JsonNode.Parse(GameSettingsFiles.ReadShippedDefault(file), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_dir, file), text);

    private void WriteData(Action<JsonNode> change)
    {
        var node = Shipped(GameSettingsFiles.DataInstallerFile);
        change(node);
        Write(GameSettingsFiles.DataInstallerFile, node.ToJsonString());
    }

    private LoadedSettings Load() => new GameSettingsFiles(_dir).Load(_log);

    [Fact]
    public void Missing_files_fall_back_to_the_shipped_settings_which_make_a_two_minute_level()
    {
        var s = Load();
        Assert.Equal(120, s.DataInstaller.gameSettings.timerSek);
        Assert.True(s.DataInstaller.enemy.Materials.Count >= 10);
        Assert.True(s.DataInstaller.enemy.Names.Length >= 30);
        Assert.Equal(PlayerDataEnum.DefaultVersion, s.PlayerData.gameVersion);
        Assert.Empty(_log.Lines);
    }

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

    public static TheoryData<string, string, string> BadDataFiles => new()
    {
        { "ring capacity 0", "gameSettings.manSettings.FirstCircle.CountInCircle", "{\"gameSettings\":{\"manSettings\":{\"FirstCircle\":{\"minRadius\":1,\"maxRadius\":2,\"CountInCircle\":0}}},\"enemy\":{\"Materials\":[{\"bodyMaterial\":{\"name\":\"R\",\"color\":\"#FF0000\"},\"materialStuff\":{\"name\":\"K\",\"color\":\"#000000\"}}],\"Names\":[]}}" },
        { "shrinking rings", "gameSettings.manSettings.countInCircleOffset", "{\"gameSettings\":{\"manSettings\":{\"FirstCircle\":{\"minRadius\":1,\"maxRadius\":2,\"CountInCircle\":6},\"countInCircleOffset\":-2}},\"enemy\":{\"Materials\":[{\"bodyMaterial\":{\"name\":\"R\",\"color\":\"#FF0000\"},\"materialStuff\":{\"name\":\"K\",\"color\":\"#000000\"}}],\"Names\":[]}}" },
        { "no colour kit", "enemy.Materials", "{\"gameSettings\":{\"manSettings\":{\"FirstCircle\":{\"minRadius\":1,\"maxRadius\":2,\"CountInCircle\":6}}},\"enemy\":{\"Materials\":[],\"Names\":[]}}" },
        { "fewer names than bots", "enemy.Names", "{\"gameSettings\":{\"manSettings\":{\"FirstCircle\":{\"minRadius\":1,\"maxRadius\":2,\"CountInCircle\":6}}},\"enemy\":{\"Materials\":[{\"bodyMaterial\":{\"name\":\"R\",\"color\":\"#FF0000\"},\"materialStuff\":{\"name\":\"K\",\"color\":\"#000000\"}},{\"bodyMaterial\":{\"name\":\"B\",\"color\":\"#0000FF\"},\"materialStuff\":{\"name\":\"K2\",\"color\":\"#000000\"}},{\"bodyMaterial\":{\"name\":\"G\",\"color\":\"#00FF00\"},\"materialStuff\":{\"name\":\"K3\",\"color\":\"#000000\"}}],\"Names\":[\"Solo\"]}}" },
        { "not JSON", "gameSettings", "{ \"gameSettings\": " },
        { "wrong type", "gameSettings.timerSek", "{\"gameSettings\":{\"timerSek\":\"two minutes\"}}" },
        { "misspelt field", "gameSettings.timerSec", "{\"gameSettings\":{\"timerSec\":120}}" },
        { "bad colour", "enemy.Materials[0].bodyMaterial", "{\"enemy\":{\"Materials\":[{\"bodyMaterial\":{\"name\":\"R\",\"color\":\"red\"},\"materialStuff\":{\"name\":\"K\",\"color\":\"#000000\"}}]}}" },
        { "kit without body", "enemy.Materials[0].bodyMaterial", "{\"gameSettings\":{\"manSettings\":{\"FirstCircle\":{\"minRadius\":1,\"maxRadius\":2,\"CountInCircle\":6}}},\"enemy\":{\"Materials\":[{\"materialStuff\":{\"name\":\"K\",\"color\":\"#000000\"}}],\"Names\":[]}}" },
    };

    [Theory]
    [MemberData(nameof(BadDataFiles))]
    public void A_settings_file_that_cannot_work_names_the_file_and_the_field(string why, string field, string json)
    {
        Write(GameSettingsFiles.DataInstallerFile, json);
        var e = Assert.Throws<SettingsException>(Load);
        Assert.True(field == e.Field, $"{why}: expected field {field}, got {e.Field} ({e.Message})");
        Assert.Contains(Path.Combine(_dir, GameSettingsFiles.DataInstallerFile), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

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
        Write(GameSettingsFiles.PlayerDataFile, "{\"gameVersion\": 7}");
        var e = Assert.Throws<SettingsException>(Load);
        Assert.Equal("gameVersion", e.Field);
    }

    [Fact]
    public void Roster_colours_are_shared_objects_that_a_crowd_can_compare_by_reference()
    {
        var kits = Load().DataInstaller.enemy.Materials;
        Assert.Equal(kits.Count, kits.Select(k => k.bodyMaterial.name).Distinct().Count());
        Assert.Equal(kits.Count, kits.Select(k => k.bodyMaterial.color).Distinct().Count());
    }
}
