using System.Globalization;
using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>The special endless scene's HUD: the wanted tags, the finds against the scene's total, and its moons.</summary>
public sealed class SpecialEndlessTagCountWindow : EndlessTagCountWindow
{
    public new const string kName = "SpecialEndlessTagCountWindow";

    public override void OnOpen(object?[] parameters)
    {
        base.OnOpen(parameters);
        var best = Node.Find("TagBar/HistoryTopCountText");
        best?.SetActive(false);
        if (mBar != null) MoonRow(mBar, app, 3, 0, new Vector2(300, -80), 44);
    }

    public void SetFoundActorCount(string text) => Node.Find("TagBar/FoundActorCountText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value = text;

    static void MoonRow(Node parent, GlobalObjects app, int count, int lit, Vector2 at, float size)
    {
        var sprite = SceneGlobalArt.Get(app, SceneGlobalArt.kMoon);
        for (int i = 0; i < count; i++)
        {
            var moon = SceneGlobalArt.Picture(parent, "Moon" + i, sprite, new Vector2(size, size), FindPalette.MoonDim);
            moon.Node.RectTransform!.AnchoredPosition = at + new Vector2((i - (count - 1) / 2f) * size * 1.15f, 0);
            moon.RaycastTarget = false;
        }
    }
}

/// <summary>Opens the special endless scene's HUD.</summary>
public sealed class SceneSpecialEndlessTagCountManager : SceneUIManager
{
    protected override string windowName => SpecialEndlessTagCountWindow.kName;
}

/// <summary>
/// The logic of a special endless scene: a timed scene whose slots are filled with random actors and whose keys
/// are the actors of the wanted tags; a find adds time and counts towards the scene's total (the mission), a
/// wrong tap on a slot's actor costs time; running out fails the scene with no revival.
/// </summary>
public sealed class SceneTimeSpecialEndlessLogic : SceneTimeLogic
{
    /// <summary>A run closed by quitting the game ends there: the next one starts afresh.</summary>
    protected override bool resumesRun => false;

    public int EndlessCorrectClickTime = 1;
    public int EndlessWrongClickTime = 7;
    EndlessTagRun? mRun;
    bool mJudging;

    public EndlessTagRun? run => mRun;
    SpecialEndlessTagCountWindow? hud => SceneRoot.SceneUI as SpecialEndlessTagCountWindow;
    int total => info?.GetTotalStar(record) ?? 0;
    string totalText => info?.TotalStar ?? "0";

    public override void OnSceneInitial(object? data)
    {
        base.OnSceneInitial(data);
        mRun = new EndlessTagRun(GlobalObjects.RandomOf(SceneRoot.app));
        mRun.Initial(SceneRoot, info?.SceneId ?? 0);
    }

    public override void OnPostBeginInterlude(object? data)
    {
        RefreshCurrentTag();
        mRun?.RefreshActorIsKey();
        hud?.SetFoundActorCount("0/" + totalText);
        base.OnPostBeginInterlude(data);
        if (!mJudging) SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorPreClick, OnActorPreClick);
        mJudging = true;
    }

    void RefreshCurrentTag()
    {
        if (hud == null)
        {
            FindGameLog.Log.Error("Must be SpecialEndlessTagCountWindow!");
            return;
        }
        mRun?.RefreshCurrentTag(info?.GetMission(record) ?? 0, hud.SetText);
    }

    void OnActorPreClick(object? data)
    {
        if (data is not Actor actor || (info?.LimitedTime ?? 0) < 0) return;
        if (EndlessTagRun.IsWrongTap(actor))
        {
            mTimeoutWindow?.AddTimer(-EndlessWrongClickTime);
            hud?.PopupText("-" + EndlessWrongClickTime.ToString(CultureInfo.InvariantCulture), actor.Node, FindPalette.Wrong, 3);
        }
        StartCoroutine(EndlessTagRun.DelayActiveClickArea(actor));
    }

    /// <summary>A found key: its tags count down, its slot empties and refills; the finds count towards the total (no key is saved).</summary>
    public override void CheckMission(Actor actor)
    {
        if (mFoundLast > total || mRun == null) return;
        ClearHintOn(ref mHintKeyEffect, actor);
        if (actor.Node.Parent?.GetComponent<ActorTag>() is not { } slot)
        {
            FindGameLog.Log.Error("actor'tag is null:" + actor.ActorName);
            return;
        }
        bool finished = mRun.CountDown(slot);
        RefreshCurrentTag();
        if (finished) mRun.RefreshActorIsKey();
        actor.IsKey = false;
        int sibling = actor.Node.SiblingIndex;
        var effectNode = SceneRoot.KeyEffectObjectCache.Get();
        effectNode.SetActive(true);
        effectNode.SetParent(actor.Node, worldPositionStays: false);
        effectNode.SiblingIndex = 0;
        UIUtility.SetZero(effectNode);
        mFoundLast++;
        if (mFoundLast == total)
        {
            OnPreMissionCompleted(mFoundLast, actor);
            TouchSceneMission(actor, ActorClickType.MissionCompleted);
        }
        effectNode.GetComponent<FoundKeyEffect>()!.Show(() =>
        {
            effectNode.SetActive(false);
            if (SceneRoot.KeyEffectCacheNode != null) effectNode.SetParent(SceneRoot.KeyEffectCacheNode, worldPositionStays: false);
            SceneRoot.KeyEffectObjectCache.Return(effectNode);
            SceneRoot.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_FoundOut, actor);
            slot.RemoveActor();
            mRun.RefreshActorTag();
            mRun.RefreshActorIsKey();
        }, actor.BodyPart.FirstOrDefault());
        if (EndlessCorrectClickTime > 0 && mFoundLast < total)
        {
            mTimeoutWindow?.AddTimer(EndlessCorrectClickTime);
            hud?.PopupText(EndlessCorrectClickTime.ToString(CultureInfo.InvariantCulture), actor.Node, FindPalette.Bonus, 3);
        }
        hud?.SetFoundActorCount(mFoundLast.ToString(CultureInfo.InvariantCulture) + "/" + totalText);
    }

    public override Actor? GetNoFoundActor() => mRun?.HintTarget();

    /// <summary>Time is out: the failure window without a revival.</summary>
    public override void OnTimerFinished()
    {
        mTimeoutWindow?.StopUrgent();
        mFailedWindow = SceneRoot.windows?.OpenWindow(kFailedWindow, kGroup, false) as FailedWindow;
    }
}
