/*
 * Runs the review request, video event and payment notice windows inside a started game driven by
 * the harness. The constructor registers a recording page opener before any test calls Start,
 * which creates the app, steps it until start-up ends and returns a window manager with a fresh
 * stack. Tests then open windows, press keys, click or step time, and check window state and the
 * recorded addresses.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The review request, the video event and the payment notice's timing.</summary>
public sealed class StoreSmallWindowTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly Pages pages = new();

    sealed class Pages : IExternalUrlOpener
    {
        public readonly List<string> opened = [];
        public void OpenUrl(string url) => opened.Add(url);
    }

    public StoreSmallWindowTests() => h.services.Add<IExternalUrlOpener>(pages);
    public void Dispose() => h.Dispose();

    WindowManager Start(string store = "https://store.example/solvane", string video = "https://video.example/solvane")
    {
        var app = h.Create(new FindGameOptions
        {
            dataPath = Directory.CreateTempSubdirectory("findsmall").FullName,
            storePageUrl = store,
            videoChannelUrl = video,
            // The player's UI sounds play a button's click that no loaded bundle carries.
            addManagers = root =>
            {
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
            },
        });
        h.StepUntil(() => app.isRunning || app.startupFailed, what: "the start-up");
        var windows = app.services.Get<WindowManager>();
        windows.CreateWindowStack(true);
        return windows;
    }

    [Fact]
    public void The_back_key_closes_the_video_event_but_not_the_review_request_and_each_button_opens_its_page()
    {
        var windows = Start();
        var review = (RequestReviewWindow)windows.OpenWindow(RequestReviewWindow.kName, RequestReviewWindow.kGroup, false)!;
        h.host.PressKey(Key.Escape);
        Assert.True(review.isOpen);
        // Steps through the input guard's span before clicking, so the click is not made while the
        // guard may still hold.
        h.host.StepSeconds(InputGuard.kSeconds);
        h.host.Click(review.GoToGooglePlayButton!.Node);
        Assert.Equal(["https://store.example/solvane"], pages.opened);
        // Closed in code because Escape leaves it open; the later Escape then meets only the video
        // window.
        review.Close();

        var video = (YoutubeEventWindow)windows.OpenWindow(YoutubeEventWindow.kName, YoutubeEventWindow.kGroup, false)!;
        h.host.StepSeconds(InputGuard.kSeconds);
        h.host.Click(video.GoButton!.Node);
        // Reads the last entry, since the list still holds the store page from the first click.
        Assert.Equal("https://video.example/solvane", pages.opened[^1]);
        h.host.PressKey(Key.Escape);
        Assert.False(video.isOpen);
    }

    [Fact]
    public void Without_a_web_address_the_buttons_are_not_offered_and_open_nothing()
    {
        // Two kinds of refused address: an empty one, and one whose scheme is not a web scheme.
        var windows = Start(store: "", video: "javascript:alert(1)");
        var review = (RequestReviewWindow)windows.OpenWindow(RequestReviewWindow.kName, RequestReviewWindow.kGroup, false)!;
        var video = (YoutubeEventWindow)windows.OpenWindow(YoutubeEventWindow.kName, YoutubeEventWindow.kGroup, false)!;
        Assert.False(review.GoToGooglePlayButton!.Node.ActiveSelf);
        Assert.False(video.GoButton!.Node.ActiveSelf);
        // Calls the handlers directly because the hidden buttons cannot be clicked, so the
        // handlers must refuse the address themselves.
        review.GoToStore();
        video.OnGoYoutubeEvent();
        Assert.Empty(pages.opened);
        // Declares the expected errors; the harness fails a test that logs an undeclared one.
        h.Logged("RequestReviewWindow ----> not a web address: \"\"");
        h.Logged("YoutubeEventWindow ----> not a web address: \"javascript:alert(1)\"");
    }

    [Fact]
    public void A_told_result_stays_readable_for_its_delay_while_the_game_is_paused_then_fades_and_a_bare_close_takes_only_the_fade()
    {
        var windows = Start();
        // With scaled time stopped, the delay and fade can only finish if they run on unscaled
        // time.
        h.host.Engine.Time.TimeScale = 0;
        var told = (PayWindow)windows.OpenWindow(PayWindow.kName, "pay", false, 1116)!;
        told.ShowTextAndDelayDestroy(1117);
        h.host.StepSeconds(told.DelayShowTime - 0.1f);
        Assert.True(told.isOpen);
        Assert.Equal(1117, told.textId);
        Assert.Equal(1f, told.TweenAlpha!.value, 2);
        // Lands half a fade past the delay; the wide alpha range leaves room for easing and frame
        // rounding.
        h.host.StepSeconds(0.1f + PayWindow.kFadeSeconds / 2);
        Assert.InRange(told.TweenAlpha.value, 0.05f, 0.95f);
        h.host.StepSeconds(PayWindow.kFadeSeconds);
        Assert.False(told.isOpen);

        var bare = (PayWindow)windows.OpenWindow(PayWindow.kName, "pay", false, 1116)!;
        h.host.StepSeconds(0.5f);
        // No result was told here, so only the fade may pass: waiting DelayShowTime first would
        // leave the window open at the check.
        bare.DelayDestroy();
        h.host.StepSeconds(PayWindow.kFadeSeconds + 0.05f);
        Assert.False(bare.isOpen);
    }
}
