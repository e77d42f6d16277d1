/*
 * Checks the table-driven GameRandom and the helpers of MathUtility and ArrayUtility. The random
 * tests build a byte table with Table, load it through Loaded and seed the cursor, so each draw
 * can be predicted from the table's contents. One test starts the app through the harness and
 * inspects the table shipped with the content. The helper tests call static methods directly,
 * passing seeded Random objects where a result has to repeat.
 */
using System.Numerics;
using EL;

namespace Solvane.FindGame.Tests;

public sealed class MathUtilityTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Writes each value as two bytes, low byte first, the order the loader reads. A value of 300
    /// becomes the bytes 44 and 1.
    /// </summary>
    static byte[] Table(int length, Func<int, ushort> value)
    {
        var bytes = new byte[length * 2];
        for (int i = 0; i < length; i++)
        {
            bytes[2 * i] = (byte)(value(i) & 0xFF);
            bytes[2 * i + 1] = (byte)(value(i) >> 8);
        }
        return bytes;
    }

    /// <summary>
    /// Gives a generator with a full table. By default entry i holds i, so a drawn value also tells
    /// which entry the cursor stood on.
    /// </summary>
    static GameRandom Loaded(Func<int, ushort>? value = null)
    {
        var random = new GameRandom();
        Assert.True(random.Load(Table(GameRandom.kTableLength, value ?? (i => (ushort)i))));
        return random;
    }

    [Fact]
    public void The_cursor_walks_the_table_from_a_set_seed_and_wraps_at_its_end()
    {
        // The values run downwards, so entry 32767 holds 0 and entry 0 holds 32767. The second
        // draw can therefore give 32767 only if the cursor wrapped to the start.
        var random = Loaded(i => (ushort)(32767 - i));
        random.setSeed(32767);
        Assert.Equal(0u, random.getUInt32Random());
        Assert.Equal(32767u, random.getUInt32Random());
        Assert.Equal(32766u, random.getUInt32Random());
    }

    [Fact]
    public void A_seed_past_the_table_is_refused_with_a_warning_and_starts_at_zero()
    {
        // Addition binds tighter than the mask, so entry 0 holds 7 and entry 100 holds 107. The
        // valid seed of 100 comes first so that drawing 7 proves the refused seed moved the cursor
        // to zero and did not leave it at 100.
        var random = Loaded(i => (ushort)(i + 7 & 0x7FFF));
        random.setSeed(100);
        random.setSeed(40000);
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.Contains("Failed to set game random seed."));
        Assert.Equal(7u, random.getUInt32Random());
    }

    /// <summary>
    /// The largest table value, 32767, must give max itself, and 0 must give min. For the range 0
    /// to 1 the change falls at two thirds of 32767, about 21844.67, so 21844 still gives 0 and
    /// 21845 gives 1. A range of one number gives that number.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 10, 5u)]
    [InlineData(32767, 5, 10, 10u)]
    [InlineData(21845, 0, 1, 1u)]
    [InlineData(21844, 0, 1, 0u)]
    [InlineData(12345, 5, 5, 5u)]
    public void The_integer_draw_spans_both_ends(int tableValue, int min, int max, uint expected)
    {
        var random = Loaded(_ => (ushort)tableValue);
        Assert.Equal(expected, random.getUInt32Random((ushort)min, (ushort)max));
    }

    [Fact]
    public void A_reversed_range_answers_a_failure_and_leaves_the_cursor()
    {
        var random = Loaded();
        // Entry 9 holds 9, so the final draw confirms that none of the three refused calls used up
        // a table entry.
        random.setSeed(9);
        Assert.False(random.TryGetUInt32Random(6, 5, out _));
        // On failure the plain call returns 0, which lies outside the requested numbers; the Try
        // form is what reports failure outright.
        Assert.Equal(0u, random.getUInt32Random(6, 5));
        Assert.False(random.TryGetFloatRandom(2f, 1f, out _));
        Assert.Equal(9, random.cursor);
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.Contains("Failed to get uint random for min > max."));
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.Contains("Failed to get float random for min > max."));
        Assert.Equal(9u, random.getUInt32Random());
    }

    [Fact]
    public void The_float_draw_scales_the_table_value_into_the_range()
    {
        // A constant table pins the draw to one end: 32767 must reach the upper bound and 0 the
        // lower.
        var random = Loaded(_ => 32767);
        Assert.Equal(3f, random.getFloatRandom(1f, 3f), 5);
        random = Loaded(_ => 0);
        Assert.Equal(1f, random.getFloatRandom(1f, 3f), 5);
    }

    [Fact]
    public void A_table_shorter_than_its_full_length_is_refused_and_no_draw_succeeds()
    {
        var random = new GameRandom();
        // 1000 entries are 2000 bytes, far below the full length. After the refusal nothing is
        // loaded, TryNext returns false and the plain draw falls back to 0.
        Assert.False(random.Load(Table(1000, i => (ushort)i)));
        Assert.False(random.loaded);
        Assert.False(random.TryNext(out _));
        Assert.Equal(0u, random.getUInt32Random());
        h.Logged("1000 values");
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.Contains("randomarray is null"));
    }

    [Fact]
    public void A_longer_table_is_kept_whole_and_the_cursor_still_turns_at_its_32768th_value()
    {
        var random = new GameRandom();
        // Entry 32768 is set to 9 because the mask alone would make it 0, the same as entry 0, and
        // a cursor running on past 32767 would look like one that wrapped. The modulo changes
        // nothing here, as the indices stop at 32772.
        var bytes = Table(GameRandom.kTableLength + 5, i => (ushort)(i % 40000 == GameRandom.kTableLength ? 9 : i & 0x7FFF));
        // The extra byte makes the length odd. It forms no value of its own, so the count below
        // stays at the full length plus 5.
        Assert.True(random.Load(bytes.Append((byte)0xFF).ToArray()));
        Assert.Equal(GameRandom.kTableLength + 5, random.RandomArray!.Count);
        Assert.Equal(9, random.RandomArray[GameRandom.kTableLength]);
        random.setSeed(32767);
        Assert.Equal(32767u, random.getUInt32Random());
        Assert.Equal(0u, random.getUInt32Random());
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor that contains
    /// content/findgame. The tests must run from somewhere below such a folder.
    /// </summary>
    internal static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "content", "findgame"))) dir = dir.Parent!;
        return dir.FullName;
    }

    [Fact]
    public void The_shipped_table_loads_at_start_up_and_holds_every_value_once()
    {
        var app = h.Create(new FindGameOptions
        {
            streamingAssetsPath = Path.Combine(Root(), "content", "findgame", "bundles"),
            addManagers = root =>
            {
                new Solvane.Engine.Scene.Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                new Solvane.Engine.Scene.Node(nameof(GameRandomManager), root).AddComponent<GameRandomManager>();
            },
        });
        // The generator is fetched only once the app reports that it is running, as its table is
        // loaded during start-up.
        h.StepUntil(() => app.isRunning, what: "the start-up");
        var random = app.services.Get<GameRandomManager>().mGameRandom;
        Assert.True(random.loaded);
        // Comparing the sorted table with 0 to 32767 checks length, range and uniqueness together:
        // a missing or repeated value would shift the sequence.
        Assert.Equal(Enumerable.Range(0, GameRandom.kTableLength).Select(i => (ushort)i), random.RandomArray!.Order());
    }

    [Fact]
    public void Shuffles_draw_from_the_generator_they_are_given()
    {
        var a = MathUtility.GetRand(20, new Random(42));
        var b = MathUtility.GetRand(20, new Random(42));
        // Equal seeds must give equal orders, which holds only if the numbers come from the
        // generator passed in. Sorting then shows that 0 to 19 each appear once, and the last
        // check rules out an unshuffled result.
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);

        var list = Enumerable.Range(0, 10).ToList();
        // This overload reorders the caller's list in place, so the list itself is examined
        // afterwards.
        MathUtility.GetRand(list, new Random(7));
        Assert.Equal(Enumerable.Range(0, 10), list.Order());

        Assert.Empty(MathUtility.GetRand(0, new Random(1)));
        Assert.Empty(MathUtility.GetRand(-3, new Random(1)));
    }

    /// <summary>
    /// The first argument is the size of the pool, the second how many numbers to take. Asking for
    /// more than the pool holds gives null, asking for none gives an empty result, and a negative
    /// count throws, so callers must tell null from empty.
    /// </summary>
    [Fact]
    public void A_part_permutation_needs_enough_numbers()
    {
        Assert.Null(MathUtility.GetPartRandNum(3, 5, new Random(1)));
        Assert.Equal(Enumerable.Range(0, 5), MathUtility.GetPartRandNum(5, 5, new Random(1))!.Order());
        Assert.Empty(MathUtility.GetPartRandNum(5, 0, new Random(1))!);
        var part = MathUtility.GetPartRandNum(100, 10, new Random(3))!;
        Assert.Equal(10, part.Distinct().Count());
        Assert.All(part, n => Assert.InRange(n, 0, 99));
        Assert.Throws<ArgumentOutOfRangeException>(() => MathUtility.GetPartRandNum(5, -1, new Random(1)));
    }

    [Fact]
    public void The_coin_falls_both_ways_from_a_seeded_generator()
    {
        var random = new Random(5);
        // ToList makes the flips at once. The lambda captures the variable, so a lazy query would
        // draw later from whichever generator it then held.
        var flips = Enumerable.Range(0, 200).Select(_ => MathUtility.RandBool(random)).ToList();
        Assert.Contains(true, flips);
        Assert.Contains(false, flips);
        random = new Random(5);
        Assert.Equal(flips, Enumerable.Range(0, 200).Select(_ => MathUtility.RandBool(random)));
    }

    /// <summary>
    /// Each row gives the point, two points on the line and the expected foot. For (0, 2) on the
    /// line through (0, 0) and (10, 10), the dot product 20 over the squared length 200 is 0.1,
    /// which lands on (1, 1). The first row is a vertical line, which has no finite slope.
    /// </summary>
    [Theory]
    [InlineData(2, 7, 1, 0, 1, 10, 1, 7)]
    [InlineData(0, 2, 0, 0, 10, 10, 1, 1)]
    [InlineData(5, 5, 0, 0, 10, 0, 5, 0)]
    public void The_projection_is_the_foot_of_the_perpendicular(float px, float py, float ax, float ay, float bx, float by, float ex, float ey)
    {
        var foot = MathUtility.GetProjectOfPointToLine(new Vector2(px, py), new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(ex, foot.X, 4);
        Assert.Equal(ey, foot.Y, 4);
    }

    /// <summary>
    /// In the first row min is 10 and max is 0; the answer is 10, so the lower bound wins. The
    /// other rows have bounds in order and cover below, above and inside.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, 10)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(4, 0, 10, 4)]
    public void Clamp_prefers_the_lower_bound_when_the_bounds_cross(int v, int min, int max, int expected)
    {
        Assert.Equal(expected, MathUtility.Clamp(v, min, max));
        Assert.Equal(expected, MathUtility.Clamp((float)v, min, max));
    }

    [Fact]
    public void Floats_are_equal_within_the_tolerance()
    {
        // The nearest float to this sum is four steps above 1, so an exact comparison would fail.
        // The tolerance must lie between this gap and the 0.00001 refused next.
        Assert.True(MathUtility.Equal(1f, 1f + 5e-7f));
        Assert.False(MathUtility.Equal(1f, 1.00001f));
    }

    /// <summary>
    /// Insert accepts an index equal to the length, which appends, while Delete stops one short of
    /// it. Index 3 on three items is therefore valid for one and refused by the other.
    /// </summary>
    [Fact]
    public void Array_insert_and_delete_copy_and_refuse_indices_outside()
    {
        int[] array = [1, 2, 3];
        Assert.Equal([1, 2, 3, 9], ArrayUtility.Insert(array, 3, 9));
        Assert.Equal([9, 1, 2, 3], ArrayUtility.Insert(array, 0, 9));
        Assert.Equal([1, 3], ArrayUtility.Delete(array, 1));
        Assert.Empty(ArrayUtility.Delete([5], 0));
        // Checked after the successful calls to show that they returned new arrays and left the
        // source as it was.
        Assert.Equal([1, 2, 3], array);
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.Insert(array, 4, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.Insert(array, -1, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.Delete(array, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.Delete(array, -1));
    }
}
