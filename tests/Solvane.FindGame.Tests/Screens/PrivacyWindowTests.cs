/*
 * Opens the privacy consent window on a scene fixture and checks what comes out of it: the answers
 * given to the callback, whether the window is still open, and the urls that reach a recording
 * opener. The constructor puts that opener and the English language table in the services before a
 * test shows a window. Tests that click first step past InputGuard.kSeconds, and closing is
 * checked only after kFadeSeconds has been stepped through.
 */
using Microsoft.Extensions.Logging;
using QuorvelGame.AppUpdaterLib.Runtime;
using Solvane.Engine.Input;

namespace Solvane.FindGame.Tests;

/// <summary>The privacy consent: one answer per window, its fade-out in real time, and the links it opens.</summary>
public sealed class PrivacyWindowTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly Pages pages = new();
    public PrivacyWindowTests()
    {
        f.h.services.Add<IExternalUrlOpener>(pages);
        f.app.services.Get<LanguageText>().SetLanguageTable(
            System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "tables", "English")))!);
    }
    public void Dispose() => f.Dispose();

    sealed class Pages : IExternalUrlOpener
    {
        public readonly List<string> opened = [];
        public void OpenUrl(string url) => opened.Add(url);
    }

    public enum How { Yes, No, BackKey }

    [Theory]
    [InlineData(How.Yes, true)]
    [InlineData(How.No, false)]
    [InlineData(How.BackKey, false)]
    public void The_answer_goes_to_the_callback_once_and_the_window_fades_out_in_real_time_then_closes(How how, bool expected)
    {
        var answers = new List<bool>();
        // With the time scale at zero, scaled time stands still, so the window can close below
        // only if its fade counts real time.
        f.h.host.Engine.Time.TimeScale = 0;
        var window = PrivacyMessageWindow.ShowTop(f.app, answers.Add)!;
        Assert.True(window.stack!.isTop);
        // A new window takes taps once its first moment is over.
        f.h.host.StepSeconds(InputGuard.kSeconds);
        // The second press comes while the window is fading but still open, so a single recorded
        // answer means the repeat was ignored.
        for (int i = 0; i < 2; i++)
        {
            if (how == How.BackKey) f.h.host.PressKey(Key.Escape);
            else f.h.host.Click(window.Node.Find(how == How.Yes ? "WindowBG/YesButton" : "WindowBG/NoButton")!);
        }
        Assert.Equal([expected], answers);
        Assert.True(window.isOpen);
        f.h.host.StepSeconds(PrivacyMessageWindow.kFadeSeconds + 0.1f);
        Assert.False(window.isOpen);
    }

    [Fact]
    public void Closing_without_an_answer_never_calls_back()
    {
        int answers = 0;
        var window = PrivacyMessageWindow.Show(f.app, _ => answers++)!;
        Assert.False(window.stack!.isTop);
        // Closing starts before any answer is given, so the Answer(true) that follows comes too
        // late to reach the callback.
        window.DelayDestroy();
        window.Answer(true);
        f.h.host.StepSeconds(PrivacyMessageWindow.kFadeSeconds + 0.1f);
        Assert.False(window.isOpen);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void The_text_carries_its_links_and_a_link_opens_only_a_web_address()
    {
        var window = PrivacyMessageWindow.Show(f.app, null)!;
        f.h.host.StepSeconds(InputGuard.kSeconds);
        var links = window.Content!.links.Select(l => l.name).ToList();
        Assert.NotEmpty(links);
        Assert.All(links, l => Assert.True(WebLinks.IsWebAddress(l, out _), l));

        var first = window.Content.links[0].boxes[0];
        // The link box is in the text's own space, so its centre goes from local to screen to
        // window coordinates before the click.
        f.h.host.Click(f.h.host.ScreenToWindow(window.Content.RectTransform.LocalToScreen(first.Center)));
        Assert.Equal([links[0]], pages.opened);
        // The new link is clickable but is no web address, so the opener's list must still hold
        // just the first link.
        window.Content.text = "Read <a href=file:///etc/passwd>this</a>.";
        f.h.host.Step(2); // two frames for the new text to be laid out again, its link boxes with it
        f.h.host.Click(f.h.host.ScreenToWindow(window.Content.RectTransform.LocalToScreen(window.Content.links[0].boxes[0].Center)));
        Assert.Equal([links[0]], pages.opened);
        Assert.Contains(f.h.log.Texts(LogLevel.Information), l => l.Contains("PrivacyMessageWindow::_OnHRefClick ----> " + links[0]));
        f.h.Logged("file:///etc/passwd");
    }
}
