using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>A component asks its own game for a manager; one that belongs to no game is a wiring fault, said aloud.</summary>
public sealed class ComponentGameTests
{
    sealed class Probe : Component;

    [Fact]
    public void A_component_outside_any_game_throws_when_it_asks_for_a_manager_instead_of_reading_none()
    {
        using var host = new UIHost();
        var inTree = new Node("probe", host.Engine.SceneRoot).AddComponent<Probe>();
        var noGame = Assert.Throws<InvalidOperationException>(() => inTree.GameManager<ShopMan>());
        Assert.Contains(nameof(Game), noGame.Message);
        Assert.Throws<InvalidOperationException>(() => inTree.Node!.GameManager<ShopMan>());

        var loose = new Node("loose").AddComponent<Probe>();
        var notInTree = Assert.Throws<InvalidOperationException>(() => loose.GameManager<ShopMan>());
        Assert.Contains("not in an engine's tree", notInTree.Message);
        Assert.Throws<InvalidOperationException>(() => loose.Node!.GameManager<ShopMan>());
    }
}
