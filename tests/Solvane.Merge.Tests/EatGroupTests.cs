using Merge;

namespace Solvane.Merge.Tests;

public class EatGroupTests
{
    [Theory]
    [InlineData("30:1,10:2", new[] { 30, 1, 10, 2 })]
    [InlineData("10:1; 30 ;10:2", new[] { 10, 3, 30, 1 })] // a type named again adds up and keeps its first place
    [InlineData("x:1,0:2,20:0,40", new[] { 40, 1 })]      // bad ids and counts are dropped, a missing count is one
    [InlineData("", new int[0])]
    public void A_groups_needs_keep_the_order_its_text_names_them_in(string text, int[] pairs)
    {
        var g = EatGroup.ParseText(text);
        var want = Enumerable.Range(0, pairs.Length / 2).Select(i => (pairs[2 * i], pairs[2 * i + 1]));
        Assert.Equal(want, g.orderedNeeds);
        Assert.Equal(g.itemNeeded.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)), g.orderedNeeds.OrderBy(p => p.tid));
    }
}
