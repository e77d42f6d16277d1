using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The token event's info window: its name, subtitle and description, the time left, one row cell per row of its
/// track in a scroll list (claimed by hand row by row with the claim index (bar, row)), a bar beside the row nodes
/// filling to the value with a marker that rides its tip inside the list, the board button and the final reward's
/// info button.
/// </summary>
public sealed class UIInfoGE : ActivityUI<GenericEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm", kBtnRoleInfo = "Content/Panel/BtnRoleInfo";
    public const string kList = "Content/Panel/List", kContent = kList + "/Content", kMarker = kList + "/Marker";
    public const string kBack = kContent + "/Back", kFill = kBack + "/Fill";
    /// <summary>The row height, the list's visible height and the row node's height, in layout units.</summary>
    public const float kCell = 96, kViewport = 580, kNode = 56;
    public const float kClaimIconSize = 150;
    protected override ActivityType activityType => ActivityType.GenericEvent;

    RewardLadderList mLadder = null!;
    MBGERewardCell? mTemplate;

    /// <summary>Cells show their place in the list (1 to the row count) instead of the row's threshold.</summary>
    public bool indexNode;

    /// <summary>The row the marker stands at, and the row whose threshold equals the value exactly (or -1).</summary>
    public int MarkerRow => mLadder.MarkerRow;
    public int ExactMarker => mLadder.ExactMarker;
    /// <summary>The fill's length and the marker's distance below the list's top edge (layout units), at the last refresh.</summary>
    public float FillLength => mLadder.FillLength;
    public float MarkerOffset => mLadder.MarkerOffset;

    /// <summary>The cells by row (the hidden ones past the row count included).</summary>
    public IReadOnlyList<MBGERewardCell> Cells => mLadder.Cells;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnConfirm, ConfirmClick);
        Bind(kBtnRoleInfo, RoleInfoClick);
        mTemplate = Node.Find(kContent + "/Cell")?.GetComponent<MBGERewardCell>();
        mLadder = new RewardLadderList(Node.Find(kList)!, kCell, kViewport, kNode, InfoClick, ClaimClick);
    }

    /// <summary>
    /// Takes the player to the board and closes the window: this game's scene changes take no curtain, so no
    /// change of board closes it for the window, and none at all happens when the board is on screen already.
    /// </summary>
    void ConfirmClick()
    {
        var e = Activity;
        e?.OpenBoard();
        Close();
    }

    protected override void ApplyStyle(ActivityStyle style)
    {
        base.ApplyStyle(style);
        StyleText(style, "Content/Panel/TextDesc", "notice_desc");
        // Each row's unreached counts are shadowed, and its claim button's unreached caption outlined, in the style's colours.
        MBGERewardCell.ApplyStyle(style, mLadder.Cells.Prepend(mTemplate));
        // The rows were drawn before the colours were taken: they are drawn again in them.
        Refresh();
    }

    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        RefreshCD();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetKeyMapText("Content/Panel/TextName", e.DetailConfig, "RewardUISubtitle");
        SetKeyMapText("Content/Panel/TextDesc", e.DetailConfig, "RewardUIContent");
        Node.Find(kBtnRoleInfo)?.SetActive((e.DetailConfig?.FinalReward ?? 0) > 0);
        Refresh();
        mLadder.ScrollToMarker();
        // The track settles after a gain (once a second): the list and the bar follow it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void Refresh()
    {
        if (Activity?.MainTrack is not { } track) return;
        mLadder.RefreshList(track, indexNode);
        mLadder.RefreshProgress(track);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <inheritdoc cref="RewardLadderList.BarProgress"/>
    public static (float length, int marker, int exact) BarProgress(IReadOnlyList<int> thresholds, float progress, float cell, float node) =>
        RewardLadderList.BarProgress(thresholds, progress, cell, node);

    void InfoClick(int id, RectTransform? iconRoot, float tipsOffset) =>
        UIUtility.ShowItemInfo(id, false, null, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);

    void RoleInfoClick()
    {
        if (Activity?.DetailConfig is { FinalReward: > 0 } d) UIUtility.ShowItemInfo(d.FinalReward, false, null);
    }

    /// <summary>A cell's claim: its row's rewards fly from their own slots and the list follows; the bar stays.</summary>
    public void ClaimClick(MBGERewardCell cell)
    {
        if (Activity is { MainTrack: { } track } e) mLadder.Claim(cell, (at, infos) => e.TryClaimReward(at, infos), kClaimIconSize, track, indexNode);
    }
}

/// <summary>The token event's windows drawn in code and their text keys.</summary>
public static class GenericEventWindows
{
    public const string kPlay = "#GenericEventPlay", kFinalReward = "#GenericEventFinalReward";

    public static UIResource Info => UIConfig.Get(nameof(UIInfoGE));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Info, InfoTemplate);

    static Node InfoTemplate() =>
        Ui(nameof(UIInfoGE)).Fill().With<UIInfoGE>().Children(
            UIWindowFrame.Parts(540, 880, "", 0.5f,
                [
                    Ui("TextName").Box(480, 30, 0.5f, 1, 0, -92).Label("", 22, color: UIPalette.Header),
                    Ui("TextDesc").Box(480, 50, 0.5f, 1, 0, -132).Label("", 18, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -166).Label("", 18, color: UIPalette.Header),
                    RewardLadderList.Layout("List", 500, UIInfoGE.kViewport, UIInfoGE.kCell, 196, MBGERewardCell.Layout<MBGERewardCell>("Cell", UIInfoGE.kCell)),
                    Ui("BtnRoleInfo").Box(150, 64, 0, 0, 100, 56).Button(UIPalette.Neutral, kFinalReward, 20),
                    Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 40, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();
}
