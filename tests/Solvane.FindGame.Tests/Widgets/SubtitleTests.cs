/*
 * Plays timed subtitle lines in two places, centre and bottom, and checks when each place changes
 * its text id. The constructor sets up the text services first, then a player with one text box
 * and one fade for each place. Play starts a sequence, steps frames for the given time and notes
 * the id changes in a shared list, which AssertShown compares with the expected order and times.
 * An id of 0 stands for an empty place.
 */
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Line = Solvane.FindGame.Subtitles.Line;
using Pos = Solvane.FindGame.Subtitles.Position;

namespace Solvane.FindGame.Tests;

public sealed class SubtitleTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly PlaySubtitles player;
    readonly List<(double time, string unit, int id)> shown = [];

    public SubtitleTests()
    {
        // The texts the boxes show their lines through and the tables they read, as the find game's root makes them.
        h.Service<ResourceManager>();
        h.Service<TableManager>();
        h.Service<LanguageText>();
        var root = Node.CreateUI("Interlude", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        player = root.AddComponent<PlaySubtitles>();
        player.CenterPos = Unit(root, "Center");
        player.BottomPos = Unit(root, "Bottom");
        h.host.Step();
    }

    static PlaySubtitles.SubtitlesUnit Unit(Node root, string name)
    {
        var node = Node.CreateUI(name, root);
        var box = node.AddComponent<LanguageTextBox>();
        box.mTextUI = node.AddComponent<Text>();
        // The fade is set from clear to opaque but left disabled, so it does not run before a line
        // is shown.
        var alpha = node.AddComponent<TweenAlpha>();
        (alpha.from, alpha.to, alpha.Enabled) = (0f, 1f, false);
        return new PlaySubtitles.SubtitlesUnit { Text = box, TextTweenAlpla = alpha };
    }

    public void Dispose() => h.Dispose();

    /// <summary>Plays the lines and records every change of a unit's text id, with its time from the start.</summary>
    void Play(float showTime, float seconds, params Line[] lines)
    {
        var subtitles = player.Node.AddComponent<Subtitles>();
        subtitles.ShowTime = showTime;
        subtitles.Trace = lines;
        // The start is read before the player is started, so recorded times count from the same
        // moment as the lines' own times.
        double start = h.host.Engine.Time.UnscaledTime;
        int center = 0, bottom = 0;
        player.Play(subtitles);
        // The subtitles' whole length, noting each change of line.
        for (double end = start + seconds; h.host.Engine.Time.UnscaledTime < end;)
        {
            h.host.Step();
            double t = h.host.Engine.Time.UnscaledTime - start;
            // The tuple's last item also updates the remembered id, so a change is noted once and
            // not again on later frames. When both places change in one frame, the centre is
            // listed first.
            if (player.CenterPos!.Text!.TextId != center) shown.Add((t, "center", center = player.CenterPos.Text.TextId));
            if (player.BottomPos!.Text!.TextId != bottom) shown.Add((t, "bottom", bottom = player.BottomPos.Text.TextId));
        }
    }

    void AssertShown(params (double time, string unit, int id)[] expected)
    {
        // Clearing a line sets its id to 0 and the next frame to 0 again: only real changes are recorded.
        Assert.Equal(expected.Select(e => (e.unit, e.id)), shown.Select(s => (s.unit, s.id)));
        // The sequence check above has already made both lists equally long. A change may come up
        // to 0.06 seconds late, but not early.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(shown[i].time, expected[i].time, expected[i].time + 0.06);
    }

    [Fact]
    public void One_line_is_shown_at_its_time_and_cleared_after_the_show_time()
    {
        Play(3f, 6f, new Line(101, 2f, Pos.Bottom));
        AssertShown((2, "bottom", 101), (5, "bottom", 0));
    }

    [Fact]
    public void Close_lines_follow_each_other_without_a_clear()
    {
        // The second line comes 1 second after the first, inside the 3-second show time, so the
        // first never gets its full time; the clear comes at 1 + 3 = 4.
        Play(3f, 5f, new Line(101, 0f, Pos.Center), new Line(102, 1f, Pos.Center));
        // The second line replaces the first with one empty frame between (the text refreshes even for the same id).
        AssertShown((0, "center", 101), (1, "center", 0), (1, "center", 102), (4, "center", 0));
    }

    [Fact]
    public void A_gap_longer_than_the_show_time_clears_the_line_before_the_next()
    {
        // The gap of 5 seconds exceeds the show time, so the first line goes at 3 and the place
        // stays empty until 5.
        Play(3f, 9f, new Line(101, 0f, Pos.Bottom), new Line(102, 5f, Pos.Bottom));
        AssertShown((0, "bottom", 101), (3, "bottom", 0), (5, "bottom", 102), (8, "bottom", 0));
    }

    [Fact]
    public void An_early_line_is_skipped_with_an_error_and_the_rest_plays_each_line_cleared()
    {
        // The line for 2 seconds comes after the one for 4, when its time has passed. It is
        // dropped and logged, and the line for 6 still plays on time.
        Play(1f, 8f, new Line(104, 4f, Pos.Center), new Line(102, 2f, Pos.Center), new Line(106, 6f, Pos.Bottom));
        h.Logged(PlaySubtitles.kInvalidTime);
        AssertShown((4, "center", 104), (5, "center", 0), (6, "bottom", 106), (7, "bottom", 0));
    }

    [Fact]
    public void A_line_at_an_unknown_place_is_skipped_with_an_error()
    {
        Play(1f, 4f, new Line(101, 0f, (Pos)7), new Line(102, 2f, Pos.Center));
        h.Logged("Subtitle line at 0s has no place to show at (7).");
        AssertShown((2, "center", 102), (3, "center", 0));
    }

    [Fact]
    public void Lines_in_one_place_leave_the_other_place_alone()
    {
        // The next line follows within the show time, so the centre line is not cleared at 3
        // seconds; as that next line goes to the bottom, 101 is still there at the end.
        Play(3f, 5f, new Line(101, 0f, Pos.Center), new Line(102, 1f, Pos.Bottom));
        AssertShown((0, "center", 101), (1, "bottom", 102), (4, "bottom", 0));
        Assert.Equal(101, player.CenterPos!.Text!.TextId);
    }

    [Fact]
    public void An_empty_sequence_shows_nothing()
    {
        Play(3f, 1f);
        Assert.Empty(shown);
    }

    [Fact]
    public void Stop_empties_both_places_at_once()
    {
        Play(3f, 1.5f, new Line(101, 0f, Pos.Center), new Line(102, 1f, Pos.Bottom));
        // The ids are read with no frame in between, so Stop itself has to empty both places.
        player.Stop();
        Assert.Equal(0, player.CenterPos!.Text!.TextId);
        Assert.Equal(0, player.BottomPos!.Text!.TextId);
    }

    [Fact]
    public void A_shown_line_fades_in_over_the_show_time()
    {
        Play(2f, 1.05f, new Line(101, 0f, Pos.Center), new Line(102, 5f, Pos.Center));
        // After 1.05 of 2 seconds, an even fade from 0 to 1 stands at about 0.53.
        Assert.InRange(player.CenterPos!.TextTweenAlpla!.value, 0.45f, 0.6f);
    }
}
