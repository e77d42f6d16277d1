/*
 * Fills a star pass entry in the task list and routes its taps. Init looks up the child nodes
 * once, RefreshKind redraws them from the current BPEvent, and ConfirmClick acts on the tap. The
 * caption and the tap both ask AnyUnclaimed, each at its own moment, so the two tests must stay
 * alike. Layout builds the node tree that Init searches by name.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The star pass's panel: its track with the next reward (run up at once here), the ending badge, the progression and
/// (for the later passes) ranking windows, and Go: "Claim" opens the pass's rewards while some wait, else "Go" enters
/// the board.
/// </summary>
public sealed class MBEventBP : MBEventWithEntry
{
    /// <summary>Passes up to this one have no ranking.</summary>
    public const int kLastUnranked = 500006;
    public const string kGetKey = "#CommonButtonGet", kGoKey = "#CommonBtnGo", kEndingKey = "#BpEnding";

    MBRewardTrackNext? mTrack;
    Text? mConfirm;
    Node? mEnding, mRanking;

    public MBRewardTrackNext? track => mTrack;
    public string confirmText => mConfirm?.Value ?? "";
    public Node? objEnding => mEnding;
    public Node? btnRanking => mRanking;

    public override void Init(UITaskList parent)
    {
        base.Init(parent);
        mTrack = Node.Find("Track")?.GetComponent<MBRewardTrackNext>();
        mTrack?.Init(null);
        mConfirm = Node.Find("BtnGo/Text")?.GetComponent<Text>();
        mEnding = Node.Find("Ending");
        mRanking = Node.Find("BtnRanking");
        EntryPanelLook.Click(Node, "BtnInfo", () => OpenThrough(UIActivityProgression.BattlePassWindow));
        EntryPanelLook.Click(Node, "BtnRanking", () => OpenThrough(UIActivityRanking.BattlePassWindow));
    }

    protected override void RefreshKind()
    {
        if (activity is not BPEvent p) return;
        if (p.VisualTrack is { } shown && mTrack != null)
        {
            // The delay flag holds a run-up back, as UIInfoBP uses it while opening, so it is
            // cleared before the track is stepped.
            shown.delay = false;
            mTrack.Refresh(shown, p.PlusTrack);
            if (!shown.Stable) mTrack.TryUpdateTrackStep(100000);
            mTrack.Refresh();
        }
        mEnding?.SetActive(p.EndingSoon);
        // Pass 500006 hides the button; 500007 shows it unless RankingHide is set.
        mRanking?.SetActive(p.Id > kLastUnranked && !p.RankingHide);
        if (mConfirm != null) mConfirm.Value = I18N.Text(p.AnyUnclaimed() ? kGetKey : kGoKey);
    }

    protected override void ConfirmClick()
    {
        if (activity is not BPEvent p) return;
        // The cast to int matters: UIInfoBP reads its first argument with "is int", which a boxed
        // enum fails, leaving the purchase source at 0.
        if (p.AnyUnclaimed()) OpenThrough(BPEvent.InfoWindow, (int)DataTracker.BPBuyFrom.TaskList);
        else EnterBoard();
    }

    /// <summary>
    /// "Track", "BtnInfo" and "BtnRanking" must match the names Init uses; a renamed "Track" is
    /// found as null and its refresh is skipped silently.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(536, 210).Panel(UIPalette.Windows.EventEntryCard).With<MBEventBP>(p => p.Type = (int)ActivityType.BpEvent).Children(
            EntryPanelLook.TitleRow()[0], EntryPanelLook.TitleRow()[1],
            EntryPanelLook.Ending(kEndingKey),
            Ui("Desc").Box(340, 36, 0, 0, 185, 150).Label("", 20, TextAlignment.MiddleLeft),
            RewardTrackLayouts.Segment<MBRewardTrackNext>("Track", 280, 22, 0, 0, 220, 95),
            EntryPanelLook.Info("BtnInfo", 36, 36),
            EntryPanelLook.Ranking("BtnRanking", 90, 36),
            EntryPanelLook.Go("BtnGo", kGoKey, 36));
}
