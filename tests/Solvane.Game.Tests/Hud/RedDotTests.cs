/*
 * Checks the red-dot rules against a fake notice source, with messages dispatched by hand. The
 * constructor puts the fake into a fresh test scope, creates the NoticeRules state that
 * registrations are read back from, and subscribes a recorder to the dot-check message. Tests then
 * register dot kinds, dispatch game messages and compare what the recorder heard, or build a dot
 * widget and watch whether it shows. Turning a notice on in the fake sends nothing by itself, so a
 * test has to dispatch a message before a widget or the recorder can react.
 */
using EL;
using SolvaneMerge.Tests.Shell;
using DotType = SolvaneMerge.NoticeUtility.DotType;
using NoticeType = SolvaneMerge.NoticeUtility.NoticeType;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The red-dot rules and the dot widget: registrations, unions, the exact-kind refresh.</summary>
public sealed class RedDotTests : IDisposable
{
    /// <summary>
    /// Answers only from the set a test fills, and keeps finished task ids in the order they
    /// arrive, so a test can see which messages got through.
    /// </summary>
    sealed class Sources : INoticeSources
    {
        public readonly HashSet<NoticeType> on = new();
        public readonly List<int> finishedTasks = new();
        public bool HasNotice(NoticeType type) => on.Contains(type);
        public void OnSchoolTaskFinished(int taskId) => finishedTasks.Add(taskId);
    }

    readonly TestScope ts = new();
    readonly Sources sources = new();
    readonly NoticeRules rules;
    readonly List<DotType> checks = new();

    public RedDotTests()
    {
        ts.scope.Add<INoticeSources>(sources, owned: false);
        rules = GameScope.State(static () => new NoticeRules());
        // This recorder counts as one listener of the check message, which is the 1 left over at
        // the end of the widget test.
        MessageCenter.Get<MSG.UI_COMMON_DOT_CHECK>().Subscribe(checks.Add, new Solvane.Engine.Services.Lifetime());
    }

    public void Dispose() => ts.Dispose();

    /// <summary>
    /// Each dot value is a sum of bits, one per notice kind: 56 is 8 + 16 + 32 and so has three
    /// kinds, 8192 is a single bit and has one. None has no bits, yet is still expected under
    /// MainShop.
    /// </summary>
    [Theory]
    [InlineData(DotType.InviteEntry, 56, new[] { NoticeType.InviteReward, NoticeType.ProgressReward, NoticeType.Social })]
    [InlineData(DotType.SettingEntry, 448, new[] { NoticeType.CustomServiceReply, NoticeType.Wallpaper, NoticeType.DeliveryNoAddress })]
    [InlineData(DotType.WelfareCenter, 7168, new[] { NoticeType.MarliskVip, NoticeType.AdFreeEnergy, NoticeType.CustomGift })]
    [InlineData(DotType.PvpEventShop, 8192, new[] { NoticeType.PvpEventShop })]
    [InlineData(DotType.None, 0, new[] { NoticeType.MainShop })]
    public void A_kind_registers_its_whole_value_under_each_of_its_notice_kinds(DotType dot, int value, NoticeType[] under)
    {
        Assert.Equal(value, (int)dot);
        NoticeUtility.RegisterDot(dot);
        // Walks the whole enum rather than just the expected kinds, so a registration under a
        // wrong kind fails too.
        foreach (NoticeType nt in Enum.GetValues<NoticeType>())
        {
            Assert.Equal(under.Contains(nt), rules.IsListening(nt));
            // The stored entry is the whole union, not the single bit of this notice kind; a later
            // check therefore carries 56 and not 8.
            Assert.Equal(under.Contains(nt) ? [dot] : Array.Empty<DotType>(), rules.Registered(nt));
        }
    }

    [Theory]
    [InlineData(NoticeType.InviteReward, true)]
    [InlineData(NoticeType.ProgressReward, true)]
    [InlineData(NoticeType.Social, true)]
    [InlineData(NoticeType.Wallpaper, false)]
    [InlineData(NoticeType.MainShop, false)]
    public void A_union_shows_while_any_of_its_kinds_holds(NoticeType holding, bool shows)
    {
        sources.on.Add(holding);
        Assert.Equal(shows, NoticeUtility.CheckHasDot(DotType.InviteEntry));
        // Shifting 1 by the notice kind's number gives the dot of that kind alone. It shows even
        // for Wallpaper, whose bit lies outside the InviteEntry union.
        Assert.True(NoticeUtility.CheckHasDot((DotType)(1 << (int)holding)));
        Assert.False(NoticeUtility.CheckHasDot(DotType.None));
    }

    [Fact]
    public void A_game_message_sends_one_check_per_registered_kind_and_only_subscribed_kinds_hear_it()
    {
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
        Assert.Empty(checks); // nothing registered yet: nothing listens

        NoticeUtility.RegisterDot(DotType.InviteEntry);
        NoticeUtility.RegisterDot(DotType.InviteReward);
        NoticeUtility.RegisterDot(DotType.InviteEntry); // twice changes nothing
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
        // Invite reward (56, 8) and progress reward (56), each subscribed once.
        Assert.Equal([DotType.InviteEntry, DotType.InviteReward, DotType.InviteEntry], checks);

        checks.Clear();
        // Social is one of the bits of 56 but not of 8, so only InviteEntry is checked; the
        // message's own argument plays no part in the result.
        MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Dispatch(7UL);
        Assert.Equal([DotType.InviteEntry], checks);
    }

    [Fact]
    public void A_finished_map_task_reaches_the_puzzle_levels_only_once_a_puzzle_dot_registered()
    {
        // A task finished before the registration is lost, not queued: only 5 turns up below.
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(4);
        Assert.Empty(sources.finishedTasks);
        NoticeUtility.RegisterDot(DotType.UnblockEntry);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(5);
        Assert.Equal([5], sources.finishedTasks);
        Assert.Equal([DotType.UnblockEntry], checks);
    }

    [Fact]
    public void A_dot_widget_follows_checks_of_exactly_its_kind()
    {
        var host = ts.Host();
        // The test never calls RegisterDot here, so the registration that the messages below rely
        // on comes from the widget itself.
        var node = UICommonDot.Layout(DotType.InviteEntry).Build();
        node.SetParent(host.Engine.SceneRoot, false);
        host.Step();
        var dot = node.GetComponent<UICommonDot>()!;
        Assert.False(dot.isShown);

        sources.on.Add(NoticeType.Social);
        // A check of another kind leaves the widget as it was; a change nobody reports is not seen.
        MessageCenter.Get<MSG.UI_COMMON_DOT_CHECK>().Dispatch(DotType.Social);
        Assert.False(dot.isShown);
        // The Social message is turned into a check of InviteEntry, the kind registered under
        // Social, and that matches the widget's kind exactly.
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
        Assert.True(dot.isShown);

        // None only hides: the kind and its registrations stay.
        dot.RefreshWithDotType(DotType.None);
        Assert.False(dot.isShown);
        Assert.Equal(DotType.InviteEntry, dot.dotType);
        // Social still holds, but it is no part of the new kind, so the widget stays hidden until
        // the VIP notice is on and reported.
        dot.RefreshWithDotType(DotType.MarliskVip);
        Assert.False(dot.isShown);
        sources.on.Add(NoticeType.MarliskVip);
        MessageCenter.Get<MSG.GAME_MARLISK_VIP_DOT_UPDATE>().Dispatch();
        Assert.True(dot.isShown);

        // The listener count is read after a step, once the destroyed widget has dropped its
        // subscription.
        node.Destroy();
        host.Step();
        int before = MessageCenter.Get<MSG.UI_COMMON_DOT_CHECK>().listenerCount;
        Assert.Equal(1, before); // only this test's own recorder is left
    }
}
