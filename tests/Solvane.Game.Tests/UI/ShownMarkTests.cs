using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge.Tests.UI;

/// <summary>
/// The art check over the windows as they run: a sign the code fills in once the window is open is found in the
/// built tree, where the check of the window code cannot see it.
/// </summary>
public sealed class ShownMarkTests
{
    static Node Shown(UILayout layout)
    {
        var node = layout.Build();
        node.SetActive(true);
        return node;
    }

    [Theory]
    // A button captioned with nothing when built and given its sign at run time: a close "X", an "i", an arrow.
    [InlineData("X", true)]
    [InlineData("i", true)]
    [InlineData(">", true)]
    [InlineData("∞", true)]
    // Words and counts are captions, whatever fills them.
    [InlineData("OK", false)]
    [InlineData("12", false)]
    [InlineData("Claim", false)]
    public void A_sign_filled_into_a_plain_button_at_run_time_is_found(string filled, bool found)
    {
        var root = Shown(Ui("W").Fill().Children(Ui("BtnClose").Box(40, 40).Button(UIPalette.Cancel, "", 24)));
        Assert.Empty(ShownMarks.Scan(root));
        root.Find("BtnClose/Text")!.GetComponent<Text>()!.Value = filled;
        var marks = ShownMarks.Scan(root);
        Assert.True(found == (marks.Count == 1), string.Join("; ", marks));
        if (found) Assert.StartsWith("W/BtnClose/Text:", marks[0]);
    }

    [Fact]
    public void A_sign_on_a_picture_a_named_piece_or_a_hidden_node_passes_and_one_on_a_plain_plate_beside_words_does_not()
    {
        var root = Shown(Ui("W").Fill().Children(
            Ui("Pictured").Box(40, 40).Mark(UIMarks.kClose, catchInput: true).With<Button>().Children(Ui("Text").Fill().Label("X", 20)),
            Ui("Badge").Box(20, 20).Piece(UIPieces.Badge, UIPalette.Alert).Children(Ui("Text").Fill().Label("!", 14)),
            Ui("Gone").Box(20, 20).Panel(UIPalette.Confirm).Hidden().Children(Ui("Text").Fill().Label("?", 14)),
            // The sign stands beside a count filled in later: the sign is still a letter where a picture belongs.
            Ui("Plate").Box(130, 56).Panel(UIPalette.Windows.EventShopPlate, catchInput: false).Children(
                Ui("Sign").Box(40, 40).Label("∞", 28),
                Ui("Countdown").Fill(50, 0, 6, 0).Label("62:05", 20))));
        var marks = ShownMarks.Scan(root);
        Assert.Equal(["W/Plate/Sign: \"∞\" on a plain shape; draw it as a picture"], marks);
    }

    /// <summary>
    /// Every window the game registers, opened on the map as the game opens it with no arguments, and the map's menu
    /// itself, show no sign drawn as a plain shape once they have run a moment.
    /// </summary>
    [Fact]
    public void No_window_opened_on_the_map_shows_a_sign_on_a_plain_shape()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GetAndroidDownloadInfo fail");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[userback] offline");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("the first argument is not a list of rewards");
        using var g = TestGame.OnMap();
        g.StepUntilMapMenu();
        var ui = UIManager.Instance;
        var found = ShownMarks.Scan(ui.canvasRoot.Node);
        int opened = 0;
        foreach (var (name, res) in UIConfig.All)
        {
            if (res.layer is UILayer.Loading) continue;
            if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) continue;
            try
            {
                ui.OpenWindow(res);
                g.host.StepSeconds(0.3f);
            }
            catch (Exception) { continue; }
            if (ui.TryGetUI(res) is { isOpen: true } window)
            {
                opened++;
                found.AddRange(ShownMarks.Scan(window.Node).Select(f => $"{name}: {f}"));
            }
            try
            {
                ui.CloseWindow(res);
                g.host.StepSeconds(0.3f);
            }
            catch (Exception) { }
        }
        Assert.True(opened > 50, $"only {opened} windows opened");
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }
}
