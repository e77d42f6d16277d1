using System.Numerics;
using Config;
using EL;
using GameNet;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season-progress event's end notice (the season end entry's template for this kind): the rewards still
/// unclaimed, one cell per item with the counts summed (the held tokens as merge coins first), paid out on
/// confirmation; then the group rank is reported and the ranking window follows unless rankings are hidden.
/// With nothing left it shows the plain end text and an OK button, and confirming still ends the event's notice.
/// </summary>
public sealed class UINoticeEndSPE : ActivityUI<SEProgressEvent>
{
    public const string kScroll = "Content/Panel/Scroll", kRewardTemplate = kScroll + "/Content/Reward";
    public const string kBtnConfirm = "Content/Panel/BtnConfirm", kDesc = "Content/Panel/Desc";
    public const string kDescRewards = "#BpEndRewardDesc", kDescNone = "#BpEndRewardDesc2", kCollect = "#UserBackButton", kOk = "#CommonBtnOk";
    /// <summary>Cells per line of the reward list, and a cell's step each way (layout units).</summary>
    public const int kColumns = 4;
    public const float kStepX = 104, kStepY = 112;

    protected override ActivityType activityType => ActivityType.SeprogressEvent;

    readonly List<BPRewardItem> mCells = new();
    List<(int id, int count)>? mMerged;

    /// <summary>The reward cells by position, the template first (cells past the list's count are hidden).</summary>
    public IReadOnlyList<BPRewardItem> rewardCell => mCells;

    /// <summary>The unclaimed rewards merged by item, held from the list's refresh until the window has closed.</summary>
    public IReadOnlyList<(int id, int count)>? mergedList => mMerged;

    IRewardTexts texts = null!;

    protected override void OnCreate()
    {
        texts = GameScope.Get<IRewardTexts>();
        Bind("Mask", ConfirmClick);
        Bind(kBtnConfirm, ConfirmClick);
        if (Node.Find(kScroll)?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Horizontal = false;
            scroll.Content = Node.Find(kScroll + "/Content")?.RectTransform;
        }
        if (Node.Find(kRewardTemplate) is { } template)
        {
            var cell = BPRewardItem.ParseItem(template);
            BPRewardItem.InitCell(cell);
            mCells.Add(cell);
        }
    }

    protected override void OnOpenWith(SEProgressEvent e, object?[] items) => Refresh(e);

    void Refresh(SEProgressEvent e)
    {
        e.OnEnded();
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        // The final standings are asked for now, so the rank's gift is ready by the confirmation when it can be.
        if (e.RankGroupValid) e.Man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        bool any = e.AnyUnclaimed;
        Node.Find(kScroll)?.SetActive(any);
        SetText(kDesc, I18N.Text(any ? kDescRewards : kDescNone));
        SetText(kBtnConfirm + "/Text", I18N.Text(any ? kCollect : kOk));
        if (any) RefreshReward(e);
    }

    void RefreshReward(SEProgressEvent e)
    {
        if (mCells.Count == 0 || mCells[0].obj is not { } template) return;
        mMerged = e.UnclaimedRewardMerged();
        var t = texts;
        var origin = template.RectTransform!.AnchoredPosition;
        for (int i = 0; i < mMerged.Count; i++)
        {
            if (i == mCells.Count)
            {
                var copy = BPRewardItem.ParseItem(Node.Instantiate(template, template.Parent, worldPositionStays: false));
                BPRewardItem.InitCell(copy);
                mCells.Add(copy);
            }
            var cell = mCells[i];
            cell.Fill(mMerged[i].id, mMerged[i].count, t);
            if (cell.obj?.RectTransform is { } rt)
                rt.AnchoredPosition = origin + new Vector2(i % kColumns * kStepX, -(i / kColumns) * kStepY) * kUnit;
        }
        for (int i = mMerged.Count; i < mCells.Count; i++) mCells[i].obj?.SetActive(false);
        if (template.Parent?.RectTransform is { } content)
        {
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = content.SizeDelta with { Y = Math.Max(1, (mMerged.Count + kColumns - 1) / kColumns) * kStepY * kUnit };
        }
    }

    public override void OnNavBack() => ConfirmClick();

    /// <summary>Closes, drops the tokens (they are paid as coins in the list), pays the list, reports the rank, and goes on.</summary>
    void ConfirmClick()
    {
        if (Activity is not { } e)
        {
            Close();
            return;
        }
        // The close hook drops the list: it is held here until the claim has used it.
        var merged = mMerged;
        var from = mCells.Select(c => c.obj?.Position ?? Node.Position).ToList();
        var giftFrom = Node.Find(kBtnConfirm)?.Position ?? Node.Position;
        Close();
        e.ConvertTokenToReward(null);
        if (merged != null) Claim(e, merged, from);
        var gifts = new List<RewardCommitData>();
        e.ClaimRankGift(gifts);
        foreach (var g in gifts) UIRewardUtility.FlyReward(g, giftFrom, 150);
        GroupRankingEndReport.Send(e);
        CloseRedirect(e);
    }

    /// <summary>Every row of the track marked claimed, one reward per merged entry: flown from its cell, or presented when it is a role or a decoration.</summary>
    static void Claim(SEProgressEvent e, IReadOnlyList<(int id, int count)> merged, IReadOnlyList<System.Numerics.Vector3> from)
    {
        var commits = new List<RewardCommitData>();
        e.MainTrack?.SetAllClaimed();
        e.Claim(merged, commits);
        var economy = UIRewardUtility.economy;
        for (int i = 0; i < commits.Count; i++)
        {
            int id = commits[i].rewardId;
            if (economy.IsType(id, ObjConfigType.Role) || economy.IsType(id, ObjConfigType.DecoReward)) continue;
            UIRewardUtility.FlyReward(commits[i], i < from.Count ? from[i] : from[0], 150);
        }
        UIUtility.TryShowReward(commits);
    }

    /// <summary>The event's notice ends; the ranking window follows unless rankings are hidden.</summary>
    static void CloseRedirect(SEProgressEvent e)
    {
        e.NoticeSE.ConfirmEnd();
        if (!e.RankingHide) e.OpenWindow(SeasonWindows.RankingWindow);
    }

    protected override void OnPostClose() => mMerged = null;

    /// <summary>The notice drawn in code: title, text, the reward list (its first cell the template) and the confirm button.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UINoticeEndSPE)).Fill().With<UINoticeEndSPE>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(500, 480, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("Desc").Box(440, 70, 0.5f, 1, 0, -110).Label("", 19),
                    Ui("Scroll").Box(440, 230, 0.5f, 1, 0, -156 - 115).ScrollList().Children(
                        Ui("Content").Box(440, kStepY, 0.5f, 1, 0, 0).Children(
                            Ui("Reward").Box(96, 104, 0, 1, 8 + 48, -56).Children(
                                Ui("_Item").Fill().Panel(UIPalette.RewardBack, catchInput: false).Children(
                                    Ui("ImageItem").Fill(8, 24, 8, 4).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                                    Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                                    Ui("TextCount").Box(84, 24, 0.5f, 0, 0, 12).Panel(UIPalette.CounterBack, catchInput: false).Label("", 16, color: UIPalette.OnButton))))),
                    Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kCollect, 26)))).Build();
}
