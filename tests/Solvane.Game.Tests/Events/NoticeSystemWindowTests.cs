/*
 * Runs the announcement window in a whole game on the map and reads its scene nodes. Each test
 * raises the level, syncs the activity manager, registers the windows and then lets the event's
 * own check open the pop-up. From there the game is stepped until the shop has opened or the
 * announcement has closed.
 */
using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped announcement's window: dressed by its row, its button leads to the shop, Escape closes it.</summary>
public sealed class NoticeSystemWindowTests : IDisposable
{
    readonly TestGame g;

    public NoticeSystemWindowTests()
    {
        g = ShippedCalendar.OnMap();
    }

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_announcement_pops_up_with_its_rows_texts_and_pictures_and_its_button_opens_the_shop()
    {
        SeasonOpenings.RaiseLevel(12);
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        var e = Assert.IsType<NoticeSystemEvent>(man.Lookup(ActivityType.NoticePackSystem));
        // Comes before CheckPopup, so that the window is registered when the pop-up asks for it.
        NoticeSystemWindows.Register();
        Assert.True(e.CheckPopup(Game.GetTimestampSeconds()));
        g.StepUntilOpen(NoticeSystemWindows.Main);
        var w = Assert.IsType<UINoticeSystemActivity>(UIManager.Instance.TryGetUI(NoticeSystemWindows.Main));
        // Reads the Text components on the nodes rather than fields of the window, so a changed
        // node path fails here as well as a wrong text.
        Assert.Equal(I18N.Text(e.Conf!.InnerTitle), w.Node.Find("Content/Panel/Title/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(I18N.Text(e.Conf.InnerDesc2), w.Node.Find("Content/Panel/Desc2")!.GetComponent<Text>()!.Value);
        Assert.True(w.Node.Find("Content/Panel/Pictures/Picture2")!.ActiveSelf);
        // Once a day: a second check the same day opens nothing.
        Assert.False(e.CheckPopup(Game.GetTimestampSeconds()));
        g.Tap(w.Node.Find(UINoticeSystemActivity.kBtnGo)!);
        g.StepUntilOpen(UIConfig.UIMergeShop);
        // The go button has to close the announcement too: it must be gone by the time the shop is
        // open.
        Assert.False(UIManager.Instance.IsOpen(NoticeSystemWindows.Main));
    }

    [Fact]
    public void Escape_closes_the_announcement()
    {
        SeasonOpenings.RaiseLevel(12);
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        var e = Assert.IsType<NoticeSystemEvent>(man.Lookup(ActivityType.NoticePackSystem));
        NoticeSystemWindows.Register();
        e.CheckPopup(Game.GetTimestampSeconds());
        g.StepUntilOpen(NoticeSystemWindows.Main);
        // The key goes in through the host's input, so the game must be stepped before the window
        // reacts.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(NoticeSystemWindows.Main), what: "Escape to close the announcement");
    }
}
