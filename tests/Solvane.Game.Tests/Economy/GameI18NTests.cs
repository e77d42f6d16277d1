/*
 * Checks how `GameI18N` picks a language at start-up, loads its texts and switches later. A saved
 * language is preferred, else the device locale is mapped to a code, and a choice that is unlisted
 * or has no texts falls back to one that has. Table files and preferences live in memory: tests
 * change them first, then `Start` runs the initialisation to its end and the result is read
 * through the static `I18N`. Because that lookup is shared by the whole process, `Dispose`
 * replaces it after every test.
 */
using Config;
using EL;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class GameI18NTests : IDisposable
{
    /// <summary>Table files held in memory; a missing one fails as the resource manager does.</summary>
    sealed class Files : ITableFileSource
    {
        public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

        /// <summary>
        /// The task is finished before it is returned, so a load never has to wait for a later
        /// frame. `ignorePackageRes` has no effect here.
        /// </summary>
        public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
        {
            var task = new SimpleResultedAsyncTask<byte[]>();
            if (files.TryGetValue(path, out var bytes)) task.Success(bytes);
            else task.Fail("no file", (long)GameErrorCode.Unknown);
            return task;
        }
    }

    readonly Files mFiles = new();
    readonly MemoryKeyValueStore mPrefs = new();

    /// <summary>
    /// English is listed first, which makes it the fallback in the tests below. "#TestGems" exists
    /// in English alone.
    /// </summary>
    public GameI18NTests()
    {
        Languages(("en", false), ("zh_hans_cn", true));
        Texts("en", ("#TestHello", "Hello"), ("#TestGems", "{0} gems for {1}"));
        Texts("zh_hans_cn", ("#TestHello", "你好"));
    }

    // Leave a plain, empty lookup behind for whatever runs next.
    public void Dispose() => _ = new I18N();

    /// <summary>
    /// Replaces the whole language table, so a test that calls it again must list English too if it
    /// wants to keep it.
    /// </summary>
    void Languages(params (string code, bool wrap)[] rows)
    {
        var table = new LanguageConf();
        foreach (var (code, wrap) in rows) table.LanguageSlice.Add(new Language { Language_ = code, Show = code, Wrap = wrap });
        mFiles.files[GameI18N.kLanguageTablePath] = table.ToByteArray();
    }

    /// <summary>
    /// Every language uses the same message type and differs just in its path: "zh_hans_cn" goes to
    /// "lua/gen/LangZhHansCnConf.bytes". Called without rows it stores a table with no texts, which
    /// is a different case from a missing file.
    /// </summary>
    void Texts(string lang, params (string key, string text)[] rows)
    {
        var table = new LangZhHansCnConf();
        foreach (var (key, text) in rows) table.LangZhHansCnSlice.Add(new LangZhHansCn { LK = key, Name = text });
        mFiles.files[$"lua/gen/Lang{GameI18N._ConvertLangStrToConfName(lang)}Conf.bytes"] = table.ToByteArray();
    }

    /// <summary>
    /// Files and preferences must be set up before this call, since it reads them and returns when
    /// initialisation is over.
    /// </summary>
    GameI18N Start(string? locale = "en-US")
    {
        var i18n = new GameI18N(mFiles, mPrefs) { systemLocale = () => locale };
        ConfigMan.RunToEnd(i18n.CoPreInitialize());
        return i18n;
    }

    [Fact]
    public void The_saved_language_is_kept_and_its_texts_answer_hash_keys_with_parameters()
    {
        // The device locale below is Portuguese, so an English result can only come from the saved
        // value.
        mPrefs.SetString(GameI18N.kPrefKeyLang, "en");
        using var log = new LogCapture();
        var i18n = Start(locale: "pt-BR");
        Assert.True(i18n.hasInitialized);
        Assert.Equal("en", I18N.GetLanguage());
        Assert.Equal("en", mPrefs.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal("Hello", I18N.Text("#TestHello"));
        Assert.Equal("3 gems for Ann", I18N.FormatText("#TestGems", 3, "Ann"));
        // A missing key comes back in braces, which makes it visible on screen instead of failing.
        Assert.Equal("{#TestMissing}", I18N.Text("#TestMissing"));
        Assert.Equal(1, log.Count(LogLevel.Information, "I18NImplement ----> saved lang is en, target lang is en"));
    }

    [Fact]
    public void Without_a_saved_language_the_device_language_is_chosen_and_saved()
    {
        var platform = new List<string>();
        var i18n = new GameI18N(mFiles, mPrefs) { systemLocale = () => "zh_CN.UTF-8", platformSetLanguage = platform.Add };
        using var log = new LogCapture();
        ConfigMan.RunToEnd(i18n.CoPreInitialize());
        Assert.Equal("zh_hans_cn", I18N.GetLanguage());
        // The choice is written back, so the next start finds a saved language and no longer
        // depends on the device.
        Assert.Equal("zh_hans_cn", mPrefs.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal(["zh_hans_cn"], platform);
        Assert.Equal(1, log.Count(LogLevel.Information, "I18NImplement ----> saved lang is zh_hans_cn, target lang is zh_hans_cn"));
        Assert.Equal("你 好", I18N.Text("#TestHello")); // this language fixes wrapping of wide characters
    }

    [Theory]
    // Japanese listed and shipped: the player starts in it.
    [InlineData(true, true, "jp")]
    // Listed, but its slot holds no texts: English.
    [InlineData(true, false, "en")]
    // Texts in the slot, but the game does not offer the language: English.
    [InlineData(false, true, "en")]
    [InlineData(false, false, "en")]
    public void A_new_player_on_a_Japanese_system_gets_Japanese_only_where_the_game_has_it(bool listed, bool texts, string expected)
    {
        // Listing and texts are varied separately, since the language must be in the table and
        // also have texts to be chosen.
        Languages(listed ? [("en", false), ("jp", true)] : [("en", false)]);
        if (texts) Texts("jp", ("#TestHello", "こんにちは"));
        else Texts("jp");
        using var log = new LogCapture();
        Start(locale: "ja_JP.UTF-8");
        Assert.Equal(expected, I18N.GetLanguage());
        Assert.Equal(expected, mPrefs.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal(expected == "jp" ? "こ ん に ち は" : "Hello", I18N.Text("#TestHello"));
        Assert.DoesNotContain(log.lines, l => l.level >= LogLevel.Warning); // an untranslated device language is no fault
    }

    [Theory]
    [InlineData(null, true, "zh_hans_cn")]
    [InlineData("C.UTF-8", true, "zh_hans_cn")]
    [InlineData("sv_SE.UTF-8", true, "zh_hans_cn")]
    // Simplified Chinese without texts (as in the shipped game): the first language that has them.
    [InlineData("sv_SE.UTF-8", false, "en")]
    public void A_device_language_the_game_does_not_know_counts_as_simplified_Chinese(string? locale, bool chineseTexts, string expected)
    {
        // Overwrites the constructor's Chinese texts with an empty table, while the language stays
        // listed.
        if (!chineseTexts) Texts("zh_hans_cn");
        using var log = new LogCapture();
        Start(locale);
        Assert.Equal(expected, I18N.GetLanguage());
        // Nothing was saved before the start, so the "saved lang" in this line is the code derived
        // from the device. The target then differs from it when that language has no texts.
        Assert.Equal(1, log.Count(LogLevel.Information, $"I18NImplement ----> saved lang is zh_hans_cn, target lang is {expected}"));
    }

    [Theory]
    [InlineData("zh-Hans-CN")]
    [InlineData("de-DE")]
    public void A_saved_language_the_table_no_longer_lists_is_still_the_native_one_and_falls_to_the_first_with_texts(string locale)
    {
        // An unlisted saved code does not make the game ask the device again: with the locale
        // "zh-Hans-CN" Chinese has texts, yet English, the first in the table, is chosen.
        mPrefs.SetString(GameI18N.kPrefKeyLang, "xx");
        using var log = new LogCapture();
        Start(locale);
        Assert.Equal("en", I18N.GetLanguage());
        // The fallback replaces the stale code in the preferences.
        Assert.Equal("en", mPrefs.GetString(GameI18N.kPrefKeyLang));
        Assert.Equal(1, log.Count(LogLevel.Information, "I18NImplement ----> saved lang is xx, target lang is en"));
    }

    [Fact]
    public void A_saved_language_is_kept_whatever_the_device_says()
    {
        mPrefs.SetString(GameI18N.kPrefKeyLang, "zh_hans_cn");
        Start(locale: "en-US");
        Assert.Equal("zh_hans_cn", I18N.GetLanguage());
    }

    [Fact]
    public void A_second_initialisation_changes_nothing()
    {
        mPrefs.SetString(GameI18N.kPrefKeyLang, "en");
        var i18n = Start();
        // If the second call read the preferences again, it would switch to Chinese, which is
        // listed and has texts.
        mPrefs.SetString(GameI18N.kPrefKeyLang, "zh_hans_cn");
        ConfigMan.RunToEnd(i18n.CoPreInitialize());
        Assert.Equal("en", I18N.GetLanguage());
    }

    [Fact]
    public void A_text_table_that_does_not_parse_ends_the_switch_and_keeps_the_current_texts()
    {
        mPrefs.SetString(GameI18N.kPrefKeyLang, "en");
        var i18n = Start();
        // The file is present but cannot be parsed, so the load succeeds and the failure comes in
        // the parsing step.
        mFiles.files["lua/gen/LangZhHansCnConf.bytes"] = [0xFF, 0xFF, 0xFF, 0x07, 0x01];
        using var log = new LogCapture();
        i18n.SetLanguage("zh_hans_cn");
        Assert.Equal("en", I18N.GetLanguage()); // not left pending
        Assert.Equal("Hello", I18N.Text("#TestHello"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "switch language to zh_hans_cn error: text table of zh_hans_cn unreadable"));

        // The same switch with the file gone altogether: the load itself fails, and English stays
        // here as well.
        mFiles.files.Remove("lua/gen/LangZhHansCnConf.bytes");
        i18n.SetLanguage("zh_hans_cn");
        Assert.Equal("en", I18N.GetLanguage());
    }

    [Fact]
    public void Without_a_language_table_start_up_goes_on()
    {
        mFiles.files.Remove(GameI18N.kLanguageTablePath);
        mPrefs.SetString(GameI18N.kPrefKeyLang, "en");
        var i18n = Start();
        // No languages are known, yet the saved code is still used and its texts are loaded
        // without the list.
        Assert.Empty(i18n.knownLanguages);
        Assert.Equal("en", I18N.GetLanguage());
    }

    /// <summary>
    /// The sizes on both sides of 86 register their one language, so the rule is equality and not a
    /// minimum size.
    /// </summary>
    [Theory]
    [InlineData(85, 1)]
    [InlineData(86, 0)]
    [InlineData(87, 1)]
    public void A_language_table_of_exactly_86_bytes_counts_as_empty(int size, int registered)
    {
        var table = new LanguageConf();
        var row = new Language { Language_ = "en", Show = "" };
        table.LanguageSlice.Add(row);
        // Grow the display name until the table has the size (field and length prefixes grow with it).
        while (table.CalculateSize() < size) row.Show += "a";
        // The first letter adds three bytes, as the field's tag and length come with it, and each
        // further one adds a single byte at these sizes. The check makes sure the loop hit the
        // size and did not step over it.
        Assert.Equal(size, table.CalculateSize());
        mFiles.files[GameI18N.kLanguageTablePath] = table.ToByteArray();
        Assert.Equal(registered, Start().knownLanguages.Count);
    }

    /// <summary>
    /// The code is split at underscores and each part gets a capital, so "zh_hant_tw" becomes
    /// "ZhHantTw". A mismatch here would make the loader look for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("zh_hans_cn", "ZhHansCn")]
    [InlineData("zh_hant_tw", "ZhHantTw")]
    [InlineData("ko", "Ko")]
    [InlineData("en", "En")]
    public void Language_codes_name_their_text_tables(string code, string confName) =>
        Assert.Equal(confName, GameI18N._ConvertLangStrToConfName(code));

    /// <summary>
    /// Dashes and underscores both separate, and an encoding suffix is ignored. The game's codes
    /// are not always the ISO ones: "pt" gives "pr" and "ja" gives "jp". Catalan maps to "es" and
    /// Ukrainian to "ru". Chinese is traditional for "zh_TW" and "zh-Hant-TW" and simplified for
    /// plain "zh", and unknown, empty or null locales also give simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pr")]
    [InlineData("pt_PT.UTF-8", "pr")]
    [InlineData("ja_JP.UTF-8", "jp")]
    [InlineData("ca-ES", "es")]
    [InlineData("uk-UA", "ru")]
    [InlineData("en", "en")]
    [InlineData("zh-Hant-TW", "zh_hant_tw")]
    [InlineData("zh_TW", "zh_hant_tw")]
    [InlineData("zh_CN.UTF-8", "zh_hans_cn")]
    [InlineData("zh", "zh_hans_cn")]
    [InlineData("sv-SE", "zh_hans_cn")]
    [InlineData("C.UTF-8", "zh_hans_cn")]
    [InlineData("", "zh_hans_cn")]
    [InlineData(null, "zh_hans_cn")]
    public void Device_locales_map_to_language_codes(string? locale, string code) =>
        Assert.Equal(code, GameI18N._GetSystemLanguage(locale));
}
