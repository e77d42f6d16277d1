using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.MBPlotComponent;

namespace SolvaneMerge.Tests.Social;

/// <summary>
/// The story player over the shipped map and plots, tapped as a player taps: plot 1 is lines 1 and 2 (Mia, then
/// Leo answering from the right), plot 3 is lines 4, 5 and 6 (the last with Leo and Ava on the right, Ava speaking).
/// </summary>
public sealed class StoryPlayerTests
{
    static UIPlot? Window() => UIManager.Instance.TryGetUI(UIConfig.UIPlot) as UIPlot;

    sealed class Story(TestGame g)
    {
        public int ends;
        public MBPlotComponent player => Window()!.player;

        public Story Play(params int[] plots)
        {
            UIUtility.ShowPlot(plots, () => ends++);
            g.StepUntil(() => Window() is { isOpen: true } w && w.player.isShown, what: "the first line");
            return this;
        }

        /// <summary>Taps a button of the box, then waits for the next line (or the end).</summary>
        public void Tap(Button b)
        {
            g.host.Click(b.Node);
            g.StepUntil(() => player.isShown || !player.holdsTheater, what: "the next line or the end");
        }

        public void Next() => Tap(player.btnNext);
        public void Skip() => Tap(player.btnSkip);
    }

    static LifeInMap? Role(TestGame g, int id) => g.services.Get<SchoolScene>().map.life.objects.GetObj(id) as LifeInMap;

    static void Portrait(MBPlotComponent p, AvatarType view, float scale, bool speaking)
    {
        var n = p.Avatar(view);
        Assert.True(n.ActiveSelf, $"{view} is hidden");
        Assert.Equal(new Vector3(scale), n.LocalScale);
        // A listener keeps its shade; the speaker's is off.
        Assert.Equal(!speaking, n.GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// The speaker's name as the frame draws it: nothing of the story drawn after it (a portrait raised for the line,
    /// the box, its tail) covers the words.
    /// </summary>
    static void NameReads(TestGame g, MBPlotComponent p, string name, AvatarType speaker)
    {
        g.host.Step();
        // The bubble's tail, now drawn over the portraits, points at the speaker's portrait, not at a listener's.
        var view = p.Avatar(speaker).RectTransform!.ScreenRect;
        float tail = p.talkMark.RectTransform!.ScreenRect.Center.X;
        Assert.True(tail > view.XMin && tail < view.XMax, $"{name}'s bubble tail at x {tail} is not under the portrait {view}");
        var plate = p.shownName!;
        var label = plate.GetChild(0);
        Assert.Equal(name, label.GetComponent<Text>()!.Value);
        var mine = new HashSet<int>();
        void Walk(Node n, bool plateOf)
        {
            if (!plateOf) mine.Add(n.InstanceId);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), plateOf || n.GetChild(i) == plate);
        }
        Walk(p.Node, false);
        var cmds = g.host.Engine.DrawList.Commands.ToArray();
        int last = Array.FindLastIndex(cmds, c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.Text && c.NodeId == label.InstanceId);
        Assert.True(last >= 0, $"{name}'s plate draws no name");
        var words = cmds[last].Rect;
        for (int i = last + 1; i < cmds.Length; i++)
        {
            var r = cmds[i].Rect;
            bool over = r.XMin < words.XMax && words.XMin < r.XMax && r.YMin < words.YMax && words.YMin < r.YMax;
            Assert.False(mine.Contains(cmds[i].NodeId) && over, $"{name}'s name {words} is covered by {cmds[i]}");
        }
    }

    /// <summary>
    /// A listener's portrait is dimmed as drawn: its shade, the same picture tinted over it, darkens each colour of the
    /// face by a little (the listener steps back), never so far that a light skin reads as another one.
    /// </summary>
    [Fact]
    public void A_listener_s_portrait_is_dimmed_a_little_its_skin_keeping_its_tone()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(1);
        // Leo speaks, Mia listens.
        s.Next();
        g.host.Step();
        var shade = s.player.Avatar(AvatarType.L3).GetChild(0);
        Assert.True(shade.ActiveInHierarchy);
        var drawn = g.host.Engine.DrawList.Commands.ToArray().Where(c => c.NodeId == shade.InstanceId && c.Texture != null).ToList();
        Assert.NotEmpty(drawn);
        var tint = drawn[^1].Color;
        // The shade multiplies the picture by its tint and lies over it at its alpha: what is left of each colour.
        foreach (var (channel, value) in new[] { ("red", tint.R), ("green", tint.G), ("blue", tint.B) })
        {
            float kept = 1f - tint.A + tint.A * value;
            Assert.InRange(kept, 0.8f, 0.95f);
        }
    }

    [Fact]
    public void The_speakers_name_is_drawn_over_the_portraits_and_the_box()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(1);
        NameReads(g, s.player, I18N.Text("#ObjName71001"), AvatarType.L3);
        // Leo answers: his portrait is raised for the line, his plate still reads over it.
        s.Next();
        NameReads(g, s.player, I18N.Text("#ObjName71002"), AvatarType.R3);
    }

    [Fact]
    public void Two_plots_play_line_by_line_with_portraits_plates_and_tail_and_the_map_goes_on_after_the_last()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(1, 3);
        var p = s.player;
        Assert.True(UIManager.Instance.IsTheaterMode());
        Assert.Equal(1f, p.dialogRoot.Alpha);

        // Line 1: Mia alone on the left, speaking: the single side's view at 1.34, her plate (a woman's), tail to the left.
        Assert.Equal(I18N.Text("#Dialog1"), p.text);
        Portrait(p, AvatarType.L3, 1.34f, speaking: true);
        Assert.Same(p.nameFemale, p.shownName);
        Assert.Equal(I18N.Text("#ObjName71001"), p.nameFemale.GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(Vector3.One, p.talkMark.LocalScale);
        Assert.Equal(0, p.progress);
        // Both roles leave after their last line of plot 1 (index 1), and again after plot 3's last line (index 4).
        Assert.Equal([(71001, 1), (71002, 1), (71001, 4), (71002, 4), (71003, 4)], p.leaveList);

        // Line 2: Leo answers from the right (slot 3): Mia listens at 1.14, his plate is a man's, the tail turns.
        s.Next();
        Assert.Equal(I18N.Text("#Dialog2"), p.text);
        Portrait(p, AvatarType.L3, 1.14f, speaking: false);
        Portrait(p, AvatarType.R3, 1.34f, speaking: true);
        Assert.Same(p.nameMale, p.shownName);
        Assert.Equal(new Vector3(-1, 1, 1), p.talkMark.LocalScale);

        // The plot's last tap fades the box out and in for plot 3; plot 1's leave marks went with it.
        s.Next();
        Assert.Equal(I18N.Text("#Dialog4"), p.text);
        Assert.Equal(2, p.progress);
        Assert.Equal([(71001, 4), (71002, 4), (71003, 4)], p.leaveList);
        s.Next();
        s.Next();
        // Line 6: two roles on the right, Ava speaking from slot 4: R1 and R2 at 1.0 and 1.2; she entered the map at her place.
        Assert.Equal(I18N.Text("#Dialog6"), p.text);
        Portrait(p, AvatarType.L3, 1.14f, speaking: false);
        Portrait(p, AvatarType.R1, 1.0f, speaking: false);
        Portrait(p, AvatarType.R2, 1.2f, speaking: true);
        Assert.Same(p.nameFemale, p.shownName);
        // She speaks of herself as "I", never by her own name.
        Assert.DoesNotContain(I18N.Text("#ObjName71003") + " and I", p.text, StringComparison.Ordinal);
        Assert.NotNull(Role(g, 71003));

        s.Next();
        Assert.Equal(1, s.ends);
        Assert.False(UIManager.Instance.IsTheaterMode());
        g.StepUntil(() => Window() is not { isActive: true }, what: "the story window closed");
        g.host.StepSeconds(2f);
        // Ava left after her last line; the main role stays on the map.
        Assert.Null(Role(g, 71003));
        Assert.Equal(1, s.ends);
    }

    /// <summary>
    /// The last line's Next stands over no button of the map: a second tap where it was, once the story is over and
    /// the menu is back, opens nothing (it opened the board).
    /// </summary>
    [Fact]
    public void A_second_tap_where_the_last_next_stood_reaches_no_button_of_the_map()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(1);
        s.Next();
        var next = s.player.btnNext.Node.RectTransform!.ScreenRect;
        var points = new[]
        {
            next.Center, new Vector2(next.XMin + 2, next.YMin + 2), new Vector2(next.XMax - 2, next.YMin + 2),
            new Vector2(next.XMin + 2, next.YMax - 2), new Vector2(next.XMax - 2, next.YMax - 2),
        }.Select(g.host.ScreenToWindow).ToArray();
        s.Next();
        Assert.Equal(1, s.ends);
        g.StepUntil(() => Window() is not { isActive: true } && !UIManager.Instance.isBusy, what: "the story window closed");
        g.host.StepSeconds(1f);
        foreach (var at in points)
        {
            var hit = g.host.HitAt(at);
            Assert.True(hit?.GetComponentInParent<Button>() == null, $"a tap at {at}, where Next stood, reaches {hit?.HierarchyPath}");
        }
        g.host.Click(points[0]);
        g.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMainMerge), "the second tap opened the board");
    }

    [Fact]
    public void Skip_drops_the_rest_of_a_plot_only_and_the_next_plot_starts_at_its_first_line()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(1, 3);
        s.Skip();
        Assert.Equal(2, s.player.progress);
        Assert.Equal(I18N.Text("#Dialog4"), s.player.text);
        Assert.Equal(0, s.ends);
        s.Skip();
        Assert.Equal(5, s.player.progress);
        Assert.Equal(1, s.ends);
        Assert.False(UIManager.Instance.IsTheaterMode());
    }

    [Fact]
    public void A_story_closed_from_outside_lets_its_caller_go_on_once_and_gives_the_hud_back()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var s = new Story(g).Play(3);
        UIManager.Instance.CloseAll();
        g.StepUntil(() => Window() is not { isActive: true }, what: "the story window closed");
        Assert.Equal(1, s.ends);
        Assert.False(UIManager.Instance.IsTheaterMode());

        // The next story starts with its own leave marks only.
        s = new Story(g).Play(1);
        Assert.Equal([(71001, 1), (71002, 1)], s.player.leaveList);
        s.Next();
        s.Next();
        Assert.Equal(1, s.ends);
    }

    [Fact]
    public void A_role_placed_by_an_earlier_story_walks_on_at_that_place_when_a_later_story_shows_it_without_placing_it()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        // Plot 1 places Leo; he leaves after his line.
        var s = new Story(g).Play(1);
        s.Next();
        s.Next();
        Assert.Equal(1, s.ends);
        g.StepUntil(() => Role(g, 71002) == null, what: "Leo gone after his last line");

        // Plot 4 places only Mia, yet Leo speaks its second line: he comes back at the place plot 1 gave him.
        s = new Story(g).Play(4);
        Assert.Equal(I18N.Text("#Dialog7"), s.player.text);
        Assert.Null(Role(g, 71002));
        s.Next();
        Assert.Equal(I18N.Text("#Dialog8"), s.player.text);
        Assert.NotNull(Role(g, 71002));
        s.Next();
        Assert.Equal(1, s.ends);
    }

    [Fact]
    public void A_story_window_opened_without_a_sequence_plays_nothing_and_stays_and_an_empty_sequence_ends_at_the_first_tap()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UIManager.Instance.OpenWindow(UIConfig.UIPlot, new List<int> { 1 });
        g.StepUntil(() => Window() is { isOpen: true }, what: "the story window open");
        g.host.StepSeconds(1f);
        Assert.True(Window()!.isActive, "the window waits for its opener to close it");
        Assert.False(Window()!.player.isPlaying);
        Assert.False(UIManager.Instance.IsTheaterMode());
        UIManager.Instance.CloseWindow(UIConfig.UIPlot);
        g.StepUntil(() => Window() is { isActive: false }, what: "the story window closed by its opener");

        var s = new Story(g).Play();
        Assert.Equal("", s.player.text.Trim());
        s.Next();
        Assert.Equal(1, s.ends);
    }
}
