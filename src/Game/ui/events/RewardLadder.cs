using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A track's rewards as a ladder of rows, top to bottom in track order: each row its threshold, its rewards, and
/// its claim button once reached (its claimed mark once claimed, its lock before); a bar beside the shown rows fills in
/// proportion to the value between the thresholds. The energy ladder and the token event's info window use it.
/// </summary>
public static class RewardLadder
{
    public const string kRows = "Content/Panel/Rows";
    public const int kMaxRows = 6;
    public const float kRowH = 84;
    public const string kClaim = "#LadderClaim", kClaimed = "#LadderClaimed", kLocked = "#LadderLocked", kNeed = "#LadderNeed";

    /// <summary>The length of the bar over <paramref name="rows"/> rows of height <paramref name="h"/>: each row's node at its centre, the gap filled in proportion.</summary>
    public static float BarLength(IReadOnlyList<int> thresholds, float progress, float h)
    {
        int n = thresholds.Count;
        if (n == 0) return 0;
        int j = 0;
        while (j < n && progress >= thresholds[j]) j++;
        if (j == n) return n * h - h / 2;
        if (j == 0) return thresholds[0] <= 0 ? 0 : progress / thresholds[0] * (h / 2);
        float a = thresholds[j - 1], b = thresholds[j];
        return (j - 0.5f) * h + (progress - a) / (b - a) * h;
    }

    /// <summary>Fills the rows, the bar and the score from the track.</summary>
    public static void Fill(Node root, RewardTrackEntity track)
    {
        if (root.Find(kRows) is not { } rows) return;
        float progress = track.Progress;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i);
            bool shown = i < track.TrackReward.Count;
            row.SetActive(shown);
            if (!shown) continue;
            var node = track.TrackReward[i];
            bool claimed = track.IsClaimed(node.Value), reached = progress >= node.Value;
            Set(row, "Need", string.Format(CultureInfo.InvariantCulture, I18N.Text(kNeed), node.Value));
            Set(row, "Reward", HiddenEventWindows.RewardText(node));
            if (row.GetComponent<Image>() is { } back) back.Color = reached ? UIPalette.EventCards.LadderReached : UIPalette.RowBack;
            row.Find("BtnClaim")?.SetActive(reached && !claimed);
            row.Find("Claimed")?.SetActive(claimed);
            row.Find("Locked")?.SetActive(!reached);
        }
        var thresholds = track.TrackReward.Take(rows.ChildCount).Select(n => n.Value).ToList();
        if (root.Find("Content/Panel/Bar")?.RectTransform is { } bar)
        {
            // The bar runs beside the shown rows only: its top stays, its length follows the row count.
            float top = bar.AnchoredPosition.Y + (1 - bar.Pivot.Y) * bar.SizeDelta.Y;
            bar.Pivot = new(0.5f, 1f);
            bar.SizeDelta = bar.SizeDelta with { Y = thresholds.Count * kRowH * kUnit };
            bar.AnchoredPosition = bar.AnchoredPosition with { Y = top };
        }
        if (root.Find("Content/Panel/Bar/Fill")?.RectTransform is { } fill)
        {
            // The fill grows down from the bar's top; the layout's lengths are in units, the fill's size in pixels.
            fill.Pivot = new(0.5f, 1f);
            float units = Math.Min(thresholds.Count * kRowH, BarLength(thresholds, progress, kRowH));
            fill.SizeDelta = fill.SizeDelta with { Y = units * kUnit };
        }
        if (root.Find("Content/Panel/Score")?.GetComponent<Text>() is { } score)
            score.Value = ((int)Math.Floor(progress)).ToString(CultureInfo.InvariantCulture);
    }

    static void Set(Node row, string path, string value)
    {
        if (row.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    public static void Bind(Node root, Action<int> claim)
    {
        if (root.Find(kRows) is not { } rows) return;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            int index = i;
            if (rows.GetChild(i).Find("BtnClaim")?.GetComponent<Button>() is { } b) b.AddClick(() => claim(index));
        }
    }

    /// <summary>The ladder's rows, its bar and its score, placed from <paramref name="top"/> down.</summary>
    public static UILayout[] Parts(float top)
    {
        var rows = new UILayout[kMaxRows];
        for (int i = 0; i < kMaxRows; i++)
            rows[i] = Ui("Row" + i).Box(440, kRowH - 8, 0, 1, 250, -kRowH / 2 - i * kRowH).Panel(UIPalette.RowBack, catchInput: false).Children(
                Ui("Need").Box(90, 60, 0, 0.5f, 55, 0).Label("", 20, color: UIPalette.Ink),
                Ui("Reward").Box(200, 60, 0.5f, 0.5f, -20, 0).Label("", 18, color: UIPalette.Ink),
                Ui("BtnClaim").Box(110, 50, 1, 0.5f, -64, 0).Button(UIPalette.Confirm, kClaim, 20).Hidden(),
                Ui("Claimed").Box(110, 50, 1, 0.5f, -64, 0).Label(kClaimed, 18, color: UIPalette.Confirm).Hidden(),
                Ui("Locked").Box(110, 50, 1, 0.5f, -64, 0).Label(kLocked, 18, color: UIPalette.Header).Hidden());
        float h = kMaxRows * kRowH;
        return
        [
            Ui("Bar").Box(14, h, 0, 1, 30, -top - h / 2).Panel(UIPalette.BarBack, catchInput: false).Children(
                Ui("Fill").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Confirm, catchInput: false)),
            Ui("Score").Box(70, 30, 0, 1, 60, -top + 20).Label("", 20, color: UIPalette.Header),
            Ui("Rows").Box(480, h, 0.5f, 1, 0, -top - h / 2).Children(rows),
        ];
    }
}
