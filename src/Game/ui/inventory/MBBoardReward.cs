using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The reward queue at the bottom of a board window: shows the next item of the world's reward list
/// and places it on the board (on the free cell nearest (3, 3)) when claimed.
/// </summary>
public sealed class MBBoardReward : Component
{
    public Button? btnClaim;
    public MBBoardRewardHeadItem? headItem;
    public Node? goRoot;
    MergeWorld? mWorld;
    Solvane.Engine.Services.Lifetime? mOpen;

    public void Setup()
    {
        goRoot ??= Node.Find("Root");
        btnClaim ??= Node.Find("Root/BtnClaim")?.GetComponent<Button>();
        headItem ??= Node.Find("Root/Head")?.GetComponent<MBBoardRewardHeadItem>();
        btnClaim?.AddClick(_OnBtnClaim);
        // The whole tile takes the tap, the reward's picture as well as its claim strip.
        goRoot?.GetComponent<Button>()?.AddClick(_OnBtnClaim);
    }

    /// <summary>The tile's own button: a tap anywhere on it claims as its claim strip does.</summary>
    public Button? tileButton => goRoot?.GetComponent<Button>();

    public void InitOnPreOpen()
    {
        _Refresh();
        mWorld = AroundBoard.boardView.world;
        if (mWorld is { } world)
            UIServices.Opening(this, ref mOpen).Connect(h => world.onRewardListChange += h, h => world.onRewardListChange -= h, _OnHandleRewardChange);
        AroundBoard.boardView.SetParam(BoardViewParam.CompRewardTrack, this);
    }

    public void CleanupOnPostClose()
    {
        headItem?.Clear();
        mOpen?.Restart();
        mWorld = null;
    }

    /// <summary>The head item's node: where the next reward is drawn.</summary>
    public Node? FirstRewardTrans() => headItem?.Node;

    void _OnHandleRewardChange(bool add) => _Refresh();

    void _Refresh()
    {
        var world = AroundBoard.boardView.world;
        if (world == null || world.rewardCount < 1)
        {
            headItem?.Clear();
            goRoot?.SetActive(false);
            return;
        }
        goRoot?.SetActive(true);
        headItem?.Refresh(world.env, world.nextReward);
    }

    /// <summary>The claim: the next reward flies from the widget onto the board, or a toast says there is no room.</summary>
    public void _OnBtnClaim()
    {
        var world = AroundBoard.boardView.world;
        if (world == null) return;
        var view = AroundBoard.boardView;
        int tid = world.nextReward;
        view.ClearSpawnRequest();
        if (headItem != null) view.RegisterSpawnRequest(tid, headItem.Node.Position);
        var item = world.activeBoard.SpawnRewardItemByIdx(0);
        if (item != null)
        {
            view.RefreshInfo(item.coord);
            AroundBoard.tracking.GiftBoxOut(item.tid, world.rewardCount);
            return;
        }
        view.ClearSpawnRequest();
        int next = world.PeekRewardByIdx(0);
        if (next >= 1 && world.env.IsCardPack(next)) return;
        UIUtility.ShowToast("#MergeTip24");
    }

    public static UILayout Layout(string name = "CompReward") =>
        Ui(name).Box(120, 90, 0.5f, 0, 0, 90).With<MBBoardReward>().Children(
            Ui("Root").Fill().Panel(UIPalette.Paper).With<Button>().Children(
                Ui("Head").Box(56, 56, 0.5f, 0.62f).With<MBItemResHolder>().With<MBBoardRewardHeadItem>().Children(
                    Ui("Icon").Fill().Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
                Ui("BtnClaim").Box(110, 26, 0.5f, 0, 0, 15).Button(UIPalette.Confirm, "#MergeBtnClaim", 16)));
}

/// <summary>Draws the next reward: its display object (in its reward-box look) when it has one, else its icon.</summary>
public sealed class MBBoardRewardHeadItem : Component
{
    public UIImageRes? iconRes;
    public MBItemResHolder? holder;
    public int shownTid { get; private set; }

    /// <summary>Draws <paramref name="tid"/> by <paramref name="board"/>'s rules (the board whose reward it is).</summary>
    public void Refresh(IMergeEnvironment board, int tid)
    {
        Clear();
        shownTid = tid;
        var icon = board.GetItemConfig(tid)?.Icon;
        var display = board.GetItemMergeConfig(tid)?.DisplayRes;
        _SetMainContent(tid, icon, display);
    }

    void _SetMainContent(int tid, string? icon, string? display)
    {
        iconRes ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        holder ??= GetComponent<MBItemResHolder>();
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(icon)) iconRes?.SetImage(icon);
            return;
        }
        if (holder == null) return;
        holder.LoadRes(tid, display, iconRes?.Node ?? Node);
        holder.SetOnLoadAction(MBItemResHolder.SetReward);
    }

    public void Clear()
    {
        shownTid = 0;
        iconRes?.Clear();
        holder?.ClearRes();
    }
}
