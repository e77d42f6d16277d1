/*
 * Separates the offer events from the static recorder: they report through an interface held by
 * their services, and the game's implementation forwards each call to DataTracker with its
 * arguments unchanged and in the same order. It keeps no state, so one instance can serve several
 * events, and another implementation can take its place without touching an event.
 */
namespace SolvaneMerge;

/// <summary>What the offer events report to analytics; the game's recorder by default (<see cref="GameOfferAnalytics"/>).</summary>
public interface IOfferAnalytics
{
    void PiggyBankActive(int rTag, int eventId);
    void PiggyBankPop(int rTag, int eventId);
    void PiggyBankLeave(int rTag, int eventId);
    /// <summary>
    /// The first four arguments are all ints, so a swapped pair still compiles and ends up under
    /// the wrong heading; keep the order tag, event, turn, gems.
    /// </summary>
    void PiggyBankPaySuccess(int rTag, int eventId, int turn, int gems, bool duringStay);
    void MultiLevelPackActive(int rTag, int eventId);
    void MultiLevelPackShow(int rTag, int eventId);
    void MultiLevelPackPurchase(int rTag, int eventId, int rowId, int packIdx);
    void GemSpecialPopup(int eventId);
}

/// <summary>The game's analytics recorder.</summary>
public sealed class GameOfferAnalytics : IOfferAnalytics
{
    public void PiggyBankActive(int rTag, int eventId) => DataTracker.TrackPiggyBankActive(rTag, eventId);
    public void PiggyBankPop(int rTag, int eventId) => DataTracker.TrackPiggyBankPop(rTag, eventId);
    public void PiggyBankLeave(int rTag, int eventId) => DataTracker.TrackPiggyBankLeave(rTag, eventId);
    public void PiggyBankPaySuccess(int rTag, int eventId, int turn, int gems, bool duringStay) =>
        DataTracker.TrackPiggyBankPaySuccess(rTag, eventId, turn, gems, duringStay);
    public void MultiLevelPackActive(int rTag, int eventId) => DataTracker.TrackMultiLevelPackActive(rTag, eventId);
    public void MultiLevelPackShow(int rTag, int eventId) => DataTracker.TrackMultiLevelPackShow(rTag, eventId);
    public void MultiLevelPackPurchase(int rTag, int eventId, int rowId, int packIdx) => DataTracker.TrackMultiLevelPackPurchase(rTag, eventId, rowId, packIdx);
    public void GemSpecialPopup(int eventId) => DataTracker.TrackGemSpecialPopup(eventId);
}
