/*
 * Runs a whole game through TestGame and checks what the player sees when asking about a reward or
 * looking at an item cell. The window tests open a preview, by UIUtility.ShowItemInfo or by
 * clicking a task card, step frames until it is open, read its fields, press Escape and step until
 * it has closed. Opening and closing take frames, so each wait must come before the reads that
 * depend on it. The icon test works on a cell node of its own, and each test tells the app it is
 * quitting before the game is disposed.
 */
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.ItemInfo;

/// <summary>
/// The info button beside a decoration or a wallpaper (a task's reward, a shop's goods: every such button asks the
/// same question) shows the thing up close in the running game.
/// </summary>
public sealed class DecoAndWallpaperInfoTests
{
    [Fact]
    public void A_decoration_s_info_shows_its_picture_name_what_it_is_and_its_area_and_closes_on_Escape()
    {
        using var g = TestGame.OnMap();
        // A counter rather than a flag, so that an action run twice fails the last check.
        int closed = 0;
        UIUtility.ShowItemInfo(90002, false, () => closed++);
        g.StepUntilOpen(UIConfig.UIDecoPreview);
        var w = (UIDecoPreview)UIManager.Instance.TryGetUI(UIConfig.UIDecoPreview)!;
        Assert.Equal("Flower Bench", w.titleText);
        Assert.Equal(I18N.Text("#ObjDesc90002"), w.descText);
        // The equality above would also hold if both sides were empty or the raw key; this rules
        // both out.
        Assert.False(string.IsNullOrEmpty(w.descText) || w.descText.StartsWith('#'));
        Assert.Equal(("ui_map", "icon_deco_bench.png"), w.picture);
        // The bench's place is by the garden gate.
        Assert.Equal(I18N.FormatText(UIDecoPreview.kSlotKey, "Garden Gate"), w.slotText);
        foreach (var t in g.host.DrawnTexts()) Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !w.isOpen, what: "the preview closed by Escape");
        // The action given with the preview runs once the window has gone.
        g.StepUntil(() => closed > 0, what: "the preview's action after it closed");
        // A further second of frames gives a repeated call time to show up in the count.
        g.host.StepSeconds(1f);
        Assert.Equal(1, closed);
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_wallpaper_s_info_shows_that_wallpaper_and_an_id_without_rows_opens_nothing()
    {
        using var g = TestGame.OnMap();
        UIUtility.ShowItemInfo(30003, false, null);
        g.StepUntilOpen(UIConfig.UIWallpaperPreview);
        var w = (UIWallpaperPreview)UIManager.Instance.TryGetUI(UIConfig.UIWallpaperPreview)!;
        Assert.Equal(30003, w.shown?.detail.Id);
        Assert.Equal(I18N.Text(w.shown!.Value.basicConf!.Name), w.titleText);
        // As with the decoration's text, the comparison with the name's text alone would pass on
        // two empty strings.
        Assert.False(string.IsNullOrEmpty(w.titleText));
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !w.isOpen, what: "the preview closed by Escape");
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_task_lists_area_reward_taps_to_the_decoration_it_pays_up_close()
    {
        using var g = TestGame.OnMap();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        // The property pattern covers a window that does not exist yet as well as one still
        // opening, so the cast below cannot meet null.
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList))) is UITaskList { isOpen: true }, what: "the task list");
        var list = (UITaskList)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!;
        g.host.StepSeconds(1f); // the opening's slide
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        int reward = g.game!.GetManager<SchoolMan>()!.GetAreaCompleteReward(1);
        // A precondition on the shipped tables: if area 1 paid another kind of reward, the tap
        // below would not be about a decoration, and the test stops here instead of timing out.
        Assert.True(UIRewardUtility.economy.IsType(reward, ObjConfigType.DecoReward));

        g.host.Click(card.btnReward.Node);
        g.StepUntilOpen(UIConfig.UIDecoPreview);
        var w = (UIDecoPreview)UIManager.Instance.TryGetUI(UIConfig.UIDecoPreview)!;
        Assert.Equal(I18N.Text(g.game.GetManager<ObjectMan>()!.GetBasicConfig(reward)!.Name), w.titleText);
        // The title is looked for among the drawn texts too, since a field can be set without
        // reaching the screen.
        Assert.Contains(w.titleText, g.host.DrawnTexts());
        // Escape closes the preview and leaves the list where it was.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !w.isOpen, what: "the preview closed by Escape");
        // The list lies under the preview, so one Escape must close only the top window.
        Assert.True(list.isOpen);
        g.host.Engine.App.NotifyQuitting();
    }
}

/// <summary>An item cell's icon drawn locked is grey and tinted; drawn normally again it is back in colour.</summary>
public sealed class ItemCellLookTests
{
    [Fact]
    public void A_locked_icon_draws_grey_in_its_tint_and_a_normal_one_after_it_in_colour()
    {
        using var g = TestGame.OnMap();
        var node = new Solvane.Engine.Scene.Node("Cell", UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node);
        node.AddComponent<Solvane.Engine.UI.Image>();
        var icon = node.AddComponent<UIImageRes>();
        g.host.Step();
        // Half grey differs from white, so a tint left behind would fail the colour check at the
        // end.
        var tint = new Solvane.Engine.Color(0.5f, 0.5f, 0.5f, 1f);

        UIItemUtility.LockedIcon(icon, 90001, 1, tint);
        Assert.True(Solvane.Engine.Rendering.GrayscaleLook.IsGray(icon.image!.Material));
        Assert.Equal(tint, icon.color);

        // The same icon is drawn again on purpose: the grey material and the tint are separate
        // states, and both must be undone.
        UIItemUtility.NormalIcon(icon, 90001, 1);
        Assert.False(Solvane.Engine.Rendering.GrayscaleLook.IsGray(icon.image.Material));
        Assert.Equal(Solvane.Engine.Color.White, icon.color);
        g.host.Engine.App.NotifyQuitting();
    }
}
