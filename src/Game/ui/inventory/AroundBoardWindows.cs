/*
 * Hands the template registry a builder for the bag window and one for the level-up window, and
 * holds the English fallback for the text keys used around the board. When a builder runs, it
 * first fills in the missing texts and then builds the window's nodes, so a label made from a key
 * has a text to show. BoardFurniture.AddTo runs the same fill before it lays out its widgets.
 */
using EL;

namespace SolvaneMerge;

/// <summary>Registers the templates of the windows around the board under their descriptors, and their texts.</summary>
public static class AroundBoardWindows
{
    /// <summary>English texts of the widgets around the board, used where no language has them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MergeTip2"] = "Tap an item to see what it is.",
        ["#MergeTip16"] = "Changed your mind? Buy it back.",
        ["#MergeTip24"] = "The board is full: make room first.",
        ["#MergeUndoSale"] = "Sold",
        ["#MergeBtnUndo"] = "Undo",
        [MBBoardItemActSpeedUp.kConfirmKey] = "Finish it now for these gems?",
        ["#MergeBtnUnlock"] = "Unfreeze",
        ["#MergeBtnSpeedUp"] = "Speed up",
        ["#MergeBtnOpen"] = "Open",
        ["#MergeBtnSell"] = "Sell",
        ["#MergeBtnClaim"] = "Claim",
        ["#CommonFree"] = "Free",
        ["#BubbleSecond"] = "s",
        ["#CommonSellTip"] = "The board cannot make this item again. Sell it anyway?",
        ["#NoResourceDesc"] = "You need {0} more {1}. Go to the shop?",
        ["#MergeShopNoDiamond"] = "Not enough gems.",
        ["#MergeShopNoCoin"] = "Not enough coins.",
        ["#InventoryTitle"] = "Bag",
        ["#InventoryLock"] = "Locked",
        ["#InventoryTip1"] = "Tap an item to put it back on the board.",
        ["#InventoryTip2"] = "Buy one more slot:",
        ["#InventoryTip3"] = "Your bag is empty. On the board, drop an item on the bag to keep it for later.",
        ["#InventoryTip4"] = "The bag has all its slots.",
        ["#InventoryBPNotHave"] = "Get the plus pass to use these slots.",
        ["#InventoryBPEnd"] = "The event is over.",
        ["#InventoryBPHint"] = "The event bag is gone: its items wait in the reward queue.",
        ["#PlayerLevelReward"] = "Rewards of the next level",
        ["#PlayerLevelMaxTip"] = "You have reached the top level.",
        ["#PlayerLevelUp"] = "Level up",
        ["#PlayerLevelNotEnough"] = "Not enough experience yet",
    };

    /// <summary>Gives the keys a language has not loaded their English text.</summary>
    public static void EnsureTexts()
    {
        // Runs before each template build, so it is called repeatedly; it passes the whole table
        // and relies on keys that already have a text being left alone.
        I18N.SetPredefineTextsWhereMissing(Texts);
    }

    public static void RegisterTemplates()
    {
        // The fill sits inside the builder, not beside the registration, so it takes place when a
        // template is built and sees the language texts loaded by then.
        UITemplateRegistry.Register(UIConfig.UIMergeInventory, () => { EnsureTexts(); return UIMergeInventory.BuildTemplate(); });
        UITemplateRegistry.Register(UIConfig.UILevelUp, () => { EnsureTexts(); return UILevelUp.BuildTemplate(); });
    }
}
