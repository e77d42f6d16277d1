using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// A pack offer sold to the payer group that chose its row (the one-plus-one, the surprise packs): the payer tag is
/// taken once, at the first set-up, and kept with the saved record; purchases are counted; the window opens by itself
/// at most once a UTC+8 day.
/// </summary>
public abstract class PackOfferEvent : ActivityEvent, IEntrySoldOutPack
{
    public const int ParamKey_RTag = 1, ParamKey_BoughtCount = 2, ParamKey_LastPopDay = 3;

    protected readonly OfferEventServices mOffers;
    int mRTag = -1, mLastPopDay;

    protected PackOfferEvent(OfferEventServices offers) => mOffers = offers;

    /// <summary>The payer tag the row was chosen for; −1 until chosen.</summary>
    public int rTag => mRTag;
    public int lastPopDay => mLastPopDay;
    public int boughtCount { get; protected set; }
    public abstract bool hasSoldOut { get; }
    /// <summary>The offer's window, opened with the event as its argument.</summary>
    protected abstract string packWindow { get; }
    protected abstract bool rowBound { get; }
    /// <summary>Binds the offer's row of an activity id and payer tag; false when the tables have none.</summary>
    protected abstract bool BindRow(int actId, int tag);
    /// <summary>The player's payer tag was drawn for the offer (its first set-up).</summary>
    protected virtual void OnTagDrawn(int tag) { }

    public override bool SetupConfig(int id)
    {
        bool ok = base.SetupConfig(id);
        if (ActiveConfig == null) return false;
        if (rowBound) return ok;
        if (mRTag < 0)
        {
            mRTag = mOffers.payerTag();
            OnTagDrawn(mRTag);
        }
        return BindRow(ActId, mRTag) && ok;
    }

    /// <summary>The saved tag, count and pop-up day come first: the base's set-up then binds the row of that tag (0 when none was saved).</summary>
    public override bool SetData(EventRecord? record)
    {
        if (record != null)
        {
            mRTag = RecordStateHelper.ReadInt(ParamKey_RTag, record.AnyState);
            boughtCount = RecordStateHelper.ReadInt(ParamKey_BoughtCount, record.AnyState);
            mLastPopDay = RecordStateHelper.ReadInt(ParamKey_LastPopDay, record.AnyState);
        }
        return base.SetData(record);
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_RTag, mRTag));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_BoughtCount, boughtCount));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_LastPopDay, mLastPopDay));
    }

    /// <summary>At most once a day (days at UTC+8) the offer's window opens by itself.</summary>
    public void TryAutoPop()
    {
        int day = (int)((Now + 28_800) / 86_400);
        if (day == mLastPopDay) return;
        LogPop(mLastPopDay, day);
        mLastPopDay = day;
        ShowPack();
    }

    /// <summary>The info line of a daily opening, with the day before and the new day.</summary>
    protected virtual void LogPop(int before, int day) => GameLog.Events.Here().FormatInfo("{0}: pop {1} {2}", GetType().Name, before, day);

    /// <summary>Opens the offer's window unless it is sold out.</summary>
    public void ShowPack()
    {
        if (!hasSoldOut) OpenWindow(packWindow, this);
    }

    /// <summary>Begins one reward per readable text into <paramref name="into"/>.</summary>
    protected void BeginGoods(IEnumerable<string> goods, GameAction reason, RewardFlags flags, List<RewardCommitData> into)
    {
        foreach (var text in goods)
            if (OfferRewards.Parse(text) is { } r) into.Add(Man.services.rewards.Begin(r.id, r.count, reason, flags));
            else GameLog.Events.Here().FormatWarning("{0}: not a reward '{1}'", GetType().Name, text);
    }

    public void DebugClearRecord()
    {
        mLastPopDay = 0;
        mRTag = -1;
        boughtCount = 0;
    }
}
