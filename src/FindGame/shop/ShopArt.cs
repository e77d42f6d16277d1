using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>How the shop and the daily rewards draw items: a picture (or a coloured plate) and a count.</summary>
public static class ShopArt
{
    public static (string? sprite, Color colour) Look(int itemId) => itemId switch
    {
        FindItems.Gold => (SceneGlobalArt.kGold, FindPalette.Gold),
        FindItems.Hint => (SceneGlobalArt.kHintButton, FindPalette.HintLine),
        FindItems.Diamond => (SceneGlobalArt.kDiamond, FindPalette.Diamond),
        FindItems.Stamina => (ModeArt.kStamina, FindPalette.Stamina),
        FindItems.AdTicket => (SceneGlobalArt.kTicket, FindPalette.Ticket),
        _ => (null, FindPalette.Accent),
    };

    /// <summary>The item's name as the player reads it.</summary>
    public static string NameOf(int itemId) => itemId switch
    {
        FindItems.Gold => "Gold",
        FindItems.Hint => "Hints",
        FindItems.Diamond => "Diamonds",
        FindItems.Stamina => "Stamina",
        FindItems.AdTicket => "Ad tickets",
        _ => "Item " + itemId,
    };

    public static Image Icon(Node parent, GlobalObjects? app, int itemId, Vector2 at, float size = 48)
    {
        var (sprite, colour) = Look(itemId);
        var image = SceneGlobalArt.Picture(parent, "Icon" + itemId, sprite == null ? null : SceneGlobalArt.Get(app, sprite), new Vector2(size, size), colour);
        image.Node.RectTransform!.AnchoredPosition = at;
        return image;
    }

    /// <summary>An icon and "Name x count" on one line.</summary>
    public static void ItemRow(Node parent, GlobalObjects? app, int itemId, int count, Vector2 at)
    {
        Icon(parent, app, itemId, at + new Vector2(-150, 0));
        var label = CodeWindows.Label(parent, "Item" + itemId, NameOf(itemId) + " x" + count, 34, FindPalette.Moon, at + new Vector2(60, 0), new Vector2(360, 56));
        label.Alignment = TextAlignment.MiddleLeft;
    }
}
