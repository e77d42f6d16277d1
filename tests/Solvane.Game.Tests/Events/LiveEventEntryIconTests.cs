using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The map menu's live-event entries of a player who meets the shipped calendar, as the game draws them.</summary>
public sealed class LiveEventEntryIconTests
{
    /// <summary>The entries of the events that run at the calendar's start for a player of level 12.</summary>
    static readonly HashSet<string> kRunning =
    [
        "EntryActivitySeason", "EntryActivityBP", "EntryActivityGeneric", "EntryCardAlbum", "EntryActivityEnergy",
        "EntryActivityBingo", "EntryActivityMerge", "EntryActivityPVP", "EntryActivityCardNotice",
    ];

    [Fact]
    public void The_running_events_entries_load_their_own_pictures_and_none_is_handed_an_empty_one()
    {
        using var g = ShippedCalendar.OnMap();
        using var log = new LogCapture(g.services);
        SeasonOpenings.RaiseLevel(12);
        ActivityManagers.Of(g.game!)!.SyncCheckLocal();
        g.StepUntilMapMenu();

        var entries = new List<ActivityEntry>();
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
        var shown = entries.Where(e => e.shown && e.lastIcon != null).ToList();
        Assert.Superset(kRunning, shown.Select(e => e.Node.Name).ToHashSet());
        foreach (var e in shown)
        {
            // The icon the event's details name is the picture the menu dressed the entry with.
            var picture = MapMenuEdges.kIconGroup + ":" + MapMenuEdges.Icons[e.Node.Name];
            Assert.Equal((e.Node.Name, picture), (e.Node.Name, e.lastIcon));
            Assert.Equal((e.Node.Name, picture), (e.Node.Name, e.icon!.group + ":" + e.icon.asset));
        }
        g.StepUntil(() => shown.All(e => e.icon!.image?.Sprite != null), what: "the entries' icons to load");
        Assert.Equal(0, log.Count(LogLevel.Warning, "empty image config"));
    }
}
