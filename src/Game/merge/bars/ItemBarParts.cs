using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The drawn pieces the bars and markers are made of, built in code under an item view template one cell
/// wide. Every piece starts hidden and never catches the pointer, so taps still reach the item.
/// </summary>
public static class ItemBarParts
{
    public static readonly Color BarBack = UIPalette.ItemBars.Back;

    /// <summary>A node filling its parent, holding a group of pieces.</summary>
    public static Node Layer(Node parent, string name)
    {
        var n = Node.CreateUI(name, parent);
        n.RectTransform!.Stretch();
        return n;
    }

    /// <summary>A hidden plain mark placed against <paramref name="anchor"/> of the parent.</summary>
    public static Image Mark(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color color, Sprite? sprite = null)
    {
        var n = Node.CreateUI(name, parent);
        n.RectTransform!.Place(anchor, size, pos);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        n.SetActive(false);
        return img;
    }

    /// <summary>A hidden bar along the bottom: a dark back with a fill that grows from the left.</summary>
    public static (Node bar, Image fill) Bar(Node parent, string name, float cell, float width, float height, float lift, Color fill)
    {
        var back = Mark(parent, name, new Vector2(0.5f, 0), new Vector2(cell * width, cell * height), new Vector2(0, cell * lift), BarBack);
        var f = Node.CreateUI("Fill", back.Node);
        float inset = MathF.Max(1f, cell * 0.015f);
        f.RectTransform!.Stretch(inset, inset, inset, inset);
        var img = f.AddComponent<Image>();
        img.Color = fill;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0;
        img.RaycastTarget = false;
        return (back.Node, img);
    }

    /// <summary>A hidden centred text line.</summary>
    public static Text Label(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, float fontSize, Color color, string value = "")
    {
        var n = Node.CreateUI(name, parent);
        n.RectTransform!.Place(anchor, size, pos);
        var t = n.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Value = value;
        n.SetActive(false);
        return t;
    }
}
