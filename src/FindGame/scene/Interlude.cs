using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>How an interlude ends: after its time or by its skip button, or only by a tap on the screen.</summary>
public enum InterludeSkipType { SkipButton = 0, ClickToSkip = 1 }

/// <summary>What an interlude's window shows: its subtitles, a tip page, or a window of its own.</summary>
public enum InterludeContent { Custom = 0, Tips = 1, CustomWindow = 2 }

/// <summary>The tip pages an interlude can show, one per kind of play.</summary>
public enum InterludeTipType { Half = 0, Hint = 1, Variety = 2, Fixedness = 3, Same = 4, Volume = 5, ExtraTime = 6, Freeze = 7, Bigger = 8 }

/// <summary>One tip page: its picture and its three lines.</summary>
public sealed record InterludeTipInfo(string Icon, int Text1, int Text2, int Text3);

/// <summary>
/// An opening or closing of a scene as its bundle stores it: how it ends, what its window shows, its fades and its
/// music, and its cut-scene (pictures shown in turn, each page's words a subtitle line).
/// </summary>
public sealed class InterludeTemplate
{
    public int[] pages { get; init; } = [];
    /// <summary>The picture of each page (of the scene's bundle), "" or missing for a page of words alone.</summary>
    public string[] pictures { get; init; } = [];
    public float pageSeconds { get; init; } = 2.5f;
    public InterludeSkipType type { get; init; }
    public InterludeContent content { get; init; }
    public InterludeTipType tipType { get; init; }
    public string customWindow { get; init; } = "";
    public string customGroup { get; init; } = "";
    /// <summary>Seconds a skip-button interlude lasts; the pages' time when the template gives none.</summary>
    public float duration { get; init; }
    public bool disableSkipButton { get; init; } = true;
    public bool enableBeginFade { get; init; }
    public FadeMaskUI.Fade beginFade { get; init; } = new();
    public bool enableEndFade { get; init; }
    public FadeMaskUI.Fade endFade { get; init; } = new();
    public GlobalSoundRes bgm { get; init; } = GlobalSoundRes.GlobalResIndex_None;
    public string bgmClip { get; init; } = "";
    /// <summary>The tip pages, by <see cref="InterludeTipType"/>.</summary>
    public InterludeTipInfo[] tips { get; init; } = [];

    public static InterludeTemplate? Read(string name, byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o || o["kind"]?.GetValue<string>() != "interlude") return null;
            int[] pages = [.. (o["pages"] as JsonArray ?? []).Select(p => p!.GetValue<int>())];
            float pageSeconds = (float)(o["pageSeconds"]?.GetValue<double>() ?? 2.5);
            return new InterludeTemplate
            {
                pages = pages,
                pictures = [.. (o["pictures"] as JsonArray ?? []).Select(p => p?.GetValue<string>() ?? "")],
                pageSeconds = pageSeconds,
                type = Enum<InterludeSkipType>(o["type"]),
                content = Enum<InterludeContent>(o["content"]),
                tipType = Enum<InterludeTipType>(o["tipType"]),
                customWindow = o["window"]?.GetValue<string>() ?? "",
                customGroup = o["windowGroup"]?.GetValue<string>() ?? "",
                duration = (float)(o["duration"]?.GetValue<double>() ?? pages.Length * pageSeconds),
                disableSkipButton = o["disableSkipButton"]?.GetValue<bool>() ?? true,
                enableBeginFade = o["beginFade"] is JsonObject,
                beginFade = Fade(o["beginFade"]),
                enableEndFade = o["endFade"] is JsonObject,
                endFade = Fade(o["endFade"]),
                bgm = o["bgm"] is { } bgm ? (GlobalSoundRes)bgm.GetValue<int>() : o["bgmClip"] != null ? GlobalSoundRes.GlobalResIndex_Assign : GlobalSoundRes.GlobalResIndex_None,
                bgmClip = o["bgmClip"]?.GetValue<string>() ?? "",
                tips = [.. (o["tips"] as JsonArray ?? []).OfType<JsonObject>().Select(t => new InterludeTipInfo(
                    t["icon"]?.GetValue<string>() ?? "", t["text1"]?.GetValue<int>() ?? 0, t["text2"]?.GetValue<int>() ?? 0, t["text3"]?.GetValue<int>() ?? 0))],
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            FindGameLog.Log.Error("invalid interlude " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>An enumeration value written by its name (any case) or its number; the first value when missing.</summary>
    static T Enum<T>(JsonNode? n) where T : struct, Enum =>
        n == null ? default : n.GetValueKind() == JsonValueKind.Number ? (T)(object)n.GetValue<int>()
        : System.Enum.TryParse<T>(n.GetValue<string>(), true, out var v) ? v : throw new FormatException("unknown " + typeof(T).Name + " " + n);

    /// <summary>A fade as the template writes it: seconds in, kept and out, and its colour (the curtain's by default).</summary>
    static FadeMaskUI.Fade Fade(JsonNode? n) => new()
    {
        FadeIn = (float)(n?["in"]?.GetValue<double>() ?? 0),
        FadeKeep = (float)(n?["keep"]?.GetValue<double>() ?? 0),
        FadeOut = (float)(n?["out"]?.GetValue<double>() ?? 0),
        FadeColor = FindPalette.Curtain,
    };

    /// <summary>The interlude object of the template <paramref name="name"/> of the group, stretched over <paramref name="parent"/>; none when the group has no such template.</summary>
    public static Interlude? Create(GlobalObjects? app, string name, string group, Node parent)
    {
        if (app?.services.Get<ResourceManager>().CreateResource<InterludeTemplate>(name, group) is not { } t) return null;
        var node = Node.CreateUI(name, parent);
        UIUtility.SetFullRectTransform(node.RectTransform!);
        var interlude = node.AddComponent<Interlude>();
        var res = app.services.Get<ResourceManager>();
        interlude.Setup(app, t, n => n.Length == 0 ? null : res.CreateResource<Sprite>(n, group));
        return interlude;
    }
}

/// <summary>
/// An opening or closing. Its window (subtitles, a tip page, or a window of its own) opens on the active stack; its
/// music loops; a fade covers the screen before its cut-scene shows; it ends after its time, by the skip button or by
/// a tap (as its kind says); at the end a fade covers the screen while the cut-scene and the window go, the will-fade-out
/// action runs and the music fades out over 4 s; then the finished action runs.
/// </summary>
public sealed class Interlude : Component
{
    public const float kMusicFadeSeconds = 4f;
    const float kPictureSize = 900, kPictureFade = 0.35f, kDrift = 0.05f;

    internal InterludeTemplate template = new();
    Func<string, Sprite?>? mPicture;
    GlobalObjects? mApp;
    Image? mShown;
    bool mIsSkip;
    string mLoop = "";
    ISceneSoundPlayer? mSound;

    /// <summary>The node holding the cut-scene: the pages' pictures over the curtain.</summary>
    public Node? InterludeNode { get; private set; }
    /// <summary>The content window opened by <see cref="Show"/>, until the end destroys it.</summary>
    public WindowBase? mInterludeWindow { get; private set; }
    /// <summary>How long the HUD takes to hide under a closing: half the begin fade's fade-in, none without a begin fade.</summary>
    public float hudHideSeconds => template.enableBeginFade ? template.beginFade.FadeIn / 2 : 0;
    /// <summary>How long the HUD takes to come back after a closing: the end fade's fade-out, none without an end fade.</summary>
    public float hudShowSeconds => template.enableEndFade ? template.endFade.FadeOut : 0;
    public int page { get; private set; } = -1;
    /// <summary>The picture the page shows now; none for a page of words alone.</summary>
    public Sprite? shownPicture => mShown?.Sprite;
    /// <summary>Whether the cut-scene shows a page's picture now (not only its curtain).</summary>
    public bool showsPicture => InterludeNode is { ActiveSelf: true } && mShown is { Sprite: not null, Alpha: > 0 };
    /// <summary>The clip of the music loop while it plays, else "".</summary>
    public string musicLoop => mLoop;

    internal void Setup(GlobalObjects app, InterludeTemplate t, Func<string, Sprite?> picture)
    {
        (mApp, template, mPicture) = (app, t, picture);
        var node = InterludeNode = Node.CreateUI("InterludeNode", Node);
        node.RectTransform!.Stretch();
        node.AddComponent<Image>().Color = FindPalette.Curtain;
        mShown = SceneGlobalArt.Picture(node, "Picture", null, new Vector2(kPictureSize, kPictureSize), FindPalette.Curtain);
        mShown.Node.RectTransform!.AnchoredPosition = new Vector2(0, 140);
        mShown.Alpha = 0;
        // With a begin fade the cut-scene shows once the fade has covered the screen.
        node.SetActive(!t.enableBeginFade);
    }

    public void SkipClick() => mIsSkip = true;
    public bool IsSkip() => mIsSkip;

    /// <summary>The words of the line the window shows at the bottom now ("" between lines, after the end, and for a window without subtitles).</summary>
    public string subtitle => (mInterludeWindow as InterludeWindow)?.subtitle ?? "";

    public void Show(Action? willFadeOut, Action? finished, ISceneSoundPlayer? soundHelper)
    {
        mSound = soundHelper;
        var windows = mApp?.services.Get<WindowManager>();
        Action skip = SkipClick;
        mInterludeWindow = template.content == InterludeContent.CustomWindow
            ? windows?.OpenWindow(template.customWindow, template.customGroup, false, skip)
            : windows?.OpenWindow(InterludeWindow.kName, InterludeWindow.kGroup, false, skip, Track(), template.disableSkipButton,
                template.type, template.content, template.tipType, template.tips);
        StartCoroutine(CoShow(windows, willFadeOut, finished));
        StartCoroutine(CoPages());
    }

    /// <summary>The pages' words as a subtitle track: a bottom line a page, from the moment the cut-scene shows.</summary>
    Subtitles? Track()
    {
        if (template.pages.Length == 0) return null;
        var track = Node.AddComponent<Subtitles>();
        float start = template.enableBeginFade ? template.beginFade.FadeIn + template.beginFade.FadeKeep : 0;
        track.ShowTime = template.pageSeconds;
        track.Trace = [.. template.pages.Select((id, i) => new Subtitles.Line(id, start + i * template.pageSeconds, Subtitles.Position.Bottom))];
        return track;
    }

    /// <summary>The music's clip: the one given beside it, or the global scene clip at its index (none without a holder).</summary>
    string MusicClip() => template.bgm switch
    {
        GlobalSoundRes.GlobalResIndex_None => "",
        GlobalSoundRes.GlobalResIndex_Assign => template.bgmClip,
        var index => GlobalResHelper.Scene(mApp)?.Clip((int)index)?.Name ?? "",
    };

    IEnumerator CoShow(WindowManager? windows, Action? willFadeOut, Action? finished)
    {
        if (MusicClip() is { Length: > 0 } clip)
        {
            mSound?.Play(clip, true);
            mLoop = clip;
        }
        if (template.enableBeginFade && windows != null)
            UIUtility.FadeMaskUIOnTop(windows, template.beginFade, () => InterludeNode?.SetActive(true), null);
        float cover = template.beginFade.FadeIn + template.beginFade.FadeKeep;
        if (cover > 0.0001f) yield return new WaitForSecondsRealtime(cover);
        if (template.type == InterludeSkipType.ClickToSkip)
            while (!IsSkip()) yield return null;
        else if (template.duration > 0.0001f)
            for (double end = Time.UnscaledTime + template.duration; Time.UnscaledTime < end && !IsSkip();) yield return null;
        if (template.enableEndFade && windows != null
            && UIUtility.FadeMaskUIOnTop(windows, template.endFade, () => End(willFadeOut), null) != null)
        {
            yield return new WaitForSecondsRealtime(template.endFade.FadeIn + template.endFade.FadeKeep + template.endFade.FadeOut);
            finished?.Invoke();
            yield break;
        }
        End(willFadeOut);
        finished?.Invoke();
    }

    void End(Action? willFadeOut)
    {
        InterludeNode?.SetActive(false);
        willFadeOut?.Invoke();
        if (mLoop.Length > 0) mSound?.Stop(mLoop, kMusicFadeSeconds);
        mLoop = "";
        if (mInterludeWindow is { isOpen: true } window) window.Close();
    }

    /// <summary>
    /// The cut-scene: from the moment it shows, each page's picture fades in and drifts closer for its page's time.
    /// The last one stays until the end covers it: taken away at its page's end, it left the screen blank and dark
    /// while the end fade was still coming in and holding.
    /// </summary>
    IEnumerator CoPages()
    {
        while (InterludeNode is { ActiveSelf: false } && !mIsSkip) yield return null;
        for (int i = 0; i < template.pages.Length && InterludeNode is { ActiveSelf: true }; i++)
        {
            page = i;
            var sprite = i < template.pictures.Length ? mPicture?.Invoke(template.pictures[i]) : null;
            mShown!.Sprite = sprite;
            mShown.Color = Color.White;
            for (float t = 0; t < template.pageSeconds && InterludeNode is { ActiveSelf: true }; t += Time.UnscaledDeltaTime)
            {
                mShown.Alpha = sprite == null ? 0 : Math.Min(1, t / kPictureFade);
                float k = 1 + kDrift * t / template.pageSeconds;
                mShown.Node.LocalScale = new Vector3(k, k, 1);
                yield return null;
            }
        }
    }
}

/// <summary>
/// The window over an interlude: the subtitles (for subtitle content), a tip page (for tip content), or "tap to go on"
/// (for an interlude a tap ends). A tap on the screen ends a tap-to-skip interlude; on a skip-button interlude it shows
/// the skip button a while, unless the interlude keeps it off. The tip page's last line (about ads) hides for a player
/// with endless ad tickets.
/// </summary>
public sealed class InterludeWindow : WindowBase, IPointerClickHandler
{
    public const string kName = "InterludeWindow", kGroup = "scenespritelist";
    public const int kSkipText = 2881, kClickToExitText = 2882;
    public const float kSkipButtonSeconds = 3f;

    public TweenAlpha? SkipButton { get; private set; }
    public PlaySubtitles? PlaySubtitles { get; private set; }
    public Node? TipsNode { get; private set; }
    public Node? ClickToExitText { get; private set; }
    public Image? Icon { get; private set; }
    public LanguageTextBox? Text1 { get; private set; }
    public LanguageTextBox? Text2 { get; private set; }
    public LanguageTextBox? Text3 { get; private set; }
    public InterludeTipInfo[] TipList { get; private set; } = [];
    bool mDisableSkipButton;
    Action? mSkipFunc;
    double mPreTime = double.NegativeInfinity;
    InterludeSkipType mType;
    InterludeContent mContent;

    public override WindowKind kind => WindowKind.Dialog;
    public string subtitle => PlaySubtitles?.BottomPos?.Text?.Text ?? "";
    public bool skipButtonShown => SkipButton?.Node.ActiveSelf == true;

    public override void OnOpen(object?[] parameters)
    {
        Node.RectTransform!.Stretch();
        // The screen itself takes the taps, see-through over the cut-scene.
        Node.AddComponent<Image>().Color = Color.Clear;
        Build();
        mSkipFunc = parameters.ElementAtOrDefault(0) as Action;
        if (parameters.ElementAtOrDefault(1) is Subtitles track) PlaySubtitles!.Play(track);
        mDisableSkipButton = parameters.ElementAtOrDefault(2) is true;
        mType = parameters.ElementAtOrDefault(3) is InterludeSkipType type ? type : InterludeSkipType.SkipButton;
        mContent = parameters.ElementAtOrDefault(4) is InterludeContent content ? content : InterludeContent.Custom;
        TipList = parameters.ElementAtOrDefault(6) as InterludeTipInfo[] ?? [];
        if (mContent == InterludeContent.Tips) SetTips(parameters.ElementAtOrDefault(5) is InterludeTipType tip ? (int)tip : 0);
        PlaySubtitles!.Node.SetActive(mContent == InterludeContent.Custom);
        TipsNode!.SetActive(mContent == InterludeContent.Tips);
        ClickToExitText!.SetActive(mType == InterludeSkipType.ClickToSkip);
        SkipButton!.Node.SetActive(false);
        if (app.services.Get<FindPlayer>().data.infiniteAdTicket == true) Text3!.Node.SetActive(false);
    }

    void Build()
    {
        var lines = Node.CreateUI("Subtitles", Node);
        lines.RectTransform!.Stretch();
        PlaySubtitles = lines.AddComponent<PlaySubtitles>();
        PlaySubtitles.BottomPos = PlaySubtitles.Unit(lines, "BottomText", new Vector2(0, -500), 44, new Vector2(960, 260));
        PlaySubtitles.CenterPos = PlaySubtitles.Unit(lines, "CenterText", new Vector2(0, 0), 44, new Vector2(960, 260));

        TipsNode = CodeWindows.Fill(Node, "TipsNode", FindPalette.Panel, catchInput: false).Node;
        TipsNode.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900), Vector2.Zero);
        Icon = SceneGlobalArt.Picture(TipsNode, "Icon", null, new Vector2(300, 300), FindPalette.Moon);
        Icon.Node.RectTransform!.AnchoredPosition = new Vector2(0, 220);
        Icon.RaycastTarget = false;
        Text1 = TipLine("Text1", 44, 10);
        Text2 = TipLine("Text2", 34, -130);
        Text3 = TipLine("Text3", 30, -300);

        var exit = CodeWindows.Label(Node, "ClickToExitText", T(kClickToExitText), 36, FindPalette.Moon, new Vector2(0, -800), new Vector2(900, 60));
        exit.RaycastTarget = false;
        ClickToExitText = exit.Node;

        var skip = CodeWindows.ButtonOf(Node, "BtnSkip", T(kSkipText), new Vector2(400, 820), new Vector2(200, 80), FindPalette.Accent, SkipButton_Click);
        SkipButton = skip.Node.AddComponent<TweenAlpha>();
        // Shown whole at once, it fades away towards the end of its time.
        (SkipButton.from, SkipButton.to, SkipButton.duration, SkipButton.method, SkipButton.Enabled) = (1f, 0f, kSkipButtonSeconds, UITweener.Method.ExpoIn, false);
    }

    LanguageTextBox TipLine(string name, int size, float y)
    {
        var text = CodeWindows.Label(TipsNode!, name, "", size, FindPalette.Moon, new Vector2(0, y), new Vector2(820, 140));
        text.RaycastTarget = false;
        text.Wrap = true;
        var box = text.Node.AddComponent<LanguageTextBox>();
        box.mTextUI = text;
        return box;
    }

    /// <summary>The tip page of kind <paramref name="i"/>: its picture and its three lines.</summary>
    public void SetTips(int i)
    {
        if (i < 0 || i >= TipList.Length)
        {
            FindGameLog.Log.Error("the interlude has no tip page " + i);
            return;
        }
        var tip = TipList[i];
        Icon!.Sprite = tip.Icon.Length > 0 ? SceneGlobalArt.Get(app, tip.Icon) : null;
        (Text1!.TextId, Text2!.TextId, Text3!.TextId) = (tip.Text1, tip.Text2, tip.Text3);
    }

    /// <summary>Stops the subtitles and hides them.</summary>
    public void StopSubtitles()
    {
        PlaySubtitles?.Stop();
        PlaySubtitles?.Node.SetActive(false);
    }

    public void SkipButton_Click() => mSkipFunc?.Invoke();

    public void OnPointerClick(PointerEventData e) => Screen_Click();

    public void Screen_Click()
    {
        if (mType == InterludeSkipType.ClickToSkip) mSkipFunc?.Invoke();
        else if (!mDisableSkipButton) ShowSkipButton();
    }

    /// <summary>
    /// Shows the skip button for its tween's time (real time); a tap shows it again only once that time has passed
    /// in game time since the last showing, so while the game's time stands still the button shows once.
    /// </summary>
    public void ShowSkipButton()
    {
        if (SkipButton == null || Time.Time <= mPreTime + SkipButton.duration) return;
        StartCoroutine(CoShowSkipButton(SkipButton));
        mPreTime = Time.Time;
    }

    IEnumerator CoShowSkipButton(TweenAlpha tween)
    {
        tween.Node.SetActive(true);
        tween.ResetAll();
        tween.PlayForward();
        yield return new WaitForSecondsRealtime(tween.duration);
        tween.Node.SetActive(false);
    }

    /// <summary>
    /// The back key skips, where the player could skip by a tap or the skip button; it never closes the window alone
    /// (the interlude would be left with no way to end).
    /// </summary>
    public override void OnBack()
    {
        if (mType == InterludeSkipType.ClickToSkip || !mDisableSkipButton) mSkipFunc?.Invoke();
    }

    public override void OnClose() => PlaySubtitles?.Stop();

    string T(int id) => FindTexts.Get(app, id);
}
