using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class WindowStackTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly List<string> record = [];
    readonly WindowManager windows;

    public WindowStackTests()
    {
        windows = h.Add<WindowManager>("Windows");
        windows.Initial();
        foreach (var (name, kind) in new[] { ("A", WindowKind.Dialog), ("B", WindowKind.FullScreen), ("C", WindowKind.Dialog), ("Hud", WindowKind.HUD), ("Box", WindowKind.MessageBox) })
            windows.RegisterTemplate(name, parent =>
            {
                var w = Node.CreateUI(name, parent).AddComponent<Recording>();
                (w.record, w.label, w.windowKind) = (record, name, kind);
                return w;
            });
    }

    public void Dispose() => h.Dispose();

    sealed class Recording : WindowBase
    {
        public List<string> record = [];
        public string label = "";
        public WindowKind windowKind;
        public override WindowKind kind => windowKind;
        public override void OnAppearance() => record.Add("appear " + label);
        public override void OnDisappearance() => record.Add("disappear " + label);
        public override void OnClose() => record.Add("close " + label);
        public bool knewStackWhileOpening;
        public override void OnOpen(object?[] parameters) => knewStackWhileOpening = stack != null;
    }

    [Fact]
    public void A_full_screen_window_hides_those_below_it_until_it_closes()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var b = windows.OpenWindow("B", "g", false)!;
        var c = windows.OpenWindow("C", "g", false)!;
        Assert.Equal([false, true, true], new[] { a, b, c }.Select(w => w.Node.ActiveSelf));
        // The new top appears before the old top disappears.
        Assert.Equal(["appear A", "appear B", "disappear A", "appear C", "disappear B"], record);

        record.Clear();
        b.Close();
        Assert.True(a.Node.ActiveSelf);
        Assert.Equal(["close B", "appear C"], record);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_stacks_dialog_then_the_active_stacks_then_the_bottom_stacks()
    {
        windows.OpenWindowBelow("A", "g");
        windows.OpenWindow("Hud", "g", false);
        windows.OpenWindow("A", "g", false);
        windows.OpenWindow("Hud", "g", true);
        windows.OpenWindow("Box", "g", true);
        windows.OpenWindow("C", "g", true);
        // Any dialog on the top stack, not only a message box, comes first; a HUD never takes the key.
        string[] Open() => [.. windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Select(w => ((Recording)w).label)];
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "A", "Hud", "Box"], Open());
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "A", "Hud"], Open());
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "Hud"], Open());
        // The bottom stack's dialog is reached once the others hold only HUD windows.
        Assert.True(windows.Back());
        Assert.Empty(windows.bottomStack.windows);
        Assert.False(windows.Back());
        Assert.DoesNotContain("close Hud", record);
    }

    [Fact]
    public void A_window_learns_its_stack_only_after_it_has_opened()
    {
        var a = (Recording)windows.OpenWindow("A", "g", true)!;
        Assert.False(a.knewStackWhileOpening);
        Assert.Same(windows.topStack, a.stack);
        Assert.True(a.isOpen);
    }

    [Fact]
    public void A_window_without_a_template_is_an_error_and_changes_no_stack()
    {
        windows.OpenWindow("A", "g", false);
        Assert.Null(windows.OpenWindow("Missing", "g", false));
        Assert.Contains("WindowName is not exist: Missing", h.log.Texts(LogLevel.Error));
        Assert.Single(windows.activeStack!.windows);
    }
}

public sealed class InputGuardTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(false, FindTexts.kAdDouble)]
    [InlineData(true, FindTexts.kDoubleGold)]
    public void The_moon_award_offers_double_gold_by_an_ad_or_with_endless_tickets_without_one(bool endless, int caption)
    {
        f.player.data.infiniteAdTicket = endless;
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 1, 1, f.player.data.GetOrNewScene(SceneFixture.kRes))!;
        var button = award.Node.Find("Panel/DoubleGoldButton")!;
        Assert.True(button.ActiveSelf);
        Assert.Equal(FindTexts.Get(f.app, caption), button.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_new_window_takes_no_tap_for_its_first_moment_and_then_takes_them()
    {
        // The coin grab's last taps are on their way when the moon award opens over it.
        f.player.data.GetOrNewScene(SceneFixture.kRes);
        int asked = 0;
        f.ads.available = true;
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 1, 1, f.player.data.GetScene(SceneFixture.kRes))!;
        var button = award.Node.Find("Panel/DoubleGoldButton")!;
        award.Node.Find("Panel/DoubleGoldButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Clicked += () => asked++;
        f.h.host.Step();
        f.h.host.Click(button);
        Assert.Equal(0, asked);
        Assert.Equal(0, f.ads.shown);
        f.h.host.StepSeconds(InputGuard.kSeconds);
        f.h.host.Click(button);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_window_with_nothing_to_tap_gets_no_cover()
    {
        var banner = f.windows.OpenWindow(SceneLogicBase.kAllFoundOutWindow, SceneLogicBase.kGroup, false, (object?)null)!;
        Assert.Null(banner.Node.Find(nameof(InputGuard)));
    }
}
