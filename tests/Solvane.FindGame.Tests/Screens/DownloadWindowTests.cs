/*
 * Exercises the check made before a scene is entered, against a file list that holds two scenes.
 * The tests play the downloader themselves: they write State and Progress on a record, and the
 * window picks the change up at the next host step. Answers given through the question boxes are
 * read back from the preferences, where "1" is an agreement and "2" a refusal. The entered counter
 * shows whether the entry callback ran, at once or later.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The scene's downloads before it is entered: the question, the queue, the progress and the entry.</summary>
public sealed class DownloadWindowTests : IDisposable
{
    readonly SceneFixture f;
    readonly MemorySharedPreferences prefs = new();
    readonly BackendDownloadManager downloads;
    /// <summary>
    /// Runs of the entry callback. xUnit builds a new instance for each test, so it starts at zero
    /// each time.
    /// </summary>
    int entered;

    public DownloadWindowTests()
    {
        f = new SceneFixture(extraRows: new JsonObject
        {
            ["5"] = SceneFixture.Row(5, "dlscene", 5, -1, type: 1),
            ["6"] = SceneFixture.Row(6, "dlother", 5, -1, type: 1),
        });
        f.h.services.Add<ISharedPreferences>(prefs, owned: false);
        downloads = new Node(nameof(BackendDownloadManager), f.app.Node).AddComponent<BackendDownloadManager>();
        downloads.Initial();
        // Record looks a scene up under GroupNamePrefix plus its resource name, so these keys must
        // follow that pattern.
        downloads.ReadList(new JsonObject
        {
            ["filelist"] = new JsonObject
            {
                ["scenes_dlscene"] = new JsonObject { ["len"] = 10, ["md5"] = "00000000000000000000000000000000" },
                ["scenes_dlother"] = new JsonObject { ["len"] = 10, ["md5"] = "00000000000000000000000000000000" },
            },
        }.ToJsonString());
    }

    public void Dispose() => f.Dispose();

    FindGameResourceInfo Record(string res) => downloads.GetResourceInfo(SceneManager.GroupNamePrefix + res)!;
    T? Window<T>() where T : WindowBase => f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<T>().FirstOrDefault();

    [Fact]
    public void A_listed_scene_asks_once_goes_first_in_the_queue_shows_its_progress_and_is_entered_when_done()
    {
        Assert.False(BackendDownloadResWindow.CheckScene(f.app, 5, () => entered++));
        var window = Window<BackendDownloadResWindow>()!;
        Assert.Equal("0%", window.progressText);
        Window<YesNoMsgBox>()!.Answer(true);
        Assert.Equal("1", prefs.GetString(BackendDownloadFollow.kQuestKey));
        Assert.Equal(Record("dlscene").ResName, downloads.queue[0]);

        // The state is written by hand; the window shows 0.5 as "50%" only after the step below.
        Record("dlscene").State = DownloadState.Downloading;
        Record("dlscene").Progress = 0.5f;
        f.h.host.Step();
        Assert.Equal("50%", window.progressText);
        Assert.Equal(0, entered);
        Record("dlscene").State = DownloadState.Finished;
        f.h.host.Step();
        Assert.Equal(1, entered);
        Assert.False(window.isOpen);
        // Once finished, the scene enters at once.
        Assert.True(BackendDownloadResWindow.CheckScene(f.app, 5, () => entered++));
        // The second check returned true and ran its callback within the call, so no step is
        // needed before counting.
        Assert.Equal(2, entered);
    }

    [Fact]
    public void A_refusal_closes_the_window_without_entering_and_is_asked_again_next_time()
    {
        BackendDownloadResWindow.CheckScene(f.app, 5, () => entered++);
        Window<YesNoMsgBox>()!.Answer(false);
        Assert.Equal("2", prefs.GetString(BackendDownloadFollow.kQuestKey));
        Assert.Null(Window<BackendDownloadResWindow>());
        Assert.Empty(downloads.queue);
        f.h.host.Step(2); // two frames in which no download window may open by itself
        BackendDownloadResWindow.CheckScene(f.app, 5, () => entered++);
        Assert.NotNull(Window<YesNoMsgBox>());
        Assert.Equal(0, entered);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Once_agreed_a_running_download_is_asked_about_no_stops_it_and_keeps_the_window(bool yes, bool windowStays)
    {
        // An agreement stored beforehand skips the first question. With the other scene already
        // downloading, a different window asks instead.
        prefs.SetString(BackendDownloadFollow.kQuestKey, "1");
        downloads.AddDownloadQueue(Record("dlother").ResName);
        Record("dlother").State = DownloadState.Downloading;
        BackendDownloadResWindow.CheckScene(f.app, 5, () => entered++);
        Assert.Null(Window<YesNoMsgBox>());
        Window<StartBackendDownloadWindow>()!.Answer(yes);
        Assert.Contains(Record("dlscene").ResName, downloads.queue);
        // The pattern is false both for a missing window and for one that is closed but still
        // listed, so either counts as gone.
        Assert.Equal(windowStays, Window<BackendDownloadResWindow>() is { isOpen: true });
    }
}
