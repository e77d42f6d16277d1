using System.Globalization;
using System.Text;

namespace EL;

/// <summary>
/// The text lookup. The running game's instance (the last one constructed in its services) serves
/// the static lookups; outside any game they find no text.
/// A language switch loads a new table under a new request id through <see cref="DoPrepareLanguage"/>;
/// only the latest request may add texts or finish, and only a successful finish replaces the
/// current table as a whole.
/// </summary>
public class I18N
{
    public const string kPredefineI18NMyName = "#__MYNAME";
    public const string kNotImplemented = "Not Implemented!";

    readonly Dictionary<string, bool> mKnownLanguages = new();
    readonly Dictionary<string, string> mPredefined = new();
    readonly Dictionary<string, string> mJoinedCache = new();
    Dictionary<string, string> mCurrent = new();
    Dictionary<string, string>? mPending;
    string mLanguage = string.Empty;
    string? mPendingLanguage;
    bool mPendingWrap;
    int mRequestId;

    /// <summary>The running game's language-change listeners; they outlive any one text lookup of the game.</summary>
    sealed class LanguageChange
    {
        public Action? changed;
    }

    readonly LanguageChange? mChange;

    /// <summary>Raised after the running game's language has changed; subscribers refresh their texts.</summary>
    public static event Action? onLanguageChange
    {
        add => GameScope.State<LanguageChange>().changed += value;
        remove
        {
            var change = GameScope.FindState<LanguageChange>();
            if (change != null) change.changed -= value;
        }
    }

    /// <summary>Becomes the text lookup of the game whose services are current (if any).</summary>
    public I18N()
    {
        if (!GameScope.HasCurrent) return;
        var services = GameScope.Current;
        services.Add<I18N>(this, owned: false);
        mChange = services.State<LanguageChange>();
    }

    /// <summary>The running game's text lookup, or null.</summary>
    public static I18N? instance => GameScope.Find<I18N>();

    /// <summary>The id of the latest load request.</summary>
    public int currentRequestId => mRequestId;

    /// <summary>Registers a language once with its wrap flag; the first registration keeps its flag.</summary>
    public void AddLanguage(string lang, bool fixWrap)
    {
        if (string.IsNullOrEmpty(lang) || mKnownLanguages.ContainsKey(lang)) return;
        mKnownLanguages[lang] = fixWrap;
        FrameworkLog.I18N.FormatDebug("I18N.AddLanguage ----> added language {0}", lang);
    }

    /// <summary>Adds a text to the table being loaded for <paramref name="requestId"/>; texts of any other request are ignored.</summary>
    public void AddText(int requestId, string key, string value)
    {
        if (requestId != mRequestId || mPending == null || key == null) return;
        value ??= string.Empty;
        mPending[key] = mPendingWrap ? InsertWrapBlanks(value) : value;
    }

    /// <summary>A blank between every two neighbouring UTF-16 units whose codes are both above 256.</summary>
    public static string InsertWrapBlanks(string text)
    {
        if (text.Length < 2) return text;
        var sb = new StringBuilder(text.Length * 2);
        sb.Append(text[0]);
        for (int i = 1; i < text.Length; i++)
        {
            if (text[i - 1] > 256 && text[i] > 256) sb.Append(' ');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Starts a switch to <paramref name="lang"/> unless it is already current (then any pending
    /// switch is dropped) or already pending.
    /// </summary>
    public void SetLanguage(string lang)
    {
        lang ??= string.Empty;
        if (lang == mLanguage)
        {
            DropPending();
            return;
        }
        if (lang == mPendingLanguage) return;
        mPendingLanguage = lang;
        mPendingWrap = mKnownLanguages.TryGetValue(lang, out var wrap) && wrap;
        // A fresh table per request, so texts of an abandoned load never mix into this one.
        mPending = new Dictionary<string, string>();
        int id = ++mRequestId;
        DoPrepareLanguage(id, lang, error => OnPrepareFinish(id, lang, error));
    }

    void DropPending()
    {
        mPendingLanguage = null;
        mPending = null;
        mRequestId++; // a load still running for the dropped language must not finish
    }

    void OnPrepareFinish(int requestId, string lang, string? error)
    {
        if (requestId != mRequestId || mPendingLanguage != lang) return;
        if (error != null)
        {
            FrameworkLog.I18N.FormatWarning("I18N._SetLanguage ----> switch language to {0} error: {1}", lang, error);
            // The current texts stay; the failed language is no longer pending, so it can be asked for again.
            DropPending();
            return;
        }
        mCurrent = mPending ?? new Dictionary<string, string>();
        mLanguage = lang;
        mPendingLanguage = null;
        mPending = null;
        mJoinedCache.Clear();
        FrameworkLog.I18N.FormatInfo("I18N._SetLanguage ----> switch language to {0}", lang);
        mChange?.changed?.Invoke();
    }

    /// <summary>Loads the texts of a language: calls <see cref="AddText"/> for each, then <paramref name="onFinish"/> with null or an error text.</summary>
    protected virtual void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish) => onFinish(kNotImplemented);

    /// <summary>The language a player starts in when nothing better is known.</summary>
    public const string kDefaultLanguage = "en";

    /// <summary>
    /// The start language for a player without a saved choice: the device's language, else
    /// <see cref="kDefaultLanguage"/>. Whether texts ship for it is the loader's to check.
    /// </summary>
    public static string DeduceBestLanguage(string? nativeLanguage) =>
        string.IsNullOrWhiteSpace(nativeLanguage) ? kDefaultLanguage : nativeLanguage;

    /// <summary>The pending target language when a switch runs, else the current one.</summary>
    public static string GetLanguage() => instance is { } i ? i.mPendingLanguage ?? i.mLanguage : string.Empty;

    public static void SetPredefineText(string key, string text)
    {
        var i = instance;
        if (i == null || string.IsNullOrEmpty(key)) return;
        i.mPredefined[key] = text ?? string.Empty;
    }

    /// <summary>
    /// Gives every key of <paramref name="texts"/> that has no text yet its built-in one: the texts a
    /// window needs where no table is loaded (tests, the window demo). Makes the game's lookup when it has none.
    /// </summary>
    public static void SetPredefineTextsWhereMissing(IReadOnlyDictionary<string, string> texts)
    {
        if (instance == null) _ = new I18N();
        foreach (var (key, text) in texts)
            if (!HasText(key)) SetPredefineText(key, text);
    }

    /// <summary>Predefined texts first, then the table being loaded, then the current one; an empty text counts as missing.</summary>
    static bool TryFind(string key, out string text)
    {
        var i = instance;
        if (i != null && (i.mPredefined.TryGetValue(key, out text!) || (i.mPending?.TryGetValue(key, out text!) ?? false) || i.mCurrent.TryGetValue(key, out text!))
            && text.Length > 0)
            return true;
        text = string.Empty;
        return false;
    }

    public static bool HasText(string? key) => !string.IsNullOrEmpty(key) && TryFind(key, out _);

    /// <summary>
    /// The text of a key; "" for an empty key. A missing key holding "#" and "," is translated piece
    /// by piece and joined with blanks; any other missing key gives the key in braces.
    /// </summary>
    public static string Text(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        if (TryFind(key, out var text)) return text;
        if (key.Contains('#') && key.Contains(','))
        {
            var i = instance;
            if (i != null && i.mJoinedCache.TryGetValue(key, out var cached)) return cached;
            var pieces = key.Split(',');
            for (int p = 0; p < pieces.Length; p++) pieces[p] = Text(pieces[p].Trim());
            var joined = string.Join(" ", pieces);
            if (i != null) i.mJoinedCache[key] = joined;
            return joined;
        }
        return "{" + key + "}";
    }

    /// <summary>As <see cref="Text"/>, but a missing key gives "".</summary>
    public static string TextNoPlaceholder(string? key) =>
        !string.IsNullOrEmpty(key) && TryFind(key, out var text) ? text : string.Empty;

    /// <summary>
    /// The key's text with its numbered placeholders filled; a missing key gives the key followed by
    /// one placeholder per argument, filled.
    /// </summary>
    public static string FormatText(string? key, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        if (!string.IsNullOrEmpty(key) && TryFind(key, out var text)) return SafeFormat(text, args);
        var sb = new StringBuilder(key ?? string.Empty);
        foreach (var a in args) sb.Append(Convert.ToString(a, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// The text of "#E{code}" (its placeholders filled with the code), or, without such a text, the
    /// text of "#TipError" followed by " - " and the code.
    /// </summary>
    public static string GameErrorText(long code)
    {
        var codeText = code.ToString(CultureInfo.InvariantCulture);
        var key = "#E" + codeText;
        if (TryFind(key, out var text)) return SafeFormat(text, new object?[] { code });
        return Text("#TipError") + " - " + codeText;
    }

    static string SafeFormat(string text, object?[] args)
    {
        if (args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            FrameworkLog.I18N.Here().FormatWarning("bad placeholders in text {0}", text);
            return text;
        }
    }
}
