/*
 * Checks which analytics reports the piggy bank and the surprise pack send, and in what order.
 * Recorder turns each call into one line of text, and both events share a single recorder through
 * the services that Install hands them. A test sets the recorder's prefix to its own offer,
 * dispatches the event, drives it and compares the lines in sent.
 */
using Config;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>What the piggy bank and the surprise pack report to analytics, each at the moment it happens and once.</summary>
public sealed class OfferAnalyticsTests : IDisposable
{
    sealed class Recorder : IOfferAnalytics
    {
        readonly List<string> mSent = [];
        /// <summary>
        /// The prefix is applied when sent is read, not when a line is recorded, so setting it late
        /// loses nothing.
        /// </summary>
        public string only = "";
        /// <summary>What was sent by the offer under test (the fixture starts both).</summary>
        public List<string> sent => [.. mSent.Where(s => s.StartsWith(only, StringComparison.Ordinal))];
        public void PiggyBankActive(int rTag, int eventId) => mSent.Add($"piggy active {rTag} {eventId}");
        public void PiggyBankPop(int rTag, int eventId) => mSent.Add($"piggy pop {rTag} {eventId}");
        public void PiggyBankLeave(int rTag, int eventId) => mSent.Add($"piggy leave {rTag} {eventId}");
        public void PiggyBankPaySuccess(int rTag, int eventId, int turn, int gems, bool duringStay) => mSent.Add($"piggy paid {rTag} {eventId} {turn} {gems} {duringStay}");
        public void MultiLevelPackActive(int rTag, int eventId) => mSent.Add($"surprise active {rTag} {eventId}");
        public void MultiLevelPackShow(int rTag, int eventId) => mSent.Add($"surprise show {rTag} {eventId}");
        public void MultiLevelPackPurchase(int rTag, int eventId, int rowId, int packIdx) => mSent.Add($"surprise paid {rTag} {eventId} {rowId} {packIdx}");
        public void GemSpecialPopup(int eventId) => mSent.Add($"gemspecial pop {eventId}");
    }

    const int kBank = 2101, kSurprise = 29001, kProduct = 117;
    readonly ActivityFixture f = new();
    readonly Recorder rec = new();

    public OfferAnalyticsTests()
    {
        f.Row(kBank, ActivityType.PiggyBankEvent, actId: 21);
        f.Row(kSurprise, ActivityType.ActivityMultiLevelPack, actId: 29);
        f.store.products[kProduct] = "com.solvane.piggy.1";
        Install(f.man);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The payer tag 2 equals RTag in both rows and is the first number in their reports. The
    /// bank's row names the event id, 2101, as its ActId, while the surprise row names the actId,
    /// 29. Registration must precede the first dispatch.
    /// </summary>
    void Install(ActivityMan man)
    {
        var services = new OfferEventServices
        {
            piggyRows = () => [new PiggyBankConfig { Id = 1, ActId = kBank, RTag = 2, Priority = 1, IapId = kProduct, ItemId = 1, PerOrderNum = 60, StageOneNum = 100, StageTwoNum = 200 }],
            surpriseRow = filter => new[] { Surprise() }.FirstOrDefault(filter),
            payerTag = () => 2,
            fly = (_, _) => { },
            analytics = rec,
        };
        man.RegisterKind("PiggyBankEvent", () => new PiggyBankEvent(services));
        man.RegisterKind("SurprisePackEvent", () => new SurprisePackEvent(services));
    }

    /// <summary>
    /// Builds a new row on each call, so that a change to one cannot reach a later lookup.
    /// </summary>
    static MultiLevelPackConfig Surprise()
    {
        var row = new MultiLevelPackConfig { Id = 7, ActId = 29, RTag = 2, Stock = 3, Price1 = 161, Price2 = 162, Price3 = 163 };
        row.Goods1.Add("1:10");
        row.Goods2.Add("1:60");
        row.Goods3.Add("1:150");
        return row;
    }

    [Fact]
    public void The_bank_reports_its_start_its_window_its_payment_and_entering_its_stay_time_once()
    {
        rec.only = "piggy";
        var bank = f.Dispatched<PiggyBankEvent>(ActivityType.PiggyBankEvent)!;
        // Dispatching alone sends the active line; the pop line has to wait for
        // TrackPiggyBankUIShow.
        Assert.Equal([$"piggy active 2 {kBank}"], rec.sent);
        bank.TrackPiggyBankUIShow();
        // Each finished order adds PerOrderNum, so two orders give 2 × 60 = 120 gems, past the
        // first stage of 100 and short of the second of 200.
        bank.OnMergeOrderFinish();
        bank.OnMergeOrderFinish();
        Assert.True(bank.ProcessIAP(kProduct));
        Assert.Equal($"piggy pop 2 {kBank}", rec.sent[1]);
        // Paid in turn 1 with the 120 gems the bank held, before its stay time.
        Assert.Equal($"piggy paid 2 {kBank} 1 120 False", rec.sent[2]);

        // The bank is given 120 gems again before the clock jumps, which puts it above the first
        // stage when its time runs out.
        bank.DebugSetProgressValue(120);
        f.now = 2_000_000;
        f.man.CheckDuration();
        // The property is read twice on purpose: a second read must not send a second leave line.
        Assert.True(bank.IsInStayTime);
        Assert.True(bank.IsInStayTime);
        Assert.Single(rec.sent, s => s.StartsWith("piggy leave", StringComparison.Ordinal));
        Assert.Equal($"piggy leave 2 {kBank}", rec.sent[^1]);
    }

    [Fact]
    public void The_surprise_pack_reports_its_drawn_tag_its_window_and_each_delivered_pack()
    {
        rec.only = "surprise";
        var offer = f.Dispatched<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack)!;
        Assert.Equal([$"surprise active 2 {kSurprise}"], rec.sent);
        offer.TrackShow();
        // OrderId 2 comes back as the pack index at the end of the paid line; the 7 before it is
        // the row's Id.
        Assert.True(offer.ProcessIAP(new Delivery { PayContext = new PayContext { OrderId = 2 } }));
        Assert.Equal([$"surprise active 2 {kSurprise}", $"surprise show 2 {kSurprise}", $"surprise paid 2 {kSurprise} 7 2"], rec.sent);
    }
}
