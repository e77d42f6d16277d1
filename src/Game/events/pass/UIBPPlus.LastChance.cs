using EL;

namespace SolvaneMerge;

/// <summary>
/// The plus window after the pass: the last chance. It lists what the plus track reached and nobody claimed; buying
/// plus now pays that list at once and ends the pass's notices. Closing without plus asks first (the end warning);
/// with plus bought, closing pays as confirming does.
/// </summary>
public sealed partial class UIBPPlus
{
    /// <summary>The purchase source of the end claim notice.</summary>
    public const int kFromEnd = 6;
    public const string kLastChanceDesc = "#BpbuyDesc2", kLastChanceClaimedDesc = "#BpEndRewardDesc", kLastChanceClaim = "#CommonBtnClaim";

    List<(int id, int count)>? mMerged;

    /// <summary>The window opened after the pass's claim: it pays the plus track's reached rewards.</summary>
    public bool lastChance { get; private set; }
    /// <summary>What the last chance pays, merged by reward; none in the purchase mode.</summary>
    public IReadOnlyList<(int id, int count)>? mergedList => mMerged;
    public int buyFrom => mFrom;

    void PrepareLastChance(BPEvent e)
    {
        lastChance = !e.EventActive && e.Phase >= ActivityNotice.PhaseResult;
        mMerged = lastChance && e.PlusTrack is { } plus ? e.UnclaimedRewardMerged(RewardSettlement.UnclaimedReward(plus)) : null;
    }

    void RefreshLastChance(BPEvent e)
    {
        SetText(kDesc, I18N.Text(e.PlusActive ? kLastChanceClaimedDesc : kLastChanceDesc));
        // Plus is bought already: the button claims.
        if (e.PlusActive) SetText(kBtnBuy + "/Text", I18N.Text(kLastChanceClaim));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>During the pass it closes; after it, without plus, the end warning asks first; with plus it pays.</summary>
    void UserClose()
    {
        if (Activity is not { } e || e.EventActive)
        {
            Close();
            return;
        }
        if (!e.PlusActive) e.OpenWindow(BattlePassEndNotices.WarnWindow);
        else RewardResult(true);
    }

    /// <summary>Confirm after the pass: with plus the list is paid now; without, plus is bought first.</summary>
    void ConfirmAfterEnd(BPEvent e)
    {
        if (e.PlusActive)
        {
            RewardResult(true);
            return;
        }
        mBuying = true;
        DataTracker.TrackBPStartBuyDuring((DataTracker.BPBuyFrom)mFrom, e.BPConfig?.PriceType);
        e.TryPurchasePlus(ok =>
        {
            mBuying = false;
            RewardResult(ok);
        });
    }

    void RewardResult(bool ok)
    {
        if (!ok || Activity is not { } e) return;
        Claim(e);
        // Before the claim notice (the window stayed open across the end) the pass is not ended here: its claim
        // still has the free rewards to pay, and with plus now bought pays the plus track's too.
        if (e.Phase >= ActivityNotice.PhaseResult) e.NoticeBP.ConfirmEnd();
        Close();
    }

    /// <summary>Marks the plus track claimed and pays the listed rewards, reward i flying from cell i.</summary>
    void Claim(BPEvent e)
    {
        if (mMerged is not { } merged) return;
        mMerged = null;
        e.PlusTrack?.SetAllClaimed();
        var commits = new List<RewardCommitData>();
        e.Claim(merged, commits, lastPlusChance: true);
        BattlePassEndNotices.FlyFromCells(commits, mCells, Node);
    }

    protected override void OnPostClose() => mMerged = null;
}
