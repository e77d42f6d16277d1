using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Development overlay over an item picture: a box tinted by the item's category with the category's
/// name and the item's level in it, so that items without art can be told apart. Hidden for tags in
/// <see cref="UIImageResHelper.cullingMask"/> and for ids that are not merge items; it removes itself
/// when switched off. Nothing in a shipped build attaches it.
/// </summary>
public sealed class UIImageResEditorFallback : Component
{
    /// <summary>Tints by category id modulo 9.</summary>
    public static readonly IReadOnlyList<Color> colorCollection = UIPalette.Debug.CategoryTints;

    private Node? mBox;
    private Text? mLabel;

    public int itemId { get; set; }
    public int tag { get; set; }

    /// <summary>The overlay's text, e.g. "Flowers 3"; empty while hidden.</summary>
    public string label => mBox is { ActiveSelf: true } && mLabel != null ? mLabel.Value : string.Empty;

    /// <summary>The item art of the image's game, whose main board's rules name the categories.</summary>
    ItemIconCache mIcons = null!;

    /// <summary>Attaches (or reuses) the overlay on the image's object and stores id and tag.</summary>
    public static UIImageResEditorFallback Apply(Image image, int id, int tag)
    {
        var overlay = image.Node.GetComponent<UIImageResEditorFallback>() ?? image.Node.AddComponent<UIImageResEditorFallback>();
        overlay.mIcons = image.ItemIcons();
        overlay.itemId = id;
        overlay.tag = tag;
        overlay.Refresh();
        return overlay;
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        // Before a game's main board is made no item has a category to show.
        var env = mIcons.rules;
        bool show = (tag & UIImageResHelper.cullingMask) == 0 && IsMergeItem(itemId) && env != null;
        var category = show ? env!.GetCategoryByItem(itemId) : null;
        if (category == null)
        {
            mBox?.SetActive(false);
            return;
        }
        EnsureBox();
        int level = category.Progress.IndexOf(itemId) + 1;
        var c = colorCollection[((category.Id % 9) + 9) % 9];
        mBox!.GetComponent<Image>()!.Color = new Color(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A * 0.75f);
        mLabel!.Value = I18N.Text(category.Name) + " " + level.ToString(CultureInfo.InvariantCulture);
        mBox.SetActive(true);
    }

    private static bool IsMergeItem(int id) =>
        UIRewardUtility.economy.IsType(id, ObjConfigType.MergeItem);

    private void EnsureBox()
    {
        if (mBox != null) return;
        mBox = Node.CreateUI("_fallback", Node);
        mBox.RectTransform!.Stretch();
        var back = mBox.AddComponent<Image>();
        back.RaycastTarget = false;
        var textNode = Node.CreateUI("Text", mBox);
        textNode.RectTransform!.Stretch();
        mLabel = textNode.AddComponent<Text>();
        mLabel.FontSize = 28;
        mLabel.Alignment = TextAlignment.MiddleCenter;
        mLabel.Color = UIPalette.Debug.White;
    }

    protected override void OnDisable()
    {
        mBox?.Destroy();
        mBox = null;
        mLabel = null;
        Destroy();
    }
}
