/*
 * Feeds PlayerGroupMan with rows, rules and archives made in memory and checks which value each
 * group gets and which table tags follow from it. OnPreSetUserData is the entry: it keeps stored
 * values, fills the missing ones by draw or from the old user group, then passes the tags to
 * setAbTags. The results are read through GetGroup, through FillData and from what the sink and
 * the tag list recorded. Some tests connect a real ConfigMan instead, so the tags reach the static
 * table visitors and change the rows they answer with.
 */
using conf;
using conf.conf_loader;
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

/// <summary>The player's A/B groups: the draw per uid, the values kept in the archive, and the tags the tables are then read with.</summary>
[Collection(TableStoreCollection.Name)]
public sealed class PlayerGroupTests : TableStoreTest
{
    /// <summary>
    /// Notes each reported group id in call order. A test's managers share one sink, so ids repeat
    /// when two managers run.
    /// </summary>
    sealed class Sink : IGroupPropertySink
    {
        public readonly List<int> assigned = [];
        public int sends;
        public void Assigned(int groupId) => assigned.Add(groupId);
        public void Send() => sends++;
    }

    /// <summary>
    /// Weights pair a group value with its weight, and tags pair a group value with a table tag.
    /// Both end up in map fields, so a value may occur only once in each.
    /// </summary>
    static PlayerGroupConfig Row(int id, (int Value, int Weight)[] weights, (int Value, string Tag)[]? tags = null, int oldUserGroup = 0)
    {
        var r = new PlayerGroupConfig { Id = id, OldUserGroup = oldUserGroup };
        foreach (var (v, w) in weights) r.GroupDefine.Add(v, w);
        foreach (var (v, t) in tags ?? []) r.ConfigGroups.Add(v, t);
        return r;
    }

    /// <summary>
    /// The defaults (channel 0, no platform, empty tag) set no condition, so such a rule applies to
    /// every client.
    /// </summary>
    static PlayerGroupRuleConfig Rule(int groupId, (int Value, int Weight)[] weights, int channel = 0, string[]? platform = null, string tag = "")
    {
        var r = new PlayerGroupRuleConfig { GroupId = groupId, Channel = channel, Tag = tag };
        r.Platform.Add(platform ?? []);
        foreach (var (v, w) in weights) r.GroupDefine.Add(v, w);
        return r;
    }

    readonly Sink mSink = new();
    /// <summary>
    /// Gets one entry per call of setAbTags, copied, so a list the manager changes later does not
    /// alter the record. xUnit creates the class anew for each test case, so the record starts
    /// empty.
    /// </summary>
    readonly List<List<string>> mTagsSet = [];

    /// <summary>
    /// The rows and rules are handed over as functions, as the manager asks for them when it needs
    /// them rather than when it is built.
    /// </summary>
    PlayerGroupMan Man(IEnumerable<PlayerGroupConfig> rows, IReadOnlyList<PlayerGroupRuleConfig>? rules = null, bool newUser = true,
        int channel = 0, string packageTag = "") =>
        new(new PlayerGroupServices
        {
            groups = () => rows,
            rules = () => rules ?? [],
            setAbTags = t => mTagsSet.Add([.. t]),
            isNewUser = () => newUser,
            sdkChannel = () => channel,
            packageTag = () => packageTag,
            analytics = () => mSink,
        });

    /// <summary>
    /// Stored groups are positional: the entry at index i belongs to group i + 1. Archive(9, 3) is
    /// thus uid 9 with value 3 for group 1.
    /// </summary>
    static User Archive(ulong uid, params int[] groups)
    {
        var u = new User { Uid = uid, PlayerBaseData = new Gamekitdata.PlayerBaseData() };
        u.PlayerBaseData.Groups.Add(groups);
        return u;
    }

    /// <summary>
    /// The user passed in has no PlayerBaseData, so FillData has to create it before the groups can
    /// be read back.
    /// </summary>
    static int[] Stored(PlayerGroupMan man)
    {
        var u = new User();
        man.FillData(u);
        return [.. u.PlayerBaseData.Groups];
    }

    /// <summary>
    /// Repeats the draw rule by hand and compares. The third uid leaves remainder 1001 and so
    /// shares its seed with the first, and ulong.MaxValue leaves 3. The remainder always fits an
    /// int, which keeps the cast exact.
    /// </summary>
    [Theory]
    // The draw is value number id + 12 of the generator seeded with uid mod 2,147,483,647, modulo the total weight.
    [InlineData(1001UL)]
    [InlineData(77UL)]
    [InlineData(2_147_483_647UL + 1001UL)]
    [InlineData(ulong.MaxValue)]
    public void A_new_player_is_drawn_from_the_uid_and_the_group_id_the_same_on_every_run(ulong uid)
    {
        var rows = new[] { Row(7, [(1, 50), (2, 50)], [(2, "nu_b")]) };
        var rng = new Merge.DeterministicRandom(1);
        // For group 7 the second argument is 18, so the next number is value 19, that is id + 12.
        rng.ResetWithSeed((int)(uid % 2_147_483_647UL), 7 + 11);
        // Remainders 0 to 49 fall to value 1 and 50 to 99 to value 2, following the order of the
        // weights.
        int expected = rng.Next() % 100 < 50 ? 1 : 2;

        var first = Man(rows);
        first.OnPreSetUserData(Archive(uid));
        var again = Man(rows);
        again.OnPreSetUserData(Archive(uid));

        Assert.Equal(expected, first.GetGroup(7));
        Assert.Equal(expected, again.GetGroup(7));
        // Group 7 is stored at index 6, so six zeros stand before it for groups the table does not
        // have.
        Assert.Equal([0, 0, 0, 0, 0, 0, expected], Stored(first));
        // Both managers report to the same sink, hence Distinct.
        Assert.Equal([7], mSink.assigned.Distinct());
        Assert.Equal(expected == 2 ? ["nu_b"] : [], mTagsSet[0]);
    }

    [Fact]
    public void The_sequence_of_the_draw_is_pinned_for_known_uids()
    {
        // Golden values: a change of the generator or of the seed rule would move players between groups.
        var rows = new[] { Row(7, [(1, 50), (2, 50)]) };
        var got = new[] { 1UL, 2UL, 3UL, 1001UL, 123456789UL }.Select(uid =>
        {
            var m = Man(rows);
            m.OnPreSetUserData(Archive(uid));
            return m.GetGroup(7);
        });
        Assert.Equal([2, 2, 2, 2, 1], got);
    }

    [Fact]
    public void The_tag_of_the_drawn_value_makes_a_table_answer_its_variant_rows()
    {
        var files = FakeTableFiles.AllEmpty();
        var groups = new PlayerGroupConfigConf();
        // A single value with a positive weight makes the draw certain: value 2 for any uid, and
        // with it the tag nu_b.
        groups.PlayerGroupConfigMap.Add(7, Row(7, [(2, 1)], [(2, "nu_b")]));
        files.Put(PlayerGroupConfigVisitor.PlayerGroupConfigFileName, groups);
        var guides = GuideConf([1], [("nu_b", [(2, 5)])]);
        files.Put(GuideMergeVisitor.GuideMergeFileName, guides);
        var config = new ConfigMan(files);
        ConfigMan.RunToEnd(config.CoLoadAll());
        // Before the archive is set no tag is in force, so the base row 1 answers; the same call
        // at the end must give the variant's row 2.
        Assert.Equal([1], Data.GetGuideMergeMap().Keys);

        var man = new PlayerGroupMan(new PlayerGroupServices
        {
            analytics = () => mSink,
            groups = () => config.GetPlayerGroupConfigs(),
            rules = () => config.GetPlayerGroupRuleConfigs(),
            setAbTags = config.SetAbTags,
            isNewUser = () => true,
        });
        man.OnPreSetUserData(Archive(42));

        Assert.Equal(2, man.GetGroup(7));
        Assert.Equal("nu_b", GuideMergeVisitor.DefaultABTag);
        Assert.Equal([2], Data.GetGuideMergeMap().Keys);
    }

    /// <summary>
    /// The group table is itself subject to tags. On the first call its base row yields nu_b; once
    /// that tag is set, the second call reads the nu_b variant of the same table, whose row yields
    /// nu_c.
    /// </summary>
    [Fact]
    public void The_first_archive_set_reads_the_group_tables_base_rows_and_a_later_one_the_variant_of_the_tags_then_set()
    {
        var files = FakeTableFiles.AllEmpty();
        var groups = new PlayerGroupConfigConf();
        groups.PlayerGroupConfigMap.Add(7, Row(7, [(2, 1)], [(2, "nu_b")]));
        var variant = new PlayerGroupConfigMapABValue();
        variant.PlayerGroupConfigMap.Add(7, Row(7, [(2, 1)], [(2, "nu_c")]));
        groups.PlayerGroupConfigMapAB.Add("nu_b", variant);
        files.Put(PlayerGroupConfigVisitor.PlayerGroupConfigFileName, groups);
        var config = new ConfigMan(files);
        ConfigMan.RunToEnd(config.CoLoadAll());
        var man = new PlayerGroupMan(new PlayerGroupServices
        {
            analytics = () => mSink,
            groups = () => config.GetPlayerGroupConfigs(),
            setAbTags = config.SetAbTags,
            isNewUser = () => true,
        });

        man.OnPreSetUserData(Archive(42));
        Assert.Equal(["nu_b"], config.abTags);
        // Six zeros and a 2 store value 2 for group 7, so this call draws nothing and only looks
        // up the tag again.
        man.OnPreSetUserData(Archive(42, 0, 0, 0, 0, 0, 0, 2));
        Assert.Equal(["nu_c"], config.abTags);
    }

    [Fact]
    public void A_stored_value_is_never_drawn_again_and_a_not_new_account_takes_the_old_user_group()
    {
        // The weights could only give 1 or 5, so a 4 in the result must come from the old user
        // group.
        var man = Man([Row(1, [(1, 1)]), Row(2, [(1, 1)], oldUserGroup: 4), Row(3, [(5, 1)], oldUserGroup: 4)], newUser: false);
        // Group 1 was stored as 3 under other weights; group 2 has no value yet.
        man.OnPreSetUserData(Archive(9, 3));
        Assert.Equal([3, 4, 4], Stored(man));
        // Only groups that received a value now are reported; group 1 was already stored.
        Assert.Equal([2, 3], mSink.assigned);
        Assert.Contains(Log, l => l.Text == "PlayerGroupMan::_CalculateGroup ----> use old user group 4");

        // A new player on the same rows is drawn.
        var fresh = Man([Row(2, [(1, 1)], oldUserGroup: 4)], newUser: true);
        fresh.OnPreSetUserData(Archive(9));
        Assert.Equal(1, fresh.GetGroup(2));
    }

    /// <summary>
    /// Attributes cannot hold tuples, so each array lists value and weight in turn: { 2, 0, 3, 5,
    /// 1, -2 } means value 2 with weight 0, value 3 with weight 5 and value 1 with weight -2. Only
    /// 3 can win.
    /// </summary>
    [Theory]
    // weights in file order → the only value the draw can give (0: no value)
    [InlineData(new[] { 2, 0, 3, 5, 1, -2 }, 3)]
    [InlineData(new[] { 1, 0, 2, -4 }, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 5 }, 0)]
    public void Weights_below_one_never_win_and_a_total_below_one_gives_no_value(int[] pairs, int expected)
    {
        var weights = pairs.Chunk(2).Select(p => (p[0], p[1])).ToArray();
        // Several uids, so that the outcome does not rest on one lucky draw.
        foreach (var uid in new ulong[] { 1, 2, 3, 4, 5, 99, 1234 })
        {
            var man = Man([Row(1, weights)]);
            man.OnPreSetUserData(Archive(uid));
            Assert.Equal(expected, man.GetGroup(1));
            // Without a value nothing is stored at all, not even a zero.
            Assert.Equal(expected == 0 ? [] : [expected], Stored(man));
        }
    }

    [Fact]
    public void Values_of_groups_one_and_three_leave_a_zero_between_them_and_a_row_below_one_is_skipped_with_an_error()
    {
        var man = Man([Row(0, [(1, 1)]), Row(1, [(2, 1)]), Row(3, [(5, 1)])]);
        man.OnPreSetUserData(Archive(5));
        // Group 2 has no row, but its place must be kept or group 3's value would be read as group
        // 2's.
        Assert.Equal([2, 0, 5], Stored(man));
        Assert.Equal(0, man.GetGroup(0));
        Assert.Equal(0, man.GetGroup(2));
        Assert.Contains(Log, l => l.Level == LogLevel.Error && l.Text == "_CheckAssignGroups ----> group row with id 0 skipped");
    }

    /// <summary>
    /// The player in these cases is on channel 12 with package tag "gp". The row alone gives 1 and
    /// each weighted rule gives one fixed value, so the number tells which weights were used. A
    /// matching rule with no weights still ends the search and gives 0.
    /// </summary>
    public static TheoryData<string, PlayerGroupRuleConfig[], int> RuleCases => new()
    {
        { "no rule: the row's weights", [], 1 },
        { "a rule of another group", [Rule(8, [(2, 1)])], 1 },
        { "a rule for every client", [Rule(7, [(2, 1)]), Rule(7, [(3, 1)])], 2 },
        { "an iOS-only rule never matches", [Rule(7, [(2, 1)], platform: ["ios"]), Rule(7, [(3, 1)])], 3 },
        { "an android rule matches", [Rule(7, [(2, 1)], platform: ["ios", "android"])], 2 },
        { "another channel does not match", [Rule(7, [(2, 1)], channel: 5), Rule(7, [(3, 1)], channel: 12)], 3 },
        { "another package tag does not match", [Rule(7, [(2, 1)], tag: "cn"), Rule(7, [(3, 1)], tag: "gp")], 3 },
        { "a matching rule without weights gives no value", [Rule(7, []), Rule(7, [(3, 1)])], 0 },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void The_first_matching_rule_replaces_the_row_weights(string what, PlayerGroupRuleConfig[] rules, int expected)
    {
        var man = Man([Row(7, [(1, 1)])], rules, channel: 12, packageTag: "gp");
        man.OnPreSetUserData(Archive(3));
        Assert.True(expected == man.GetGroup(7), what);
    }

    /// <summary>
    /// In table order the rows give a, none, b, a; the expected list is that order reversed. Row 2
    /// has no weights and so no value, which its tag under key 0 covers. The repeated a is kept.
    /// </summary>
    [Fact]
    public void Tags_are_collected_in_table_order_reversed_and_key_zero_stands_for_no_value()
    {
        var man = Man([Row(1, [(1, 1)], [(1, "a")]), Row(2, [], [(0, "none")]), Row(3, [(1, 1)], [(1, "b"), (2, "c")]), Row(4, [(1, 1)], [(1, "a")])]);
        man.OnPreSetUserData(Archive(3));
        Assert.Equal(["a", "b", "none", "a"], mTagsSet.Single());
    }

    /// <summary>
    /// Since the tags arrive reversed, the last row's tag comes first and becomes the default. The
    /// remaining tags follow as its fallback, with the foundation appended at the end.
    /// </summary>
    [Fact]
    public void Two_rows_giving_a_then_b_make_b_the_default_and_a_then_the_base_rows_its_fallback()
    {
        var config = new ConfigMan(new FakeTableFiles());
        var man = new PlayerGroupMan(new PlayerGroupServices
        {
            analytics = () => mSink,
            groups = () => [Row(1, [(1, 1)], [(1, "a")]), Row(2, [(1, 1)], [(1, "b")])],
            setAbTags = config.SetAbTags,
            isNewUser = () => true,
        });
        man.OnPreSetUserData(Archive(3));
        Assert.Equal("b", GuideMergeVisitor.DefaultABTag);
        Assert.Equal(["a", ConfManager.TagFoundation], GuideMergeVisitor.State.FallbackOf("b"));
        Assert.Contains(Log, l => l.Text == "ConfigMan::SetAbTags b:a,$$foundation$$");
    }

    [Fact]
    public void A_player_without_any_tag_reads_the_base_rows()
    {
        var config = new ConfigMan(new FakeTableFiles());
        // Sets another tag beforehand, so that the final check proves the empty tag list resets
        // the default and did not merely find it untouched.
        config.SetAbTags(["x"]);
        var man = new PlayerGroupMan(new PlayerGroupServices { groups = () => [Row(1, [(1, 1)])], setAbTags = config.SetAbTags, analytics = () => mSink });
        man.OnPreSetUserData(Archive(3));
        Assert.Equal(ConfManager.TagFoundation, GuideMergeVisitor.DefaultABTag);
    }
}
