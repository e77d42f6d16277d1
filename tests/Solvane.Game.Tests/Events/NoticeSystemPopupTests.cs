/*
 * Runs the announcement in a whole game on the map, from the event's own check to the window on
 * screen. Announcement() raises the level, syncs the activity manager and hands back the event it
 * finds. The tests then call CheckPopup and step the game until the window opens or closes, since
 * neither is awaited within the call.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped announcement pops up once a day in its window, dressed by its row; Escape closes it.</summary>
public sealed class NoticeSystemPopupTests : IDisposable
{
    readonly TestGame g;

    public NoticeSystemPopupTests()
    {
        g = ShippedCalendar.OnMap();
    }

    public void Dispose() => g.Dispose();

    NoticeSystemEvent Announcement()
    {
        // The level is raised before the sync, so that the sync already sees level 12.
        SeasonOpenings.RaiseLevel(12);
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        return Assert.IsType<NoticeSystemEvent>(man.Lookup(ActivityType.NoticePackSystem));
    }

    [Fact]
    public void The_announcement_pops_up_once_a_day_with_its_rows_texts_and_its_button_closes_it()
    {
        var e = Announcement();
        Assert.True(e.CheckPopup(Game.GetTimestampSeconds()));
        g.StepUntilOpen(UINoticeSystemActivity.Res);
        var w = Assert.IsType<UINoticeSystemActivity>(UIManager.Instance.TryGetUI(UINoticeSystemActivity.Res));
        Assert.Equal(I18N.Text(e.Conf!.InnerTitle), w.titleText);
        Assert.NotEqual("", w.description);
        // Once a day: a second check the same day opens nothing.
        Assert.False(e.CheckPopup(Game.GetTimestampSeconds()));
        // The panel has two layouts, each with its own confirm button; firstLayout tells which
        // path leads to the one in use.
        g.Tap(w.Node.Find(UINoticeSystemActivity.kPanel + (w.firstLayout ? "/Root/BtnConfirm1" : "/Root/BtnConfirm"))!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINoticeSystemActivity.Res), what: "the button to close the announcement");
    }

    [Fact]
    public void Escape_closes_the_announcement()
    {
        Announcement().CheckPopup(Game.GetTimestampSeconds());
        g.StepUntilOpen(UINoticeSystemActivity.Res);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINoticeSystemActivity.Res), what: "Escape to close the announcement");
    }
}
