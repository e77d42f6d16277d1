using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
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

    /// <summary>An icon and "Name x count" on one line, the two centred together on <paramref name="at"/>.</summary>
    public static Node ItemRow(Node parent, GlobalObjects app, int itemId, int count, Vector2 at)
    {
        var row = Node.CreateUI("Row" + itemId, parent);
        row.RectTransform!.AnchoredPosition = at;
        row.RectTransform.SetSize(new Vector2(kRowWidth, 56));
        var icon = Icon(row, app, itemId, new Vector2(-kRowWidth / 2 + kIconSize / 2, 0), kIconSize);
        var label = CodeWindows.Label(row, "Item" + itemId, NameOf(itemId) + " x" + count, 34, FindPalette.Moon, Vector2.Zero, new Vector2(kRowWidth - kIconSize - kIconGap, 56));
        label.Alignment = TextAlignment.MiddleLeft;
        var centred = row.AddComponent<CentredItemRow>();
        centred.icon = icon;
        centred.label = label;
        centred.Place();
        return row;
    }

    public const float kRowWidth = 440, kIconSize = 48, kIconGap = 14;
}

/// <summary>
/// Keeps an item row's icon and name centred together: once the name is laid out (it is measured as it is drawn),
/// the pair moves so that the gap left and right of it is the same.
/// </summary>
public sealed class CentredItemRow : Component
{
    public Image? icon;
    public Text? label;

    protected override void Update() => Place();

    public void Place()
    {
        if (icon == null || label == null || Node.RectTransform is not { } row) return;
        // The drawn width is in window pixels: the row's own scale turns it into layout units.
        float scale = (row.LocalToScreen(new Vector2(1, 0)) - row.LocalToScreen(Vector2.Zero)).X;
        float text = label.DrawnWidth > 0 && scale > 0 ? label.DrawnWidth / scale : label.Node.RectTransform!.SizeDelta.X;
        float width = ShopArt.kIconSize + ShopArt.kIconGap + text, left = -width / 2;
        icon.Node.RectTransform!.AnchoredPosition = new Vector2(left + ShopArt.kIconSize / 2, 0);
        var box = label.Node.RectTransform!;
        box.AnchoredPosition = new Vector2(left + ShopArt.kIconSize + ShopArt.kIconGap + box.SizeDelta.X / 2, 0);
    }
}
