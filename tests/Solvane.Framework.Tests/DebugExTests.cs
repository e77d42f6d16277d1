using EL;

namespace Solvane.Framework.Tests;

public class DebugExTests
{
    [Fact]
    public void LongMessageArrivesInPiecesOfAtMost1023InOrder()
    {
        using var log = new LogCapture();
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => (char)('a' + i % 26)));
        DebugEx.Info(text);
        Assert.Equal(3, log.lines.Count);
        Assert.Equal(new[] { 1023, 1023, 954 }, log.lines.Select(l => l.line.Length));
        Assert.Equal(text, string.Concat(log.texts));
        Assert.All(log.lines, l => Assert.Equal(DebugLevel.Info, l.level));
    }

    [Fact]
    public void PiecesOfConcurrentLongMessagesAreNotInterleaved()
    {
        using var log = new LogCapture();
        var texts = Enumerable.Range(0, 8).Select(t => new string((char)('A' + t), 2500)).ToArray();
        Parallel.For(0, 8, t => { for (int i = 0; i < 20; i++) DebugEx.Warning(texts[t]); });
        Assert.Equal(8 * 20 * 3, log.lines.Count);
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
        var text = new string('x', 1022) + "\U0001F600" + "tail";
        DebugEx.Error(text);
        Assert.Equal(2, log.lines.Count);
        Assert.Equal(1022, log.lines[0].line.Length);
        Assert.StartsWith("\U0001F600", log.lines[1].line);
    }

    [Theory]
    [InlineData(DebugLevel.All, 4)]
    [InlineData(DebugLevel.Trace, 4)]
    [InlineData(DebugLevel.Info, 3)]
    [InlineData(DebugLevel.Warning, 2)]
    [InlineData(DebugLevel.Error, 1)]
    [InlineData((DebugLevel)9, 1)]
    public void LevelFilterAdmitsLevelsAtOrAboveMinimumAndAlwaysErrors(DebugLevel min, int expected)
    {
        using var log = new LogCapture(min);
        DebugEx.Trace("t");
        DebugEx.Info("i");
        DebugEx.Warning("w");
        DebugEx.Error("e");
        Assert.Equal(expected, log.lines.Count);
        Assert.Equal("e", log.lines[^1].line);
    }

    [Fact]
    public void TraceLinesCarryDebugPrefixAndFormatsFillNumberedPlaceholders()
    {
        using var log = new LogCapture();
        DebugEx.Trace("plain");
        DebugEx.FormatTrace("A::B ----> {1} then {0}", 1, "two");
        DebugEx.FormatError("X::Y ----> {0}", 3.5);
        Assert.Equal(new[] { "[DEBUG]plain", "[DEBUG]A::B ----> two then 1", "X::Y ----> 3.5" }, log.texts);
    }

    sealed class Counting
    {
        public int calls;
        public override string ToString() { calls++; return "c"; }
    }

    [Fact]
    public void FilteredFormatCallDoesNotFormat()
    {
        using var log = new LogCapture(DebugLevel.Warning);
        var arg = new Counting();
        DebugEx.FormatInfo("{0}", arg);
        DebugEx.FormatTrace("{0}", arg);
        Assert.Equal(0, arg.calls);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void BadFormatOrFailingSinkNeverThrows()
    {
        using var log = new LogCapture();
        DebugEx.FormatInfo("{0} {1} {", "only");
        Assert.Single(log.lines);
        Assert.Contains("only", log.lines[0].line);
        DebugEx.sink = new ThrowingSink();
        DebugEx.Error("still fine");
    }

    sealed class ThrowingSink : ILogSink
    {
        public void Write(DebugLevel level, string line) => throw new InvalidOperationException();
    }

    [Fact]
    public void ArgumentMapperReplacesArguments()
    {
        using var log = new LogCapture();
        var old = DebugEx.argumentMapper;
        try
        {
            DebugEx.argumentMapper = a => a is Counting ? 42 : a;
            DebugEx.FormatInfo("{0}/{1}", new Counting(), "s");
            Assert.Equal("42/s", log.lines[0].line);
        }
        finally { DebugEx.argumentMapper = old; }
    }
}
