/*
 * Tests value types and time helpers at the edges where rounding, overflow or sign could go wrong:
 * BigNumber, countdown texts, epoch and zone conversions, and the 64-bit-word bitmap. Time tests
 * register a fake clock in a scope and enter it, because the helpers find their clock through the
 * current scope and keep zone data there. Bitmap tests work with ids relative to a base and check
 * both the ids and the words that hold them. Most expected values are written out, so a change in
 * rounding or word order shows directly.
 */
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class BigNumberTests
{
    /// <summary>
    /// The value is narrowed to float, then rounded up, so 1.2 gives 2 and -1.5 gives -1. 16777217
    /// has no exact float and becomes 16777216. NaN, infinities and values too large for an int
    /// give int.MinValue; 2147483520 is the largest float that still fits.
    /// </summary>
    [Theory]
    [InlineData(1.2, 2)]
    [InlineData(5.0, 5)]
    [InlineData(-1.5, -1)]
    [InlineData(16777217.0, 16777216)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, int.MinValue)]
    [InlineData(3e9, int.MinValue)]
    [InlineData(-2147483648.0, int.MinValue)]
    [InlineData(2147483520.0, 2147483520)]
    public void ConversionToIntRoundsUpThroughFloat(double value, int expected) =>
        Assert.Equal(expected, (int)new BigNumber(value));

    /// <summary>
    /// Small values are rounded to two decimals without trailing zeros, so 99.999 becomes "100" and
    /// 7.0 becomes "7".
    /// </summary>
    [Theory]
    [InlineData(99.999, "100")]
    [InlineData(12.345, "12.35")]
    [InlineData(7.0, "7")]
    [InlineData(100.0, "100")]
    [InlineData(1234.5, "1234.5")]
    public void TextBelowAndAbove100(double value, string text) => Assert.Equal(text, new BigNumber(value).ToString());

    [Fact]
    public void ArithmeticAndComparisonsWorkOnTheDoubles()
    {
        BigNumber a = 10, b = 3;
        Assert.Equal(13, (int)(a + b));
        Assert.Equal(7, (int)(a - b));
        Assert.True(a >= b && b <= a && a > b && b < a && a != b);
        Assert.True(new BigNumber(10) == a);
        // Compares the stored double, which holds int.MaxValue exactly; a float would have rounded
        // it to 2147483648.
        Assert.Equal(int.MaxValue, new BigNumber(int.MaxValue).value);
    }
}

public class TimeUtilityTests
{
    /// <summary>
    /// The limit counts units from the largest nonzero one, and zeros within it are written: 3600
    /// gives "1h0m". 90061 is 86400 + 3600 + 60 + 1, so limit 3 drops the final second. Negative
    /// input is shown as "0s".
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0s")]
    [InlineData(59, 2, "59s")]
    [InlineData(60, 2, "1m0s")]
    [InlineData(3600, 2, "1h0m")]
    [InlineData(3661, 2, "1h1m")]
    [InlineData(86400, 2, "1d0h")]
    [InlineData(90061, 3, "1d1h1m")]
    [InlineData(90061, 4, "1d1h1m1s")]
    [InlineData(90061, 1, "1d")]
    [InlineData(-5, 2, "0s")]
    public void CountDownWithLimit(int seconds, int limit, string text) =>
        Assert.Equal(text, TimeUtility.FormatCountDownWithLimit(seconds, limit));

    /// <summary>
    /// Shows at most two units and leaves the second out when it is zero: 3600 is "1h" and 3661 is
    /// "1h1m", its last second dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m")]
    [InlineData(61, "1m1s")]
    [InlineData(3600, "1h")]
    [InlineData(3661, "1h1m")]
    [InlineData(7200, "2h")]
    [InlineData(86400, "1d")]
    [InlineData(90061, "1d1h")]
    [InlineData(-30, "0s")]
    public void CountDownOmitZeroTail(long seconds, string text) =>
        Assert.Equal(text, TimeUtility.FormatCountDownOmitZeroTail(seconds));

    /// <summary>
    /// A tick is 100 ns, so ten million make a second. Times before the epoch are cut toward zero:
    /// half a second before gives 0, one and a half gives -1. Day 19724 is 1704164645 / 86400
    /// without the remainder.
    /// </summary>
    [Fact]
    public void EpochConversions()
    {
        var t = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(1704164645, TimeUtility.GetSecondsSinceEpoch(t.Ticks));
        Assert.Equal(17041646450000000, TimeUtility.GetTickSinceEpoch(t.Ticks));
        Assert.Equal(0, TimeUtility.GetSecondsSinceEpoch(TimeUtility.kEpochTicks - 5_000_000)); // toward zero
        Assert.Equal(-1, TimeUtility.GetSecondsSinceEpoch(TimeUtility.kEpochTicks - 15_000_000));
        var back = TimeUtility.GetDateTimeFromEpoch(1704164645, DateTimeKind.Utc);
        Assert.Equal(t, back);
        Assert.Equal(DateTimeKind.Local, TimeUtility.GetDateTimeFromEpoch(0, DateTimeKind.Local).Kind);
        Assert.Equal(19724, TimeUtility.GetUTCDay(1704164645));
    }

    [Fact]
    public void TheFrameworkReadsTheClockTheGameRegisteredAndAGameWithoutOneFailsNamingIt()
    {
        var fake = new FakeTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        fake.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "t", "t"));
        using var timed = new ServiceScope("timed game");
        timed.Add<TimeProvider>(fake);
        using (timed.Enter())
        {
            Assert.Equal(fake.GetUtcNow(), GameScope.Clock.GetUtcNow());
            Assert.Equal(3 * 3600, TimeUtility.GetTimeZoneBias());
            // Made after the clock is registered, since the constructor needs one. The delayed
            // action runs from Execute, once the fake clock has moved the full five seconds.
            var dispatcher = new ThreadDispatcher();
            int runs = 0;
            dispatcher.DispatchDelayed(5, () => runs++);
            fake.Advance(TimeSpan.FromSeconds(5));
            dispatcher.Execute();
            Assert.Equal(1, runs);
        }

        using var clockless = new ServiceScope("clockless game");
        using (clockless.Enter())
        {
            // Each of these must fail with a message naming both the missing service and the
            // scope, so that the game lacking a clock can be found.
            foreach (var read in new Action[] { () => _ = GameScope.Clock, () => TimeUtility.GetTimeZoneBias(), () => _ = new ThreadDispatcher() })
            {
                var missing = Assert.Throws<InvalidOperationException>(read);
                Assert.Contains("clock (TimeProvider)", missing.Message);
                Assert.Contains("'clockless game'", missing.Message);
            }
            Assert.Contains("TimeProvider", Assert.Throws<InvalidOperationException>(() => FrameworkServices.RegisterDefaults(clockless)).Message);
        }
    }

    /// <summary>
    /// Zone name and bias are read once and kept, so changing the clock's zone has no effect until
    /// ResetTimeZoneData. The bias is in seconds, 8 * 3600 = 28800; a second argument replaces it,
    /// so 1000 with 500 gives 1500 going to local and 500 going back.
    /// </summary>
    [Fact]
    public void ZoneBiasIsReadFromTheGamesClockAndCachedUntilReset()
    {
        using var game = new ServiceScope("zone test");
        using var entered = game.Enter();
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "t", "t"));
        game.Add<TimeProvider>(clock);

        Assert.Equal("Test+8", TimeUtility.GetTimeZone());
        Assert.Equal(28800, TimeUtility.GetTimeZoneBias());
        Assert.Equal(1000 + 28800, TimeUtility.ConvertUTCSecToLocalSec(1000));
        Assert.Equal(1000, TimeUtility.ConvertLocalSecToUTCSec(1000 + 28800));
        Assert.Equal(1500, TimeUtility.ConvertUTCSecToLocalSec(1000, 500));
        Assert.Equal(500, TimeUtility.ConvertLocalSecToUTCSec(1000, 500));

        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "t", "t"));
        Assert.Equal("Test+8", TimeUtility.GetTimeZone()); // cached
        Assert.Equal(28800, TimeUtility.GetTimeZoneBias());
        TimeUtility.ResetTimeZoneData();
        Assert.Equal("Test-5", TimeUtility.GetTimeZone());
        Assert.Equal(-18000, TimeUtility.GetTimeZoneBias());
    }

    [Fact]
    public void EachGameKeepsItsOwnZone()
    {
        ServiceScope Game(int hours)
        {
            var scope = new ServiceScope("game " + hours);
            var clock = new FakeTimeProvider();
            clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Z" + hours, TimeSpan.FromHours(hours), "t", "t"));
            scope.Add<TimeProvider>(clock);
            return scope;
        }
        using var east = Game(9);
        using var west = Game(-3);
        // The scope is entered for this one read and left on return. East is read again after west
        // to show that west's bias did not overwrite it.
        long Bias(ServiceScope s) { using var _ = s.Enter(); return TimeUtility.GetTimeZoneBias(); }
        Assert.Equal(9 * 3600, Bias(east));
        Assert.Equal(-3 * 3600, Bias(west));
        Assert.Equal(9 * 3600, Bias(east));
    }
}

public class Bitmap64Tests
{
    const int B = 1000;

    /// <summary>
    /// Id offsets run from 0 to 65535. The highest lies in word 65535 / 64 = 1023, so the list
    /// grows to 1024 words. Adding an id already present returns false without a log line, whereas
    /// an id out of range returns false and logs it with the base.
    /// </summary>
    [Fact]
    public void RangeIsZeroTo65535AboveTheBase()
    {
        using var log = new LogCapture();
        var bm = new Bitmap64(B);
        Assert.True(bm.AddId(B + 65535));
        Assert.Equal(1024, bm.data.Count);
        Assert.False(bm.AddId(B + 65535));
        Assert.False(bm.AddId(B + 65536));
        Assert.False(bm.AddId(B - 1));
        Assert.Equal(new[]
        {
            "BitmapUtility::EncodeIdToBitmap -----> very large id get, error! 66536, 1000",
            "BitmapUtility::EncodeIdToBitmap -----> very large id get, error! 999, 1000",
        }, log.texts);
        // Subtracting the base in 32 bits would wrap round to 1, which looks valid, so the range
        // check must not rely on that difference.
        Assert.False(new Bitmap64(int.MaxValue).AddId(int.MinValue));
    }

    /// <summary>
    /// Ids are added out of order but extracted in ascending order, and passing null just counts
    /// them. Offset 130 is bit 2 of word 2, hence three words, and removing it does not shorten the
    /// list.
    /// </summary>
    [Fact]
    public void ContainsRemoveAndExtract()
    {
        var bm = new Bitmap64(B);
        foreach (var id in new[] { B + 130, B, B + 63, B + 64 }) Assert.True(bm.AddId(id));
        Assert.True(bm.ContainsId(B + 63));
        Assert.False(bm.ContainsId(B + 62));
        Assert.False(bm.ContainsId(B + 100_000));
        var ids = new List<int>();
        Assert.Equal(4, bm.ExtractIds(ids));
        Assert.Equal(new[] { B, B + 63, B + 64, B + 130 }, ids);
        Assert.Equal(4, bm.ExtractIds(null));
        Assert.True(bm.RemoveId(B + 130));
        Assert.False(bm.RemoveId(B + 130));
        Assert.Equal(3, bm.data.Count);
        Assert.False(bm.RemoveId(B + 5000));
    }

    /// <summary>
    /// Offset -1 divided by 64 gives word 0, and its low six bits give 63, so without a check for
    /// negative offsets this id would match the bit set here.
    /// </summary>
    [Fact]
    public void IdBelowTheBaseIsNotContainedEvenWithBit63OfWord0Set()
    {
        var bm = new Bitmap64(B);
        bm.Reset(new[] { 1UL << 63 });
        Assert.True(bm.ContainsId(B + 63));
        Assert.False(bm.ContainsId(B - 1));
    }

    /// <summary>
    /// Each word becomes two ints, low half first, and the list's old contents are replaced, so 99
    /// disappears. An odd count leaves the last word's upper half zero, and -1 there fills just the
    /// low 32 bits instead of extending its sign.
    /// </summary>
    [Fact]
    public void Serialize32RoundTripsHighBitsAndOddLists()
    {
        var bm = new Bitmap64();
        bm.Reset(new[] { (1UL << 63) | (1UL << 31) | 1, 0xFFFF_FFFF_0000_0000UL });
        var ints = new List<int> { 99 };
        bm.Serialize32(ints);
        Assert.Equal(new[] { int.MinValue + 1, int.MinValue, 0, -1 }, ints);
        var other = new Bitmap64();
        other.Deseiralize32(ints);
        Assert.Equal(bm.data, other.data);
        other.Deseiralize32(new List<int> { 1, 2, -1 });
        Assert.Equal(new[] { 1UL | (2UL << 32), 0xFFFF_FFFFUL }, other.data);
        // Resetting from the bitmap's own list must keep the words, which clearing before copying
        // would lose.
        other.Reset(other.data);
        Assert.Equal(2, other.data.Count);
    }

    /// <summary>
    /// The first int is the low half and the second the high half; further ints are ignored, and a
    /// missing second or a null list counts as zero. SetBitmap replaces the list's contents with
    /// two ints in the same order.
    /// </summary>
    [Fact]
    public void BitmapWordHelpers()
    {
        Assert.Equal(0xFFFF_FFFF_0000_0001UL, CommonUtility.GetBitmap(new List<int> { 1, -1, 7 }));
        Assert.Equal(5UL, CommonUtility.GetBitmap(new List<int> { 5 }));
        Assert.Equal(0UL, CommonUtility.GetBitmap(null));
        var list = new List<int> { 9 };
        CommonUtility.SetBitmap(0x8000_0000_0000_0002UL, list);
        Assert.Equal(new[] { 2, int.MinValue }, list);
    }

    /// <summary>
    /// The callback removes each value from the source as it is visited, yet all three are still
    /// reached, from last to first.
    /// </summary>
    [Fact]
    public void SafeWalkCallsFromLastToFirstAndTheSourceMayChange()
    {
        var src = new List<int> { 1, 2, 3 };
        var seen = new List<int>();
        CommonUtility.SafeWalk(src, v => { seen.Add(v); src.Remove(v); });
        Assert.Equal(new[] { 3, 2, 1 }, seen);
        Assert.Empty(src);
    }
}
