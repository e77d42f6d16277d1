/*
 * Tests the own profile through SocialMan in a game started on the shipped tables: avatar strings,
 * name, decorations, placeholder pictures and the gems for binding a platform. Start builds the
 * game, optionally on a given store or with a given platform, and Social fetches the manager under
 * test. A restart is played by quitting one game and starting another on the same store.
 * Decoration changes are followed through their update message and through new marks, which last
 * until they are confirmed or the game restarts.
 */
using System.Text.RegularExpressions;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Social;

/// <summary>The own profile, the avatar info string and the profile decorations, on the shipped tables.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// Two avatars and two frames. The first of each pair is the default that an unusable avatar
    /// string falls back to.
    /// </summary>
    const int kAvatar = 120001, kAvatar2 = 120002, kFrame = 120101, kFrame2 = 120102;

    /// <summary>
    /// Reports a bound platform, which the gem grant requires; Start adds a platform to the scope
    /// only when it is given one.
    /// </summary>
    sealed class BoundPlatform : ISocialPlatform
    {
        public string GetBindSocialPlatform() => "Facebook";
    }

    /// <summary>
    /// Passing the same store to a second Start makes it a restart of the first game. The platform
    /// is added before the hall starts, so it is in place when the managers come to use it.
    /// </summary>
    static TestGame Start(MemoryKeyValueStore? store = null, ISocialPlatform? platform = null) =>
        TestGame.Create(store, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }, beforeHall: scope => { if (platform != null) scope.Add(platform, owned: false); }).RunUntilStarted();

    static SocialMan Social(TestGame g) => g.game!.GetManager<SocialMan>()!;

    /// <summary>
    /// The quit notice goes out while the game is still alive, and disposal follows. The restart
    /// test uses this instead of Dispose alone, because the second game must find the first one's
    /// save.
    /// </summary>
    static void Quit(TestGame g)
    {
        g.host.Engine.App.NotifyQuitting();
        g.Dispose();
    }

    /// <summary>
    /// A bare number is a position in the avatar list ("2" is the second, "9" is past the end), so
    /// "120002" without a colon falls back too. With a colon each half is an id judged by itself:
    /// "120002:" keeps its avatar and takes the default frame. Swapped ids fit neither slot, and a
    /// third part is ignored.
    /// </summary>
    [Theory]
    [InlineData("", kAvatar, kFrame)]
    [InlineData("1", kAvatar, kFrame)]
    [InlineData("2", kAvatar2, kFrame)]
    [InlineData("9", kAvatar, kFrame)]
    [InlineData("120002:120102", kAvatar2, kFrame2)]
    [InlineData("120002:", kAvatar2, kFrame)]
    [InlineData("120002", kAvatar, kFrame)]
    [InlineData("a:b", kAvatar, kFrame)]
    [InlineData("120102:120002", kAvatar, kFrame)]
    [InlineData("120002:120102:5", kAvatar2, kFrame2)]
    public void The_avatar_info_string_gives_listed_ids_and_the_defaults_for_anything_else(string info, int avatar, int frame)
    {
        using var g = Start();
        Assert.Equal((avatar, frame), Social(g).AvatarInfo(info));
    }

    [Fact]
    public void Name_avatar_and_unlocked_decorations_are_kept_across_a_restart_and_new_marks_are_not()
    {
        var store = new MemoryKeyValueStore();
        var g = Start(store);
        var social = Social(g);
        // Every player's decorations are unlocked when the archive loads, without a new mark.
        Assert.True(social.IsProfileDecoUnlocked(kAvatar) && social.IsProfileDecoUnlocked(kFrame));
        // -1 asks about all slots together; the slot constants ask about one.
        Assert.False(social.AnyNewlyUnlocked(-1));
        // A loaded archive without an avatar stores "1".
        Assert.Equal("1", social.myAvatarUrl);

        social.SetName("Ann");
        social.SetAvatar(kAvatar2, kFrame2);
        Assert.Equal("120002:120102", social.myAvatarUrl);
        // The last argument, false, means not silent, so this unlock sets a new mark, which the
        // restart below must drop.
        Assert.True(social.UnlockProfileDeco(kAvatar2, GameAction.Auto, false));
        social.SocialVisited = true;
        var saved = g.game!.archiveMan!.SerializeArchive(false);
        Assert.Equal(("Ann", "120002:120102"), (saved.PlayerBaseData.Name, saved.PlayerBaseData.Avatar));
        // Bits 1 and 2 stand for avatars 120001 and 120002, so the word is 0b11 << 1 = 6. The
        // frame 120101 is unlocked as well but has no bit in this first word.
        Assert.Equal(0b11UL << 1, saved.PlayerSocialData.ProfileUnlock[0]);
        Quit(g);

        using var g2 = Start(store);
        var again = Social(g2);
        Assert.Equal("Ann", again.GetName());
        Assert.Equal("120002:120102", again.myAvatarUrl);
        Assert.True(again.IsProfileDecoUnlocked(kAvatar2));
        // The unlock itself was loaded, but its new mark is gone.
        Assert.False(again.IsProfileDecoNewlyUnlocked(kAvatar2));
        Assert.True(again.SocialVisited);
        Assert.False(again.EditVisited);
    }

    [Fact]
    public void The_placeholder_avatars_are_in_the_web_texture_pool_and_a_picture_by_address_shows_them()
    {
        using var g = Start();
        var pool = GameScope.Get<IWebTexturePool>();
        // Test ids get one of the preset avatars, and this one maps to preset 0.
        string preset = SocialMan.GetTestAvatarUrlForId(987654321);
        Assert.Equal(SocialMan.GetPresetAvatarUrl(0), preset);
        // The placeholders load while the game runs, so both are awaited before they are compared.
        g.StepUntil(() => pool.GetTexture(Constant.kEmptyAvatarUrl) != null && pool.GetTexture(preset) != null,
            what: "the placeholder avatars in the pool");
        // Each is the shipped picture, not a blank: the two differ and neither is empty.
        var empty = pool.GetTexture(Constant.kEmptyAvatarUrl)!;
        var role = pool.GetTexture(preset)!;
        Assert.NotSame(empty, role);
        Assert.Contains(role.Pixels, b => b != 0);

        var node = Solvane.Engine.Scene.Node.CreateUI("Avatar", UIManager.Instance.LayerRoot(UILayer.AboveStatus));
        node.AddComponent<Solvane.Engine.UI.Image>();
        var picture = node.AddComponent<UIImageRes>();
        picture.SetUrl(preset);
        // One frame is enough, as the texture is already in the pool and nothing has to be
        // fetched.
        g.host.Step();
        Assert.Same(role, picture.image!.Sprite!.Texture);
        // Nothing downloads a placeholder: it is no address on the web.
        Assert.Equal(0, ((NetTexture2DPool)pool).loadingCount);

        // The end of a run frees what was downloaded and keeps the placeholders.
        node.Destroy();
        // Lets the destruction take effect, so that nothing shows the picture when the pool is
        // cleared and only its being a placeholder keeps it.
        g.host.Step();
        pool.ClearAll();
        Assert.Same(role, pool.GetTexture(preset));
    }

    [Fact]
    public void A_player_without_a_name_gets_one_default_name_of_letters_and_digits()
    {
        using var g = Start();
        var social = Social(g);
        Assert.False(social.HasName);
        // The first read creates the name and stores it, which is why the second returns the same
        // one and HasName turns true.
        var name = social.GetName();
        Assert.Matches(new Regex("[A-Z][0-9][A-Z][0-9][A-Z][0-9]"), name);
        Assert.Equal(name, social.GetName());
        Assert.True(social.HasName);
    }

    [Fact]
    public void Unlocking_marks_new_decorations_once_and_refuses_ids_outside_the_set()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("EncodeIdToBitmap -----> very large id get");
        using var g = Start();
        var social = Social(g);
        int updates = 0;
        using var sub = MessageCenter.Get<MSG.GAME_PROFILE_DECO_UPDATE>().Subscribe(() => updates++);

        // Three calls that must change nothing: a decoration already unlocked, an id too far from
        // the base id, which logs the expected error, and a confirmation with no marks set. None
        // may send an update.
        Assert.False(social.UnlockProfileDeco(kAvatar, GameAction.Auto, false));
        Assert.False(social.UnlockProfileDeco(SocialMan.ProfileDecoId + 65_536, GameAction.Auto, false));
        social.ConfirmProfileDecoUnlock(-1);
        Assert.Equal(0, updates);

        // Silently: unlocked and announced, but without a new mark.
        Assert.True(social.UnlockProfileDeco(kFrame2, GameAction.Auto, true));
        Assert.Equal(1, updates);
        Assert.False(social.AnyNewlyUnlocked(-1));

        // A reward of a decoration object unlocks it with a mark in its slot.
        var reward = g.game!.rewardMan!.BeginReward(kAvatar2, 1, GameAction.Mail, RewardFlags.None);
        // Committing the reward is the step after which the decoration is checked as unlocked.
        g.game.rewardMan!.CommitReward(reward);
        Assert.True(social.IsProfileDecoNewlyUnlocked(kAvatar2));
        Assert.True(social.AnyNewlyUnlocked(SocialMan.SlotAvatar));
        Assert.False(social.AnyNewlyUnlocked(SocialMan.SlotFrame));
        social.ConfirmProfileDecoUnlock(kAvatar2);
        Assert.False(social.AnyNewlyUnlocked(-1));
        // One update each for the silent unlock, the reward's unlock and the confirmation makes 3.
        Assert.Equal(3, updates);
    }

    [Fact]
    public void A_role_the_handbook_unlocks_brings_the_avatar_it_names_with_a_new_mark()
    {
        using var g = Start();
        var social = Social(g);
        var handbook = g.game!.GetManager<HandbookMan>();
        var objects = g.game.GetManager<ObjectMan>();
        // Picks a role that is still locked, since unlocking one the player already has would
        // bring no change to react to.
        int role = g.game.configMan.GetRoleConfigs().Keys.First(id => !handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id));
        // No shipped role brings an avatar yet: this one is given one.
        objects.GetRoleConfig(role)!.UnlockAvatar = kAvatar2;
        Assert.False(social.IsProfileDecoUnlocked(kAvatar2));

        handbook.UnlockItem(EnumHandbookTab.Marlisk, role);
        // The avatar may follow the handbook's unlock some frames later, so the game is stepped
        // until it arrives.
        g.StepUntil(() => social.IsProfileDecoUnlocked(kAvatar2), what: "the role's avatar unlocked");
        Assert.True(social.IsProfileDecoNewlyUnlocked(kAvatar2));
        Assert.True(social.AnyNewlyUnlocked(SocialMan.SlotAvatar));
    }

    [Fact]
    public void The_bind_social_gems_need_a_bound_platform_and_are_granted_once()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("TryFetchBindSocialGem ---->");
        var unbound = Start();
        unbound.game!.globalConfig!.BindSocialGem = 30;
        // The call answers with a code: 0 when granted, 105 here without a platform, 611 below for
        // a second claim.
        Assert.Equal(105, Social(unbound).TryFetchBindSocialGem([]));
        // Disposed before the next game starts, because both use static state such as GameScope.
        unbound.Dispose();

        using var g = Start(platform: new BoundPlatform());
        g.game!.globalConfig!.BindSocialGem = 30;
        long gems = g.game.coinMan!.GetCoin(Config.CoinType.Gem);
        var rewards = new List<RewardCommitData>();
        Assert.Equal(0, Social(g).TryFetchBindSocialGem(rewards));
        foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
        Assert.Equal(gems + 30, g.game.coinMan.GetCoin(Config.CoinType.Gem));
        // The offer drops to 0 once claimed, although the configured amount is still 30.
        Assert.Equal(0, Social(g).bindSocialGem);
        Assert.Equal(611, Social(g).TryFetchBindSocialGem([]));
        // The claim is written to the archive, so it can be known after a restart.
        Assert.True(g.game.archiveMan!.SerializeArchive(false).PlayerSocialData.BindSocialClaimed);
    }
}
