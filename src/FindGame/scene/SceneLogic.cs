using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The base of every scene logic: the find rules every play mode shares. A found key is recorded once in
/// the save record and reported, celebrated with the found-key effect and counted towards the mission and
/// all keys, whose completion starts the completion chain; the hint is paid from stock or by an ad; the
/// master award and the double-gold ad.
/// </summary>
public abstract class SceneLogicBase : SceneCondition
{
    public enum ActorClickType { None = 0, MissionCompleted = 1, All = 2 }
    public enum GamePropType { Half = 0, ExtraTime = 1, Hint = 2, Freeze = 3, Bigger = 4, Radar = 5 }

    /// <summary>The props' pictures, one field a prop.</summary>
    public sealed class GamePropSprite
    {
        public Solvane.Engine.Rendering.Sprite? Half, ExtraTime, Hint, Freeze, Bigger, Radar;

        public Solvane.Engine.Rendering.Sprite? Get(GamePropType type) => type switch
        {
            GamePropType.Half => Half,
            GamePropType.ExtraTime => ExtraTime,
            GamePropType.Hint => Hint,
            GamePropType.Freeze => Freeze,
            GamePropType.Bigger => Bigger,
            GamePropType.Radar => Radar,
            _ => null,
        };
    }

    /// <summary>The props' name text ids, one field a prop.</summary>
    public sealed class GamePropText
    {
        public int Half, ExtraTime, Hint, Freeze, Bigger, Radar;

        public int Get(GamePropType type) => type switch
        {
            GamePropType.Half => Half,
            GamePropType.ExtraTime => ExtraTime,
            GamePropType.Hint => Hint,
            GamePropType.Freeze => Freeze,
            GamePropType.Bigger => Bigger,
            GamePropType.Radar => Radar,
            _ => 0,
        };
    }
    /// <summary>How the scene's hint is paid, as its button shows it: from the stock (else an ad), by an ad, or free.</summary>
    public enum HintCost { Stock = 0, Ad = 1, Free = 2 }

    public virtual HintCost hintCost => HintCost.Stock;

    public const int kNoAdText = 1047;
    public const int kNoKeyLeftText = 1091;
    public const int kDoubleGoldText = 1023;
    public const string kMoonAwardWindow = "MoonAwardWindow";
    public const string kAllFoundOutWindow = "AllFoundOutWindow";
    public const string kCircle2AwardWindow = "Circle2AwardWindow";
    public const string kSetupMenuWindow = "SetupMenuWindow";
    public const string kGoldAwardWindow = "GoldAwardWindow";
    public const string kGroup = "scenespritelist";

    public bool isConsiderOrder = true;
    protected int mFoundLast;
    protected readonly List<long> mClickRecordList = [];
    public long GameStartTime { get; set; }
    public int HintCount { get; set; }
    protected HintKeyEffect? mHintKeyEffect;

    /// <summary>The hint arrow shown now; at most one per play.</summary>
    public HintKeyEffect? hintArrow => mHintKeyEffect;

    /// <summary>The hint was taken away (tapped): a new one may be asked for.</summary>
    internal void ForgetHint(HintKeyEffect effect)
    {
        if (mHintKeyEffect == effect) mHintKeyEffect = null;
    }

    /// <summary>Keys found in this play (not counting those found before).</summary>
    public int foundLast => mFoundLast;

    protected Scene scene => SceneRoot;
    protected FindPlayer? player => SceneRoot.player;
    protected IGameFollow? follow => SceneRoot.follow;
    protected SceneData? record => SceneRoot.SceneData;
    protected SceneInfo? info => SceneRoot.SceneInfo;
    /// <summary>The game's clock, taken as the scene's logic is made under its services.</summary>
    readonly TimeProvider mClock = GameScope.Clock;
    protected long Now() => mClock.GetUtcNow().ToUnixTimeSeconds();

    public override void OnInitial()
    {
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, _ => HintCount = info?.Hint ?? 0);
        bus.RegisterJsonEvent(GlobalEventName.EventName_HintFindoutInitial, OnHintFindoutInitial);
        bus.RegisterJsonEvent(GlobalEventName.EventName_ActorBeFound, OnActorBeFound);
        bus.RegisterJsonEvent(GlobalEventName.EventName_PostEndInterlude, OnPostEndInterlude);
        bus.RegisterJsonEvent(GlobalEventName.EventName_PostBeginInterlude, OnPostBeginInterlude);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, _ => OnResumeRun());
    }

    /// <summary>
    /// Once this play's keys are chosen, a play of a kind that starts afresh which closing the game cut short goes on
    /// (<see cref="ResumeRun"/>). A logic whose finds cannot be taken up again ends that play here instead.
    /// </summary>
    protected virtual void OnResumeRun()
    {
        if (info is not { } row || record is not { } saved || SceneManager.KeepsKeys(SceneManager.GetSceneType(row))) return;
        saved.notesRun = resumesRun;
        if (resumesRun) ResumeRun();
        else saved.EndRun();
    }

    /// <summary>
    /// The player leaves by the menu before the play is won or lost: its finds stay saved, as a quit keeps them, and
    /// the next entry goes on with them.
    /// </summary>
    protected void LeaveKeepingFinds()
    {
        record?.KeepPlay();
        SceneRoot.loading?.SwitchToSceneSelector(null, false, 0);
    }

    /// <summary>Whether a play cut short by closing the game or left by its menu goes on at the next entry (else it starts afresh).</summary>
    protected virtual bool resumesRun => false;

    /// <summary>Whether a found key the HUD does not take stays in the picture faded (else it keeps its look, a mark showing it found).</summary>
    protected virtual bool fadesFound => true;

    /// <summary>The coin grab of a play's or a run's end while it shows; the coins it grabbed go to the award.</summary>
    public GamePlayWindow? gamePlayWindow => mGamePlayWindow;
    protected GamePlayWindow? mGamePlayWindow;
    /// <summary>Seconds of the coin grab where the settings table is not read.</summary>
    public const float kHappyCoinTime = 5f;

    /// <summary>Coins grabbed at the end; 0 when there was no coin grab.</summary>
    protected int grabbedCoins => mGamePlayWindow?.CoinNum ?? 0;

    /// <summary>The longest the coin grab waits for the last find to land on its icon, in seconds.</summary>
    public const float kEndSettleSeconds = 2;

    /// <summary>
    /// The coin grab: its window opens, the player taps for the setting "HappyCoinTime" seconds of game time,
    /// then taps count no more. The window stays until the scene is released.
    /// </summary>
    protected IEnumerator CoinGrab()
    {
        // The scene's end plays first: the last find lands on its icon and is marked found, then the grab shows.
        for (float t = 0; t < kEndSettleSeconds && SceneRoot.SceneUI is SceneUIBase { settling: true } hud && Component.IsAlive(hud); t += Time.DeltaTime) yield return null;
        var grab = mGamePlayWindow = GamePlayWindow.ShowGamePlayWindow(SceneRoot.windows);
        if (grab == null) yield break;
        grab.Run(SceneRoot.app?.services.Get<GameSetting>().HappyCoinTime ?? kHappyCoinTime);
        yield return new WaitUntil(() => grab.over || !Component.IsAlive(grab));
    }

    public override void OnRelease()
    {
        if (mGamePlayWindow != null && Component.IsAlive(mGamePlayWindow)) mGamePlayWindow.Close();
        // Leaving the scene ends its play; closing the game or leaving by the menu does not, and the next entry goes on with it.
        record?.ReleasePlay(Engine?.App.QuitRequested == true);
        if (follow is { } f)
        {
            f.UserData["UserData_ScenePlayTime"] = Now() - GameStartTime;
            f.Report("OnSceneLeave", info);
        }
    }

    /// <summary>
    /// Goes on with the play of a kind that starts afresh which closing the game cut short: its finds are found again
    /// (the HUD shows them ticked) and count for this play. A play whose mission was done had ended: it starts
    /// afresh. Answers the number of finds taken up.
    /// </summary>
    protected int ResumeRun()
    {
        if (record is not { } saved || info is not { } row || saved.runFinds.Count == 0) return 0;
        var keys = SceneRoot.KeyActorList;
        var found = saved.runFinds.Select(n => keys.FirstOrDefault(a => a.Name == n && !a.IsFound)).OfType<Actor>().ToList();
        if (found.Count == 0 || saved.CountOf(found.Select(a => a.Name)) >= row.GetMission(saved))
        {
            saved.EndRun();
            return 0;
        }
        foreach (var actor in found)
        {
            saved.GetKey(actor.Name).SetBeFound(true);
            actor.SetFound(fadesFound);
        }
        mFoundLast += found.Count;
        return found.Count;
    }

    public virtual void OnHintFindoutInitial(object? data)
    {
        if (data is Node button) button.SetActive((info?.Hint ?? 0) != 0);
    }

    public virtual void OnActorBeFound(object? data)
    {
        if (data is not Actor actor) return;
        if (SceneRoot.SelectedActorsNode != null && actor.Node.Parent == SceneRoot.SelectedActorsNode)
            FindGameLog.Log.Error("actor\u7684found cd\u65f6\u95f4\u548cFoundKeyEffect\u52a8\u753b\u65f6\u95f4\u6ca1\u6709\u5bf9\u4e0a\u3002");
        SceneRoot.PlayFindOut();
        SceneRoot.SceneUI?.SetItemState(actor, SceneUIBase.ActorIconState.Found, player?.settings.ShowIconTextTime ?? 1f);
        CheckMission(actor);
    }

    /// <summary>The 1-based moon level reached exactly at this key count; -1 when none.</summary>
    public int GetMoonLevel(int star)
    {
        var levels = info?.MoonLevels ?? [];
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] == star) return i + 1;
        return -1;
    }

    /// <summary>
    /// The find of a pair play: each member counts as found; a find that makes a pair whole (its twin found already)
    /// counts the pairs found, which complete the mission.
    /// </summary>
    protected void CheckPairMission(Actor actor)
    {
        DropHintArrowOn(actor);
        var type = ActorClickType.None;
        if (RecordFind(actor, out var data, out var row)
            && ScenePairs.TwinOf(SceneRoot.KeyActorList, actor) is { } twin && data.FindKey(twin.Name) is { beFound: true })
        {
            data.SetCountsPairs();
            int pairs = data.GetFoundCount();
            if (pairs == row.GetMission(data)) { OnPreMissionCompleted(pairs, actor); type = ActorClickType.MissionCompleted; }
            else if (pairs == row.GetTotalStar(data)) { OnPreAllCompleted(pairs, actor); type = ActorClickType.All; }
        }
        ShowFoundKeyEffect(actor, type, null);
    }

    /// <summary>Takes away the hint arrow, whichever key it points at.</summary>
    protected void DropHintArrow()
    {
        if (mHintKeyEffect == null) return;
        if (Node.IsAlive(mHintKeyEffect.Node)) mHintKeyEffect.Node.Destroy();
        mHintKeyEffect = null;
    }

    /// <summary>Finding the hinted key takes its arrow away.</summary>
    protected void DropHintArrowOn(Actor actor)
    {
        if (mHintKeyEffect == null || (string?)mHintKeyEffect.UserData != actor.Name) return;
        mHintKeyEffect.Node.Destroy();
        mHintKeyEffect = null;
    }

    /// <summary>Records a key found once: marked and stamped in the save record, reported, counted for this play; false when it was found already.</summary>
    protected bool RecordFind(Actor actor, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneData? data,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneInfo? row)
    {
        (data, row) = (record, info);
        if (data == null || row == null) return false;
        var key = data.GetKey(actor.Name);
        if (key.beFound) return false;
        key.SetBeFound(true);
        key.Stamp(Now());
        follow?.Report("OnActorFindout", row, actor.Name);
        mFoundLast++;
        data.AddUnpaidFind();
        return true;
    }

    public virtual void CheckMission(Actor actor)
    {
        DropHintArrowOn(actor);
        var type = ActorClickType.None;
        if (RecordFind(actor, out var data, out var row))
        {
            int star = data.GetFoundKeyCount();
            if (GetMoonLevel(star) > 0) follow?.Report("OnMoonLevelUp", row, (player?.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0).ToString());
            if (star == row.GetMission(data)) { OnPreMissionCompleted(star, actor); type = ActorClickType.MissionCompleted; }
            else if (star == row.GetTotalStar(data)) { OnPreAllCompleted(star, actor); type = ActorClickType.All; }
        }
        ShowFoundKeyEffect(actor, type, null);
    }

    public virtual void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc)
    {
        int sibling = actor.Node.SiblingIndex;
        if (isConsiderOrder && SceneRoot.SelectedActorsNode != null) actor.SetActorToFront(SceneRoot.SelectedActorsNode);
        PlayFoundBurst(actor.Node, null, () =>
        {
            if (isConsiderOrder && SceneRoot.ActorsNode != null) actor.SetActorToOriginal(SceneRoot.ActorsNode, sibling);
            // A HUD that lists the key takes it: it flies to its icon and leaves the picture; otherwise it stays, faded.
            if (actor.IsFound && (SceneRoot.SceneUI as SceneUIBase)?.TakeFound(actor) != true && fadesFound) actor.ShowAsFound();
        }, () =>
        {
            TouchSceneMission(actor, type);
            finishFunc?.Invoke();
        });
    }

    /// <summary>
    /// The found look of objects on moving parents (a great wall): the object keeps following its parent while it is
    /// lifted to the front layer for its burst, then goes back under its parent at its place.
    /// </summary>
    protected void ShowFoundFollowingParent(Actor actor, ActorClickType type, Action? finishFunc)
    {
        var parent = actor.Node.Parent!;
        var follow = actor.Node.AddComponent<FollowTargetPosition>();
        (follow.Type, follow.Target) = (FollowTargetPosition.FollowType.World, parent);
        follow.Initial();
        int sibling = actor.Node.SiblingIndex;
        if (SceneRoot.SelectedActorsNode != null) actor.SetActorToFront(SceneRoot.SelectedActorsNode);
        PlayFoundBurst(actor.Node, null, () =>
        {
            actor.Node.SetParent(parent, worldPositionStays: true);
            follow.Destroy();
            actor.Node.SiblingIndex = sibling;
            if (actor.IsFound) actor.ShowAsFound();
        }, () =>
        {
            TouchSceneMission(actor, type);
            finishFunc?.Invoke();
        });
    }

    /// <summary>The found look of turning pieces (a puzzle): the burst plays beside the piece in the front layer, so it does not turn with it.</summary>
    protected void ShowFoundBeside(Actor actor, ActorClickType type, Action? finishFunc)
    {
        if (SceneRoot.SelectedActorsNode != null) actor.SetActorToFront(SceneRoot.SelectedActorsNode);
        var at = actor.Node.RectTransform?.AnchoredPosition;
        PlayFoundBurst(actor.Node.Parent!, at, () =>
        {
            if (SceneRoot.ActorsNode != null) actor.Node.SetParent(SceneRoot.ActorsNode, worldPositionStays: true);
            if (actor.IsFound) actor.ShowAsFound();
        }, () =>
        {
            TouchSceneMission(actor, type);
            finishFunc?.Invoke();
        });
    }

    /// <summary>
    /// Plays the found burst of the scene's cache under <paramref name="parent"/>, first among its children, at
    /// <paramref name="at"/> (its origin when null). When it ends the burst goes back to the cache: <paramref name="before"/>
    /// runs once it is under the cache node, <paramref name="after"/> once it is back in the cache.
    /// </summary>
    protected void PlayFoundBurst(Node parent, System.Numerics.Vector2? at, Action before, Action after)
    {
        var effectNode = SceneRoot.KeyEffectObjectCache.Get();
        effectNode.SetActive(true);
        effectNode.SetParent(parent, worldPositionStays: false);
        effectNode.SiblingIndex = 0;
        UIUtility.SetZero(effectNode);
        if (at is { } p && effectNode.RectTransform is { } rt) rt.AnchoredPosition = p;
        var effect = effectNode.GetComponent<FoundKeyEffect>()!;
        effect.Show(() =>
        {
            effectNode.SetActive(false);
            if (SceneRoot.KeyEffectCacheNode != null) effectNode.SetParent(SceneRoot.KeyEffectCacheNode, worldPositionStays: false);
            before();
            SceneRoot.KeyEffectObjectCache.Return(effectNode);
            after();
        });
    }

    public void TouchSceneMission(Actor actor, ActorClickType type)
    {
        var bus = SceneRoot.EventHandler;
        bus.ExecuteEvent(GlobalEventName.ActorEventName_FoundOut, actor);
        if (type == ActorClickType.All)
        {
            bus.ExecuteEvent(GlobalEventName.ActorEventName_FoundOutAndAllCompleted, actor);
            SceneRoot.OnSceneAllCompleted();
            OnPostAllCompleted();
        }
        else if (type == ActorClickType.MissionCompleted)
        {
            bus.ExecuteEvent(GlobalEventName.ActorEventName_FoundOutAndMissionCompleted, actor);
            SceneRoot.OnSceneMissionCompleted();
        }
    }

    /// <summary>The mission is done: the play is won, and the next one starts afresh whatever ends this one.</summary>
    public virtual void OnPreMissionCompleted(int count, Actor actor)
    {
        if (record is not { notesRun: true } saved) return;
        saved.notesRun = false;
        saved.EndRun();
    }
    public virtual void OnPostMissionCompleted() => follow?.Report("OnSceneMissionCompleted", info);
    public virtual void OnPreAllCompleted(int count, Actor actor) { }
    public virtual void OnPostAllCompleted() => follow?.Report("OnSceneAllCompleted", info);
    public virtual void OnPostEndInterlude(object? data) => OnPostMissionCompleted();
    public virtual void OnPostBeginInterlude(object? data) => GameStartTime = Now();

    /// <summary>The first key of the scene not yet found; none when every key is found.</summary>
    public virtual Actor? GetNoFoundActor()
    {
        if (record is not { } data) return null;
        foreach (var actor in SceneRoot.KeyActorList)
            if (data.FindKey(actor.Name) is not { beFound: true }) return actor;
        return null;
    }

    /// <summary>
    /// The hint arrow at the first key not found (1091 when none is left), flying from the HUD's hint button, once
    /// that key is made visible; <paramref name="gone"/> runs when the arrow goes (found or taken away).
    /// </summary>
    protected void ShowHintArrow(HintButtonDisplay? button, Action gone)
    {
        if (GetNoFoundActor() is not { } actor)
        {
            MsgBox.Show(SceneRoot.windows, kNoKeyLeftText, null);
            return;
        }
        CheckNoFoundActor(actor, () =>
        {
            if (mHintKeyEffect != null) return;
            follow?.Report("OnUseHint", info);
            mHintKeyEffect = HintKeyEffect.Show(SceneRoot, actor.Node, SceneRoot.SelectedActorsNode ?? SceneRoot.Node, SceneRoot.SceneUI?.HintButton, gone);
            mHintKeyEffect.UserData = actor.Name;
            button?.Refresh();
        });
    }

    /// <summary>
    /// Makes a hinted actor visible, then runs <paramref name="build"/>: a day/night rule that hides it asks for the
    /// switch and gets <paramref name="build"/> to run once the phase has turned; any other hiding rule is lifted.
    /// </summary>
    protected void CheckNoFoundActor(Actor actor, Action build)
    {
        bool waitsForDay = false;
        var visibles = new List<ActorVisible>();
        actor.Node.GetComponents(visibles);
        foreach (var visible in visibles)
        {
            if (visible.Show) continue;
            if (visible is ActorVisibleDayNight)
            {
                SceneRoot.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, build);
                waitsForDay = true;
            }
            else visible.Show = true;
        }
        if (!waitsForDay) build();
    }

    public const int kRapidTaps = 16, kRapidTapSeconds = 11, kLockOutSeconds = 5;

    /// <summary>
    /// The rapid-tap guard of a tap in the scene: 16 taps within 11 whole seconds open the lock-out window for
    /// 5 seconds and start the count anew.
    /// </summary>
    protected void GuardRapidTaps()
    {
        long now = Now();
        mClickRecordList.Add(now);
        mClickRecordList.RemoveAll(t => now - t >= kRapidTapSeconds);
        if (mClickRecordList.Count < kRapidTaps) return;
        mClickRecordList.Clear();
        mFrequentlyClickWindow = SceneRoot.windows?.OpenWindow(FrequentlyClickWindow.kName, kGroup, false, kLockOutSeconds,
            new Action(() => mFrequentlyClickWindow = null)) as FrequentlyClickWindow;
    }

    /// <summary>The lock-out window while it shows.</summary>
    protected FrequentlyClickWindow? mFrequentlyClickWindow;

    /// <summary>Whether a hint by ad could be offered now.</summary>
    public bool CanGiveAward()
    {
        var http = SceneRoot.app?.services.Get<HttpManager>();
        if (http == null || http.InternetReachable()) return true;
        return player?.data is { } p && (p.adTicket > 0 || p.infiniteAdTicket);
    }

    /// <summary>Pays one hint: from the stock when there is one, else by a rewarded ad. False: no ad could start.</summary>
    public bool PlayAdWithHint(int type, Action given)
    {
        if (player?.data is { hintFindout: > 0 } p)
        {
            p.AddHintFindout(-1);
            given();
            return true;
        }
        return player?.ads.ShowADByAdTicked(0, state => { if (state == AdState.Given) given(); }) ?? false;
    }

    /// <summary>The master award: the "Circle2Award" row by play time, gold and master points granted before the window opens.</summary>
    public void ShowCircle2AwardWindow(int time, float factor)
    {
        FindGameLog.Log.Info("SceneTime: " + time);
        var (rowGold, rowMaster) = Circle2AwardRow(SceneRoot.app?.services.Get<TableManager>().GetSheet(TableManager.kTable, "Circle2Award"), time);
        int gold = (player?.data.GetDoubleGold() ?? 1) * (int)(rowGold * factor);
        int master = (int)(rowMaster * factor);
        player?.SceneAddGold(info?.SceneName ?? "", gold, ResChangeLocation.GameScene);
        record?.AddMasterPoint(master);
        SceneRoot.windows?.OpenWindow(kCircle2AwardWindow, kGroup, false, master, record?.masterPoint ?? 0, gold, new Action(() => DoubleGold(gold)));
    }

    /// <summary>The row of the master award table for a play time: the first whose "Time" exceeds it, else the last.</summary>
    public static (int gold, int master) Circle2AwardRow(JsonObject? sheet, int time)
    {
        if (sheet == null || sheet.Count == 0) return (0, 0);
        int n = sheet.Count;
        JsonObject? chosen = null;
        for (int i = 1; i < n; i++)
            if (sheet[i.ToString()] is JsonObject row && SceneInfo.Int(row, "Time") > time) { chosen = row; break; }
        chosen ??= sheet[n.ToString()] as JsonObject;
        return chosen == null ? (0, 0) : (SceneInfo.Int(chosen, "Gold"), SceneInfo.Int(chosen, "Master"));
    }

    /// <summary>The award window's ad button: the same gold again after an ad, else the "no ad" message and the selector.</summary>
    public void DoubleGold(int gold)
    {
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given) return;
            follow?.Report("OnWatchAd " + FollowWatchAdType.DoubleGold, info);
            StartCoroutine(WaitGoldAwardWindow(2, kDoubleGoldText, gold));
        }) ?? false;
        if (!started)
            MsgBox.Show(SceneRoot.windows, kNoAdText, () => SceneRoot.loading?.SwitchToSceneSelector(null, false, 0));
    }

    /// <summary>
    /// Extra time by an ad: the clock pauses, a watched ad grants the time, a closed one resumes. Without an ad
    /// while the network is there the time is granted anyway; offline the player is told.
    /// </summary>
    public void ExtraTimeAd(Action pause, Action resume, Action grant)
    {
        pause();
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Close) resume();
            else if (state == AdState.Given)
            {
                follow?.Report("OnWatchAd " + FollowWatchAdType.Timeout, info);
                grant();
            }
        }) ?? false;
        if (started) return;
        if (SceneRoot.app?.services.Get<HttpManager>() is not { } http || http.InternetReachable()) grant();
        else MsgBox.Show(SceneRoot.windows, kNoAdText, resume);
    }

    /// <summary>A found actor takes away the hint arrow that points at it.</summary>
    protected static void ClearHintOn(ref HintKeyEffect? arrow, Actor actor)
    {
        if (arrow == null || (string?)arrow.UserData != actor.Name) return;
        arrow.Node.Destroy();
        arrow = null;
    }

    public IEnumerator WaitGoldAwardWindow(float time, int textId, int gold)
    {
        player?.SceneAddGold(info?.SceneName ?? "", gold, ResChangeLocation.GameSceneAd);
        var window = SceneRoot.windows?.OpenWindow(kGoldAwardWindow, "awardpopup", false, textId, gold, true);
        yield return new WaitForSecondsRealtime(time);
        window?.Close();
        SceneRoot.loading?.SwitchToSceneSelector(null, false, 0);
    }
}

/// <summary>
/// The logic of the untimed scenes: keys restored (or cleared) at set-up, the entry counted, the menu and
/// the hint (paid only while a key is left to find), first-completion experience and the jump to the
/// scene it unlocks, the master award, and after all keys the all-found banner and the moon award.
/// </summary>
public class SceneLogic : SceneLogicBase
{
    bool mDisableHintButton;

    protected override bool resumesRun => true;

    public override void OnInitial()
    {
        base.OnInitial();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, OnSceneInitial);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, OnSceneStart);
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_HintFindoutClick, OnHintFindoutClick);
    }

    protected virtual void OnSceneInitial(object? data)
    {
        if (record is not { } saved || info is not { } row) return;
        if (!SceneManager.KeepsKeys(SceneManager.GetSceneType(row)))
        {
            saved.ClearKeyData();
            return;
        }
        var names = SceneRoot.KeyActorList.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in saved.KeyNames.ToList())
            if (!names.Contains(name)) saved.RemoveKey(name);
        player?.data.SetDirty();
        // The finds of an earlier play that no award paid (a quit ended it) count with this play's, to be paid once.
        mFoundLast = Math.Min(saved.unpaidFinds, saved.GetFoundKeyCount());
        // What an earlier play's first completion paid for those finds is not paid again by this play's award.
        mExpPaid = saved.expPaidAhead;
        int count = 0;
        foreach (var actor in SceneRoot.KeyActorList)
        {
            if (saved.FindKey(actor.Name) is not { beFound: true }) continue;
            actor.SetFound();
            count++;
        }
        if (count >= row.GetMission(saved) && saved.success == 0) saved.AddSuccess();
        if (count == SceneRoot.KeyActorList.Count && count > 0) follow?.Report("OnSceneAllCompleted", row);
    }

    protected virtual void OnSceneStart(object? data)
    {
        if (info != null) player?.data.GetOrNewScene(info.SceneName)?.AddEnter();
    }

    void OnTVButtonClick(object? data) => _ = OpenSetupMenu();

    /// <summary>The menu: what the mission still needs (or that it is cleared), the finds and moons so far; one at a time.</summary>
    WindowBase? OpenSetupMenu()
    {
        if (SceneRoot.windows?.FindWindow<SetupMenuWindow>() != null) return null;
        return SceneRoot.windows?.OpenWindow(kSetupMenuWindow, kGroup, false, null, (info?.GetMission(record) ?? 0) - (record?.GetFoundCount() ?? 0), mFoundLast, record);
    }

    void OnHintFindoutClick(object? data)
    {
        if (mDisableHintButton || mHintKeyEffect != null) return;
        // Nothing is paid for a hint that has no key to point at.
        if (GetNoFoundActor() == null)
        {
            MsgBox.Show(SceneRoot.windows, kNoKeyLeftText, null);
            return;
        }
        mDisableHintButton = true;
        var button = data as HintButtonDisplay;
        bool started = PlayAdWithHint(0, () =>
        {
            follow?.Report("OnWatchAd " + FollowWatchAdType.Hint, null);
            ShowNoFoundActor(button);
            mDisableHintButton = false;
        });
        if (!started)
        {
            MsgBox.Show(SceneRoot.windows, kNoAdText, null);
            mDisableHintButton = false;
        }
    }

    // The hint is used up once its arrow goes (found or taken away).
    void ShowNoFoundActor(HintButtonDisplay? button) => ShowHintArrow(button, () =>
    {
        HintCount -= 1;
        if (Component.IsAlive(SceneRoot)) SceneRoot.SceneUI?.HintButton?.SetActive(HintCount != 0);
    });

    public override void OnPreMissionCompleted(int count, Actor actor)
    {
        base.OnPreMissionCompleted(count, actor);
        if (info == null || player?.data.GetOrNewScene(info.SceneName) is not { } saved) return;
        saved.AddSuccess();
        saved.SetLastFinishTime();
    }

    public override void OnPostMissionCompleted()
    {
        base.OnPostMissionCompleted();
        if (info is not { } row) return;
        if (row.IsMaster())
        {
            ShowCircle2AwardWindow((int)(Now() - GameStartTime), row.BaseAward / 100f);
            SceneRoot.PlayWin();
            return;
        }
        if (row.AutoShowUnlockScene != -1)
        {
            // The first completion pays its experience and takes the player to the selector, which rolls to the
            // scene it opened; a later one goes back to the selector on the last scene. The finds stay saved: the
            // scene is entered again to find the rest, and its award then pays what this play has not.
            if (record?.success == 1)
            {
                int exp = mFoundLast * row.ExpAward;
                player?.AddExpDelay(row.SceneName, (uint)exp, ResChangeLocation.GameScene);
                mExpPaid += exp;
                record.AddExpPaidAhead(exp);
                SceneRoot.loading?.SwitchToSceneSelector(null, true, row.AutoShowUnlockScene);
            }
            else SceneRoot.loading?.SwitchToSceneSelector(null, false, 0);
            return;
        }
        // The menu comes up by itself while the player may still be tapping at the picture: those taps still find.
        if (OpenSetupMenu() is { } menu) InputGuard.SeeThrough(menu);
        SceneRoot.PlayWin();
    }

    public override void OnPostAllCompleted()
    {
        base.OnPostAllCompleted();
        SceneRoot.windows?.OpenWindow(kAllFoundOutWindow, kGroup, false, new Action(OnAllFoundOutWindowDestroy));
        SceneRoot.PlayWin();
    }

    /// <summary>The experience this play has paid already (a mission's first completion pays at once): the award pays the rest.</summary>
    int mExpPaid;

    void OnAllFoundOutWindowDestroy() =>
        SceneRoot.windows?.OpenWindow(kMoonAwardWindow, kGroup, false, record?.GetFoundKeyCount() ?? 0, mFoundLast, record?.GetMoonLevel() ?? 0, record, 0, mExpPaid);
}
