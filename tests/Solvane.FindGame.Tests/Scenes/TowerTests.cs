namespace Solvane.FindGame.Tests;

public sealed class TowerTests : IDisposable
{
    readonly ModeFixture f = new();
    readonly PaidPackages paid = new();
    public void Dispose() => f.Dispose();

    public TowerTests() => f.app.services.Add<IAwardPackages>(paid, owned: false);

    sealed class PaidPackages : IAwardPackages
    {
        public readonly List<IReadOnlyList<AwardItemCount>> paid = [];
        public void ShowAndAddAwardToPlayerData(IReadOnlyList<AwardItemCount> items, ResChangeLocation reason, Action? finished)
        {
            paid.Add(items);
            finished?.Invoke();
        }
    }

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
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        Assert.NotNull(f.Window<TowerSceneWindow>());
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
        var tower = Open();
        Assert.Equal(3u, tower.towerRecord!.enter);
        // Floor 2's prize (package 1001 of the shipped sheet: 150 gold), once.
        Assert.Equal([new AwardItemCount(FindItems.Gold, 150)], Assert.Single(paid.paid));
        Assert.Equal(0u, tower.towerRecord.success);
        Assert.False(tower.towerRecord.canSkipNextCD);
        tower.Close();
        Open();
        Assert.Single(paid.paid);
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
}
