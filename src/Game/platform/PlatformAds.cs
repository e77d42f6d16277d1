using System.Collections;
using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Placements of rewarded ads; the name is what the platform and analytics see.</summary>
public enum BonusAdsType
{
    None = 0,
    LuckyWheelAds = 1,
    AdsManAds = 2,
    EnergyAds = 3,
    CoolDownAds = 4,
    EventEnergyAds = 5,
    ZodiacHintAds = 6,
    HiddenEventAds = 7,
    RandomResAds = 8,
}

/// <summary>
/// The platform's rewarded videos, as every feature of the game asks for them: whether ads exist at all,
/// whether one can play now, and playing one for a placement. A watch succeeds only when the video ran
/// to its end; closing it early fails the watch and grants nothing.
/// </summary>
public interface IPlatformAds
{
    bool isAdsOpen { get; }
    bool IsNextAdsReady();
    SimpleAsyncTask WatchNextAds(string placement);
}

public static class PlatformAds
{
    /// <summary>The running game's ads; <see cref="NoPlatformAds"/> where none is registered.</summary>
    public static IPlatformAds Current => GameScope.Get<IPlatformAds>();

    public static SimpleAsyncTask WatchNextAds(this IPlatformAds ads, BonusAdsType placement) => ads.WatchNextAds(placement.ToString());
}

/// <summary>Where the game's rewarded-video units go: the hall's ad centre loads them once the player is known.</summary>
public interface IAdUnitScheduler
{
    /// <summary>The configured unit ids, each a unit to load; none is ready until it is checked again.</summary>
    void ResetWithAdsUnit(IEnumerable<string> unitIds);
    /// <summary>The units start loading, and load again after each play.</summary>
    void StartAutoLoadAds();
}

/// <summary>A scope without the hall's ad centre (a game made without a hall): the units go nowhere and none loads.</summary>
public sealed class NoAdUnitScheduler : IAdUnitScheduler
{
    public static readonly NoAdUnitScheduler Instance = new();
    public void ResetWithAdsUnit(IEnumerable<string> unitIds) { }
    public void StartAutoLoadAds() { }
}

/// <summary>A platform without rewarded videos: ads are never open and a watch fails with "no ads on this platform".</summary>
public sealed class NoPlatformAds : IPlatformAds
{
    public const string kNoAds = "no ads on this platform";
    public static readonly NoPlatformAds Instance = new();
    public bool isAdsOpen => false;
    public bool IsNextAdsReady() => false;

    public SimpleAsyncTask WatchNextAds(string placement)
    {
        var t = new SimpleAsyncTask();
        t.ResolveTaskFail((long)GameErrorCode.AdsNotReady, kNoAds);
        return t;
    }
}

/// <summary>
/// The desktop's rewarded video: no ad network here, so a "video" is a short count-down window the player
/// sits through. The desktop platform adapter plays it for the ad scheduler; the play succeeds when the
/// count-down ended and the player collected, and fails when the window closed before. One plays at a
/// time, and only where windows can show it.
/// </summary>
public sealed class CountdownAds(float seconds = CountdownAds.kSeconds)
{
    public const float kSeconds = 5f;
    public const string kAlreadyPlaying = "an ad is already playing", kNoWindow = "no window to play the ad in";
    public static readonly UIResource Res = UIConfig.Get("UIAdsWatch");
    SimpleAsyncTask? mPlaying;

    public float seconds { get; } = seconds;
    /// <summary>A video can start now: windows show and none plays.</summary>
    public bool canPlay => UIManager.HasInstance && mPlaying is not { keepWaiting: true };

    public SimpleAsyncTask Play(string placement)
    {
        var t = new SimpleAsyncTask();
        if (!UIManager.HasInstance)
            t.ResolveTaskFail((long)GameErrorCode.AdsNotReady, kNoWindow);
        else if (mPlaying is { keepWaiting: true })
            t.ResolveTaskFail((long)GameErrorCode.AdsNotReady, kAlreadyPlaying);
        else
        {
            mPlaying = t;
            GameLog.Around.Here().FormatInfo("playing an ad for {0}", placement);
            Res.Open(placement, t, seconds);
        }
        return t;
    }
}

/// <summary>
/// The count-down that stands in for a rewarded video: what it pays for, the seconds left, then a button to
/// collect. The watch succeeds when the window closes after the count-down (Collect, X or the back key), so
/// the reward comes after the player collects it; closed before, it fails. It shows above the modal window
/// that covers the feature's claim, so its close button can be tapped while it runs.
/// </summary>
public sealed class UIAdsWatch : UIBase, INavBack
{
    const string kPanel = "Content/Panel/";
    public const string kClosedEarly = "the ad was closed before its end";
    Text mCountdown = null!, mPlacement = null!;
    Node mNote = null!;
    RectTransform mFill = null!;
    Button mCollect = null!;
    SimpleAsyncTask? mTask;
    float mTotal, mLeft;
    bool mWatched;

    public float secondsLeft => mLeft;
    public Button collectButton => mCollect;
    public string placementText => mPlacement.Value;
    public bool noteShown => mNote.ActiveSelf;

    public void OnNavBack() => Close();

    /// <summary>What the player is told the ad pays for; "" for a placement with no text of its own.</summary>
    public static string PlacementText(string placement) =>
        I18N.HasText("#AdsFor" + placement) ? I18N.Text("#AdsFor" + placement) : "";

    protected override void OnCreate()
    {
        mCountdown = Node.FindComponent<Text>(kPanel + "Countdown");
        mPlacement = Node.FindComponent<Text>(kPanel + "Placement");
        mFill = Node.Find(kPanel + "Bar/Fill")!.RectTransform!;
        mCollect = Node.FindComponent<Button>(kPanel + "BtnCollect");
        mNote = Node.Find(kPanel + "Note")!;
        mCollect.AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mPlacement.Value = PlacementText(items.Length > 0 ? items[0] as string ?? "" : "");
        mTask = items.Length > 1 ? items[1] as SimpleAsyncTask : null;
        mTotal = mLeft = items.Length > 2 && items[2] is float s ? Math.Max(0f, s) : CountdownAds.kSeconds;
        mWatched = false;
        mCollect.Node.SetActive(false);
        mNote.SetActive(true);
        _Show();
        StartCoroutine(_CoCount());
    }

    IEnumerator _CoCount()
    {
        // The time that passed, whatever the frame rate (a long frame counts whole).
        while (mLeft > 0)
        {
            yield return null;
            mLeft = Math.Max(0f, mLeft - Time.DeltaTime);
            _Show();
        }
        // Watched to the end: the reward is the feature's to grant once the player collects it.
        mWatched = true;
        mNote.SetActive(false);
        mCollect.Node.SetActive(true);
        mCountdown.Value = I18N.Text("#AdsWatchDone");
    }

    void _Show()
    {
        mCountdown.Value = string.Format(I18N.Text("#AdsWatchCountdown"), ((int)MathF.Ceiling(mLeft - 1e-4f)).ToString(CultureInfo.InvariantCulture));
        float ratio = mTotal <= 0 ? 1f : 1f - mLeft / mTotal;
        mFill.AnchorMax = new System.Numerics.Vector2(ratio, 1);
    }

    protected override void OnPostClose()
    {
        StopAllCoroutines();
        if (mTask is { keepWaiting: true } t)
        {
            if (mWatched) t.ResolveTaskSuccess();
            else t.ResolveTaskFail((long)GameErrorCode.UserCanceled, kClosedEarly);
        }
        mTask = null;
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#AdsWatchTitle"] = "Ad break",
        ["#AdsWatchCountdown"] = "Your reward comes in {0} s",
        ["#AdsWatchDone"] = "Thanks for watching!",
        ["#AdsWatchCollect"] = "Collect",
        ["#AdsWatchNote"] = "Closing now gives no reward.",
        ["#AdsForLuckyWheelAds"] = "A free spin of the lucky wheel",
        ["#AdsForAdsManAds"] = "A lucky box",
        ["#AdsForEnergyAds"] = "Free energy",
        ["#AdsForCoolDownAds"] = "A faster wait",
        ["#AdsForEventEnergyAds"] = "Event energy",
        ["#AdsForZodiacHintAds"] = "A hint",
        ["#AdsForHiddenEventAds"] = "An event reward",
        ["#AdsForRandomResAds"] = "A surprise resource",
    };

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIAdsWatch>("UIAdsWatch", 500, 460, animated: false,
            UIWindowFrame.TitleBand("#AdsWatchTitle"),
            UIWindowFrame.Close(),
            Ui("Placement").Band(36, 1, y: -95, inset: 20).Label("", 22),
            Ui("Countdown").Band(60, 0.62f, inset: 20).Label("", 28),
            Ui("Bar").Box(400, 30, 0.5f, 0.45f).Panel(UIPalette.Neutral, catchInput: false).Children(
                Ui("Fill").Fill(2).Panel(UIPalette.Confirm, catchInput: false)),
            Ui("Note").Band(30, 0.3f, inset: 20).Label("#AdsWatchNote", 18),
            Ui("BtnCollect").Box(220, 72, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#AdsWatchCollect").Hidden())
        .Build();
    }

    public static void RegisterTemplates() => UITemplateRegistry.Register(CountdownAds.Res, BuildTemplate);
}
