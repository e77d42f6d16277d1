/*
 * Follows a component's manager lookup through the stages of a game's life: no game at all, a game
 * whose managers are not made yet, and a started game. Each failure must throw with a message that
 * tells its cause, and success must give the very instance the game holds. The lookup is tried on
 * the component and on its node, as both offer it.
 */
using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>A component asks its own game for a manager; one that belongs to no game is a wiring fault, said aloud.</summary>
public sealed class ComponentGameTests
{
    /// <summary>
    /// The messages are matched against "Probe on probe", this type's name and then its node's, so
    /// renaming either breaks those checks.
    /// </summary>
    sealed class Probe : Component;

    [Fact]
    public void A_component_outside_any_game_throws_when_it_asks_for_a_manager_instead_of_reading_none()
    {
        using var host = new UIHost();
        // This node hangs in an engine's tree but no game is registered, so the message must name
        // the missing game.
        var inTree = new Node("probe", host.Engine.SceneRoot).AddComponent<Probe>();
        var noGame = Assert.Throws<InvalidOperationException>(() => inTree.GameManager<ShopMan>());
        Assert.Contains(nameof(Game), noGame.Message);
        Assert.Throws<InvalidOperationException>(() => inTree.Node!.GameManager<ShopMan>());

        // Made without a parent, this node reaches no engine, which is a different fault with its
        // own message.
        var loose = new Node("loose").AddComponent<Probe>();
        var notInTree = Assert.Throws<InvalidOperationException>(() => loose.GameManager<ShopMan>());
        Assert.Contains("not in an engine's tree", notInTree.Message);
        Assert.Throws<InvalidOperationException>(() => loose.Node!.GameManager<ShopMan>());
    }

    [Fact]
    public void A_component_asking_before_its_game_s_managers_are_made_hears_which_manager_it_asked_for_and_who_asked()
    {
        using var scope = new TestScope();
        // The game is registered but PrepareManagers is not called, which leaves it in the stage
        // before its managers exist.
        scope.Register(new Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
        var host = scope.Host();
        var probe = new Node("probe", host.Engine.SceneRoot).AddComponent<Probe>();

        var early = Assert.Throws<InvalidOperationException>(() => probe.GameManager<ShopMan>());
        Assert.Contains("ShopMan", early.Message);
        Assert.Contains("Probe on probe", early.Message);
        Assert.Contains("before its game's managers were made", early.Message);
        Assert.Contains("probe", Assert.Throws<InvalidOperationException>(() => probe.Node!.GameManager<ShopMan>()).Message);
    }

    [Fact]
    public void Once_the_managers_are_made_a_component_gets_its_own_game_s_manager_and_a_missing_one_is_named_with_who_asked()
    {
        using var t = TestGame.Create().RunUntilStarted();
        var game = t.game!;
        var probe = new Node("probe", t.host.Engine.SceneRoot).AddComponent<Probe>();

        // Same compares references, so an equal but separate manager would fail.
        Assert.Same(game.GetManager<ShopMan>(), probe.GameManager<ShopMan>());
        Assert.Same(game.GetManager<PinataMan>(), probe.Node!.GameManager<PinataMan>());
        // A type the creation pass makes no manager of: a wiring fault, never a quiet none.
        var missing = Assert.Throws<InvalidOperationException>(() => probe.GameManager<UIManual>());
        Assert.Contains("UIManual", missing.Message);
        Assert.Contains("Probe on probe", missing.Message);
        Assert.Contains("not registered", missing.Message);
    }
}
