/*
 * Checks that ContentSizeFitterEx resizes its node to the preferred or minimum size of its content
 * on the fitted axis and leaves the other axis alone. Each test builds one node on the "Main"
 * layer, adds its content and a fitter, and then steps the host, because a changed text, mode or
 * size takes effect only when a frame runs the layout. Results are read from the node's Rect, from
 * the harness log and from the fitter's rebuild counter.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Fit = Solvane.FindGame.ContentSizeFitterEx.FitMode;

namespace Solvane.FindGame.Tests;

public sealed class ContentSizeFitterTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    Node Box(string name, Vector2 size)
    {
        var node = Node.CreateUI(name, h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = size;
        return node;
    }

    [Fact]
    public void A_text_box_fitted_only_down_grows_in_height_with_its_text_and_keeps_its_width()
    {
        var node = Box("Tip", new Vector2(300, 10));
        var text = node.AddComponent<Text>();
        text.FontSize = 30;
        text.Value = "one line";
        var fitter = node.AddComponent<ContentSizeFitterEx>();
        fitter.verticalFit = Fit.PreferredSize;
        h.host.Step();
        float one = node.RectTransform!.Rect.Height;
        // The box starts only 10 units high, so a height above 10 shows that the fit ran and gives
        // the one-line height to compare with below.
        Assert.True(one > 10f);
        text.Value = "a much longer text that cannot fit on one line of this narrow box at all";
        h.host.Step();
        Assert.True(node.RectTransform.Rect.Height >= 3 * one, "the box did not grow: " + node.RectTransform.Rect.Height);
        Assert.Equal(300f, node.RectTransform.Rect.Width);
    }

    [Fact]
    public void Every_resize_by_the_fit_or_from_outside_names_the_object_once_at_information_level()
    {
        var node = Box("Tip", new Vector2(300, 10));
        var text = node.AddComponent<Text>();
        text.FontSize = 30;
        text.Value = "one line";
        node.AddComponent<ContentSizeFitterEx>().verticalFit = Fit.PreferredSize;
        // The count runs over the whole log and is not reset between steps, so the expected values
        // below climb 1, 2, 3, one for each resize.
        int Named() => h.log.lines.Count(l => l.level == LogLevel.Information && l.line == "Tip");
        h.host.Step(3); // three frames, in which one change rebuilds once
        Assert.Equal(1, Named());
        text.Value = "a much longer text that cannot fit on one line of this narrow box at all";
        h.host.Step(3); // three frames, in which one change rebuilds once
        Assert.Equal(2, Named());
        // Only the width changes: the fitted height is passed back as it stands, so the third line
        // comes from the outside resize.
        node.RectTransform!.SizeDelta = new Vector2(200, node.RectTransform.SizeDelta.Y);
        h.host.Step(3); // three frames, in which one change rebuilds once
        Assert.Equal(3, Named());
        Assert.DoesNotContain(h.log.lines, l => l.level == LogLevel.Trace && l.line == "Tip");
    }

    [Fact]
    public void A_text_fitted_across_takes_its_widest_line()
    {
        var node = Box("Label", new Vector2(10, 40));
        var text = node.AddComponent<Text>();
        text.Value = "short\na rather longer line";
        var fitter = node.AddComponent<ContentSizeFitterEx>();
        fitter.horizontalFit = Fit.PreferredSize;
        h.host.Step();
        // Measured with the text's own font and size, so the expected width holds whatever the
        // defaults are; the fit rounds it up to a whole unit.
        float width = h.host.Engine.FontMetrics.MeasureWidth(text.Font, "a rather longer line", text.FontSize);
        Assert.Equal(MathF.Ceiling(width), node.RectTransform!.Rect.Width);
        Assert.Equal(40f, node.RectTransform.Rect.Height);
    }

    [Fact]
    public void The_same_fit_mode_again_asks_for_no_new_layout()
    {
        var node = Box("Panel", new Vector2(100, 100));
        node.AddComponent<LayoutElement>().PreferredHeight = 250;
        var fitter = node.AddComponent<ContentSizeFitterEx>();
        fitter.verticalFit = Fit.PreferredSize;
        h.StepUntil(() => node.RectTransform!.Rect.Height == 250f, what: "the fitted height");
        Assert.Equal(250f, node.RectTransform!.Rect.Height);
        // Taken once the layout has reached 250, so the rebuilds of the set-up do not count in the
        // comparisons.
        int rebuilds = fitter.rebuilds;
        fitter.verticalFit = Fit.PreferredSize;
        h.host.Step(2); // two frames in which a setting set to what it was may not rebuild
        Assert.Equal(rebuilds, fitter.rebuilds);
        // A mode that does differ costs exactly one rebuild. The panel states no minimum width, so
        // its width falls from 100 to 0.
        fitter.horizontalFit = Fit.MinSize;
        h.host.Step();
        Assert.Equal(rebuilds + 1, fitter.rebuilds);
        Assert.Equal(0f, node.RectTransform.Rect.Width);
    }
}
