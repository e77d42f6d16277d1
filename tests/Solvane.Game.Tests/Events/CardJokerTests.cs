using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>Jokers granted into the album, offered, and used on a card with the window sequence that follows.</summary>
public sealed class CardJokerTests
{
    static CardAlbumFixture Running()
    {
        var f = new CardAlbumFixture();
        f.Start();
        f.activity!.TimestampEnd = f.now + 86_400;
        return f;
    }

    /// <summary>A joker granted and its reward's windows done with: the grant no longer waits for its entrance.</summary>
    static CardJokerData Grant(CardAlbumFixture f, int joker)
    {
        Assert.True(f.man.OnGetCardJoker(joker, 1));
        f.man.OnSpecialRewardFinish();
        Assert.False(f.man.IsWaitOpenJoker);
        return f.man.GetCardAlbumData()!.GetCurIndexJokerData()!;
    }

    [Fact]
    public void A_granted_joker_waits_behind_its_reward_window_and_then_offers_itself_over_the_album()
    {
        using var f = Running();
        var special = new SpecialRewardMan(() => f.man, new NoEventRewards());
        special.TryBeginSpecialReward(ObjConfigType.CardJoker, CardAlbumFixture.Joker, 1);
        special.TryBeginSpecialReward(ObjConfigType.CardJoker, CardAlbumFixture.GoldJoker, 1);
        var album = f.man.GetCardAlbumData()!;
        // Both stored, sorted; the last of the sorted list is offered first, expiring at the lifetime (before the album's end).
        Assert.Equal(2, album.jokers.Count);
        Assert.Same(album.jokers[^1], album.GetCurIndexJokerData());
        Assert.All(album.jokers, j => Assert.Equal(f.now + 3_600, j.ExpireTs));
        Assert.True(f.man.IsWaitOpenJoker);
        Assert.Empty(f.windows.opened);

        // The reward's flight lands: the grant's window shows; closing it shows the next, then the entrance over the album.
        special.TryCommitSpecialReward(ObjConfigType.CardJoker, CardAlbumFixture.Joker, 1);
        Assert.Equal([CardMan.JokerGetWindow], f.windows.opened.Select(w => w.window));
        special.TryCommitSpecialReward(ObjConfigType.CardJoker, CardAlbumFixture.GoldJoker, 1);
        special.OnJokerWindowClosed(CardAlbumFixture.Joker);
        Assert.Equal(2, f.windows.opened.Count(w => w.window == CardMan.JokerGetWindow));
        Assert.DoesNotContain(f.windows.opened, w => w.window == CardMan.JokerEntranceWindow);
        special.OnJokerWindowClosed(CardAlbumFixture.GoldJoker);
        Assert.Equal([CardMan.AlbumWindow, CardMan.JokerEntranceWindow], f.windows.opened.Skip(2).Select(w => w.window));
        Assert.False(f.man.IsWaitOpenJoker);
    }

    [Fact]
    public void A_joker_granted_after_the_album_is_over_becomes_its_end_reward_once_per_joker_with_one_toast()
    {
        using var f = Running();
        f.tables.jokers[CardAlbumFixture.Joker].ExpireItem = "5:7";
        f.unlocked = false;
        var special = new SpecialRewardMan(() => f.man, new NoEventRewards());
        special.TryBeginSpecialReward(ObjConfigType.CardJoker, CardAlbumFixture.Joker, 3);
        Assert.Empty(special.displays);
        Assert.Equal([(5, 7), (5, 7), (5, 7)], f.rewards.begun.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(f.rewards.begun, r => Assert.Equal(GameAction.Expire, r.reason));
        Assert.Equal(3, f.flown.Count);
        Assert.Equal([CardMan.EndTransToast], f.toasts);
        Assert.Empty(f.man.GetCardAlbumData()!.jokers);

        // A joker without its row is refused without a conversion.
        f.unlocked = true;
        Assert.False(f.man.OnGetCardJoker(999, 1));
        Assert.True(f.Logged(LogLevel.Error, "cardJokerConfig is null , cardJokerId = 999"));
    }

    [Theory]
    [InlineData(CardAlbumFixture.Joker, 101, true)]
    [InlineData(CardAlbumFixture.Joker, 103, false)]
    [InlineData(CardAlbumFixture.GoldJoker, 101, true)]
    [InlineData(CardAlbumFixture.GoldJoker, 103, true)]
    [InlineData(CardAlbumFixture.GoldJoker, 999, false)]
    public void A_normal_only_joker_refuses_gold_cards_and_a_refusal_changes_nothing(int joker, int card, bool accepted)
    {
        using var f = Running();
        Grant(f, joker);
        Assert.Equal(accepted, f.man.TryUseCardJoker(card));
        var album = f.man.GetCardAlbumData()!;
        Assert.Equal(accepted ? 0 : 1, album.jokers.Count);
        Assert.Equal(accepted, f.man.IsInUseJokerState);
        Assert.Equal(accepted ? 1 : 0, f.saves);
        if (album.TryGetCardData(card) is { } c) Assert.Equal(accepted, c.IsOwn);
    }

    [Fact]
    public void An_expired_joker_and_a_running_pack_refuse_a_use()
    {
        using var f = Running();
        Grant(f, CardAlbumFixture.GoldJoker);
        Assert.True(f.man.TryOpenCardPack(CardAlbumFixture.WhitePack));
        Assert.False(f.man.TryUseCardJoker(104));
        while (f.man.IsInOpenPackState) f.man.TryOpenPackDisplay();
        f.now += 3_601;
        Assert.False(f.man.TryUseCardJoker(104));
        Assert.Single(f.man.GetCardAlbumData()!.jokers);
    }

    [Fact]
    public void A_joker_on_an_owned_card_adds_a_copy_shows_it_moves_the_album_to_it_and_offers_the_next_joker()
    {
        using var f = Running();
        f.Own(101);
        Grant(f, CardAlbumFixture.Joker);
        Grant(f, CardAlbumFixture.Joker);
        f.windows.open.Add(CardMan.AlbumWindow);
        f.windows.open.Add(CardMan.JokerSelectWindow);
        var jumps = new List<int>();
        Action? goOn = null;
        using var _ = MessageCenter.Get<MSG.UI_JUMP_TO_SELECT_CARD>().Subscribe((id, cb) => { jumps.Add(id); goOn = cb; });

        Assert.True(f.man.TryUseCardJoker(101));
        var card = f.man.GetCardAlbumData()!.TryGetCardData(101)!;
        // The copy is granted before any window shows it.
        Assert.Equal(2, card.OwnCount);
        Assert.Equal([CardMan.JumpDisplay, CardMan.NextJokerDisplay], f.man.displays.Select(d => d.window));
        Assert.Equal(CardMan.JokerSetWindow, f.windows.opened[^1].window);
        Assert.Equal([101, true, false, 1], f.windows.args[^1]);
        // The choice of the card gives way to the copy's window.
        Assert.False(f.windows.IsOpen(CardMan.JokerSelectWindow));

        // The set window closes: the album moves to the card and goes on when it is there.
        f.man.TryOpenPackDisplay();
        Assert.Equal([101], jumps);
        goOn!();
        Assert.False(f.man.IsInUseJokerState);
        Assert.Equal(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
        Assert.Single(f.man.GetCardAlbumData()!.jokers);
    }

    [Fact]
    public void A_joker_on_the_albums_last_missing_card_shows_the_group_and_album_rewards_after_the_jump()
    {
        using var f = Running();
        f.Own(101, 102, 104, 105, 106);
        f.man.GetCardAlbumData()!.TryGetCardGroupData(CardAlbumFixture.GroupB)!.IsRecReward = true;
        Grant(f, CardAlbumFixture.GoldJoker);
        Assert.True(f.man.TryUseCardJoker(103));
        Assert.Equal([103, false, true, 0], f.windows.args[^1]);
        Assert.Equal([CardMan.JumpDisplay, CardMan.GroupRewardWindow, CardMan.AlbumRewardWindow, CardMan.NextJokerDisplay],
            f.man.displays.Select(d => d.window));
        Assert.Equal([(2, 10), (3, 100)], f.rewards.begun.Select(r => (r.rewardId, r.rewardCount)));

        // With the album closed the jump goes on at once to the group's reward.
        f.man.TryOpenPackDisplay();
        Assert.Equal(CardMan.GroupRewardWindow, f.windows.opened[^1].window);
        f.man.OnSpecialRewardFinish();
        Assert.Equal(CardMan.AlbumRewardWindow, f.windows.opened[^1].window);
        f.man.OnSpecialRewardFinish();
        Assert.False(f.man.IsInUseJokerState);
        // No joker is left: the entrance stays shut.
        Assert.NotEqual(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
    }

    [Fact]
    public void A_joker_whose_reward_display_is_still_running_when_a_sequence_ends_waits_for_that_display_to_end()
    {
        using var f = Running();
        Grant(f, CardAlbumFixture.GoldJoker);
        Assert.True(f.man.TryUseCardJoker(101));
        Assert.Equal(CardMan.JokerSetWindow, f.windows.opened[^1].window);
        // A joker comes in while the set window shows; its own reward display has not ended yet.
        Assert.True(f.man.OnGetCardJoker(CardAlbumFixture.Joker, 1));
        // The set window closes: the jump goes on at once (album closed), the sequence ends offering the new joker.
        f.man.TryOpenPackDisplay();
        Assert.False(f.man.IsInUseJokerState);
        Assert.Equal(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
        Assert.True(f.man.IsWaitOpenJoker);
        int before = f.windows.opened.Count;
        // Its display ends: the grant's entrance opens (again) and the grant no longer waits.
        f.man.OnSpecialRewardFinish();
        Assert.False(f.man.IsWaitOpenJoker);
        Assert.Equal(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
        Assert.True(f.windows.opened.Count > before);
    }

    [Fact]
    public void A_joker_granted_during_a_joker_sequence_opens_its_entrance_before_the_sequence_goes_on()
    {
        using var f = Running();
        f.Own(101, 102, 104, 105, 106);
        f.man.GetCardAlbumData()!.TryGetCardGroupData(CardAlbumFixture.GroupB)!.IsRecReward = true;
        Grant(f, CardAlbumFixture.GoldJoker);
        Assert.True(f.man.TryUseCardJoker(103));
        f.man.TryOpenPackDisplay();
        Assert.Equal(CardMan.GroupRewardWindow, f.windows.opened[^1].window);

        // A joker comes in while the group's reward shows: once the rewards are claimed its entrance opens first.
        Assert.True(f.man.OnGetCardJoker(CardAlbumFixture.Joker, 1));
        f.man.OnSpecialRewardFinish();
        Assert.Equal(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
        Assert.False(f.man.IsWaitOpenJoker);
        Assert.True(f.man.IsInUseJokerState);
        Assert.DoesNotContain(f.windows.opened, w => w.window == CardMan.AlbumRewardWindow);

        // The next finish moves the sequence on to the album's reward.
        f.man.OnSpecialRewardFinish();
        Assert.Equal(CardMan.AlbumRewardWindow, f.windows.opened[^1].window);
    }

    [Fact]
    public void A_pack_handed_over_during_a_joker_sequence_opens_at_once_and_the_copy_stays_granted()
    {
        using var f = Running();
        Grant(f, CardAlbumFixture.Joker);
        Assert.True(f.man.TryUseCardJoker(104));
        Assert.True(f.man.TryOpenCardPack(CardAlbumFixture.WhitePack));
        Assert.DoesNotContain(f.man.displays, d => d.window == CardMan.JumpDisplay);
        Assert.True(f.man.GetCardAlbumData()!.TryGetCardData(104)!.IsOwn);
    }
}
