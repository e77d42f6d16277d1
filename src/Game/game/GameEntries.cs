using System.Collections;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One game the hall can show.</summary>
public abstract class GameEntry(GameHallManager hall, GameEntryType type)
{
    public GameEntryType type { get; } = type;
    protected GameHallManager hall { get; } = hall;
    public bool shownOnce { get; set; }
    /// <summary>Set by a logout: the next show starts the game afresh.</summary>
    public bool needRestart { get; set; }
    /// <summary>Whether the hall shows its loading screen while this entry comes up.</summary>
    public virtual bool showsLoading => true;

    public virtual bool CanHide() => true;
    public abstract IEnumerator CoShow(bool firstTime, bool isNeedRestart);
    public abstract IEnumerator CoHide();
}

/// <summary>The splash shown once when the application starts.</summary>
public sealed class GameEntryLaunch(GameHallManager hall) : GameEntry(hall, GameEntryType.Launch)
{
    /// <summary>
    /// How long the splash stays at least. None by default: the merge game's loading window, which
    /// comes up behind it at once, carries the title too, so holding the splash only delays the start.
    /// </summary>
    public float minSeconds { get; set; }
    Node? mSplash;

    public override bool showsLoading => false;

    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        UILoading.tracker.Mark("splash");
        mSplash = Node.CreateUI("UILaunch", hall.canvasRoot);
        mSplash.RectTransform!.Stretch();
        mSplash.AddComponent<Image>().Color = HallColors.Background;
        var title = Node.CreateUI("Title", mSplash);
        title.RectTransform!.Stretch(40, 0, 40, 0);
        var text = title.AddComponent<Text>();
        text.Value = "Solvane Merge";
        text.FontSize = 72;
        text.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
        text.Color = HallColors.Title;
        yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(minSeconds);
    }

    public override IEnumerator CoHide()
    {
        mSplash?.Destroy();
        mSplash = null;
        yield break;
    }
}

/// <summary>The merge game: its game object, root component and start-up.</summary>
public sealed class GameEntryMergeGame(GameHallManager hall) : GameEntry(hall, GameEntryType.MergeGame)
{
    Node? mRoot;
    bool mHidden;

    public Game? game { get; private set; }
    public Main? main { get; private set; }

    /// <summary>The merge game may hide when no state is loading.</summary>
    public override bool CanHide() => game == null || !game.isLoading;

    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        if (game != null)
        {
            mRoot?.SetActive(true);
            mHidden = false;
            if (game.settings?.MusicIsOn == true) GameAudio.ResumeMusic();
            if (isNeedRestart)
                yield return CoRestart();
            else
                game.AppDidEnterForground();
            yield break;
        }

        game = hall.Register(new Game(hall.services) { ui = hall.ui });
        WireHall(game);
        mRoot = new Node("MergeGame", hall.Node);
        main = mRoot.AddComponent<Main>();
        main.isGameActive = () => hall.activeGameType == GameEntryType.MergeGame && !mHidden;
        main.Bind(game);
        var stateNode = new Node("StateCoroutine", mRoot);
        game.mStateCoroutine = stateNode.AddComponent<MBCoroutineRunner>();
        game.touchCount = () => hall.Engine.Input.TouchCount;

        hall.loading.source = () => game.mCurrentLoader;
        yield return main.StartCoroutine(game.CoStartGame());
        // The game is ready: the bar shows full for one frame, then the loading window goes.
        if (game.isStartupDone && game.mCurrentLoader is { } loader)
        {
            loader.Complete();
            yield return null;
        }
        if (game.isStartupDone)
            game.CloseLoading();
    }

    void WireHall(Game g)
    {
        g.quitApp = hall.QuitApp;
        g.restartGame = () => hall.RestartGame(GameEntryType.None);
        g.logout = hall.Logout;
        g.stopHallLoading = hall.StopCurrentLoadingCoroutine;
        g.hideContext = () => hall.hideContext;
    }

    /// <summary>Ends the current run and starts the game again on the same game object.</summary>
    public IEnumerator CoRestart()
    {
        if (game == null || main == null)
            yield break;
        main.StopAllCoroutines();
        yield return main.StartCoroutine(game.CoRestart());
        if (game.isStartupDone)
            game.CloseLoading();
    }

    public override IEnumerator CoHide()
    {
        if (game != null)
        {
            game.TransitState(new GameState());
            game.CheckTransitStateImmediately();
            // Leaving the merge game counts as going to the background: the archive is saved.
            game.AppWillEnterBackground();
            GameAudio.PauseMusic();
        }
        mHidden = true;
        mRoot?.SetActive(false);
        yield break;
    }
}

/// <summary>The find game is not part of this build: showing it does nothing.</summary>
public sealed class GameEntryFindGame(GameHallManager hall) : GameEntry(hall, GameEntryType.FindGame)
{
    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        ShellLog.Warning("GameEntryFindGame::CoShow ----> the find game is not part of this build");
        yield break;
    }

    public override IEnumerator CoHide() { yield break; }
}
