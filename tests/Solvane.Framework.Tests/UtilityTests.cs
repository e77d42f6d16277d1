/*
 * Tests the framework's small building blocks: number wrappers that keep their plain value out of
 * their fields, collection helpers, random draws and per-scope singletons. The wrappers are
 * checked from outside by round trips and from inside by reading their fields through reflection.
 * Random behaviour is made exact by passing in fixed draws or registering a predictable source in
 * the current scope. The collection and singleton tests run inside the scope ScopedTest enters,
 * and some enter another to show that state belongs to a scope.
 */
using System.Reflection;
using EL;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class EncryptValueTests
{
    /// <summary>
    /// Covers zero, both signs, both ends of the range and the two alternating bit patterns;
    /// unchecked is needed because 0xAAAAAAAA does not fit a positive int.
    /// </summary>
    public static IEnumerable<object[]> IntValues() =>
        new[] { 0, 1, -1, int.MinValue, int.MaxValue, 123456, -98765, 0x55555555, unchecked((int)0xAAAAAAAA) }
            .Select(v => new object[] { v });

    /// <summary>
    /// Reads private and public instance fields alike, boxed as objects, so callers test the type
    /// before comparing the value.
    /// </summary>
    static IEnumerable<object?> FieldValues(object holder) =>
        holder.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).Select(f => f.GetValue(holder));

    [Theory]
    [MemberData(nameof(IntValues))]
    public void EncryptIntRoundTripsAndNeverHoldsThePlainValue(int value)
    {
        // Repeated with new objects, so that a plain value held in a field only now and then is
        // likely to show up.
        for (int round = 0; round < 200; round++)
        {
            var e = new EncryptInt(value);
            Assert.Equal(value, e.GetValue());
            Assert.Equal(value, (int)e);
            Assert.DoesNotContain(FieldValues(e), f => f is int i && i == value);
            // SetValue returns the same object, which lets calls be chained, and the fields are
            // inspected again because the value has just been stored anew.
            Assert.Same(e, e.SetValue(value));
            Assert.DoesNotContain(FieldValues(e), f => f is int i && i == value);
        }
    }

    [Fact]
    public void EncryptIntRoundTripsASweepOfValues()
    {
        var e = new EncryptInt();
        Assert.Equal(0, e.GetValue());
        // The fixed seed gives the same sequence on each run. Next excludes its upper bound, so
        // int.MaxValue is left to the cases in IntValues.
        var rnd = new Random(5);
        for (int i = 0; i < 100_000; i++)
        {
            int v = rnd.Next(int.MinValue, int.MaxValue);
            Assert.Equal(v, e.SetValue(v).GetValue());
        }
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    [InlineData(1234567890123L)]
    public void EncryptLongRoundTripsAndNeverHoldsThePlainValue(long value)
    {
        var e = new EncryptLong(value);
        Assert.Equal(value, (long)e);
        Assert.DoesNotContain(FieldValues(e), f => f is long l && l == value);
        Assert.Equal(0L, new EncryptLong().GetValue());
    }
}

public class CollectionTests : ScopedTest
{
    /// <summary>
    /// The draw is reduced by the total weight, then walked through the items. With weights 3 and
    /// 5, 7 % 8 = 7 passes "a" and leaves 4, which falls in "b"; 10 % 8 = 2 falls in "a". Without a
    /// weight function each item counts 1, so 4 % 3 = 1 picks the second.
    /// </summary>
    [Fact]
    public void WeightedChoiceWalksTheRemainder()
    {
        Assert.Equal("b", new[] { "a", "b" }.RandomChooseByWeight(s => s == "a" ? 3 : 5, () => 7));
        Assert.Equal("a", new[] { "a", "b" }.RandomChooseByWeight(s => s == "a" ? 3 : 5, () => 10));
        Assert.Equal(2, new[] { 1, 2, 3 }.RandomChooseByWeight(null, () => 4));
    }

    /// <summary>
    /// The random function is called even for an empty list or when the weights add up to zero, so
    /// the number of draws does not depend on the contents. The result is then the type's default:
    /// null, 0 or (0, 0).
    /// </summary>
    [Fact]
    public void WeightedChoiceDrawsExactlyOnceAndGivesDefaultWhenNothingQualifies()
    {
        int calls = 0;
        Func<int> counting = () => { calls++; return 5; };
        Assert.Null(Array.Empty<string>().RandomChooseByWeight(null, counting));
        Assert.Equal(1, calls);
        Assert.Equal(0, new[] { 4, 9 }.RandomChooseByWeight(_ => 0, counting));
        Assert.Equal(2, calls);
        Assert.Equal((0, 0), new[] { (1, 2) }.RandomChooseByWeight(_ => 0, counting));
        Assert.Null(((IEnumerable<string>?)null).RandomChooseByWeight());
    }

    [Fact]
    public void WeightedChoiceDefaultRandomStaysInRange()
    {
        var items = Enumerable.Range(1, 5).ToList();
        for (int i = 0; i < 200; i++) Assert.Contains(items.RandomChooseByWeight(x => x), items);
    }

    /// <summary>
    /// Circle wraps in both directions: with three elements 5 becomes 2, and -1 and -4 both become
    /// 2. Clamp goes to the nearest end, and Default gives 0 for an index outside. Null and empty
    /// lists give 0 under each rule.
    /// </summary>
    [Theory]
    [InlineData(5, ArrayExt.OverflowBehaviour.Circle, 30)]
    [InlineData(-1, ArrayExt.OverflowBehaviour.Circle, 30)]
    [InlineData(-4, ArrayExt.OverflowBehaviour.Circle, 30)]
    [InlineData(-1, ArrayExt.OverflowBehaviour.Clamp, 10)]
    [InlineData(9, ArrayExt.OverflowBehaviour.Clamp, 30)]
    [InlineData(3, ArrayExt.OverflowBehaviour.Default, 0)]
    [InlineData(1, ArrayExt.OverflowBehaviour.Default, 20)]
    public void GetElementExOverflowRules(int index, ArrayExt.OverflowBehaviour how, int expected)
    {
        var arr = new[] { 10, 20, 30 };
        Assert.Equal(expected, arr.GetElementEx(index, how));
        Assert.Equal(expected, arr.ToList().GetElementEx(index, how));
        Assert.Equal(0, ((int[]?)null).GetElementEx(index, how));
        Assert.Equal(0, new List<int>().GetElementEx(index, how));
    }

    [Fact]
    public void SmallHelpersAcceptMissingCollections()
    {
        Assert.False(((List<int>?)null).TryGetByIndex(0, out int item));
        Assert.Equal(0, item);
        Assert.True(new List<string> { "a" }.TryGetByIndex(0, out var s));
        Assert.Equal("a", s);
        Assert.Null(new List<string> { "a" }.TryGetByIndex(1));
        Assert.Equal(9, ((Dictionary<int, int>?)null).GetDefault(1, 9));
        Assert.Equal(2, new Dictionary<int, int> { [1] = 2 }.GetDefault(1, 9));
        var list = new List<int> { 1 };
        Assert.False(list.AddIfAbsent(1));
        Assert.True(list.AddIfAbsent(2));
        Assert.False(((List<int>?)null).AddIfAbsent(1));
        Assert.Equal(0, ((IEnumerable<int>?)null).FindEx(x => x > 0));
        Assert.Equal(3, new[] { 1, 3, 5 }.FindEx(x => x > 2));
        // Two items share the key 'b'; the later one replaces the earlier instead of throwing.
        Assert.Equal("b2", new[] { "a1", "b1", "b2" }.ToDictionaryEx(x => x[0])['b']);
    }

    /// <summary>
    /// Each element is put in parentheses and followed by a comma, the last included, and nested
    /// sequences recurse. A string is written as text although it is itself a sequence of
    /// characters.
    /// </summary>
    [Fact]
    public void ToStringExWritesNestedSequences()
    {
        Assert.Equal("{(1),(2),}", new[] { 1, 2 }.ToStringEx());
        Assert.Equal("{({(1),}),(x),}", new object[] { new[] { 1 }, "x" }.ToStringEx());
        Assert.Equal("text", "text".ToStringEx());
        Assert.Equal("{}", new List<int>().ToStringEx());
    }

    /// <summary>
    /// Returns the highest value allowed, max being exclusive, and records the bounds, which makes
    /// a shuffle predictable.
    /// </summary>
    sealed class HighestDraw : IRandomRange
    {
        public readonly List<(int, int)> draws = new();
        public int Next(int min, int max) { draws.Add((min, max)); return max - 1; }
    }

    /// <summary>
    /// Position i swaps with a draw from i up to the end, here index 3 each time: 1234 becomes
    /// 4231, then 4132, then 4123, and the last swap changes nothing.
    /// </summary>
    [Fact]
    public void ShuffleKeepsTheElementsAndUsesTheGamesSource()
    {
        using var game = new ServiceScope("random test");
        using var entered = game.Enter();
        var source = game.Add<IRandomRange>(new HighestDraw()) as HighestDraw;
        var list = new List<int> { 1, 2, 3, 4 };
        list.Shuffle();
        Assert.Equal(new[] { (0, 4), (1, 4), (2, 4), (3, 4) }, source!.draws);
        Assert.Equal(new[] { 4, 1, 2, 3 }, list);
        Assert.Equal(5, GlobalRandom.Range(5, 5)); // an empty range draws nothing
        Assert.Equal(4, source.draws.Count);
    }

    [Fact]
    public void TheFrameworksDefaultSourceIsTheSharedOneAndItsDrawsStayInRange()
    {
        Assert.Same(SharedRandomRange.Instance, GlobalRandom.source);
        for (int i = 0; i < 100; i++) Assert.InRange(GlobalRandom.Range(3, 6), 3, 5);
    }
}

public class SingletonTests : ScopedTest
{
    public sealed class Plain : Singleton<Plain>
    {
        public int made = ++sMade;
        static int sMade;
    }

    /// <summary>
    /// Inside the other scope Instance is a different object, and leaving that scope brings the
    /// first one back.
    /// </summary>
    [Fact]
    public void SingletonIsMadeOnceOnFirstUseInEachGame()
    {
        var a = Plain.Instance;
        Assert.Same(a, Singleton<Plain>.Instance);

        using var other = new ServiceScope("other game");
        using (other.Enter())
        {
            Assert.NotSame(a, Plain.Instance);
            Assert.Same(Plain.Instance, Plain.Instance);
        }
        Assert.Same(a, Plain.Instance);
    }

    [Fact]
    public void ConcurrentFirstRequestsOfOneGameGetOneObject()
    {
        var got = new Plain[8];
        // Each iteration enters the shared scope itself, so the requests meet in one game
        // whichever thread runs them.
        Parallel.For(0, got.Length, i => { using (scope.Enter()) got[i] = Plain.Instance; });
        Assert.All(got, p => Assert.Same(got[0], p));
    }

    [Fact]
    public void TheCompositionRootsInstanceIsTheSingleton()
    {
        var mine = new Plain();
        // The instance is placed in the scope before Instance is first read, so the singleton
        // finds it there instead of making its own.
        scope.State(() => mine);
        Assert.Same(mine, Plain.Instance);
    }
}
