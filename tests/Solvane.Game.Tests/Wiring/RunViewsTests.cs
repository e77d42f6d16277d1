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
        { "menu entries' reward cards", nameof(RewardVipMan) },
        { "menu entries' first purchase", nameof(MiscMan) },
        { "menu entries' shop readiness", nameof(IAPShopMan) },
        { "merge bot's level", nameof(MergeLevelMan) },
        { "merge bot's energy", nameof(MergeEnergyMan) },
    };

    static object? Read(string what) => what switch
    {
        "task windows' map" => TaskSchoolSource.OfRunningGame().current,
        "menu entries' push shop" => new HudEntryServices().pushShop(),
        "menu entries' reward cards" => new HudEntryServices().vip(),
        "menu entries' first purchase" => new HudEntryServices().misc(),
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

    public static TheoryData<string> EntryShopManagers => [nameof(PushShopMan), nameof(RewardVipMan), nameof(MiscMan)];

    static object Hook(HudEntryServices services, string manager) => manager switch
    {
        nameof(PushShopMan) => services.pushShop(),
        nameof(RewardVipMan) => services.vip(),
        nameof(MiscMan) => services.misc(),
        _ => throw new ArgumentOutOfRangeException(nameof(manager), manager, null),
    };

    /// <summary>
    /// The shipped game always makes the shop managers the offer entries read: a game whose creation pass made none of
    /// them (every manager but the run's core a blank) is a wiring fault, and the entries' services of that game, the
    /// hall's and the default ones, fail naming the manager rather than reading "no offer".
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryShopManagers))]
    public void A_shop_manager_the_running_game_did_not_make_fails_the_menu_entries_naming_it(string manager)
    {
        using var scope = new TestScope();
        var game = scope.Register(new Game(new ShellServices
        {
            time = EL.GameScope.Clock, store = new MemoryKeyValueStore(), settings = new AppSettings { archiveKey = "entries" },
            contentDir = AppContext.BaseDirectory,
        }, new NoAppUpdater())
        { ui = new RecordingUI() });
        HallObjects.AddTo(scope.scope, game);
        GameHallManager.RegisterManagers(game);
        foreach (var name in ManagerOrder.Creation.Where(n => n is not ("GameTimeMan" or "ObjectMan" or "CoinMan" or "RewardMan" or "ArchiveMan")))
            game.managerFactories[name] = () => new object();
        game.PrepareManagers();
        Assert.True(game.managersMade);

        foreach (var services in new[] { HudEntryServices.Of(game), new HudEntryServices(), HudEntryServices.current })
        {
            var e = Assert.Throws<InvalidOperationException>(() => Hook(services, manager));
            Assert.Contains(manager, e.Message);
            Assert.Contains("not registered", e.Message);
        }
    }
}
