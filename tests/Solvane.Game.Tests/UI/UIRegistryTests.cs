using System.Reflection;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIRegistryTests
{
    private static List<(string name, UIResource res)> All() =>
        typeof(UIConfig).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType.IsAssignableTo(typeof(UIResource)))
            .Select(f => (f.Name, (UIResource)f.GetValue(null)!))
            .ToList();

    [Fact]
    public void Registry_holds_every_window_once_with_its_flags()
    {
        var all = All();
        Assert.Equal(215, all.Count);
        Assert.Equal(215, all.Select(a => a.res).Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(48, all.Count(a => a.res is UIResourceIdSuffix));
        Assert.Equal(56, all.Count(a => a.res.navBack));
        Assert.Equal(177, all.Count(a => a.res.layer == UILayer.AboveStatus));
        var stay = all.Where(a => a.res.ignoreCloseAll).Select(a => a.name).OrderBy(n => n);
        Assert.Equal(new[] { "UILoading", "UILoadingCurtain", "UILoadingMask", "UIModalTaskPool", "UINetWarning", "UISolvaneLoading" }, stay);
    }

    [Theory]
    [InlineData(nameof(UIConfig.UIMapBuffInfo), null, null)]
    [InlineData(nameof(UIConfig.UIGameMenu), null, null)]
    [InlineData(nameof(UIConfig.UIMainMerge), "OpenWindow", "CloseWindow")]
    [InlineData(nameof(UIConfig.UIMessageBox), "OpenWindow", "CloseWindow")]
    [InlineData(nameof(UIConfig.UITopBar), "", "")]
    [InlineData(nameof(UIConfig.UIModalTaskPool), "", "")]
    [InlineData(nameof(UIConfig.UIToast), "Disabled", null)]
    [InlineData(nameof(UIConfig.UINetWarning), "Disabled", null)]
    public void Sounds_follow_layer_and_modifiers(string field, string? open, string? close)
    {
        var res = All().Single(a => a.name == field).res;
        Assert.Equal(open, res.openSound.eventName);
        Assert.Equal(close, res.closeSound.eventName);
    }

    [Theory]
    [InlineData(nameof(UIConfig.UISaleEventPack), "UIPackSale.tpl", "event_other")]
    [InlineData(nameof(UIConfig.UIActivityRankingBP), "UIActivityRanking.tpl", "event_bp")]
    [InlineData(nameof(UIConfig.UIActivityRanking), "UIActivityRanking.tpl", "event_season")]
    [InlineData(nameof(UIConfig.UIPackPVP), "UIPackGeneric.tpl", "event_pvp")]
    [InlineData(nameof(UIConfig.UIToast), "UIToast.tpl", "ui_guide")]
    [InlineData(nameof(UIConfig.UIMessageBoxError), "loading/templates/UIMessageBoxError", UIAssets.BuiltinGroup)]
    public void Template_paths_and_groups(string field, string path, string group)
    {
        var res = All().Single(a => a.name == field).res;
        Assert.Equal(path, res.templatePath);
        Assert.Equal(group, res.templateGroup);
    }

    [Fact]
    public void Suffix_selects_numbered_variants_and_clears_back()
    {
        var res = new UIResourceIdSuffix("UINoticeStart.tpl", UILayer.AboveStatus, "event_season");
        res.Suffix(0);
        Assert.Equal("UINoticeStart.tpl", res.templatePath);
        Assert.Null(res.suffixSeg);

        res.Suffix(12);
        Assert.Equal("UINoticeStart12.tpl", res.templatePath);
        res.Suffix(3);
        Assert.Equal("UINoticeStart3.tpl", res.templatePath);
        res.ClearSuffix();
        Assert.Equal("UINoticeStart.tpl", res.templatePath);
        res.Suffix(5);
        Assert.Equal("UINoticeStart5.tpl", res.templatePath);
        Assert.Equal(5, res.suffix);
    }

    [Fact]
    public void Suffix_rewrites_only_the_trailing_variant()
    {
        var res = new UIResourceIdSuffix("UIPack12.tplx/UIPack.tpl", UILayer.AboveStatus, "g");
        res.Suffix(12);
        Assert.Equal("UIPack12.tplx/UIPack12.tpl", res.templatePath);
        res.Suffix(7);
        Assert.Equal("UIPack12.tplx/UIPack7.tpl", res.templatePath);
    }
}
