using System.Numerics;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>Walk paths, waypoint nets and the path search: what a walker is given to follow.</summary>
public sealed class WalkPathTests
{
    static List<MovePos> Points(params Vector3[] p) => p.Select(v => new MovePos(v, 0, -1)).ToList();

    static MovePath Path(params Vector3[] p)
    {
        var path = new MovePath();
        path.Reset(Points(p));
        return path;
    }

    [Fact]
    public void Lengths_and_directions_give_zero_segments_the_walk_s_direction()
    {
        var p = Path(Vector3.Zero, Vector3.Zero, new Vector3(3, 4, 0), new Vector3(3, 4, 0));
        Assert.Equal(new[] { 0f, 0f, 5f, 5f }, Enumerable.Range(0, 4).Select(p.LengthAt));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Vector3(0.6f, 0.8f, 0), p.GetDirByIndex(i)));

        var same = Path(Vector3.One, Vector3.One);
        Assert.Equal(Vector3.Zero, same.GetDirByIndex(1));
        var single = Path(Vector3.One);
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(0, 0, 1), single.GetDirByIndex(5));
        // Reset appends to what the path holds.
        single.Reset(Points(new Vector3(1, 3, 1)));
        Assert.Equal(2, single.Count);
        Assert.Equal(2f, single.Length);
    }

    [Theory]
    [InlineData(1f, 2.5f, 3.5f, 0f, 3.5f)] // inside: no overshoot
    [InlineData(8f, 4f, 10f, 2f, 10f)]   // past the end: the last point, the rest left over
    [InlineData(2f, -5f, 0f, -3f, 0f)]   // before the start: the first point, the negative rest
    public void A_position_at_a_walked_length_reports_the_overshoot(float walked, float move, float x, float rest, float walkedAfter)
    {
        var p = Path(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(10, 0, 0));
        float m = move, len = walked;
        int hint = 0;
        var at = p.CalculatePosition(ref m, ref len, ref hint);
        Assert.Equal(x, at.X, 4);
        Assert.Equal(rest, m, 4);
        Assert.Equal(walkedAfter, len, 4);
    }

    [Fact]
    public void A_length_exactly_at_an_inner_point_stays_on_the_segment_that_ends_there()
    {
        var p = Path(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 5, 0));
        float m = 5f, len = 0f;
        int hint = 0;
        var at = p.CalculatePosition(ref m, ref len, ref hint);
        Assert.Equal(new Vector3(5, 0, 0), at);
        Assert.Equal(0, hint);
    }

    [Fact]
    public void Cutting_and_splicing_a_running_walk()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var p = Path(Vector3.Zero, new Vector3(10, 0, 0));
        Assert.Equal(1, p.Cut(10f));
        Assert.Equal(1, p.Cut(4f));
        Assert.Equal(3, p.Count);
        Assert.Equal(1, p.Cut(4f));
        Assert.Equal(2, p.Cut(99f));

        // A continuation that does not start where the walker is fails and changes nothing.
        var away = new MovePath(new Vector3(4, 1, 0), new Vector3(4, 5, 0));
        Assert.False(p.Redestination(away, 4f));
        Assert.Equal(3, p.Count);

        var turn = new MovePath(new Vector3(4, 0, 0), new Vector3(4, 3, 0));
        Assert.True(p.Redestination(turn, 4f));
        Assert.Equal(new[] { 0f, 4f, 7f }, Enumerable.Range(0, p.Count).Select(p.LengthAt));
        Assert.Equal(new Vector3(0, 1, 0), p.GetDirByIndex(1));

        var empty = new MovePath();
        Assert.True(empty.Redestination(turn, 0f));
        Assert.Equal(2, empty.Count);
        Assert.True(turn.Redestination(new MovePath(), 0f));
        Assert.Equal(2, turn.Count);

        // A cut says where it cut at the information level; the splice's steps are traces.
        Assert.Equal(3, log.Count(LogLevel.Information, "MovePath.Cut ----> no need to cut, because length is at point 1"));
        Assert.Equal(1, log.Count(LogLevel.Information, "MovePath.Cut ----> new point added because cut, in 1, length 4"));
        Assert.Equal(1, log.Count(LogLevel.Trace, "MovePath.Redestination ----> success!"));
        Assert.Equal(1, log.Count(LogLevel.Trace, "MovePath.Redestination ----> remove 1 items!"));
        Assert.Equal(1, log.Count(LogLevel.Trace, "MovePath.Redestination ----> do a copy because me has no move point"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "MovePath.Redestination ----> no identical concat point"));
    }

    /// <summary>
    /// A splice asked for before the start joins at the first point: the continuation's lengths follow on from that
    /// point's own, so the walked length still matches the distance walked.
    /// </summary>
    [Fact]
    public void A_splice_before_the_start_joins_at_the_first_point_with_lengths_that_match_the_points()
    {
        var p = Path(Vector3.Zero, new Vector3(4, 0, 0));
        var turn = new MovePath(Vector3.Zero, new Vector3(0, 3, 0));
        Assert.True(p.Redestination(turn, -1f));
        Assert.Equal(new[] { 0f, 3f }, Enumerable.Range(0, p.Count).Select(p.LengthAt));
        float move = 0f, walked = 3f;
        int hint = 0;
        Assert.Equal(new Vector3(0, 3, 0), p.CalculatePosition(ref move, ref walked, ref hint));
        Assert.Equal(3f, p.Length);
    }

    static (WaypointPathfinding finder, MBWaypoint[] w) Net(int n, params (int a, int b)[] links)
    {
        var root = new Node("g");
        var w = Enumerable.Range(0, n).Select(i => new Node($"w{i}", root).AddComponent<MBWaypoint>()).ToArray();
        foreach (var (a, b) in links) w[a].link.Add(new MBWaypointLink { target = w[b] });
        var g = new WaypointGroup();
        g.Collect(root, Vector3.Zero, true);
        return (g.pathing!, w);
    }

    [Fact]
    public void The_search_walks_the_links_and_falls_back_to_a_straight_walk()
    {
        var (finder, w) = Net(4, (0, 1), (1, 2), (2, 3));
        for (int i = 0; i < 4; i++) w[i].position = new Vector3(i, i % 2, 0);
        var path = new List<MovePos>();
        finder.FindPath(w[0], w[3], path);
        Assert.Equal(new[] { w[0].position, w[1].position, w[2].position, w[3].position }, path.Select(p => p.pos));

        path.Clear();
        finder.FindPath(w[2], w[2], path);
        Assert.Single(path);

        // A destination without neighbours: start then destination.
        var (lone, v) = Net(3, (0, 1));
        path.Clear();
        lone.FindPath(v[0], v[2], path);
        Assert.Equal(new[] { v[0].position, v[2].position }, path.Select(p => p.pos));
    }

    [Fact]
    public void Of_two_equally_short_routes_the_later_expanded_one_is_taken_and_z_does_not_count()
    {
        // 0 -> {1, 2} -> 3, both legs of length 2; z differs but plays no part.
        var (finder, w) = Net(4, (0, 1), (0, 2), (1, 3), (2, 3));
        w[0].position = new Vector3(0, 0, 0);
        w[1].position = new Vector3(1, 1, 5);
        w[2].position = new Vector3(1, -1, -5);
        w[3].position = new Vector3(2, 0, 0);
        var path = new List<MovePos>();
        finder.FindPath(w[0], w[3], path);
        Assert.Equal(3, path.Count);
        Assert.Equal(w[2].position, path[1].pos);
    }

    [Theory]
    [InlineData(4, 8)]   // a small group still allows 8 expansions
    [InlineData(20, 21)] // a larger one its size and one
    public void A_search_that_keeps_reopening_waypoints_stops_at_its_limit_and_walks_straight(int size, int limit)
    {
        // Waypoints 0..size-2 stand on one spot, linked in a ring: every expansion reopens a neighbour at
        // no extra cost, so the open list never empties. The start (the last waypoint) is linked to none.
        var ring = Enumerable.Range(0, size - 1).Select(i => (i, (i + 1) % (size - 1))).ToArray();
        var (finder, w) = Net(size, ring);
        w[^1].position = new Vector3(9, 4, 0);
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var path = new List<MovePos>();
        finder.FindPath(w[^1], w[0], path);

        Assert.Equal(new[] { w[^1].position, w[0].position }, path.Select(p => p.pos));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, $"Waypoint Path: max iter ({limit}) exceeded"));
    }

    [Fact]
    public void A_long_chain_beyond_the_iteration_limit_gives_the_straight_walk()
    {
        // 20 waypoints in a line allow 21 expansions; a line of 30 linked only one way back runs out.
        var links = Enumerable.Range(0, 29).Select(i => (i, i + 1)).ToArray();
        var (finder, w) = Net(30, links);
        for (int i = 0; i < 30; i++) w[i].position = new Vector3(i, 0, 0);
        var path = new List<MovePos>();
        finder.FindPath(w[0], w[29], path);
        Assert.Equal(30, path.Count);
    }

    [Fact]
    public void Groups_spawn_and_visit_points_links_and_task_anchors()
    {
        var root = new Node("Map");
        MBWaypoint Point(Node g, string name, string anchor) { var w = new Node(name, g).AddComponent<MBWaypoint>(); w.anchor = anchor; return w; }
        var g0 = new Node("g0", root);
        g0.AddComponent<MBWaypointGroup>().id = 0;
        var a = Point(g0, "a", "spawn_gate");
        var b = Point(g0, "b", "end");
        var c = Point(g0, "c", "");
        var d = Point(g0, "d", "");
        a.link.Add(new MBWaypointLink { target = b });
        c.directed = true;
        c.link.Add(new MBWaypointLink { target = d });
        var g2 = new Node("g2", root);
        var locked = g2.AddComponent<MBWaypointGroup>();
        locked.id = 2;
        locked.unlocked = false;
        Point(g2, "x", "gate_path");
        Point(g2, "y", "library_path");

        var pos = new PosInMapMan { taskAnchor = id => id == 102 ? "gate_path" : id == 302 ? "library_path" : null };
        pos.Recollect(root, [102]);
        Assert.Equal(2, pos.waypoint.Count);
        Assert.Equal([a], pos.waypoint[0].spawn);
        Assert.Equal([b], pos.waypoint[0].visit);
        Assert.Same(b, pos.GetWaypoint("end", 0));
        Assert.Contains(a, b.Link);
        Assert.Contains(d, c.Link);
        Assert.DoesNotContain(c, d.Link);
        // The id-2 group is group 1; collected locked, only the completed task's anchor is a visit point.
        Assert.Equal(["gate_path"], pos.waypoint[1].visit.Select(w => w.anchor));
        pos.waypoint[1].UnlockWaypoint("gate_path");
        Assert.Single(pos.waypoint[1].visit);

        var cache = new List<MBWaypoint>();
        pos.GetVisitWaypointSet(5, cache, 0);
        Assert.Equal([b], cache);
        pos.Dispose();
    }

    [Fact]
    public void A_random_event_comes_from_the_highest_priority_in_view()
    {
        var f = new LifeFixture(LifeFixture.Plaza());
        f.life.positions.Recollect(f.root);
        var pos = f.life.positions;
        pos.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(1, "SchoolEventPos1", "a", 5));
        pos.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(2, "RolePosArea1", "b", 3));
        pos.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(3, "SchoolEventPos2", "c", 5));
        pos.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(4, "Nowhere", "d", 9));
        var box = new Solvane.Engine.Rect(0, 0, 1, 2);
        f.random.ints.Enqueue(1);
        Assert.Equal(3, pos.GetRandomPosEvent(box)!.id);
        Assert.Equal(1, pos.GetRandomPosEvent(box)!.id);
        // Off screen on the left: only the event on the right is seen.
        f.life.isInView = r => r.X > 0;
        Assert.Equal(1, pos.GetRandomPosEvent(box)!.id);
        pos.SetMapPosEventState(MapPosSystem.School, 1, MapPosEventState.Disable);
        Assert.Null(pos.GetRandomPosEvent(box));
    }
}
