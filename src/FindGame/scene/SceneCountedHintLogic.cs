using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The rules the untimed puzzle plays share (spot the difference, find by word): a hint is paid from the stock
/// or by an ad and counted, the moons follow the hints used, every tap in the picture feeds the rapid-tap
/// guard, the menu is a small one, and the mission ends the play with the moon award.
/// </summary>
public abstract class SceneCountedHintLogic : SceneLogicBase
{
    protected Random random => mDraws ?? GlobalObjects.RandomOf(SceneRoot.app);
    /// <summary>While a play is laid out, the draws written down with it (see <see cref="PlayDraws"/>); none after.</summary>
    protected PlayDraws? mDraws;
    protected bool mDisableButton;
    protected int mHintUseCount;

    public int hintUseCount => mHintUseCount;
    public bool missionDone => mDisableButton;

    public override void OnInitial()
    {
        base.OnInitial();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, OnSceneInitial);
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_HintFindoutClick, OnHintFindoutClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneGroundClick, OnSceneClick);
        bus.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnSceneClick);
    }

    public abstract void OnSceneInitial(object? data);

    /// <summary>The node the hint arrow of <paramref name="actor"/> is put under.</summary>
    protected virtual Node HintParent(Actor actor) => actor.Node;

    /// <summary>Brings <paramref name="actor"/> into sight before a hint points at it (a view zoomed or panned away from it shows it again).</summary>
    protected virtual void ShowInSight(Actor actor) { }

    /// <summary>The rapid-tap guard of every tap in the picture.</summary>
    public void OnSceneClick(object? data) => GuardRapidTaps();

    public void OnTVButtonClick(object? data)
    {
        if (mDisableButton) return;
        SceneRoot.windows?.OpenWindow(SetupMenuWindowMini.kName, kGroup, false, new Action<bool>(exit =>
        {
            if (exit) LeaveKeepingFinds();
        }));
    }

    public void OnHintFindoutClick(object? data)
    {
        // Nothing is paid for a hint while one shows, nor for one with nothing to point at.
        if (mHintKeyEffect != null) return;
        if (GetNoFoundActor() == null)
        {
            MsgBox.Show(SceneRoot.windows, kNoKeyLeftText, null);
            return;
        }
        var button = data as HintButtonDisplay;
        if (!PlayAdWithHint(0, () =>
        {
            follow?.Report("OnWatchAd " + FollowWatchAdType.Hint, null);
            ShowNoFoundActor(button);
        })) MsgBox.Show(SceneRoot.windows, kNoAdText, null);
    }

    public void ShowNoFoundActor(HintButtonDisplay? button)
    {
        if (GetNoFoundActor() is not { } actor)
        {
            MsgBox.Show(SceneRoot.windows, kNoKeyLeftText, null);
            return;
        }
        CheckNoFoundActor(actor, () =>
        {
            if (mHintKeyEffect != null) return;
            mHintUseCount++;
            follow?.Report("OnUseHint", info);
            ShowInSight(actor);
            mHintKeyEffect = HintKeyEffect.Show(SceneRoot, actor.Node, HintParent(actor), SceneRoot.SceneUI?.HintButton, () =>
            {
                mHintKeyEffect = null;
                HintCount -= 1;
                if (Component.IsAlive(SceneRoot)) SceneRoot.SceneUI?.HintButton?.SetActive(HintCount != 0);
            });
            mHintKeyEffect.UserData = actor.Name;
            button?.Refresh();
        });
    }

    public override void OnPreMissionCompleted(int count, Actor actor) => mDisableButton = true;

    public override void OnPostMissionCompleted()
    {
        base.OnPostMissionCompleted();
        int level = GetMoonLevel();
        record?.SetMoonLevel(level);
        record?.AddSuccess();
        follow?.Report("OnMoonLevelUp", info, (player?.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0).ToString());
        // The award shows the finds of the play (the play's count, not a fixed 0).
        SceneRoot.windows?.OpenWindow(kMoonAwardWindow, kGroup, false, record?.GetFoundKeyCount() ?? 0, mFoundLast, level, record);
        SceneRoot.PlayWin();
    }

    /// <summary>3 moons with fewer than two hints, 2 with two, 1 with more.</summary>
    public int GetMoonLevel() => mHintUseCount < 2 ? 3 : mHintUseCount == 2 ? 2 : 1;

    public override void OnRelease()
    {
        base.OnRelease();
        if (mFrequentlyClickWindow != null && Component.IsAlive(mFrequentlyClickWindow)) mFrequentlyClickWindow.Close();
    }
}
