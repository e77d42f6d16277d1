using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The achievement pop-up: each achievement added shows as a card with its icon, title and sound for
/// <see cref="ShowTime"/> seconds of game time, then fades out and removes itself. Once a second of game time the
/// pop-up looks whether any card is left; when none is, it closes and calls the action it was opened with. Taps go
/// by it to the window or the scene beneath; the back key removes it at once, without its action (the achievements
/// it showed stay reached, and the next one opens a new pop-up).
/// The cards stand in a column right under the top bar of the screen beneath them (a scene's bar, the main window's
/// player panel), one under the other in the order they came, closing up when one goes: they leave the player's
/// counters in view, and over a scene three fit above the window its mission opens in the middle. Each card lives its
/// show time and its fade whatever opens beneath it.
/// </summary>
public sealed class AchievementShowWindow : SceneWindowBase
{
    public const string kName = "AchievementShowWindow";
    public const string kGroup = "achievement";
    public const float kFadeSeconds = 0.3f;
    /// <summary>A card's size and the step from one card's place to the next, in canvas units.</summary>
    public const float kCardWidth = 720, kCardHeight = 112, kCardStep = 120;
    /// <summary>The gap under the top bar, and the bar's height where the screen beneath has none.</summary>
    const float kGap = 6, kDefaultBar = 150;
    /// <summary>The top bars of the screens the pop-up stands over: a scene's, the main window's.</summary>
    static readonly string[] kTopBars = ["TopBar", "PlayerInfoBar"];

    /// <summary>The clip each card plays as it comes.</summary>
    public const string SoundClip = GhostUnlockWindow.MedalClip;

    /// <summary>
    /// Not a HUD while a card shows: the back key reaches it (it is on the top stack, so before any screen's dialog).
    /// With nothing in sight (its cards gone and the pop-up not yet closed by its check) the back key is for the
    /// windows beneath.
    /// </summary>
    public override WindowKind kind => mItems.Count == 0 ? WindowKind.HUD : WindowKind.Dialog;

    public float ShowTime { get; set; } = 2f;
    Action? mOnClosed;
    Node? mList;
    readonly List<Node> mItems = [];

    public IReadOnlyList<Node> items => mItems;

    public override void OnOpen(object?[] parameters)
    {
        mOnClosed = parameters.Length > 0 ? parameters[0] as Action : null;
        mList = Node.CreateUI("List", Node);
        mList.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(kCardWidth + 40, kCardStep * 3), new Vector2(0, -(kDefaultBar + kGap)), new Vector2(0.5f, 1f));
        mOpenedAt = Time.Time;
        StartCoroutine(CoWatch());
    }

    /// <summary>When the pop-up opened, and when each card's show time ends, in game time.</summary>
    double mOpenedAt;
    readonly Dictionary<Node, double> mDue = [];

    protected override void Update()
    {
        // The screen beneath changes while cards show (a scene left for the main window): the column follows its bar.
        if (mList?.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0, -(TopBarHeight() + kGap));
    }

    /// <summary>
    /// The height of the top bar of the screen the pop-up stands over, in canvas units; on a screen with no bar but a
    /// scene panel at its head (the scene selector), down to the panel's foot, so the cards lie on neither.
    /// </summary>
    float TopBarHeight()
    {
        if (app.services.Get<WindowManager>().activeStack is not { } stack) return kDefaultBar;
        for (int i = stack.windows.Count - 1; i >= 0; i--)
        {
            var window = stack.windows[i].Node;
            foreach (var name in kTopBars)
                if (window.Find(name)?.RectTransform is { } bar && bar.AnchorMin.Y >= 1 && bar.AnchorMax.Y >= 1)
                    return bar.SizeDelta.Y;
            if (stack.windows[i].kind == WindowKind.FullScreen && window.GetComponentInChildren<SceneSelectorSceneInfo>() is { Node.ActiveInHierarchy: true } head
                && window.RectTransform is { } screen && screen.ScreenRect.Height > 0)
                return (screen.ScreenRect.YMax - head.Node.RectTransform!.ScreenRect.YMin) / screen.ScreenRect.Height * UIUtility.UIReferenceHeight(Engine);
        }
        return kDefaultBar;
    }

    public override void OnBack()
    {
        mOnClosed = null;
        Close();
    }

    bool mInterrupted;

    /// <summary>A full-screen window opened above (the loading curtain) hides the pop-up, which stops its routines.</summary>
    protected override void OnDisable() => mInterrupted = isOpen;

    /// <summary>
    /// Shown again: the check keeps its once-a-second beat from the opening and every card the end of its show time,
    /// game time having run on beneath the curtain; a card whose time ended meanwhile fades now.
    /// </summary>
    protected override void OnEnable()
    {
        if (!mInterrupted) return;
        mInterrupted = false;
        StartCoroutine(CoWatch());
        foreach (var card in mItems)
        {
            if (card.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
            StartCoroutine(CoFade(card));
        }
    }

    /// <summary>A card for a reached achievement: its icon (of the pop-up's group, else the scenes' shared pictures), its title and the card's sound.</summary>
    public void AddAchievement(AchievementFollow.Achievement ach)
    {
        var card = CodeWindows.Fill(mList!, "Achievement_" + ach.TemplateId, FindPalette.Panel, catchInput: false).Node;
        var rt = card.RectTransform!;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(kCardWidth, kCardHeight), new Vector2(0, -mItems.Count * kCardStep), new Vector2(0.5f, 1f));
        card.AddComponent<CanvasGroup>();
        var sprite = SceneGlobalArt.SharedOr(app, ach.Icon, kGroup);
        var icon = SceneGlobalArt.Picture(card, "Icon", sprite, new Vector2(88, 88), FindPalette.Gold);
        icon.Node.RectTransform!.AnchoredPosition = new Vector2(-290, 0);
        CodeWindows.Label(card, "Head", T(WidgetTexts.kAchievementUnlocked), 26, FindPalette.Accent, new Vector2(50, 26), new Vector2(580, 40)).RaycastTarget = false;
        CodeWindows.Label(card, "Title", T(ach.TitleId), 36, FindPalette.Moon, new Vector2(50, -20), new Vector2(580, 52)).RaycastTarget = false;
        card.AddComponent<UIStartEffect>();
        app.services.Get<FindPlayer>().uiSounds.Play(SoundClip, false);
        mItems.Add(card);
        mDue[card] = Time.Time + ShowTime;
        StartCoroutine(CoFade(card));
    }

    IEnumerator CoFade(Node card)
    {
        while (Time.Time < mDue[card]) yield return null;
        TweenAlpha.Begin(card, 1f, 0f, kFadeSeconds, 0f);
        yield return new WaitForSecondsRealtime(kFadeSeconds);
        mItems.Remove(card);
        mDue.Remove(card);
        card.Destroy();
        // The cards left close up under the bar.
        for (int i = 0; i < mItems.Count; i++) mItems[i].RectTransform!.AnchoredPosition = new Vector2(0, -i * kCardStep);
    }

    IEnumerator CoWatch()
    {
        // The next whole second since the opening.
        double since = Time.Time - mOpenedAt;
        yield return new WaitForSeconds((float)(Math.Floor(since) + 1 - since));
        while (mItems.Count > 0) yield return new WaitForSeconds(1f);
        var onClosed = mOnClosed;
        mOnClosed = null;
        Close();
        onClosed?.Invoke();
    }
}

/// <summary>The texts of the widget windows.</summary>
public static class WidgetTexts
{
    public const int kAchievementUnlocked = 1400, kFirstFind = 1401, kSubtitleMoon = 1402, kSubtitleAttic = 1403, kShowcaseTitle = 1404,
        kCaseFile = 1405, kAchievement = 1406, kPlayTime = 1417, kFade = 1419, kMapTitle = 1409, kListTitle = 1410, kLinkText = 1411, kLinkTapped = 1412;
    public static readonly int[] kAll = [kAchievementUnlocked, kFirstFind, kSubtitleMoon, kSubtitleAttic, kShowcaseTitle, kCaseFile,
        kAchievement, kPlayTime, kFade, kMapTitle, kListTitle, kLinkText, kLinkTapped];
}
