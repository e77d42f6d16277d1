using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// What the logics of a run's scenes share (adventure, pass-through, volume): the small menu (leaving abandons
/// the run), the rapid-tap guard, the round announcement before the clock starts, and the radar prop.
/// </summary>
public abstract class SceneRoundLogicBase : SceneLogicBase, IModeLogic
{
    public float ShowTime = 3;
    public float StartTime = 4;
    protected bool mAdWhenEnd;
    protected bool mDisableButton;
    protected WindowBase? mSetupWindow;

    /// <summary>The find game's settings, taken as the logic is attached to its scene.</summary>
    protected GameSetting? settings { get; private set; }
    protected Random random => GlobalObjects.RandomOf(SceneRoot.app);
    /// <summary>Whether the round can take no more input (won, or its run ended).</summary>
    protected virtual bool closed => mDisableButton;

    public abstract void ModeSceneInitial(IModeData data);
    /// <summary>The number announced before the clock starts, and the run's wait-for-tap flag.</summary>
    protected abstract (int round, bool waitClick) Announcement { get; }
    protected abstract void ShowClock();
    protected abstract void ClearWaitClick();
    public abstract void Pause();
    public abstract void Resume();

    public override void OnInitial()
    {
        base.OnInitial();
        settings = SceneRoot.app?.services.Get<GameSetting>();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneGroundClick, OnSceneClick);
        bus.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnSceneClick);
    }

    /// <summary>A run's scene has no hint of the scene's HUD: the clock's button takes its place.</summary>
    public override void OnHintFindoutInitial(object? data)
    {
        if (data is Node button) button.SetActive(false);
    }

    public override void OnPostBeginInterlude(object? data)
    {
        base.OnPostBeginInterlude(data);
        StartCoroutine(ShowTimeWindow());
    }

    IEnumerator ShowTimeWindow()
    {
        var (round, waitClick) = Announcement;
        yield return SurvivalRoundWindow.Announce(SceneRoot.windows, round, ShowTime, waitClick);
        ClearWaitClick();
        ShowClock();
        yield return new WaitForSecondsRealtime(Math.Max(0, StartTime - ShowTime));
        Resume();
    }

    void OnTVButtonClick(object? data)
    {
        if (closed || mSetupWindow != null) return;
        mSetupWindow = SceneRoot.windows?.OpenWindow(SetupMenuWindowMini.kName, kGroup, false, new Action<bool>(exit =>
        {
            mSetupWindow = null;
            if (exit) SceneRoot.loading?.SwitchToSceneSelector(null, false, 0);
        }));
    }

    /// <summary>16 taps within 11 whole seconds lock the scene for 5 seconds.</summary>
    void OnSceneClick(object? data) => GuardRapidTaps();

    /// <summary>
    /// The clock's paid help: none without the network and an ad ticket (1047); else the clock pauses while a
    /// hint is taken from the stock or an ad is watched, and <paramref name="use"/> runs once it is granted.
    /// </summary>
    protected void PaidHelp(SceneInfo? main, Action use)
    {
        if (!CanGiveAward())
        {
            MsgBox.Show(SceneRoot.windows, kNoAdText, null);
            return;
        }
        TimeLogicAdWhenEndWindow.Show(this, record, Pause, Resume, (adWhenEnd, granted) =>
        {
            mAdWhenEnd = adWhenEnd;
            if (!granted) return;
            follow?.Report("OnUseHint", main);
            use();
        });
    }

    /// <summary>The menu goes when the round ends.</summary>
    protected void CloseMenu()
    {
        if (mSetupWindow != null && Component.IsAlive(mSetupWindow)) mSetupWindow.Close();
        mSetupWindow = null;
    }

    /// <summary>Where the radar ring is put: the front layer (an object on a moving parent has it on itself).</summary>
    protected virtual Node RadarParent(Actor actor) => SceneRoot.SelectedActorsNode ?? SceneRoot.Node;

    /// <summary>A radar ring near an object not yet found, never exactly on it; it goes at the next actor tap.</summary>
    protected void ShowRadar()
    {
        if (GetNoFoundActor() is not { } actor) return;
        var ring = RadarEffect.Show(actor, SceneRoot, RadarParent(actor), SceneRoot.KeyEffectObjectScale);
        float d = settings?.AdventurePropRadarOffset ?? 0;
        float x = d * (0.333f + 0.667f * (float)random.NextDouble()), y = d * (0.333f + 0.667f * (float)random.NextDouble());
        if (ring.Node.RectTransform is { } rect)
            rect.AnchoredPosition += new Vector2(random.NextDouble() >= 0.5 ? -x : x, random.NextDouble() >= 0.5 ? -y : y);
        ring.SetDestroyByActorClick();
    }

    public override void OnRelease()
    {
        base.OnRelease();
        if (mFrequentlyClickWindow != null && Component.IsAlive(mFrequentlyClickWindow)) mFrequentlyClickWindow.Close();
    }
}
