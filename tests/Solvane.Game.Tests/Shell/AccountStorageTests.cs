using EL;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>
/// The account's client storage travels with the saved player: what the settings and the small features keep there
/// comes back on another device that restores the archive, values an older build kept on the device are taken over,
/// and the days of the shop and the ads are the account's play days.
/// </summary>
public sealed class AccountStorageTests
{
    readonly FakeTimeProvider mTime = new(TestGame.kStart);

    // The harness's lucky-box record (kept where an older build kept it, for the box to take over once it unlocks) would
    // stand on the device of a player below the box's level: these games start with none.
    TestGame Start(MemoryKeyValueStore store) => TestGame.Create(store, configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }, time: mTime, luckyBoxUsed: false).RunUntilStarted().WithTutorialDone();

    static void Save(TestGame g) => Assert.True(g.game!.archiveMan!.SendImmediately(false).isSuccess);

    [Fact]
    public void Settings_and_feature_values_come_back_on_a_device_that_only_has_the_archive()
    {
        var first = new MemoryKeyValueStore();
        using (var g = Start(first))
        {
            var game = (Game)g.game!;
            Assert.True(game.settings.MusicIsOn);
            game.settings.OnSwitchMusicState();
            GameScope.Get<IAccountPort>().storage.SetClientStorage("rating_done", "1");
            Save(g);
            var kept = game.archiveMan!.SerializeArchive(false).PlayerGeneralData.ClientStorage;
            Assert.NotNull(kept);
            Assert.Equal("1", kept.Data["rating_done"]);
            // Nothing of it stays behind on the device alone.
            Assert.DoesNotContain(first.Keys, k => k.StartsWith(AccountClientStorage.kLegacyPrefix, StringComparison.Ordinal));
        }

        // Another device: only the saved player arrives (as a restore from the server brings it).
        var second = new MemoryKeyValueStore();
        second.SetString(Constant.kPrefKeyUserData, first.GetString(Constant.kPrefKeyUserData)!);
        mTime.Advance(TimeSpan.FromMinutes(5));
        using var again = Start(second);
        var restored = (Game)again.game!;
        Assert.False(restored.settings.MusicIsOn);
        Assert.True(GameScope.Get<IAccountPort>().storage.TryGetClientStorage("rating_done", out var done));
        Assert.Equal("1", done);
    }

    [Fact]
    public void A_value_an_older_build_kept_on_the_device_is_taken_into_the_saved_player()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(AccountClientStorage.kLegacyPrefix + SettingManager.kMusic, "0");
        using var g = Start(store);
        var game = (Game)g.game!;
        Assert.False(game.settings.MusicIsOn);
        Save(g);
        Assert.Null(store.GetString(AccountClientStorage.kLegacyPrefix + SettingManager.kMusic));
        Assert.Equal("0", game.archiveMan!.SerializeArchive(false).PlayerGeneralData.ClientStorage.Data[SettingManager.kMusic]);
    }

    [Fact]
    public void Switches_saved_under_an_older_builds_keys_carry_over_once_to_the_new_keys()
    {
        var store = new MemoryKeyValueStore();
        using (var g = Start(store))
        {
            // An older build's save: music and find game off under the old keys, nothing under the new ones.
            var storage = GameScope.Get<IAccountPort>().storage;
            storage.SetClientStorage("setting_music", "0");
            storage.SetClientStorage("setting_find_game", "0");
            storage.SetClientStorage("setting_sound", "1");
            Save(g);
            Assert.False(((Game)g.game!).archiveMan!.SerializeArchive(false).PlayerGeneralData.ClientStorage.Data
                .ContainsKey(SettingManager.kMusic));
        }

        mTime.Advance(TimeSpan.FromMinutes(5));
        using (var g = Start(store))
        {
            var game = (Game)g.game!;
            Assert.Equal((false, true, false, true),
                (game.settings.MusicIsOn, game.settings.SoundIsOn, game.settings.FindGameIsOn, game.settings.BroadcastIsOn));
            var data = game.archiveMan!.SerializeArchive(false).PlayerGeneralData.ClientStorage.Data;
            Assert.Equal(("0", "0"), (data[SettingManager.kMusic], data[SettingManager.kFindGame]));
            // Switched on again: the old key, still "0", no longer decides.
            game.settings.OnSwitchMusicState();
            Save(g);
        }

        mTime.Advance(TimeSpan.FromMinutes(5));
        using var last = Start(store);
        Assert.True(((Game)last.game!).settings.MusicIsOn);
        Assert.False(((Game)last.game!).settings.FindGameIsOn);
    }

    [Fact]
    public void A_changed_value_is_on_the_device_after_the_next_frame_without_waiting_for_the_periodic_save()
    {
        var store = new MemoryKeyValueStore();
        using (var g = Start(store))
        {
            GameScope.Get<IAccountPort>().storage.SetClientStorage("FirstPurchaseSent", "1");
            g.host.Step();
        }
        using var again = Start(store);
        Assert.True(GameScope.Get<IAccountPort>().storage.TryGetClientStorage("FirstPurchaseSent", out var sent));
        Assert.Equal("1", sent);
    }

    [Fact]
    public void An_empty_storage_is_left_out_of_the_saved_player_and_a_missing_one_loads_empty()
    {
        using var g = Start(new MemoryKeyValueStore());
        var game = (Game)g.game!;
        game.clientStorage.Replace(null);
        Assert.Null(game.archiveMan!.SerializeArchive(false).PlayerGeneralData.ClientStorage);

        game.clientStorage.SetClientStorage("unknown_to_any_feature", "x");
        var user = game.archiveMan.SerializeArchive(false);
        Assert.Equal("x", user.PlayerGeneralData.ClientStorage.Data["unknown_to_any_feature"]);
        user.PlayerGeneralData.ClientStorage = null;
        game.GetManager<AccountMan>()!.SetData(user);
        Assert.Equal(0, game.clientStorage.count);
    }

    [Fact]
    public void The_windows_daily_counters_are_kept_in_the_saved_players_storage_and_start_again_the_next_local_day()
    {
        var store = new MemoryKeyValueStore();
        using (var g = Start(store))
        {
            UIUtility.IncDailyCount("gallery_tap");
            UIUtility.IncDailyCount("gallery_tap");
            Assert.Equal(2, UIUtility.GetDailyCount("gallery_tap"));
            Save(g);
        }
        using (var again = Start(store))
            Assert.Equal(2, UIUtility.GetDailyCount("gallery_tap"));
        mTime.Advance(TimeSpan.FromDays(1));
        using var nextDay = Start(store);
        Assert.Equal(0, UIUtility.GetDailyCount("gallery_tap"));
    }

    [Fact]
    public void The_shop_and_the_ads_count_the_accounts_play_days()
    {
        using var g = Start(new MemoryKeyValueStore());
        var game = g.game!;
        var account = game.GetManager<AccountMan>()!;
        var shop = game.GetManager<ShopMan>()!;
        var ads = game.GetManager<AdsMan>()!;
        Assert.Equal(1, account.playDay);
        Assert.Equal(1, shop.services.calendar.playDay);

        // Past the next UTC midnight the running game counts day 2; the shop and the ads follow it.
        mTime.SetUtcNow(new DateTimeOffset(TestGame.kStart.UtcDateTime.Date.AddDays(1), TimeSpan.Zero).AddSeconds(1));
        g.host.StepSeconds(2f);
        Assert.Equal(2, account.playDay);
        Assert.Equal(2, shop.services.calendar.playDay);
        Assert.Equal(2, ads.watchDay);
        // Play days follow the account, not the calendar: a week away is one more day.
        mTime.Advance(TimeSpan.FromDays(7));
        g.host.StepSeconds(2f);
        Assert.Equal(3, shop.services.calendar.playDay);
    }
}

/// <summary>Daily values of the client storage: a value and the day it was set under the key followed by "_D".</summary>
public sealed class DailyClientStorageTests
{
    [Theory]
    [InlineData(4, "7")]
    [InlineData(5, "none")]
    public void A_value_set_on_one_day_reads_back_that_day_only(long readOn, string expected)
    {
        var storage = new AccountClientStorage();
        long day = 4;
        var daily = new DailyClientStorage(storage, () => day);
        daily.Set("PushShopDaily", "7");
        Assert.True(storage.TryGetClientStorage("PushShopDaily_D", out var stamp));
        Assert.Equal("4", stamp);
        day = readOn;
        Assert.Equal(expected, daily.Get("PushShopDaily", "none"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a day")]
    public void A_value_without_a_readable_day_stamp_reads_as_the_default(string? stamp)
    {
        var storage = new AccountClientStorage();
        storage.SetClientStorage("RecommendCount", "3");
        if (stamp != null) storage.SetClientStorage("RecommendCount_D", stamp);
        Assert.Equal("0", new DailyClientStorage(storage, () => 1).Get("RecommendCount", "0"));
    }
}
