using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Where the modes' entry windows ask when the current rank week ends: the server's rank-refresh answer (null: it failed).</summary>
public interface IRankRefreshSource
{
    void GetRankRefreshInfo(Action<JsonObject?> answer);
}

/// <summary>The default: the find game's backend, "GetRankRefreshInfoReq"; a reply with an error id other than "0" counts as failed.</summary>
public sealed class GameServerRankRefresh(Func<GameServer> server) : IRankRefreshSource
{
    public void GetRankRefreshInfo(Action<JsonObject?> answer) =>
        server().GetRankRefreshInfo()
            .SetFinish((msg, _) => answer(msg != null && msg["errorId"]?.ToString() is null or "0" ? msg : null))
            .SetError((_, _) => answer(null));
}

/// <summary>
/// The rank week of one kind of entry window, kept for the find game's life: the week's end read under that
/// window's answer key and when it was fetched (0 before the first success). Each kind keeps its own, since
/// each reads its own mode's week end.
/// </summary>
public sealed class RankWeekCache
{
    public long gsRankRefreshTime;
    public long gsRankRefreshTimeOfRefreshTime;
}

/// <summary>The rank weeks of the entry windows, one per kind of window.</summary>
public sealed class RankWeekCaches
{
    readonly Dictionary<Type, RankWeekCache> mByWindow = [];

    public RankWeekCache Of(Type window)
    {
        if (!mByWindow.TryGetValue(window, out var cache)) mByWindow[window] = cache = new RankWeekCache();
        return cache;
    }
}

/// <summary>A scene entry window that closes once (a tap outside or the back key): it waits, runs its back action, and goes.</summary>
public abstract class ClosingWindowBase : SceneWindowBase
{
    public const float kFadeSeconds = 0.25f;
    protected Action? mBackFunc;
    readonly FadedClose mClose;
    public bool HasBackground_Click => mClose.closing;

    protected ClosingWindowBase() => mClose = new FadedClose(this);

    /// <summary>The window's fade: in as it opens, back out as it closes; its length is the wait before the back action.</summary>
    public TweenAlpha? BackgroundTA { get; private set; }
    /// <summary>Whether closing plays the fade back; a window that does not goes clear at once and waits out its length all the same.</summary>
    protected virtual bool playsFadeBack => true;

    /// <summary>Starts the window's fade in; each entry window calls it as it opens.</summary>
    protected void FadeIn() => BackgroundTA = WindowFade.In(Node, kFadeSeconds);

    public override void OnBack() => Background_Click();

    public void Background_Click()
    {
        if (HasBackground_Click || !isOpen) return;
        var fade = BackgroundTA;
        if (fade != null && playsFadeBack)
        {
            mClose.Start(fade, () => mBackFunc?.Invoke(), FadedClose.kCloseWaitSeconds, realTime: false);
            return;
        }
        fade?.ResetToBeginning();
        mClose.Start(null, () => mBackFunc?.Invoke(), FadedClose.kCloseWaitSeconds, hold: fade?.duration ?? kFadeSeconds, realTime: false);
    }
}

/// <summary>
/// The shared entry window of a play mode, opened from the scene strip with [scene id, back action]: the
/// stamina cost, the rules, the all-time and weekly levels; the rank week is fetched at most once per
/// <see cref="RankRefreshTime"/> seconds for each kind of window (a fetch while one is pending is dropped; a failure says 1131 and
/// refuses the start); not enough stamina opens the not-enough window and closes this one. Buttons react
/// after <see cref="DisableInputTime"/> real seconds; the window closes once, with a fade.
/// </summary>
public abstract class ModeSceneWindowBase : ClosingWindowBase
{
    public const int kRankFailedText = ModeTexts.kRankFailed, kHistLevelText = ModeTexts.kHistLevel, kWeekLevelText = ModeTexts.kWeekLevel;

    public float DisableInputTime = 0.5f;
    public int RankRefreshTime = 600;
    public int RequireLevel;

    protected int mSceneId;
    protected SceneInfo? mSceneInfo;
    protected Text? mWeekText;
    protected Text? mHistText;
    bool mInputLive;
    public bool RankRefreshInfoWaitForSvr { get; private set; }

    /// <summary>The key of the rank-refresh answer that holds this mode's week end.</summary>
    protected abstract string SrvMsgName { get; }
    protected abstract int TitleTextId { get; }
    /// <summary>The panel's title: the mode's name, with the scene's name beneath it when they differ.</summary>
    protected virtual string Title => T(TitleTextId);
    /// <summary>Whether the scene's name has a line of its own under a title that is not already that name.</summary>
    protected virtual bool showsSceneName => true;
    protected abstract object[] DescriptionArgs();
    protected abstract int DescriptionTextId { get; }
    /// <summary>The all-time and weekly levels shown (the week end given).</summary>
    protected abstract (long hist, long week) Levels(long weekEnd);
    /// <summary>The levels as shown: counts by default; a mode of times shows seconds.</summary>
    protected virtual (string hist, string week) LevelTexts(long weekEnd)
    {
        var (hist, week) = Levels(weekEnd);
        return (Num(hist), Num(week));
    }
    protected virtual int HistTextId => kHistLevelText;
    protected virtual int WeekTextId => kWeekLevelText;
    /// <summary>Starts the run once the stamina may be paid.</summary>
    protected abstract void EnterGame(long weekEnd);

    public SceneInfo? sceneInfo => mSceneInfo;

    /// <summary>A mode of counts: the all-time best and this week's of the record of that name.</summary>
    protected (long hist, long week) CountLevels(string recordName, long weekEnd)
    {
        if (player?.data is not { } data) return (0, 0);
        return (data.GetOrNewScene(recordName)?.success ?? 0, WeeklyRankValues.CountWeekLevel(data, recordName, weekEnd));
    }

    /// <summary>A mode of times: the best of one record and this week's of another, in seconds.</summary>
    protected (string hist, string week) TimeLevels(string bestRecord, string weekRecord, long weekEnd)
    {
        var best = player?.data.GetOrNewScene(bestRecord);
        return (TimedRunData.UInt2Float(best?.success ?? 0).ToString("F2", CultureInfo.InvariantCulture),
            player?.data is { } data ? TimedRunData.WeekText(data, weekRecord, weekEnd) : TimedRunData.kNoTime);
    }
    public bool weekShown => mWeekText?.Node.ActiveSelf ?? false;

    protected FindPlayer? player { get; private set; }
    protected GameSetting? settings { get; private set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        player = services.Get<FindPlayer>();
        settings = services.Get<GameSetting>();
    }
    protected RankWeekCache rankWeek => (app.services.State<RankWeekCaches>() ?? new RankWeekCaches()).Of(GetType());

    public override void OnOpen(object?[] parameters)
    {
        mSceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        mSceneInfo = app.services.Get<SceneManager>().GetSceneInfo(mSceneId);
        FadeIn();
        var panel = Panel(new Vector2(900, 1080), Title);
        if (showsSceneName && mSceneInfo != null && !string.Equals(mSceneInfo.SceneNameText, Title, StringComparison.OrdinalIgnoreCase))
            CodeWindows.Label(panel, "SceneName", mSceneInfo.SceneNameText, 40, FindPalette.Accent, new Vector2(0, 380), new Vector2(800, 60));
        var rules = CodeWindows.Label(panel, "DescriptionText", T(DescriptionTextId, DescriptionArgs()), 34, FindPalette.Moon, new Vector2(0, 200), new Vector2(800, 260));
        rules.Wrap = true;
        var (hist, _) = LevelTexts(0);
        mHistText = CodeWindows.Label(panel, "RankHistLvlText", T(HistTextId, hist), 38, FindPalette.Gold, new Vector2(0, 20), new Vector2(800, 60));
        mWeekText = CodeWindows.Label(panel, "RankWeekLvlText", "", 38, FindPalette.Gold, new Vector2(0, -50), new Vector2(800, 60));
        mWeekText.Node.SetActive(false);
        var cost = SceneGlobalArt.Picture(panel, "StaminaIcon", SceneGlobalArt.Get(app, ModeArt.kStamina), new Vector2(64, 64), FindPalette.Moon);
        cost.Node.RectTransform!.AnchoredPosition = new Vector2(-80, -150);
        CodeWindows.Label(panel, "StaminaText", Num(mSceneInfo?.Stamina ?? 0), 44, FindPalette.Moon, new Vector2(20, -150), new Vector2(160, 70));
        bool levelOk = (player?.data.level ?? 1) >= RequireLevel;
        var caption = levelOk ? T(FindTexts.kPlay) : T(ModeTexts.kRequireLevel, Num(RequireLevel));
        var open = CodeWindows.ButtonOf(panel, "OpenButton", caption, new Vector2(0, -290), new Vector2(460, 110), levelOk ? FindPalette.Gold : FindPalette.Locked, () =>
        {
            if (mInputLive && levelOk) OpenButton_Click();
        });
        // The panel has no close button: a tap on the background beside it closes the window, once its input is
        // live, as the back key does.
        Node.Find("Mask")!.AddComponent<Button>().Clicked += () =>
        {
            if (mInputLive) Background_Click();
        };
        // Until its input goes live the panel's buttons take no taps, and look it.
        var live = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        live.Interactable = false;
        HeldButtons.Look(false, open);
        StartCoroutine(CoDelayRegisterEvent(live, open));
        GetRefreshTimeOfRank(_ =>
        {
            mWeekText!.Node.SetActive(true);
            string week = LevelTexts(rankWeek.gsRankRefreshTime).week;
            // A week without a time reads as a bare dash, not as a dash of seconds.
            mWeekText.Value = T(week == TimedRunData.kNoTime ? kWeekLevelText : WeekTextId, week);
        });
    }

    protected static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    IEnumerator CoDelayRegisterEvent(CanvasGroup live, Button open)
    {
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mInputLive = true;
        live.Interactable = true;
        HeldButtons.Look(true, open);
    }

    /// <summary>The week end: the shared one while it is fresh, else fetched (a fetch while one is pending is dropped).</summary>
    public void GetRefreshTimeOfRank(Action<long>? then)
    {
        long now = GameScope.Clock.GetUtcNow().ToUnixTimeSeconds();
        var cache = rankWeek;
        if (cache.gsRankRefreshTimeOfRefreshTime + RankRefreshTime >= now)
        {
            then?.Invoke(cache.gsRankRefreshTime);
            return;
        }
        if (RankRefreshInfoWaitForSvr) return;
        var source = app.services.Get<IRankRefreshSource>();
        if (source == null)
        {
            MsgBox.Show(app.services.Get<WindowManager>(), kRankFailedText, null);
            then?.Invoke(0);
            return;
        }
        RankRefreshInfoWaitForSvr = true;
        source.GetRankRefreshInfo(answer =>
        {
            RankRefreshInfoWaitForSvr = false;
            if (!Component.IsAlive(this)) return;
            if (answer?[SrvMsgName] is JsonValue v && v.TryGetValue(out long end))
            {
                cache.gsRankRefreshTimeOfRefreshTime = GameScope.Clock.GetUtcNow().ToUnixTimeSeconds();
                cache.gsRankRefreshTime = end;
                then?.Invoke(end);
            }
            else
            {
                MsgBox.Show(app.services.Get<WindowManager>(), kRankFailedText, null);
                then?.Invoke(0);
            }
        });
    }

    public void OpenButton_Click() =>
        BackendDownloadResWindow.CheckScene(app, mSceneId, () => GetRefreshTimeOfRank(end =>
        {
            if (end > 0) TryEnter(end);
        }));

    void TryEnter(long weekEnd)
    {
        if (mSceneInfo != null) StartCoroutine(CoTryEnter(weekEnd));
    }

    /// <summary>The questions before the stamina (a mode's permission); the entry stops, the window staying, unless they let it go on.</summary>
    protected virtual IEnumerator AskBeforeEntry(Action<bool> goOn)
    {
        goOn(true);
        yield break;
    }

    IEnumerator CoTryEnter(long weekEnd)
    {
        bool goOn = true;
        yield return AskBeforeEntry(ok => goOn = ok);
        if (!goOn || mSceneInfo == null) yield break;
        if (!StaminaPurse.CanPay(player?.stamina, mSceneInfo.Stamina))
        {
            NoEnoughWindow.Show(app, NoEnoughSth.Stamina);
            Background_Click();
            yield break;
        }
        EnterGame(weekEnd);
    }

    /// <summary>
    /// Starts the run's first scene and closes this window as a tap outside does (its back action, then its last
    /// wait); the screen under the curtain is kept until the window has gone.
    /// </summary>
    protected void SwitchToRunThenClose(IModeData data)
    {
        var loading = app.services.Get<LoadingManager>();
        loading?.SwitchTo(new SwitchAfterClose(this, new DefaultSwitch(loading.minLoadingSeconds)), data.GetNextSceneTarget(null), null);
        Background_Click();
    }

    /// <summary>Starts the run's first scene; the entry window (and what is given) closes once the curtain covers it.</summary>
    protected void SwitchToRun(IModeData data, Action? alsoOnFadeIn = null) => SwitchToRun(data.GetNextSceneTarget, alsoOnFadeIn);

    /// <summary>As above, with the run's first target made by <paramref name="target"/> from the action run behind the curtain.</summary>
    protected void SwitchToRun(Func<Action, ISwitchTarget> target, Action? alsoOnFadeIn = null)
    {
        var loading = app.services.Get<LoadingManager>();
        loading?.SwitchTo(target(() =>
        {
            alsoOnFadeIn?.Invoke();
            if (Component.IsAlive(this)) Close();
        }), null, loading.minLoadingSeconds);
    }
}
