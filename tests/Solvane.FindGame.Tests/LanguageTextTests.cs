/*
 * Checks how LanguageText picks, breaks and redraws texts, and that the shipped English table
 * covers the message boxes. Texts builds a small setup without an app: it fills a TableManager,
 * registers it as a service, adds the LanguageText and switches it to the wanted language. The
 * redraw test needs boxes and a listener on live nodes, so it starts a whole app instead. The last
 * class reads the real table file from the repository.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class LanguageTextTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    LanguageText Texts(string language)
    {
        var tables = h.Add<TableManager>("Tables");
        // In the JSON the doubled backslash stands for one, so text 2 holds a backslash and an n,
        // not a line break. The Chinese table leaves text 2 out, which the fallback test relies
        // on.
        tables.SetTable("English", JsonNode.Parse("""{"1": {"Text": "Hello {0}"}, "2": {"Text": "first\\nsecond"}}""")!);
        tables.SetTable("ChineseSimplified", JsonNode.Parse("""{"1": {"Text": "你好{0}"}}""")!);
        h.services.Add(tables, owned: false);
        var texts = h.Add<LanguageText>("Texts");
        Assert.True(texts.ChangeLanguage(language));
        return texts;
    }

    [Fact]
    public void Character_languages_break_by_length_and_keep_closing_punctuation_on_its_line()
    {
        var texts = Texts("ChineseSimplified");
        var thirty = new string('字', 30);
        Assert.Equal([12, 12, 6], texts.Break(thirty, 12).Split('\n').Select(l => l.Length));
        // 24 characters fill exactly two lines of 12: one break between them and none at the end.
        Assert.Single(texts.Break(new string('字', 24), 12), '\n');
        // The full stop is the 13th character and stays on the first line, which so grows one past
        // the limit; the other ten follow the break.
        var punctuated = new string('字', 12) + "。" + new string('字', 10);
        Assert.Equal(new string('字', 12) + "。\n" + new string('字', 10), texts.Break(punctuated, 12));
    }

    [Theory]
    [InlineData("The moonlit garden hides a silver key", "The moonlit garden\nhides a silver key")]
    [InlineData("Supercalifragilistic words", "Supercalifragilistic\nwords")]
    [InlineData("short text", "short text")]
    public void Word_languages_break_at_the_first_space_after_the_line_length(string text, string broken) =>
        Assert.Equal(broken, Texts("English").Break(text, 15));

    sealed class Listener : Component, ILanguageChangeListener
    {
        public int heard;
        public void OnLanguageChange() => heard++;
    }

    [Fact]
    public void A_change_redraws_the_boxes_with_ids_and_changing_to_the_current_language_does_nothing()
    {
        var app = h.Create(new FindGameOptions
        {
            addManagers = root =>
        {
            new Node("Tables", root).AddComponent<TableManager>();
            new Node("Texts", root).AddComponent<LanguageText>();
        }, locale = "en-GB"
        });
        h.StepUntil(() => app.isRunning);
        var tables = app.services.Get<TableManager>();
        tables.SetTable("English", JsonNode.Parse("""{"1": {"Text": "Hello {0}"}}""")!);
        tables.SetTable("French", JsonNode.Parse("""{"1": {"Text": "Bonjour {0}"}}""")!);
        var texts = app.services.Get<LanguageText>();
        // The tables are filled only once the app runs, so the English one is handed over here;
        // the French one is looked up by ChangeLanguage later.
        texts.SetLanguageTable(tables.GetTable("English")!);
        Assert.Equal(SystemLanguage.English, texts.CurrentLanguage);

        var box = Node.CreateUI("Box", app.UIRoot).AddComponent<LanguageTextBox>();
        box.mTextUI = box.Node.AddComponent<Text>();
        box.TextId = 1;
        box.SetParams(["Ada"]);
        var literal = Node.CreateUI("Literal", app.UIRoot).AddComponent<LanguageTextBox>();
        literal.mTextUI = literal.Node.AddComponent<Text>();
        // This box gets a text but no id, so the language change below must leave it alone.
        literal.SetText("kept");
        var listener = app.Node.AddComponent<Listener>();
        Assert.Equal("Hello Ada", box.Text);

        Assert.False(texts.ChangeLanguage("English"));
        Assert.Equal(0, listener.heard);
        Assert.True(texts.ChangeLanguage("French"));
        Assert.Equal(1, listener.heard);
        // The parameter set before the change is kept and fills the {0] of the French text.
        Assert.Equal("Bonjour Ada", box.Text);
        Assert.Equal("kept", literal.Text);
    }

    [Fact]
    public void A_text_the_chosen_language_lacks_is_the_english_one()
    {
        var texts = Texts("ChineseSimplified");
        Assert.Equal("你好{0}", texts.GetOriginalText("1"));
        Assert.Equal(@"first\nsecond", texts.GetOriginalText("2"));
        // Text 3 is in neither table, and the result is an empty string rather than null or an
        // exception.
        Assert.Equal("", texts.GetOriginalText("3"));
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nl-NL", SystemLanguage.English)]
    public void The_first_language_follows_the_devices_locale(string locale, SystemLanguage language) =>
        Assert.Equal(language, LanguageText.LanguageOfLocale(locale));
}

public sealed class ShippedFindGameTextTests
{
    static string ShippedTable(string name)
    {
        // Climbs from the test's output folder towards the root until a parent holds the content
        // folder, so the test does not depend on the working directory or the depth of the build
        // output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "findgame", "tables", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the shipped find-game table " + name + " is not in the repository");
    }

    [Fact]
    public void Every_text_the_find_games_boxes_ask_for_is_in_the_shipped_english_table()
    {
        var table = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ShippedTable("English")))!;
        // The ids are numbers in code but string keys in the JSON. A missing entry, a missing Text
        // and an empty one all fail alike, and the message names the id.
        foreach (var id in MessageBoxWindow.kTexts.Keys)
            Assert.False(string.IsNullOrEmpty(table[id.ToString()]?["Text"]?.GetValue<string>()), $"text {id} is missing");
    }
}
