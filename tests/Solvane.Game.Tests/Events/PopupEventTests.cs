/*
 * Drives a PopupEvent through ActivityFixture, from choosing its config row to buying, delivery,
 * the daily window and a reload. A purchase and its grant are separate paths: IAPPurchase only
 * sends the product with the row's id as order number, and ProcessIAP later uses that number to
 * find the row, pay its rewards and raise the count. The constructor prepares three rows and
 * registers the kind, and Pack() dispatches the event, so the payer tag must be set before that.
 * The event's delegates record into bought, flown and errors.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The pop-up pack as a live-event kind: its row by payer tag, its purchases by order number, its daily pop-up.</summary>
public sealed class PopupEventTests : IDisposable
{
    const int kId = 26001, kProduct = 109;
    readonly ActivityFixture f = new();
    readonly List<PopupPackDetailConfig> rows = [];
    readonly List<(string product, int instance, ulong order)> bought = [];
    readonly List<(long code, string? text)> errors = [];
    readonly List<(int id, int count)> flown = [];
    int tag = 1;

    public PopupEventTests()
    {
        f.Row(kId, ActivityType.PopupPack, actId: 26);
        rows.Add(Pack(1, 1, 3, "1:250", "5:2000"));
        rows.Add(Pack(2, 2, 1, "1:999"));
        rows.Add(Pack(3, 1, 3, "1:1"));
        // This row shares tag 1 with the first, but the builder gave it kId, so it is moved to
        // another instance here.
        rows[2].ActId = 77;
        f.store.products[kProduct] = "com.solvane.popup.pack";
        Install(f.man);
    }

    /// <summary>
    /// Builds a config row, unlike the overload without parameters, which dispatches the event.
    /// Each reward string is an item id and a count, so "5:2000" is 2000 of item 5.
    /// </summary>
    static PopupPackDetailConfig Pack(int id, int rTag, int stock, params string[] rewards)
    {
        var row = new PopupPackDetailConfig { Id = id, ActId = kId, RTag = rTag, Price = kProduct, Stock = stock };
        row.RewardId.Add(rewards);
        return row;
    }

    public void Dispose() => f.Dispose();

    void Install(ActivityMan man) => man.RegisterKind("PopupEvent", () => new PopupEvent(new OfferEventServices
    {
        popupRows = () => rows,
        payerTag = () => tag,
        fly = (list, _) => flown.AddRange(list.Select(r => (r.rewardId, r.rewardCount))),
        showError = (code, text) => errors.Add((code, text)),
        purchaseWithOrder = (product, instance, order) =>
        {
            // The store agrees at once but delivers nothing. The bought count therefore moves only
            // when a test hands over a delivery itself.
            bought.Add((product, instance, order));
            return SimpleAsyncTask.AlwaysSuccess;
        },
    }));

    PopupEvent Pack() => f.Dispatched<PopupEvent>(ActivityType.PopupPack)!;

    PopupEvent Reloaded(User user)
    {
        var man = f.NewManager();
        Install(man);
        man.SetData(user);
        man.OnPostSetUserData();
        return man.Lookup<PopupEvent>(ActivityType.PopupPack)!;
    }

    /// <summary>
    /// OrderId holds the Id of a config row. All the rows share one product, so the order number
    /// alone tells which of them was bought.
    /// </summary>
    static Delivery Order(ulong order) => new() { PayContext = new PayContext { ProductId = "com.solvane.popup.pack", OrderId = order } };

    [Fact]
    public void The_pack_is_the_first_row_of_this_instance_for_the_payer_tag_and_each_purchase_names_it()
    {
        var pack = Pack();
        Assert.Equal((1, 3, true), (pack.Detail!.Id, pack.CountLimit, pack.BoughtValid));
        Assert.Equal([(1, 250), (5, 2000)], pack.GetReward().Select(r => (r.Id, r.Count)));
        pack.IAPPurchase(default);
        Wait.UntilEnd(f.modal[^1], what: "the popup pack's purchase sent to the store");
        Assert.Equal([("com.solvane.popup.pack", kId, 1UL)], bought);
    }

    [Fact]
    public void A_delivery_grants_the_row_its_order_names_and_counts_up_to_the_stock()
    {
        var pack = Pack();
        int told = 0;
        // The message is reached through a static centre, so the subscription is disposed with the
        // test to stop it counting messages raised elsewhere.
        using var sub = MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Subscribe(() => told++);
        Assert.True(f.man.ProcessIAP(kId, Order(1)));
        Assert.Equal([(1, 250), (5, 2000)], flown);
        Assert.Contains((1, 250, RewardFlags.IsUseIAP), f.rewards.begun);
        Assert.Equal((1, 1), (pack.CountBought, told));
        // The order names the row bought, even another tag's.
        Assert.True(pack.ProcessIAP(Order(2)));
        Assert.Equal((1, 999), flown[^1]);
        // The third grant reaches the stock of 3. The delivery of row 2 counted as well, so the
        // count belongs to the event and not to a single row.
        Assert.True(pack.ProcessIAP(Order(1)));
        Assert.False(pack.BoughtValid);
        // Sold out, a purchase asked for still goes to the store with the row's id (the window closes itself on sold-out).
        pack.IAPPurchase(default);
        Wait.UntilEnd(f.modal[^1], what: "the sold-out popup pack's purchase sent to the store");
        Assert.Equal([("com.solvane.popup.pack", kId, 1UL)], bought);
        Assert.Empty(errors);
        // An order naming no row is declined, so the pipeline grants the product's cargo instead.
        Assert.False(pack.ProcessIAP(Order(42)));
        Assert.Equal(3, pack.CountBought);
    }

    /// <summary>
    /// The start time is worked out from 1,000,000: shifted by 28,800 it lies 78,400 seconds into
    /// its day, so midnight is 8,000 seconds off and the clock is set to 1,007,999. The limit is
    /// that midnight and not a fixed wait.
    /// </summary>
    [Fact]
    public void Entering_the_map_pops_the_pack_once_before_the_next_utc_plus_8_midnight()
    {
        // 23:59:59 at UTC+8.
        f.now = 1_000_000 + (86_400 - (1_000_000 + 28_800) % 86_400) - 1;
        Pack();
        f.man.OnEnterGameSchoolState();
        f.man.OnEnterGameSchoolState();
        Assert.Equal([("UIPopupEvent", kId)], f.windows.opened);
        // One minute later it is 1,008,059, already the next day at UTC+8, so the window opens
        // again after only 60 seconds.
        f.now += 60;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(2, f.windows.opened.Count);
    }

    [Fact]
    public void No_row_for_the_tag_leaves_nothing_to_buy_and_the_window_still_pops_once_a_day_to_close_itself()
    {
        tag = 3;
        var pack = Pack();
        Assert.Null(pack.Detail);
        Assert.False(pack.BoughtValid);
        // Without a row there is no id to send as order number, and the call ends without reaching
        // the store.
        pack.IAPPurchase(default);
        Assert.Empty(bought);
        f.man.OnEnterGameSchoolState();
        f.man.OnEnterGameSchoolState();
        Assert.Equal([("UIPopupEvent", kId)], f.windows.opened);
    }

    [Fact]
    public void The_count_row_tag_and_next_pop_up_survive_a_reload_and_the_end_forgets_them()
    {
        var pack = Pack();
        pack.ProcessIAP(Order(1));
        f.man.OnEnterGameSchoolState();
        // Tag 2 would pick row 2 if the reloaded event asked for it again. Row 1 coming back shows
        // that the saved tag decides.
        tag = 2;
        var again = Reloaded(f.Save());
        Assert.Equal((1, 1, 1), (again.CountBought, again.Detail!.Id, again.rTag));
        Assert.Equal(pack.lastPopupTs, again.lastPopupTs);

        // The end clears the stored pop-up time along with the count and the row, leaving nothing
        // for a later run to inherit.
        again.OnEnded();
        Assert.Equal((0, (PopupPackDetailConfig?)null, 0L), (again.CountBought, again.Detail, again.lastPopupTs));
    }
}
