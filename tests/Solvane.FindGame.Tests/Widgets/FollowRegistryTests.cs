/*
 * Checks the tree that FollowManager keeps of registered FollowItems, where an item following
 * another item hangs below it and the others are roots. The constructor starts an app with only
 * that manager and waits until it runs; Item then creates each follower and steps a frame, after
 * which its info can be read.
 */
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class FollowRegistryTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly FollowManager manager;
    public void Dispose() => h.Dispose();

    public FollowRegistryTests()
    {
        var app = h.Create(new FindGameOptions { addManagers = root => new Node(nameof(FollowManager), root).AddComponent<FollowManager>() });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        manager = app.services.Get<FollowManager>();
    }

    FollowItem Item(string name, Node? target)
    {
        var item = h.host.Engine.CreateNode(name).AddComponent<FollowItem>();
        item.Target = target;
        item.FollowPosX = true;
        h.host.Step();
        return item;
    }

    [Fact]
    public void Chains_of_followers_form_one_tree_and_an_item_without_a_target_registers_nothing()
    {
        var anchor = h.host.Engine.CreateNode("Anchor");
        var none = Item("Loose", null);
        Assert.Null(none.info);
        var a = Item("A", anchor);
        var b = Item("B", a.Node);
        var c = Item("C", b.Node);
        var d = Item("D", anchor);
        // A and D follow a plain node and so are roots, in the order they were made; B and C hang
        // below A.
        Assert.Equal([a.info!, d.info!], manager.roots);
        Assert.Same(a.info, b.info!.Target);
        Assert.Same(b.info, c.info!.Target);
        Assert.True(b.info.PosX);

        manager.UnregisterItem(b.info);
        Assert.Empty(a.info!.Followers);
        Assert.Equal([a.info!, d.info!], manager.roots);
        manager.UnregisterItem(a.info);
        Assert.Equal([d.info!], manager.roots);
    }
}
