namespace Solvane.FindGame.Tests;

public sealed class TowerTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    TowerSceneWindow Open()
    {
        Assert.True(ModeWindows.OpenEntry(f.app, f.catalogue.GetSceneInfo(ModeFixture.kTower)!, null));
        var tower = f.windows.activeStack!.windows.OfType<TowerSceneWindow>().Last();
        f.h.host.StepSeconds(0.6f);
        return tower;
    }

    SceneData Floor(int id) => f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(id)!.SceneName)!;

    [Fact]
    public void The_floors_show_top_first_and_the_current_floor_is_entered_for_its_stamina_and_reopens_the_tower()
    {
        var tower = Open();
        Assert.Equal("tower", tower.page);
        Assert.Equal(["Floor3", "Floor2", "Floor1"], tower.floorCells.Select(c => c.Name));
        Assert.All(tower.floorCells, c => Assert.Equal(TowerSceneWindow.kFloorCellPool, c.GetComponent<PoolTag>()?.poolName));
        Assert.Equal(1u, tower.towerRecord!.enter);
        // Floor 2 carries a package; only the current floor can be entered.
        Assert.NotNull(tower.floorCells[1].Find("Avatar"));
        ModeFixture.Tap(tower.floorCells[1], "Enter");
        Assert.False(f.loading.isSwitching);
        ModeFixture.Tap(tower.floorCells[2], "Enter");
        Assert.Equal(18, f.stamina.stamina);
        var scene = f.WaitForNextScene(null);
        Assert.Equal(1001, scene.SceneInfo!.SceneId);
        // The floor was entered (its number written, then its own start counted).
        Assert.True(Floor(1001).enter >= 1);
        Assert.Null(f.Window<TowerSceneWindow>());
        Assert.False(ResourceRecycle.Instance!.HasPool(TowerSceneWindow.kFloorCellPool));
        Assert.True(f.player.data.lastSceneOpen);
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        Assert.NotNull(f.Window<TowerSceneWindow>());
        Assert.True(ResourceRecycle.Instance.HasPool(TowerSceneWindow.kFloorCellPool));
        // The reopened tower clears the flag: the next way back to the selector leaves the tower shut.
        Assert.False(f.player.data.lastSceneOpen);
    }

    /// <summary>The title on the bar of the scene open now.</summary>
    string BarTitle(Scene scene)
    {
        f.h.StepUntil(() => f.windows.FindWindow<SceneUIBase>() is { } hud && hud.scene == scene, what: "the scene's bar");
        return f.windows.FindWindow<SceneUIBase>()!.Node.Find("TopBar/Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
    }

    [Fact]
    public void A_floor_climbed_says_on_its_bar_which_floor_of_the_tower_it_is_and_the_same_scene_played_alone_does_not()
    {
        var tower = Open();
        string name = f.catalogue.GetSceneInfo(ModeFixture.kTower)!.SceneNameText;
        // Each floor's stamina cost stands beside the stamina picture that says what it counts.
        var cell = tower.floorCells[2];
        Assert.NotNull(cell.Find("StaminaIcon")?.GetComponent<Solvane.Engine.UI.Image>());
        Assert.NotNull(cell.Find("SteamaCount"));
        ModeFixture.Tap(cell, "Enter");
        var floor = f.WaitForNextScene(null);
        Assert.Equal(name + " · " + FindTexts.Get(f.app, ModeTexts.kFloor, 1), BarTitle(floor));
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        Assert.NotNull(f.Window<TowerSceneWindow>());
        // The floor's scene entered by itself is titled by its own name.
        Assert.True(f.loading.SwitchToScene(1001));
        var alone = f.WaitForNextScene(floor);
        Assert.Equal(f.catalogue.GetSceneInfo(1001)!.SceneNameText, BarTitle(alone));
    }

    [Fact]
    public void The_rules_text_is_given_the_tower_s_time_limit_and_the_run_settings_added_time_and_extensions()
    {
        // A language whose rules text shows the three numbers.
        var texts = f.app.services.Get<LanguageText>();
        var table = System.Text.Json.Nodes.JsonNode.Parse("{}")!;
        table[ModeTexts.kTowerRules.ToString()] = new System.Text.Json.Nodes.JsonObject { ["Text"] = "limit {0}, adds {1}, extensions {2}" };
        texts.SetLanguageTable(table);
        var tower = Open();
        var rules = tower.Node.Find("Panel/DescriptionText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("limit 0, adds 10, extensions 1", rules);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("background")]
    [InlineData("back button")]
    public void The_back_key_the_background_and_the_back_button_close_the_tower_and_its_floor_cell_pool_goes_with_it(string way)
    {
        var tower = Open();
        Assert.True(ResourceRecycle.Instance!.HasPool(TowerSceneWindow.kFloorCellPool));
        if (way == "back key") f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        else tower.Node.Find(way == "background" ? "Mask" : "Panel/BtnClose")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.False(ResourceRecycle.Instance.HasPool(TowerSceneWindow.kFloorCellPool));
        f.h.StepUntil(() => !Solvane.Engine.Scene.Component.IsAlive(tower), what: "the tower's close");
    }

    [Fact]
    public void The_highest_floor_cleared_moves_the_tower_on_and_pays_its_package_once()
    {
        Open().Close();
        // Floors 1 and 2 entered (each record's entry count also has its own start) and cleared.
        foreach (var (id, floor) in new[] { (1001, 1u), (1002, 2u) })
        {
            Floor(id).SetEnter(floor + 1);
            Floor(id).AddSuccess();
        }
        long gold = f.player.data.gold;
        var tower = Open();
        Assert.Equal(3u, tower.towerRecord!.enter);
        // Floor 2's prize (package 1001 of the shipped sheet: 150 gold), once, shown as the award pop-up and credited.
        Assert.Equal([new AwardItemCount(FindItems.Gold, 150)], f.h.TakeAwards(f.windows));
        Assert.Equal(gold + 150, f.player.data.gold);
        Assert.Equal(0u, tower.towerRecord.success);
        Assert.False(tower.towerRecord.canSkipNextCD);
        tower.Close();
        Open();
        Assert.Empty(f.h.TakeAwards(f.windows));
        Assert.Equal(gold + 150, f.player.data.gold);
    }

    [Fact]
    public void Progress_starts_again_before_the_period_opens_and_after_an_older_period_and_a_failed_fetch_shows_its_page()
    {
        var record = f.player.data.GetOrNewScene("tower")!;
        record.SetEnter(3);
        record.SetLastFinishTime(ModeFixture.kWeekEnd - 2 * ModeDataBase.kWeekSeconds);
        var tower = Open();
        Assert.Equal("tower", tower.page);
        Assert.Equal(1u, record.enter);
        Assert.Equal(f.clock.GetUtcNow().ToUnixTimeSeconds(), record.lastFinishTime);
        tower.Close();
        record.SetEnter(2);
        f.rank.towerBegin = ModeFixture.kWeekEnd + 1000;
        f.clock.Advance(TimeSpan.FromSeconds(601));
        tower = Open();
        Assert.Equal("produce", tower.page);
        Assert.Equal(1u, record.enter);
        tower.Close();
        f.rank.fails = true;
        Assert.Equal("failed", Open().page);
    }

    [Fact]
    public void A_week_count_down_is_measured_from_the_server_time_now_after_a_full_period()
    {
        var countdown = f.h.Add<CountDownTimeWeek>();
        long now = f.clock.GetUtcNow().ToUnixTimeSeconds();
        countdown.ShowCountdownTimeBySrv(now.ToString(), (now - 100).ToString(), (now + 100).ToString());
        Assert.True(countdown.isOpen);
        Assert.Equal(100, countdown.secondsLeft);
        f.clock.Advance(TimeSpan.FromSeconds(150));
        f.h.host.Step();
        Assert.False(countdown.isOpen);
        Assert.Equal(ModeDataBase.kWeekSeconds - 250, countdown.secondsLeft);
        // A week on, within the next period: open, counting down to its end from the time now.
        f.clock.Advance(TimeSpan.FromSeconds(ModeDataBase.kWeekSeconds - 200));
        f.h.host.Step();
        Assert.True(countdown.isOpen);
        Assert.Equal(150, countdown.secondsLeft);
    }

    /// <summary>The tower opens on the weekdays of the "Opened" sheet; the clock is set to a local noon of <paramref name="day"/>.</summary>
    CountDownTimeWeek BySheet(string week, DayOfWeek day, int level = 0)
    {
        f.clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        // The noon of that weekday in the week after the clock's (the clock only moves on).
        var today = f.clock.GetUtcNow().UtcDateTime.Date;
        var monday = new DateTimeOffset(today.AddDays(7 - ((int)today.DayOfWeek + 6) % 7).AddHours(12), TimeSpan.Zero);
        f.clock.SetUtcNow(monday.AddDays(((int)day + 6) % 7));
        var tables = f.app.services.Get<TableManager>();
        var scene = tables.GetTable(SceneManager.kSceneTable)!.AsObject();
        scene[CountDownTimeWeek.kOpenedSheet] = new System.Text.Json.Nodes.JsonObject
        {
            [ModeFixture.kTower.ToString()] = new System.Text.Json.Nodes.JsonObject { ["Level"] = level, ["Week"] = week },
        };
        var node = f.h.host.Engine.CreateNode("Card");
        var countdown = node.AddComponent<CountDownTimeWeek>();
        countdown.ShowCountdownTimeBySheet(f.app, f.catalogue.GetSceneInfo(ModeFixture.kTower)!);
        return countdown;
    }

    [Theory]
    [InlineData(DayOfWeek.Wednesday, true, 2 * 86400 + 12 * 3600)]   // to the end of Friday
    [InlineData(DayOfWeek.Friday, true, 12 * 3600)]
    [InlineData(DayOfWeek.Saturday, false, 36 * 3600)]               // to Monday 00:00
    [InlineData(DayOfWeek.Sunday, false, 12 * 3600)]
    public void By_the_sheet_a_tower_of_monday_to_friday_is_open_on_weekdays_and_counts_down_to_monday_when_closed(DayOfWeek day, bool open, long seconds)
    {
        var countdown = BySheet("1,5", day);
        Assert.True(countdown.shown);
        Assert.Equal(open, countdown.isOpen);
        Assert.Equal(seconds, countdown.secondsLeft);
    }

    [Fact]
    public void By_the_sheet_a_tower_closed_after_its_days_counts_to_next_weeks_opening_not_to_zero()
    {
        // Wednesday to Friday: on Saturday the next opening is Wednesday 00:00, three and a half days on.
        var countdown = BySheet("3,5", DayOfWeek.Saturday);
        Assert.False(countdown.isOpen);
        Assert.Equal(3 * 86400 + 12 * 3600, countdown.secondsLeft);
        // Before its opening day in the week it is closed too.
        Assert.False(BySheet("3,5", DayOfWeek.Monday).isOpen);
    }

    [Fact]
    public void By_the_sheet_a_tower_out_of_the_players_reach_is_dimmed_and_counts_nothing()
    {
        var countdown = BySheet("1,5", DayOfWeek.Wednesday, level: 99);
        Assert.False(countdown.shown);
        Assert.True(countdown.locked);
    }

    /// <summary>The event list of the main window, listing the tower and the endless scene today.</summary>
    ActivitySelectPage EventList()
    {
        var scene = f.app.services.Get<TableManager>().GetTable(SceneManager.kSceneTable)!.AsObject();
        scene[ActivitySelectPage.kSheet] = System.Text.Json.Nodes.JsonNode.Parse(
            "{\"1\": {\"Week\": \"1234567\", \"SceneCompleted\": 0, \"Scenes\": \"" + ModeFixture.kTower + "," + ModeFixture.kEndless + "\"}}");
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => f.Window<MainWindow>() != null && !f.loading.isSwitching, what: "the main window");
        var main = f.Window<MainWindow>()!;
        main.OnDockClick(MainWindow.MainButton.Button4.ToString());
        f.h.host.Step(2); // two frames of the fourth page drawn before its cards are read
        return main.activity!;
    }

    [Fact]
    public void A_failed_tower_time_request_leaves_the_towers_count_down_as_laid_out_and_is_not_asked_again()
    {
        f.rank.fails = true;
        var page = EventList();
        var tower = page.Node.Find("ActivityNode/Activity_" + ModeFixture.kTower + "/CountDown")!.GetComponent<CountDownTimeWeek>()!;
        int asked = f.rank.asked;
        f.h.host.StepSeconds(2);
        Assert.False(tower.shown);
        Assert.All(new[] { tower.Desc!, tower.TimeText! }, t =>
        {
            Assert.True(t.Node.ActiveSelf);
            Assert.Equal("", t.Value);
        });
        Assert.Equal(asked, f.rank.asked);
    }

    [Fact]
    public void On_the_event_list_the_towers_card_counts_down_its_server_period_and_another_scene_counts_nothing()
    {
        var page = EventList();
        var tower = page.Node.Find("ActivityNode/Activity_" + ModeFixture.kTower + "/CountDown")!.GetComponent<CountDownTimeWeek>()!;
        Assert.True(tower.shown);
        Assert.True(tower.isOpen);
        Assert.Equal(ModeFixture.kWeekEnd - f.clock.GetUtcNow().ToUnixTimeSeconds(), tower.secondsLeft);
        Assert.Contains(f.h.host.DrawnTexts(), t => t == FindTexts.Get(f.app, ModeTexts.kClosesIn));
        Assert.Contains(f.h.host.DrawnTexts(), t => t == CountdownText.Format(tower.secondsLeft, CountdownText.ShowType.ST_HM));
        var endless = page.Node.Find("ActivityNode/Activity_" + ModeFixture.kEndless + "/CountDown")!.GetComponent<CountDownTimeWeek>()!;
        Assert.False(endless.shown);
        Assert.False(endless.Desc!.Node.ActiveSelf);
    }

    [Fact]
    public void A_tall_tower_keeps_a_few_cells_opens_with_the_current_floor_above_the_foot_and_recycles_them_as_it_scrolls()
    {
        // Twenty floors (the three floor scenes over and over): more than the list keeps cells for.
        var relation = f.catalogue.GetRelationInfo(ModeFixture.kTower)!;
        relation.SubSceneId = [.. Enumerable.Range(0, 20).Select(i => 1001 + i % 3)];
        var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(ModeFixture.kTower)!.SceneName)!;
        record.SetEnter(6);
        var tower = Open();
        var cells = tower.floorCells;
        Assert.Equal(TowerSceneWindow.kFloorCells, cells.Count);
        // Top first: floor numbers fall by one from cell to cell, and the current floor is among them.
        var floors = cells.Select(c => int.Parse(c.Name["Floor".Length..])).ToList();
        Assert.Equal(Enumerable.Range(0, floors.Count).Select(i => floors[0] - i), floors);
        Assert.Contains(6, floors);
        Assert.NotNull(cells[floors.IndexOf(6)].Find("Enter"));
        Assert.NotNull(cells[floors.IndexOf(5)].Find("Finished"));
        // Scrolled to the top, the cells come to show floor 20 first, each with its own face.
        var content = tower.Node.Find("Panel/TowerPage/FloorList/Content")!.RectTransform!;
        Wait.Until(() =>
        {
            content.AnchoredPosition -= new System.Numerics.Vector2(0, 60);
            f.h.host.Step();
        }, () => content.AnchoredPosition.Y <= 0, 40, "the floor list scrolled to its top");
        f.h.host.StepSeconds(1f);
        Assert.Equal("Floor20", tower.floorCells[0].Name);
        Assert.Null(tower.floorCells[0].Find("Finished"));
        Assert.All(tower.floorCells, c => Assert.Equal(1, Enumerable.Range(0, c.ChildCount).Count(i => c.GetChild(i) is { Name: "floor", IsDestroying: false })));
    }
}
