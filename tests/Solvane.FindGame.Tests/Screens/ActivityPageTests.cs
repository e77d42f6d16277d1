/*
 * Opens the activity page in a running game on a fake clock and checks what a weekday puts on it:
 * the scenes listed, the slots they fill, their pictures, the banner and the lock shade. The
 * constructor registers the clock and a four-row ActivityLayout table before a test body runs. A
 * test then sets the weekday with Day, rebuilds the catalogue with WithPictures where it needs
 * named pictures, and calls OpenPage last. That order matters because a list that is not empty is
 * kept once worked out, so a later change of day no longer reaches the page.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.FindGame.Tests;

public sealed class ActivityPageTests : IDisposable
{
    readonly ScreenFixture s = new();
    /// <summary>
    /// The game reads this same instance as its TimeProvider, so moving it here moves the game's
    /// day. xUnit builds a new test object for each case, so neither the clock nor a kept list
    /// carries over.
    /// </summary>
    readonly FakeTimeProvider clock = new();
    public void Dispose() => s.Dispose();

    public ActivityPageTests()
    {
        // Local time equals UTC here, so the weekday that Day sets at noon is the one the game
        // sees as local.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        s.f.h.services.Add<TimeProvider>(clock);
        // Each digit of Week is a weekday, Monday 1 to Sunday 7, so "67" covers Saturday and
        // Sunday. Row 1 counts only once scene 3 is completed; a SceneCompleted of 0 asks for
        // nothing. Row order matters, since rows 1 and 2 both cover Sunday.
        var scene = new JsonObject
        {
            ["ActivityLayout"] = JsonNode.Parse("""
                {"1": {"Week": "67", "SceneCompleted": 3, "Scenes": "12"},
                 "2": {"Week": "7", "SceneCompleted": 0, "Scenes": "2, 3"},
                 "3": {"Week": "135", "SceneCompleted": 0, "Scenes": "1,2,3,12,4"},
                 "4": {"Week": "2", "SceneCompleted": 0, "Scenes": "1", "Cooperation": 44}}
                """),
        };
        s.f.app.services.Get<TableManager>().SetTable(SceneManager.kSceneTable, scene);
    }

    /// <summary>
    /// The base date is a Sunday, so the offset is the weekday's own number: Tuesday gives (2 - 0 +
    /// 7) % 7 = 2, which is 3 March. FakeTimeProvider throws when set back in time, so a test must
    /// not call this again for an earlier moment.
    /// </summary>
    void Day(DayOfWeek day)
    {
        var at = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        clock.SetUtcNow(at.AddDays(((int)day - (int)at.DayOfWeek + 7) % 7));
    }

    /// <summary>
    /// Sunday passes over row 1 while scene 3 is not done and takes 2, 3 from row 2; with it done,
    /// row 1 comes first and gives 12. Saturday has only row 1, so without scene 3 its list is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Sunday, false, new[] { 2, 3 })]
    [InlineData(DayOfWeek.Sunday, true, new[] { 12 })]
    [InlineData(DayOfWeek.Saturday, false, new int[0])]
    [InlineData(DayOfWeek.Monday, false, new[] { 1, 2, 3, 12, 4 })]
    public void Todays_activity_scenes_come_from_the_first_row_of_the_weekday_whose_scene_to_complete_is_done(DayOfWeek day, bool completed, int[] scenes)
    {
        Day(day);
        if (completed) s.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(3)!.SceneName)!.AddSuccess();
        Assert.Equal(scenes, ActivitySelectPage.GetSceneIds(s.f.app));
    }

    /// <summary>The player's road: the main window, then the dock's button to the activity page.</summary>
    ActivitySelectPage OpenPage()
    {
        Assert.True(s.f.loading.SwitchToSceneSelector(null, false, 1));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the main window");
        // The window is looked up only after the switch has ended, because it is the switch that
        // brings it up.
        var main = s.Window<MainWindow>()!;
        s.f.h.host.Click(main.Node.Find("Dock/" + MainWindow.MainButton.Button4)!);
        s.f.h.StepUntil(() => main.currentPage == MainWindow.MainButton.Button4.ToString(), what: "the activity page");
        // A new window takes no input for a moment.
        s.f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        return main.activity!;
    }

    /// <summary>The fixture's scenes with pictures named (scene 3's is not in the bundle), one player-made scene, and <paramref name="more"/>.</summary>
    void WithPictures(JsonObject? more = null)
    {
        s.f.Ship(Path.Combine("res", SceneSelectorItem.kIconGroup));
        var rows = new JsonObject();
        foreach (var (id, icon) in new[] { (1, "scene_moongarden"), (2, "scene_nightkitchen"), (3, "scene_nowhere"), (4, "scene_starfall"), (12, "scene_tidepools") })
        {
            var row = SceneFixture.Row(id, id == 4 ? "missing" : SceneFixture.kRes, mission: 5, autoUnlock: -1, level: id);
            row["Icon"] = icon;
            rows[id.ToString()] = row;
        }
        // A JsonNode can have only one parent, and these rows still belong to the caller's object,
        // so each is cloned before it is put in. A row with an id already present replaces that
        // one, and null adds nothing.
        foreach (var (id, row) in more ?? []) rows[id] = row!.DeepClone();
        var made = SceneFixture.Row(901, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 901, type: (int)SceneInfo.SceneType.PlayerMaker);
        // The player-made scene goes in through Build's second argument, apart from the ordinary
        // rows, so it never counts among them.
        s.f.catalogue.Build(rows, new JsonObject { ["901"] = made }, null);
        // The player has to be handed the catalogue again after the rebuild, so that its scenes
        // come from the new rows.
        s.f.player.UseCatalogue(s.f.catalogue);
    }

    /// <summary>
    /// Monday lists five scenes, 1, 2, 3, 12 and 4, but the page has four slots, so the fifth is
    /// dropped. The order shown is the order of the row, not of the ids.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Monday, new[] { 1, 2, 3, 12 })]
    [InlineData(DayOfWeek.Sunday, new[] { 2, 3 })]
    [InlineData(DayOfWeek.Saturday, new int[0])]
    public void The_page_fills_as_many_of_its_slots_as_today_lists_scenes_and_keeps_the_others_hidden(DayOfWeek day, int[] shown)
    {
        Day(day);
        var page = OpenPage();
        var slots = page.slots.ToList();
        Assert.Equal(ActivitySelectPage.kSlots, slots.Count);
        Assert.Equal(shown, slots.Where(x => x.Node.ActiveSelf).Select(x => x.SceneInfo!.SceneId));
        // Skip and Take work here because the filled slots come first; a hidden slot must also
        // hold no scene.
        Assert.All(slots.Skip(shown.Length), x => Assert.Null(x.SceneInfo));
        // The slots shown are on screen, each tap routed to its own scene.
        Assert.All(slots.Take(shown.Length), x => Assert.True(x.Node.ActiveInHierarchy));
        // The equality checks both directions: the empty Saturday must log the warning, and a day
        // with scenes must not.
        Assert.Equal(shown.Length == 0, s.f.h.log.Texts(LogLevel.Warning).Contains("ActivityLayout Sheet Don't Exist!"));
    }

    [Fact]
    public void Todays_list_is_kept_for_the_run_once_worked_out_and_worked_out_again_only_while_it_is_empty()
    {
        // Saturday lists nothing: the next main window works the list out again, on the new day.
        Day(DayOfWeek.Saturday);
        Assert.Empty(OpenPage().SceneIds);
        // Saturday 7 March plus two days is Monday 9 March.
        clock.Advance(TimeSpan.FromDays(2));
        var page = OpenPage();
        Assert.Equal([1, 2, 3, 12], page.slots.Where(x => x.Node.ActiveSelf).Select(x => x.SceneInfo!.SceneId));
        // A new day while the game runs keeps Monday's list, in the page and for whoever reads it.
        clock.Advance(TimeSpan.FromDays(6));
        // Sunday's own list would be 2, 3, so a list worked out again could not pass for Monday's
        // below.
        Assert.Equal(DayOfWeek.Sunday, clock.GetLocalNow().DayOfWeek);
        page = OpenPage();
        Assert.Equal([1, 2, 3, 12], page.slots.Where(x => x.Node.ActiveSelf).Select(x => x.SceneInfo!.SceneId));
        // The kept list holds all five scenes; only the page cuts it to its slots.
        Assert.Equal([1, 2, 3, 12, 4], ActivitySelectPage.SceneIdsOf(s.f.app));
    }

    [Fact]
    public void Each_slot_shows_its_scenes_picture_and_a_scene_whose_picture_is_not_here_shows_none()
    {
        WithPictures();
        Day(DayOfWeek.Monday);
        var page = OpenPage();
        var slots = page.slots.Where(x => x.Node.ActiveSelf).ToList();
        Assert.Equal([1, 2, 3, 12], slots.Select(x => x.SceneInfo!.SceneId));
        foreach (var slot in slots.Where(x => x.SceneInfo!.SceneId != 3))
        {
            Assert.Equal(SceneSelectorItem.kIconGroup, slot.GroupName);
            Assert.Equal(slot.SceneInfo!.Icon, slot.IconImage!.Sprite?.Name);
            Assert.True(slot.IconImage.Node.ActiveInHierarchy);
            Assert.Equal(FindPalette.Earned, slot.IconImage.Color);
        }
        // Scene 4 is listed fifth: there is no slot for it.
        Assert.Null(page.ActivityNode!.Find("Activity_4"));
        // A scene whose picture did not come shows no plate in its place.
        var missing = slots[2].IconImage!;
        // Index 2 is scene 3, by the order asserted above. Only the picture's node is switched
        // off; the slot stays active.
        Assert.Null(missing.Sprite);
        Assert.False(missing.Node.ActiveSelf);
    }

    /// <summary>
    /// On a day whose row names a cooperation scene the page's banner is that scene's, the player-made one hidden;
    /// its tap makes the player's record of the scene and enters it. Other days keep the player-made banner.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Tuesday, true)]
    [InlineData(DayOfWeek.Monday, false)]
    public void The_cooperation_banner_shows_on_its_days_and_its_tap_enters_the_cooperation_scene(DayOfWeek day, bool together)
    {
        // Scene 44 is the one the Tuesday row names under Cooperation, so the catalogue must hold
        // it before the page opens.
        var row = SceneFixture.Row(44, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 44, type: (int)SceneInfo.SceneType.Cooperation);
        row["UIShowType"] = 0;
        WithPictures(new JsonObject { ["44"] = row });
        var info44 = s.f.catalogue.GetSceneInfo(44)!;
        Day(day);
        var page = OpenPage();
        Assert.Equal(together ? ActivitySelectPage.ShowBannerType.Cooperation : ActivitySelectPage.ShowBannerType.PlayerMake, page.Banner);
        if (!together)
        {
            Assert.Null(page.Cooperation);
            Assert.True(page.PlayerMakerCommunity?.ActiveInHierarchy == true, "no player-made banner");
            return;
        }
        Assert.False(page.PlayerMakerCommunity?.ActiveSelf ?? false);
        var banner = page.Cooperation!;
        Assert.True(banner.ActiveInHierarchy);
        Assert.Null(s.data.GetScene(info44.SceneName));
        s.f.h.host.Click(banner);
        // The record exists as soon as the tap returns, before the switch to the scene has
        // finished.
        Assert.NotNull(s.data.GetScene(info44.SceneName));
        // The type of the current target is tested too, because the main window is also a state in
        // which nothing is switching.
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching && s.f.loading.current is SceneTarget, what: "the cooperation scene");
        Assert.Equal(44, ((SceneTarget)s.f.loading.current!).scene!.SceneInfo!.SceneId);
        Assert.Equal(SceneInfo.ProtoType.PT_Cooperation, SceneManager.GetSceneType(info44));
    }

    [Fact]
    public void A_tap_on_a_slot_hides_the_banner_and_fades_the_page_under_the_scenes_window_and_its_closing_brings_both_back()
    {
        WithPictures();
        Day(DayOfWeek.Monday);
        var page = OpenPage();
        Assert.Equal(ActivitySelectPage.ShowBannerType.PlayerMake, page.Banner);
        var banner = page.PlayerMakerCommunity!;
        Assert.True(banner.ActiveInHierarchy);
        var slots = page.ActivityNode!.GetComponent<Solvane.Engine.UI.CanvasGroup>()!;
        var strip = s.Window<MainWindow>()!.strip!.grid!.Node.GetComponent<Solvane.Engine.UI.CanvasGroup>()!;
        Assert.Equal(1f, slots.Alpha, 2);

        // Slot nodes are named by scene id, not by position, so this is the slot of scene 2.
        s.f.h.host.Click(page.ActivityNode.Find("Activity_2")!);
        var window = Assert.IsType<SceneWindow>(s.f.windows.activeStack!.windows.Last());
        Assert.Equal(2, window.sceneId);
        Assert.False(banner.ActiveSelf);
        // The banner goes at once, but the slots reach their dimmed alpha only after the fade,
        // with 0.1 seconds to spare.
        s.f.h.host.StepSeconds(ActivitySelectPage.kSlotsFadeSeconds + 0.1f);
        Assert.Equal(ActivitySelectPage.kSlotsBehindAlpha, slots.Alpha, 2);
        // The page fades its own slots: the strip on its hidden page is left as it was.
        Assert.Equal(1f, strip.Alpha, 2);

        // Escape would be ignored while the new window still refuses input, so the guard time is
        // waited out whatever the fade's length.
        s.f.h.host.StepSeconds(InputGuard.kSeconds);
        s.f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        s.f.h.StepUntil(() => !window.isOpen, what: "the scene window closed");
        Assert.True(banner.ActiveInHierarchy);
        s.f.h.host.StepSeconds(ActivitySelectPage.kSlotsFadeSeconds + 0.1f);
        Assert.Equal(1f, slots.Alpha, 2);
    }

    [Fact]
    public void A_slot_lights_its_picture_from_the_dimmed_shade_and_dims_it_while_locked()
    {
        WithPictures();
        Day(DayOfWeek.Monday);
        var slot = OpenPage().slots.First();
        // Monday's first slot holds scene 1, the key used here. Level 99 is above the new player's
        // level and locks it; level 0 opens it.
        slot.OpenSheet = JsonNode.Parse("""{"1": {"Level": 99}}""")!.AsObject();
        slot.RefreshLock();
        Assert.Equal(FindPalette.WeekClosed, slot.IconImage!.Color);
        slot.OpenSheet = JsonNode.Parse("""{"1": {"Level": 0}}""")!.AsObject();
        slot.RefreshLock();
        Assert.Equal(FindPalette.Earned, slot.IconImage.Color);
        // PlayUnlock dims the picture at once and answers how many seconds the lighting takes,
        // which is how long the test then steps.
        float seconds = slot.PlayUnlock();
        Assert.Equal(FindPalette.WeekClosed, slot.IconImage.Color);
        s.f.h.host.StepSeconds(seconds + 0.1f);
        Assert.Equal(FindPalette.Earned, slot.IconImage.Color);
    }
}
