/*
 * Exercises sharing at three depths: DesktopSharePlugin alone, the plugin reached through
 * UIUtility.Share or PlatformAccountAuth.SharePic, and a whole game launched headlessly. The
 * middle group enters a ServiceScope and registers the plugin there before sharing. The
 * launched-game tests enter the host's services, start GameLauncher and step frames through
 * StepUntil until the state they need appears. Paths all hang off mRoot, a temporary folder for
 * each test instance that Dispose removes.
 */
using Config;
using EL;
using Solvane.Engine.Assets;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// Sharing on the desktop: a picture the player shares is kept in the data folder's "shared" folder and counts as
/// shared; a copy that fails is not shared; a text alone goes on the clipboard.
/// </summary>
public sealed class DesktopShareTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("desktop-share").FullName;
    string Data => Path.Combine(mRoot, "data");
    /// <summary>
    /// The plugin is handed Data and creates or fills this subfolder itself, so a test can prepare
    /// obstacles or older files here before sharing.
    /// </summary>
    string Shared => Path.Combine(Data, DesktopSharePlugin.kFolder);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open or protected leaves the folder behind
        // but does not fail a test that passed.
        try { Directory.Delete(mRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Sends one request and returns the answer given to its callback. The callback must have run
    /// before Share returns; otherwise heard is still null and the assertion fails.
    /// </summary>
    static (ShareResult result, string? app) Ask(INativeSharePlugin plugin, ShareRequest request)
    {
        (ShareResult, string?)? heard = null;
        request.callback = (r, app) => heard = (r, app);
        plugin.Share(request);
        return Assert.NotNull(heard);
    }

    static ShareRequest FileRequest(string path)
    {
        var request = new ShareRequest { text = " " };
        request.files.Add((path, null));
        return request;
    }

    [Fact]
    public void A_shared_picture_is_kept_in_the_shared_folder_over_an_older_one_and_counts_as_shared()
    {
        using var scope = new ServiceScope("share");
        using var entered = scope.Enter();
        // The game's one clock, the machine's here as in a real run.
        scope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // What the composition root gives every game's scope (the share's analytics read its tracker state).
        SolvaneMerge.GameHallManager.RegisterDefaults(scope);
        scope.Add(new TempFolder(Path.Combine(mRoot, "temp")));
        scope.Add<INativeSharePlugin>(new DesktopSharePlugin(Data));
        Directory.CreateDirectory(Shared);
        // The older file is plain text and not a PNG, so decoding a 5 by 2 picture below proves
        // that it was replaced.
        File.WriteAllText(Path.Combine(Shared, "card.png"), "an older card");
        var picture = Texture.Solid("card", 5, 2, Solvane.Engine.Color.White);
        var answers = new List<bool>();

        UIUtility.Share("card.png", picture, answers.Add);

        Assert.Equal([true], answers);
        var (w, h, _) = Png.Decode(File.ReadAllBytes(Path.Combine(Shared, "card.png")));
        Assert.Equal((5, 2), (w, h));
    }

    [Fact]
    public void A_find_game_picture_is_kept_too_and_its_share_succeeds()
    {
        using var scope = new ServiceScope("share");
        using var entered = scope.Enter();
        scope.Add<INativeSharePlugin>(new DesktopSharePlugin(Data));
        var picture = Path.Combine(mRoot, "award.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        // Both delegates throw when called, so a share that went looking for an account or a
        // platform would run into the exception; sharing a picture has to manage without either.
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no accounts here"), () => throw new InvalidOperationException("no platform here"), new AdultAgeService());
        var heard = new List<string>();

        auth.SharePic(picture, SocialShareType.Timeline, () => heard.Add("shared"), e => heard.Add("failed " + e.ErrorCode));
        // This source file was never written, so the second share must take the failure callback
        // and leave nothing in the shared folder.
        auth.SharePic(Path.Combine(mRoot, "gone.png"), SocialShareType.Timeline, () => heard.Add("shared"), e => heard.Add("failed " + e.ErrorCode));

        Assert.Equal(["shared", "failed " + PlatformAccountAuth.kNotSharedCode], heard);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Shared, "award.png")));
        Assert.False(File.Exists(Path.Combine(Shared, "gone.png")));
    }

    /// <summary>The find game's own share pictures ship with the game, so its shares have a picture to keep.</summary>
    [Theory]
    [InlineData(Solvane.FindGame.SharePicture.kGame)]
    [InlineData(Solvane.FindGame.BehappyEndWindow.kSharePicture)]
    public void The_find_games_shipped_share_pictures_are_kept_when_shared(string picture)
    {
        using var scope = new ServiceScope("share");
        using var entered = scope.Enter();
        scope.Add<INativeSharePlugin>(new DesktopSharePlugin(Data));
        // The picture is read from the findgame folder beside the test binaries, so the test also
        // fails if the build stops copying it there.
        var shipped = Path.Combine(AppContext.BaseDirectory, "findgame", picture);
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no accounts here"), () => throw new InvalidOperationException("no platform here"), new AdultAgeService());
        var heard = new List<string>();

        auth.SharePic(shipped, SocialShareType.Session, () => heard.Add("shared"), e => heard.Add("failed " + e.ErrorCode));

        Assert.Equal(["shared"], heard);
        var (w, h, _) = Png.Decode(File.ReadAllBytes(Path.Combine(Shared, picture)));
        Assert.True(w > 0 && h > 0);
    }

    /// <summary>
    /// The ways a copy is made to fail: no source file, a file where the shared folder should be,
    /// or a folder where the copied file should be.
    /// </summary>
    public enum Broken { MissingFile, SharedFolderIsAFile, SharedFileIsAFolder }

    [Theory]
    [InlineData(Broken.MissingFile)]
    [InlineData(Broken.SharedFolderIsAFile)]
    [InlineData(Broken.SharedFileIsAFolder)]
    public void A_copy_that_fails_is_not_shared(Broken how)
    {
        var picture = Path.Combine(mRoot, "card.png");
        if (how != Broken.MissingFile) File.WriteAllText(picture, "card");
        Directory.CreateDirectory(Data);
        if (how == Broken.SharedFolderIsAFile) File.WriteAllText(Shared, "not a folder");
        // Creating "inside" makes card.png a non-empty folder, so the copy can neither write over
        // it as a file nor replace it by a simple delete.
        if (how == Broken.SharedFileIsAFolder) Directory.CreateDirectory(Path.Combine(Shared, "card.png", "inside"));

        // Every case must end in a NotShared answer with no target name, not in an exception
        // thrown out of Share.
        Assert.Equal((ShareResult.NotShared, null), Ask(new DesktopSharePlugin(Data), FileRequest(picture)));
    }

    /// <summary>
    /// Records the texts it accepts. With works false it keeps nothing and returns false, as a
    /// clipboard that refused the text.
    /// </summary>
    sealed class FakeClipboard(bool works) : IClipboard
    {
        public readonly List<string> texts = new();
        public bool SetText(string text)
        {
            if (works) texts.Add(text);
            return works;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_alone_goes_on_the_clipboard_with_a_toast_and_without_one_is_not_shared(bool clipboardWorks)
    {
        var host = new HeadlessHost();
        var options = DesktopOptions.Parse(["--headless", "--offline", "--data-dir", Data]);
        using var entered = host.Engine.Services.Enter();
        var clipboard = new FakeClipboard(clipboardWorks);
        // Registered before GameLauncher.Start, so the game finds this clipboard while it sets up
        // its services.
        host.Engine.Services.Add<IClipboard>(clipboard);
        using (GameLauncher.Start(host.Engine, options))
        {
            StepUntil(host, () => UIManager.HasInstance && !UIManager.Instance.isBusy, "the game");
            var plugin = Assert.IsType<DesktopSharePlugin>(host.Engine.Services.Find<INativeSharePlugin>());
            var request = new ShareRequest { title = "Invite", text = "Join me in Solvane!" };

            var answer = Ask(plugin, request);

            Assert.Equal(clipboardWorks ? (ShareResult.Shared, DesktopSharePlugin.kTextTarget) : (ShareResult.NotShared, null), answer);
            Assert.Equal(clipboardWorks ? new[] { "Join me in Solvane!" } : [], clipboard.texts);
            // The toast is awaited in both cases, so the player is told about a failed copy as
            // well as a successful one.
            StepUntil(host, () => UIManager.Instance.IsOpen(UIConfig.UIToast), "the toast");
            // A text without files must not create the shared folder.
            Assert.False(Directory.Exists(Shared));
        }
    }

    [Fact]
    public void The_launched_game_keeps_the_chronicle_s_picture_in_the_data_folder_and_pays_its_first_share()
    {
        var host = new HeadlessHost();
        var options = DesktopOptions.Parse(["--headless", "--offline", "--data-dir", Data, "--open", ReportOpenings.kHistory]);
        using var entered = host.Engine.Services.Enter();
        using (GameLauncher.Start(host.Engine, options))
        {
            Assert.IsType<DesktopSharePlugin>(host.Engine.Services.Find<INativeSharePlugin>());
            StepUntil(host, () => UIManager.Instance.TryGetUI(HistoryWindows.Main) is UIHistory && !UIManager.Instance.isBusy, "the chronicle");
            var w = (UIHistory)UIManager.Instance.TryGetUI(HistoryWindows.Main)!;
            var e = (HistoryEvent)ActivityManagers.Of(global::Game.Instance!)!.Lookup(ActivityType.HistoryEvent)!;
            // The chronicle's last entry is the one without data; the share button clicked below
            // belongs to its row, so the list is scrolled there first.
            w.scrollView.JumpToMatch(p => p.data == null);
            var items = new List<UIHistoryItem>();
            // Rows are collected afresh after each step, because scrolling changes which row
            // objects are active and what they show.
            StepUntil(host, () =>
            {
                items.Clear();
                w.scrollView.content!.Node.GetComponentsInChildren(items);
                return items.Any(i => i.IsActiveAndEnabled && i.data.row == null);
            }, "the chronicle's last row in view");
            var tail = Assert.Single(items, i => i.IsActiveAndEnabled && i.data.row == null);
            var coins = global::Game.Instance!.GetManager<CoinMan>()!;
            // Read before the click, so the reward is measured as a difference and does not depend
            // on the starting balance.
            long gems = (long)coins.GetCoin(CoinType.Gem);
            // The click waits until a hit test at the button's centre lands on the button or
            // something inside it; before that, another element could take the click.
            StepUntil(host, () => Reaches(host.HitAt(host.WindowCenterOf(tail.btnShare.Node)), tail.btnShare.Node), "the share button drawn");
            host.Click(tail.btnShare.Node);
            string kept = Path.Combine(Shared, UIHistory.sharedFileName);
            // The file and the gems are awaited together, since either may arrive some frames
            // after the click.
            StepUntil(host, () => File.Exists(kept) && (long)coins.GetCoin(CoinType.Gem) == gems + HistoryEvent.shareRewardGemNum,
                "the chronicle's picture to be kept and its gems paid");
            Assert.Equal(1u, e.sharedNum);
            var (pw, ph, _) = Png.Decode(File.ReadAllBytes(kept));
            Assert.True(pw > 0 && ph > 0);
        }
    }

    /// <summary>
    /// Walks up from the node that was hit, so a label or image inside the button counts as the
    /// button. A null hit gives false.
    /// </summary>
    static bool Reaches(Solvane.Engine.Scene.Node? hit, Solvane.Engine.Scene.Node node)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>
    /// Steps the host until the condition holds or two minutes of real time pass. The condition is
    /// evaluated again for the assertion, so it must be cheap to repeat and stay true once reached.
    /// </summary>
    static void StepUntil(HeadlessHost host, Func<bool> done, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromMinutes(2)) host.Step();
        Assert.True(done(), $"{what} was not reached");
    }
}
