using System.Numerics;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

public class MoveQueueTests
{
    static (MoveQueueNode leader, MoveQueueNode[] followers) Queue(int followers, float walked)
    {
        var leader = new MoveQueueNode();
        var q = leader.CreateQueue(new MovePath(Vector2.Zero, new Vector2(10, 0)), walked);
        var f = Enumerable.Range(0, followers).Select(_ => new MoveQueueNode()).ToArray();
        foreach (var n in f) q.AppendNode(n);
        return (leader, f);
    }

    [Fact]
    public void Followers_keep_one_unit_of_spacing_behind_the_leader_and_bunch_at_the_start()
    {
        var (leader, f) = Queue(3, 2.5f);
        leader.queue!.ResetFollowerToPerfect();
        Assert.Equal(new[] { 1.5f, 0.5f, 0f }, f.Select(n => n.lengthInQueue));
        Assert.Equal(10f, leader.queue.path.totalLength);
        Assert.Null(leader.queue.GetNodeByOrder(-1));
        Assert.Null(leader.queue.GetNodeByOrder(4));
    }

    [Fact]
    public void Removing_the_leader_promotes_the_next_and_removing_a_stranger_changes_nothing()
    {
        var (leader, f) = Queue(3, 2.5f);
        var q = leader.queue!;
        q.RemoveNode(leader);
        Assert.Null(leader.queue);
        Assert.Equal(new[] { 0, 1, 2 }, f.Select(n => n.queueOrder));
        Assert.Same(f[0], q.GetNodeByOrder(0));

        var other = new MoveQueueNode().CreateQueue(new MovePath(Vector2.Zero), 0);
        var stranger = (MoveQueueNode)other.GetNodeByOrder(0)!;
        q.RemoveNode(stranger);
        Assert.Same(other, stranger.queue);
        Assert.Equal(new[] { 0, 1, 2 }, f.Select(n => n.queueOrder));

        q.Clear(new Vector2(3, 3));
        Assert.Equal(1, q.path.count);
        Assert.All(f, n => Assert.Equal(0f, n.lengthInQueue));
    }

    [Fact]
    public void A_new_head_path_is_spliced_in_where_the_leader_stands()
    {
        var (leader, _) = Queue(1, 4f);
        leader.queue!.SetHeadPath(new MovePath(new Vector2(4, 3)));
        Assert.Equal(7f, leader.queue.path.totalLength, 3);
        Assert.Equal(new Vector2(4, 0), leader.queue.path[1]);
    }
}
