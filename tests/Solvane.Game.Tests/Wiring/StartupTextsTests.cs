/*
 * Starts the merge game on the content copied beside the test binaries and checks which language
 * its texts come up in. StartShipped does the common work: it sets the device locale through the
 * process environment, builds the game over the given key-value store, runs it until started, then
 * puts the environment back. The tests read the outcome from the static I18N front and from the
 * store, where the chosen language is kept. ListingJapanese wraps the shipped files for the case
 * where a language is offered but has no texts.
 */
using EL;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>The merge game's start-up loads the shipped texts in the player's language.</summary>
[Collection(StaticShellState.Name)]
public sealed class StartupTextsTests
{
    /// <summary>A started hall on the content the build ships, with the device locale set through the environment.</summary>
    static TestGame StartShipped(MemoryKeyValueStore store, string? lang, Func<ITableFileSource, ITableFileSource>? files = null,
        Action<TestGame>? beforeStart = null)
    {
        // LC_ALL and LC_MESSAGES outrank LANG in the usual locale order, so both are cleared to
        // let LANG alone decide.
        string[] keys = ["LC_ALL", "LC_MESSAGES", "LANG"];
        // The environment belongs to the whole process, so the old values are taken before the
        // first change. A variable that was not set is remembered as null.
        var before = keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", lang);
            var root = AppContext.BaseDirectory;
            var h = TestGame.Create(store, s => new ShellServices
            {
                store = s.store, time = s.time, settings = s.settings, contentDir = root,
                tableFiles = files?.Invoke(new FolderTableFileSource(root)),
            });
            // The hook runs between creation and start, the only moment at which a log capture can
            // still see the start-up lines.
            beforeStart?.Invoke(h);
            return h.RunUntilStarted();
        }
        finally
        {
            // Runs when the start fails too. Setting null removes the variable again, so an unset
            // one ends up unset.
            foreach (var (k, v) in before) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("C.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    [InlineData("ja_JP.UTF-8")]
    [InlineData("zh_CN.UTF-8")]
    public void A_fresh_machine_starts_with_the_shipped_English_texts(string? lang)
    {
        var store = new MemoryKeyValueStore();
        using var h = StartShipped(store, lang);

        Assert.Same(GameI18NHelper.instance, I18N.instance);
        Assert.True(GameI18NHelper.instance!.hasInitialized);
        Assert.Equal("Coins", I18N.Text("#ObjName5"));
        Assert.Equal("en", I18N.GetLanguage());
        // The store began empty, so this value was written by the start-up itself.
        Assert.Equal("en", store.GetString(GameI18N.kPrefKeyLang));
    }

    [Fact]
    public void A_saved_language_is_kept()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(GameI18N.kPrefKeyLang, "en");
        using var h = StartShipped(store, "de_DE.UTF-8");

        Assert.Equal("en", I18N.GetLanguage());
        Assert.Equal("en", store.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal("Gems", I18N.Text("#ObjName1"));
    }

    [Fact]
    public void Without_texts_for_the_device_language_the_game_starts_in_English_and_says_so_quietly()
    {
        var store = new MemoryKeyValueStore();
        LogCapture? log = null;
        // Japanese offered, but its texts are as empty as the shipped Japanese table.
        using var h = StartShipped(store, "ja_JP.UTF-8", files => new ListingJapanese(files), h => log = new LogCapture(h.host.Engine.Services));
        // Locals are disposed in reverse order, so the capture goes before the game whose services
        // it was built on.
        using var _ = log;

        Assert.Equal("en", I18N.GetLanguage());
        Assert.Equal("en", store.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal("Coins", I18N.Text("#ObjName5"));
        // The locale ja_JP is reported as jp, the name that the language table uses.
        Assert.Equal(1, log!.Count(LogLevel.Information, "no texts ship for jp, starting in en"));
        Assert.Equal(0, log.Count(LogLevel.Warning, ""));
    }

    /// <summary>The shipped files, with a language table that offers Japanese too.</summary>
    sealed class ListingJapanese(ITableFileSource inner) : ITableFileSource
    {
        public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
        {
            // Only the language table is replaced. Other paths, those of the text tables included,
            // go to the shipped files.
            if (path != GameI18N.kLanguageTablePath) return inner.LoadFile(path, ignorePackageRes);
            var table = new Config.LanguageConf();
            table.LanguageSlice.Add(new Config.Language { Language_ = "en", Show = "English" });
            table.LanguageSlice.Add(new Config.Language { Language_ = "jp", Show = "日本語", Wrap = true });
            // The task is completed before it is returned, so the caller gets a finished load
            // without a frame passing.
            var task = new SimpleResultedAsyncTask<byte[]>();
            task.Success(Google.Protobuf.MessageExtensions.ToByteArray(table));
            return task;
        }
    }
}
