/*
 * Runs the energy buff banner inside a started game and compares its state, text and end time with
 * a fake shop source. Each test sets up a Source, starts a game with it through OnMap, then builds
 * the banner with Banner. Flags and buffs have to be in the Source before Banner is called,
 * because the state is read straight after the frame that call steps. The expiry test moves the
 * game's clock and then sends the one-second message itself.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The energy shop's buff banner: its three states, the buff text and the count-down to the last buff's end.</summary>
public sealed class EnergyBuffNoticeTests
{
    sealed class Buff(long end, int amount) : IBuff
    {
        public long expireAt => end;
        public Config.ObjBuffConfig? config { get; } = new() { EffectText = "Energy cap +{P0}", IntParams = { amount } };
    }

    sealed class Source : IEnergyBuffNoticeSource
    {
        public bool isPayOpen { get; set; } = true;
        public bool isFirstPurchaseEnabled { get; set; } = true;
        public bool isFirstPurchaseReady { get; set; }
        public bool isFirstPurchaseClaimed { get; set; }
        public readonly List<IBuff> buffs = new();
        /// <summary>
        /// Appends in the order the test added the buffs and does not clear the list first. The
        /// order counts, since the banner's text comes from the first buff.
        /// </summary>
        public void FillEnergyLimitBuffs(List<IBuff> into) => into.AddRange(buffs);
    }

    static TestGame OnMap(Source src)
    {
        var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => scope.Add<IEnergyBuffNoticeSource>(src, owned: false)).RunUntilStarted().WithTutorialDone();
        g.StepUntilMapMenu();
        return g;
    }

    static MBEnergyBuffNotice Banner(TestGame g)
    {
        var node = MBEnergyBuffNotice.Layout().Build();
        node.SetParent(g.host.Engine.SceneRoot, false);
        g.host.Step();
        return node.GetComponent<MBEnergyBuffNotice>()!;
    }

    /// <summary>
    /// Sends the tick by hand, so a test can jump past an hour on the clock and have the banner
    /// look once.
    /// </summary>
    static void Second() => EL.MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void While_buffs_run_it_shows_the_first_ones_effect_and_counts_to_the_last_end_then_turns_inactive_or_hides(bool claimed, bool hidesAfter)
    {
        var src = new Source { isFirstPurchaseClaimed = claimed };
        using var g = OnMap(src);
        long now = global::Game.GetTimestampSeconds();
        // The buff with the earlier end comes first: the text must come from it (20) while the end
        // comes from the second (now + 3700), so reading both from one buff fails.
        src.buffs.Add(new Buff(now + 100, 20));
        src.buffs.Add(new Buff(now + 3700, 50));
        var banner = Banner(g);
        Assert.True(banner.isActiveShown);
        // The first buff's effect with its amount, not the second's.
        Assert.Contains("Energy cap +20", banner.effectText);
        Assert.Equal(now + 3700, banner.buffEnd);
        Assert.Equal(UIUtility.CountdownText(3700), banner.countdownText);

        // Both buffs over: at the next second the banner changes, its count-down at zero.
        g.time.Advance(TimeSpan.FromSeconds(3701));
        // The clock is now one second past the last end, so a plain subtraction gives -1, yet the
        // text expected is that of 0.
        Second();
        Assert.Equal(UIUtility.CountdownText(0), banner.countdownText);
        Assert.Equal(hidesAfter, !banner.isShown);
        Assert.Equal(!hidesAfter, banner.isInactiveShown);
        Assert.False(banner.isActiveShown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closed_payments_or_an_ended_offer_hide_it_whatever_buffs_run(bool payOpen, bool offerEnabled)
    {
        var src = new Source { isPayOpen = payOpen, isFirstPurchaseEnabled = offerEnabled };
        using var g = OnMap(src);
        // The buff still has 600 s to run in both cases, so only the closed gate can hide the
        // banner.
        src.buffs.Add(new Buff(global::Game.GetTimestampSeconds() + 600, 20));
        var banner = Banner(g);
        Assert.False(banner.isShown);
    }

    [Fact]
    public void Without_a_buff_an_open_offer_shows_the_inactive_state_and_its_show_and_hide_play()
    {
        using var g = OnMap(new Source());
        var banner = Banner(g);
        Assert.True(banner.isInactiveShown);
        banner.WillOpen();
        Assert.Equal(MBEnergyBuffNotice.kShow, banner.lastAnim);
        banner.WillClose();
        Assert.Equal(MBEnergyBuffNotice.kHide, banner.lastAnim);
    }
}
