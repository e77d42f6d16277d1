using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The scene window over the main window's strip: its close, its lock picture and the level it comes back on.</summary>
public sealed class SceneWindowTests : IDisposable
{
    readonly ScreenFixture s;
    SceneFixture f => s.f;
    public void Dispose() => s.Dispose();

    public SceneWindowTests()
    {
        // The shipped shared pictures, where the lock pictures are.
        var scenes = new SceneFixture();
        scenes.Ship("res/scenes_global");
        s = new ScreenFixture(scenes);
        f.app.services.Get<TableManager>().SetFixtureTable(TableManager.kTable, JsonNode.Parse("""
            {"PlayerLevel": {"1": {"Exp": 40}, "2": {"Exp": 100}}, "Master": {"1": {"Point": 100}, "2": {"Point": 300}}}
            """)!);
        f.player.Initial();
        // An open scene (1), one locked behind it (40) and a master scene (8), each with a red level.
        var locked = SceneFixture.Row(40, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 40);
        locked["UnlockScene"] = 1;
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["40"] = locked,
            ["8"] = SceneFixture.Row(8, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 8, type: (int)SceneInfo.SceneType.Normal2),
        };
        var relations = new JsonObject();
        foreach (var id in new[] { 1, 40, 8 })
        {
            rows[(id + 100).ToString()] = SceneFixture.Row(id + 100, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: id + 100);
            relations[id.ToString()] = new JsonObject { ["MainSceneId"] = id, ["SubSceneId"] = (id + 100).ToString() };
        }
        f.catalogue.Build(rows, null, relations, id => "Scene " + id);
        f.player.UseCatalogue(f.catalogue);
        f.player.data.SetLastSceneId(1);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 1));
        f.h.StepUntilReal(() => !f.loading.isSwitching && f.Window<MainWindow>() != null, what: "the main window");
    }

    /// <summary>The scene window as an opener opens it (a master scene whose mode is not open has its tip instead on the strip).</summary>
    SceneWindow Open(int sceneId)
    {
        var window = (SceneWindow)f.windows.OpenWindow(SceneWindow.kName, "sceneselector", false, sceneId, (Action)(() => { }))!;
        f.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        return window;
    }

    void CloseByBackKey(SceneWindow window)
    {
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => !window.isOpen, what: "the scene window's close");
    }

    [Fact]
    public void Each_levels_earned_moons_show_in_its_moon_colour_and_the_rest_dimmed()
    {
        // Two moons of the scene (six finds of eight) and one of its red level (three finds).
        foreach (var (id, finds) in new[] { (1, 6), (101, 3) })
        {
            var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(id)!.SceneName)!;
            foreach (var key in SceneFixture.kKeys.Take(finds)) record.GetKey(key).SetBeFound(true);
        }
        var window = Open(1);
        (string? picture, Color colour)[] Moons(string level)
        {
            var images = new List<Image>();
            window.Node.Find("Panel/LevelStrip/Grid/" + level + "/MoonList")!.GetComponentsInChildren(images);
            return [.. images.Select(i => (i.Sprite?.Name, i.Color))];
        }
        var moon = f.app.services.Get<ResourceManager>().CreateResource<Solvane.Engine.Rendering.Sprite>(SceneGlobalArt.kMoon, SceneGlobalArt.kGroup)!.Name;
        var plain = f.app.services.Get<ResourceManager>().CreateResource<Solvane.Engine.Rendering.Sprite>(SceneGlobalArt.kMoonPlain, SceneGlobalArt.kGroup)!.Name;
        Assert.Equal([(moon, Color.White), (moon, Color.White), (moon, FindPalette.MoonDim)], Moons("Level" + (int)SceneManager.MoonSceneType.MST_Yellow));
        Assert.Equal([(plain, FindPalette.MoonRed), (moon, FindPalette.MoonDim), (moon, FindPalette.MoonDim)], Moons("Level" + (int)SceneManager.MoonSceneType.MST_Red));
    }

    [Fact]
    public void The_moon_award_of_a_blue_scene_lights_its_moons_blue()
    {
        var info = f.catalogue.GetSceneInfo(140)!;
        info.Type = SceneInfo.SceneType.NormalThrid;
        var record = f.player.data.GetOrNewScene(info.SceneName)!;
        foreach (var key in SceneFixture.kKeys.Take(6)) record.GetKey(key).SetBeFound(true);
        var award = f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 6, 6, record.GetMoonLevel(), record, 0, 0)!;
        var images = new List<Image>();
        award.Node.Find("Panel/MoonList")!.GetComponentsInChildren(images);
        Assert.Equal([FindPalette.MoonBlue, FindPalette.MoonBlue, FindPalette.MoonDim], images.Take(3).Select(i => i.Color));
    }

    [Theory]
    [InlineData(3, "+5")]
    [InlineData(1, null)]
    public void A_special_scene_s_moon_award_shows_the_stamina_its_moons_pay_in_the_experience_s_place_and_still_pays_the_experience(int moons, string? shown)
    {
        var info = f.catalogue.GetSceneInfo(140)!;
        info.Type = SceneInfo.SceneType.Special;
        info.StaminaAward = "0,2,5";
        // Below the first level's 40, so the experience paid stays in the record as it is.
        info.ExpAward = 4;
        var profile = f.app.services.Get<Myself>().Profile!;
        profile.stamina = 1;
        uint expBefore = f.player.data.exp;
        var record = f.player.data.GetOrNewScene(info.SceneName)!;
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 0, moons, record, 0, 0)!;
        Assert.Equal(moons * info.ExpAward, award.exp);
        Assert.Equal(expBefore + (uint)(moons * 4), f.player.data.exp);
        var text = award.Node.Find("Panel/ExpNode/ExpText")?.GetComponent<Solvane.Engine.UI.Text>();
        Assert.Equal(shown, text?.Value);
        Assert.Equal(shown == null ? 1f : 6f, profile.stamina);
    }

    [Fact]
    public void A_scene_window_opened_from_its_card_dims_its_start_while_it_takes_no_tap_and_a_tap_on_a_bright_start_starts()
    {
        var strip = f.Window<MainWindow>()!.strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1 && strip.panelSceneId == 1, what: "the centred scene");
        f.h.host.Click(strip.content!.Find("Scene_1")!);
        var window = f.Window<SceneWindow>()!;
        Button Start() => window.Node.Find("Panel/Level/StartButton")!.GetComponent<Button>()!;
        Button Back() => window.Node.Find("Panel/Level/BtnClose")!.GetComponent<Button>()!;

        // While the window holds its first taps back (its level shown again in that time too), Start and Back are
        // dimmed, and a tap on Start starts nothing.
        f.h.host.StepSeconds(SceneWindow.DisableInputTime / 2);
        Assert.False(SceneWindow.LooksReady(Start()));
        Assert.False(SceneWindow.LooksReady(Back()));
        f.h.host.Click(Start().Node);
        f.h.host.Step(2); // two frames in which a tap on the button that is not ready may start nothing
        Assert.False(window.closing);
        Assert.False(f.loading.isSwitching);

        // Once they look ready they answer: the first tap on Start starts the scene.
        f.h.StepUntil(() => SceneWindow.LooksReady(Start()), what: "a Start that looks ready");
        Assert.True(SceneWindow.LooksReady(Back()));
        f.h.host.Click(Start().Node);
        f.h.StepUntil(() => window.closing || f.loading.isSwitching, what: "the scene's start");
    }

    [Fact]
    public void The_back_key_fades_the_window_out_then_runs_its_back_action_then_removes_it_and_a_second_press_is_ignored()
    {
        int backs = 0;
        var window = (SceneWindow)f.windows.OpenWindow(SceneWindow.kName, "sceneselector", false, 1, (Action)(() => backs++))!;
        var fade = window.Node.GetComponent<CanvasGroup>()!;
        f.h.host.StepSeconds(SceneWindow.kFadeSeconds + 0.05f);
        Assert.Equal(1f, fade.Alpha, 2);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.StepSeconds(SceneWindow.kFadeSeconds / 2);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.InRange(fade.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, backs);
        f.h.StepUntil(() => backs > 0, what: "the back action");
        Assert.True(fade.Alpha < 0.2f, "the back action ran before the fade was through: " + fade.Alpha);
        // The window stays a moment after its back action, then goes; the second press did nothing more.
        Assert.True(window.isOpen);
        f.h.host.StepSeconds(FadedClose.kCloseWaitSeconds + 0.05f);
        Assert.False(window.isOpen);
        Assert.Equal(1, backs);
    }

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(40, false, 0)]
    [InlineData(8, false, 2)]
    [InlineData(8, true, 3)]
    public void One_lock_picture_shows_by_the_scene_s_kind_and_lock(int sceneId, bool masterOpen, int shown)
    {
        s.profile.unlockAll = masterOpen;
        var window = Open(sceneId);
        Assert.Equal(shown, window.lockImageIndex);
        for (int i = 0; i < window.LockKaRuImages.Length; i++)
        {
            var image = window.LockKaRuImages[i];
            Assert.Equal(i == shown, image.Node.ActiveSelf);
            Assert.NotNull(image.Sprite);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(40, false)]
    [InlineData(8, false)]
    public void Only_an_open_scene_that_is_not_a_master_scene_comes_back_on_the_level_it_was_left_on(int sceneId, bool restored)
    {
        s.profile.unlockAll = sceneId == 8;
        var window = Open(sceneId);
        Assert.Equal(0, window.levelIndex);
        f.h.host.Click(window.Node.Find("Panel/BtnRight")!);
        f.h.StepUntil(() => window.levelIndex == 1, what: "the red level");
        CloseByBackKey(window);
        Assert.Equal(restored ? 1 : 0, Open(sceneId).levelIndex);
    }

    [Fact]
    public void The_level_strip_swipes_one_level_at_a_time_and_its_arrows_fade_at_its_ends()
    {
        var window = Open(1);
        var strip = window.GridChildCenter!;
        var (left, right) = (window.Btn_Arrow[0], window.Btn_Arrow[1]);
        Assert.Equal((0f, 1f), (left.Alpha, right.Alpha));
        var at = f.h.host.WindowCenterOf(strip.Node);
        // A swipe to the left brings the next level in: its panel, its cost and its lock follow.
        f.h.host.Drag(at, at - new System.Numerics.Vector2(260, 0), steps: 4);
        f.h.StepUntil(() => !strip.gliding && window.levelIndex == 1, what: "the red level centred");
        Assert.Equal(1, strip.CurrentChild);
        Assert.Equal(f.catalogue.GetSceneInfo(101), window.MainSceneInfo);
        Assert.Equal((1f, 0f), (left.Alpha, right.Alpha));
        // The red level opens once the yellow one is completed: its cover says so.
        Assert.False(window.canStart);
        Assert.NotNull(window.Node.Find("Panel/Level/ExpertButton"));
        // Past the last level a swipe stays on it; back to the right, the first level again.
        f.h.host.Drag(at, at - new System.Numerics.Vector2(260, 0), steps: 4);
        f.h.StepUntil(() => !strip.gliding, what: "the strip at rest");
        Assert.Equal(1, window.levelIndex);
        f.h.host.Drag(at, at + new System.Numerics.Vector2(260, 0), steps: 4);
        f.h.StepUntil(() => !strip.gliding && window.levelIndex == 0, what: "the yellow level again");
        Assert.True(window.canStart);
    }

    [Fact]
    public void The_master_tip_shows_its_lock_picture_and_closes_by_playing_its_tweens_back_before_its_close_action()
    {
        int backs = 0;
        // The master mode is closed: the strip opens the tip of a master scene.
        Assert.False(MasterMode.OpenMaster(f.app));
        var tip = (MasterTipWindow)f.windows.OpenWindow(MasterTipWindow.kName, MasterTipWindow.kGroup, false, 8, (Action)(() => backs++))!;
        var title = tip.TitleTextTP!.Node.RectTransform!;
        f.h.host.StepSeconds(MasterTipWindow.kTweenSeconds + 0.05f);
        float rest = title.AnchoredPosition.Y;
        Assert.NotNull(tip.Node.Find("Panel/LockImage")!.GetComponent<Image>()!.Sprite);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.StepSeconds(MasterTipWindow.kTweenSeconds / 2);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // The title rises back out and the tip fades; the close action waits for them.
        Assert.True(title.AnchoredPosition.Y > rest + 1, "the title did not move back");
        Assert.InRange(tip.Node.GetComponent<CanvasGroup>()!.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, backs);
        f.h.StepUntil(() => backs > 0, what: "the tip's close action");
        Assert.True(tip.isOpen);
        f.h.host.StepSeconds(FadedClose.kCloseWaitSeconds + 0.05f);
        Assert.False(tip.isOpen);
        Assert.Equal(1, backs);
    }
}
