using Gamekitdata;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The pass's notice reminding a player who bought plus-x that its paid order still needs an address.</summary>
public sealed class BattlePassPlusXAddressTests
{
    /// <summary>Plus-x bought (order 91, paid) and the stock and order fetched as after a start of the game.</summary>
    static BPEvent Bought(PlusXFixture x, bool addressMissing = true)
    {
        var e = x.Start();
        x.b.f.networkReady = true;
        x.prizes.orders.Add(new FakeOrder(91, e.Id, OrderStatus.OrderPaid));
        Assert.True(x.b.man.ProcessIAP(e.Id, PlusXFixture.PlusXDelivery(91)));
        x.prizes.addressMissing = addressMissing;
        Fetch(x);
        return e;
    }

    /// <summary>The refreshes of a start of the game answered.</summary>
    static void Fetch(PlusXFixture x)
    {
        x.prizes.Step();
        foreach (var t in x.prizes.pending.ToList())
            if (t.keepWaiting) t.ResolveTaskSuccess();
        x.prizes.Step();
    }

    static int Reminders(PlusXFixture x) => x.b.f.windows.opened.Count(o => o.window == BPEvent.PlusXWindow);

    [Fact]
    public void A_paid_order_without_an_address_reopens_the_plus_x_window_once_per_start_of_the_game()
    {
        using var x = new PlusXFixture();
        var e = Bought(x);
        Assert.True(e.PlusXInfoNeedFill);
        Assert.True(e.PlusXInfoFillCheck);
        x.b.man.CheckNotice(init: true);
        Assert.Equal(1, Reminders(x));
        Assert.False(e.PlusXInfoFillCheck);
        // Closed again, it waits for the next start of the game.
        for (int i = 0; i < 3; i++)
        {
            x.b.f.now++;
            x.b.man.CheckNotice(init: true);
        }
        Assert.Equal(1, Reminders(x));

        var again = x.Reload();
        Assert.False(again.PlusXInfoFillCheck);
        again.NoticeBP.Check(sync: true, init: false);
        Fetch(x);
        x.b.man.CheckNotice(init: true);
        Assert.Equal(2, Reminders(x));
    }

    public static TheoryData<string, bool, bool, long> NoReminder => new()
    {
        // case, address missing, UI idle on the main menu, seconds after the address may no longer be given
        { "address given", false, true, -60 },
        { "address time over", true, true, 0 },
        { "busy UI", true, false, -60 },
    };

    [Theory]
    [MemberData(nameof(NoReminder))]
    public void No_reminder_opens_without_a_missing_address_after_the_address_time_or_over_other_windows(string name, bool missing, bool idle, long afterFillEnd)
    {
        using var x = new PlusXFixture();
        x.row.Lastfilltime = 1;
        var e = Bought(x, missing);
        x.b.f.now = e.TimestampPlusXInfoFillEnd + afterFillEnd;
        x.b.f.windows.idle = idle;
        x.b.man.CheckNotice(init: true);
        Assert.True(Reminders(x) == 0, name);
        // A reminder held back by other windows comes once the player is back on the idle menu.
        x.b.f.windows.idle = true;
        x.b.man.CheckNotice(init: true);
        Assert.Equal(name == "busy UI" ? 1 : 0, Reminders(x));
    }
}
