using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The languages the find game names; the character languages break lines by length, the others at spaces.</summary>
public enum SystemLanguage
{
    Unknown = 0, English, French, German, Portuguese, Russian, Spanish, Chinese, Japanese, Korean, ChineseSimplified, ChineseTraditional,
}

/// <summary>A component that shows texts of the current language and redraws them when it changes.</summary>
public interface ILanguageChangeListener
{
    void OnLanguageChange();
}

/// <summary>
/// The find game's texts: the table of the current language (one table per language, entries by id with a
/// "Text" member), line breaking for character and word languages, and the switch of language that redraws
/// every text of the find game.
/// </summary>
public sealed class LanguageText : Singleton<LanguageText>, IManagerBase
{
    public const string SystemLanguageSetName = "LangText_SystemLanguageSetName";

    /// <summary>Punctuation that may not begin a line in a character language.</summary>
    public string Symbol { get; set; } = "，。！？、；：）》」』”’…";
    public int WordsLangBreakOff { get; set; } = 15;
    public int CharacterLangBreakOff { get; set; } = 12;
    public bool BreakOff { get; set; } = true;

    public SystemLanguage CurrentLanguage { get; private set; } = SystemLanguage.Unknown;
    JsonNode? mLanguageTable;

    /// <summary>The locale the first language is chosen from until the player picks one; the device's own is only logged.</summary>
    public const string kStartLocale = "zh_CN";

    /// <summary>The player's stored choice, else the language of <see cref="kStartLocale"/>.</summary>
    public void Initial()
    {
        var app = GetComponentInParent<GlobalObjects>();
        var stored = app == null ? null : StoredChoice(app);
        if (string.IsNullOrEmpty(stored))
        {
            FindGameLog.Log.Info("system language: " + FindGameOptions.Of(this).locale);
            var parts = kStartLocale.Split('_');
            FindGameLog.Log.Info("langId:" + kStartLocale + " lang:" + parts[0] + " region:" + parts[1]);
            stored = LanguageOfLocale(kStartLocale).ToString();
        }
        Switch(stored);
    }

    public void Release() { }

    /// <summary>
    /// The language the player chose, from the device preferences; a choice an earlier version kept in the find game's
    /// own store still counts until the player chooses again.
    /// </summary>
    public static string? StoredChoice(GlobalObjects app) =>
        app.services.Find<ISharedPreferences>()?.GetString(SystemLanguageSetName) is { Length: > 0 } chosen ? chosen
        : app.Persistent?.GetString(SystemLanguageSetName);

    /// <summary>Keeps the player's choice of language in the device preferences (the find game's own store when there are none).</summary>
    public static void StoreChoice(GlobalObjects app, string language)
    {
        if (app.services.Find<ISharedPreferences>() is { } prefs) prefs.SetString(SystemLanguageSetName, language);
        else app.Persistent?.SetString(SystemLanguageSetName, language);
    }

    /// <summary>The language of a locale name ("zh-TW", "ko", "en-GB"): Chinese by region, the listed languages, else English.</summary>
    public static SystemLanguage LanguageOfLocale(string locale)
    {
        var parts = locale.Replace('_', '-').Split('-');
        var region = parts.Length > 1 ? parts[^1].ToUpperInvariant() : "";
        return parts[0].ToLowerInvariant() switch
        {
            "zh" => region is "MO" or "HK" or "TW" or "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "pt" => SystemLanguage.Portuguese,
            _ => SystemLanguage.English,
        };
    }

    /// <summary>Switches to the language of that name and redraws every text; false when it is the current one.</summary>
    public bool ChangeLanguage(string lang)
    {
        if (!Switch(lang)) return false;
        var app = GetComponentInParent<GlobalObjects>();
        var listeners = new List<ILanguageChangeListener>();
        foreach (var root in new[] { app?.Node, app?.UIRoot }.OfType<Node>())
        {
            var found = new List<Component>();
            root.GetComponentsInChildren(found, includeInactive: true);
            listeners.AddRange(found.OfType<ILanguageChangeListener>());
        }
        foreach (var l in listeners.Distinct()) l.OnLanguageChange();
        return true;
    }

    /// <summary>
    /// Switches to the language's table. A language whose table does not ship (a desktop in a language the game is not
    /// translated into) shows English; a text a shipped table lacks is the English one.
    /// </summary>
    bool Switch(string lang)
    {
        if (lang == CurrentLanguage.ToString()) return false;
        if (!Enum.TryParse<SystemLanguage>(lang, out var value))
        {
            FindGameLog.Log.Here().Error("no language named " + lang);
            return false;
        }
        var tables = GetService<TableManager>();
        var table = tables.GetTable(lang);
        if (table == null && value != kFallback)
        {
            FindGameLog.Log.Here().Info("no texts in " + lang + ": the texts show in " + kFallback);
            value = kFallback;
            table = tables.GetTable(kFallback.ToString());
            if (value == CurrentLanguage) return false;
        }
        CurrentLanguage = value;
        mLanguageTable = table;
        mFallbackTable = value == kFallback ? null : tables?.GetTable(kFallback.ToString());
        return true;
    }

    /// <summary>The language shown where the chosen one has no text.</summary>
    public const SystemLanguage kFallback = SystemLanguage.English;
    JsonNode? mFallbackTable;

    /// <summary>Puts a language's table in place without the table bundle.</summary>
    public void SetLanguageTable(JsonNode table) => mLanguageTable = table;

    public string GetText(int id) => GetText(id, BreakOff);

    public string GetText(int id, bool breakOf) => breakOf ? Break(GetOriginalText(id.ToString(CultureInfo.InvariantCulture)), GetCurrentBreakOff()) : GetOriginalText(id.ToString(CultureInfo.InvariantCulture));

    public string GetText(int id, int charBreakoff, int wordBreakoff) =>
        Break(GetOriginalText(id.ToString(CultureInfo.InvariantCulture)), IsCharacterLang() ? charBreakoff : wordBreakoff);

    /// <summary>The entry's "Text", unbroken, else the English one; "" for an id no table has.</summary>
    public string GetOriginalText(string id) =>
        mLanguageTable?[id]?["Text"]?.GetValue<string>() ?? mFallbackTable?[id]?["Text"]?.GetValue<string>() ?? "";

    public int GetCurrentBreakOff() => IsCharacterLang() ? CharacterLangBreakOff : WordsLangBreakOff;

    public bool IsCharacterLang() => IsCharacterLang(CurrentLanguage);

    public static bool IsCharacterLang(SystemLanguage lang) =>
        lang is SystemLanguage.Chinese or SystemLanguage.Japanese or SystemLanguage.Korean or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    public bool IsSymbol(char c) => Symbol.Contains(c);

    /// <summary>
    /// Breaks lines: character languages every <paramref name="breakoff"/> characters (a closing punctuation stays on
    /// the line it ends), word languages at the first space after <paramref name="breakoff"/> characters of a line.
    /// </summary>
    public string Break(string text, int breakoff)
    {
        if (breakoff <= 0 || text.Length <= breakoff) return text;
        var result = new StringBuilder(text.Length + text.Length / breakoff + 1);
        if (IsCharacterLang())
        {
            int i = 0;
            while (text.Length - i >= breakoff)
            {
                result.Append(text, i, breakoff);
                i += breakoff;
                if (i < text.Length && IsSymbol(text[i])) result.Append(text[i++]);
                result.Append('\n');
            }
            if (i < text.Length) result.Append(text, i, text.Length - i);
            else result.Length--;
            return result.ToString();
        }
        int start = 0;
        while (start + breakoff < text.Length)
        {
            int space = text.IndexOf(' ', start + breakoff);
            if (space < 0) break;
            result.Append(text, start, space - start).Append('\n');
            start = space + 1;
        }
        return result.Append(text, start, text.Length - start).ToString();
    }
}

/// <summary>A text widget showing a text by id (or a literal text), redrawn on a language change.</summary>
public sealed class LanguageTextBox : Component, ILanguageChangeListener
{
    public Text? mTextUI { get; set; }
    int mTextId;
    public bool mBreakOff { get; set; }
    public int mCharBreakOff { get; set; } = -1;
    public int mWordBreakOff { get; set; } = -1;
    public bool mFormatText { get; set; } = true;
    public bool mEnableRefreshText { get; set; } = true;
    string[] mParams = [];

    public int TextId
    {
        get => mTextId;
        set
        {
            if (value == mTextId) return;
            mTextId = value;
            RefreshText();
        }
    }

    public string[] Params { get => mParams; set => SetParams(value); }

    public void SetParams(string[] paramsStr)
    {
        mParams = paramsStr;
        RefreshText();
    }

    public void SetParamsByTextId(int[] paramsTextId)
    {
        var texts = GlobalObjects.ServicesOf(Node).Get<LanguageText>();
        mParams = [.. paramsTextId.Select(id => texts.GetOriginalText(id.ToString(CultureInfo.InvariantCulture)))];
        RefreshText();
    }

    /// <summary>Shows a literal text that language changes leave alone.</summary>
    public void SetText(string text)
    {
        mTextId = -1;
        if (mTextUI != null) mTextUI.Value = text;
    }

    public string Text => mTextUI?.Value ?? "";

    protected override void Start() => RefreshText();

    public void OnLanguageChange() => RefreshText();

    public void RefreshText()
    {
        if (!mEnableRefreshText || mTextUI == null || mTextId < 0) return;
        if (mTextId == 0)
        {
            mTextUI.Value = "";
            return;
        }
        var texts = GlobalObjects.ServicesOf(Node).Get<LanguageText>();
        var text = texts.GetOriginalText(mTextId.ToString(CultureInfo.InvariantCulture));
        if (mBreakOff)
        {
            int own = texts.IsCharacterLang() ? mCharBreakOff : mWordBreakOff;
            text = texts.Break(text, own >= 0 ? own : texts.GetCurrentBreakOff());
        }
        text = text.Replace("\\n", "\n");
        if (mParams.Length > 0)
            text = mFormatText ? string.Format(CultureInfo.InvariantCulture, text, mParams) : text + mParams[0];
        mTextUI.Value = text;
    }
}

public static class LangUtil
{
    public static string UpperFirstWord(string word) => word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..];
}
