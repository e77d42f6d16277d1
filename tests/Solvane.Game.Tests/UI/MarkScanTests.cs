using Solvane.ArtTool;

namespace SolvaneMerge.Tests.UI;

/// <summary>The art tool's check of the window code: a mark drawn as a plain coloured shape is refused, a picture passes.</summary>
public sealed class MarkScanTests
{
    [Theory]
    [InlineData("""Ui("Tick").Box(32, 32, 1, 1, -16, -16).Panel(UIPalette.Confirm, catchInput: false).Hidden(),""", true)]
    [InlineData("""Ui("Ready").Box(24, 24).Panel(UIPalette.Entries.FindGameReady, catchInput: false).Children(""", true)]
    [InlineData("""Ui("BtnDailyChest").Box(90, 90).Panel(UIPalette.Accent).With<Button>(),""", true)]
    [InlineData("""Ui("Tick").Box(32, 32, 1, 1, -16, -16).Mark(UIMarks.kTick).Hidden(),""", false)]
    [InlineData("""Ui("ImageTick").Fill().Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetImage("a", "b")),""", false)]
    // Only the node's own chain counts: a coloured child under a pictured mark is the child's business.
    [InlineData("""Ui("Ready").Box(40, 40).Mark(UIMarks.kTick).Children(Ui("Back").Fill().Panel(UIPalette.Confirm)),""", false)]
    [InlineData("""Ui("Title").Box(40, 40).Panel(UIPalette.Confirm),""", false)]
    public void A_mark_drawn_as_a_coloured_panel_is_refused_and_a_picture_passes(string line, bool refused)
    {
        var found = MarkScan.Scan("W.cs", "x\n" + line + "\n").ToList();
        Assert.Equal(refused, found.Count == 1);
        if (refused) Assert.StartsWith("W.cs:2:", found[0]);
    }

    [Fact]
    public void The_shipped_windows_draw_no_mark_as_a_plain_shape()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SolvaneMerge.sln"))) root = Path.GetDirectoryName(root)!;
        Assert.Empty(MarkScan.ScanRepository(root));
    }
}
