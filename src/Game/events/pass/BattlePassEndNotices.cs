using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The pass's end notice: the player's final place in the group ("#BpEndRewardGroupDesc1") and the place's gift, or
/// that there is no group prize. It waits for the final standings (the close does nothing meanwhile); when they
/// cannot be fetched the player may still close and the gift is paid once they come. Closing pays the gift once
/// and moves the pass on to its claim.
/// </summary>
public sealed class UINoticeEndBP : ActivityUI<BPEvent>
{
    public const string kDesc = "Content/Panel/Desc", kNoReward = "Content/Panel/TextNoReward", kWait = "Content/Panel/Wait";
    public const string kFrame = "Content/Panel/Frame", kBtnConfirm = "Content/Panel/BtnConfirm";
    protected override ActivityType activityType => ActivityType.BpEvent;
    BPRewardItem? mFrame;
    bool mAsked;

    public string descText => Node.FindComponent<Text>(kDesc).Value;
    public bool descShown => Node.Find(kDesc)?.ActiveSelf ?? false;
    public bool noRewardShown => Node.Find(kNoReward)?.ActiveSelf ?? false;
    public bool frameShown => Node.Find(kFrame)?.ActiveSelf ?? false;
    public bool claimEnabled => Node.FindComponent<Button>(kBtnConfirm).Interactable;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind(kBtnConfirm, UserClose);
        if (Node.Find(kFrame) is { } f)
        {
            mFrame = BPRewardItem.ParseItem(f);
            BPRewardItem.InitCell(mFrame);
        }
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        mAsked = false;
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(Refresh, opening);
        Refresh();
    }

    void Refresh()
    {
        if (Activity is not { } e) return;
        // The first look asks for the final standings when the last fetch predates the end.
        if (!mAsked && e.RankScore > 0)
        {
            // Set first: a fetch that fails at once comes back here through its update message.
            mAsked = true;
            e.Man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        }
        var (final, failed, me, gift) = e.EndStanding();
        bool ready = final || failed;
        // While the standings are not in: "loading", or that they could not be fetched (the gift then waits for them).
        Node.Find(kWait)?.SetActive(!final);
        SetText(kWait, I18N.Text(failed ? SeasonWindows.kEndOffline : SeasonWindows.kLoading));
        bool hasFrame = final && gift is { };
        if (hasFrame) mFrame?.Fill(gift!.Value, 1, GameScope.Get<IRewardTexts>());
        else mFrame?.obj?.SetActive(false);
        if (final && me != null)
        {
            SetText(kDesc, SeasonWindows.Format(BattlePassEndNotices.kGroupDesc, me.RankingOrder.ToString(CultureInfo.InvariantCulture)));
            Node.Find(kDesc)?.SetActive(true);
            Node.Find(kNoReward)?.SetActive(!hasFrame);
        }
        else
        {
            Node.Find(kDesc)?.SetActive(false);
            Node.Find(kNoReward)?.SetActive(final);
        }
        if (Node.Find(kBtnConfirm)?.GetComponent<Button>() is { } b) b.Interactable = ready;
        // A gift to take is claimed; without one the button only confirms (the pass has no leftover tokens).
        SetText(kBtnConfirm + "/Text", I18N.Text(hasFrame ? SeasonWindows.kEndClaim : SeasonWindows.kEndConfirm));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>Mask, close, confirm and the back key alike: nothing while the standings are on their way.</summary>
    void UserClose()
    {
        if (!claimEnabled) return;
        var e = Activity;
        var from = mFrame?.obj?.Position ?? Node.Position;
        Close();
        if (e == null) return;
        var rewards = new List<RewardCommitData>();
        e.ClaimRankReward(rewards);
        foreach (var r in rewards) UIRewardUtility.FlyReward(r, from, 120);
        GroupRankingEndReport.Send(e);
        e.NoticeBP.ConfirmResultRanking();
    }
}

/// <summary>
/// The pass's end claim: everything reached and not claimed, merged by reward, paid at once. Without anything left
/// it only says so. Confirming takes the pass's bag away; when plus rewards were reached without plus, the plus
/// window follows as a last chance, otherwise the pass is over.
/// </summary>
public sealed class UINoticeEndBPClaim : ActivityUI<BPEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm", kList = "Content/Panel/Scroll", kDesc = "Content/Panel/Desc";
    public const string kItem = kList + "/Content/Item";
    protected override ActivityType activityType => ActivityType.BpEvent;
    readonly List<BPRewardItem> mCells = new();
    List<(int id, int count)>? mMerged;

    public IReadOnlyList<BPRewardItem> cells => mCells;
    public IReadOnlyList<(int id, int count)>? mergedList => mMerged;

    protected override void OnCreate()
    {
        Bind("Mask", ConfirmClick);
        Bind(kBtnConfirm, ConfirmClick);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items) => Refresh(e);

    void Refresh(BPEvent e)
    {
        e.FixHistory();
        e.OnEnded();
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        mMerged = null;
        bool any = e.AnyUnclaimed();
        Node.Find(kList)?.SetActive(any);
        SetText(kDesc, I18N.Text(any ? BattlePassEndNotices.kClaimDesc : BattlePassEndNotices.kClaimDescNone));
        SetText(kBtnConfirm + "/Text", I18N.Text(any ? BattlePassEndNotices.kClaimConfirm : BattlePassEndNotices.kClaimConfirmNone));
        if (any) RefreshReward(e);
    }

    void RefreshReward(BPEvent e)
    {
        mMerged = e.UnclaimedRewardMerged(e.UnclaimedReward());
        if (Node.Find(kItem) is { } template)
            BPRewardItem.FillList(mCells, template, mMerged, GameScope.Get<IRewardTexts>());
        BattlePassEndNotices.FitGrid(Node.Find(kList + "/Content"), mMerged.Count);
    }

    public override void OnNavBack() => ConfirmClick();

    void ConfirmClick()
    {
        if (Activity is not { } e)
        {
            Close();
            return;
        }
        Claim(e);
        e.NoticeBP.ConfirmClaim();
        Close();
        if (e.PlusChance()) e.OpenWindow(BattlePassWindows.PlusWindow, UIBPPlus.kFromEnd);
        else e.NoticeBP.ConfirmEnd();
    }

    /// <summary>Marks the tracks claimed (the plus track only with plus) and pays the listed rewards, each flying from its cell.</summary>
    void Claim(BPEvent e)
    {
        if (mMerged is not { } merged) return;
        mMerged = null;
        if (e.PlusActive) e.PlusTrack?.SetAllClaimed();
        e.FreeTrack?.SetAllClaimed();
        var commits = new List<RewardCommitData>();
        e.Claim(merged, commits, lastPlusChance: false);
        BattlePassEndNotices.FlyFromCells(commits, mCells, Node);
    }

    protected override void OnPostClose() => mMerged = null;
}

/// <summary>
/// The last-chance warning: the plus window was closed after the pass without plus. Back keeps the plus window;
/// confirm gives the plus rewards up, closes both and ends the pass.
/// </summary>
public sealed class UINoticeEndBPWarn : ActivityUI<BPEvent>
{
    public const string kBtnBack = "Content/Panel/BtnBack", kBtnConfirm = "Content/Panel/BtnConfirm";
    protected override ActivityType activityType => ActivityType.BpEvent;

    protected override void OnCreate()
    {
        Bind("Content/Panel/BtnClose", UserBack);
        Bind(kBtnBack, UserBack);
        Bind(kBtnConfirm, UserClose);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items) => SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));

    public override void OnNavBack() => UserBack();

    void UserBack() => Close();

    void UserClose()
    {
        var e = Activity;
        UIConfig.UIBPPlus.Close();
        Close();
        // The plus rewards are given up; before the claim notice the pass is not ended here (its claim still pays the free track).
        if (e is { Phase: >= ActivityNotice.PhaseResult }) e.NoticeBP.ConfirmEnd();
    }
}

/// <summary>The collaboration reward was claimed: the partner's page (the pass row's link) opens from here, in the browser.</summary>
public sealed class UINoticeCollabClaim : ActivityUI<BPEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm";
    protected override ActivityType activityType => ActivityType.BpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnConfirm, UserConfirm);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items) { }

    /// <summary>Opens the current pass's link; the notice stays open. Only web addresses are opened.</summary>
    void UserConfirm()
    {
        var pass = this.GameManager<ActivityMan>().Lookup(ActivityType.BpEvent) as BPEvent;
        if (pass?.BPConfig is not { } row)
        {
            GameLog.UI.Error("invalid activity");
            return;
        }
        WebLinks.Open(row.Link);
    }
}

/// <summary>What the collaboration reward is; it only closes.</summary>
public sealed class UINoticeCollabInfo : ActivityUI<BPEvent>
{
    protected override ActivityType activityType => ActivityType.BpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items) { }
}

/// <summary>The pass's end notices drawn in code, their texts, and their registration.</summary>
public static class BattlePassEndNotices
{
    public const string EndWindow = ActivityNoticeBP.EndWindow;
    public const string ClaimWindow = ActivityNoticeBP.ClaimWindow;
    public const string WarnWindow = "UINoticeEndBPWarn";
    public const string CollabClaimWindow = "UINoticeCollabClaim";
    public const string CollabInfoWindow = "UINoticeCollabInfo";

    public const string kGroupDesc = "#BpEndRewardGroupDesc1";
    public const string kNoGroupReward = "#BpEndRewardNone";
    public const string kClaimDesc = "#BpEndRewardDesc", kClaimConfirm = "#UserBackButton";
    public const string kClaimDescNone = "#BpEndRewardDesc2", kClaimConfirmNone = "#CommonBtnOk";
    public const string kWarnDesc = "#BpEndWarnDesc", kWarnBack = "#BpEndWarnBack", kWarnConfirm = "#BpEndWarnGiveUp";
    public const string kCollabTitle = "#BpCollabTitle", kCollabClaimDesc = "#BpCollabClaimDesc", kCollabGo = "#BpCollabGo", kCollabInfoDesc = "#BpCollabInfoDesc";

    const float kCell = 84, kGap = 12;
    const int kColumns = 4;

    public static void Register()
    {
        RegisterIfFree(EndWindow, EndTemplate);
        RegisterIfFree(ClaimWindow, ClaimTemplate);
        RegisterIfFree(WarnWindow, WarnTemplate);
        RegisterIfFree(CollabClaimWindow, () => Collab<UINoticeCollabClaim>(CollabClaimWindow, kCollabClaimDesc, true));
        RegisterIfFree(CollabInfoWindow, () => Collab<UINoticeCollabInfo>(CollabInfoWindow, kCollabInfoDesc, false));
    }

    static void RegisterIfFree(string name, Func<Node> factory)
    {
        var res = UIConfig.Get(name);
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    /// <summary>Commit i flies from cell i (from the window without such a cell); roles and decorations are shown instead.</summary>
    public static void FlyFromCells(List<RewardCommitData> commits, IReadOnlyList<BPRewardItem> cells, Node window)
    {
        for (int i = 0; i < commits.Count; i++)
        {
            var c = commits[i];
            if (c.rewardType is ObjConfigType.Role or ObjConfigType.DecoReward) continue;
            var from = i < cells.Count && cells[i].obj is { } o ? o.Position : window.Position;
            UIRewardUtility.FlyReward(c, from, 150);
        }
        UIUtility.TryShowReward(commits);
    }

    /// <summary>The reward grid is as wide as its first row (so a short list stands in the middle) and as tall as its rows (so the scroll reaches the last one).</summary>
    public static void FitGrid(Node? content, int count)
    {
        if (content?.RectTransform is not { } rt) return;
        int rows = Math.Max(1, (count + kColumns - 1) / kColumns), cols = Math.Clamp(count, 1, kColumns);
        rt.SizeDelta = new Vector2(cols * kCell + (cols - 1) * kGap, rows * kCell + (rows - 1) * kGap) * kUnit;
    }

    static UILayout Header() =>
        Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.PassBand, catchInput: false).Label("", 28, color: UIPalette.OnButton);

    static UILayout Close() => Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>();

    /// <summary>A reward cell as <see cref="BPRewardItem"/> reads it.</summary>
    public static UILayout RewardCell(string name) =>
        Ui(name).Box(kCell, kCell).Children(
            Ui("_Item").Fill().Panel(UIPalette.RewardBack, catchInput: false).Children(
                Ui("ImageItem").Fill(6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                Ui("TextCount").Box(76, 22, 0.5f, 0, 0, 10).Panel(UIPalette.CounterBack, catchInput: false).Label("", 15, color: UIPalette.OnButton)));

    static Node EndTemplate() =>
        Ui(EndWindow).Fill().With<UINoticeEndBP>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, 440, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Header(),
                    SeasonWindows.TokenIcon("Badge", 100, "icon_pass_token.png").Box(100, 100, 0.5f, 1, 0, -124),
                    Ui("Desc").Box(400, 60, 0.5f, 1, 0, -212).Label("", 20),
                    RewardCell("Frame").Box(kCell, kCell, 0.5f, 1, 0, -290).Hidden(),
                    Ui("TextNoReward").Box(400, 50, 0.5f, 1, 0, -290).Label(kNoGroupReward, 19, color: UIPalette.Ink).Hidden(),
                    Ui("Wait").Box(400, 40, 0.5f, 1, 0, -290).Label(SeasonWindows.kLoading, 19).Hidden(),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm", 26),
                    Close()))).Build();

    static Node ClaimTemplate()
    {
        var node = Ui(ClaimWindow).Fill().With<UINoticeEndBPClaim>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 520, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Header(),
                    Ui("Desc").Box(420, 70, 0.5f, 1, 0, -112).Label("", 20),
                    Ui("Scroll").Fill(30, 130, 30, 160).ScrollList().Children(
                        Ui("Content").Box(kColumns * kCell + (kColumns - 1) * kGap, kCell, 0.5f, 1).With<GridLayoutGroup>(g =>
                        {
                            g.CellSize = new Vector2(kCell, kCell) * kUnit;
                            g.Spacing = new Vector2(kGap, kGap) * kUnit;
                            g.Constraint = GridConstraint.FixedColumnCount;
                            g.ConstraintCount = kColumns;
                        }).Children(RewardCell("Item"))),
                    Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "", 26)))).Build();
        // The grid hangs from the list's top.
        if (node.Find(UINoticeEndBPClaim.kList + "/Content")?.RectTransform is { } rt) rt.Pivot = new Vector2(0.5f, 1);
        return node;
    }

    static Node WarnTemplate() =>
        Ui(WarnWindow).Fill().With<UINoticeEndBPWarn>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, 380, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Header(),
                    SeasonWindows.TokenIcon("Badge", 96, BattlePassWindows.kPlusIcon).Box(96, 96, 0.5f, 1, 0, -120),
                    Ui("Desc").Box(400, 90, 0.5f, 1, 0, -228).Label(kWarnDesc, 20),
                    Ui("BtnBack").Box(180, 64, 0.5f, 0, -100, 56).Button(UIPalette.Confirm, kWarnBack, 24),
                    Ui("BtnConfirm").Box(180, 64, 0.5f, 0, 100, 56).Button(UIPalette.Neutral, kWarnConfirm, 24),
                    Close()))).Build();

    static Node Collab<T>(string name, string desc, bool go) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, go ? 380 : 320, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.PassBand, catchInput: false).Label(kCollabTitle, 28, color: UIPalette.OnButton),
                    Ui("Desc").Fill(30, go ? 130 : 40, 30, 90).Label(desc, 20),
                    go ? Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Accent, kCollabGo, 24) : Ui("NoConfirm").Hidden(),
                    Close()))).Build();
}
