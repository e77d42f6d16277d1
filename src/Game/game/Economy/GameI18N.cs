using System.Collections;
using System.Globalization;
using Config;
using EL;
using Google.Protobuf;

namespace SolvaneMerge;

/// <summary>
/// The game's text lookup: reads the language list from the design data, chooses the start
/// language (the one the lookup deduces from the player's saved choice, else from the device
/// language) and loads a language's texts from its text table whenever the lookup switches to it.
/// </summary>
public sealed class GameI18N : I18N
{
    public const string kPrefKeyLang = "lang";
    /// <summary>An unwrapped language table of exactly this size holds no rows.</summary>
    public const int kEmptyLanguageTableLength = 86;
    public const string kLanguageTablePath = Constant.kConfPath + "/LanguageConf" + Constant.kConfExt;

    bool mHasInitialized;

    public GameI18N(ITableFileSource files, IKeyValueStore preferences)
    {
        this.files = files;
        this.preferences = preferences;
    }

    public ITableFileSource files { get; set; }
    public IKeyValueStore preferences { get; set; }
    /// <summary>The device's locale name (for example "pt-BR").</summary>
    public Func<string?> systemLocale { get; set; } = DeviceLocale;
    /// <summary>Hands the chosen language to the platform SDK.</summary>
    public Action<string> platformSetLanguage { get; set; } = _ => { };
    /// <summary>Starts a resumable step (the game hall's component); runs it to its end when none is installed.</summary>
    public Action<IEnumerator> startRoutine { get; set; } = ConfigMan.RunToEnd;

    public bool hasInitialized => mHasInitialized;

    public IEnumerator CoPreInitialize()
    {
        var step = _CoInitialize();
        while (step.MoveNext()) yield return step.Current;
    }

    IEnumerator _CoInitialize()
    {
        if (mHasInitialized) yield break;

        var read = Load(kLanguageTablePath);
        while (read.keepWaiting) yield return null;
        if (read.isSuccess && read.result != null) RegisterLanguages(read.result);
        else FrameworkLog.I18N.Here().FormatWarning("language table not loaded: {0}", ErrorOf(read));

        var saved = preferences.GetString(kPrefKeyLang);
        var native = string.IsNullOrEmpty(saved) ? _GetSystemLanguage(systemLocale()) : saved;
        var target = DeduceBestLanguage(native);
        // A saved choice the list still offers has its texts; any other start language is checked first.
        if (target != saved || !IsListed(target))
        {
            string found = target;
            var shipped = _CoFirstLanguageWithTexts(target, lang => found = lang);
            while (shipped.MoveNext()) yield return shipped.Current;
            if (found != target)
            {
                // A device language the game has no texts for is normal, not a fault.
                FrameworkLog.I18N.Here().FormatInfo("no texts ship for {0}, starting in {1}", target, found);
                target = found;
            }
        }
        FrameworkLog.I18N.FormatInfo("I18NImplement ----> saved lang is {0}, target lang is {1}", native, target);
        SetLanguage(target);
        platformSetLanguage(target);

        yield return null;
        yield return null;
        mHasInitialized = true;
    }

    bool IsListed(string lang) => knownLanguages.Count == 0 || knownLanguages.ContainsKey(lang);

    /// <summary>
    /// A deduced language may have no texts in this build; the player would then see bare keys.
    /// Hands on the first of the language, English and the listed languages (in table order) that
    /// the language table lists (when it loaded) and whose text table loads and holds rows; hands on
    /// nothing when none does.
    /// </summary>
    IEnumerator _CoFirstLanguageWithTexts(string lang, Action<string> onFound)
    {
        foreach (var candidate in new[] { lang, kDefaultLanguage }.Concat(mOrder).Distinct(StringComparer.Ordinal))
        {
            if (!IsListed(candidate)) continue;
            var read = Load(TextTablePath(candidate));
            while (read.keepWaiting) yield return null;
            if (read.isSuccess && read.result != null && TryReadTexts(read.result, out var table, out _) && table.LangZhHansCnSlice.Count > 0)
            {
                onFound(candidate);
                yield break;
            }
        }
    }

    readonly Dictionary<string, bool> mRegistered = new(StringComparer.Ordinal);
    readonly List<string> mOrder = new();
    /// <summary>The languages of the language table with their wrap flags.</summary>
    public IReadOnlyDictionary<string, bool> knownLanguages => mRegistered;

    void RegisterLanguages(byte[] raw)
    {
        LanguageConf table;
        try
        {
            var bytes = ConfigMan.GetConfigBytes(raw);
            if (bytes == null || bytes.Length == kEmptyLanguageTableLength) return;
            table = LanguageConf.Parser.ParseFrom(bytes);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException)
        {
            FrameworkLog.I18N.Here().FormatError("language table unreadable: {0}", e.Message);
            return;
        }
        foreach (var row in table.LanguageSlice)
        {
            AddLanguage(row.Language_, row.Wrap);
            if (!string.IsNullOrEmpty(row.Language_) && mRegistered.TryAdd(row.Language_, row.Wrap)) mOrder.Add(row.Language_);
        }
    }

    protected override void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish)
    {
        preferences.SetString(kPrefKeyLang, lang);
        preferences.Save();
        startRoutine(_CoPrepareLanguage(requestId, lang, onFinish));
    }

    IEnumerator _CoPrepareLanguage(int requestId, string lang, Action<string?> onFinish)
    {
        var read = Load(TextTablePath(lang));
        while (read.keepWaiting) yield return null;
        if (!read.isSuccess || read.result == null)
        {
            onFinish(ErrorOf(read));
            yield break;
        }
        if (!TryReadTexts(read.result, out var table, out var error))
        {
            // The lookup must hear of the failure, or the switch would stay pending for ever.
            onFinish("text table of " + lang + " unreadable: " + error);
            yield break;
        }
        foreach (var row in table.LangZhHansCnSlice) AddText(requestId, row.LK, row.Name);
        onFinish(null);
    }

    static string TextTablePath(string lang) => Constant.kConfPath + "/Lang" + _ConvertLangStrToConfName(lang) + "Conf" + Constant.kConfExt;

    static bool TryReadTexts(byte[] raw, out LangZhHansCnConf table, out string error)
    {
        try
        {
            var bytes = ConfigMan.GetConfigBytes(raw) ?? throw new InvalidDataException("text table could not be deciphered");
            table = LangZhHansCnConf.Parser.ParseFrom(bytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException)
        {
            table = new LangZhHansCnConf();
            error = e.Message;
            return false;
        }
    }

    ResultedAsyncTask<byte[]> Load(string path)
    {
        try { return files.LoadFile(path, false); }
        catch (Exception e)
        {
            var failed = new SimpleResultedAsyncTask<byte[]>();
            failed.Fail(e.Message, (long)GameErrorCode.Unknown);
            return failed;
        }
    }

    static string ErrorOf(AsyncTaskBase task) => task.error ?? EL.Resource.ResManager.kNoFile;

    /// <summary>
    /// The code of the device's language, from a locale name such as "pt-BR", "pt_BR.UTF-8" or
    /// "zh-Hant-TW"; Chinese is simplified unless the locale names the traditional script or a region
    /// that writes it; a language the game has no code for (and no locale) gives simplified Chinese.
    /// </summary>
    public static string _GetSystemLanguage(string? locale)
    {
        var name = (locale ?? string.Empty).Split('.', '@')[0].Replace('_', '-');
        var parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        var language = parts.Length > 0 ? parts[0].ToLowerInvariant() : string.Empty;
        if (language == "zh")
        {
            foreach (var p in parts.Skip(1))
                if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                    || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                    return "zh_hant_tw";
            return "zh_hans_cn";
        }
        return language switch
        {
            "ar" => "ar",
            "ca" or "es" => "es",
            "en" => "en",
            "fr" => "fr",
            "de" => "de",
            "it" => "it",
            "ja" => "jp",
            "ko" => "ko",
            "pt" => "pr",
            "ru" or "uk" => "ru",
            "th" => "th",
            "tr" => "tr",
            _ => "zh_hans_cn",
        };
    }

    /// <summary>The device locale: the environment's locale settings, else the current culture's name.</summary>
    static string DeviceLocale()
    {
        foreach (var key in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(key);
            if (!string.IsNullOrEmpty(v) && v != "C" && v != "POSIX") return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>"zh_hans_cn" gives "ZhHansCn": every piece capitalised, joined without separator.</summary>
    public static string _ConvertLangStrToConfName(string lang)
    {
        var pieces = lang.Split('_');
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length > 0) pieces[i] = char.ToUpperInvariant(pieces[i][0]) + pieces[i][1..];
        return string.Concat(pieces);
    }
}

/// <summary>The running game's text lookup, registered with the game's managers (a host may register its own first).</summary>
public static class GameI18NHelper
{
    /// <summary>The text lookup the game's start made; asking before that start is a fault.</summary>
    public static GameI18N instance => GameScope.Get<GameI18N>();
}
