/*
 * Checks which pages of the social links window get a button and what a click sends out. Start
 * registers the recording opener before it creates the app, so addresses the window opens land in
 * pages.opened, and then steps frames until the app runs. The tests read the window's button
 * names, the recorded addresses and the log.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The social links window: a button per page the build names a web address for, each opening its page.</summary>
public sealed class SocialLinksTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly Pages pages = new();
    public void Dispose() => h.Dispose();

    sealed class Pages : IExternalUrlOpener
    {
        public readonly List<string> opened = [];
        public void OpenUrl(string url) => opened.Add(url);
    }

    GlobalObjects Start(string facebook, string instagram, string youtube)
    {
        h.services.Add<IExternalUrlOpener>(pages);
        var app = h.Create(new FindGameOptions
        {
            facebookUrl = facebook, instagramUrl = instagram, youtubeUrl = youtube,
            addManagers = root => new Node(nameof(WindowManager), root).AddComponent<WindowManager>(),
        });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        return app;
    }

    [Fact]
    public void Pages_without_a_web_address_have_no_button_and_each_button_opens_its_page()
    {
        var app = Start("https://example.org/community", "", "file:///etc/passwd");
        Assert.True(FacebookShareWindow.HasLinks(app));
        var window = Assert.IsType<FacebookShareWindow>(app.services.Get<WindowManager>().OpenWindow(FacebookShareWindow.kName, HomeWindows.kGroup, false));
        Assert.Equal(["FacebookButton"], window.buttons);
        window.OnFacebookClick();
        // The window has no YouTube button, so the handler is called directly: a file address must
        // be refused at the click too, which leaves pages.opened with the one community address.
        window.OnYoutubeClick();
        Assert.Equal(["https://example.org/community"], pages.opened);
        // A page whose address is no web address is refused, and the refusal says which.
        h.Logged("not a web address: \"file:///etc/passwd\"");
    }

    [Fact]
    public void A_build_naming_no_page_has_no_social_links()
    {
        var app = Start("", "", "");
        Assert.False(FacebookShareWindow.HasLinks(app));
    }
}
