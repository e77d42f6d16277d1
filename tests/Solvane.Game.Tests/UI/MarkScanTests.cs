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
    // A mark is found by what it draws, whatever its name: a plain panel whose only words are a sign.
    [InlineData("""Ui("Badge").Box(44, 44).Panel(UIPalette.Confirm, catchInput: false).Hidden().Children(Ui("Text").Fill().Label("!", 26)),""", true)]
    [InlineData("""Ui("Check").Box(40, 40).Panel(UIPalette.Confirm, catchInput: false).Children(Ui("Text").Fill().Label("OK", 18)).Hidden());""", true)]
    [InlineData("""Ui("Visual").Box(18, 18).Panel(UIPalette.Neutral, catchInput: false).Label("i", 12, color: UIPalette.OnButton)));""", true)]
    [InlineData("""Ui("Arrow").Fill().Panel(UIPalette.Confirm, catchInput: false).Children(Ui("Text").Fill().Label(kGoKey, 24)));""", true)]
    [InlineData("""Ui("Arrow").Fill().Panel(UIPalette.Confirm, catchInput: false).Children(Ui("Text").Fill().Label("#Sign", 24)));""", true)]
    // A button captioned with a sign alone: an info "i", a help "?", a close "X", an arrow, a "+"; and a star by its name,
    // a name made from a literal and a number too.
    [InlineData("""Ui("BtnInfo").Box(24, 24, 1, 1, -12, -12).Button(UIPalette.Neutral, "i", 16).Hidden(),""", true)]
    [InlineData("""Ui("BtnTips").Box(44, 44).Button(UIPalette.Neutral, "?", 24),""", true)]
    [InlineData("""Ui("BtnClose").Box(60, 60).Button(UIPalette.Cancel, "X", 30),""", true)]
    [InlineData("""Ui("BtnNext").Box(36, 90, 1, 0.5f, 2, 10).Button(UIPalette.Neutral, ">", 28).Hidden(),""", true)]
    [InlineData("""Ui("Btn").Box(28, 28).Button(kPlus, "+", 24));""", true)]
    [InlineData("""Ui("BtnHelp").Box(64, 56).Button(UIPalette.Neutral, "#Sign", 28),""", true)]
    [InlineData("""[.. Enumerable.Range(0, 5).Select(i => Ui("Star" + i).Box(14, 14).Panel(UIPalette.Gold, catchInput: false))]),""", true)]
    [InlineData("""Ui($"Star{i}").Box(14, 14).Panel(UIPalette.Gold, catchInput: false),""", true)]
    // An arrow, a plus or a star written as a letter on its own, on a shape or not; a count or a word with a sign passes.
    [InlineData("""Ui("Arrow").Box(40, 40, 0, 0.5f, 165, -8).Label(">", 30),""", true)]
    [InlineData("""Ui("Up").Box(22, 22).Label("^", 22, color: UIPalette.Confirm).Hidden());""", true)]
    [InlineData("""Ui("More").Fill(20).Label("+", 48).Hidden(),""", true)]
    [InlineData("""Ui("Arrow").Box(40, 30).Label("\u2192", 26).Hidden(),""", true)]
    [InlineData("""Ui("Gain").Box(60, 30).Label("+5", 26),""", false)]
    [InlineData("""Ui("Up").Box(22, 22).Mark(UIMarks.kUp).Hidden());""", false)]
    [InlineData("""Ui("BtnInfo").Box(24, 24).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),""", false)]
    [InlineData("""Ui("Star" + i).Box(16, 16).Mark(UIMarks.kStar)),""", false)]
    // Words and counts on a panel, a button's caption (a word, "OK" and "Go!" too), a picture with a sign over it, a
    // sign on a child that paints its own.
    [InlineData("""Ui("Strip").Box(90, 30).Panel(UIPalette.Confirm).Children(Ui("Text").Fill().Label("Claim", 18)),""", false)]
    [InlineData("""Ui("Count").Box(30, 30).Panel(UIPalette.Alert).Children(Ui("Text").Fill().Label("0", 18)),""", false)]
    [InlineData("""Ui("BtnOk").Box(90, 40).Button(UIPalette.Confirm, "OK", 24),""", false)]
    [InlineData("""Ui("BtnGo").Box(90, 40).Button(UIPalette.Confirm, kGoKey, 24),""", false)]
    [InlineData("""Ui("Badge").Box(44, 44).Mark(UIMarks.kTaskReady).Children(Ui("Text").Fill().Label("!", 26)),""", false)]
    [InlineData("""Ui("Panel").Box(400, 300).Panel(UIPalette.Paper).Children(Ui("BtnOk").Box(90, 40).Button(UIPalette.Confirm, "OK"), Ui("Title").Label("Done")),""", false)]
    public void A_mark_drawn_as_a_coloured_panel_is_refused_and_a_picture_passes(string line, bool refused)
    {
        const string head = "const string kGoKey = \"#MapMenuGo\";\n";
        var texts = new Dictionary<string, string> { ["#MapMenuGo"] = "Go!", ["#Sign"] = "?" };
        var found = MarkScan.Scan("W.cs", head + line + "\n", texts).ToList();
        Assert.True(refused == (found.Count == 1), string.Join("; ", found));
        if (refused) Assert.StartsWith("W.cs:2:", found[0]);
    }

    [Fact]
    public void Every_mark_the_windows_draw_is_a_picture_the_art_tool_made()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SolvaneMerge.sln"))) root = Path.GetDirectoryName(root)!;
        var marks = typeof(SolvaneMerge.UIMarks).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Contains(SolvaneMerge.UIMarks.kClose, marks);
        var missing = marks.Where(m => !File.Exists(Path.Combine(root, "content", "art", SolvaneMerge.MapMenuEdges.kIconGroup, m)));
        Assert.Empty(missing);
    }

    [Fact]
    public void The_shipped_windows_draw_no_mark_as_a_plain_shape()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SolvaneMerge.sln"))) root = Path.GetDirectoryName(root)!;
        Assert.Empty(MarkScan.ScanRepository(root));
    }
}
