/*
 * Checks the decoration slots of a small three-slot map against two sources of truth: the saved
 * MapDecoData and what the map's nodes really show. Map builds the map from Desc, points the slot
 * manager at this class's rows and lets a test prepare the saved state before the slots are
 * initialised. Tests then change decorations through the data, which also updates the map, or
 * through the manager, whose previews leave the data alone. Decorations load over several steps,
 * so most checks of a new one wait on the host first.
 */
using System.Numerics;
using Config;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The map's decoration slots: what each slot shows, previews and reverts, markers and upgrade chains.</summary>
public sealed class DecoSlotManTests
{
    /// <summary>
    /// R, A and B form one upgrade chain in slot 1, Solo is in the same slot but outside the chain,
    /// and Other belongs to slot 2.
    /// </summary>
    const int R = 1001, A = 1002, B = 1003, Solo = 1004, Other = 2001;

    readonly HeadlessHost mHost = new();
    /// <summary>
    /// AdvancedId names the row one level below, so the chain is read backwards: B points to A, A
    /// to R, and R, with none set, is the root. A test that needs further rows adds them before it
    /// calls Map.
    /// </summary>
    readonly List<ObjDecoRewardConfig> mRows =
    [
        new() { Id = R, SlotId = 1 },
        new() { Id = A, SlotId = 1, AdvancedId = R },
        new() { Id = B, SlotId = 1, AdvancedId = A, PreviewAnim = "preview_b", TransitAnim = "show_b" },
        new() { Id = Solo, SlotId = 1 },
        new() { Id = Other, SlotId = 2 },
    ];

    static readonly MapDescription Desc = new()
    {
        name = "test",
        boxSize = new Vector2(30f, 30f),
        // Slots 1 and 2 both list the bench: one bench stands between them.
        slots =
        [
            new(1, new Vector2(-5f, 0f), ["Shrub", "Bench"]),
            new(2, new Vector2(5f, 0f), ["Bench"]),
            new(3, new Vector2(0f, 8f), ["Rock"]),
        ],
    };

    (MBSchoolMap map, MapDecoData data) Map(Action<MapDecoData>? saved = null)
    {
        // The manager gets its tables as functions, so a test can swap one after the map is built,
        // as the resident test does. The act row pairs B with character 71001, which is where the
        // animation an_71001 in the preview test comes from.
        MapBubbles.Add(mHost.Engine);
        var map = mHost.Engine.CreateNode("Map").AddComponent<MBSchoolMap>();
        map.Build(Desc, id => $"deco{id}");
        map.decoMan.rowSource = () => mRows;
        map.decoMan.actSource = () => [new DecoNpcActConfig { DecoId = B, NpcId = 71001 }];
        map.decoMan.residentSource = () => [];
        var data = new MapDecoData();
        // Runs before the slots are initialised, so what it writes counts as the player's earlier
        // save.
        saved?.Invoke(data);
        // Building the map announces every slot's current decoration, 0 for a slot showing its defaults, in slot order.
        using (var got = new MessageLog<int>(EL.MessageCenter.Get<MSG.GAME_DECO_GET>()))
        {
            map.InitDecoSlotData(data);
            Assert.Equal(Desc.slots.Select(s => data.GetSlotCurrentDecoId(s.id, false)), got.items);
        }
        // A slot with no decoration gives null, which also passes this pattern; only one still
        // loading holds the wait.
        mHost.StepUntil(() => Desc.slots.All(s => map.decoMan.GetShownDeco(s.id) is not { isLoading: true }), "every slot's decoration loaded");
        return (map, data);
    }

    /// <summary>
    /// Makes a slot own decorations without putting any on show: the slot's current decoration
    /// stays 0 until ReplaceDeco sets it. With no ids the slot is touched but owns nothing.
    /// </summary>
    static void Own(MapDecoData data, int slot, params int[] ids)
    {
        data.GetSlotCurrentDecoId(slot, true);
        foreach (var id in ids) data.UnlockDeco(slot, id);
    }

    /// <summary>
    /// Looks for a default piece under the node named after the slot's id. A missing piece and a
    /// switched-off one both give false.
    /// </summary>
    static bool Shown(MBSchoolMap map, int slot, string name) =>
        map.GetManifest(slot.ToString())!.Find(name) is { ActiveSelf: true };

    [Theory]
    [InlineData(R)]
    [InlineData(A)]
    [InlineData(B)]
    public void Every_member_of_a_chain_has_the_whole_chain_root_first(int member)
    {
        var (map, _) = Map();
        Assert.True(map.decoMan.TryGetUpgradeInfo(member, out var chain));
        Assert.Equal([R, A, B], chain);
        Assert.Equal(R, map.decoMan.UpgradeRoot(member));
        Assert.Equal(member == R, map.decoMan.IsUpgradeRoot(member));
    }

    [Fact]
    public void Upgrades_follow_what_the_slot_owns()
    {
        var (map, data) = Map(d => Own(d, 1, R, A));
        var man = map.decoMan;
        // The answer is the first member not yet owned, here B after R and A. Once the whole chain
        // is owned it is the last member negated, so -B below, and 0 means there is no chain;
        // callers must check the sign before using it as an id.
        Assert.Equal(B, man.NextUpgrade(A));
        var list = new List<int>();
        Assert.True(man.TryGetUpgradeUnlocked(B, list));
        // B is only the way into the chain: the list holds the owned members, root first, and
        // leaves B out.
        Assert.Equal([R, A], list);
        Assert.True(man.IsUnlocked(A));
        Assert.False(man.IsUnlocked(B));
        data.UnlockDeco(1, B);
        Assert.Equal(-B, man.NextUpgrade(R));

        // A decoration outside any chain is its own root and has no upgrades.
        Assert.False(man.TryGetUpgradeInfo(Solo, out _));
        Assert.True(man.IsUpgradeRoot(Solo));
        Assert.Equal(Solo, man.UpgradeRoot(Solo));
        Assert.False(man.TryGetUpgradeUnlocked(Solo, list));
        Assert.Equal(0, man.NextUpgrade(Solo));
        // An id the table does not know owns nothing rather than failing.
        Assert.False(man.IsUnlocked(999));
    }

    [Fact]
    public void A_circular_chain_is_cut_instead_of_walked_for_ever()
    {
        // Registered before the map is built, so the logged error is already expected whenever the
        // chains are walked.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("max iteration for depth tracking reached");
        mRows.Add(new ObjDecoRewardConfig { Id = 3001, SlotId = 3, AdvancedId = 3002 });
        mRows.Add(new ObjDecoRewardConfig { Id = 3002, SlotId = 3, AdvancedId = 3001 });
        var (map, _) = Map();
        // The two rows name each other, so no root exists to end the walk; the depth limit ends
        // it, and the list may hold at most one entry more than that limit.
        Assert.True(map.decoMan.TryGetUpgradeInfo(3001, out var chain));
        Assert.Contains(3001, chain!);
        Assert.True(chain!.Count <= DecoSlotMan.kMaxChainDepth + 1);
    }

    [Fact]
    public void A_new_map_shows_defaults_and_a_special_decoration_hides_the_default_it_shares()
    {
        // R is both owned and current before the map exists, so the slot must come up with it,
        // already in its show state.
        var (map, data) = Map(d => { Own(d, 1, R); d.ReplaceDeco(1, R, false, false, true, false); });
        // Slot 3 had no saved state: it gets one, showing its defaults.
        Assert.Equal(0, data.GetSlotCurrentDecoId(3, false));
        Assert.Contains(3, data.slots.Keys);
        Assert.True(Shown(map, 3, "Rock"));
        // Slot 1 shows its decoration and none of its defaults.
        var part = map.decoMan.GetShownDeco(1)!;
        Assert.Equal(DecoSlotMan.kPreviewName, part.Node.Name);
        Assert.Equal("show", part.currentState);
        Assert.False(Shown(map, 1, "Shrub"));
        // The bench of slot 2 is the one slot 1 also lists: it stays away while slot 1 shows a special decoration.
        Assert.False(Shown(map, 2, "Bench"));
        // Id 0 stands for the slot's defaults, so the shrub returns at once. The bench belongs to
        // slot 2 and is checked only after that slot's own view has been added again.
        data.ReplaceDeco(1, 0, false, false, true, true);
        Assert.True(Shown(map, 1, "Shrub"));
        map.decoMan.AddDecoView(2, 0, true, false);
        Assert.True(Shown(map, 2, "Bench"));
    }

    [Fact]
    public void A_decoration_s_first_resident_row_gives_it_a_character_the_map_knows_and_taking_it_away_forgets_it()
    {
        var (map, data) = Map(d => Own(d, 1, R, A, B));
        // Set after the map was built, so it counts from the next ReplaceDeco on. For B the rows
        // are tried in order: A's is passed over, 81002 is taken and 81003 ignored.
        map.decoMan.residentSource = () =>
        [
            new DecoNpcGenConfig { DecoId = A, NpcId = 81001, Waypoint = "garage", WaypointGroup = 2 },
            new DecoNpcGenConfig { DecoId = B, NpcId = 81002, Waypoint = "garage", WaypointGroup = 1 },
            new DecoNpcGenConfig { DecoId = B, NpcId = 81003, Waypoint = "other", WaypointGroup = 3 },
        ];
        var idle = new List<IAnimator2DAgentExternal>();
        map.decoMan.ReplaceDeco(1, B, preview: false, unlock: false, force: true, immediate: true);
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => map.decoMan.GetShownDeco(1) is { } d && d.Node.Find(DecoSlotMan.kResidentName) != null, what: "the shown decoration's resident");
        var shown = map.decoMan.GetShownDeco(1)!;
        var resident = shown.Node.Find(DecoSlotMan.kResidentName)!.GetComponent<MBLifeInMapDefine>()!;
        Assert.Equal((81002, "garage", 1), (resident.roleId, resident.wayPoint, resident.wayPointGroup));
        map.life.objects.FillIdleExternalAgents(idle);
        Assert.Contains(resident.view, idle);

        // A decoration with no resident row has none; the one taken away is no longer the map's.
        map.decoMan.ReplaceDeco(1, R, preview: false, unlock: false, force: true, immediate: true);
        // Waits for three things together: R loaded, no resident node under it, and the old
        // resident gone from the idle agents. The list is emptied on each pass, so an agent
        // gathered earlier cannot keep the wait from ending.
        mHost.StepUntil(() =>
        {
            idle.Clear();
            map.life.objects.FillIdleExternalAgents(idle);
            return map.decoMan.GetShownDeco(1) is { isLoading: false } d && d.Node.Find(DecoSlotMan.kResidentName) == null && !idle.Contains(resident.view!);
        }, "the decoration without a resident shown and its resident let go");
        Assert.Null(map.decoMan.GetShownDeco(1)!.Node.Find(DecoSlotMan.kResidentName));
        idle.Clear();
        map.life.objects.FillIdleExternalAgents(idle);
        Assert.DoesNotContain(resident.view, idle);
    }

    [Fact]
    public void A_preview_changes_only_the_map_and_reverting_shows_the_saved_decoration_again()
    {
        // All three are owned but none is current, so the slot starts on its defaults and the
        // saved id must still read 0 during the preview.
        var (map, data) = Map(d => Own(d, 1, R, A, B));
        var slot = map.GetManifest("1")!;
        // Something else standing in the slot is never taken for its decoration.
        var authored = new Node("Sign", slot);
        map.decoMan.ReplaceDeco(1, B, preview: true, unlock: false, force: true, immediate: true);
        mHost.StepUntil(() => map.decoMan.GetShownDeco(1) is { isLoading: false, currentState: "show" }, "the preview shown");
        var preview = map.decoMan.GetShownDeco(1)!;
        Assert.Contains(preview, map.parts);
        Assert.Equal("show", preview.currentState);
        // The preview plays the row's PreviewAnim; shown for real further down, the same
        // decoration plays its TransitAnim, show_b.
        Assert.Equal("preview_b", preview.currentStateConfig!.transitAnim);
        Assert.True(preview.CanPlayAnimation("an_71001"));
        Assert.Equal(0, data.GetSlotCurrentDecoId(1, false));

        using (var log = new LogCapture())
        {
            map.decoMan.RevertDecoFromPreview(1);
            // The preview's removal is a trace line with the object's place in the scene.
            Assert.Equal(1, log.Count(LogLevel.Trace, "ObjInMapMan::RemoveDecoPreview " + preview.Node.HierarchyPath));
        }
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => map.decoMan.GetShownDeco(1) == null, what: "the preview taken away");
        Assert.Null(map.decoMan.GetShownDeco(1));
        Assert.DoesNotContain(preview, map.parts);
        Assert.True(Shown(map, 1, "Shrub"));
        Assert.Same(slot, authored.Parent);

        // Shown for real (not as a preview), the decoration plays its own transit.
        data.ReplaceDeco(1, B, false, false, true, false);
        // The null-conditional chain lets the wait run while the slot has no decoration or no
        // state yet.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => map.decoMan.GetShownDeco(1)?.currentStateConfig?.transitAnim == "show_b", what: "the decoration's own transit");
        Assert.Equal("show_b", map.decoMan.GetShownDeco(1)!.currentStateConfig!.transitAnim);
        Assert.Equal(B, data.GetSlotCurrentDecoId(1, false));
    }

    [Fact]
    public void A_decoration_without_a_row_shows_nothing_in_its_slot()
    {
        // The save accepts an id the table lacks and makes it current. Since the current id is not
        // 0, the defaults stay hidden too, and the slot is left empty.
        var (map, data) = Map(d => Own(d, 1, 5555));
        data.ReplaceDeco(1, 5555, false, false, true, true);
        Assert.Null(map.decoMan.GetShownDeco(1));
        Assert.False(Shown(map, 1, "Shrub"));
    }

    [Fact]
    public void Markers_stand_over_the_slots_that_own_a_special_decoration_only()
    {
        // Three cases: slot 1 has no saved state, slot 2 owns a decoration, and slot 3 is saved
        // but owns nothing. Each slot gets a marker, but only slot 2's is active.
        var (map, _) = Map(d => { Own(d, 2, Other); Own(d, 3); });
        var man = map.decoMan;
        man.ShowMarkers(true);
        var markers = man.SlotMarkers;
        Assert.Equal([1, 2, 3], markers.Select(m => m.SlotId));
        Assert.Equal([2], markers.Where(m => m.Node.ActiveSelf).Select(m => m.SlotId));
        var two = markers.Single(m => m.SlotId == 2).Node.Position;
        // Slot 2 stands at (5, 0), so the marker's x is the slot's and its y is the offset alone.
        Assert.Equal(5f, two.X, 3);
        Assert.Equal(DecoSlotMan.kMarkerOffset.Y, two.Y, 3);
        Assert.Same(markers.Single(m => m.SlotId == 2), man.HitMarker(new Vector2(two.X, two.Y), 0.5f));
        man.ShowMarkers(false);
        Assert.All(markers, m => Assert.False(m.Node.ActiveSelf));
        // The same point that hit before now finds nothing: a hidden marker takes no taps, though
        // its node still stands there.
        Assert.Null(man.HitMarker(new Vector2(two.X, two.Y), 0.5f));
    }
}
