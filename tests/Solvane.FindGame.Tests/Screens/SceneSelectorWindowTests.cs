using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Ori = Solvane.FindGame.ScreenOrientation;

namespace Solvane.FindGame.Tests;

/// <summary>The scene selector, opened from the main window's strip page: its scenes, background, music, entries and turns.</summary>
public sealed class SceneSelectorWindowTests : IDisposable
{
    readonly ScreenFixture s = new();
    SceneFixture f => s.f;
    readonly DeviceOrientation watcher;
    readonly Entered entered = new();
    Ori now = Ori.Portrait;
    public void Dispose() => s.Dispose();

    sealed class Entered : FollowBase
    {
        public int count;
        public override void OnEnterSceneSelector() => count++;
    }

    public SceneSelectorWindowTests()
    {
        watcher = new Node(nameof(DeviceOrientation), f.app.Node).AddComponent<DeviceOrientation>();
        watcher.source = () => now;
        new Node(nameof(GameFollow), f.app.Node).AddComponent<GameFollow>().RegisterFollow(entered);
        // A mode scene, a scene of the events page, a disabled one and one with no pictures on this device, beside the fixture's.
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["2"] = SceneFixture.Row(2, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["4"] = SceneFixture.Row(4, "missing", mission: 5, autoUnlock: -1),
            ["5"] = SceneFixture.Row(5, SceneFixture.kRes, mission: 5, autoUnlock: -1, type: (int)SceneInfo.SceneType.Survival),
            ["6"] = SceneFixture.Row(6, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["7"] = SceneFixture.Row(7, SceneFixture.kRes, mission: 5, autoUnlock: -1),
        };
        rows["2"]!["BackgroundColor"] = "FF8040FF";
        rows["6"]!["UIShowType"] = 2;
        rows["7"]!["Enable"] = 0;
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        f.app.services.Get<Myself>().Profile!.unlockAll = true;
    }

    MainWindow OpenMain(int target)
    {
        f.player.data.SetLastSceneId(target);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, target));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
        var main = f.Window<MainWindow>()!;
        f.h.StepUntil(() => main.strip!.mCurrentItemId == target, what: "the centred scene");
        return main;
    }

    /// <summary>The player's road: the main window on a scene, then the strip page's button to every scene.</summary>
    SceneSelectorWindow OpenSelector(int target)
    {
        var main = OpenMain(target);
        f.h.host.Click(main.strip!.Node.Find("AllScenesButton")!);
        var selector = f.Window<SceneSelectorWindow>()!;
        f.h.StepUntil(() => selector.strip!.mCurrentItemId == target, what: "the selector's centred scene");
        // A new window takes no input for a moment.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        return selector;
    }

    /// <summary>A wheel step to the next card (1, the wheel turned down) or the one before (-1), then its glide.</summary>
    void Wheel(SceneStrip strip, float cards)
    {
        f.h.host.MovePointer(f.h.host.WindowCenterOf(strip.grid!.Node));
        f.h.host.Engine.Input.AddScroll(-cards);
        f.h.host.StepSeconds(SceneStrip.kCaptureSeconds + 0.3f);
    }

    [Fact]
    public void The_selector_opens_whole_its_first_frame_shows_its_scene_centred_named_on_the_panel_and_pictured_behind()
    {
        using var game = new ShippedFindGame();
        var main = game.OpenMain();
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.Click(main.strip!.Node.Find("AllScenesButton")!);
        var selector = game.Window<SceneSelectorWindow>()!;
        var strip = selector.strip!;
        var focus = game.catalogue.GetSceneInfo(1)!;
        // What the frame that opened it drew.
        var drawn = game.h.host.DrawnTexts();
        Assert.Contains(focus.SceneNameText, drawn);
        Assert.Contains(FindTexts.Get(game.app, ScreenTexts.kProgress, " 0%"), drawn);
        Assert.Equal(1, strip.panelSceneId);
        Assert.Equal(strip.grid!.Node.RectTransform!.ScreenRect.Center.Y, strip.ItemOf(1)!.Node.RectTransform!.ScreenRect.Center.Y, 1);
        Assert.NotNull(selector.background!.ImagePair[selector.background.Front].Sprite);
    }

    [Fact]
    public void The_strip_pages_button_opens_the_selector_on_its_scene_with_every_enabled_scene_its_music_and_its_report_and_back_closes_it()
    {
        var selector = OpenSelector(2);
        // Every enabled scene in the table's order, those of the events page too; the page lists only its own.
        Assert.Equal([1, 2, 4, 5, 6], selector.strip!.scenes.Select(x => x.SceneId));
        Assert.DoesNotContain(f.Window<MainWindow>()!.strip!.scenes, x => x.SceneId == 6);
        Assert.Equal(2, selector.strip.scenes[selector.strip.centered].SceneId);
        Assert.Equal(2, selector.strip.panelSceneId);
        Assert.Contains(SceneSelectorWindow.kTargetLog + 2, f.h.log.Texts(LogLevel.Information));
        // Reported by the main window as it opened, and by the selector.
        Assert.Equal(2, entered.count);
        // Its own music takes over from the main window's.
        Assert.Equal(["stop " + MainWindow.BGM, SceneSelectorWindow.BGM + " loop"],
            f.sounds.asked.Where(a => a.Contains(MainWindow.BGM) || a.Contains(SceneSelectorWindow.BGM)).TakeLast(2));

        f.h.host.PressKey(Key.Escape);
        Assert.False(selector.isOpen);
        Assert.Equal(WindowMusic.kFadeSeconds, f.sounds.stopFades[SceneSelectorWindow.BGM]);
        Assert.Equal(["stop " + SceneSelectorWindow.BGM, MainWindow.BGM + " loop"],
            f.sounds.asked.Where(a => a.Contains(MainWindow.BGM) || a.Contains(SceneSelectorWindow.BGM)).TakeLast(2));
        Assert.True(f.Window<MainWindow>()!.isOpen);
    }

    [Fact]
    public void The_centred_scene_shows_behind_the_strip_at_once_and_each_new_centre_flips_to_its_picture_and_colour()
    {
        var selector = OpenSelector(1);
        var flip = selector.background!;
        var front = flip.ImagePair[flip.Front];
        Assert.NotNull(front.Sprite);
        Assert.Equal(0, flip.flips);

        Wheel(selector.strip!, 1);
        f.h.StepUntil(() => flip.flips == 1, what: "the flip to scene 2");
        front = flip.ImagePair[flip.Front];
        Assert.NotNull(front.Sprite);
        Assert.Equal(((byte)0xFF, (byte)0x80, (byte)0x40, (byte)0xFF), Bytes(front.Color));
        Assert.Equal(0f, flip.ImagePair[flip.Back].Alpha, 3);

        // A scene whose bundle is not on this device has no picture: the night shows behind it.
        Wheel(selector.strip!, 1);
        f.h.StepUntil(() => flip.flips == 2, what: "the flip to scene 4");
        Assert.Null(flip.ImagePair[flip.Front].Sprite);
        Assert.Equal(Bytes(FindPalette.Night), Bytes(flip.ImagePair[flip.Front].Color));
    }

    static (byte, byte, byte, byte) Bytes(Solvane.Engine.Color c) => (c.R8, c.G8, c.B8, c.A8);

    [Fact]
    public void A_flip_back_to_an_earlier_scene_moves_the_other_way()
    {
        var selector = OpenSelector(2);
        var flip = selector.background!;
        Wheel(selector.strip!, 1);
        f.h.StepUntil(() => flip.flips == 1, what: "the flip forward");
        var forward = flip.ImagePair[flip.Back].Node.GetComponent<TweenPosition>()!.to;
        Wheel(selector.strip!, -1);
        f.h.StepUntil(() => flip.flips == 2, what: "the flip back");
        var backward = flip.ImagePair[flip.Back].Node.GetComponent<TweenPosition>()!.to;
        Assert.Equal(-forward, backward);
        Assert.NotEqual(Vector3.Zero, forward);
    }

    [Theory]
    [InlineData((int)SceneInfo.SceneType.Normal, typeof(SceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Survival, typeof(SurvivalSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Adventure, typeof(AdventureSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.PassThrough, typeof(PassThroughSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Volume, typeof(VolumeSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Endless, typeof(EndlessSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Reward, typeof(QingMSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.Garbage, typeof(GarbageSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.ClimbingTower, typeof(TowerSceneWindow))]
    [InlineData((int)SceneInfo.SceneType.EndSeparator, typeof(EndWindow))]
    [InlineData((int)SceneInfo.SceneType.Setup, typeof(GameSetupWindow))]
    [InlineData((int)SceneInfo.SceneType.MasterSeparator, typeof(MasterTipWindow))]
    public void A_tap_on_the_centred_card_opens_the_selectors_entry_window_for_its_kind(int type, Type window)
    {
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["9"] = SceneFixture.Row(9, SceneFixture.kRes, mission: 5, autoUnlock: -1, type: type),
        };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        if (type == (int)SceneInfo.SceneType.MasterSeparator) f.app.services.Get<Myself>().Profile!.unlockAll = false;
        // The game server here has no backend address: a play mode's window asks it for the rank week, which fails.
        f.h.Expect(SceneFixture.kNoRankWeek);
        var selector = OpenSelector(1);
        Wheel(selector.strip!, 1);
        Assert.Equal(9, selector.strip!.mCurrentItemId);
        f.h.host.Click(selector.strip.ItemOf(9)!.Node);
        var opened = s.Windows<WindowBase>().SingleOrDefault(w => w.isOpen && w.GetType() == window);
        Assert.NotNull(opened);
        // The strip fades back behind it, and comes forward again once it closes.
        Assert.True(selector.strip.ScrollTweenAlpha!.Enabled);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        // A play mode's window takes input only once its start-up pause is over.
        if (opened is ModeSceneWindowBase mode)
        {
            f.h.host.StepSeconds(mode.DisableInputTime + 0.1f);
            // With no backend here its rank week is not fetched, and the notice saying so goes first.
            var notice = s.Windows<MsgBox>().Single(w => w.isOpen);
            f.h.host.PressKey(Key.Escape);
            f.h.StepUntil(() => !notice.isOpen, what: "the rank notice's close");
            f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        }
        // The settings leave by their close button; the others by the back key, once their closing fade has played.
        if (opened is GameSetupWindow) f.h.host.Click(opened.Node.Find("Panel")!.Find("BtnClose")!);
        else f.h.host.PressKey(Key.Escape);
        f.h.StepUntil(() => !opened!.isOpen, what: "the entry window's close");
        f.h.host.StepSeconds(SceneStrip.kStripFadeSeconds + 0.2f);
        Assert.Equal(1f, selector.strip.ScrollTweenAlpha.value, 3);
    }

    // The entry windows that take no tap for their first moments, with the buttons they hold back.
    [Theory]
    [InlineData((int)SceneInfo.SceneType.Survival, typeof(SurvivalSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.Adventure, typeof(AdventureSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.PassThrough, typeof(PassThroughSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.Volume, typeof(VolumeSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.Endless, typeof(EndlessSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.Garbage, typeof(GarbageSceneWindow), "OpenButton")]
    [InlineData((int)SceneInfo.SceneType.Reward, typeof(QingMSceneWindow), "OpenButton,BtnClose")]
    [InlineData((int)SceneInfo.SceneType.ClimbingTower, typeof(TowerSceneWindow), "BtnClose")]
    [InlineData((int)SceneInfo.SceneType.MasterSeparator, typeof(MasterTipWindow), "BtnClose")]
    public void An_entry_window_dims_the_buttons_it_holds_back_until_they_take_taps(int type, Type window, string held)
    {
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["9"] = SceneFixture.Row(9, SceneFixture.kRes, mission: 5, autoUnlock: -1, type: type),
        };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        if (type == (int)SceneInfo.SceneType.MasterSeparator) f.app.services.Get<Myself>().Profile!.unlockAll = false;
        // The game server here has no backend address: a play mode's window asks it for the rank week, which fails.
        f.h.Expect(SceneFixture.kNoRankWeek);
        var selector = OpenSelector(1);
        Wheel(selector.strip!, 1);
        f.h.host.Click(selector.strip!.ItemOf(9)!.Node);
        var opened = s.Windows<WindowBase>().Single(w => w.isOpen && w.GetType() == window);
        var all = new List<Button>();
        opened.Node.GetComponentsInChildren(all, includeInactive: true);
        var buttons = held.Split(',').Select(name => all.Single(b => b.Node.Name == name)).ToList();
        float delay = opened switch
        {
            ModeSceneWindowBase mode => mode.DisableInputTime,
            QingMSceneWindow reward => reward.DisableInputTime,
            TowerSceneWindow tower => tower.DisableInputTime,
            _ => MasterTipWindow.DisableInputTime,
        };
        // A play mode's panel has no close button: a tap on the background above it closes the window.
        Action tapClose = opened is ModeSceneWindowBase
            ? () => f.h.host.Click(new System.Numerics.Vector2(f.h.host.WindowCenterOf(opened.Node.Find("Mask")!).X, 8))
            : () => f.h.host.Click(buttons[^1].Node);
        Assert.All(buttons, b => Assert.False(HeldButtons.LooksReady(b), b.Node.Name + " looks ready while it takes no tap"));

        // Past the new window's cover but inside the window's own delay: the dim back button (or background) does nothing.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        Assert.True(InputGuard.kSeconds + 0.05f < delay);
        Assert.All(buttons, b => Assert.False(HeldButtons.LooksReady(b), b.Node.Name + " looks ready while it takes no tap"));
        tapClose();
        f.h.host.StepSeconds(0.1f);
        Assert.True(opened.isOpen, "a dim button closed the window");

        f.h.host.StepSeconds(delay);
        Assert.All(buttons, b => Assert.True(HeldButtons.LooksReady(b), b.Node.Name + " still looks held once it takes taps"));
        // A play mode tells first that its rank week could not be fetched here (no server); the notice goes.
        if (s.Windows<MsgBox>().SingleOrDefault(w => w.isOpen) is { } notice)
        {
            f.h.host.PressKey(Key.Escape);
            f.h.StepUntil(() => !notice.isOpen, what: "the rank notice's close");
        }
        tapClose();
        f.h.StepUntil(() => !opened.isOpen, what: "the window closed by its bright back button or background");
    }

    [Fact]
    public void One_tap_on_a_card_beside_the_centre_rolls_it_to_the_centre_and_opens_its_scene_window()
    {
        var selector = OpenSelector(1);
        var strip = selector.strip!;
        f.h.host.Click(strip.ItemOf(2)!.Node);
        f.h.StepUntil(() => s.Windows<SceneWindow>().Any(w => w.isOpen), what: "the scene window after one tap");
        Assert.Equal(2, strip.mCurrentItemId);
        Assert.Equal(2, s.Windows<SceneWindow>().Single(w => w.isOpen).sceneId);
    }

    [Fact]
    public void Cards_swept_past_the_centre_in_one_quick_drag_leave_only_the_last_on_the_panel()
    {
        var selector = OpenSelector(1);
        var strip = selector.strip!;
        int rolls = f.sounds.asked.Count(a => a == "ui_roll");
        var shown = new List<int> { strip.panelSceneId };
        // Three cards up in a few frames: each reaches the centre faster than the panel fades.
        var at = f.h.host.WindowCenterOf(strip.grid!.Node);
        var card = f.h.host.WindowCenterOf(strip.ItemOf(2)!.Node) - f.h.host.WindowCenterOf(strip.ItemOf(1)!.Node);
        f.h.host.PointerDown(at);
        for (int i = 1; i <= 6; i++)
        {
            f.h.host.PointerMove(at - card * (3.2f * i / 6));
            shown.Add(strip.panelSceneId);
        }
        f.h.host.PointerUp(at - card * 3.2f);
        f.h.StepUntil(() => { shown.Add(strip.panelSceneId); return !strip.grid.gliding && strip.panelSceneId == strip.mCurrentItemId; },
            what: "the strip at rest with its scene on the panel");
        f.h.host.StepSeconds(SceneStrip.kFade * 2 + 0.1f);
        Assert.Equal(strip.mCurrentItemId, strip.panelSceneId);
        int passed = f.sounds.asked.Count(a => a == "ui_roll") - rolls;
        Assert.True(passed >= 3, passed + " cards reached the centre");
        // The first to come and the last stay; those between were replaced before the panel took them.
        Assert.True(shown.Distinct().Count() - 1 < passed, string.Join(",", shown.Distinct()) + " shown for " + passed + " cards");
        Assert.Equal(strip.mCurrentItemId, shown[^1]);
    }

    [Fact]
    public void The_completed_gift_scene_opens_no_notice_in_the_selector()
    {
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["2"] = SceneFixture.Row(2, SelectItem.kGiftScene, mission: 5, autoUnlock: -1),
        };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        f.player.data.GetOrNewScene(SelectItem.kGiftScene)!.AddSuccess();
        var selector = OpenSelector(1);
        Wheel(selector.strip!, 1);
        Assert.Equal(2, selector.strip!.mCurrentItemId);
        Assert.Null(f.Window<UnLockNextLevelWindow>());
        Assert.Equal(0, f.app.Persistent!.LoadDataInt(GlobalEventName.Key_IsPopUpUnLockWindow));
    }

    [Fact]
    public void The_sign_in_button_opens_the_daily_sign_in_over_the_selector()
    {
        var selector = OpenSelector(1);
        f.h.host.StepSeconds(SceneSelectorWindow.kBarRiseSeconds);
        f.h.host.Click(selector.buttonBar!.Find("SignButton")!);
        Assert.NotNull(f.Window<SignWindow>());
        Assert.True(selector.isOpen);
    }

    /// <summary>A tablet: a window whose sides are close in length.</summary>
    void Tablet(Ori ori)
    {
        now = ori;
        f.h.host.Engine.SetScreenSize(768, 1024);
        f.h.host.Step(2); // two frames to lay the test's screen size out again
    }

    static float Padding(SceneStrip strip) => strip.grid!.Grid!.Padding.Left;

    [Fact]
    public void A_tablet_held_sideways_lays_the_selector_left_to_right_and_each_turn_lays_it_again_keeping_the_centred_scene()
    {
        Tablet(Ori.LandscapeLeft);
        var selector = OpenSelector(2);
        var strip = selector.strip!;
        var cell = strip.grid!.Grid!.CellSize;
        Assert.False(strip.vertical);
        Assert.True(strip.scroll!.horizontal);
        Assert.False(strip.scroll.vertical);
        Assert.Equal((int)((1080 - cell.X) / 2), Padding(strip));
        Assert.Equal(0f, strip.grid.currentDistance, 0);
        // The button bar slides in from the side when turned.
        var rise = selector.buttonBar!.GetComponent<TweenPosition>()!;
        Assert.True(rise.from.X < 0);
        var page = f.Window<MainWindow>()!.strip!;

        now = Ori.Portrait;
        f.h.host.StepSeconds(0.5f);
        Assert.True(strip.vertical);
        Assert.True(strip.scroll.vertical);
        Assert.False(strip.scroll.horizontal);
        Assert.Equal((int)((1920 - cell.Y) / 2), Padding(strip));
        Assert.Equal(2, strip.scenes[strip.centered].SceneId);
        Assert.Equal(2, strip.mCurrentItemId);
        Assert.Equal(0f, strip.grid.currentDistance, 0);
        Assert.True(rise.from.Y < 0);
        Assert.Equal(0f, rise.from.X);
        // The page is not told of turns.
        Assert.True(page.vertical);

        // From one landscape to the other: laid out again, the same scene in the middle.
        now = Ori.LandscapeLeft;
        f.h.host.StepSeconds(0.5f);
        now = Ori.LandscapeRight;
        f.h.host.StepSeconds(0.5f);
        Assert.False(strip.vertical);
        Assert.Equal(2, strip.scenes[strip.centered].SceneId);
        Assert.Equal(0f, strip.grid.currentDistance, 0);
        // A wheel step still moves one card along the turned strip: down moves on to the next one, on the right.
        Wheel(strip, 1);
        Assert.Equal(4, strip.mCurrentItemId);
    }

    /// <summary>
    /// Wherever the strip stands, the cards above the centred one show only inside the strip's clip, and that lies
    /// wholly below the scene's header: no card is drawn over the header's name, progress or lock.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_card_of_the_strip_is_drawn_over_the_scene_header(bool selector)
    {
        SceneStrip strip = selector ? OpenSelector(2).strip! : OpenMain(2).strip!;
        f.h.host.Step(2); // two frames of the strip's layout before it is measured
        var header = strip.SceneSelectorInfo!.Node.RectTransform!.ScreenRect;
        var clip = strip.grid!.Node.RectTransform!.ScreenRect;
        Assert.NotNull(strip.grid.Node.GetComponent<RectMask>());
        Assert.False(clip.Overlaps(header), $"the strip's clip {clip} reaches into the header {header}");
        // The first card stands in view above the centred one.
        var first = strip.ItemOf(1)!.Node.RectTransform!.ScreenRect;
        Assert.True(first.Overlaps(clip), "the first card is not in view above the centred one");
    }

    [Fact]
    public void A_closed_selector_no_longer_follows_the_turns()
    {
        Tablet(Ori.Portrait);
        var selector = OpenSelector(1);
        var strip = selector.strip!;
        selector.Close();
        int errors = f.h.log.Texts(LogLevel.Error).Count();
        now = Ori.LandscapeLeft;
        f.h.host.StepSeconds(0.5f);
        Assert.True(strip.vertical);
        Assert.Equal(errors, f.h.log.Texts(LogLevel.Error).Count());
    }
}
