using System.Numerics;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The map menu's bottom-left entries as a player sees them once Decorate and the pinata both show.</summary>
public sealed class MenuColumnTests
{
    static (Vector2 min, Vector2 max) ScreenBox(Node n)
    {
        var rt = n.RectTransform!;
        var r = rt.Rect;
        Vector2 a = rt.LocalToScreen(new Vector2(r.X, r.Y)), b = rt.LocalToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static bool Overlap(Node a, Node b)
    {
        var (amin, amax) = ScreenBox(a);
        var (bmin, bmax) = ScreenBox(b);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    [Fact]
    public void Decorate_the_pinata_and_the_handbook_never_cover_one_another()
    {
        using var g = TestGame.OnMap();
        g.game!.GetManager<SchoolMan>()!.decoData.UnlockDeco(2, 90005);
        g.host.StepSeconds(2f);
        var content = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content")!;
        var deco = content.Find("EntryDeco")!;
        var pinata = content.Find("AroundEntries/PinataEntry/Btn")!;
        var handbook = content.Find("BtnHandbook")!;
        Assert.True(deco.ActiveInHierarchy, "Decorate does not show with a decoration owned");
        Assert.True(pinata.ActiveInHierarchy, "no pinata runs");
        Assert.False(Overlap(deco, pinata), "Decorate is drawn over the pinata's entry");
        Assert.False(Overlap(deco, handbook));
        Assert.False(Overlap(pinata, handbook));
    }
    [Fact]
    public void With_no_mail_the_mail_entry_leaves_no_gap_in_the_right_hand_column()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(1f);
        var content = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content")!;
        var column = content.Find("MenuFold/HudEntries")!;
        Assert.Equal(0, MailWindows.man?.mailCount ?? 0);
        Assert.False(column.Find("MailEntry")!.ActiveInHierarchy, "the mail entry shows with no mail");
        var shown = Enumerable.Range(0, column.ChildCount).Select(column.GetChild).Where(c => c.ActiveInHierarchy).ToList();
        Assert.True(shown.Count >= 5, "hardly any entry shows");
        var steps = shown.Zip(shown.Skip(1), (a, b) => MathF.Abs(ScreenBox(a).min.Y - ScreenBox(b).min.Y)).ToList();
        Assert.All(steps, s => Assert.Equal(steps[0], s, 0.5f));
    }
}
