using BenchmarkDotNet.Attributes;
using Config;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// The questions the handbook window asks of the handbook for every cell it draws and on every refresh: the
/// next reward to claim over all tabs, a series' visible items and whether all of them are found, and a
/// category's progress. The goal is no allocation per question: the handbook's scratch lists come from the
/// global pools and go back to them. 40 series of 8 items in 5 categories.
/// </summary>
[MemoryDiagnoser]
public class HandbookBenchmarks
{
    const int kBase = 12_000_000, kSeries = 40, kItems = 8, kCategories = 5;

    sealed record Series(int id, string name) : IHandbookSeriesConfig;

    /// <summary>A tab whose answers are copied from arrays made once.</summary>
    sealed class ArrayTab : IHandbookTab, IHandbookCategory
    {
        readonly IHandbookSeriesConfig[] mSeries = Enumerable.Range(1, kSeries).Select(i => (IHandbookSeriesConfig)new Series(i, "#S")).ToArray();
        readonly int[][] mItems = Enumerable.Range(0, kSeries).Select(s => Enumerable.Range(0, kItems).Select(i => kBase + s * kItems + i).ToArray()).ToArray();
        readonly int[] mCategories = Enumerable.Range(1, kCategories).ToArray();

        public int GetHandbookIdBase() => kBase;

        public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden)
        {
            container?.AddRange(mSeries);
            return mSeries.Length;
        }

        public int FillItemForSeriesOrdered(int seriesId, List<int>? items)
        {
            if (seriesId < 1 || seriesId > kSeries) return 0;
            items?.AddRange(mItems[seriesId - 1]);
            return kItems;
        }

        public RewardConfig? GetItemUnlockReward(int tid) => null;

        public int FillCollectionCategoryOrdered(List<int>? container)
        {
            container?.AddRange(mCategories);
            return mCategories.Length;
        }

        public int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden)
        {
            int n = 0;
            for (int s = 1; s <= kSeries; s++)
                if ((s - 1) % kCategories + 1 == categoryId)
                {
                    container?.Add(s);
                    n++;
                }
            return n;
        }

        public RewardConfig? GetSeriesCompleteReward(int seriesId) => null;
    }

    sealed class NoAnalytics : IHandbookAnalytics { }
    sealed class NoProfiles : IHandbookProfileUnlockPort { }

    HandbookMan mHandbook = null!;
    readonly List<int> mItems = new(kItems);

    [GlobalSetup]
    public void Setup()
    {
        mHandbook = new HandbookMan(() => throw new InvalidOperationException("the rewards are not in this bench: it claims nothing")) { analytics = new NoAnalytics(), profiles = new NoProfiles() };
        mHandbook.RegisterTab(EnumHandbookTab.MergeItem, new ArrayTab());
        mHandbook.OnConfigLoaded();
        // Found: all but one item of the last series, so the search for the next reward walks every series first.
        int last = kBase + (kSeries - 1) * kItems;
        for (int id = last + 1; id < last + kItems; id++) mHandbook.UnlockItem(EnumHandbookTab.MergeItem, id);
        Questions();
    }

    [Benchmark]
    public int Questions()
    {
        mHandbook.GetNextRewardableTabAndSeriesId(out _, out int next);
        int n = next;
        for (int s = 1; s <= kSeries; s++)
        {
            mItems.Clear();
            n += mHandbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, s, mItems);
            if (mHandbook.IsAllItemUnlockedInSeries(EnumHandbookTab.MergeItem, s)) n++;
        }
        mHandbook.CalcCategoryCollectionProgerss(EnumHandbookTab.MergeItem, 2, out int found, out int total);
        return n + found + total + mHandbook.FillAllItemsOrdered(EnumHandbookTab.MergeItem, null);
    }
}
