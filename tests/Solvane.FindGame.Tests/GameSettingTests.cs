/*
 * Tests how the settings sheet is read into typed values, using the table shipped in the
 * repository as the good input and changing one key at a time for the bad ones. Load goes through
 * the keys in ReadOrder and throws at the first that is missing or malformed. The last test runs a
 * whole start-up on a broken sheet to show that this stops the game.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

public sealed class GameSettingTests : IDisposable
{
    readonly FindGameHarness h = new();

    public void Dispose() => h.Dispose();

    static JsonObject ShippedTable()
    {
        // Climbs from the test binaries' folder until a parent holds the table, so the tests do
        // not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "findgame", "tables", TableManager.kTable);
            if (File.Exists(path)) return (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
        }
        throw new FileNotFoundException("the shipped find-game table is not in the repository");
    }

    static JsonObject ShippedSheet() => (JsonObject)ShippedTable()[GameSetting.kSheet]!;

    [Fact]
    public void The_shipped_sheet_gives_every_setting_a_value_of_its_form()
    {
        var settings = h.Add<GameSetting>();
        var sheet = ShippedSheet();
        settings.Load(sheet);
        Assert.Equal(85, GameSetting.ReadOrder.Count);
        // Comparing sorted key lists catches a setting missing from the sheet as well as a sheet
        // key that no setting reads.
        Assert.Equal(GameSetting.ReadOrder.Select(r => r.key).Order(), sheet.Select(m => m.Key).Order());
        // Values a player meets at once are usable, not zeros.
        Assert.True(settings.StaminaMax > 0 && settings.StaminaRecover > 0 && settings.WatchADForGoldCount > 0);
        Assert.NotEmpty(settings.TouchDLSceneName);
        Assert.All(settings.AchievementWhenInfiniteAdTicket, id => Assert.True(id > 0));
    }

    [Theory]
    [InlineData("", new[] { "" })]
    [InlineData("1,,2", new[] { "1", "", "2" })]
    [InlineData(" a , b", new[] { " a ", " b" })]
    public void A_list_keeps_empty_entries_and_does_not_trim(string text, string[] expected)
    {
        // Parsed anew from the file on each call, so changing a key here does not affect other
        // tests.
        var sheet = ShippedSheet();
        sheet["GhostYellowMoon"] = text;
        var settings = h.Add<GameSetting>();
        settings.Load(sheet);
        Assert.Equal(expected, settings.GhostYellowMoon);
    }

    [Theory]
    [InlineData("StaminaMax", null)]
    [InlineData("StaminaMax", "sixty")]
    [InlineData("StaminaRecover", "1,5")]
    [InlineData("AchievementWhenInfiniteAdTicket", "")]
    [InlineData("HomeGhostProductTime", "12.5")]
    public void A_missing_or_malformed_setting_stops_the_loading_there_and_names_the_key(string key, string? value)
    {
        var sheet = ShippedSheet();
        // A null value in the row stands for a missing key, any other for a malformed one.
        if (value == null) sheet.Remove(key);
        else sheet[key] = value;
        var settings = h.Add<GameSetting>();
        var e = Assert.Throws<GameSettingException>(() => settings.Load(sheet));
        Assert.Equal(key, e.key);
        Assert.Contains(key, e.Message);
        // The keys read before it have their values, those after it their defaults.
        int at = GameSetting.ReadOrder.ToList().FindIndex(r => r.key == key);
        // StaminaRecover is read first and ships as 12. In the row where it is itself the broken
        // key its index is 0, so the check is skipped.
        if (at > 0) Assert.Equal(12f, settings.StaminaRecover);
        // This key comes after all the tested ones, so it must still have its default.
        Assert.Equal(0, settings.GamePlayCoinNum);
    }

    [Fact]
    public void A_broken_settings_sheet_stops_the_find_games_start_up_instead_of_playing_on_zeros()
    {
        var streaming = Directory.CreateTempSubdirectory().FullName;
        var table = ShippedTable();
        ((JsonObject)table[GameSetting.kSheet]!)["StaminaMax"] = "lots";
        // The start-up reads its tables from a zip archive, so the broken table is packed under
        // the expected archive and entry names. The archive has to be closed before the app is
        // created, or it would be incomplete.
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(streaming, TableManager.GroupName), System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry(TableManager.kTable).Open()))
            w.Write(table.ToJsonString());
        var app = h.Create(new FindGameOptions { streamingAssetsPath = streaming, dataPath = Directory.CreateTempSubdirectory().FullName, keySecret = "s" });
        h.StepUntil(() => app.startupFailed, what: "the start-up's stop");
        // The log names the key, the expected form and the text that was found.
        h.Logged("the setting StaminaMax does not read as Int: \"lots\"");
        Assert.False(app.isRunning);
    }
}
