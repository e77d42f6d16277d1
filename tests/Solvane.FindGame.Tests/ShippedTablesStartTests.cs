/*
 * Starts the find game over the tables bundle, copied from the test output into a temporary
 * folder, and checks what the managers read from it. A test calls Start with a locale and a
 * callback that adds the managers it needs; they are added after ResourceManager and TableManager,
 * and Start returns once the app is running. The test then takes a manager from app.services and
 * checks its answers, while the harness's log shows choices and errors that no return value
 * carries. xUnit builds a new instance for each case, so cases share neither harness nor folder.
 */
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>A find game started over the shipped tables bundle, with the managers a test names after the tables.</summary>
public sealed class ShippedTablesStartTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly string folder = Directory.CreateTempSubdirectory().FullName;

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Call it once per test: File.Copy without its overwrite flag throws when the bundle is
    /// already in the folder. The copy comes before Create, so the bundle is in place by the time
    /// the managers start.
    /// </summary>
    GlobalObjects Start(string locale, Action<Node> managers)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "findgame", TableManager.GroupName), Path.Combine(folder, TableManager.GroupName));
        var app = h.Create(new FindGameOptions
        {
            streamingAssetsPath = folder, dataPath = Path.Combine(folder, "data"), locale = locale,
            addManagers = root =>
            {
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                new Node(nameof(TableManager), root).AddComponent<TableManager>();
                managers(root);
            },
        });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        return app;
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("zh-CN")]
    [InlineData("en-GB")]
    public void A_first_start_chooses_simplified_chinese_whatever_the_desktop_and_shows_the_english_texts_it_lacks(string locale)
    {
        var app = Start(locale, root => new Node(nameof(LanguageText), root).AddComponent<LanguageText>());
        var texts = app.services.Get<LanguageText>();
        Assert.Contains(h.log.Texts(LogLevel.Information), l => l.Contains("langId:zh_CN lang:zh region:CN", StringComparison.Ordinal));
        // No simplified Chinese table ships, so the English one is shown, broken at spaces.
        Assert.Equal(SystemLanguage.English, texts.CurrentLanguage);
        Assert.False(texts.IsCharacterLang());
        Assert.Equal("Leave the scene", texts.GetText(FindTexts.kLeave));
        Assert.Equal("Leave the scene", FindTexts.Get(app, FindTexts.kLeave));
    }

    [Fact]
    public void The_shipped_tables_have_every_sheet_the_game_asks_for()
    {
        // A climbing tower's count-down reads the player's level and the server's clock.
        var app = Start("en-GB", root =>
        {
            new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
            new Node(nameof(SceneManager), root).AddComponent<SceneManager>();
            new Node(nameof(GameServer), root).AddComponent<GameServer>();
        });
        var tables = app.services.Get<TableManager>();
        foreach (var (table, sheets) in FixtureTables.Sheets)
            foreach (var sheet in sheets)
                Assert.True(tables.GetSheet(table, sheet) is not null, "table " + table + " ships sheet " + sheet);
        // The activity page and a climbing tower's count-down read their sheets over what ships.
        Assert.NotNull(tables.GetSheet(SceneManager.kSceneTable, ActivitySelectPage.kSheet));
        var catalogue = app.services.Get<SceneManager>();
        // First throws when the shipped scenes hold no climbing tower, so the test also requires
        // one.
        var tower = catalogue.SceneInfoOrder.First(i => SceneManager.GetSceneType(i) == SceneInfo.ProtoType.PT_ClampingTower);
        var countdown = new Node("CountDown", app.Node).AddComponent<CountDownTimeWeek>();
        countdown.ShowCountdownTimeBySheet(app, tower);
        // The count-down call hands back nothing that is checked here, so a sheet it could not
        // find is looked for in the error log.
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.Contains("has no sheet", StringComparison.Ordinal));
    }

    [Fact]
    public void The_word_filter_reads_the_shipped_list_at_start_up()
    {
        var app = Start("en-GB", root => new Node(nameof(StringFilter), root).AddComponent<StringFilter>());
        var filter = app.services.Get<StringFilter>();
        // Two texts must be caught and a third must pass, so a filter that gives one answer to
        // everything fails.
        Assert.True(filter.HasBadWord("the freegems shop"));
        Assert.True(filter.HasBadWord("official staff"));
        Assert.False(filter.HasBadWord("moonlight detective"));
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.Contains("never read", StringComparison.Ordinal));
    }
}
