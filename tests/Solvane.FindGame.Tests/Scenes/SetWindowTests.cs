/*
 * Drives the entry windows of the reward scene and the spring set through the mode fixture, from
 * opening to the scene switch, the refusal or the close. A test opens a window with
 * ModeWindows.OpenEntry or the window manager, steps the fixture's host so that game time passes,
 * then taps nodes by path and reads the stamina purse, the loading manager and the windows still
 * open. Time has to be stepped between opening a window and tapping it, because its buttons ignore
 * taps at first. The fixture holds the state the steps of a test share, and it is disposed after
 * the test.
 */
namespace Solvane.FindGame.Tests;

public sealed class SetWindowTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Returns with the window's input already live: 0.6 s is stepped after opening, and a tap made
    /// sooner would be ignored. A test of the dead time must open the window itself.
    /// </summary>
    QingMSceneWindow OpenReward()
    {
        Assert.True(ModeWindows.OpenEntry(f.app, f.catalogue.GetSceneInfo(ModeFixture.kReward)!, null));
        var window = f.Window<QingMSceneWindow>()!;
        f.h.host.StepSeconds(0.6f);
        return window;
    }

    [Fact]
    public void A_reward_scene_shows_its_progress_and_enters_as_an_ordinary_scene_for_its_stamina()
    {
        var window = OpenReward();
        Assert.Equal("0/3", window.progress);
        ModeFixture.Tap(window.Node, "Panel/OpenButton");
        // The entry costs 4 of the 20 the fixture starts with, and is paid at the tap, before the
        // scene has loaded.
        Assert.Equal(16, f.stamina.stamina);
        Assert.True(f.loading.isSwitching);
        var scene = f.WaitForNextScene(null);
        Assert.Equal(ModeFixture.kReward, scene.SceneInfo!.SceneId);
        Assert.NotNull(scene.GetComponent<SceneLogic>());
    }

    [Fact]
    public void A_tap_outside_the_panel_closes_the_reward_scene_s_window_once_its_input_is_live()
    {
        bool back = false;
        Assert.True(ModeWindows.OpenEntry(f.app, f.catalogue.GetSceneInfo(ModeFixture.kReward)!, () => back = true));
        var window = f.Window<QingMSceneWindow>()!;
        var mask = window.Node.Find("Mask")!.GetComponent<Solvane.Engine.UI.Button>()!;
        // Before the input goes live a tap beside the panel does nothing.
        mask.Click();
        Assert.False(window.HasBackground_Click);
        // The same click is repeated after the wait, so only the elapsed time can explain the
        // different outcome.
        f.h.host.StepSeconds(0.6f);
        mask.Click();
        Assert.True(window.HasBackground_Click);
        // The callback and the window's removal are checked after a further second, since closing
        // takes game time.
        f.h.host.StepSeconds(1);
        Assert.True(back);
        Assert.Null(f.Window<QingMSceneWindow>());
        Assert.False(f.loading.isSwitching);
    }

    [Fact]
    public void The_entry_window_s_buttons_say_they_take_no_taps_until_its_input_goes_live()
    {
        Assert.True(ModeWindows.OpenEntry(f.app, f.catalogue.GetSceneInfo(ModeFixture.kReward)!, null));
        var window = f.Window<QingMSceneWindow>()!;
        var open = window.Node.Find("Panel/OpenButton")!.GetComponent<Solvane.Engine.UI.Button>()!;
        f.h.host.StepSeconds(0.2f);
        Assert.False(open.IsInteractable());
        open.Click();
        Assert.False(f.loading.isSwitching);
        // With the 0.2 s above this makes 0.6 s, the wait OpenReward uses.
        f.h.host.StepSeconds(0.4f);
        Assert.True(open.IsInteractable());
    }

    [Fact]
    public void Without_the_stamina_the_not_enough_window_opens_and_with_infinite_stamina_nothing_is_paid()
    {
        // Leaves 20 - 18 = 2, short of the 4 an entry costs.
        f.stamina.AddStamina(-18);
        var window = OpenReward();
        ModeFixture.Tap(window.Node, "Panel/OpenButton");
        Assert.NotNull(f.Window<NoEnoughWindow>());
        Assert.False(f.loading.isSwitching);
        f.h.host.StepSeconds(1);
        Assert.Null(f.Window<QingMSceneWindow>());
        f.stamina.infiniteStamina = true;
        ModeFixture.Tap(OpenReward().Node, "Panel/OpenButton");
        Assert.True(f.loading.isSwitching);
        // Still the 2 left by the first step: the switch began without a payment.
        Assert.Equal(2, f.stamina.stamina);
    }

    [Fact]
    public void The_spring_set_sums_its_scenes_progress_and_hides_the_tips_without_a_page()
    {
        // The icons must be in place before the window opens and looks for its pictures.
        f.Ship(Path.Combine("res", SceneSelectorItem.kIconGroup));
        var first = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(801)!.SceneName)!;
        // Two of scene 801's three keys are found, so its entry reads 2 / 3, the untouched second
        // scene 0 / 3, and the total 2 of 6.
        first.GetKey("cup").SetBeFound(true);
        first.GetKey("key").SetBeFound(true);
        Assert.True(ModeWindows.OpenEntry(f.app, f.catalogue.GetSceneInfo(ModeFixture.kSpring)!, null));
        var set = f.Window<Spring2021SceneWindow>()!;
        Assert.Equal(["2 / 3", "0 / 3"], set.items.Select(i => i.countText));
        Assert.Equal(FindTexts.Get(f.app, ModeTexts.kSetTotal, 2, 6), set.totalText);
        // Each entry shows its scene's picture as the strip does; one whose picture is not on the device shows none.
        Assert.Equal("scene_springpath", set.items[0].Icon!.Sprite?.Name);
        Assert.True(set.items[0].Icon!.Node.ActiveInHierarchy);
        Assert.False(set.items[1].Icon!.Node.ActiveSelf);
        Assert.False(set.Node.Find("Panel/SpringTipsButton")!.ActiveSelf);
        // Item names count from zero: Item1 is the second entry, hence scene 802.
        set.Node.Find("Panel/Item1")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(802, f.WaitForNextScene(null).SceneInfo!.SceneId);
    }

    [Theory]
    [InlineData("https://example.org/tips", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool web) => Assert.Equal(web, RefusingUrlOpener.IsWebAddress(url));

    /// <summary>
    /// Records addresses in place of a browser, so a test can tell a refused address (empty list)
    /// from an opened one.
    /// </summary>
    sealed class Pages : QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener
    {
        public readonly List<string> opened = [];
        public void OpenUrl(string url) => opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.org/tips", true)]
    [InlineData("file:///etc/passwd", false)]
    public void The_tips_button_opens_a_web_page_in_the_host_s_browser_and_closes(string url, bool opened)
    {
        var pages = new Pages();
        // Registered before the tap, so that the button's handler finds this opener.
        f.h.services.Add<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>(pages);
        var tips = f.windows.OpenWindow(SpringTipsWindow.kName, "spring", false, url)!;
        ModeFixture.Tap(tips.Node, "Panel/UpdateButton");
        Assert.Equal(opened ? [url] : [], pages.opened);
        // Awaited for both addresses: a refused one opens no page, yet the window still closes.
        f.h.StepUntil(() => f.Window<SpringTipsWindow>() == null, what: "the tips window closed");
        Assert.Null(f.Window<SpringTipsWindow>());
    }
}
