using EL;

namespace SolvaneMerge;

/// <summary>Install-attribution events the tutorial reports.</summary>
public enum GuideInstallEvent { TutorialComplete = 4 }

/// <summary>Where the tutorial's analytics go.</summary>
public interface IGuideTracker
{
    /// <summary>Event "tutorial" with "tutorial_step" = the finished guide's id.</summary>
    void TrackTutorial(int step);
    /// <summary>Event "tutorial_debug" with "info" (a guide broken off: "break guide-action").</summary>
    void TrackTutorialForDebug(string info);
    void TrackInstallEvent(GuideInstallEvent e);
}


/// <summary>What the event requirements and the card-album steps ask of the live events.</summary>
public interface IGuideEvents
{
    /// <summary>The first event of the activity list whose type number is <paramref name="actId"/> is running.</summary>
    bool IsEventActiveByActId(int actId);
    /// <summary>The first event of the activity list whose config id is <paramref name="id"/> is running.</summary>
    bool IsEventActiveById(int id);
    /// <summary>The current card activity's id, 0 when none.</summary>
    int curCardActId { get; }
    bool IsCardAlbumOverview();
    bool IsCardAlbumGroupInfo();
}

/// <summary>
/// The game's live events as the guide requirements read them: the first event of the activity list with the
/// activity (or configuration) id decides; the card manager's current card activity; the album window's panel, among
/// <paramref name="windows"/> (none where the game shows no windows).
/// </summary>
public sealed class GameGuideEvents(global::Game game, UIManager? windows) : IGuideEvents
{
    ActivityEvent? First(Func<Config.SEBasicConfig, bool> match) =>
        game.GetManager<ActivityMan>().ActivityList.FirstOrDefault(e => e.ActiveConfig is { } row && match(row));

    public bool IsEventActiveByActId(int actId) => First(r => r.ActId == actId)?.EventActive ?? false;
    public bool IsEventActiveById(int id) => First(r => r.Id == id)?.EventActive ?? false;
    readonly CardMan cards = game.GetManager<CardMan>();
    public int curCardActId => cards.CurCardActId;
    UICardAlbum? album => windows?.TryGetUI(UIConfig.Get("UICardAlbum")) as UICardAlbum;
    public bool IsCardAlbumOverview() => album is { isOpen: true } a && a.IsOverViewPanel();
    public bool IsCardAlbumGroupInfo() => album is { isOpen: true } a && a.IsGroupInfoPanel();
}

/// <summary>The board's finger hints as the tutorial decides them; free speed-ups as the main board's rules allow.</summary>
public sealed class GameBoardGuidePort(Func<GuideManager?> guide, Func<Merge.IMergeEnvironment?> mainBoard) : IBoardGuidePort
{
    public bool IsShowFinger() => guide()?.IsShowFinger() ?? true;
    public void SetCollectItem(int tid) => guide()?.SetCollectItem(tid);
    public bool IsFreeSpeedupTestGroupB() => UIUtility.IsFreeSpeedupTestGroupB(GameScope.Get<IPlayerGroups>());
    public bool IsFreeSpeedupAvailable() => mainBoard() is { } env && UIUtility.IsFreeSpeedupAvailable(env);
    public bool IsGuideWindowOpen() => UIManager.HasInstance && UIManager.Instance.IsOpen(UIConfig.UIGuide);
    public bool IsIdleInMainMerge() => UIManager.HasInstance && UIManager.Instance.IsIdleInMainMerge(false);
    public bool CanUseGlobalFreeSpeedup(int tid) => Merge.ItemUtility.CanUseGlobalFreeSpeedup(tid);
}

/// <summary>Present in a game's services when the run skips the tutorial.</summary>
public sealed class TutorialSkipped;

/// <summary>Puts the guide manager into a game object's creation and archive orders, and the guide window into the window templates.</summary>
public static class GuideManagers
{
    public static void Register(global::Game game)
    {
        if (game is not SolvaneMerge.Game merge) return;
        game.managerFactories.TryAdd("GuideManager", () =>
        {
            var m = new GuideManager(merge);
            m.Initialize();
            return m;
        });
        var prev = game.tutorialCheck;
        game.tutorialCheck = () =>
        {
            prev();
            game.GetManager<GuideManager>().TryTriggerGuide();
        };
    }

    /// <summary>
    /// Every player of this run starts with the tutorial done (a command-line choice for scripted plays of
    /// other features).
    /// </summary>
    public static void SkipTutorial(Solvane.Engine.Services.ServiceScope scope) => scope.State<TutorialSkipped>();

    /// <summary>Registers the guide window's template.</summary>
    public static void RegisterTemplates() =>
        UITemplateRegistry.Register(UIConfig.UIGuide, () => { I18N.SetPredefineTextsWhereMissing(UIGuide.Texts); return UIGuide.BuildTemplate(); });
}
