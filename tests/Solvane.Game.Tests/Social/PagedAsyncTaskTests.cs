/*
 * Resolves paged tasks by hand, without a game or server, to check what a finish callback can read
 * and that the first resolution stands.
 */
using EL;

namespace SolvaneMerge.Tests.Social;

public sealed class PagedAsyncTaskTests
{
    [Fact]
    public void A_page_is_stored_before_the_finish_callback_reads_it_and_may_be_the_whole_shorter_list()
    {
        var task = new FriendInfosTask(0, 10);
        (List<ulong>? items, int total, AsyncTaskState state)? seen = null;
        // The callback copies the fields at the moment it runs, so a page stored after the call
        // would show up as null items or a total of 0.
        task.OnFinish(t => seen = (((FriendInfosTask)t).result, ((FriendInfosTask)t).totalCount, t.state));
        Assert.True(task.keepWaiting);
        Assert.Equal((0, 10, 0), (task.startIdx, task.count, task.totalCount));

        task.Succeed([1, 2, 3], 3);
        // seen.Value throws if the callback never ran, so this checks the call as well.
        Assert.Equal([1UL, 2, 3], seen!.Value.items);
        Assert.Equal((3, AsyncTaskState.Success), (seen.Value.total, seen.Value.state));
        Assert.Null(task.error);
    }

    [Fact]
    public void A_failed_page_has_its_text_no_items_no_total_and_code_0_and_a_later_resolution_changes_nothing()
    {
        var task = new PagedAsyncTask<string>(5, 5);
        string? seen = null;
        task.OnFinish(t => seen = t.error);
        task.Fail("no friends today");

        Assert.Equal("no friends today", seen);
        Assert.Equal((AsyncTaskState.Error, 0L, 0), (task.state, task.errorCode, task.totalCount));
        Assert.Null(task.result);

        task.Succeed(["late"], 1);
        // The late success is ignored: its total of 1 and its item never replace the failure.
        Assert.Equal((AsyncTaskState.Error, 0), (task.state, task.totalCount));
        Assert.Null(task.result);
    }
}
