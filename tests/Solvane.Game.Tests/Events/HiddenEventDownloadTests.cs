using Config;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The hidden-object event's start while the find game's content is still missing: its download and its bar.</summary>
public sealed class HiddenEventDownloadTests
{
    /// <summary>Download records as the find game's downloader keeps them.</summary>
    sealed class Downloads : IFindGameDownloads
    {
        public readonly Dictionary<string, FindGameResourceInfo> infos = [];
        public readonly List<string> queue = [];
        public bool listLoaded { get; set; } = true;
        public string? lastError { get; set; }
        // Before its package list has come the downloader names no resource.
        public void FillAllResourceName(List<string>? names) { if (listLoaded) names?.AddRange(infos.Keys); }
        public FindGameResourceInfo? GetResourceInfo(string name) => infos.GetValueOrDefault(name);
        public bool IsIndownloadQueue(string name) => queue.Contains(name);
        // A resource the list does not name is not queued, as the real downloader refuses it.
        public FindGameResourceInfo? AddDownloadQueue(string name)
        {
            if (infos.GetValueOrDefault(name) is not { } info) return null;
            queue.Add(name);
            return info;
        }
        public void RegisterOnDownloadStateChange(Action<bool> handler) { }
        public void UnregisterOnDownloadStateChange(Action<bool> handler) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_without_the_content_queues_its_download_shows_its_bar_and_goes_on_to_the_progress_once_it_is_in(bool listIn)
    {
        // Tapped before the find game's package list has come, the download starts once it is read.
        var downloads = new Downloads { listLoaded = listIn };
        downloads.infos["scenes_501"] = new("scenes_501", 1000, "") { State = DownloadState.Downloading, Progress = 0.257f };
        downloads.infos["ui_hidden"] = new("ui_hidden", 1000, "");
        // Another scene and a group of the find game's own: the event needs neither.
        downloads.infos["scenes_777"] = new("scenes_777", 5000, "");
        downloads.infos["gamerandom"] = new("gamerandom", 5000, "");
        using var t = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: s =>
        {
            s.Add<IFindGameLauncher>(new HiddenEventTests.FakeFindGame(), owned: false);
            s.Add(new UIResDownloadUtility(downloads));
        }).RunUntilStarted().WithTutorialDone();
        t.StepUntilReady<GameSchoolState>();
        var man = ActivityManagers.Of(t.game!)!;
        SeasonOpenings.RaiseLevel(HiddenEventTests.kLevel);
        man.SyncCheckLocal();
        var e = Assert.IsType<HiddenEvent>(man.Lookup(ActivityType.HiddenEvent));
        t.services.Get<HiddenEventBridge>().TryOpenHiddenActivityPanel(e);
        t.StepUntilOpen(HiddenEventWindows.Main);
        var main = Assert.IsType<UIHiddenEvent>(UIManager.Instance.TryGetUI(HiddenEventWindows.Main));
        Assert.Null(main.downloadBar);

        t.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        if (!listIn)
        {
            t.host.Step(4); // four frames in which nothing may be queued before the list is in
            Assert.Empty(downloads.queue);
            downloads.listLoaded = true;
            t.StepUntil(() => downloads.queue.Count > 0 && main.downloadBar?.textInd?.Value == "12%", what: "the queued group counted in the bar");
        }
        // Of the event's scene and the interface groups, the one not begun is queued; the bar counts 257 of their 2000
        // bytes, whole percent rounded down.
        Assert.Equal(["ui_hidden"], downloads.queue);
        var bar = Assert.IsType<UICommonProgressBar>(main.downloadBar);
        Assert.Equal("12%", bar.textInd!.Value);
        Assert.Equal(I18N.Text(e.ActiveConfig!.Desc), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        t.host.Step(4); // four frames in which the window stays while the downloads run
        Assert.True(UIManager.Instance.IsOpen(HiddenEventWindows.Main));

        // The scene and the interface in: the window gives way to the progress window by itself.
        downloads.infos["scenes_501"].State = DownloadState.Finished;
        downloads.infos["ui_hidden"].State = DownloadState.Finished;
        t.StepUntilOpen(HiddenEventWindows.Progress);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Main));
        Assert.Equal(DownloadState.None, downloads.infos["scenes_777"].State);

        // The next entry, the content still in, goes straight to the progress window.
        UIManager.Instance.CloseAll();
        t.StepUntil(() => !UIManager.Instance.IsOpen(HiddenEventWindows.Progress) && !UIManager.Instance.isBusy, what: "the windows closed");
        t.services.Get<HiddenEventBridge>().TryOpenHiddenActivityPanel(e);
        t.StepUntilOpen(HiddenEventWindows.Progress);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Main));
    }

}
