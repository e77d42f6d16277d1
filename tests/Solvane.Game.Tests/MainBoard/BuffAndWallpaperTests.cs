/*
 * Checks the timed energy buffs and the wallpapers through the managers that a MainBoardFixture
 * wires over in-memory tables. Each test first changes the tables, if it needs to, then starts a
 * new player, acts on the managers and reads their state back. The buff tests move the fixture's
 * clock by hand, so end times are exact. The wallpaper tests add their own rows and follow
 * ownership, price, the unread mark and the messages sent.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class BuffAndWallpaperTests : MainBoardTest
{
    [Fact]
    public void A_granted_buff_raises_the_cap_at_once_but_shows_as_running_only_after_it_lands()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var buffs = f.m.buffMan;
        int updates = 0;
        void OnUpdate() => updates++;
        MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().AddListener(OnUpdate);
        try
        {
            // Begin only sets the buff flying: the cap already counts it, 100 from the global row
            // plus 50 from buff 9100, while a fill without flying buffs still finds none until the
            // commit.
            var r = f.rewards.BeginReward(9100, 3600, GameAction.Cheat, RewardFlags.None);
            Assert.Equal(150, f.m.mergeEnergyMan.maxAutoAddEnergy);
            Assert.Equal(0, buffs.FillEnergyLimitBuff(null, false));
            Assert.Equal(1, buffs.FillEnergyLimitBuff(null, true));
            f.rewards.CommitReward(r);
            Assert.Equal(1, buffs.FillEnergyLimitBuff(null, false));

            buffs.AddFlyingBuff(9100, 600, GameAction.Cheat);          // extends the one entry
            var b = Assert.Single(buffs.data.all);
            // 3600 s landed plus 600 s in flight give one end 4200 s from now; only the 600 are
            // still marked as flying.
            Assert.Equal((f.clock.nowSeconds + 4200, 600L), (b.expireAt, b.flyingSeconds));
            Assert.Equal(150, f.m.mergeEnergyMan.maxAutoAddEnergy);
            buffs.FinishFlyingBuff(9100, 0);
            // Finishing more seconds than are in flight stops at zero and never goes negative.
            buffs.FinishFlyingBuff(9100, 5000);
            Assert.Equal(0L, b.flyingSeconds);
            // Begin, commit, add and two finishes are five calls for four messages, so at least
            // one call is silent.
            Assert.Equal(4, updates);
        }
        finally { MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().RemoveListener(OnUpdate); }
    }

    [Fact]
    public void A_buff_ends_exactly_at_its_end_and_the_cap_falls_back_without_cutting_energy()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        f.m.buffMan.AddFlyingBuff(9100, 10, GameAction.Cheat);
        // The 40 fit because the buffed cap is 150: 100 at the start plus 40 makes 140.
        f.m.mergeEnergyMan.AddEnergy(40, GameAction.Cheat);
        f.clock.AddSeconds(10);
        // The end is exclusive: at exactly 10 s the buff no longer counts, even before Update
        // removes its entry.
        Assert.Equal(0, f.m.buffMan.FillEnergyLimitBuff(null, true));
        f.m.buffMan.Update(1);
        Assert.Empty(f.m.buffMan.data.all);
        Assert.Equal(100, f.m.mergeEnergyMan.maxAutoAddEnergy);
        Assert.Equal(140, f.m.mergeEnergyMan.energy);
    }

    [Fact]
    public void A_buff_without_a_row_is_kept_and_adds_nothing_and_a_missing_buff_reads_as_ended()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        f.m.buffMan.AddFlyingBuff(4242, 60, GameAction.Cheat);
        Assert.Equal(100, f.m.mergeEnergyMan.maxAutoAddEnergy);
        // The entry for 4242 is still held, and asking for type None finds it although no table
        // row gives it a type.
        Assert.Equal(1, f.m.buffMan.FillBuffForBuffType(null, BuffType.None, 0, true));
        Assert.Equal(0, f.m.buffMan.GetBuff(9100).expireAt);
        Assert.Equal(9100, f.m.buffMan.GetBuff(9100).config?.Id);
    }

    [Fact]
    public void A_hidden_wallpaper_is_listed_only_when_hidden_ones_are_asked_for()
    {
        var t = MemoryTables.Standard();
        t.wallpapers.AddRange([new ObjWallpaperConfig { Id = 30001 }, new ObjWallpaperConfig { Id = 30002, Hidden = true }, new ObjWallpaperConfig { Id = 30003 }]);
        var w = new MainBoardFixture(t).StartNewPlayer().m.wallpaperMan;
        Assert.Equal(3, w.FillWallpaper(WallpaperMan.FillStyle.All, null));
        Assert.Equal(2, w.FillWallpaper(WallpaperMan.FillStyle.AllStore, null));
        // Only 30003 is left: 30001 belongs to the player from the start and 30002 is hidden.
        Assert.Equal(1, w.FillWallpaper(WallpaperMan.FillStyle.NotUnlocked, null));
    }

    [Fact]
    public void Wallpapers_are_owned_bought_chosen_and_marked_read()
    {
        var t = MemoryTables.Standard();
        t.wallpapers.AddRange([new ObjWallpaperConfig { Id = 30001 }, new ObjWallpaperConfig { Id = 30002 }, new ObjWallpaperConfig { Id = 30003 }]);
        t.basics.Add(new ObjBasicConfig { Id = 30002, Price = 30, PriceType = CoinType.Gem });
        t.basics.Add(new ObjBasicConfig { Id = 30003 });
        var f = new MainBoardFixture(t).StartNewPlayer();
        var w = f.m.wallpaperMan;
        // Listening begins after the new player is set up, so only the later Use is recorded; the
        // purchase itself does not switch the wallpaper.
        using var switched = new MessageLog<int>(MessageCenter.Get<MSG.GAME_WALLPAPER_SWITCH>());
        Assert.Equal(1, w.FillWallpaper(WallpaperMan.FillStyle.Unlocked, null));
        Assert.Equal(2, w.FillWallpaper(WallpaperMan.FillStyle.NotUnlocked, null));
        Assert.Equal(3, w.FillWallpaper(WallpaperMan.FillStyle.All, null));

        Assert.False(w.Purchase(30002));                              // no gems
        Assert.False(w.Purchase(30003));                              // not for sale
        Assert.False(w.Purchase(12000101));                           // no wallpaper
        Assert.False(w.HasUnread);
        f.coins.AddCoin(CoinType.Gem, 30, GameAction.Cheat);
        Assert.True(w.Purchase(30002));
        Assert.True(w.IsUnlocked(30002));
        Assert.True(w.HasUnread);
        Assert.Equal(30001, w.Active);
        w.Use(30002);
        w.SetRead();
        Assert.Equal([30002], switched.items);
        Assert.False(w.HasUnread);
    }

    /// <summary>
    /// The ids sit at the edges of the range: 30001 to 95536 is 65536 ids, and 30000 and 95537 lie
    /// just outside it.
    /// </summary>
    [Theory]
    [InlineData(30000, false)]
    [InlineData(95537, false)]
    [InlineData(95536, true)]
    public void A_wallpaper_the_owned_set_cannot_hold_is_neither_sold_nor_announced_when_granted(int id, bool holdable)
    {
        var t = MemoryTables.Standard();
        t.wallpapers.AddRange([new ObjWallpaperConfig { Id = 30001 }, new ObjWallpaperConfig { Id = id }]);
        t.basics.Add(new ObjBasicConfig { Id = id, Price = 30, PriceType = CoinType.Gem });
        var f = new MainBoardFixture(t).StartNewPlayer();
        var w = f.m.wallpaperMan;
        f.coins.AddCoin(CoinType.Gem, 30, GameAction.Cheat);
        var gems = f.coins.GetCoin(CoinType.Gem).value;
        using var unlocked = new MessageLog<int>(MessageCenter.Get<MSG.GAME_WALLPAPER_UNLOCK>());

        f.rewards.CommitReward(f.rewards.BeginReward(id, 1, GameAction.Cheat, RewardFlags.None));
        Assert.Equal(holdable, w.IsUnlocked(id));
        Assert.Equal(holdable, w.HasUnread);
        Assert.Equal(holdable ? [id] : [], unlocked.items);

        // Clears the mark left by the grant, so that the last unread check speaks of the purchase
        // alone.
        w.SetRead();
        // A holdable id is already owned through the grant; the purchase still succeeds, takes 30
        // gems and marks it unread again, while the owned count stays at 2.
        Assert.Equal(holdable, w.Purchase(id));                       // no price taken for a wallpaper never owned
        Assert.Equal(holdable ? gems - 30 : gems, f.coins.GetCoin(CoinType.Gem).value);
        Assert.Equal(holdable, w.HasUnread);
        Assert.Equal(holdable ? 2 : 1, w.FillWallpaper(WallpaperMan.FillStyle.Unlocked, null));
    }
}
