using System.Numerics;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.FindGame;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The map's Find entry after a start: the first tap a player makes once it shows as tappable enters the find game,
/// however soon after the loading screen it comes, and a notice that opens by itself does not take it.
/// </summary>
public sealed class FindGameFirstTapTests
{
    /// <summary>The find game's one resource group, not downloaded yet: the entry's tap opens the download window.</summary>
    sealed class NotDownloaded : IFindGameDownloads
    {
        readonly FindGameResourceInfo mInfo = new("ui_global", 1024, "");
        public string? lastError => null;
        public void FillAllResourceName(List<string>? names) => names?.Add(mInfo.ResName);
        public FindGameResourceInfo? GetResourceInfo(string name) => name == mInfo.ResName ? mInfo : null;
        public bool IsIndownloadQueue(string name) => false;
        public FindGameResourceInfo? AddDownloadQueue(string name) => mInfo;
        public void RegisterOnDownloadStateChange(Action<bool> handler) { }
        public void UnregisterOnDownloadStateChange(Action<bool> handler) { }
    }

    /// <summary>
    /// A player who reached the find game's unlock level and left at once (the start's notices, the three-day tasks'
    /// first one among them, still to come), then started again on the same data, stepped from the first frame.
    /// </summary>
    sealed class Restart : IDisposable
    {
        public readonly TestGame g;
        public readonly PlayQuery query;

        public Restart(Action<ServiceScope> findGame)
        {
            var store = new MemoryKeyValueStore();
            var time = new FakeTimeProvider(TestGame.kStart);
            TestGame Start() => TestGame.Create(store, time: time, configure: s => new ShellServices
            {
                store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
                firstState = () => new GameSchoolState(),
            }, beforeHall: findGame);
            using (var first = Start())
            {
                first.RunUntilStarted().WithTutorialDone().StepUntilReady<GameSchoolState>();
                SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
                // The day's pop-up pack, which comes up on entering the map once a day, was seen in this session.
                var events = ActivityManagers.Of(first.game!)!;
                events.SyncCheckLocal();
                events.OnEnterGameSchoolState();
                first.StepUntilOpen(UIPopupEvent.Res);
                UIPopupEvent.Res.Close();
                first.game!.archiveMan!.SendImmediately(false);
            }
            time.Advance(TimeSpan.FromMinutes(5));
            g = Start();
            // What the scripted plays ask: a tap at the entry's centre reaches it (the open windows for the messages).
            query = new PlayQuery(g.host.Engine, new PlayQueryHooks { OpenWindows = () => UIManager.Instance?.OpenWindowNames() ?? [] });
        }

        /// <summary>Steps from the start until the entry first reports itself tappable; answers the point a tap there takes.</summary>
        public Vector2 UntilTappable()
        {
            string? at = null;
            for (int i = 0; i < 3000 && at == null; i++)
            {
                g.host.Step();
                at = query.Answer("wait tappable EntryFindGame", g.host.Engine.Time.FrameCount);
            }
            Assert.True(at != null, "the Find entry never took taps after the start");
            var box = query.Locate("EntryFindGame")!.Window;
            return new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        }

        public string windows => query.Answer("windows", 0)!;

        public void Dispose() => g.Dispose();
    }

    static Action<ServiceScope> DownloadNotDone(FindGameEntryRuleTests.QuietLauncher launcher) => scope =>
    {
        scope.Add<IFindGameLauncher>(launcher, owned: false);
        scope.Add(new UIResDownloadUtility(new NotDownloaded()));
    };

    static bool DownloadWindowOnTop() =>
        UIManager.Instance.OpenWindowNames() is { Count: > 0 } open && open[^1] == nameof(UIResDownload) && !UIManager.Instance.isBusy;

    // A player taps as soon as the entry shows (in the next frame) or a moment later, as a hand or a harness does.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(45)]
    public void The_first_tap_on_Find_after_a_start_opens_the_download_window_however_soon_it_comes(int framesBeforeThePress)
    {
        var launcher = new FindGameEntryRuleTests.QuietLauncher();
        using var s = new Restart(DownloadNotDone(launcher));
        var at = s.UntilTappable();
        s.g.host.Step(framesBeforeThePress);
        Assert.True(UIManager.Instance.idleActionCount > 0 || UIManager.Instance.OpenWindowNames().Count > 2,
            "no notice of the start is waiting to open by itself: the start has nothing to race the tap");
        s.g.host.PointerDown(at);
        s.g.host.Step();
        s.g.host.PointerUp(at);
        s.g.StepUntil(DownloadWindowOnTop, 120, $"the download window on top after the first tap (open: {s.windows})");
        Assert.Equal(0, launcher.launches);
    }

    [Fact]
    public void A_notice_that_comes_up_while_the_first_tap_is_down_does_not_take_it()
    {
        var launcher = new FindGameEntryRuleTests.QuietLauncher();
        using var s = new Restart(DownloadNotDone(launcher));
        var at = s.UntilTappable();
        s.g.host.PointerDown(at);
        // The three-day tasks' notice, asked for before the press, shows only now (its window took frames to load).
        UIManager.Instance.OpenWindow(UIDay3Task.Res);
        s.g.StepUntil(() => UIManager.Instance.IsOpen(UIDay3Task.Res) && !UIManager.Instance.isBusy, what: "the notice shown over the map");
        Assert.True(s.g.host.Engine.Input.GetButton(Solvane.Engine.Input.PointerButton.Left));
        // The notice may finish opening after a frame was drawn (its backdrop is a copy of that frame): one more frame
        // draws it where the finger is.
        s.g.host.Step();
        Assert.True(s.g.host.HitAt(at) is { } over && over.Name != "EntryFindGame", $"the notice covers the entry (open: {s.windows})");
        s.g.host.PointerUp(at);
        s.g.StepUntil(DownloadWindowOnTop, 120, $"the download window on top after the tap (open: {s.windows})");
        // The notice stays for the player to read once the download window is put away.
        Assert.True(UIManager.Instance.IsOpen(UIDay3Task.Res));
    }

    [Fact]
    public void With_the_find_game_downloaded_the_first_tap_after_a_start_opens_the_find_game_s_opening_window()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Load game error: the bundle ui_global cannot be opened");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var s = new Restart(scope => scope.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName,
        }), owned: false));
        var at = s.UntilTappable();
        // a sixth of a second before the tap, as a finger comes down
        s.g.host.Step(10);
        s.g.host.PointerDown(at);
        s.g.host.Step();
        s.g.host.PointerUp(at);
        FindGameEntryTests.StepUntilShown(s.g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        s.g.StepUntil(() => app.services.Find<WindowManager>()?.FindWindow<OpeningWindow>() is { } w && w.Node.ActiveInHierarchy,
            what: "the find game's opening window");
    }
}
