/*
 * Shows the running bingo inside the task list and leads from there to the card and its rules.
 * Layout builds the node tree, Init finds the parts in it by name, and RefreshKind repaints them
 * from the event. The two buttons open their windows through the inherited OpenThrough.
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
/// The bingo's panel: the card's progress as a bar of whole percents with the full card's reward at its end (gone
/// once the card is complete), the card's rules behind the info button, and Go that closes the list for the card.
/// </summary>
public sealed class MBEventBingo : MBEventWithEntry
{
    UICommonProgressBar? mProgress;
    UIImageRes? mReward;
    Node? mFrame;

    public UICommonProgressBar? progress => mProgress;
    public Node? imgFrame => mFrame;
    public UIImageRes? imgReward => mReward;
    public Button? btnInfo { get; private set; }

    /// <summary>
    /// The paths repeat the names given in Layout, so a rename has to touch both. Progress must
    /// exist; the other nodes may be missing and are then skipped.
    /// </summary>
    public override void Init(UITaskList parent)
    {
        base.Init(parent);
        mProgress = AreaLook.BindProgressBar(Node.Find("Progress")!);
        mProgress.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        mFrame = Node.Find("Progress/Frame");
        mReward = Node.Find("Progress/Frame/Reward")?.GetComponent<UIImageRes>();
        btnInfo = Node.Find("BtnInfo")?.GetComponent<Button>();
        btnInfo?.AddClick(() => OpenThrough(UIBingoProgression.WindowName));
    }

    /// <summary>
    /// With any other activity the panel keeps what it last showed.
    /// </summary>
    protected override void RefreshKind()
    {
        if (activity is not BingoEvent b) return;
        bool open = !b.LevelComplete;
        mFrame?.SetActive(open);
        if (open) mReward?.SetImage(b.RewardFull.icon);
        // Rounding down keeps an unfinished card below 100: a Progress of 0.999 gives 99.
        mProgress?.ForceSetup(0, 100, (long)Math.Floor(b.Progress * 100));
    }

    protected override void ConfirmClick()
    {
        Parent?.Close();
        OpenThrough(nameof(UIBingoEvent));
    }

    /// <summary>
    /// The kind is stored as a number in Type on the panel that is built.
    /// </summary>
    public static new UILayout Layout(string name, ActivityType kind) =>
        Ui(name).Box(536, 170).Panel(UIPalette.Windows.EventEntryCard).With<MBEventBingo>(p => p.Type = (int)kind).Children(
            EntryPanelLook.TitleRow()[0], EntryPanelLook.TitleRow()[1],
            Ui("Desc").Box(500, 40, 0, 0, 268, 96).Label("", 20, TextAlignment.MiddleLeft),
            EntryPanelLook.Info("BtnInfo", 36, 40),
            AreaLook.ProgressBar("Progress", 250, 26, 0, 0, 195, 40).Children(
                Ui("Frame").Box(56, 56, 1, 0.5f, 34, 0).Piece(UIPieces.SelectFrame, UIPalette.Gold).Children(
                    Ui("Reward").Fill(6, 6, 6, 6).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)))),
            EntryPanelLook.Go("BtnGo", TaskWindows.kGoKey));
}
