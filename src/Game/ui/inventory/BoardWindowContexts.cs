using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// What a board window shares with its panels: the window and the panels around its board, each found once at its
/// path in the window and then set up, opened and closed in one order (item info, finger, dialog, reward queue and,
/// on the main board, the bag entry).
/// </summary>
public abstract class MergeBoardContext : UIContextBase
{
    public UIBase? entry { get; private set; }
    public MBBoardItemInfo? detailCtrl { get; private set; }
    public MBBoardFinger? fingerCtrl { get; private set; }
    public MBBoardDialog? dialogCtrl { get; private set; }
    public MBBoardReward? rewardCtrl { get; private set; }

    public void RegisterModuleEntry(UIBase window) => entry = window;
    public void RegisterModuleItemDetail(Node node, string path) => detailCtrl = node.Find(path)?.GetComponent<MBBoardItemInfo>();
    public void RegisterModuleFinger(Node node, string path) => fingerCtrl = node.Find(path)?.GetComponent<MBBoardFinger>();
    public void RegisterModuleDialog(Node node, string path) => dialogCtrl = node.Find(path)?.GetComponent<MBBoardDialog>();
    public void RegisterModuleReward(Node node, string path) => rewardCtrl = node.Find(path)?.GetComponent<MBBoardReward>();

    /// <summary>Finds the window's panels at their paths; the main board's also its bag entry.</summary>
    public virtual void Register(UIBase window)
    {
        var node = window.Node;
        RegisterModuleEntry(window);
        RegisterModuleItemDetail(node, BoardFurniture.kItemInfo);
        RegisterModuleFinger(node, BoardFurniture.kFinger);
        RegisterModuleDialog(node, BoardFurniture.kDialog);
        RegisterModuleReward(node, BoardFurniture.kReward);
    }

    public virtual void Install()
    {
        detailCtrl?.Setup();
        fingerCtrl?.Setup();
        dialogCtrl?.Setup();
        rewardCtrl?.Setup();
    }

    public virtual void InitOnPreOpen()
    {
        detailCtrl?.InitOnPreOpen();
        fingerCtrl?.InitOnPreOpen();
        dialogCtrl?.InitOnPreOpen(false);
        rewardCtrl?.InitOnPreOpen();
    }

    public virtual void CleanupOnPostClose()
    {
        detailCtrl?.CleanupOnPostClose();
        fingerCtrl?.CleanupOnPostClose();
        dialogCtrl?.CleanupOnPostClose();
        rewardCtrl?.CleanupOnPostClose();
    }
}

/// <summary>The main board's context: the shared panels and the bag entry.</summary>
public sealed class UIMainMergeContext : MergeBoardContext
{
    public MBBoardInventoryEntry? inventoryCtrl { get; private set; }

    public void RegisterModuleInventoryEntry(Node node, string path)
    {
        inventoryCtrl = node.Find(path)?.GetComponent<MBBoardInventoryEntry>();
        if (inventoryCtrl != null) inventoryCtrl.mEffect = inventoryCtrl.Node.Find("Effect");
    }

    public override void Register(UIBase window)
    {
        base.Register(window);
        RegisterModuleInventoryEntry(window.Node, BoardFurniture.kInventory);
    }

    public override void Install()
    {
        base.Install();
        inventoryCtrl?.Setup();
    }

    public override void InitOnPreOpen()
    {
        base.InitOnPreOpen();
        inventoryCtrl?.InitOnPreOpen();
    }

    public override void CleanupOnPostClose()
    {
        base.CleanupOnPostClose();
        inventoryCtrl?.CleanupOnPostClose();
    }
}
