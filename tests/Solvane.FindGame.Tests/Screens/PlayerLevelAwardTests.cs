using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The level award window over a table of more award levels than its list shows at once.</summary>
public sealed class PlayerLevelAwardTests : IDisposable
{
    readonly ScreenFixture s = new();
    SceneFixture f => s.f;
    public void Dispose() => s.Dispose();

    const int kLevels = 12;

    public PlayerLevelAwardTests()
    {
        var levels = new JsonObject();
        var awards = new JsonObject();
        for (int i = 1; i <= kLevels + 1; i++) levels[i.ToString()] = new JsonObject { ["Exp"] = 10 };
        // The last level's claims are kept in a bag item; the others' ids are no bag item's.
        for (int i = 1; i <= kLevels; i++)
            awards[i.ToString()] = new JsonObject { ["Level"] = i, ["ItemId"] = i == kLevels ? 20002 : 90000 + i, ["PackageId"] = 2, ["VipPackageId"] = 2 };
        f.app.services.Get<TableManager>().SetFixtureTable(TableManager.kTable, new JsonObject { ["PlayerLevel"] = levels, ["PlayerLevelAward"] = awards });
        // No ghost comes with these levels: the award list is the window the levels open.
        f.settings.PlayerLevelUnLockGhost = [];
        f.player.Initial();
    }

    static Rect On(Node node) => node.RectTransform!.ScreenRect;
    static bool Inside(Rect inner, Rect outer) => inner.YMin >= outer.YMin - 1 && inner.YMax <= outer.YMax + 1;

    [Fact]
    public void The_award_list_shows_a_few_levels_and_scrolls_to_the_last_whose_award_is_then_claimed_there()
    {
        // Levels gained at once: the window opens on the highest with an award.
        Assert.Equal((uint)(kLevels - 1), f.player.AddExp(kLevels * 10 - 5));
        var window = f.Window<PlayerLevelAwardWindow>()!;
        var host = f.h.host;
        host.StepSeconds(InputGuard.kSeconds + 0.1f);
        Assert.Equal(kLevels, window.rows.Count);
        var view = window.Node.Find("Panel/ScrollView")!;
        Assert.Equal(PlayerLevelAwardWindow.kVisibleRows * PlayerLevelAwardWindow.kRowHeight, view.RectTransform!.SizeDelta.Y);
        Assert.True(Inside(On(window.rows[0]), On(view)));
        var last = window.rows[^1];
        Assert.Equal("PlayerLevelAwardItem_" + kLevels, last.Name);
        Assert.False(Inside(On(last), On(view)), "every row fits: nothing to scroll");
        // The panel and its close button stay on the screen.
        var screen = new Rect(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height);
        Assert.True(Inside(On(window.Node.Find("Panel/BtnClose")!), screen));

        // A wheel step moves the list by a row.
        var grid = window.Node.Find("Panel/ScrollView/Viewport/Grid")!.RectTransform!;
        float top = grid.AnchoredPosition.Y;
        host.MovePointer(host.WindowCenterOf(view));
        host.Engine.Input.AddScroll(-1);
        host.StepUntil(() => MathF.Abs(grid.AnchoredPosition.Y - (top + PlayerLevelAwardWindow.kRowHeight)) < 0.05f, what: "the grid moved on a row");
        Assert.Equal(top + PlayerLevelAwardWindow.kRowHeight, grid.AnchoredPosition.Y, 1);

        // Dragged up, the last row comes wholly into view (and the list stops at its end).
        for (int i = 0; i < 6 && !Inside(On(last), On(view)); i++)
        {
            var centre = host.WindowCenterOf(view);
            host.Drag(centre + new Vector2(0, On(view).Height / 3), centre - new Vector2(0, On(view).Height / 3), steps: 8);
            host.StepSeconds(1);
        }
        Assert.True(Inside(On(last), On(view)), "the last row never came into view");
        Assert.False(Inside(On(window.rows[0]), On(view)));

        // The window's own token button offers the token in the shop's dialog.
        host.Click(window.Node.Find("Panel/MarliskTokenButton")!);
        host.StepUntil(() => f.Window<ShopDialogWindow>() != null, what: "the token's shop dialog");
        var offer = f.Window<ShopDialogWindow>()!;
        Assert.Equal(NewShopWindow.ShopItemType.LevelAward, offer.good);
        offer.Close();
        host.StepUntil(() => f.Window<ShopDialogWindow>() == null, what: "the shop dialog closed");

        var row = (JsonObject)f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, PlayerLevelAwardWindow.kSheet)![kLevels.ToString()]!;
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Unlocked, window.GetAwardState(row, vip: false));
        host.Click(last.Find("GetAwardButton")!);
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Received, window.GetAwardState(row, vip: false));
        Assert.Equal(1, s.bag.GetItemRawData(20002));
    }
}
