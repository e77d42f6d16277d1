/*
 * Follows log lines from the static calls to a capturing sink, checking what happens on the way:
 * level filtering, formatting, naming the calling member and cutting long text into pieces. The
 * calls take no logger argument; the service scope current at the call decides which logger
 * receives the line, and a quiet default serves when there is none. Most tests therefore open a
 * LogCapture first and read its lines, texts and categories afterwards. The last tests cover the
 * reading of level names from text.
 */
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class DebugExTests
{
    [Fact]
    public void A_line_from_here_names_the_member_it_is_written_in_under_its_channels_category()
    {
        using var log = new LogCapture();
        var shop = new LogChannel("Shop");
        shop.Here().FormatWarning("order {0} refused", 7);
        // A lambda has no name of its own to report, so the line carries the enclosing test's
        // name. Renaming this method means changing both expected strings.
        Action fromALambda = () => DebugEx.Here().Info("done");
        fromALambda();
        Assert.Equal(["A_line_from_here_names_the_member_it_is_written_in_under_its_channels_category ----> order 7 refused",
            "A_line_from_here_names_the_member_it_is_written_in_under_its_channels_category ----> done"], log.texts);
        Assert.Equal(["Shop", DebugEx.kDefaultCategory], log.categories);
    }

    [Fact]
    public void LongMessageArrivesInPiecesOfAtMost1023InOrder()
    {
        using var log = new LogCapture();
        // The repeating alphabet makes order visible: 1023 is not a multiple of 26, so each piece
        // starts on a different letter and a swapped or lost piece changes the joined text. 3000
        // splits as 1023 + 1023 + 954.
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => (char)('a' + i % 26)));
        DebugEx.Info(text);
        Assert.Equal(3, log.lines.Count);
        Assert.Equal(new[] { 1023, 1023, 954 }, log.lines.Select(l => l.line.Length));
        Assert.Equal(text, string.Concat(log.texts));
        Assert.All(log.lines, l => Assert.Equal(LogLevel.Information, l.level));
    }

    [Fact]
    public void PiecesOfConcurrentLongMessagesAreNotInterleaved()
    {
        using var log = new LogCapture();
        // Each worker has its own letter, and 2500 characters make three pieces (1023 + 1023 +
        // 454), so 8 workers with 20 messages give 480 lines.
        var texts = Enumerable.Range(0, 8).Select(t => new string((char)('A' + t), 2500)).ToArray();
        Parallel.For(0, 8, t => { for (int i = 0; i < 20; i++) DebugEx.Warning(texts[t]); });
        Assert.Equal(8 * 20 * 3, log.lines.Count);
        // Stepping by three works only if a message's pieces are written as one unit; a foreign
        // piece in between would mix letters and match no text.
        for (int i = 0; i < log.lines.Count; i += 3)
        {
            var joined = log.lines[i].line + log.lines[i + 1].line + log.lines[i + 2].line;
            Assert.Contains(joined, texts);
        }
    }

    [Fact]
    public void SurrogatePairIsNotCutAtAPieceBoundary()
    {
        using var log = new LogCapture();
        // The pair fills indexes 1022 and 1023, so a cut at 1023 would separate its halves. The
        // cut moves back by one, leaving 1022 characters in the first piece and the whole pair at
        // the start of the second.
        var text = new string('x', 1022) + "\U0001F600" + "tail";
        DebugEx.Error(text);
        Assert.Equal(2, log.lines.Count);
        Assert.Equal(1022, log.lines[0].line.Length);
        Assert.StartsWith("\U0001F600", log.lines[1].line);
    }

    [Theory]
    [InlineData(LogLevel.Trace, 5)]
    [InlineData(LogLevel.Debug, 4)]
    [InlineData(LogLevel.Information, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    [InlineData(LogLevel.None, 0)]
    public void LevelFilterAdmitsLevelsAtOrAboveTheGamesLevel(LogLevel min, int expected)
    {
        using var log = new LogCapture(min);
        DebugEx.Trace("t");
        DebugEx.Debug("d");
        DebugEx.Info("i");
        DebugEx.Warning("w");
        DebugEx.Error("e");
        Assert.Equal(expected, log.lines.Count);
        // At None nothing is captured, and indexing the last line of an empty list would throw.
        if (expected > 0) Assert.Equal("e", log.lines[^1].line);
        // The calls run from lowest to highest level, so the survivors are the tail: at Warning,
        // Skip(3) leaves "w" and "e".
        Assert.Equal(new[] { "t", "d", "i", "w", "e" }.Skip(5 - expected), log.texts);
    }

    [Fact]
    public void LinesCarryTheirLevelAndSubsystemAndFormatsFillNumberedPlaceholders()
    {
        using var log = new LogCapture();
        DebugEx.Trace("plain");
        // Placeholders pick arguments by number, not by position in the text, so {1} prints "two"
        // first.
        DebugEx.FormatTrace("A::B ----> {1} then {0}", 1, "two");
        FrameworkLog.Sound.FormatError("X::Y ----> {0}", 3.5);
        DebugEx.For("Board").Debug("cell");
        Assert.Equal(new[] { "plain", "A::B ----> two then 1", "X::Y ----> 3.5", "cell" }, log.texts);
        Assert.Equal(new[] { LogLevel.Trace, LogLevel.Trace, LogLevel.Error, LogLevel.Debug }, log.lines.Select(l => l.level));
        Assert.Equal(new[] { DebugEx.kDefaultCategory, DebugEx.kDefaultCategory, "Sound", "Board" }, log.categories);
    }

    /// <summary>
    /// Makes formatting observable: each time the argument is turned into text, the count goes up.
    /// </summary>
    sealed class Counting
    {
        public int calls;
        public override string ToString() { calls++; return "c"; }
    }

    [Fact]
    public void FilteredFormatCallDoesNotFormat()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var arg = new Counting();
        // The level is checked before the text is built, so a filtered call never reaches the
        // argument's ToString.
        DebugEx.FormatInfo("{0}", arg);
        DebugEx.FormatTrace("{0}", arg);
        Assert.Equal(0, arg.calls);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void BadFormatOrFailingSinkNeverThrows()
    {
        using (var log = new LogCapture())
        {
            // Plain string.Format would throw on the unclosed brace. Here one line still arrives
            // and contains the argument, so the message is not lost.
            DebugEx.FormatInfo("{0} {1} {", "only");
            Assert.Single(log.lines);
            Assert.Contains("only", log.lines[0].line);
        }
        using var scope = new ServiceScope("throwing sink");
        using var _ = scope.Enter();
        // This sink throws on each write, so the test passes simply because no exception gets back
        // to the caller.
        scope.Add(GameLogging.Create(LogLevel.Trace, new ThrowingSink()));
        DebugEx.Error("still fine");
        DebugEx.FormatWarning("{0}", "still fine");
        // A factory disposed under the game's feet drops lines too.
        scope.Get<ILoggerFactory>().Dispose();
        DebugEx.Error("still fine");
    }

    /// <summary>
    /// A progress category's warnings stay off the console of a normal run (its errors do not); a lower level shows
    /// them, and other categories' warnings are written as ever.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warning, "Guide", false, true)]
    [InlineData(LogLevel.Warning, "Shop", true, true)]
    [InlineData(LogLevel.Information, "Guide", true, true)]
    [InlineData(LogLevel.Error, "Guide", false, true)]
    public void A_progress_categorys_warnings_are_left_out_only_at_the_normal_level(LogLevel level, string category, bool warns, bool errs)
    {
        using var factory = GameLogging.Create(level, ["Guide"]);
        var logger = factory.CreateLogger(category);
        Assert.Equal((warns, errs), (logger.IsEnabled(LogLevel.Warning), logger.IsEnabled(LogLevel.Error)));
    }

    sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string category, string line) => throw new InvalidOperationException();
    }

    [Fact]
    public void SceneObjectsAreWrittenAsTheirInstanceId()
    {
        using var log = new LogCapture();
        var node = new Node("n");
        DebugEx.FormatInfo("{0}/{1}", node, "s");
        // A node argument is written as its instance id, while the ordinary string beside it stays
        // as it is.
        Assert.Equal($"{node.InstanceId}/s", log.lines[0].line);
    }

    [Fact]
    public void EachScopeHasItsOwnLoggerAndOutsideAnyGameTheQuietDefaultWrites()
    {
        // These checks need a thread with no scope entered, so they come before the two captures
        // are made.
        Assert.Null(ServiceScope.Current);
        Assert.Same(OutsideAnyGame.Instance, GameLogging.current);
        Assert.False(DebugEx.IsEnabled(LogLevel.Information));
        Assert.True(DebugEx.IsEnabled(LogLevel.Warning));

        using var one = new LogCapture(LogLevel.Information, new ServiceScope("one"));
        using var two = new LogCapture(LogLevel.Information, new ServiceScope("two"));
        // Two games log at once, each on threads that entered its own services.
        Parallel.Invoke(
            () => { using var _ = one.scope.Enter(); for (int i = 0; i < 50; i++) DebugEx.Info("one"); },
            () => { using var _ = two.scope.Enter(); for (int i = 0; i < 50; i++) DebugEx.Info("two"); });
        // Comparing whole sequences proves both halves: all 50 lines arrived, and none came from
        // the other scope.
        Assert.Equal(Enumerable.Repeat("one", 50), one.texts);
        Assert.Equal(Enumerable.Repeat("two", 50), two.texts);
    }

    /// <summary>
    /// Names are matched without regard to case or surrounding spaces, and Information has two
    /// accepted spellings.
    /// </summary>
    [Theory]
    [InlineData("trace", LogLevel.Trace)]
    [InlineData("DEBUG", LogLevel.Debug)]
    [InlineData("info", LogLevel.Information)]
    [InlineData("information", LogLevel.Information)]
    [InlineData(" warning ", LogLevel.Warning)]
    [InlineData("error", LogLevel.Error)]
    [InlineData("none", LogLevel.None)]
    public void LevelNamesAreRead(string text, LogLevel level) => Assert.Equal(level, GameLogging.ParseLevel(text, "--log-level"));

    /// <summary>
    /// "3" is refused although an enum parse would accept a number. Assert.Throws wants the exact
    /// type, so null must give a plain ArgumentException, not ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData("loud")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("3")]
    public void ABadLevelNameIsAClearError(string? text)
    {
        var e = Assert.Throws<ArgumentException>(() => GameLogging.ParseLevel(text, "--log-level"));
        Assert.Contains("--log-level takes one of trace, debug, info, warning, error, none", e.Message);
    }
}
