/*
 * Checks a line of nodes that walk along one shared path, each known by its order and by the
 * length it has walked. Queue builds a leader on a straight path of 10 units and appends followers
 * behind it. The tests then read the lengths, orders and path points after nodes are placed or
 * removed and after the path is replaced.
 */
using System.Numerics;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

public class MoveQueueTests
{
    static (MoveQueueNode leader, MoveQueueNode[] followers) Queue(int followers, float walked)
    {
        var leader = new MoveQueueNode();
        var q = leader.CreateQueue(new MovePath(Vector3.Zero, new Vector3(10, 0, 0)), walked);
        var f = Enumerable.Range(0, followers).Select(_ => new MoveQueueNode()).ToArray();
        foreach (var n in f) q.AppendNode(n);
        return (leader, f);
    }

    [Fact]
    public void Followers_keep_one_unit_of_spacing_behind_the_leader_and_bunch_at_the_start()
    {
        var (leader, f) = Queue(3, 2.5f);
        leader.queue!.ResetFollowerToPerfect();
        // With the leader at 2.5 the places are 1.5, 0.5 and -0.5, and the last is held at 0
        // because no node can stand before the start of the path.
        Assert.Equal(new[] { 1.5f, 0.5f, 0f }, f.Select(n => n.lengthInQueue));
        Assert.Equal(10f, leader.queue.path.Length);
        Assert.Null(leader.queue.GetNodeByOrder(-1));
        // The leader and three followers have the orders 0 to 3, so 4 is the first order past the
        // end; like -1 it gives null instead of throwing.
        Assert.Null(leader.queue.GetNodeByOrder(4));
    }

    [Fact]
    public void Removing_the_leader_promotes_the_next_and_removing_a_stranger_changes_nothing()
    {
        var (leader, f) = Queue(3, 2.5f);
        var q = leader.queue!;
        q.RemoveNode(leader);
        Assert.Null(leader.queue);
        // The orders close up after the removal, so the first follower now holds order 0 and
        // leads.
        Assert.Equal(new[] { 0, 1, 2 }, f.Select(n => n.queueOrder));
        Assert.Same(f[0], q.GetNodeByOrder(0));

        var other = new MoveQueueNode().CreateQueue(new MovePath(Vector3.Zero), 0);
        // The stranger has order 0 in its own queue, just as f[0] has in this one. A removal that
        // went by order alone would take out the wrong node.
        var stranger = (MoveQueueNode)other.GetNodeByOrder(0)!;
        q.RemoveNode(stranger);
        Assert.Same(other, stranger.queue);
        Assert.Equal(new[] { 0, 1, 2 }, f.Select(n => n.queueOrder));

        q.Clear(new Vector3(3, 3, 0));
        // Clearing leaves a path of one point, which has no length, so the remaining nodes go back
        // to 0.
        Assert.Equal(1, q.path.Count);
        Assert.All(f, n => Assert.Equal(0f, n.lengthInQueue));
    }

    [Fact]
    public void A_new_head_path_is_spliced_in_where_the_leader_stands_and_one_from_elsewhere_is_refused()
    {
        var (leader, f) = Queue(1, 4f);
        leader.queue!.SetHeadPath(new MovePath(new Vector3(4, 0, 0), new Vector3(4, 3, 0)));
        // The new path is joined at the leader's place, 4 units along. The 4 walked units stay,
        // the old rest up to 10 is dropped and the new 3 units follow, which makes 7.
        Assert.Equal(7f, leader.queue.path.Length, 3);
        Assert.Equal(new Vector3(4, 0, 0), leader.queue.path[1].pos);
        Assert.Equal(new Vector3(4, 3, 0), leader.queue.path[2].pos);

        // A path that does not start where the leader stands is not spliced: the shared path and every place stay.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        // The follower's length is read before the refused call, to show afterwards that its place
        // did not move.
        float follower = f[0].lengthInQueue;
        leader.queue.SetHeadPath(new MovePath(new Vector3(9, 9, 0), new Vector3(9, 10, 0)));
        Assert.Equal(7f, leader.queue.path.Length, 3);
        Assert.Equal(new Vector3(4, 3, 0), leader.queue.path[2].pos);
        Assert.Equal(4f, leader.lengthInQueue);
        Assert.Equal(follower, f[0].lengthInQueue);
        // The refusal is reported as one warning and not as an exception, so the log is the only
        // sign the caller gets.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "no identical concat point"));
    }
}
