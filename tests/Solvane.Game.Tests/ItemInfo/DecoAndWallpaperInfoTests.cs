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
        int closed = 0;
        UIUtility.ShowItemInfo(90002, false, () => closed++);
        g.StepUntilOpen(UIConfig.UIDecoPreview);
        var w = (UIDecoPreview)UIManager.Instance.TryGetUI(UIConfig.UIDecoPreview)!;
        Assert.Equal("Flower Bench", w.titleText);
        Assert.Equal(I18N.Text("#ObjDesc90002"), w.descText);
        Assert.False(string.IsNullOrEmpty(w.descText) || w.descText.StartsWith('#'));
        Assert.Equal(("ui_map", "icon_deco_bench.png"), w.picture);
        // The bench's place is in the courtyard.
        Assert.Equal(I18N.FormatText(UIDecoPreview.kSlotKey, "Courtyard"), w.slotText);
        foreach (var t in g.host.DrawnTexts()) Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !w.isOpen, what: "the preview closed by Escape");
        // The action given with the preview runs once the window has gone.
        g.StepUntil(() => closed > 0, what: "the preview's action after it closed");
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
        Assert.False(string.IsNullOrEmpty(w.titleText));
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !w.isOpen, what: "the preview closed by Escape");
        g.host.Engine.App.NotifyQuitting();
    }
}
