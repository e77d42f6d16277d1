/*
 * Checks RewardMan through a whole Economy built on test tables, with recording ports in place of
 * the game's services. A reward is granted when it is begun, while counters such as the shown gems
 * are released when it is committed, so many tests compare the two moments. Commits come from a
 * direct call, a landing flight, a deadline in Update or CommitAllPending. Merge items go to a
 * world picked from the row's board, the pushed context or the main world, and wait as undelivered
 * while there is none. The constructor prepares the tables and items, and the tests set the worlds
 * they need afterwards.
 */
using Config;
using EL;
using SolvaneMerge;
using MergeWorld = global::Merge.MergeWorld;

namespace Solvane.Game.Tests.Economy;

public sealed class RewardManTests
{
    const int kItem = 12000100;      // plain merge item, no board of its own
    const int kBoardItem = 12000200; // merge item whose row names board 7
    const int kHourglass = 12000300; // sand-glass skill item, 60 s per unit
    const int kPack = 4000001;
    const int kVip = 3001;
    const int kBuff = 800;

    /// <summary>Worlds as the board manager would answer them.</summary>
    sealed class Boards : IMergeRewardPort
    {
        public MergeWorld? main;
        public readonly Dictionary<int, MergeWorld> byBoard = new();
        public readonly Dictionary<int, ComMergeSkillConfig> skills = new();
        /// <summary>
        /// A board without a world of its own falls back to the main world, and the result is null
        /// while neither is set. The strict argument has no effect here.
        /// </summary>
        public MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict) => byBoard.GetValueOrDefault(boardId) ?? main;
        public MergeWorld? mainWorld => main;
        public ComMergeSkillConfig? GetSkillConfig(int tid) => skills.GetValueOrDefault(tid);
    }

    sealed class Flight : IRewardFlyPresenter
    {
        /// <summary>
        /// Landings are kept and not run, so a test decides when, or whether, an icon arrives.
        /// </summary>
        public readonly List<(RewardCommitData data, Action land)> flying = new();
        public void Fly(RewardCommitData data, Action onLanded) => flying.Add((data, onLanded));
    }

    readonly global::Merge.TestMergeEnv mEnv = new();
    readonly Boards mBoards = new();
    readonly Economy e;

    public RewardManTests()
    {
        // One skill row is used twice: the port hands it to the reward manager, and the item
        // environment gives it to the created item. Both must agree on the 60 seconds for the
        // count text and the item's time to match.
        var skill = new ComMergeSkillConfig { Id = 1, Type = SkillType.SandGlass };
        skill.Params.Add(60);
        mBoards.skills[kHourglass] = skill;
        mEnv.AddItem(kItem);
        mEnv.AddItem(kBoardItem);
        mEnv.AddItem(kHourglass);
        // The pack has no merge item row, just a card pack row further down, but it is still
        // placed on a board as an item, so the environment must know its id.
        mEnv.AddItem(kPack);
        mEnv.coms[kHourglass] = new global::Merge.ItemComConfig { skillConfig = skill };

        var t = new TestTables()
            .Basic(kItem, "#ItemName").MergeItem(kItem)
            .Basic(kBoardItem).MergeItem(kBoardItem, boardId: 7)
            .Basic(kHourglass).MergeItem(kHourglass)
            .Basic(kVip, "#VipName")
            .Basic(SolvaneMerge.Constant.kMergeEnergyObjId, "#Energy")
            .Basic(kBuff, "#Buff");
        t.vips[kVip] = new ObjRewardVipConfig { Id = kVip };
        t.buffs.Add(new ObjBuffConfig { Id = kBuff });
        t.cardPacks.Add(new ObjCardPack { Id = kPack });
        t.wallpapers.Add(new ObjWallpaperConfig { Id = 30002 });
        t.roles[71002] = new RoleConfig { Id = 71002 };
        t.decoRewards.Add(new ObjDecoRewardConfig { Id = 500, SlotId = 17 });
        t.profileDecos[120001] = new ProfileDeco { Id = 120001 };
        t.tokens[900] = new ObjTokenConfig { Id = 900, Feature = FeatureEntry.Feature3DayTask };
        t.tokens[901] = new ObjTokenConfig { Id = 901, Feature = FeatureEntry.FeatureOrderList };
        t.jokers.Add(new ObjCardJoker { Id = 600 });
        // The worlds in mBoards are still unset at this point. Tests assign them later, and the
        // port reads them when it is asked.
        e = new Economy(t, mBoards);
    }

    [Fact]
    public void A_coin_reward_counts_at_once_and_shows_when_committed()
    {
        var reward = e.rewards.BeginReward(Economy.kGemId, 50, GameAction.Mail, RewardFlags.None);
        Assert.Equal(ObjConfigType.Coin, reward.rewardType);
        Assert.Equal(50, e.Gems);
        // The balance already holds the 50 gems; the shown figure lags behind until the commit.
        Assert.Equal(0, e.ShownGems);
        e.rewards.CommitReward(reward);
        Assert.Equal(50, e.ShownGems);

        e.rewards.CommitReward(reward); // a second commit must not release the amount twice
        Assert.Equal(50, e.ShownGems);
        Assert.Empty(e.rewards.pending);
    }

    /// <summary>
    /// A restart makes a new reward manager while a flight of the old run is still in the air. Landing through the new
    /// run's economy, or through the stand-in a restart's loading answers with, it releases the display the old run
    /// held back (its gems were granted when begun) and leaves the new run's counters as they are. A commit no reward
    /// manager began has nowhere to go: a wiring fault.
    /// </summary>
    [Fact]
    public void A_flight_landing_after_a_restart_is_committed_by_the_manager_that_began_it()
    {
        // Both flights belong to the old run: 5 + 3 = 8 gems are granted and none is shown yet.
        var landsInNextRun = e.rewards.BeginReward(CoinType.Gem, 5, GameAction.Mail);
        var landsWhileLoading = e.rewards.BeginReward(CoinType.Gem, 3, GameAction.Mail);
        var next = new Economy();
        var nextEconomy = new EconomyRewardPort(next.objects, next.coins, next.rewards);
        var loading = new NoRewardEconomy();
        // The new run's own flight is in the air too: its gems stay held back until it lands.
        next.rewards.BeginReward(CoinType.Gem, 4, GameAction.Mail);
        Assert.Equal((8, 0), (e.Gems, e.ShownGems));

        // The commit goes through the new run's port, yet the old economy's display moves from 0
        // to 5.
        nextEconomy.CommitReward(landsInNextRun);
        Assert.Equal(5, e.ShownGems);
        loading.CommitReward(landsWhileLoading);
        Assert.Equal(8, e.ShownGems);
        Assert.True(landsWhileLoading.isCommitted);
        Assert.Empty(e.rewards.pending);
        // The new run's 4 gems are still held back, so its shown figure must trail its balance by
        // exactly that amount, whatever the balance started at.
        Assert.Equal(next.Gems - 4, next.ShownGems);

        // Built straight from values without passing through a BeginReward, so the data knows no
        // manager to go back to.
        var unbegun = RewardCommitData.FromBasicValue(Economy.kGemId, 1, GameAction.Mail, RewardFlags.None);
        var fault = Assert.Throws<InvalidOperationException>(() => loading.CommitReward(unbegun));
        Assert.Contains("no reward manager began it", fault.Message);
    }

    [Fact]
    public void A_reward_flown_to_its_counter_commits_when_the_icon_lands()
    {
        var fly = new Flight();
        var reward = e.rewards.BeginReward(CoinType.Gem, 30, GameAction.Levelup);
        // Flying alone releases nothing; the commit hangs on the landing callback handed to the
        // presenter.
        e.rewards.FlyReward(reward, fly);
        Assert.Equal(0, e.ShownGems);
        fly.flying[0].land();
        Assert.Equal(30, e.ShownGems);
        Assert.True(reward.isCommitted);

        var direct = e.rewards.BeginReward(CoinType.Gem, 5, GameAction.Levelup);
        // Without a presenter there is no landing to wait for, so the commit happens within the
        // call: 30 + 5 = 35.
        e.rewards.FlyReward(direct, null);
        Assert.Equal(35, e.ShownGems);
    }

    [Fact]
    public void A_flight_that_never_lands_is_committed_anyway()
    {
        var fly = new Flight();
        var reward = e.rewards.BeginReward(CoinType.Gem, 30, GameAction.Levelup);
        e.rewards.FlyReward(reward, fly);
        // Time moves to one second short of the limit, where Update must still leave the reward
        // pending. The next second reaches the limit exactly, and that is enough to commit.
        e.time.Advance(TimeSpan.FromSeconds(RewardMan.kFlyCommitSeconds - 1));
        e.rewards.Update(1);
        Assert.Equal(0, e.ShownGems);
        e.time.Advance(TimeSpan.FromSeconds(1));
        e.rewards.Update(1);
        Assert.Equal(30, e.ShownGems);
        fly.flying[0].land(); // the late landing changes nothing
        Assert.Equal(30, e.ShownGems);
    }

    [Fact]
    public void Begun_rewards_nobody_commits_are_released_after_the_deadline_or_all_at_once()
    {
        e.rewards.BeginReward(CoinType.Gem, 10, GameAction.Mail);
        // The deadline is inclusive here too: a reward exactly this old is released by the next
        // Update.
        e.time.Advance(TimeSpan.FromSeconds(RewardMan.kPendingCommitSeconds));
        e.rewards.Update(1);
        Assert.Equal(10, e.ShownGems);

        e.rewards.BeginReward(CoinType.Gem, 4, GameAction.Mail);
        e.rewards.BeginReward(SolvaneMerge.Constant.kMergeExpObjId, 3, GameAction.Mail, RewardFlags.None);
        // The first reward was already released by its deadline, so the count covers just the two
        // begun after it, and the gems reach 10 + 4 = 14.
        Assert.Equal(2, e.rewards.CommitAllPending());
        Assert.Equal(14, e.ShownGems);
        Assert.Contains("exp= 3", e.ports.calls);
    }

    [Fact]
    public void Split_parts_commit_on_their_own_with_their_own_counts()
    {
        var reward = e.rewards.BeginReward(CoinType.Gem, 10, GameAction.Mail);
        // A split has to leave something behind, so asking for the full count gives null and
        // changes nothing.
        Assert.Null(reward.Split(10));
        // The part takes 4 out of the receiver, leaving 6. Both must be committed to release the
        // full 10.
        var part = reward.Split(4)!;
        Assert.Equal((6, 4), (reward.rewardCount, part.rewardCount));
        e.rewards.CommitReward(part);
        Assert.Equal(4, e.ShownGems);
        e.rewards.CommitReward(reward);
        Assert.Equal(10, e.ShownGems);
        Assert.Empty(e.rewards.pending);

        // A split of zero still gives an entry, with count 0, and leaves the receiver's 6
        // untouched, even after the commit.
        var zero = reward.Split(0)!;
        Assert.Equal((6, 0), (reward.rewardCount, zero.rewardCount));
    }

    [Fact]
    public void Merging_entries_takes_the_count_and_keeps_the_receivers_reason()
    {
        var a = e.rewards.GenerateReward(kItem, 2, GameAction.Mail, RewardFlags.None);
        var b = e.rewards.GenerateReward(kItem, 3, GameAction.Levelup, RewardFlags.IsUseIAP);
        var c = e.rewards.GenerateReward(kVip, 1, GameAction.Levelup, RewardFlags.None);
        // The count moves over, 2 + 3 = 5, and the source drops to 0, so the same units cannot be
        // handed out twice. Reason and flags of the source are dropped.
        Assert.True(a.Merge(b));
        Assert.Equal((5, 0, GameAction.Mail, RewardFlags.None), (a.rewardCount, b.rewardCount, a.reason, a.flags));
        // Entries with different ids refuse to merge, and a refusal must leave both counts as they
        // were.
        Assert.False(a.Merge(c));
        Assert.Equal((5, 1), (a.rewardCount, c.rewardCount));
        Assert.Equal("id:12000100, type:MergeItem, count:5", a.ToString());
    }

    [Fact]
    public void A_fake_reward_is_shown_but_grants_nothing()
    {
        var w = mEnv.NewWorld();
        // The second argument becomes the context's silently flag, which the fake reward must
        // carry along with the world.
        e.rewards.PushContext(new RewardContext(w, true));
        using var log = new LogCapture();
        var fake = e.rewards._BeginReward(e.rewards.GenerateFakeReward(Economy.kGemId, 50, GameAction.Mail));
        // The reward took its context while it was pushed, so popping it before the checks does
        // not change what the reward holds.
        e.rewards.PopContext();
        Assert.True(fake.isFake);
        Assert.Same(w, fake.context.targetWorld);
        Assert.True(fake.context.silently);
        Assert.Equal(0, e.Gems);
        e.rewards.CommitReward(fake);
        // Zero after the commit shows that a fake has no held-back amount to release, as nothing
        // was granted at the start.
        Assert.Equal(0, e.ShownGems);
        Assert.Equal(1, log.Count(LogLevel.Information, "RewardMan.GenerateFakeReward ----> for id:1, count:50"));
        Assert.Equal(1, log.Count(LogLevel.Information, "fake:True"));
    }

    [Fact]
    public void Merge_items_go_to_the_context_world_unless_their_row_names_a_board()
    {
        var main = mBoards.main = mEnv.NewWorld();
        var eventWorld = mEnv.NewWorld();
        // Three separate worlds make the routing visible: the pushed one, the one named by board
        // 7, and the main one as the fallback.
        var boardSeven = mBoards.byBoard[7] = mEnv.NewWorld();

        e.rewards.PushContext(new RewardContext(eventWorld, false));
        var inContext = e.rewards.BeginReward(kItem, 2, GameAction.TimedEvent, RewardFlags.None);
        var withBoard = e.rewards.BeginReward(kBoardItem, 1, GameAction.TimedEvent, RewardFlags.None);
        // A card pack goes to the main world even though a context is pushed, unlike the plain
        // merge item begun two lines earlier.
        var pack = e.rewards.BeginReward(kPack, 1, GameAction.TimedEvent, RewardFlags.None);
        e.rewards.PopContext();
        var outside = e.rewards.BeginReward(kItem, 1, GameAction.Mail, RewardFlags.None);

        Assert.Equal(2, eventWorld.rewardCount);
        Assert.Same(eventWorld, inContext.context.targetWorld);
        Assert.Equal(1, boardSeven.rewardCount);
        Assert.Same(boardSeven, withBoard.context.targetWorld);
        Assert.Same(main, pack.context.targetWorld);
        Assert.Same(main, outside.context.targetWorld);
        // The pack was begun before the item outside the context, so it comes first. The two items
        // sent to the event world must not show up here.
        Assert.Equal([kPack, kItem], main.rewardList.Select(i => i.tid));
        Assert.Equal(0, e.rewards.contextDepth);
        Assert.Contains($"getitem {kItem} 2 TimedEvent", e.ports.calls);
    }

    [Fact]
    public void Priority_rewards_go_first_in_the_reward_list()
    {
        var main = mBoards.main = mEnv.NewWorld();
        e.rewards.BeginReward(kItem, 1, GameAction.Mail, RewardFlags.None);
        // Begun second but flagged as priority, so it is put ahead of the item already waiting.
        e.rewards.BeginReward(kBoardItem, 1, GameAction.Mail, RewardFlags.IsEventPriority);
        Assert.Equal([kBoardItem, kItem], main.rewardList.Select(i => i.tid));
    }

    [Fact]
    public void An_hourglass_reward_is_one_item_with_its_time_multiplied()
    {
        var main = mBoards.main = mEnv.NewWorld();
        // Three units of 60 seconds become a single item holding 180 seconds, not three items.
        e.rewards.BeginReward(kHourglass, 3, GameAction.Mail, RewardFlags.None);
        var item = Assert.Single(main.rewardList);
        Assert.True(item.TryGetItemComponent<global::Merge.ItemSkillComponent>(out var skill));
        Assert.Equal(180, skill.sandGlassSeconds);
        Assert.Equal(TimeUtility.FormatCountDownOmitZeroTail(180), e.rewards.GetRewardCountString(kHourglass, 3));
    }

    [Fact]
    public void A_merge_item_with_no_world_yet_is_kept_and_placed_once_one_exists()
    {
        // No world is set yet, so beginning keeps the reward in the undelivered list instead of
        // losing it.
        var reward = e.rewards.BeginReward(kItem, 2, GameAction.Mail, RewardFlags.None);
        var pack = e.rewards.BeginReward(kPack, 1, GameAction.Mail, RewardFlags.None);
        Assert.False(reward.isDelivered);
        Assert.False(pack.isDelivered);
        Assert.Equal(2, e.rewards.undelivered.Count);
        // The result is the number of rewards placed, so it stays 0 while there is no world, and
        // the two entries remain queued.
        Assert.Equal(0, e.rewards.DeliverPending());

        var main = mBoards.main = mEnv.NewWorld();
        e.rewards.Update(1); // the once-a-second step places them
        Assert.True(reward.isDelivered && pack.isDelivered);
        // Two merge items and one pack make three placed items, though they came from two rewards.
        Assert.Equal(3, main.rewardCount);
        Assert.Empty(e.rewards.undelivered);
    }

    [Fact]
    public void A_buff_counts_its_seconds_up_to_the_end_time()
    {
        // The given count of 1 is replaced by the seconds left until the end time, here 90.
        var buff = e.rewards.GenerateRewardWithEndTime(kBuff, 1, e.now + 90, GameAction.Mail);
        Assert.Equal(90, buff.rewardCount);
        // The end time matters for the buff but not for a plain merge item, which keeps its count
        // of 4.
        var plain = e.rewards.GenerateRewardWithEndTime(kItem, 4, e.now + 90, GameAction.Mail);
        Assert.Equal(4, plain.rewardCount);
    }

    [Theory]
    [InlineData(30, "exp+ 5", "exp= 5")]
    [InlineData(31, "energy+ 5", "energy= 5")]
    [InlineData(32, "eventenergy+ 5", "eventenergy= 5")]
    [InlineData(40, "infinite 5", null)]
    [InlineData(43, "eventexp+ 5", "eventexp= 5")]
    [InlineData(3101, "adfree 5", null)]
    [InlineData(kBuff, "buff+ 800 5", "buff= 800 5")]
    [InlineData(30002, "wallpaper 30002", null)]
    [InlineData(71002, "student 71002", null)]
    [InlineData(500, "deco 17 500", null)]
    [InlineData(kVip, "vip 3001", null)]
    [InlineData(120001, "profile 120001", null)]
    [InlineData(900, "day3 5", null)]
    [InlineData(901, "token 901 5", null)]
    [InlineData(600, "special+ CardJoker 600 5", "special= CardJoker 600 5")]
    public void Each_kind_is_granted_at_begin_and_released_at_commit(int id, string atBegin, string? atCommit)
    {
        // In the expected texts a plus marks an amount granted but held back, and an equals sign
        // its release. Kinds without a held-back display have null for the commit. The decoration
        // passes its slot before its id, so 500 gives \"deco 17 500\".
        var reward = e.rewards.BeginReward(id, 5, GameAction.Mail, RewardFlags.None);
        Assert.Contains(atBegin, e.ports.calls);
        // Calls made by the begin are skipped, so the check below sees just what the commit itself
        // added.
        var before = e.ports.calls.Count;
        e.rewards.CommitReward(reward);
        var committed = e.ports.calls.Skip(before).ToList();
        // The commit must add nothing for these kinds; a repeated call here would mean a second
        // grant.
        if (atCommit == null) Assert.Empty(committed);
        else Assert.Equal([atCommit], committed);
    }

    [Fact]
    public void An_id_without_a_grant_rule_is_warned_and_returned()
    {
        using var log = new LogCapture();
        // Id 777 is in none of the tables, so its type is None. Beginning it warns and still
        // returns the data, so callers need no null check.
        var reward = e.rewards.BeginReward(777, 1, GameAction.Mail, RewardFlags.None);
        Assert.Equal(777, reward.rewardId);
        Assert.Equal(1, log.Count(LogLevel.Warning, "RewardMan.BeginReward ----> not implemented reward type None"));
    }

    [Fact]
    public void Reward_texts_name_the_object_and_its_count()
    {
        // The VIP reward is named without a count, matching the null count text checked below,
        // while energy gets its count appended.
        Assert.Equal(I18N.Text("#VipName"), e.rewards.GetRewardString(kVip, 1));
        Assert.Equal(I18N.Text("#Energy") + " x5", e.rewards.GetRewardString(SolvaneMerge.Constant.kMergeEnergyObjId, 5));
        // A buff's count is in seconds, so 90 is written as a time and not as a plain number.
        Assert.Equal(TimeUtility.FormatCountDownWithLimit(90, 2), e.rewards.GetRewardCountString(kBuff, 90));
        Assert.Null(e.rewards.GetRewardCountString(kVip, 1));
        // An id without a row has no name key, and the lookup falls back to the text of the key
        // \"null\".
        Assert.Equal(I18N.Text("null"), e.rewards.GetRewardName(424242));
    }

    [Fact]
    public void Objects_without_a_basic_row_show_the_default_asset()
    {
        var icon = e.rewards.GetRewardIcon(424242, 1)!;
        Assert.Equal(("ui_common", "tx_empty_role.png"), (icon.Group, icon.Asset));
        // Icon and image share one default asset object, not two equal copies.
        Assert.Same(icon, e.rewards.GetRewardImage(424242, 1));
    }

    [Theory]
    [InlineData(31, "AddEnergy")]
    [InlineData(32, "AddEnergy")]
    [InlineData(Economy.kGemId, "AddGem")]
    [InlineData(Economy.kMergeCoinId, "AddCoin")]
    [InlineData(kItem, "AddCoin")]
    public void Fly_sounds_follow_the_reward(int id, string sound) =>
        Assert.Equal(sound, e.rewards.GetRewardFlySound(id, 1).startSndEvent);

    [Fact]
    public void Owned_objects_are_not_possible_rewards()
    {
        // Id 0 is refused whatever its count.
        Assert.False(e.rewards.IsRewardPossible(0, 1));
        Assert.True(e.rewards.IsRewardPossible(SolvaneMerge.Constant.kAdsVIPObjId, 1));
        // The same question flips from true to false once the port reports the VIP as owned, so
        // ownership is read at the time of asking.
        e.ports.adsVip = true;
        Assert.False(e.rewards.IsRewardPossible(SolvaneMerge.Constant.kAdsVIPObjId, 1));
        Assert.True(RewardMan.IsPaymentAction(GameAction.Purchase));
        Assert.True(RewardMan.IsPaymentAction(GameAction.PushShop));
        // Despite its name the IAP action is not counted as a payment action.
        Assert.False(RewardMan.IsPaymentAction(GameAction.IAP));
    }
}
