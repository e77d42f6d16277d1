/*
 * Checks lookup of nodes by name, path and index through a transform manifest. The tests share a
 * small tree in which one name occurs at two depths, so search order shows in the result, and they
 * compare the manifest's answers with nodes found by full path from the root. Lookups are cached,
 * so the order of calls within a test matters.
 */
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

public class TransformManifestTests
{
    // root
    //   a            (depth 1)
    //     spot       (depth 2) <- the shallower "spot"
    //   b
    //     c
    //       spot     (depth 3)
    //     d
    //       spot     (depth 3)
    //   menu
    //     buy        (a button)
    static (HeadlessHost host, Node root) Tree()
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateNode("root");
        var a = new Node("a", root);
        new Node("spot", a);
        var b = new Node("b", root);
        new Node("spot", new Node("c", b));
        new Node("spot", new Node("d", b));
        new Node("buy", new Node("menu", root)).AddComponent<Button>();
        return (host, root);
    }

    [Fact]
    public void The_shallower_of_two_equal_names_is_found_and_answered_from_the_cache_until_destroyed()
    {
        var (host, root) = Tree();
        var manifest = MBTransformManifest.GetOrCreate(root);
        var spot = manifest.GetTransform("spot");
        Assert.Same(root.Find("a/spot"), spot);
        // The cache answers even when a hint names another node.
        Assert.Same(spot, manifest.GetTransform("spot", "b/c/spot"));
        spot!.Destroy();
        host.Step();
        // With the depth 2 match gone, both remaining ones lie at depth 3, and the branch added
        // first wins: c before d.
        Assert.Same(root.Find("b/c/spot"), manifest.GetTransform("spot"));
        // A name with '/' is a path, tried at each visited node.
        Assert.Same(root.Find("b/d/spot"), manifest.GetTransform("d/spot"));
        Assert.Null(manifest.GetTransform("nowhere"));
    }

    [Fact]
    public void Nested_manifests_paths_indexes_and_the_empty_manifest()
    {
        var (_, root) = Tree();
        var manifest = MBTransformManifest.GetOrCreate(root);
        Assert.Same(TransformManifest.sEmptyManifest, manifest.GetManifest("missing"));
        Assert.Null(TransformManifest.sEmptyManifest.GetTransform("a"));
        // A nested manifest searches from its own node, so the shallower a/spot is out of its
        // reach.
        Assert.Same(root.Find("b/d/spot"), manifest.GetManifest("d").GetTransform("spot"));
        Assert.True(manifest.FindEx(out Node? spot, "b", "d", "spot"));
        Assert.Same(root.Find("b/d/spot"), spot);
        // The path does lead to a node, but that node carries no Button, so the lookup fails and
        // yields null.
        Assert.False(manifest.FindEx(out Button? none, "a", "spot"));
        Assert.Null(none);
        int clicks = 0;
        var buy = manifest.AddButton(() => clicks++, "menu", "buy");
        buy!.Click();
        Assert.Equal(1, clicks);

        var first = manifest.GetTransform(0);
        Assert.Same(root.Find("a"), first);
        // Moving z to the front does not shift index 0, so indexes keep the order seen earlier.
        new Node("z", root).SiblingIndex = 0;
        Assert.Same(first, manifest.GetTransform(0));
        Assert.Null(manifest.GetTransform(-1));
        Assert.Null(manifest.GetTransform(9));
    }
}
