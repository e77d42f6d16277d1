using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The board's small windows (target selector, colour palette, reward question, chest contents and chest reward): texts, pictures and registration.</summary>
public static class BoardWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BoardSelectorTitle"] = "Tap an item to use it on",
        ["#BoardColorTitle"] = "Board colour",
        ["#BoardColorBtn"] = "Colour",
        ["#ChestRewardTap"] = "Tap to collect",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>
    /// A reward's picture: a merge item's own art by the run's main board (the reward windows only show in a run),
    /// else the reward's icon asset.
    /// </summary>
    public static void ShowRewardIcon(UIImageRes res, Image image, int id, int count)
    {
        var icons = image.ItemIcons();
        if (icons.RequireRules().GetItemMergeConfig(id) != null)
        {
            res.SetImage((string?)null, null);
            image.Sprite = icons.GetIcon(id);
            image.Color = Solvane.Engine.Color.White;
            return;
        }
        var icon = UIRewardUtility.economy.GetRewardIcon(id, count);
        res.SetImage(icon?.Group, icon?.Asset);
    }

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIBoardItemSelector.Res, UIBoardItemSelector.BuildTemplate);
        UITemplateRegistry.Register(UIBoardColor.Res, UIBoardColor.BuildTemplate);
        UITemplateRegistry.Register(UIItemConfirm.Res, UIItemConfirm.BuildTemplate);
        UITemplateRegistry.Register(UIChestDetail.Res, UIChestDetail.BuildTemplate);
        UITemplateRegistry.Register(UIClaimChestReward.Res, UIClaimChestReward.BuildTemplate);
    }
}
