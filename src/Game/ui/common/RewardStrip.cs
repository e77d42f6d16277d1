using System.Numerics;
using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A row of reward cells (picture and count) that scrolls sideways: one cell per reward, copies of the first made as
/// more are needed and kept hidden when fewer show. The content is as wide as its cells but never narrower than the
/// view, and cells that fit the view stand centred in it.
/// </summary>
public static class RewardStrip
{
    public const string kView = "View", kContent = "View/Content", kCell = "Cell";
    const float kGap = 12;

    /// <summary>A strip <paramref name="height"/> tall across its parent (less <paramref name="inset"/> each side), its cells <paramref name="cell"/> square.</summary>
    public static UILayout Layout(string name, float cell, float anchorY, float y, float inset = 20) =>
        Ui(name).Band(cell + 8, anchorY, y: y, inset: inset).ScrollList().Children(
            Ui(kView).Fill().Children(
                Ui("Content").Children(
                    Ui(kCell).Box(cell, cell, 0, 0.5f).Panel(UIPalette.CellBack, catchInput: false).Children(
                        Ui("Icon").Box(cell * 0.7f, cell * 0.7f, 0.5f, 0.6f).Panel(Solvane.Engine.Color.White, catchInput: false)
                            .With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("Num").Band(24, 0, y: 14).Label("", 18, color: UIPalette.Ink)))));

    /// <summary>
    /// Shows reward i on cell i (its picture from <paramref name="icon"/>, its count as <paramref name="count"/>
    /// writes it), hides the cells past the rewards, and answers the cells shown in reward order.
    /// </summary>
    public static List<Node> Show(Node? strip, IReadOnlyList<(int id, int count)> rewards, Func<int, int, AssetConfig?> icon, Func<int, string> count)
    {
        var shown = new List<Node>();
        if (strip?.Find(kContent) is not { RectTransform: { } content } contentNode || contentNode.ChildCount == 0) return shown;
        var template = contentNode.GetChild(0);
        while (contentNode.ChildCount < rewards.Count) Node.Instantiate(template, contentNode);
        float cell = template.RectTransform!.SizeDelta.X, gap = kGap * kUnit;
        float used = rewards.Count * cell + Math.Max(0, rewards.Count - 1) * gap + 2 * gap;
        float view = strip.Find(kView)?.RectTransform?.Size.X ?? used;
        float x = Math.Max(gap, (view - used) / 2 + gap);
        for (int i = 0; i < contentNode.ChildCount; i++)
        {
            var c = contentNode.GetChild(i);
            c.SetActive(i < rewards.Count);
            if (i >= rewards.Count) continue;
            var (id, n) = rewards[i];
            if (c.RectTransform is { } rt)
            {
                rt.Pivot = new Vector2(0, 0.5f);
                rt.AnchoredPosition = new Vector2(x + i * (cell + gap), 0);
            }
            if (icon(id, n) is { } art) c.FindComponent<UIImageRes>("Icon")?.SetImage(art.Group, art.Asset);
            if (c.FindComponent<Text>("Num") is { } num) num.Value = count(n);
            shown.Add(c);
        }
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(Math.Max(view, used), 0);
        if (strip.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Viewport = strip.Find(kView)?.RectTransform;
            scroll.Content = content;
            scroll.Vertical = false;
            scroll.Horizontal = used > view;
            scroll.SetContentPosition(Vector2.Zero);
        }
        return shown;
    }
}
