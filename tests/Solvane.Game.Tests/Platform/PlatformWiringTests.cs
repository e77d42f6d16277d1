/*
 * Runs the whole game through `TestGame` to check that the platform facade is connected to the
 * systems that use it: the hall, coins, ads, the back key, levels and language. Tests that need
 * their own adapter add it through `beforeHall`, ahead of the hall's creation, so that the facade
 * is built over it. They then start the game, act on a manager or press a key, and read what
 * reached the adapter or the log.
 */
using Config;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Shell;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

public class PlatformWiringTests
{
    [Fact]
    public void The_hall_initialises_the_facade_and_the_coin_manager_tracks_gem_changes()
    {
        // Keeps the store, settings and clock that `TestGame` prepared and only points the content
        // folder at the test's output directory.
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        using var entered = h.services.Enter();
        // The capture begins after the start-up, so the single-line checks below see only what the
        // gem change writes.
        using var log = new LogCapture(h.services);
        var sdk = PlatformSDK.Instance;
        Assert.NotNull(sdk);
        Assert.True(sdk!.isInited);
        Assert.IsType<DesktopPlatformAdapter>(sdk.adapter);
        Assert.True(EL.GameScope.Find<DataBridge.MediatorAdapters>()!.initialized);

        var coins = h.game!.GetManager<CoinMan>()!;
        // Read before the change, because the expected balance is worked out from it: a player
        // starting with 100 gems must be reported with 105.
        int before = (int)coins.GetCoin(CoinType.Gem);
        coins.AddCoin(CoinType.Gem, 5, GameAction.Cheat);
        // The desktop runs against the sandbox: events are filled and traced, not sent.
        var traced = Assert.Single(log.lines, l => l.line.Contains("not trace event diamond_change"));
        // In the interpolated text `}}` stands for one closing brace, so the balance has to be the
        // last field of the payload.
        Assert.Contains($"\"game_action\":\"Cheat\",\"is_add\":true,\"amount\":5,\"event_id\":0,\"diamond\":{before + 5}}}", traced.line);
        Assert.Equal(1, log.Count(LogLevel.Debug, "not trace event rc_transaction"));
        Assert.Equal(1, log.Count(LogLevel.Debug, $"user set {{\"diamond\":{before + 5}}}"));
    }

    [Fact]
    public void The_games_ad_units_go_to_the_halls_ad_centre_which_starts_loading_once_the_player_is_known()
    {
        // Starts with the map already open, by which time the player is known. One object must
        // serve under both registrations, or ad units handed to the scheduler would never reach
        // the centre that loads them.
        using var h = TestGame.OnMap();
        var centre = h.services.Get<AdsCenter>();
        Assert.Same(centre, h.services.Get<IAdUnitScheduler>());
        Assert.True(centre.isAutoLoading);
    }
}

public class FindGameAdLoadTests
{
    [Fact]
    public void The_find_games_ad_load_result_ends_the_facades_load()
    {
        using var h = TestGame.Create(beforeHall: s => s.Add<PlatformSDKAdapter>(new ScriptedAdNetwork()));
        using var entered = h.services.Enter();
        var sdk = PlatformSDK.Instance!;
        var load = sdk.LoadRewardAds(AdType.Admob, "unit");
        Assert.True(load.keepWaiting);
        // The result comes in through the find game's proxy, as a pair of success flag and
        // message, and not through the facade's own ad event. The waiting load must end all the
        // same.
        EL.GameScope.Find<EL.FindGameProxy>()!.TryResolve(EL.FindGameProxy.RequestType.RT_ADSEVENT_RV_LOADFINISH, (true, "loaded"));
        Assert.True(load.isSuccess);
    }
}

public class PlatformChannelBackKeyTests
{
    /// <summary>
    /// Changes the channel id and nothing else, so any difference between the rows comes from the
    /// channel.
    /// </summary>
    sealed class ChannelAdapter(int channel) : PlatformSDKAdapter
    {
        public override int GetSDKChannelId() => channel;
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(PlatformSDKAdapter.kDefaultChannelId, true)]
    public void The_back_key_on_the_map_asks_to_quit_except_on_channels_2_and_3(int channel, bool asks)
    {
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: s => s.Add<PlatformSDKAdapter>(new ChannelAdapter(channel)));
        g.RunUntilStarted().WithTutorialDone().StepUntilReady<GameSchoolState>();
        g.host.Step(5); // five frames in which no quit question may open by itself
        Assert.False(UIManager.Instance.TryGetUI(UIConfig.UIMessageBox) is { isOpen: true });

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // The message box is used for other questions too, so being open is not enough: its text
        // must be the quit question.
        bool QuitAsked() => UIManager.Instance.TryGetUI(UIConfig.UIMessageBox) is UIMessageBox { isOpen: true } box
            && box.content == EL.I18N.Text("#CommonQuitConfirm");
        // A box that should come can be waited for, and the wait ends when it opens. One that
        // should not come can only be ruled out by letting a fixed number of frames pass.
        if (asks) g.StepUntil(QuitAsked, what: "the quit question");
        else g.host.Step(120); // two seconds in which no quit question may come
        Assert.Equal(asks, QuitAsked());
    }
}

public class PlatformLevelReportTests
{
    sealed class Reporting : PlatformSDKAdapter
    {
        public readonly List<UpdateUserInfoType> reports = [];
        public override void UpdateGameUserInfo(UpdateUserInfoType type) => reports.Add(type);
    }

    [Fact]
    public void Each_level_up_reports_the_player_to_the_platform_once()
    {
        var platform = new Reporting();
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: s => s.Add<PlatformSDKAdapter>(platform));
        g.RunUntilStarted().WithTutorialDone().StepUntilReady<GameSchoolState>();
        var level = g.game!.GetManager<MergeLevelMan>()!;
        // Drops whatever the start-up reported, so the list compared at the end holds the
        // level-ups only.
        platform.reports.Clear();
        for (int i = 0; i < 2; i++)
        {
            // Adds exactly the experience the next level costs. The config is read anew in each
            // round, because the level-up before it has moved the player on to another cost.
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            Assert.True(level.TryLevelup([]));
        }
        Assert.Equal([UpdateUserInfoType.ROLE_LEVEL_CHANGE, UpdateUserInfoType.ROLE_LEVEL_CHANGE], platform.reports);
    }
}

public class PlatformLanguageTests
{
    sealed class Listening : PlatformSDKAdapter
    {
        public readonly List<string> languages = [];
        public override void SetLanguage(string lang) => languages.Add(lang);
    }

    [Fact]
    public void The_start_tells_the_platform_the_language_the_game_starts_in()
    {
        var platform = new Listening();
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }, beforeHall: s => s.Add<PlatformSDKAdapter>(platform)).RunUntilStarted();
        // Comparing with a one-element list checks the count as well: a second `SetLanguage`
        // during the start would fail here, even with the same language.
        Assert.Equal([EL.I18N.GetLanguage()], platform.languages);
        Assert.NotEqual("", platform.languages[0]);
    }
}
