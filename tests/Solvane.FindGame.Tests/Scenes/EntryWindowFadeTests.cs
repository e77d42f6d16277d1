using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The play modes' entry windows fade in as they open and, closed by a tap beside the panel, fade out before they go.</summary>
public sealed class EntryWindowFadeTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    ClosingWindowBase Open(int sceneId, Action back)
    {
        var info = f.catalogue.GetSceneInfo(sceneId)!;
        Assert.True(ModeWindows.OpenEntry(f.app, info, back));
        var window = f.windows.openWindows.OfType<ClosingWindowBase>().LastOrDefault();
        Assert.NotNull(window);
        return window!;
    }

    static float Alpha(WindowBase window) => window.Node.GetComponent<CanvasGroup>()!.Alpha;

    [Theory]
    [InlineData(ModeFixture.kEndless, true)]
    [InlineData(ModeFixture.kAdventure, true)]
    [InlineData(ModeFixture.kPassThrough, true)]
    [InlineData(ModeFixture.kSurvival, true)]
    [InlineData(ModeFixture.kGarbage, true)]
    [InlineData(ModeFixture.kReward, true)]
    [InlineData(ModeFixture.kTower, true)]
    // The volume window's fade is not played back: it goes clear at once and still waits out the fade's length.
    [InlineData(ModeFixture.kVolume, false)]
    public void An_entry_window_fades_in_and_a_tap_beside_its_panel_fades_it_out_before_its_back_action(int sceneId, bool fadesBack)
    {
        int back = 0;
        var window = Open(sceneId, () => back++);
        Assert.True(Alpha(window) < 0.5f);
        var mask = window.Node.Find("Mask")!.GetComponent<Button>()!;
        // Before its input goes live a tap beside the panel does nothing.
        f.h.host.StepSeconds(0.1f);
        mask.Click();
        Assert.False(window.HasBackground_Click);
        f.h.host.StepSeconds(0.5f);
        Assert.Equal(1f, Alpha(window));

        mask.Click();
        Assert.True(window.HasBackground_Click);
        f.h.host.StepSeconds(0.1f);
        if (fadesBack) Assert.InRange(Alpha(window), 0.05f, 0.95f);
        else Assert.Equal(0f, Alpha(window));
        Assert.Equal(0, back);
        f.h.host.StepSeconds(0.25f);
        Assert.Equal(1, back);
        if (fadesBack) Assert.Equal(0f, Alpha(window));
        f.h.host.StepSeconds(0.3f);
        Assert.False(window.isOpen);
        Assert.Equal(1, back);
    }

    /// <summary>A mode's entry panel has no close button of its own: the back key closes it, its back action run once.</summary>
    [Theory]
    [InlineData(ModeFixture.kEndless)]
    [InlineData(ModeFixture.kAdventure)]
    [InlineData(ModeFixture.kPassThrough)]
    [InlineData(ModeFixture.kSurvival)]
    [InlineData(ModeFixture.kGarbage)]
    [InlineData(ModeFixture.kVolume)]
    public void A_mode_s_entry_panel_closes_by_the_back_key_and_has_no_close_button(int sceneId)
    {
        int back = 0;
        var window = Open(sceneId, () => back++);
        var buttons = new List<Button>();
        window.Node.Find("Panel")!.GetComponentsInChildren(buttons, includeInactive: true);
        Assert.Equal(["OpenButton"], buttons.Select(b => b.Node.Name));
        f.h.host.StepSeconds(0.6f);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => !window.isOpen, what: "the entry window's close");
        Assert.Equal(1, back);
    }
}
