using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The views the windows, menu entries and the merge bot read the running game through: read where the game has no
/// such manager, they fail naming it rather than answering none.
/// </summary>
public sealed class RunViewsTests
{
    public static TheoryData<string, string> Reads => new()
    {
        { "task windows' map", nameof(SchoolMan) },
        { "menu entries' push shop", nameof(PushShopMan) },
        { "menu entries' shop readiness", nameof(IAPShopMan) },
        { "merge bot's level", nameof(MergeLevelMan) },
        { "merge bot's energy", nameof(MergeEnergyMan) },
    };

    static object? Read(string what) => what switch
    {
        "task windows' map" => TaskSchoolSource.OfRunningGame().current,
        "menu entries' push shop" => new HudEntryServices().pushShop(),
        "menu entries' shop readiness" => new HudEntryServices().iapInitialized(),
        "merge bot's level" => new GameMergeBotHost(() => 0f).mergeLevel,
        "merge bot's energy" => new GameMergeBotHost(() => 0f).energy,
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_read_where_the_game_has_not_made_its_managers_fails_naming_the_manager(string what, string manager)
    {
        using var scope = new TestScope();
        scope.Register(new Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
        var e = Assert.Throws<InvalidOperationException>(() => Read(what));
        Assert.Contains(manager, e.Message);
    }
}
