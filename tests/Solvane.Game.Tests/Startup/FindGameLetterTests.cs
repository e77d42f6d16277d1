/*
 * Tests two parts of the start-up: the one-time letter to find game players, and the ordered start
 * of shared managers. The letter tests start a game on a memory store with a chosen player record,
 * run it to the point of interest, then look for the letter's node and for the stored key that
 * marks it as offered. The countdown test drives the letter's window alone on a bare host. The
 * manager tests log the start of components in a small tree and compare that log frame by frame.
 */
using System.Collections;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>The one-time letter to players from the find game, at the end of the start-up.</summary>
public sealed class FindGameLetterTests
{
    /// <summary>
    /// The answer is a plain field, so a test can change it after the game has started.
    /// </summary>
    sealed class FindGamePlayer : IFindGameRecord
    {
        public bool played;
        public bool isFindGameUser => played;
    }

    // The shipped tables: the letter's countdown is the shipped five seconds.
    static TestGame Start(MemoryKeyValueStore store, bool findGameUser, Func<Node?>? template = null, FindGamePlayer? record = null) =>
        TestGame.Create(store, configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            findGame = template == null ? new FindGameLetter() : new FindGameLetter { loadTemplate = template },
        }, beforeHall: scope => scope.Add<IFindGameRecord>(record ?? new FindGamePlayer { played = findGameUser }));

    /// <summary>
    /// Looks the window up by node name under the canvas; null means that no letter is up.
    /// </summary>
    static Node? Letter(TestGame t) => t.host.Engine.Canvas.Node.Find("MBLetterToFindGameUser");

    /// <summary>
    /// Null means that the key was never written, which the tests keep apart from a stored value.
    /// </summary>
    static string? Offered(TestGame t) =>
        t.game!.GetManager<MiscMan>()!.account.storage.TryGetClientStorage(FindGameLetter.kLetterShowedKey, out var v) ? v : null;

    [Fact]
    public void A_new_find_game_player_reads_the_letter_once_and_the_start_waits_for_it()
    {
        // Both starts share this store. The first game is disposed before the second begins, so
        // what the second knows of the letter comes from what was saved.
        var store = new MemoryKeyValueStore();
        using (var t = Start(store, findGameUser: true))
        {
            t.StepUntil(() => Letter(t) != null, 600, what: "the letter to the find game's player");
            var letter = Letter(t);
            Assert.NotNull(letter);
            // half a second with the letter up: the start-up waits for the player
            t.host.Step(30);
            Assert.False(t.game!.isStartupDone);
            var ui = letter!.GetComponent<UILetterToFindGameUser>()!;
            // The read button unlocks only after the countdown.
            Assert.False(ui.confirmButton.Interactable);
            // A click during the countdown must leave the letter standing.
            t.host.Click(ui.confirmButton.Node);
            t.host.Step();
            Assert.NotNull(Letter(t));
            // Six seconds, one more than the shipped countdown of five.
            t.host.StepSeconds(6f);
            Assert.True(ui.confirmButton.Interactable);
            t.host.Click(ui.confirmButton.Node);
            t.RunUntilStarted();
            Assert.Null(Letter(t));
            Assert.Equal("true", Offered(t));
        }
        using (var again = Start(store, findGameUser: true))
        {
            again.RunUntilStarted();
            Assert.Null(Letter(again));
        }
    }

    [Fact]
    public void A_player_who_never_played_the_find_game_gets_no_letter_and_nothing_is_recorded()
    {
        // RunUntilStarted completes with nobody to press the read button, so the start did not
        // wait for a letter.
        using var t = Start(new MemoryKeyValueStore(), findGameUser: false).RunUntilStarted();
        Assert.Null(Letter(t));
        Assert.Null(Offered(t));
    }

    [Fact]
    public void A_letter_that_cannot_be_built_is_an_error_the_start_goes_on_past_and_is_recorded_as_offered()
    {
        // The expected error is declared before the start runs. The player qualifies, so the start
        // reaches the throwing template, and the key still ends as "true", the same value a read
        // letter leaves.
        using var t = Start(new MemoryKeyValueStore(), findGameUser: true, template: () => throw new InvalidOperationException("a broken template"))
            .ExpectLoggedError("the letter could not be built").RunUntilStarted();
        Assert.Null(Letter(t));
        Assert.Equal("true", Offered(t));
        Assert.Contains(t.loggedErrors.errors, e => e.Contains("the letter could not be built", StringComparison.Ordinal) && e.Contains("a broken template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_past_level_one_never_sees_it_and_the_key_stays_unwritten()
    {
        var record = new FindGamePlayer();
        // The start runs with a player who does not qualify, so it leaves the key unwritten. The
        // flag is turned on afterwards, and the level then becomes the one thing that differs
        // between the two offers.
        using var t = Start(new MemoryKeyValueStore(), findGameUser: false, record: record).RunUntilStarted();
        record.played = true;
        var level = t.game!.GetManager<MergeLevelMan>()!;
        int built = 0;
        // Counts how often the offer gets as far as building. Returning null opens no window, yet
        // at level 1 the key is still written.
        var letter = new FindGameLetter { loadTemplate = () => { built++; return null; } };

        level._RefreshLevel(2);
        Wait.UntilEnd(letter.TryShowLetterToFindGamer(), what: "the letter's offer below its level");
        Assert.Equal(0, built);
        Assert.Null(Offered(t));

        level._RefreshLevel(1);
        Wait.UntilEnd(letter.TryShowLetterToFindGamer(), what: "the letter's offer at its level");
        Assert.Equal(1, built);
        Assert.Equal("true", Offered(t));
    }

    /// <summary>
    /// A length of zero or below still shows "0" once before the read text. With 3 the labels run
    /// 3, 2, 1, 0 and then the read text.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "3", "2", "1", "0" })]
    [InlineData(0, new[] { "0" })]
    [InlineData(-2, new[] { "0" })]
    public void The_read_button_counts_the_seconds_down_rounded_up_and_is_pressable_only_once_they_are_over(int seconds, string[] counted)
    {
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        using var _ = host.Engine.Services.Enter();
        var letter = Node.Instantiate(UILetterToFindGameUser.BuildTemplate(), host.Engine.Canvas.Node);
        var ui = letter.GetComponent<UILetterToFindGameUser>()!;
        // Set before the first step, so the countdown runs from the case's own length.
        ui.duration = seconds;
        var shown = new List<string>();
        // The first pass runs whatever the countdown holds, since && binds tighter than ||. Later
        // passes go on until it drops below zero, with 40 frames of a quarter second, ten seconds,
        // as the limit.
        for (int frame = 0; frame < 40 && ui.countdown >= 0 || frame == 0; frame++)
        {
            host.Engine.Step(0.25f);
            // At exactly 0 the button is still locked; it unlocks when the countdown is negative.
            Assert.Equal(ui.countdown < 0, ui.confirmButton.Interactable);
            // Repeats of the last label are skipped, so the list holds the changes of text and not
            // one entry per frame.
            if (shown.Count == 0 || shown[^1] != ui.countdownText) shown.Add(ui.countdownText);
        }
        string read = EL.I18N.Text("#NoticePlayerBtnRead");
        Assert.Equal(counted.Append(read), shown);
        host.Click(ui.confirmButton.Node);
        host.Engine.Step(0.25f);
        Assert.True(letter.IsDestroyed || !Node.IsAlive(letter));
    }
}

/// <summary>The scene's shared managers start once, in hierarchy order, each waiting for the one before.</summary>
public sealed class IndependentGlobalObjectsTests
{
    /// <summary>
    /// Its log must be set before the host steps, as Initial writes to it at once.
    /// </summary>
    sealed class Recorder : Component, IManagerBase, IManagerBaseCoroutine
    {
        public List<string> log = null!;
        public int frames;
        public void Initial() => log.Add("init " + Node.Name);

        public IEnumerator CoInitial()
        {
            // Holds the routine for the given number of frames; with 0 it would log "done" on its
            // first advance.
            for (int i = 0; i < frames; i++) yield return null;
            log.Add("done " + Node.Name);
        }
    }

    /// <summary>
    /// Has no coroutine, so there is nothing for the next manager to wait for.
    /// </summary>
    sealed class Plain : Component, IManagerBase
    {
        public List<string> log = null!;
        public void Initial() => log.Add("init " + Node.Name);
    }

    [Fact]
    public void Managers_below_start_in_order_and_a_slow_one_holds_the_next()
    {
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        var log = new List<string>();
        var root = Node.CreateUI("Globals", host.Engine.Canvas.Node);
        var a = Node.CreateUI("A", root);
        var slow = a.AddComponent<Recorder>();
        slow.log = log;
        slow.frames = 3;
        // B is a child of A while C is A's sibling, so the log tells a depth-first walk (A, B, C)
        // from one that goes level by level (A, C, B).
        var b = Node.CreateUI("B", a);
        b.AddComponent<Plain>().log = log;
        var c = Node.CreateUI("C", root);
        c.AddComponent<Plain>().log = log;
        // Added last, when the managers below it and their logs are in place.
        var globals = root.AddComponent<MBIndependentGlobalObjects>();

        // Nothing starts in the first frame.
        host.Step();
        Assert.Empty(log);
        host.Step(2); // the next two frames: A's init
        Assert.Equal(["init A"], log);
        host.Step(5); // five frames: A done, then B and C begin
        Assert.Equal(["init A", "done A", "init B", "init C"], log);
        Assert.True(globals.isInitialized);
        host.Step(5); // five frames more in which nothing new begins
        // Still four entries, so no manager was started a second time.
        Assert.Equal(4, log.Count);
    }
}
