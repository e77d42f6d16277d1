/*
 * Opens the language window in a running game, compares its rows with the language table, then
 * taps one and checks that the language is applied and the window closes.
 */
using EL;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Social;

public sealed class LanguageWindowTests : IDisposable
{
    readonly FeatureGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_table_languages_are_listed_by_display_name_and_a_tap_applies_the_language_and_closes()
    {
        UILanguage.Res.Open();
        g.StepUntil(() => UIManager.Instance.IsOpen(UILanguage.Res));
        // IsOpen can be true before the window has settled, so half a second passes before its
        // rows are read and tapped.
        g.t.host.StepSeconds(0.5f);
        var w = (UILanguage)UIManager.Instance.TryGetUI(UILanguage.Res)!;
        var rows = g.game.configMan.GetLanguageConfigs().ToList();
        var items = Enumerable.Range(0, w.items.ChildCount).Select(i => w.items.GetChild(i).GetComponent<UILanguageItem>()!).ToList();
        Assert.Equal(rows.Select(r => r.Show), items.Select(i => i.shownName));
        Assert.Contains("English", items.Select(i => i.shownName));

        int applied = 0;
        // Ends the subscription when the test method returns, so the static message centre does
        // not keep calling this counter.
        using var life = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_SETTING_APPLY>().Subscribe(() => applied++, life);
        // Picking the language already in use still applies it.
        g.t.host.Click(items[0].Node);
        g.t.host.StepSeconds(0.5f);
        Assert.Equal(rows[0].Language_, g.game.settings.Lang);
        Assert.Equal(rows[0].Language_, I18N.GetLanguage());
        Assert.True(applied > 0);
        Assert.False(w.isOpen);

        // Reopening builds the list afresh, without the items of the last opening.
        UILanguage.Res.Open();
        g.StepUntil(() => w.isOpen);
        // Counts active children, since the container may still hold hidden items from the last
        // opening, and those are not rows.
        Assert.Equal(rows.Count, Enumerable.Range(0, w.items.ChildCount).Count(i => w.items.GetChild(i).ActiveSelf));
    }
}
