using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// The logic of the merge game's hidden-object event scenes. The find rules are the base's; around them the
/// found keys stay in the save record from play to play (the host clears them when its event restarts), a
/// hint is paid by the host's rewarded ad and offered only while the host says that ad was not watched yet
/// (in the host's debug mode always, and free), the menu offers to leave the event, and finding the last
/// key opens the event's completion window. Every question to the host goes over the bridge; a question
/// the host does not answer reads as false.
/// </summary>
public sealed class SceneLogicForMergeGame : SceneLogicBase
{
    public const string kAllFoundWindow = "HiddenEventAllFoundWindow";
    public const string kQuitWindow = "HiddenEventQuitWindow";

    FindGameProxy? bridge => SceneRoot.app?.bridge;

    public override void OnInitial()
    {
        base.OnInitial();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, OnSceneInitial);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, OnSceneStart);
        bus.RegisterJsonEvent(GlobalEventName.EventName_HintFindoutClick, OnHintFindoutClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_CreateSceneUI, OnCreateSceneUI);
    }

    /// <summary>The event's hint is the host's ad (free in its debug mode), never the hint stock.</summary>
    public override HintCost hintCost => IsDebugMode() ? HintCost.Free : HintCost.Ad;

    bool IsDebugMode() => bridge?.Ask(RT.RT_EVENT_HIDDEN_DEBUG_CHECK, false) ?? false;

    /// <summary>The hint button is offered in the host's debug mode, else while a key is left and the event's hint ad is not watched yet.</summary>
    public bool ShouldShowFindBtn()
    {
        if (IsDebugMode()) return true;
        if ((record?.GetFoundKeyCount() ?? 0) >= SceneRoot.KeyActorList.Count) return false;
        return !(bridge?.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, false) ?? false);
    }

    /// <summary>Keys found in earlier plays show as found; saved keys the scene no longer has are dropped. Nothing is cleared or counted.</summary>
    void OnSceneInitial(object? data)
    {
        if (record is not { } saved) return;
        var names = SceneRoot.KeyActorList.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in saved.KeyNames.ToList())
            if (!names.Contains(name)) saved.RemoveKey(name);
        player?.data.SetDirty();
        foreach (var actor in SceneRoot.KeyActorList)
            if (saved.FindKey(actor.Name) is { beFound: true }) actor.SetFound();
    }

    void OnSceneStart(object? data)
    {
        if (info != null) player?.data.GetOrNewScene(info.SceneName)?.AddEnter();
    }

    // Runs after the HUD's own hint set-up (which follows the row's hint count): the event's rule decides.
    void OnCreateSceneUI(object? data)
    {
        if (data is ISceneUI { HintButton: { } button }) button.SetActive(ShouldShowFindBtn());
    }

    void OnHintFindoutClick(object? data)
    {
        if (mHintKeyEffect != null) return;
        var button = data as HintButtonDisplay;
        if (IsDebugMode())
        {
            ShowNoFoundActor(button);
            return;
        }
        // The host plays its ad and calls back (a bridge nobody answers never calls back).
        bridge?.TryResolve(RT.RT_EVENT_HIDDEN_WATCHADS, new Action<bool>(watched =>
        {
            if (!Component.IsAlive(this)) return;
            if (watched) ShowNoFoundActor(button);
            else MsgBox.Show(SceneRoot.windows, kNoAdText, null);
        }));
    }

    void ShowNoFoundActor(HintButtonDisplay? button) => ShowHintArrow(button, () =>
    {
        if (Component.IsAlive(SceneRoot)) SceneRoot.SceneUI?.HintButton?.SetActive(ShouldShowFindBtn());
    });

    public override void CheckMission(Actor actor)
    {
        int before = record?.GetFoundKeyCount() ?? 0;
        base.CheckMission(actor);
        int after = record?.GetFoundKeyCount() ?? 0;
        // Opens while the last key's found effect still plays.
        if (after > before && after >= SceneRoot.KeyActorList.Count)
            SceneRoot.windows?.OpenWindow(kAllFoundWindow, kGroup, true, new Action(Leave));
    }

    void OnTVButtonClick(object? data) =>
        SceneRoot.windows?.OpenWindow(kQuitWindow, kGroup, true, new Action(Leave));

    void Leave() => bridge?.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
}
