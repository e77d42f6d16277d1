using EL;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>The merge game's start-up loads the shipped texts in the player's language.</summary>
[Collection(StaticShellState.Name)]
public sealed class StartupTextsTests
{
    /// <summary>A started hall on the content the build ships, with the device locale set through the environment.</summary>
    static TestGame StartShipped(MemoryKeyValueStore store, string? lang, Func<ITableFileSource, ITableFileSource>? files = null)
    {
        string[] keys = ["LC_ALL", "LC_MESSAGES", "LANG"];
        var before = keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", lang);
            var root = AppContext.BaseDirectory;
            return TestGame.Create(store, s => new ShellServices
            {
                store = s.store, settings = s.settings, contentDir = root,
                tableFiles = files?.Invoke(new FolderTableFileSource(root)),
            }).RunUntilStarted();
        }
        finally
        {
            foreach (var (k, v) in before) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("C.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void A_fresh_machine_starts_with_the_shipped_English_texts(string? lang)
    {
        var store = new MemoryKeyValueStore();
        using var h = StartShipped(store, lang);

        Assert.Same(GameI18NHelper.instance, I18N.instance);
        Assert.True(GameI18NHelper.instance!.hasInitialized);
        Assert.Equal("Coins", I18N.Text("#ObjName5"));
        Assert.Equal(I18N.GetLanguage(), store.GetString(GameI18N.kPrefKeyLang));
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
    public void Without_texts_for_the_deduced_language_the_game_starts_in_English()
    {
        var store = new MemoryKeyValueStore();
        using var log = new LogCapture();
        using var h = StartShipped(store, "de_DE.UTF-8", files => new EmptyTexts(files, "lua/gen/LangZhHansCnConf.bytes"));

        Assert.Equal("en", I18N.GetLanguage());
        Assert.Equal("en", store.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal("Coins", I18N.Text("#ObjName5"));
        Assert.Equal(1, log.Count(DebugLevel.Warning, "no texts ship for zh_hans_cn, starting in en"));
    }

    /// <summary>The shipped files, with one text table as empty as the shipped Japanese one.</summary>
    sealed class EmptyTexts(ITableFileSource inner, string emptied) : ITableFileSource
    {
        public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes) =>
            inner.LoadFile(path == emptied ? "lua/gen/LangJpConf.bytes" : path, ignorePackageRes);
    }
}
