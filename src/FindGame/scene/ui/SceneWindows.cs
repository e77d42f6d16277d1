using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The scene windows' texts by id; an id the language table lacks shows as a hash sign and its number (the content check refuses that before it ships).</summary>
public static class FindTexts
{
    public const int kSelectorTitle = 1020, kLoading = 1021, kAllFound = 1022, kDoubleGold = 1023, kMoonAward = 1024, kCollect = 1025,
        kFoundOf = 1026, kBestOf = 2900, kContinue = 1028, kLeave = 1029, kLocked = 1030, kPlay = 1032, kAdDouble = 1033,
        kMasterAward = 1034, kLoadFailed = 1035, kBack = 1036, kMenuTitle = 1037, kNextMoon = 1038, kNewScene = 1039, kOk = YesNoMsgBox.kOk,
        kStillNeeded = 1018, kCleared = 1019, kTooFast = 1041, kShare = 1042,
        kMoonsByFinds = 2772, kMoonsByHelp = 2773, kStaminaGained = 2774, kClearedAgain = 2786;
    public static readonly int[] kTips = [1300, 1301, 1302];
    public static readonly int[] kAll = [kSelectorTitle, kLoading, kAllFound, kDoubleGold, kMoonAward, kCollect, kFoundOf, kBestOf, kContinue,
        kLeave, kLocked, kPlay, kAdDouble, kMasterAward, kLoadFailed, kBack, kMenuTitle, kNextMoon, kNewScene, kOk, kStillNeeded, kCleared, kClearedAgain, kTooFast, kShare, kMoonsByFinds, kMoonsByHelp, kStaminaGained, SceneLock.kMasterModeNeeds, SceneLock.kMasterBefore, .. SceneRules.kAll, BehappyEndWindow.kShareFailedText,
        SceneLogicBase.kNoAdText, SceneLogicBase.kNoKeyLeftText, 1300, 1301, 1302, .. TimedTexts.kAll, .. ScreenTexts.kAll, .. HiddenEventTexts.kAll, GamePlayWindow.kGrabText, GamePlayWindow.kGrabbedText, .. ModeTexts.kAll, .. AchievementTexts.kAll, .. GhostGalleryTexts.kAll, .. SetupTexts.kAll,
        .. ProfileTexts.kAll, .. HomeTexts.kAll, .. PlayerMakerTexts.kAll,
        .. LoginTexts.kAll,
        .. EndWindow.kTexts, UseAdTicketWindow.kTicketText, .. PlayTimeTexts.kAll, .. VerDiffWindow.kTexts, .. UpdateWindow.kTexts, .. BackendDownloadResWindow.kTexts,
        .. NewbieWindow.kTexts, .. OpeningStart.kAll, MoonAwardWindow.kMoonTipsText];

    public static string Get(GlobalObjects? app, int id, params object[] args)
    {
        var text = app?.services.Get<LanguageText>().GetText(id, false);
        if (string.IsNullOrEmpty(text)) return "#" + id;
        text = text.Replace("\\n", "\n");
        return args.Length == 0 ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
    }

    /// <summary>
    /// "Found" with the scene's finds (pairs in a scene of pairs) of its total; empty for a scene with no total to
    /// find against (the play modes).
    /// </summary>
    public static string FoundOf(GlobalObjects app, SceneInfo info, SceneData? record)
    {
        int total = info.GetTotalStar(record);
        return total > 0 ? Get(app, kFoundOf, record?.GetFoundCount() ?? 0, total) : "";
    }

    /// <summary>
    /// The finds a scene's card and entry window show between plays: a scene that keeps its finds shows them
    /// (<see cref="FoundOf"/>); one that starts every play afresh shows its best play ("Best"), which its moons and
    /// its completion prove, so the count agrees with the moons beside it, also after a restart.
    /// </summary>
    public static string BetweenPlaysOf(GlobalObjects app, SceneInfo info, SceneData? record)
    {
        if (SceneManager.KeepsKeys(SceneManager.GetSceneType(info))) return FoundOf(app, info, record);
        // A play mode counts no finds: its card says the best its entry window says, none yet being 0.
        if (ModeBestOf(app, info) is { } best) return best;
        int total = info.GetTotalStar(record);
        // A play that closing the game cut short shows the finds it goes on with.
        if (record is { runFinds.Count: > 0 } run && total > 0)
            return Get(app, kFoundOf, run.CountOf(run.runFinds), total);
        return total > 0 ? Get(app, kBestOf, BestFinds(info, record), total) : "";
    }

    /// <summary>
    /// A play mode's best as its entry window says it ("Best: 12" finds or rounds, "Best: 41.20s" for a race on one
    /// clock), from the record its runs keep; none for a scene that is no such mode.
    /// </summary>
    public static string? ModeBestOf(GlobalObjects? app, SceneInfo info)
    {
        string? recordName = info.Type == SceneInfo.SceneType.Endless ? info.SceneName
            : ModeContentCheck.kRecordNames.TryGetValue(info.Type, out var name) ? name : null;
        if (recordName == null) return null;
        uint best = app?.services.Get<FindPlayer>().data.GetScene(recordName)?.success ?? 0;
        return info.Type is SceneInfo.SceneType.PassThrough or SceneInfo.SceneType.Volume
            ? Get(app, ModeTexts.kBestTime, TimedRunData.UInt2Float(best).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))
            : Get(app, ModeTexts.kHistLevel, best);
    }

    /// <summary>
    /// The finds a scene's best play reached: the most one play found, and at least what its highest lit moon asks,
    /// or its mission once completed.
    /// </summary>
    public static int BestFinds(SceneInfo info, SceneData? record)
    {
        if (record == null) return 0;
        int lit = record.GetMoonLevel(), total = info.GetTotalStar(record);
        var levels = info.MoonLevels;
        int byMoons = lit > 0 && levels.Length >= lit ? levels[lit - 1] : 0;
        int completed = record.success > 0 ? info.GetMission(record) : 0;
        return Math.Clamp(Math.Max(record.bestFinds, Math.Max(byMoons, completed)), 0, Math.Max(0, total));
    }
}

/// <summary>
/// A short message by text id: shown for <see cref="DelayDestroyTime"/> seconds of real time, then it fades
/// and closes itself. Its action runs when it closes, also when its stack closes it first. The back key does not
/// close it.
/// </summary>
public sealed class MsgBox : WindowBase
{
    public const string kName = "MsgBox";
    public const float DelayDestroyTime = 2f;
    public const float kFade = 0.3f;
    public static readonly Vector2 kPanelSize = new(820, 220);
    Action? mFinished;
    Image? mPanel;
    Text? mText;

    public int textId { get; private set; }
    public override WindowKind kind => WindowKind.MessageBox;

    /// <summary>Opens the message on the active stack; with no window manager the action runs at once.</summary>
    public static void Show(WindowManager? windows, int textId, Action? finished, params object[] args)
    {
        if (windows?.OpenWindow(kName, "global", false, textId, finished, args) == null) finished?.Invoke();
    }

    /// <summary>
    /// Opens the message on the active stack with its panel's centre <paramref name="y"/> canvas units above the
    /// screen's middle, for a window whose buttons fill the middle.
    /// </summary>
    public static void ShowAt(WindowManager? windows, float y, int textId, Action? finished, params object[] args)
    {
        if (windows?.OpenWindow(kName, "global", false, textId, finished, args, y) == null) finished?.Invoke();
    }

    /// <summary>Opens the message on the top stack, above every screen.</summary>
    public static void ShowTop(WindowManager? windows, int textId, Action? finished, params object[] args)
    {
        if (windows?.OpenWindow(kName, "global", true, textId, finished, args) == null) finished?.Invoke();
    }

    /// <summary>Opens a message whose words are given as they stand (a provider's error) on the top stack, above every screen.</summary>
    public static void ShowTopText(WindowManager? windows, string message, Action? finished = null)
    {
        if (windows?.OpenWindow(kName, "global", true, message, finished) == null) finished?.Invoke();
    }

    /// <summary>The words shown.</summary>
    public string text => mText?.Value ?? "";

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        string? given = parameters.Length > 0 ? parameters[0] as string : null;
        mFinished = parameters.Length > 1 ? parameters[1] as Action : null;
        var args = parameters.Length > 2 && parameters[2] is object[] a ? a : [];
        mPanel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel, catchInput: false);
        mPanel.Node.RectTransform!.AnchorMin = mPanel.Node.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mPanel.Node.RectTransform.SetSize(kPanelSize);
        if (parameters.Length > 3 && parameters[3] is float y) mPanel.Node.RectTransform.AnchoredPosition = new Vector2(0, y);
        mText = CodeWindows.Label(mPanel.Node, "Text", given ?? FindTexts.Get(app, textId, args), 40, FindPalette.Moon, Vector2.Zero, new Vector2(760, 180));
        StartCoroutine(CoLife());
    }

    public override void OnBack() { }

    IEnumerator CoLife()
    {
        yield return new WaitForSecondsRealtime(DelayDestroyTime);
        for (float t = 0; t < kFade; t += Time.UnscaledDeltaTime)
        {
            if (mPanel != null) mPanel.Alpha = 1 - t / kFade;
            if (mText != null) mText.Alpha = 1 - t / kFade;
            yield return null;
        }
        Close();
    }

    /// <summary>However the box goes (its time is up, or its stack closes), its action runs once, after it has closed.</summary>
    public override void OnClose()
    {
        var finished = mFinished;
        mFinished = null;
        finished?.Invoke();
    }
}

/// <summary>The scene windows' shared drawing: a dimmed screen with a centred panel.</summary>
public abstract class SceneWindowBase : WindowBase
{
    protected Node? mPanel;

    protected Node Panel(Vector2 size, string title)
    {
        CodeWindows.Fill(Node, "Mask", FindPalette.Mask);
        mPanel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        mPanel.RectTransform!.AnchorMin = mPanel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mPanel.RectTransform.SetSize(size);
        if (title.Length > 0) FindLook.TitleRibbon(CodeWindows.Label(mPanel, "Title", title, 56, FindPalette.Moon, new Vector2(0, size.Y / 2 - 70), new Vector2(size.X - 60, 90)));
        return mPanel;
    }

    protected string T(int id, params object[] args) => FindTexts.Get(app, id, args);

    /// <summary>A row of moons, the first <paramref name="lit"/> lit in the colour of the moon type <paramref name="type"/>.</summary>
    protected static void MoonRow(Node parent, GlobalObjects app, int count, int lit, Vector2 at, float size = 96,
        SceneManager.MoonSceneType type = SceneManager.MoonSceneType.MST_Yellow)
    {
        var row = Node.CreateUI("MoonList", parent);
        row.RectTransform!.AnchoredPosition = at;
        float step = size * 1.15f;
        row.RectTransform.SetSize(new Vector2(count * step, size));
        var sprite = SceneGlobalArt.Get(app, SceneGlobalArt.kMoon);
        for (int i = 0; i < count; i++)
        {
            var moon = SceneGlobalArt.Picture(row, "Moon" + i, sprite, new Vector2(size, size), FindPalette.Moon);
            moon.Node.RectTransform!.AnchoredPosition = new Vector2((i - (count - 1) / 2f) * step, 0);
            SceneGlobalArt.ColourMoon(moon, app, type, i < lit);
            moon.Node.Name = i < lit ? "MoonLit" + i : "MoonDim" + i;
        }
    }
}

/// <summary>
/// The in-scene menu: how many finds the scene still needs (or that it is cleared) with its mark; back goes on
/// playing, exit leaves: to the selector while finds are missing or none were made in this play, else to the
/// moon award of what was found.
/// </summary>
public sealed class SetupMenuWindow : SceneWindowBase
{
    Action? mBackFunc;
    int mFoundLast;
    SceneData? mSceneData;

    public int keysLeft { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        keysLeft = parameters.Length > 1 && parameters[1] is int left ? left : 0;
        mFoundLast = parameters.Length > 2 && parameters[2] is int f ? f : 0;
        mSceneData = parameters.Length > 3 ? parameters[3] as SceneData : null;
        var panel = Panel(new Vector2(820, 620), "");
        var title = keysLeft >= 1 ? T(FindTexts.kStillNeeded, keysLeft) : T(FindTexts.kCleared);
        CodeWindows.Label(panel, "TitleTextbox", title, 42, FindPalette.Moon, new Vector2(0, 200), new Vector2(760, 120)).Wrap = true;
        var mark = SceneGlobalArt.Picture(panel, keysLeft < 1 ? "ImageCompleted" : "ImageImcomplete",
            SceneGlobalArt.Get(app, keysLeft < 1 ? SceneGlobalArt.kTick : SceneGlobalArt.kIncomplete), new Vector2(90, 90), keysLeft < 1 ? FindPalette.Tick : FindPalette.MoonDim);
        mark.Node.RectTransform!.AnchoredPosition = new Vector2(0, 80);
        CodeWindows.ButtonOf(panel, "BtnContinue", T(FindTexts.kContinue), new Vector2(0, -90), new Vector2(420, 100), FindPalette.Moon, OnBack);
        CodeWindows.ButtonOf(panel, "BtnLeave", T(FindTexts.kLeave), new Vector2(0, -210), new Vector2(420, 100), FindPalette.Accent, Exit);
    }

    /// <summary>Back (the button or the back key): the back action, then the menu closes.</summary>
    public override void OnBack()
    {
        mBackFunc?.Invoke();
        Close();
    }

    void Exit()
    {
        Close();
        if (keysLeft > 0 || mFoundLast < 1 || mSceneData == null)
        {
            // Leaving by the menu before the award keeps the finds so far, as a quit does (a scene that starts its
            // plays afresh goes on with them at its next entry), but gives up their pay: only a play cut short by a
            // quit carries the pay of its finds to the scene's next award.
            if (mSceneData != null)
            {
                mSceneData.KeepPlay();
                mSceneData.ClearUnpaidFinds();
            }
            app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
        }
        else
            // The award pays these finds less the experience a first completion paid for them ahead.
            app.services.Get<WindowManager>().OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false,
                mSceneData.GetFoundKeyCount(), mFoundLast, mSceneData.GetMoonLevel(), mSceneData, 0, mSceneData.expPaidAhead);
    }
}

/// <summary>The small menu: back or exit, told to its caller.</summary>
public sealed class SetupMenuWindowMini : SceneWindowBase
{
    public const string kName = "SetupMenuWindowMini";
    Action<bool>? mBackFunc;

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action<bool> : null;
        var panel = Panel(new Vector2(700, 420), T(FindTexts.kMenuTitle));
        CodeWindows.ButtonOf(panel, "BtnContinue", T(FindTexts.kContinue), new Vector2(0, 0), new Vector2(420, 100), FindPalette.Moon, OnBack);
        CodeWindows.ButtonOf(panel, "BtnLeave", T(FindTexts.kLeave), new Vector2(0, -120), new Vector2(420, 100), FindPalette.Accent, () => Answer(true));
    }

    public override void OnBack() => Answer(false);

    void Answer(bool exit)
    {
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke(exit);
        Close();
    }
}

/// <summary>Too many taps too fast: a count-down of whole seconds (scaled game time), then its action and it closes.</summary>
public sealed class FrequentlyClickWindow : SceneWindowBase
{
    public const string kName = "FrequentlyClickWindow";
    Text? mText;
    public int shown { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        int seconds = parameters.Length > 0 && parameters[0] is int s ? s : 5;
        var finished = parameters.Length > 1 ? parameters[1] as Action : null;
        var panel = Panel(new Vector2(760, 320), "");
        mText = CodeWindows.Label(panel, "DisplayText", "", 40, FindPalette.Moon, Vector2.Zero, new Vector2(700, 200));
        StartCoroutine(CoCount(seconds, finished));
    }

    IEnumerator CoCount(int seconds, Action? finished)
    {
        for (int t = 0; t < seconds; t++)
        {
            shown = seconds - t;
            mText!.Value = T(FindTexts.kTooFast, shown);
            yield return new WaitForSeconds(1);
        }
        finished?.Invoke();
        Close();
    }
}

/// <summary>The all-found banner: shown for a moment, then its action (the moon award) runs and it closes.</summary>
public sealed class AllFountOutWindow : WindowBase
{
    public const float DelayDestroyTime = 2f;
    Action? mAction;

    public override void OnOpen(object?[] parameters)
    {
        mAction = parameters.Length > 0 ? parameters[0] as Action : null;
        var band = CodeWindows.Fill(Node, "Banner", FindPalette.Panel).Node;
        band.RectTransform!.AnchorMin = band.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        band.RectTransform.SetSize(new Vector2(1080, 260));
        CodeWindows.Label(band, "Text", FindTexts.Get(app, FindTexts.kAllFound), 84, FindPalette.Gold, Vector2.Zero, new Vector2(1000, 160));
        StartCoroutine(CoDelay());
    }

    public override void OnBack() { }

    IEnumerator CoDelay()
    {
        yield return new WaitForSecondsRealtime(DelayDestroyTime);
        var action = mAction;
        mAction = null;
        action?.Invoke();
        Close();
    }
}

/// <summary>
/// The moon award of one scene: its moon row, the gold (this play's finds × the scene's award, doubled with
/// double gold) and experience, paid when it opens; an ad doubles the gold; either way back to the selector.
/// </summary>
public sealed class MoonAwardWindow : SceneWindowBase
{
    public int awardGold { get; private set; }
    public int exp { get; private set; }
    public int moonLevel { get; private set; }
    /// <summary>The stamina the scene's moons paid, when its row lists stamina awards.</summary>
    public int staminaAward { get; private set; }
    SceneData? mRecord;

    public override void OnOpen(object?[] parameters)
    {
        int stars = parameters.Length > 0 && parameters[0] is int s ? s : 0;
        int foundLast = parameters.Length > 1 && parameters[1] is int f ? f : 0;
        moonLevel = parameters.Length > 2 && parameters[2] is int m ? m : 0;
        mRecord = parameters.Length > 3 ? parameters[3] as SceneData : null;
        awardGold = parameters.Length > 4 && parameters[4] is int g ? g : 0;
        // The experience the play paid already (its mission's first completion): this award pays the rest of it.
        int expPaid = parameters.Length > 5 && parameters[5] is int paid ? paid : 0;
        var player = app.services.Get<FindPlayer>();
        var info = mRecord?.SceneInfo;
        var panel = Panel(kPanelSize, T(FindTexts.kMoonAward));
        int moons = 3, factor = player?.data.GetDoubleGold() ?? 1;
        bool showMoons = true, moonTips = false, expShown = true;
        string tip = "";
        var kind = SceneManager.GetSceneType(info);
        if (kind is SceneInfo.ProtoType.PT_MonthSupply or SceneInfo.ProtoType.PT_PlayerMaker or SceneInfo.ProtoType.PT_Cooperation or SceneInfo.ProtoType.PT_Spring2021)
        {
            // These scenes have no moons of their own: they pay as a normal scene with every moon.
            showMoons = false;
            moonLevel = 5;
            kind = SceneInfo.ProtoType.PT_Normal;
        }
        switch (kind)
        {
            case SceneInfo.ProtoType.PT_Normal:
                moons = 5;
                awardGold += foundLast * info!.BaseAward * factor;
                exp = Math.Max(0, foundLast * info.ExpAward - expPaid);
                // What the next moon needs, until the last is reached.
                if (showMoons && moonLevel < info.MoonLevels.Length) tip = T(FindTexts.kNextMoon, info.MoonLevels[moonLevel]);
                break;
            case SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text:
                moonTips = true;
                awardGold += info!.BaseAward * moonLevel * factor;
                exp = moonLevel * info.ExpAward;
                tip = info.MoonLevels.Length == 3 && info.LimitedTime <= 0
                    ? T(FindTexts.kMoonsByFinds, info.MoonLevels[0], info.MoonLevels[1], info.MoonLevels[2])
                    : T(FindTexts.kMoonsByHelp);
                // A scene whose row lists stamina awards shows the stamina its moons paid where the experience
                // stands (the experience is paid all the same), or nothing there when its moons pay none.
                if (info.StaminaAwards.Length > 0)
                {
                    staminaAward = info.GetStaminaAwards(moonLevel - 1);
                    if (staminaAward > 0) player?.stamina.AddStamina(staminaAward);
                    else expShown = false;
                }
                break;
            case SceneInfo.ProtoType.PT_NoData:
                showMoons = false;
                awardGold += info!.BaseAward * moonLevel * factor;
                exp = moonLevel * info.ExpAward;
                break;
        }
        // Experience the mission's result already paid leaves none here: no "+0" stands where it was just counted.
        if (staminaAward <= 0 && exp <= 0) expShown = false;
        if (showMoons) MoonRow(panel, app, moons, moonLevel, new Vector2(0, 250), type: SceneManager.GetMoonType(info));
        // Beside the moons of a special or word scene: a tap tells what the moons are for.
        if (moonTips && showMoons)
            CodeWindows.ButtonOf(panel, "MoonTipsNode", "?", new Vector2(360, 250), new Vector2(84, 84), FindPalette.Accent, MoonTipsNode_Click);
        // What each moon is for.
        if (tip.Length > 0) CodeWindows.Label(panel, "MoonTips", tip, 28, FindPalette.Moon, new Vector2(0, 172), new Vector2(800, 44));
        // The finds of the scene, or the time of a timed one (whose first figure is its seconds); a word scene is
        // handed its finds, never a time.
        if (info is { LimitedTime: > 0 } && kind is not (SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Text))
            CodeWindows.Label(panel, "TimeText", T(ModeTexts.kTime, stars), 38, FindPalette.Accent, new Vector2(0, 115), new Vector2(760, 60));
        else if (kind is not SceneInfo.ProtoType.PT_NoData)
            CodeWindows.Label(panel, "StarText", T(FindTexts.kFoundOf, stars, info?.GetTotalStar(mRecord) ?? stars), 38, FindPalette.Accent, new Vector2(0, 115), new Vector2(760, 60));
        var goldIcon = SceneGlobalArt.Picture(panel, "GoldIcon", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(80, 80), FindPalette.Gold);
        goldIcon.Node.RectTransform!.AnchoredPosition = new Vector2(-200, 20);
        CodeWindows.Label(panel, "GoldText", "+" + awardGold, 48, FindPalette.Gold, new Vector2(-60, 20), new Vector2(220, 70));
        if (expShown)
        {
            // The experience's place, which shows the stamina a scene's moons paid when they pay stamina.
            var expNode = Node.CreateUI("ExpNode", panel);
            expNode.RectTransform!.Stretch();
            var expIcon = SceneGlobalArt.Picture(expNode, "ExpIcon", SceneGlobalArt.Get(app, staminaAward > 0 ? ModeArt.kStamina : SceneGlobalArt.kExp), new Vector2(80, 80), FindPalette.Moon);
            expIcon.Node.RectTransform!.AnchoredPosition = new Vector2(120, 20);
            CodeWindows.Label(expNode, "ExpText", "+" + (staminaAward > 0 ? staminaAward : exp), 48, FindPalette.Moon, new Vector2(250, 20), new Vector2(200, 70));
        }
        // With endless ad tickets the double gold needs no ad: the button says so, without the ad.
        CodeWindows.ButtonOf(panel, "DoubleGoldButton", T(player?.data.infiniteAdTicket == true ? FindTexts.kDoubleGold : FindTexts.kAdDouble),
            new Vector2(0, -150), new Vector2(600, 100), FindPalette.Accent, DoubleGold);
        CodeWindows.ButtonOf(panel, "BtnCollect", T(FindTexts.kCollect), new Vector2(0, -290), new Vector2(420, 100), FindPalette.Moon, Leave);
        if (info != null && player != null)
        {
            player.SceneAddGold(info.SceneName, awardGold, ResChangeLocation.GameScene);
            player.AddExpDelay(info.SceneName, (uint)Math.Max(0, exp), ResChangeLocation.GameScene);
        }
        // Every find counted here is paid now: a later play starts its count afresh.
        if (mRecord != null) mRecord.ClearUnpaidFinds();
    }

    /// <summary>The back key collects the award, as its Collect button does.</summary>
    public override void OnBack() => Leave();

    void Leave()
    {
        Close();
        app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
    }

    void DoubleGold() => AdDoubleGold.Offer(this, mRecord?.SceneInfo, awardGold, Leave);

    static readonly Vector2 kPanelSize = new(860, 900);
    /// <summary>The moon tips show above the panel, where they cover none of its moons, finds or awards.</summary>
    static readonly float kTipsY = (kPanelSize.Y + MsgBox.kPanelSize.Y) / 2 + 20;

    /// <summary>What the moons are for: the message box of the moon tips.</summary>
    public const int kMoonTipsText = 1107;
    public void MoonTipsNode_Click() => MsgBox.ShowAt(app.services.Get<WindowManager>(), kTipsY, kMoonTipsText, null);
}

/// <summary>The small award window: its ad button runs the ad action and closes; its exit closes and goes to the selector.</summary>
public sealed class MiniAwardWindow : SceneWindowBase
{
    public const string kName = "MiniAwardWindow";
    Action? mAdAction;

    public override void OnOpen(object?[] parameters)
    {
        mAdAction = parameters.Length > 0 ? parameters[0] as Action : null;
        int gold = parameters.Length > 1 && parameters[1] is int g ? g : 0;
        var panel = Panel(new Vector2(720, 560), T(FindTexts.kMoonAward));
        CodeWindows.Label(panel, "GoldText", "+" + gold, 52, FindPalette.Gold, new Vector2(0, 70), new Vector2(600, 80));
        CodeWindows.ButtonOf(panel, "AdButton", T(FindTexts.kAdDouble), new Vector2(0, -70), new Vector2(560, 100), FindPalette.Accent, () =>
        {
            mAdAction?.Invoke();
            Close();
        });
        CodeWindows.ButtonOf(panel, "ExitButton", T(FindTexts.kCollect), new Vector2(0, -190), new Vector2(420, 100), FindPalette.Moon, OnBack);
    }

    public override void OnBack()
    {
        Close();
        app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
    }
}

/// <summary>The master award of a master scene: the points gained and the gold; an ad doubles the gold.</summary>
public sealed class Circle2AwardWindow : SceneWindowBase
{
    Action? mDouble;
    public SceneWindowMasterIconCollection? masterIcons { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        int gained = parameters.Length > 0 && parameters[0] is int g ? g : 0;
        int total = parameters.Length > 1 && parameters[1] is int t ? t : 0;
        int gold = parameters.Length > 2 && parameters[2] is int d ? d : 0;
        mDouble = parameters.Length > 3 ? parameters[3] as Action : null;
        var panel = Panel(new Vector2(820, 700), T(FindTexts.kMasterAward));
        CodeWindows.Label(panel, "MasterPointText", gained.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, FindPalette.Moon, new Vector2(0, 120), new Vector2(700, 70));
        masterIcons = MasterAwardRow.Show(this, panel, total - gained, total);
        CodeWindows.Label(panel, "GoldText", "+" + gold, 48, FindPalette.Gold, new Vector2(0, 30), new Vector2(700, 70));
        CodeWindows.ButtonOf(panel, "BtnAd", T(FindTexts.kAdDouble), new Vector2(0, -110), new Vector2(600, 100), FindPalette.Accent, () =>
        {
            mDouble?.Invoke();
            Close();
        });
        CodeWindows.ButtonOf(panel, "BtnExit", T(FindTexts.kCollect), new Vector2(0, -240), new Vector2(420, 100), FindPalette.Moon, Exit);
    }

    /// <summary>The back key collects the award, as its Collect button does.</summary>
    public override void OnBack() => Exit();

    void Exit()
    {
        Close();
        app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
    }
}

/// <summary>Gold just given, over everything for a moment; its opener credits it and removes it. The back key removes it at once.</summary>
public sealed class GoldAwardWindow : SceneWindowBase
{
    /// <summary>The coins' clink as the gold shows.</summary>
    public const string GoldClip = "find_gold";

    public override void OnOpen(object?[] parameters)
    {
        int textId = parameters.Length > 0 && parameters[0] is int id ? id : FindTexts.kDoubleGold;
        int gold = parameters.Length > 1 && parameters[1] is int g ? g : 0;
        var panel = Panel(new Vector2(700, 360), T(textId));
        // The coin beside the count, as every other gold figure shows it.
        var icon = SceneGlobalArt.Picture(panel, "GoldIcon", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(80, 80), FindPalette.Gold);
        icon.Node.RectTransform!.AnchoredPosition = new Vector2(-110, -40);
        CodeWindows.Label(panel, "GoldText", "+" + gold, 56, FindPalette.Gold, new Vector2(50, -40), new Vector2(220, 90));
        app.services.Get<FindPlayer>().sounds.Play(GoldClip, false);
    }
}

/// <summary>A scene that could not be loaded: says so over the selector.</summary>
public sealed class SceneFailedLoadWindow : SceneWindowBase
{
    public const string kName = "SceneFailedLoadWindow";
    public const float kLeaveSeconds = 1f;
    SceneInfo? mSceneInfo;
    bool mClick;

    /// <summary>The player's tap was taken: the repair is under way and the window goes with the next switch.</summary>
    public bool handled => mClick;

    public override void OnOpen(object?[] parameters)
    {
        int sceneId = parameters.Length > 0 && parameters[0] is int id ? id : -1;
        mSceneInfo = app.services.Get<SceneManager>().GetSceneInfo(sceneId);
        var panel = Panel(new Vector2(760, 420), "");
        CodeWindows.Label(panel, "Text", T(FindTexts.kLoadFailed), 40, FindPalette.Moon, new Vector2(0, 60), new Vector2(680, 160));
        CodeWindows.ButtonOf(panel, "BtnOk", T(FindTexts.kOk), new Vector2(0, -120), new Vector2(300, 90), FindPalette.Moon, Background_Click);
    }

    public override void OnBack() => Background_Click();

    /// <summary>
    /// Once: the scene's downloaded copy is deleted and its download put first in the queue, then, a second on, the
    /// scene map is shown again; the window stays until the curtain covers it.
    /// </summary>
    public void Background_Click()
    {
        if (mClick) return;
        mClick = true;
        if (mSceneInfo != null && app.services.Get<BackendDownloadManager>() is { } downloads)
        {
            downloads.RemoveResource(mSceneInfo.GroupFileName);
            downloads.InsertDownloadToNext(mSceneInfo.GroupFileName);
        }
        StartCoroutine(CoDestroyWin());
    }

    System.Collections.IEnumerator CoDestroyWin()
    {
        yield return new WaitForSeconds(kLeaveSeconds);
        if (app.services.Get<LoadingManager>() is not { } loading || !loading.SwitchToSceneSelector(Close, false, 0)) Close();
    }
}

/// <summary>Registers the scene windows under the names the scenes open.</summary>
public static class SceneWindows
{
    public static readonly string[] kNames =
    [
        LoadingManager.kLoadingWindow, SceneLogicBase.kSetupMenuWindow, SceneLogicBase.kAllFoundOutWindow,
        SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kCircle2AwardWindow, SceneLogicBase.kGoldAwardWindow, SceneFailedLoadWindow.kName,
        SceneSpriteListWindow.kName, SceneSpriteCountWindow.kName, MsgBox.kName, SetupMenuWindowMini.kName, FrequentlyClickWindow.kName, MiniAwardWindow.kName,
        SceneTimeLogic.kTimeoutWindow, SceneTimeLogic.kNewTimeoutWindow, FailedWindow.kName, AdWatchWindow.kName,
        BehappyEndWindow.kName, AwardWindow.kName,
        HiddenEventAllFoundWindow.kName, HiddenEventQuitWindow.kName, GamePlayWindow.kName, .. ModeWindows.kNames,
        EndWindow.kName, UseAdTicketWindow.kName, TipTextWindow.kName,
        SceneSpriteDayNightCountWindow.kName, GoldSilverWindow.kName, ThreeRewardSelectWindow.kName, SceneDifferenceWindow.kName,
        SceneTextWindow.kName, NewbieWindow.kName, InterludeWindow.kName,
    ];

    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(LoadingManager.kLoadingWindow, p => Make<LoadingWindow>(p, LoadingManager.kLoadingWindow));
        windows.RegisterTemplate(SceneLogicBase.kSetupMenuWindow, p => Make<SetupMenuWindow>(p, SceneLogicBase.kSetupMenuWindow));
        windows.RegisterTemplate(SceneLogicBase.kAllFoundOutWindow, p => Make<AllFountOutWindow>(p, SceneLogicBase.kAllFoundOutWindow));
        windows.RegisterTemplate(SceneLogicBase.kMoonAwardWindow, p => Make<MoonAwardWindow>(p, SceneLogicBase.kMoonAwardWindow));
        windows.RegisterTemplate(SceneLogicBase.kCircle2AwardWindow, p => Make<Circle2AwardWindow>(p, SceneLogicBase.kCircle2AwardWindow));
        windows.RegisterTemplate(SceneLogicBase.kGoldAwardWindow, p => Make<GoldAwardWindow>(p, SceneLogicBase.kGoldAwardWindow));
        windows.RegisterTemplate(SceneFailedLoadWindow.kName, p => Make<SceneFailedLoadWindow>(p, SceneFailedLoadWindow.kName));
        windows.RegisterTemplate(SceneSpriteListWindow.kName, p => Make<SceneSpriteListWindow>(p, SceneSpriteListWindow.kName));
        windows.RegisterTemplate(InterludeWindow.kName, p => Make<InterludeWindow>(p, InterludeWindow.kName));
        windows.RegisterTemplate(SceneSpriteCountWindow.kName, p => Make<SceneSpriteCountWindow>(p, SceneSpriteCountWindow.kName));
        windows.RegisterTemplate(MsgBox.kName, p => Make<MsgBox>(p, MsgBox.kName));
        windows.RegisterTemplate(SetupMenuWindowMini.kName, p => Make<SetupMenuWindowMini>(p, SetupMenuWindowMini.kName));
        windows.RegisterTemplate(FrequentlyClickWindow.kName, p => Make<FrequentlyClickWindow>(p, FrequentlyClickWindow.kName));
        windows.RegisterTemplate(MiniAwardWindow.kName, p => Make<MiniAwardWindow>(p, MiniAwardWindow.kName));
        windows.RegisterTemplate(SceneTimeLogic.kTimeoutWindow, p => Make<TimeoutWindow>(p, SceneTimeLogic.kTimeoutWindow));
        windows.RegisterTemplate(SceneTimeLogic.kNewTimeoutWindow, p => Make<TimeoutWindow>(p, SceneTimeLogic.kNewTimeoutWindow));
        windows.RegisterTemplate(FailedWindow.kName, p => Make<FailedWindow>(p, FailedWindow.kName));
        windows.RegisterTemplate(AdWatchWindow.kName, p => Make<AdWatchWindow>(p, AdWatchWindow.kName));
        windows.RegisterTemplate(BehappyEndWindow.kName, p => Make<BehappyEndWindow>(p, BehappyEndWindow.kName));
        windows.RegisterTemplate(AwardWindow.kName, p => Make<AwardWindow>(p, AwardWindow.kName));
        HiddenEventQuitWindow.Register(windows);
        windows.RegisterTemplate(GamePlayWindow.kName, p => Make<GamePlayWindow>(p, GamePlayWindow.kName));
        ModeWindows.Register(windows);
        windows.RegisterTemplate(EndWindow.kName, p => Make<EndWindow>(p, EndWindow.kName));
        windows.RegisterTemplate(UseAdTicketWindow.kName, p => Make<UseAdTicketWindow>(p, UseAdTicketWindow.kName));
        windows.RegisterTemplate(TipTextWindow.kName, p => Make<TipTextWindow>(p, TipTextWindow.kName));
        windows.RegisterTemplate(SceneSpriteDayNightCountWindow.kName, p => Make<SceneSpriteDayNightCountWindow>(p, SceneSpriteDayNightCountWindow.kName));
        windows.RegisterTemplate(GoldSilverWindow.kName, p => Make<GoldSilverWindow>(p, GoldSilverWindow.kName));
        windows.RegisterTemplate(SceneDifferenceWindow.kName, p => Make<SceneDifferenceWindow>(p, SceneDifferenceWindow.kName));
        windows.RegisterTemplate(ThreeRewardSelectWindow.kName, p => Make<ThreeRewardSelectWindow>(p, ThreeRewardSelectWindow.kName));
        windows.RegisterTemplate(SceneTextWindow.kName, p => Make<SceneTextWindow>(p, SceneTextWindow.kName));
        windows.RegisterTemplate(NewbieWindow.kName, p => Make<NewbieWindow>(p, NewbieWindow.kName));
    }

    static T Make<T>(Node parent, string name) where T : WindowBase, new() => CodeWindows.Make<T>(parent, name);
}
