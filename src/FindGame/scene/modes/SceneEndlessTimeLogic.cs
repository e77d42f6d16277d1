using System.Collections;
using System.Globalization;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The pictures of the props on the clocks' buttons, from the shared scene pictures.</summary>
public static class ModeArt
{
    public const string kStamina = "ui_stamina";
    /// <summary>The player frames, bronze, silver and gold.</summary>
    public static readonly string[] kFrames = ["frame_1", "frame_2", "frame_3"];
    public static readonly string[] kAll = [kStamina, .. kFrames];

    public static string PropSprite(SceneLogicBase.GamePropType prop) => prop switch
    {
        SceneLogicBase.GamePropType.Hint => SceneGlobalArt.kHintButton,
        SceneLogicBase.GamePropType.Radar => SceneGlobalArt.kHintHand,
        SceneLogicBase.GamePropType.ExtraTime => SceneGlobalArt.kTick,
        SceneLogicBase.GamePropType.Freeze => SceneGlobalArt.kMoon,
        SceneLogicBase.GamePropType.Bigger => SceneGlobalArt.kMenuButton,
        _ => SceneGlobalArt.kSparkle,
    };
}

/// <summary>
/// The logic of an endless run's scene: its slots are filled with random actors, up to the main scene's
/// mission count of wanted tags are drawn with counts, and an actor is a key while one of its tags is wanted.
/// A find lowers its tags' counts, adds time and a point; a wrong tap on a slot's actor costs time; found
/// actors and finished tags are replaced. When the clock reaches 0 the coin grab follows, then the best scores
/// are saved and the run award pays for the score and the grabbed coins, once; cashing in from the menu stops
/// the clock and pays at once, without a grab.
/// </summary>
public sealed class SceneEndlessTimeLogic : SceneLogicBase, IModeLogic
{
    public const int kTagSlots = 3;
    public float ShowTime = 3;
    public float StartTime = 4;
    public int UrgentTime = 60;

    EndlessData? mEndlessData;
    EndlessTagRun? mRun;
    EndlessTimerWindow? mTimerWindow;
    SceneComboWindow? mComboWindow;
    WindowBase? mSetupWindow;
    bool mEnded;

    public int AddTimeSeconds { get; set; }
    public EndlessData? endlessData => mEndlessData;
    public EndlessSheet? sheet => mRun?.sheet;
    public IReadOnlyList<ActorTag> actorTags => mRun?.slots ?? [];
    public OrderedTagMap currentTags => mRun?.wanted ?? new OrderedTagMap();
    public EndlessTimerWindow? timerWindow => mTimerWindow;
    public SceneComboWindow? comboWindow => mComboWindow;
    public bool ended => mEnded;
    EndlessTagCountWindow? hud => SceneRoot.SceneUI as EndlessTagCountWindow;
    /// <summary>The find game's settings, taken as the logic is attached to its scene.</summary>
    GameSetting? settings;
    Random random => GlobalObjects.RandomOf(SceneRoot.app);

    public override void OnInitial()
    {
        base.OnInitial();
        settings = SceneRoot.app?.services.Get<GameSetting>();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorPreClick, OnSceneClick);
    }

    public void ModeSceneInitial(IModeData data)
    {
        mEndlessData = data as EndlessData;
        AddTimeSeconds = settings?.EndlessCorrectClickTime ?? 0;
        record?.ClearKeyData();
        var windows = SceneRoot.windows;
        mTimerWindow = windows?.OpenWindow(EndlessTimerWindow.kName, kGroup, false) as EndlessTimerWindow;
        mTimerWindow?.Initial(info?.LimitedTime ?? 0, UrgentTime, [GamePropType.Hint, GamePropType.Half],
            [mEndlessData?.PropHintCount ?? 0, mEndlessData?.PropHalfCount ?? 0], OnHint, OnTimerUrgentAd, OnTimerFinished);
        mRun = new EndlessTagRun(random);
        mRun.Initial(SceneRoot, mEndlessData?.CurrentSceneId ?? info?.SceneId ?? 0);
        mComboWindow = windows?.OpenWindow(SceneComboWindow.kName, kGroup, false, SceneRoot, this) as SceneComboWindow;
    }

    /// <summary>The run has no hint of the scene's HUD: the clock's props take its place.</summary>
    public override void OnHintFindoutInitial(object? data)
    {
        if (data is Node button) button.SetActive(false);
    }

    public override void OnPostBeginInterlude(object? data)
    {
        base.OnPostBeginInterlude(data);
        RefreshCurrentTag();
        RefreshActorIsKey();
        StartCoroutine(ShowTimeWindow(ShowTime, StartTime));
        hud?.SetTopFoundActorcount(mEndlessData?.MainSceneData?.success ?? 0);
        hud?.SetFoundActorCount(mEndlessData?.FoundKeyActorCount ?? 0);
    }

    IEnumerator ShowTimeWindow(float showTime, float startTime)
    {
        yield return new WaitForSeconds(showTime);
        mTimerWindow?.Show();
        yield return new WaitForSeconds(Math.Max(0, startTime - showTime));
        if (!mEnded && mTimerWindow != null) mTimerWindow.Pause = false;
    }

    public void Pause() { if (mTimerWindow != null) mTimerWindow.Pause = true; }
    public void Resume() { if (mTimerWindow != null && !mEnded) mTimerWindow.Pause = false; }

    void RefreshCurrentTag() => mRun?.RefreshCurrentTag(mEndlessData?.MainSceneInfo?.GetMission(null) ?? 0, (i, n, id) => hud?.SetText(i, n, id));
    void RefreshActorIsKey() => mRun?.RefreshActorIsKey();
    void RefreshActorTag() => mRun?.RefreshActorTag();

    void OnSceneClick(object? data)
    {
        if (data is not Actor actor || mEnded) return;
        if (EndlessTagRun.IsWrongTap(actor))
        {
            int cost = settings?.EndlessWrongClickTime ?? 0;
            mTimerWindow?.AddTimer(-cost);
            hud?.PopupText("-" + cost.ToString(CultureInfo.InvariantCulture), actor.Node, FindPalette.Wrong, 3);
        }
        StartCoroutine(EndlessTagRun.DelayActiveClickArea(actor));
    }

    public override void CheckMission(Actor actor)
    {
        ClearHintOn(ref mHintKeyEffect, actor);
        if (actor.Node.Parent?.GetComponent<ActorTag>() is not { } slot || mRun == null)
        {
            FindGameLog.Log.Error("actor'tag is null:" + actor.ActorName);
            return;
        }
        if (mEnded) return;
        SceneRoot.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_FoundOut, actor);
        bool finished = mRun.CountDown(slot);
        RefreshCurrentTag();
        if (finished) RefreshActorIsKey();
        actor.IsKey = false;

        int sibling = actor.Node.SiblingIndex;
        var effectNode = SceneRoot.KeyEffectObjectCache.Get();
        effectNode.SetActive(true);
        effectNode.SetParent(actor.Node, worldPositionStays: false);
        effectNode.SiblingIndex = 0;
        UIUtility.SetZero(effectNode);

        if (mEndlessData != null) mEndlessData.FoundKeyActorCount++;
        mTimerWindow?.AddTimer(AddTimeSeconds);
        hud?.PopupText(AddTimeSeconds.ToString(CultureInfo.InvariantCulture), actor.Node, FindPalette.Bonus, 3);
        hud?.SetFoundActorCount(mEndlessData?.FoundKeyActorCount ?? 0);
        SaveSceneData();

        effectNode.GetComponent<FoundKeyEffect>()!.Show(() =>
        {
            effectNode.SetActive(false);
            if (SceneRoot.KeyEffectCacheNode != null) effectNode.SetParent(SceneRoot.KeyEffectCacheNode, worldPositionStays: false);
            SceneRoot.KeyEffectObjectCache.Return(effectNode);
            slot.RemoveActor();
            if (mEnded) return;
            RefreshActorTag();
            RefreshActorIsKey();
        }, actor.BodyPart.FirstOrDefault());
    }

    void SaveSceneData() => mEndlessData?.RecordCount(mEndlessData.FoundKeyActorCount, Now());

    /// <summary>
    /// The clock's props, each paid through the paid help: 0 the hint arrow while hints are left (none is paid for
    /// once they are spent), 1 half (empties some slots of actors that are not wanted), also once its stock is spent.
    /// </summary>
    void OnHint(int prop)
    {
        if (mEnded || mEndlessData == null) return;
        if (!CanGiveAward())
        {
            MsgBox.Show(SceneRoot.windows, kNoAdText, null);
            return;
        }
        if (prop == 0 && (mHintKeyEffect != null || mEndlessData.PropHintCount == 0)) return;
        TimeLogicAdWhenEndWindow.Show(this, record, Pause, Resume, (_, granted) =>
        {
            if (!granted || mEnded) return;
            follow?.Report("OnUseHint", mEndlessData.MainSceneInfo);
            if (prop == 1)
            {
                // The half prop's stock only counts down: once it is spent, the half still sweeps for its price.
                if (mEndlessData.PropHalfCount != 0) mEndlessData.PropHalfCount--;
                if (mTimerWindow is not { } clock) return;
                // The glove sweeps from the half prop's button; the clutter goes mid-sweep.
                var halfButton = clock.HintButtons.Count > 1 ? clock.HintButtons[1] : null;
                glove = DecreaseEffect.Show(SceneRoot.app, clock.Node, halfButton, () =>
                {
                    if (Component.IsAlive(clock)) clock.SetPropCount(1, mEndlessData.PropHalfCount);
                    foreach (var slot in actorTags)
                        if (random.NextDouble() > 0.7 && slot.Actor is { IsKey: false })
                        {
                            slot.RemoveActorTag();
                            slot.RemoveActor();
                        }
                }, () => glove = null);
                return;
            }
            mEndlessData.PropHintCount--;
            mTimerWindow?.SetPropCount(0, mEndlessData.PropHintCount);
            if (GetNoFoundActor() is not { } actor) return;
            var button = mTimerWindow?.HintButtons.Count > 0 ? mTimerWindow.HintButtons[0] : null;
            mHintKeyEffect = HintKeyEffect.Show(SceneRoot, actor.Node, SceneRoot.SelectedActorsNode ?? SceneRoot.Node, button, () =>
            {
                mHintKeyEffect = null;
                if (mEndlessData.PropHintCount == 0) button?.SetActive(false);
            });
            mHintKeyEffect.UserData = actor.Name;
        });
    }

    /// <summary>The glove of the half prop while it sweeps.</summary>
    public DecreaseEffect? glove { get; private set; }

    /// <summary>A wanted tag at random, and one of its slots at random: the actor the hint points at.</summary>
    public override Actor? GetNoFoundActor() => mRun?.HintTarget();

    void OnTVButtonClick(object? data)
    {
        if (mEnded || mSetupWindow != null) return;
        mSetupWindow = SceneRoot.windows?.OpenWindow(SetupMenuWindowMini.kName, kGroup, false, new Action<bool>(exit =>
        {
            mSetupWindow = null;
            if (exit) CashIn();
        }));
    }

    /// <summary>The player leaves from the menu: the clock stops for good and the run is paid as it stands.</summary>
    void CashIn()
    {
        if (mEnded) return;
        mTimerWindow?.Stop();
        EndRun();
    }

    void OnTimerUrgentAd()
    {
        if (mEnded) return;
        ExtraTimeAd(Pause, Resume, OnCleanUrgent);
    }

    void OnCleanUrgent()
    {
        if (mEndlessData != null)
        {
            if (mEndlessData.PropExtraTimeCount <= 1 && mTimerWindow != null) mTimerWindow.EnableUrgent = false;
            mEndlessData.PropExtraTimeCount--;
        }
        mTimerWindow?.AddTimer(UrgentTime);
    }

    void OnTimerFinished()
    {
        if (mEnded) return;
        mEnded = true;
        StartCoroutine(WaitAdWhenEndForTimerFinished());
    }

    /// <summary>The clock ran out: the coin grab, then the run's end.</summary>
    IEnumerator WaitAdWhenEndForTimerFinished()
    {
        yield return CoinGrab();
        if (mSetupWindow != null && Component.IsAlive(mSetupWindow)) mSetupWindow.Close();
        mSetupWindow = null;
        var main = mEndlessData?.MainSceneInfo;
        follow?.Report("OnSceneMissionCompleted", main);
        if (follow != null) follow.UserData["UserData_ScenePlayTime"] = mTimerWindow?.ShowTime ?? 0;
        follow?.Report("OnSceneLeave", main);
        mTimerWindow?.StopUrgent();
        SceneRoot.PlayWin();
        EndRun();
    }

    /// <summary>The run's end, once: the scores are kept and the run award opens with the gold and experience of the score.</summary>
    void EndRun()
    {
        mEnded = true;
        int score = mEndlessData?.FoundKeyActorCount ?? 0;
        int gold = (mEndlessData?.MainSceneInfo?.BaseAward ?? 0) * score + grabbedCoins;
        int exp = ExpFor(score, 0.01f, settings?.ActivtyAwardExpLimit ?? 0);
        SaveSceneData();
        SceneRoot.windows?.OpenWindow(SurvivalMoonAwardWindow.kName, kGroup, false, gold, exp,
            score.ToString(CultureInfo.InvariantCulture), mEndlessData?.MainSceneInfo, true);
    }

    /// <summary>The experience of a run's result: (2 / (e^(−rate·n) + 1) − 1) × the limit, in single precision, truncated.</summary>
    public static int ExpFor(int n, float rate, int limit) => (int)((2f / (MathF.Exp(-rate * n) + 1f) - 1f) * limit);

    public override void OnRelease()
    {
        base.OnRelease();
        if (mTimerWindow != null && Component.IsAlive(mTimerWindow)) mTimerWindow.Close();
        if (mComboWindow != null && Component.IsAlive(mComboWindow)) mComboWindow.Close();
        if (mSetupWindow != null && Component.IsAlive(mSetupWindow)) mSetupWindow.Close();
    }
}
