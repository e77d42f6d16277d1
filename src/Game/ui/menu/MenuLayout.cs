using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// How the map's menu lays out its right-hand column: the HUD entries fold into the first one, and the
/// column shrinks when the screen is too short for it between the top of the screen and the board button.
/// </summary>
public static class MenuLayout
{
    /// <summary>Slot height of one entry and the number of slots the column is laid out for (design units).</summary>
    public const float kSlot = MapMenuEdges.kEntryH + 10f, kSlots = 7f, kWidth = MapMenuEdges.kEntry + 12f;
    /// <summary>Heights kept free for the top bar, and for the board button.</summary>
    public const float kTopReserve = MapMenuEdges.kTop, kBottomReserve = MapMenuEdges.kFreeBottom;

    public static UILayout FoldingColumn(UILayout column)
    {
        I18N.SetPredefineTextsWhereMissing(MBMenuFold.Texts);
        // Hung from the top right corner under the top bar; it folds upwards into its first entry.
        const float height = kSlot * kSlots + 78;
        return MBMenuFold.Layout(column, kWidth, kSlot * kSlots, kSlot)
            .Box(kWidth, height, 1f, 1f, -(MapMenuEdges.kEdge + kWidth / 2), -(MapMenuEdges.kTop + height / 2));
    }

    /// <summary>Invisible bands that stand for the parts of the screen the column must leave free.</summary>
    public static UILayout Reserved() =>
        Ui("Reserved").Fill().Children(
            Ui("Top").Band(kTopReserve, 1f, -kTopReserve / 2),
            Ui("Bottom").Band(kBottomReserve, 0f, kBottomReserve / 2));

    /// <summary>Binds the menu's auto-scale: the whole menu's height, the reserved bands, the folding column.</summary>
    public static void ScaleColumn(MBMenuAutoScaleCtrl c)
    {
        c.scaleRootPath = "MenuFold";
        c.refRectPaths = ["Reserved/Top", "Reserved/Bottom"];
    }
}
