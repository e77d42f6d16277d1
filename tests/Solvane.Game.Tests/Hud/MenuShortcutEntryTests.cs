/*
 * Drives a whole game up to the map menu and checks the entries found on that menu. A test changes
 * a manager, a switch, the clock or the goods, sends the message that goes with it where one is
 * needed, and then steps the host until the entry has answered. The starter pack tests use the
 * game's own manager, while the push shop test registers a fake shop and builds its entries
 * itself. The last test places an order tip on the menu and taps on it and beside it.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The map menu's offer and shortcut entries: what shows when, their count-downs, and what a tap opens.</summary>
public sealed class MenuShortcutEntryTests
{
    /// <summary>
    /// Owns one running game for the length of a test. The field creates the game before the
    /// constructor body steps it, so the map menu is up when the constructor returns.
    /// </summary>
    sealed class OnMap : IDisposable
    {
        public readonly TestGame h = TestGame.OnMap();

        public OnMap() => h.StepUntilMapMenu();

        public Node menu => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        /// <summary>
        /// The true argument makes the search reach inactive nodes as well: the starter pack's
        /// entry is fetched while it is still hidden.
        /// </summary>
        public T Entry<T>() where T : class => menu.GetComponentInChildren<T>(true)!;
        public long now => global::Game.GetTimestampSeconds();

        /// <summary>
        /// Moves the game's time to the given second. The game's clock may be offset from the test
        /// clock, so the offset is taken off first: with the game at 1,000 and the test clock at
        /// 940, a target of 2,000 sets the test clock to 1,940. The step of 1.1 seconds then lets a
        /// once-a-second refresh run, so read now afterwards and do not assume it equals the
        /// argument.
        /// </summary>
        public void At(long seconds)
        {
            h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(seconds - (global::Game.GetTimestampSeconds() - h.time.GetUtcNow().ToUnixTimeSeconds())));
            h.host.StepSeconds(1.1f);
        }

        public void Dispose()
        {
            // The quit notice goes out while the game still exists, so it has to come before the
            // disposal.
            h.host.Engine.App.NotifyQuitting();
            h.Dispose();
        }
    }

    /// <summary>
    /// Answers no to both pop-up questions, which leaves the goods set as the one thing a test
    /// varies.
    /// </summary>
    sealed class FakePushShop : IPushShopPopups
    {
        public readonly HashSet<PushShopType> goods = new();
        public bool TryDailyPopupPushShop(PushShopType type) => false;
        public bool HasGoods(PushShopType type) => goods.Contains(type);
        public bool IsAutoPopup(int goodsId) => false;
    }

    [Fact]
    public void The_starter_pack_entry_counts_down_its_pack_hides_at_the_end_and_follows_the_shop_switch()
    {
        using var f = new OnMap();
        var man = f.h.game!.GetManager<StarterPackShopMan>()!;
        var entry = f.Entry<UIMenuEntryStarterPack>();
        Assert.False(entry.Node.ActiveSelf);
        Assert.True(man.TryActivate());
        MessageCenter.Get<MSG.GAME_STARTER_PACK_SHOP_CHANGE>().Dispatch();
        // Long enough for several one-second refreshes, which gives the refresh count of one below
        // its meaning.
        f.h.host.StepSeconds(3.1f);
        Assert.True(entry.Node.ActiveSelf);
        Assert.Equal(man.curPackId, entry.packId);
        Assert.Equal(1, entry.infoRefreshCount);                  // drawn for the pack once, not every second
        Assert.Equal(I18N.Text(man.curPackConfig!.EntryTitle), entry.textName!.Value);
        // A pack with more than a year left shows no count-down.
        int duration = man.curPackConfig.Duration;
        // 400 days of 86,400 seconds. The config is changed in place, so the real duration is put
        // back before the checks at the pack's end.
        man.curPackConfig.Duration = 400 * 86_400;
        f.h.host.StepSeconds(1.1f);
        Assert.True(entry.Node.ActiveSelf);
        Assert.False(entry.countdown!.Node.ActiveSelf);
        man.curPackConfig.Duration = duration;
        long end = man.packStartTime + duration;

        var switches = ((SolvaneMerge.Game)f.h.game).switches;
        switches.FillSwitchData(new Dictionary<string, bool> { ["SwitchClosePay"] = true });
        f.h.StepUntil(() => !entry.Node.ActiveSelf, what: "the entry hidden by the pay switch");
        Assert.False(entry.Node.ActiveSelf);
        // With the key absent, paying counts as open again, so the entry has to return without the
        // pack being started anew.
        switches.FillSwitchData(new Dictionary<string, bool>());
        f.h.StepUntil(() => entry.Node.ActiveSelf, what: "the entry back with pay open");
        Assert.True(entry.Node.ActiveSelf);

        f.At(end - 10);
        Assert.True(entry.countdown!.Node.ActiveSelf);
        // The expected text is worked out from the time read after the step, as stepping may have
        // used up part of the ten seconds.
        Assert.Equal(UIUtility.CountdownText(end - f.now), entry.countdown.Value);
        f.At(end + 1);
        Assert.False(entry.Node.ActiveSelf);
    }

    /// <summary>
    /// A player who never paid runs short of energy on the board and closes the energy shop: the first starter pack
    /// starts, its window comes up, and once it is closed the map menu's entry shows the pack's own picture.
    /// </summary>
    [Fact]
    public void The_starter_pack_started_by_closing_the_energy_shop_shows_its_entry_with_the_pack_s_picture()
    {
        using var f = new OnMap();
        var entry = f.Entry<UIMenuEntryStarterPack>();
        MainMergeWindows.OpenLackOfEnergy();
        f.h.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), what: "the energy shop");
        // Closing the energy shop is the trigger here: unlike the test above, nothing calls
        // TryActivate or sends the change message.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => UIManager.Instance.IsOpen(UIStarterPackShop.Res), what: "the starter pack's window");
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => !UIManager.Instance.IsOpen(UIStarterPackShop.Res), what: "the starter pack's window closed");
        f.h.host.StepSeconds(1.1f);
        Assert.True(entry.Node.ActiveInHierarchy);
        var man = f.h.game!.GetManager<StarterPackShopMan>()!;
        var icon = StringConverterExt.ConvertToAssetConfig(man.curPackConfig!.EntryIcon);
        Assert.NotNull(icon);
        Assert.Equal((icon.Group, icon.Asset), (entry.iconRes!.group, entry.iconRes.asset));
        // Looks at the pictures drawn under the icon's node, because the right group and asset
        // names alone do not prove that a picture reached the screen.
        var drawn = SolvaneMerge.Tests.Puzzle.PuzzleSkipWindowTests.DrawnPictures(f.h, entry.iconRes.Node);
        Assert.True(drawn.Any(n => n.EndsWith($"{icon.Group}/{icon.Asset}", StringComparison.Ordinal)), $"the entry's icon drew [{string.Join(", ", drawn)}]");
    }

    [Fact]
    public void Push_shop_entries_show_only_with_goods_one_by_scale_and_one_by_activity()
    {
        using var f = new OnMap();
        var shop = new FakePushShop();
        // Registered before the entries are built, so they meet the fake from their first look at
        // the shop.
        f.h.services.Add<IPushShopPopups>(shop, owned: false);
        MenuShortcutEntries.PushShopEntries().Build().SetParent(f.menu.Find("Content")!, false);
        f.h.host.Step();
        var special = f.Entry<UIMenuEntrySpecialOffer>();
        var push = f.Entry<MBPushShopEntry>();
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.IceBreaking);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.TimeLimited);
        // The two entries hide in different ways: the special offer's node goes inactive, while
        // the push entry's node stays active and only isVisible turns false.
        f.h.StepUntil(() => !special.Node.ActiveSelf && push.Node.ActiveSelf, what: "the push entries answering the updates");
        Assert.False(special.Node.ActiveSelf);
        Assert.True(push.Node.ActiveSelf);                       // keeps its place, at no size
        Assert.False(push.isVisible);

        shop.goods.Add(PushShopType.IceBreaking);
        // The ice break goods are already in the set, so an entry that reacted without comparing
        // the kind would show itself here.
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.TimeLimited);
        f.h.host.Step(2); // two frames in which another kind's update may not show it
        Assert.False(push.isVisible);                            // another kind's update leaves it
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.IceBreaking);
        f.h.host.StepSeconds(1.1f);
        Assert.True(push.isVisible);
        // The fake has goods but tells no end time, so the expected text is the one for zero
        // seconds left.
        Assert.Equal(TimeUtility.FormatCountDownWithLimit(0, 2), push.countdownText);

        shop.goods.Add(PushShopType.TimeLimited);
        // This message differs from the update used above and also carries a number; the special
        // offer has to answer it too.
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Dispatch(PushShopType.TimeLimited, 1);
        f.h.StepUntil(() => special.Node.ActiveSelf, what: "the special offer shown with its goods");
        Assert.True(special.Node.ActiveSelf);
        ((SolvaneMerge.Game)f.h.game!).switches.FillSwitchData(new Dictionary<string, bool> { ["SwitchClosePay"] = true });
        f.h.StepUntil(() => !special.Node.ActiveSelf, what: "the special offer hidden by the pay switch");
        Assert.False(special.Node.ActiveSelf);
    }

    /// <summary>
    /// Runs the same taps through the mouse and through touches, since the tip has to tell a
    /// release on itself from one elsewhere in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_order_tip_stays_for_a_tap_on_itself_and_hides_after_a_release_elsewhere(bool touches)
    {
        using var f = new OnMap();
        var host = f.h.host;
        // The debug panel's input switch: the event system's touches instead of the mouse.
        if (touches)
        {
            using (f.h.services.Enter()) TouchEventHelper.UpdateInputImp(true);
            using (f.h.services.Enter()) Assert.True(TouchEventHelper.IsTouchEnabled());
        }
        Node tip = Ui("Tip").Box(100, 60).Button(UIPalette.Neutral, "tip").With<MBOrderProgressTip>();
        tip.SetParent(f.menu.Find("Content")!, false);
        f.h.Tap(tip);
        host.Step(2); // two frames in which a tap on the tip keeps it
        Assert.True(tip.ActiveSelf);
        Assert.Equal(0, tip.GetComponent<MBOrderProgressTip>()!.showCount);
        // A point near the screen's corner, away from the tip.
        host.Click(new System.Numerics.Vector2(5, 5));
        f.h.StepUntil(() => !tip.ActiveSelf, what: "the tip hidden by the tap beside it");
        Assert.False(tip.ActiveSelf);
        // Showing the tip again after it hid has to begin with a count of zero.
        tip.SetActive(true);
        Assert.Equal(0, tip.GetComponent<MBOrderProgressTip>()!.showCount);
    }
}
