/*
 * Opens the questions window the way a player does, from the map's menu through the settings
 * window, and checks its rows against the shipped question table. The test drives a whole game
 * step by step: it waits for the map, clicks through to the window, then reads the rows from the
 * scroll content. The rows must start folded, stay unfolded side by side once opened, and be
 * folded again after the window is closed and reopened.
 */
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The questions window, opened from the settings window on the shipped tables.</summary>
public sealed class ManualTests
{
    /// <summary>
    /// Reads the rows from the scroll content's children at the moment of the call, in child order.
    /// The test calls it again after reopening the window, so the last checks look at the rows
    /// present then and not at the list taken earlier.
    /// </summary>
    static List<UIManualItem> Items(UIManual w) =>
        Enumerable.Range(0, w.scrollContent.ChildCount).Select(i => w.scrollContent.GetChild(i).GetComponent<UIManualItem>()!).ToList();

    [Fact]
    public void The_settings_window_opens_every_question_folded_and_taps_unfold_several_until_the_next_open()
    {
        // The given store, settings and clock are passed on unchanged; the first state is set so
        // that the game starts on the map.
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }).RunUntilStarted().WithTutorialDone();
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        // The map's menu has no help entry of its own: the questions are reached through the settings.
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        Assert.Null(menu.Node.Find("Content/AroundEntries/BtnManual"));
        h.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        h.host.Click(menu.Node.Find("Content/SettingEntry/BtnSetting")!);
        h.StepUntilOpen(UISetting.Res);
        var button = UIManager.Instance.TryGetUI(UISetting.Res)!.Node.Find("Content/Panel/Buttons/BtnManual")!;
        h.host.Click(button);
        h.host.StepSeconds(1f);
        var w = (UIManual)UIManager.Instance.TryGetUI(UIManual.Res)!;
        Assert.True(w.isOpen);
        // The button bears the window's name.
        Assert.Equal(button.FindComponent<Solvane.Engine.UI.Text>("Text").Value, w.Node.FindComponent<Solvane.Engine.UI.Text>("Content/Panel/Title/Text").Value);
        var items = Items(w);
        Assert.Equal(h.game!.configMan.GetFaqConfigs().Count(), items.Count);
        // The steps below unfold a second row beside the first, so a table with one question could
        // not show that several stay open.
        Assert.True(items.Count >= 2);
        Assert.All(items, i => Assert.False(i.isUnfolded));
        // Question and answer follow their keys, so a language switch rewrites them.
        var faq = h.game!.configMan.GetFaqConfigs().First();
        Assert.Equal((faq.FaqQuestion, faq.FaqAnswer),
            (items[0].Node.Find("TextQ")!.GetComponent<EL.MBI18NText>()?.Key, items[0].Node.Find("TextA")!.GetComponent<EL.MBI18NText>()?.Key));
        h.host.Click(items[0].Node);
        h.StepUntil(() => items[0].isUnfolded, what: "the tapped question unfolded");
        // Called twice on purpose: the row must still end up unfolded, so a second call may not
        // fold it again as a toggle would.
        items[1].Expand();
        items[1].Expand();
        h.StepUntil(() => items[1].isUnfolded, what: "the second question unfolded");
        Assert.True(items[0].isUnfolded && items[1].isUnfolded);
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        w.Close();
        h.host.StepSeconds(1f);
        UIManual.Res.Open();
        h.host.StepSeconds(1f);
        Assert.All(Items(w), i => Assert.False(i.isUnfolded));
        Assert.Equal(items.Count, Items(w).Count);
    }
}
