using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;

namespace EL;

/// <summary>
/// Keeps the text of its node in the current language: its UI text label, its world label (the text drawn in the
/// scene), or both. The text comes from a getter, else a key with
/// format arguments, else a key, else a literal; it refreshes when enabled and on every language change
/// while enabled (a disabled one catches up when enabled again). The static setters add the component
/// when it is missing.
/// </summary>
public sealed class MBI18NText : Component
{
    public delegate string StringGetter();

    string? mKey = string.Empty;
    bool mEmptyWhenNoText;
    string? mPlainText;
    object?[]? mParams;
    StringGetter? mOperator;
    Text? mCachedText;
    WorldLabel? mCached3DText;
    Action? mRefresh;

    public string? Key => mKey;

    static MBI18NText Get(Node go) => go.GetComponent<MBI18NText>() ?? go.AddComponent<MBI18NText>();

    public static MBI18NText SetKey(Node go, string? key) => Get(go).Set(key, null, null, null);
    public static MBI18NText SetKey(Component c, string? key) => SetKey(c.Node, key);
    public static MBI18NText SetFormatKey(Node go, string? key, params object?[] args) => Get(go).Set(key, args, null, null);
    public static MBI18NText SetPlainText(Node go, string? text) => Get(go).Set(null, null, text, null);
    public static MBI18NText SetDynamicText(Node go, StringGetter getter) => Get(go).Set(null, null, null, getter);

    public static MBI18NText SetEmptyWhenNoText(Node go, bool flag)
    {
        var t = Get(go);
        t.mEmptyWhenNoText = flag;
        t.Refresh();
        return t;
    }

    MBI18NText Set(string? key, object?[]? args, string? plain, StringGetter? getter)
    {
        mKey = key;
        mParams = args;
        mPlainText = plain;
        mOperator = getter;
        Refresh();
        return this;
    }

    protected override void Awake()
    {
        mCachedText = GetComponent<Text>();
        mCached3DText = GetComponent<WorldLabel>();
    }

    protected override void OnEnable()
    {
        mRefresh ??= Refresh;
        I18N.onLanguageChange += mRefresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (mRefresh != null) I18N.onLanguageChange -= mRefresh;
    }

    public void Refresh()
    {
        mCachedText ??= Node?.GetComponent<Text>();
        mCached3DText ??= Node?.GetComponent<WorldLabel>();
        if (mCachedText == null && mCached3DText == null) return;
        string text;
        if (mOperator != null) text = mOperator();
        else if (mParams != null) text = I18N.FormatText(mKey, mParams);
        else if (mKey != null) text = mEmptyWhenNoText ? I18N.TextNoPlaceholder(mKey) : I18N.Text(mKey);
        else text = mPlainText ?? string.Empty;
        SetText(text);
    }

    public void SetText(string text)
    {
        if (mCachedText != null) mCachedText.Value = text ?? string.Empty;
        if (mCached3DText != null) mCached3DText.Text = text ?? string.Empty;
    }
}
