using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The scene state in which the player is on the decoration map: it activates the map scene (built once per
/// game), brings it to the saved progress on the first entry, and opens the top bar and the game menu; it is
/// ready once both are open. Leaving parks the scene, which keeps its look for the next entry.
/// </summary>
public sealed class GameSchoolState : GameState
{
    SchoolScene? mScene;
    bool mFirstEnter;

    public SchoolScene? scene => mScene;
    /// <summary>A task whose window opens once the map is on screen (the player came from elsewhere to see it).</summary>
    public Merge.MergeOrder? focusOnEnter { get; init; }

    public override IEnumerator ATLoadResource()
    {
        MapWindows.Register();
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    public override IEnumerator ATPresentResource()
    {
        // The state is bound to the game only when it is switched to; the engine is the running game's.
        var engine = UIServices.Current?.Find<Solvane.Engine.EngineLoop>();
        if (engine == null) yield break;
        mFirstEnter = SchoolScene.Find(engine) == null;
        mScene = SchoolScene.GetOrCreate(engine);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MapWindows.Register();
        UIConfig.UITopBar.Open();
        UIConfig.UIGameMenu.Open();
        if (mScene == null) return;
        mScene.SetActive(true);
        if (mFirstEnter) mScene.FocusArea(1);
        mScene.CheckSyncMapToCurrentState((fsm ?? Game.Instance)?.GetManager<SchoolMan>("SchoolMan"));
        if (focusOnEnter is { state: < Merge.MergeOrder.State.Rewarded } task) UITaskFocus.Show(task);
        (fsm ?? Game.Instance)?.GetManager<PopupEvent>("PopupEvent")?.OnEnterGameSchoolState();
    }

    public override IEnumerator ATPresentAfterReady()
    {
        GameAudio.PlayMapMusic();
        yield break;
    }

    public override bool IsReady() =>
        UIManager.HasInstance && UIManager.Instance.IsOpen(UIConfig.UITopBar) && UIManager.Instance.IsOpen(UIConfig.UIGameMenu);

    public override void OnExit()
    {
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIConfig.UIGameMenu.Close();
        }
        mScene?.SetActive(false);
        base.OnExit();
    }
}
