/*
 * Checks on the shipped game where achievement cards appear, what picture they show and how long
 * they stay. Each test starts its own game, sets up an AchievementFollow that raises the cards,
 * and brings the game to a certain window. The cards are then read from the items of the
 * AchievementShowWindow. Placement is judged by comparing screen rectangles, so host time has to
 * pass after cards are raised and before they are measured.
 */
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Where the achievement cards stand as a player meets them: over the first scene when its mission is reached, and
/// over the main window: clear of the mission's window and of the player panel's counters.
/// </summary>
public sealed class AchievementCardPlaceTests
{
    /// <summary>
    /// Gives a node's rectangle in screen space, so nodes under different parents can be compared.
    /// The node must have a RectTransform.
    /// </summary>
    static Rect On(Node n) => n.RectTransform!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans of 0
    /// to 10 and 10 to 20 are clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>A new player whose achievements follow the game's events, as the find game's start sets them up.</summary>
    static AchievementFollow NewPlayerWithAchievements(ShippedFindGame game) => game.NewPlayerWithAchievements();

    [Fact]
    public void The_cards_of_a_mission_stand_above_its_window_and_under_the_main_windows_counters()
    {
        using var game = new ShippedFindGame();
        var achievements = NewPlayerWithAchievements(game);

        // A scene that opens no other played to its mission, which brings its card; two more reached meanwhile make three.
        var scene = game.Enter(4);
        game.PlayToEnd(scene, until: () => game.Window<SetupMenuWindow>() != null);
        var popup = game.Window<AchievementShowWindow>();
        Assert.NotNull(popup);
        // Raised by hand on top of the card the mission itself brought, which gives the three
        // cards counted below.
        achievements.ShowAchievementShowWindow(achievements.AchievementList[5]);
        achievements.ShowAchievementShowWindow(achievements.AchievementList[6]);
        game.h.host.StepSeconds(0.25f);
        var cards = popup!.items.ToList();
        Assert.Equal(3, cards.Count);
        var menu = On(game.Window<SetupMenuWindow>()!.Node.Find("Panel")!);
        var bar = On(((WindowBase)scene.SceneUI!).Node.Find("TopBar")!);
        for (int i = 0; i < cards.Count; i++)
        {
            Assert.False(Overlap(On(cards[i]), menu), $"{cards[i].Name} at {On(cards[i])} covers the mission's window at {menu}, bar {bar}");
            Assert.False(Overlap(On(cards[i]), bar), $"{cards[i].Name} covers the scene's bar");
            // Starting k below i compares each pair once, which makes three pairs for three cards,
            // and never a card with itself.
            for (int k = 0; k < i; k++) Assert.False(Overlap(On(cards[i]), On(cards[k])), $"{cards[i].Name} lies on {cards[k].Name}");
        }

        // Over the main window a card stands under the player panel, its Home count in view.
        game.OpenMain();
        achievements.ShowAchievementShowWindow(achievements.AchievementList[1]);
        achievements.ShowAchievementShowWindow(achievements.AchievementList[2]);
        game.h.host.StepSeconds(0.25f);
        var main = game.Window<MainWindow>()!.Node;
        var home = On(main.Find("PlayerInfoBar")!);
        // The window is looked up anew, because the one fetched over the scene need not be the one
        // that shows cards over the main window.
        var shown = game.Window<AchievementShowWindow>()!.items;
        // Assert.All passes on an empty list, so the check below would prove nothing if no card
        // were shown.
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.False(Overlap(On(c), home), c.Name + " covers the player panel"));
    }

    [Fact]
    public void Over_all_scenes_the_cards_stand_under_the_scene_panel_clear_of_it_and_of_every_scene_card()
    {
        using var game = new ShippedFindGame();
        var achievements = NewPlayerWithAchievements(game);
        var main = game.OpenMain();
        game.h.host.Click(main.strip!.Node.Find("AllScenesButton")!);
        // The strip must have stopped rolling, or the scene cards would be measured while they
        // move.
        game.h.StepUntil(() => game.Window<SceneSelectorWindow>() is { } w && !w.strip!.rolling, what: "all scenes");
        var selector = game.Window<SceneSelectorWindow>()!;
        game.h.host.StepSeconds(1);
        for (int i = 1; i <= 3; i++) achievements.ShowAchievementShowWindow(achievements.AchievementList[i]);
        game.h.host.StepSeconds(0.25f);
        var shown = game.Window<AchievementShowWindow>()!.items;
        Assert.Equal(3, shown.Count);
        var screen = On(selector.Node);
        var head = On(selector.Node.GetComponentInChildren<SceneSelectorSceneInfo>()!.Node);
        var content = selector.strip!.content!;
        // Keeps the strip's children that are active and at least partly on the screen. A scene
        // card scrolled out of view cannot be covered, so it is left out; the name is kept for the
        // failure message.
        var cards = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(c => c.ActiveInHierarchy).Select(c => (c.Name, box: On(c))).Where(c => Overlap(c.box, screen)).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in shown)
        {
            Assert.False(Overlap(On(card), head), $"{card.Name} at {On(card)} covers the scene panel at {head}");
            foreach (var (name, box) in cards) Assert.False(Overlap(On(card), box), $"{card.Name} at {On(card)} covers {name} at {box}");
        }
    }

    [Fact]
    public void The_first_find_s_card_shows_its_own_picture_from_the_scenes_shared_art()
    {
        using var game = new ShippedFindGame();
        var achievements = NewPlayerWithAchievements(game);
        var scene = game.Enter(1);
        // A tap counts only once the scene has its UI and no longer blocks input.
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the scene in play");
        var key = scene.KeyActorList[0];
        // Finds where the key actor can be tapped in the window. The state is asserted first, so
        // an actor that is hidden or covered fails here with its name and not later as a missing
        // card.
        var spot = new Solvane.Engine.Hosting.PlayQuery(game.h.host.Engine).Locate(key.Node.Name);
        Assert.True(spot is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable }, key.Node.Name + " is " + spot?.State);
        game.h.host.Click(spot!.Window.Center);
        game.h.StepUntil(() => game.windows.topStack.windows.OfType<AchievementShowWindow>().Any(p => p.items.Count > 0), what: "the first find's card");
        // Both Single calls are checks too: one pop-up is open, and one find has brought one card.
        var card = game.windows.topStack.windows.OfType<AchievementShowWindow>().Single().items.Single();
        Assert.Contains(FindTexts.Get(game.app, 1760), ShippedFindGame.Texts(card));
        var icon = card.Find("Icon")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Equal(SceneGlobalArt.kFirstFind, icon.Sprite?.Name);
        // Compares the object and not just its name, so the icon has to use the shared sprite
        // itself.
        Assert.Same(SceneGlobalArt.Get(game.app, SceneGlobalArt.kFirstFind), icon.Sprite);
    }

    /// <summary>The moon collector's card, reached as the level awards stand open over the main window.</summary>
    [Fact]
    public void A_card_reached_under_the_level_awards_shows_at_once_and_goes_after_its_show_time()
    {
        using var game = new ShippedFindGame();
        // Set up by hand here, in order: the follower is initialised, registered as a service, and
        // then attached to the game's events, all before the main window opens. With owned set to
        // false the service list does not take over its disposal.
        var achievements = new AchievementFollow(game.app);
        achievements.Initial();
        game.app.services.Add(achievements, owned: false);
        game.app.services.Get<GameFollow>().RegisterFollow(achievements);
        game.OpenMain();
        game.app.services.Get<Myself>().NewPlayerData();
        var data = game.player.data;
        // Adds just what is missing to fill the current level. If a level took 100 and the player
        // had 30, this would add 70. The level-up opens the award window read on the next line.
        game.player.AddExp(game.player.ExpOfLevel(data.level) - data.exp);
        var window = game.Window<PlayerLevelAwardWindow>()!;
        Assert.NotNull(window);
        // The same text id, 1770, picks the achievement here and its title below, so the text
        // looked for is that of the card raised.
        var collector = achievements.AchievementList.First(a => a.TitleId == 1770);
        achievements.ShowAchievementShowWindow(collector);
        var popup = game.windows.topStack.windows.OfType<AchievementShowWindow>().Single();
        string card = FindTexts.Get(game.app, 1770);
        // Asks what the host has really drawn, which an open pop-up alone would not prove while
        // another window stands over the same screen.
        game.h.StepUntil(() => game.h.host.DrawnTexts().Contains(card), what: "the card drawn");
        Assert.Contains(card, game.h.host.DrawnTexts());
        // Its time runs with the awards still open: the card and then the pop-up go by themselves.
        game.h.StepUntil(() => !popup.isOpen, what: "the pop-up closed over the open awards");
        Assert.True(window.isOpen);
        Assert.DoesNotContain(card, game.h.host.DrawnTexts());
    }
}
