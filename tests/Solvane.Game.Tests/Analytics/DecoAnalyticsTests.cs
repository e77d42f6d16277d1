/*
 * Switches the decoration in slot 1 twice and checks the old and new ids reported each time. The
 * decorations are granted first, then the local Pick function walks the whole path from the map
 * entry through the slot marker to the confirm button. The second pick starts from what the first
 * one left in the slot, so their order matters.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The decoration switch's event, decorated from the map's decoration entry as a player does.</summary>
public sealed class DecoAnalyticsTests
{
    const int Statue = 90001, Pavilion = 90101;

    [Fact]
    public void Confirming_another_decoration_reports_the_old_and_new_decoration_with_their_events()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        var scene = g.services.Get<SchoolScene>();
        var man = scene.map.decoMan;
        PlaySetup.GrantAllDecos();
        var entries = new List<UIMenuEntryDeco>();
        g.host.Engine.Canvas.Node.GetComponentsInChildren(entries, includeInactive: true);

        UISwitchDeco Pick(int deco)
        {
            g.Tap(entries.Single().Node);
            g.StepUntil(() => man.SlotMarkers.Any(m => m.SlotId == 1), what: "the slot markers");
            var marker = man.SlotMarkers.Single(m => m.SlotId == 1);
            // The slot is brought into view and a step run before the marker's position is
            // projected; a point taken earlier could miss the marker once the view has moved.
            scene.ShowSlotInScene(1, System.Numerics.Vector3.Zero);
            g.host.Step();
            g.host.Click(g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(marker.Node.Position)));
            g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UISwitchDeco))), what: "the switch window");
            var w = (UISwitchDeco)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UISwitchDeco)))!;
            g.host.Click(w.switchItems.Single(i => i.DecoId == deco).button.Node);
            // Confirm acts on the chosen item, so wait until the click has made it current.
            g.StepUntil(() => w.currentItem?.DecoId == deco, what: "the decoration chosen");
            g.Tap(w.confirmButton.Node);
            g.host.StepSeconds(1f);
            return w;
        }

        Pick(Statue);
        var first = rec.Single("decosystem_switch_deco");
        // Slot 1 starts empty, so the old id is 0; the statue's event id is 0 too.
        Assert.Equal((0, Statue, 0), (first.Int("old_deco_id"), first.Int("new_deco_id"), first.Int("new_deco_event_id")));

        // From the entry again: the pavilion of the season shop replaces the statue; each side names its row's event.
        Pick(Pavilion);
        // The recorder is not cleared between the picks, so index 1 is the second switch.
        var second = rec.All("decosystem_switch_deco")[1];
        Assert.Equal((Statue, man.GetRow(Statue)!.ActivityId, Pavilion, man.GetRow(Pavilion)!.ActivityId),
            (second.Int("old_deco_id"), second.Int("old_deco_event_id"), second.Int("new_deco_id"), second.Int("new_deco_event_id")));
    }
}
