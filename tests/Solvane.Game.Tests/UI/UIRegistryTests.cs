/*
 * Checks the window table behind UIConfig: the loaded rows as a whole, the parser on small texts,
 * and the descriptors it yields. Tests on the loaded table read UIConfig.All through All() or look
 * rows up by name, while the parser tests call UIWindowTable.Parse on text of their own and do not
 * depend on the game's rows. The suffix tests build a UIResourceIdSuffix directly. Only the check
 * for built windows starts a game, because templates come from the features' registrations and not
 * from the table.
 */
using System.Reflection;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.UI;

public class UIRegistryTests
{
    /// <summary>
    /// Keeps the row name beside the descriptor, since the template path cannot identify a row:
    /// UIActivityRanking and UIActivityRankingBP share one template.
    /// </summary>
    private static List<(string name, UIResource res)> All() => UIConfig.All.Select(w => (w.Name, w.Window)).ToList();

    [Fact]
    public void Registry_holds_every_window_once_and_names_the_windows_close_all_keeps()
    {
        var all = All();
        // Compares by reference, so rows may have equal contents but must not share one descriptor
        // object.
        Assert.Equal(all.Count, all.Select(a => a.res).Distinct(ReferenceEqualityComparer.Instance).Count());
        // Sorted by name, so the expected list has to be in that order too, whatever the order of
        // the table. A row newly flagged to stay open must be added to it.
        var stay = all.Where(a => a.res.ignoreCloseAll).Select(a => a.name).OrderBy(n => n);
        Assert.Equal(new[] { "UILoading", "UILoadingCurtain", "UILoadingMask", "UIModalTaskPool", "UINetWarning", "UISolvaneLoading" }, stay);
    }

    /// <summary>
    /// Every row of the window table is a window the game builds, once it has started and the row's feature has
    /// registered its template, or is named with why among the rows this build does not have. A row added without its
    /// class or its registration fails here by name, and so does a named row that has since been built.
    /// </summary>
    [Fact]
    public void Every_row_is_built_once_its_feature_registers_or_is_named_as_not_in_this_build()
    {
        using var game = TestGame.OnMap();
        // The features that register their windows only when they first run, registered as they do it then: the timed
        // event's board on entering it, a hidden event's windows on opening one, the loading overlays and the scene
        // change's mask on their first showing.
        UIEventMerge.Register();
        HiddenEventWindows.Register();
        UILoadingOverlay.Register();
        UILoadingMask.Register();
        // Group and path are both needed, because the same template path can occur in two groups,
        // as UIActivityRanking.tpl does in event_bp and event_season.
        bool Built(UIResource res) => UITemplateRegistry.Has(res.templateGroup, UITemplateRegistry.PlainPath(res));
        var neither = All().Where(a => !Built(a.res) && !UIConfig.NotInThisBuild.ContainsKey(a.name)).Select(a => a.name).ToList();
        // Collects all the names before failing, so one run lists every missing row instead of the
        // first.
        Assert.True(neither.Count == 0, "rows with no template that UIConfig.NotInThisBuild does not name: " + string.Join(", ", neither));
        // A name is stale when the table has no such row or when the row now has a template.
        // TryGet comes first, so Built is never given the descriptor of a missing row.
        var named = UIConfig.NotInThisBuild.Keys.Where(n => !UIConfig.TryGet(n, out var res) || Built(res)).ToList();
        Assert.True(named.Count == 0, "rows named as not in this build that are no row or are built: " + string.Join(", ", named));
        Assert.All(UIConfig.NotInThisBuild, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key + " says not why"));
    }

    [Fact]
    public void Named_fields_are_the_table_rows_of_the_same_name()
    {
        // IsAssignableTo also takes in fields declared with a derived type, such as
        // UIResourceIdSuffix.
        var fields = typeof(UIConfig).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType.IsAssignableTo(typeof(UIResource))).ToList();
        // Assert.All passes on an empty list, so without this line a reflection filter that
        // matched nothing would go unnoticed.
        Assert.NotEmpty(fields);
        // The field must hold the table's own object and not an equal one, so that a suffix set
        // through one is seen through the other.
        Assert.All(fields, f => Assert.Same(UIConfig.Get(f.Name), f.GetValue(null)));
        Assert.True(UIConfig.TryGet("UIPlot", out var plot));
        Assert.Equal("UIPlot.tpl", plot.templatePath);
        var ex = Assert.Throws<KeyNotFoundException>(() => UIConfig.Get("UINoSuchWindow"));
        Assert.Contains("UINoSuchWindow", ex.Message);
    }

    [Theory]
    [InlineData("UIA AboveStatus", "line 1 (UIA): no [group] line above it")]
    [InlineData("[g]\nUIA Abovestatus nav", "line 2 (UIA): unknown layer 'Abovestatus'")]
    [InlineData("[g]\nUIA", "line 2 (UIA): unknown layer ''")]
    [InlineData("[g]\n\nUIA AboveStatus nav back", "line 3 (UIA): unknown flag 'back'")]
    [InlineData("[g]\nUIA Top mute sound=X", "line 2 (UIA): 'mute' and 'sound=' contradict each other")]
    [InlineData("[g]\nUIA Top\n[h]\nUIA Top", "line 4 (UIA): window listed twice")]
    [InlineData("[g\nUIA Top", "line 1: bad group line '[g'")]
    public void A_bad_row_fails_with_its_line_and_name(string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => UIWindowTable.Parse(text));
        Assert.Equal("window table " + expected, ex.Message);
    }

    [Fact]
    public void Rows_read_groups_templates_and_flags()
    {
        var t = UIWindowTable.Parse("# comment\n[ev]\nUIX  Top  suffix tpl=UIY nav stay\n[@builtin]\nUIB Loading mute");
        // The cast holds because the suffix flag makes the row a UIResourceIdSuffix. tpl=UIY
        // replaces the row's name in the path, giving UIY.tpl, while nav and stay set navBack and
        // ignoreCloseAll.
        var x = (UIResourceIdSuffix)t.Get("UIX");
        Assert.Equal(("UIY.tpl", "ev", UILayer.Top, true, true), (x.templatePath, x.templateGroup, x.layer, x.navBack, x.ignoreCloseAll));
        var b = t.Get("UIB");
        Assert.Equal((UIConfig.BuiltinTemplateFolder + "UIB", UIAssets.BuiltinGroup, ""), (b.templatePath, b.templateGroup, b.openSound.eventName));
        // Rows keep the order of the text and are not sorted, or UIB would come first.
        Assert.Equal(["UIX", "UIB"], t.Rows.Select(r => r.Name));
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
        // Single also fails when the name is missing or listed twice. The two sounds are checked
        // apart because a row can differ in them: UIToast has "Disabled" for opening and null for
        // closing.
        var res = All().Single(a => a.name == field).res;
        Assert.Equal(open, res.openSound.eventName);
        Assert.Equal(close, res.closeSound.eventName);
    }

    [Theory]
    [InlineData(nameof(UIConfig.UISaleEventPack), "UIPackSale.tpl", "event_other")]
    [InlineData(nameof(UIConfig.UIActivityRankingBP), "UIActivityRanking.tpl", "event_bp")]
    [InlineData(nameof(UIConfig.UIActivityRanking), "UIActivityRanking.tpl", "event_season")]
    [InlineData(nameof(UIConfig.UIPackPVP), "UIPackPVP.tpl", "event_pvp")]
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
        // Zero means no variant: the path stays as it was and no suffix segment is made.
        res.Suffix(0);
        Assert.Equal("UINoticeStart.tpl", res.templatePath);
        Assert.Null(res.suffixSeg);

        res.Suffix(12);
        Assert.Equal("UINoticeStart12.tpl", res.templatePath);
        // Going from 12 to 3 must replace both digits. Appending would give 123, and replacing
        // only the last digit would give 13.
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
        // The folder name contains "UIPack12.tpl" as well. After the first call, replacing that
        // text wherever it occurs would also turn the folder into "UIPack7.tplx" on the second.
        var res = new UIResourceIdSuffix("UIPack12.tplx/UIPack.tpl", UILayer.AboveStatus, "g");
        res.Suffix(12);
        Assert.Equal("UIPack12.tplx/UIPack12.tpl", res.templatePath);
        res.Suffix(7);
        Assert.Equal("UIPack12.tplx/UIPack7.tpl", res.templatePath);
    }
}
