using Config;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static Solvane.Game.Tests.Events.SeasonPlayTests;

namespace Solvane.Game.Tests.Tasks;

/// <summary>An event's task picture in the task list, the list opened from the map's Tasks entry.</summary>
public sealed class TaskPanelThemeTests
{
    /// <summary>A Wednesday in March 2027: the shipped season and the tea festival run side by side.</summary>
    static readonly DateTimeOffset kFestival = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static UITaskList OpenFromHud(TestGame g)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList))) is UITaskList { isOpen: true, tabTransit: false });
        return (UITaskList)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!;
    }

    static MBEventWithTask PanelOf(UITaskList list, ActivityType type) =>
        list.placedGroups.OfType<MBEventWithTask>().Single(p => p.shownEvent is EventTaskListView v && v.activity.Type == type);

    [Fact]
    public void The_festivals_panel_shows_its_picture_beside_its_title_and_the_season_leaves_the_lists_header_alone()
    {
        using var g = OnMap(kFestival);
        var man = ActivityManagers.Of(g.game!)!;
        StartedSeason(g);
        Assert.Contains(man.ActivityList, e => e.Type == ActivityType.GenericEvent && e.Valid);
        var list = OpenFromHud(g);
        StepUntil(g, () => list.placedGroups.OfType<MBEventWithTask>().Count(p => p.shownEvent != null) >= 2);

        var festival = PanelOf(list, ActivityType.GenericEvent);
        var theme = festival.Node.Find(TaskPanelTheme.kNode)!;
        Assert.True(theme.ActiveInHierarchy);
        var picture = theme.GetComponent<UIImageRes>()!;
        Assert.Equal(("ui_task", "theme_tea_festival.png"), (picture.group, picture.asset));
        StepUntil(g, () => picture.image?.Sprite != null);
        Assert.False(picture.image!.Sprite!.IsPlaceholder);
        // The title starts right of the picture, its right edge where it was.
        var title = festival.Node.Find("Title")!.RectTransform!;
        var themeBox = theme.RectTransform!;
        float titleLeft = title.AnchoredPosition.X - title.SizeDelta.X / 2, pictureRight = themeBox.AnchoredPosition.X + themeBox.SizeDelta.X / 2;
        Assert.True(titleLeft >= pictureRight, $"title from {titleLeft}, picture to {pictureRight}");

        // The season's row names no picture and its id is of the early seasons: its panel and the list keep theirs.
        var season = PanelOf(list, ActivityType.SeasonEvent);
        Assert.False(season.Node.Find(TaskPanelTheme.kNode)!.ActiveSelf);
        Assert.False(list.headerPictureShown);
        var seasonTitle = season.Node.Find("Title")!.RectTransform!;
        Assert.Equal(title.AnchoredPosition.X + title.SizeDelta.X / 2, seasonTitle.AnchoredPosition.X + seasonTitle.SizeDelta.X / 2, 3);
        Assert.Equal(title.SizeDelta.X + TaskPanelTheme.kTitleShift * UILayout.kUnit, seasonTitle.SizeDelta.X, 3);
    }
}

/// <summary>Which event's task picture its panel takes: generic events always, the season kinds only past the early seasons.</summary>
public sealed class TaskPanelPictureRuleTests
{
    [Theory]
    [InlineData(ActivityType.SeasonEvent, 3013, "ui_task:t.png", null)]
    [InlineData(ActivityType.SeasonEvent, 3014, "ui_task:t.png", "ui_task:t.png")]
    [InlineData(ActivityType.SeasonEvent, 3014, "", null)]
    [InlineData(ActivityType.RevivalEvent, 3014, "ui_task:t.png", "ui_task:t.png")]
    [InlineData(ActivityType.GenericEvent, 3013, "ui_task:t.png", "ui_task:t.png")]
    [InlineData(ActivityType.GenericEvent, 2001, "", "")]
    public void The_event_offers_its_rows_picture_by_its_kind_and_id(ActivityType type, int id, string picture, string? offered)
    {
        using var f = new Solvane.Game.Tests.Events.ActivityFixture();
        f.Row(id, type);
        f.tables.details.Single(d => d.ActId == id).TaskBgImg = picture;
        var e = f.Dispatched<ActivityEvent>(type);
        Assert.NotNull(e);
        var view = new EventTaskListView(e!);
        Assert.Equal(offered, view.themePicture);
        Assert.Equal(ActivityKinds.IsSeasonLike(type), view.themeHeadsList);
    }
}
