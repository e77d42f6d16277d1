using Solvane.Engine;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The player's id the tutorial shows: it reads, and it stands where it covers no button of the map or the board the
/// tutorial leads the player through, nor the top bar. A new player against the local game server, which gives the id.
/// </summary>
public sealed class GuideAccountIdTests : IDisposable
{
    readonly SessionHarness h = new();
    public void Dispose() => h.Dispose();

    static UIGuide? OpenGuide() => UIManager.Instance.TryGetUI(UIConfig.UIGuide) is UIGuide { isOpen: true } w ? w : null;

    /// <summary>Where the id's letters stand: its line's drawn width at its right edge, its drawn height at its middle.</summary>
    static Rect Drawn(Text t)
    {
        var box = t.Node.RectTransform!.ScreenRect;
        return Rect.FromMinMax(new System.Numerics.Vector2(box.XMax - t.DrawnWidth, box.Center.Y - t.DrawnHeight / 2f),
            new System.Numerics.Vector2(box.XMax, box.Center.Y + t.DrawnHeight / 2f));
    }

    static void AssertCoversNothing(TestGame g, string where, bool dialog, params UIResource[] windows)
    {
        var id = OpenGuide()!.uidText;
        Assert.True(id.Node.ActiveInHierarchy && id.Value.Length > 0, $"{where}: the tutorial shows no id");
        var drawn = Drawn(id);
        Assert.True(drawn.X >= 0 && drawn.XMax <= g.host.Engine.Screen.Width && drawn.Y >= 0 && drawn.YMax <= g.host.Engine.Screen.Height,
            $"{where}: the id {drawn} leaves the screen");
        var bar = UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find("Content/Back")!.RectTransform!.ScreenRect;
        Assert.False(bar.Overlaps(drawn), $"{where}: the id {drawn} is drawn over the top bar {bar}");
        // Not squeezed against the bar's edge either, where it reads as a flaw of the bar: a line's height clear of it.
        Assert.True(bar.YMin - drawn.YMax >= drawn.Height, $"{where}: the id {drawn} is drawn against the top bar's edge {bar}");
        var buttons = new List<Button>();
        foreach (var w in windows.Append(UIConfig.UITopBar))
            UIManager.Instance.TryGetUI(w)!.Node.GetComponentsInChildren(buttons);
        int looked = 0;
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || b.Node.RectTransform!.ScreenRect is not { Width: >= 1f, Height: >= 1f } r) continue;
            looked++;
            Assert.False(r.Overlaps(drawn), $"{where}: the id {drawn} is drawn over {b.Node.Name} {r}");
        }
        Assert.True(looked > 5, $"{where}: hardly a button shows");
        // The guide's own note, where one shows, leaves the id's letters readable.
        if (OpenGuide()!.Node.Find("Content/CompDialog/Root") is { ActiveInHierarchy: true } note)
            Assert.False(note.RectTransform!.ScreenRect.Overlaps(drawn), $"{where}: the guide's note {note.RectTransform!.ScreenRect} covers the id {drawn}");
        else Assert.False(dialog, $"{where}: the guide's note does not show");
    }

    [Fact]
    public void The_tutorial_s_player_id_covers_no_button_on_the_map_or_the_board()
    {
        var g = h.StartInSync(firstState: () => new GameSchoolState());
        g.StepUntil(() => OpenGuide()?.guide?.Id == 1 && SceneReady.settled, what: "the map's first guide");
        g.StepUntilStill(() => OpenGuide()?.Node.Find("Content/CompDialog/Root")?.RectTransform!.ScreenRect, "the map's guide laid out");
        AssertCoversNothing(g, "the map", dialog: true, UIConfig.UIGameMenu);
        // The way the guide leads: the board entry under its hand.
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(g.host.WindowCenterOf(menu.boardButton!.Node));
        g.StepUntil(() => OpenGuide()?.guide?.Id == 2 && SceneReady.settled, what: "the board's first guide");
        g.StepUntilStill(() => OpenGuide()?.Node.Find("Content/CompDialog/Root")?.RectTransform!.ScreenRect, "the board's guide laid out");
        AssertCoversNothing(g, "the board", dialog: false, UIConfig.UIMainMerge);
        // Ended here, its board still open, while its services are the test's (the harness ends its games after that).
        g.Dispose();
    }
}
