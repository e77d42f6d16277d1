using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the play modes.</summary>
public static class ModeTexts
{
    public const int kWeekLevel = 1226, kRankFailed = 1131, kHistLevel = 1201, kRequireLevel = 1610,
        kEndlessTitle = 1613, kEndlessRules = 1614, kAdventureTitle = 1615, kAdventureRules = 1616, kRound = 1617, kRunOver = 1618,
        kScore = 1619, kTime = 1620, kBest = 1621, kCombo = 1622, kPickScene = 1623, kPickProp = 1624, kTapToContinue = 1631,
        kPassThroughTitle = 1637, kPassThroughRules = 1638, kBestTime = 1241, kWeekTime = 1242, kSurvivalTitle = 1641, kSurvivalRules = 1642,
        kGarbageTitle = 1643, kVolumeTitle = 1652, kVolumeRules = 1653, kMicrophoneAsk = 1407, kMicrophoneYes = 1408, kMicrophoneNo = 1398,
        kRewardRules = 1658, kProgress = 1659, kSetTotal = 1660, kTips = 1661, kOpenTips = 1662,
        kTowerRules = 1667, kTowerClosed = 1668, kFloor = 1669, kFloorEnter = 1670, kFloorLocked = 1671, kFloorAward = 1672,
        kOpensIn = 1674, kClosesIn = 1675;
    /// <summary>The props' names, by <see cref="SceneLogicBase.GamePropType"/>.</summary>
    public static readonly int[] kProps = [1625, 1626, 1627, 1628, 1629, 1630];
    public static readonly int[] kAll = [kWeekLevel, kRankFailed, kHistLevel, kRequireLevel, kEndlessTitle, kEndlessRules,
        kAdventureTitle, kAdventureRules, kRound, kRunOver, kScore, kTime, kBest, kCombo, kPickScene, kPickProp, kTapToContinue,
        kPassThroughTitle, kPassThroughRules, kBestTime, kWeekTime, kSurvivalTitle, kSurvivalRules, kGarbageTitle, kVolumeTitle, kVolumeRules, kMicrophoneAsk,
        kRewardRules, kProgress, kSetTotal, kTips, kOpenTips, kTowerRules, kTowerClosed, kFloor, kFloorEnter, kFloorLocked, kFloorAward,
        kOpensIn, kClosesIn, .. kProps];
}

/// <summary>
/// The announcement of a round (or of a run's next scene) before its clock starts: its number for the show
/// time (scaled game time), then a fade of <see cref="FadeOutTime"/>, then its action. Neither a tap nor the
/// back key shortens it.
/// </summary>
public sealed class SurvivalRoundWindow : SceneWindowBase
{
    public const string kName = "SurvivalRoundWindow";
    public float FadeOutTime = 0.5f;
    Action? mBackFunc;
    Node? mBand;
    Image? mBackground;
    public int round { get; private set; }
    public bool mBackgourndClick { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        round = parameters.Length > 0 && parameters[0] is int r ? r : 1;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        float show = parameters.Length > 2 && parameters[2] is float s ? s : 1f;
        // The whole screen takes the taps while the round is announced: none reaches the scene before its clock runs.
        mBackground = CodeWindows.Fill(Node, "Background", Solvane.Engine.Color.Clear);
        mBand = CodeWindows.Fill(Node, "Band", FindPalette.Panel, catchInput: false).Node;
        mBand.RectTransform!.AnchorMin = mBand.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mBand.RectTransform.SetSize(new Vector2(1080, 260));
        CodeWindows.Label(mBand, "RoundText", T(ModeTexts.kRound, round), 96, FindPalette.Gold, Vector2.Zero, new Vector2(1000, 180));
        StartCoroutine(CoLife(show));
    }

    public override void OnBack() => mBackgourndClick = true;

    /// <summary>Announces the round and waits until its window has gone.</summary>
    public static IEnumerator Announce(WindowManager? windows, int round, float showTime, bool waitClick)
    {
        bool done = false;
        if (windows?.OpenWindow(kName, SceneLogicBase.kGroup, false, round, new Action(() => done = true), showTime, waitClick) == null) yield break;
        while (!done) yield return null;
    }

    IEnumerator CoLife(float show)
    {
        yield return new WaitForSeconds(show);
        var images = new List<Image>();
        var texts = new List<Text>();
        Node.GetComponentsInChildren(images);
        Node.GetComponentsInChildren(texts);
        // The tap area is not drawn: it stays clear through the fade.
        if (mBackground != null) images.Remove(mBackground);
        for (float t = 0; t < FadeOutTime; t += Time.DeltaTime)
        {
            foreach (var i in images) i.Alpha = 1 - t / FadeOutTime;
            foreach (var x in texts) x.Alpha = 1 - t / FadeOutTime;
            yield return null;
        }
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke();
        Close();
    }
}

/// <summary>
/// The award of a timed mode's run: the gold and experience its logic worked out, paid when it opens, and the
/// run's result (a count, or a time); an ad pays the gold again; either way back to the selector. The back
/// key collects it, as its Collect button does.
/// </summary>
public sealed class SurvivalMoonAwardWindow : SceneWindowBase
{
    public const string kName = "SurvivalMoonAwardWindow";
    public int mAwardGold { get; private set; }
    public int mAwardExp { get; private set; }
    public string mRound { get; private set; } = "";
    public bool isCount { get; private set; }
    SceneInfo? mSceneInfo;
    bool mLeaving;

    public override void OnOpen(object?[] parameters)
    {
        mAwardGold = parameters.Length > 0 && parameters[0] is int g ? g : 0;
        mAwardExp = parameters.Length > 1 && parameters[1] is int e ? e : 0;
        mRound = parameters.Length > 2 && parameters[2] is string r ? r : "";
        mSceneInfo = parameters.Length > 3 ? parameters[3] as SceneInfo : null;
        isCount = parameters.Length > 4 && parameters[4] is true;
        var player = app.services.Get<FindPlayer>();
        var panel = Panel(new Vector2(860, 860), T(ModeTexts.kRunOver));
        if (mSceneInfo != null)
            CodeWindows.Label(panel, "SceneName", mSceneInfo.SceneNameText, 40, FindPalette.Accent, new Vector2(0, 230), new Vector2(760, 60));
        CodeWindows.Label(panel, isCount ? "RoundText" : "TimeText", T(isCount ? ModeTexts.kScore : ModeTexts.kTime, mRound), 56, FindPalette.Moon, new Vector2(0, 130), new Vector2(760, 90));
        var goldIcon = SceneGlobalArt.Picture(panel, "GoldIcon", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(80, 80), FindPalette.Gold);
        goldIcon.Node.RectTransform!.AnchoredPosition = new Vector2(-200, 10);
        CodeWindows.Label(panel, "GoldText", "+" + mAwardGold, 48, FindPalette.Gold, new Vector2(-60, 10), new Vector2(220, 70));
        var expIcon = SceneGlobalArt.Picture(panel, "ExpIcon", SceneGlobalArt.Get(app, SceneGlobalArt.kExp), new Vector2(80, 80), FindPalette.Moon);
        expIcon.Node.RectTransform!.AnchoredPosition = new Vector2(120, 10);
        CodeWindows.Label(panel, "StaminaText", "+" + mAwardExp, 48, FindPalette.Moon, new Vector2(250, 10), new Vector2(200, 70));
        // As on the moon award: with endless ad tickets the double gold needs no ad, and the button says so.
        CodeWindows.ButtonOf(panel, "DoubleGoldButton", T(player?.data.infiniteAdTicket == true ? FindTexts.kDoubleGold : FindTexts.kAdDouble),
            new Vector2(0, -150), new Vector2(600, 100), FindPalette.Accent, DoubleGold);
        CodeWindows.ButtonOf(panel, "ExitButton", T(FindTexts.kCollect), new Vector2(0, -290), new Vector2(420, 100), FindPalette.Moon, Leave);
        var name = mSceneInfo?.SceneName ?? "";
        player?.SceneAddGold(name, mAwardGold, ResChangeLocation.GameScene);
        player?.AddExpDelay(name, (uint)Math.Max(0, mAwardExp), ResChangeLocation.GameScene);
    }

    public override void OnBack() => Leave();

    void Leave()
    {
        if (mLeaving) return;
        mLeaving = true;
        Close();
        app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
    }

    void DoubleGold() => AdDoubleGold.Offer(this, mSceneInfo, mAwardGold, Leave);
}
