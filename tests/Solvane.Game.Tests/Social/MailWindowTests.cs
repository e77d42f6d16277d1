/*
 * Drives the mail box and the mail detail window by real clicks in a game connected to a local
 * server. Send puts mails on the server and has the game fetch them, OpenBox then shows them, and
 * Detail finds the window that a tapped row opens. Requests are settled and time is stepped before
 * results are read, because replies, window openings and flying reward icons take effect over
 * later frames. The tests cover reading, claiming one mail or all, pictures, and the moment a
 * counter shows a granted reward.
 */
using EL;
using Gamekitdata;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using CoinType = Config.CoinType;

namespace SolvaneMerge.Tests.Social;

/// <summary>The mail box and the mail detail window against the local game server.</summary>
public sealed class MailWindowTests : IDisposable
{
    readonly SessionHarness h = new();
    readonly TestGame g;

    /// <summary>
    /// Field initialisers run before the constructor body, so h exists by the time the game is
    /// started from it.
    /// </summary>
    public MailWindowTests() => g = h.StartInSync();

    public void Dispose() => h.Dispose();

    MailMan Mail => g.game!.GetManager<MailMan>()!;
    /// <summary>
    /// The amount the player owns, which rises when a claim is granted; the amount on screen comes
    /// from GetDisplayCoin and can lag behind.
    /// </summary>
    int Gems => (int)g.game!.coinMan!.GetCoin(CoinType.Gem);

    /// <summary>
    /// The mails are on the server before the single request goes out, so one fetch brings them
    /// together. It returns after the requests settle, so a test can open the box at once.
    /// </summary>
    void Send(params Mail[] mails)
    {
        ulong uid = g.game!.GetManager<AccountMan>()!.uid;
        foreach (var m in mails) h.server.social.SendMail(uid, m);
        Mail.RequestMail();
        SessionHarness.SettleRequests(g);
    }

    UIMailBox OpenBox()
    {
        MailWindows.Box.Open();
        g.host.StepSeconds(1f);
        return (UIMailBox)UIManager.Instance.TryGetUI(MailWindows.Box)!;
    }

    /// <summary>
    /// Looked up on each use, since the window is there only after a test has opened it; earlier
    /// use fails on the null.
    /// </summary>
    UIMailDetailSystem Detail => (UIMailDetailSystem)UIManager.Instance.TryGetUI(MailWindows.Detail)!;

    /// <summary>
    /// Builds a mail whose title and text are shown as they stand instead of being looked up as
    /// text keys. It expires three days from now (3 × 86,400 seconds). Two rewards with one id
    /// would not add up: the later count replaces the earlier.
    /// </summary>
    static Mail Raw(string title, params (int id, int count)[] rewards)
    {
        var m = new Mail { Title = title, Content = title + " text", IsRaw = true, ExpireTime = global::Game.GetTimestampSeconds() + 3 * 86_400 };
        foreach (var (id, count) in rewards) m.Rewards[id] = count;
        return m;
    }

    [Fact]
    public void A_player_reads_a_mail_claims_it_and_the_window_stays_open_with_the_claimed_mark()
    {
        Send(Solvane.Server.SocialService.DesktopWelcomeMail(global::Game.GetTimestampSeconds()));
        // Taken after the mail has arrived and before the claim, so the later difference of 20 is
        // the claim's alone.
        int before = Gems;
        var box = OpenBox();
        var row = box.Row(0)!;
        Assert.Equal(I18N.Text("#MailWelcomeTitle"), row.title);
        Assert.True(row.newShown && row.rewardShown && row.leftTimeShown);
        Assert.StartsWith(I18N.Text("#CommonLeftTime") + " ", row.leftTime);
        Assert.True(box.claimAllButton.Interactable);
        Assert.Equal(UIPalette.Confirm, box.claimAllButton.Node.GetComponent<Solvane.Engine.UI.Image>()!.Color);

        g.host.Click(row.Node);
        g.host.StepSeconds(1f);
        var detail = Detail;
        Assert.True(detail.isOpen);
        Assert.Equal(I18N.Text("#MailWelcomeContent"), detail.text.desc);
        // Opening the mail marks it as read, and the row behind the window drops its new mark
        // without the box being reopened.
        Assert.True(Mail.Find(detail.mail!.Id)!.IsRead);
        Assert.False(row.newShown);
        var bar = detail.rewardBar!;
        Assert.Equal([1, 5], bar.rows.Kids().Select(c => c.GetComponent<UIMailDetailCompRewardItem>()!.id));
        Assert.True(bar.claimButton.Node.ActiveSelf);

        // A double tap: the second lands on the cover the claim puts over the screen, so one claim is sent.
        g.host.Click(bar.claimButton.Node);
        Assert.True(UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool)?.isOpen);
        // The button is still active here, so it is the cover, not a hidden button, that must stop
        // the second tap.
        Assert.True(bar.claimButton.Node.ActiveSelf);
        g.host.Click(bar.claimButton.Node);
        SessionHarness.SettleRequests(g);
        g.host.StepSeconds(4f);
        // Counts the requests the server received, which would show a double claim even if the
        // gems came out right.
        Assert.Single(h.Calls("msg.GetMailRewardReq"));
        Assert.True(detail.isOpen);
        Assert.True(bar.claimedShown);
        Assert.False(bar.claimButton.Node.ActiveSelf);
        Assert.Equal(before + 20, Gems);
        Assert.False(row.rewardShown);
        Assert.False(box.claimAllButton.Interactable);
        // Text keys start with '#', so a key such as #MailWelcomeTitle that was never looked up
        // would be drawn with that sign in front.
        foreach (var t in g.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
    }

    [Fact]
    public void A_mail_without_rewards_hides_the_bar_and_reopening_for_another_mail_leaves_no_rows_behind()
    {
        // The first mail leaves three reward rows in the window, which the second, having none,
        // must not show.
        Send(Raw("gifts", (5, 10), (1, 2), (3, 1)), Raw("note"));
        var box = OpenBox();
        MailWindows.Detail.Open(box.shownMails[0]);
        g.host.StepSeconds(0.5f);
        Assert.Equal(3, Detail.rewardBar!.rows.ChildCount);
        Detail.Close();
        g.host.StepSeconds(0.5f);

        MailWindows.Detail.Open(box.shownMails[1]);
        g.host.StepSeconds(0.5f);
        Assert.False(Detail.rewardBar!.Node.ActiveSelf);
        // Counts active rows, because the reused window may keep hidden ones for later.
        Assert.Equal(0, Detail.rewardBar.rows.Kids().Count(c => c.ActiveSelf));
        Assert.Equal(System.Numerics.Vector2.Zero, Detail.detailRect.SizeDelta);
        Assert.Equal("note", Detail.text.title);
    }

    /// <summary>
    /// Both conditions are needed: an empty address shows nothing even at the top position, and an
    /// address with position None shows nothing either. Otherwise the position picks exactly one of
    /// the two pictures.
    /// </summary>
    [Theory]
    [InlineData("", MailImagePositionType.MailImagePositionTop, false, false)]
    [InlineData("https://example.org/a.png", MailImagePositionType.MailImagePositionNone, false, false)]
    [InlineData("https://example.org/a.png", MailImagePositionType.MailImagePositionTop, true, false)]
    [InlineData("https://example.org/a.png", MailImagePositionType.MailImagePositionBottom, false, true)]
    public void A_mail_picture_shows_above_or_below_the_text_only_with_an_address(string url, MailImagePositionType at, bool upper, bool lower)
    {
        var m = Raw("picture");
        m.ImageUrl = url;
        m.ImagePosition = at;
        Send(m);
        var box = OpenBox();
        MailWindows.Detail.Open(box.shownMails[0]);
        g.host.StepSeconds(0.5f);
        var text = Detail.text;
        Assert.Equal((upper, lower), (text.upperPicture.Node.ActiveSelf, text.lowerPicture.Node.ActiveSelf));
        // Two cases show no picture, and for them there is no address to compare.
        if (upper || lower) Assert.Equal(url, (upper ? text.upperPicture : text.lowerPicture).url);
    }

    [Fact]
    public void The_welcome_mails_picture_is_downloaded_from_the_game_server_and_shown_above_its_text()
    {
        Send(Solvane.Server.SocialService.DesktopWelcomeMail(global::Game.GetTimestampSeconds()));
        var box = OpenBox();
        g.host.Click(box.Row(0)!.Node);
        g.host.StepSeconds(0.5f);
        var picture = Detail.text.upperPicture;
        Assert.True(picture.Node.ActiveSelf);
        // The mail names a path on the server; the game asks the server it talks to.
        string root = GameScope.Get<GameNet.HttpGameClientMainThread>().urlRoot!;
        Assert.Equal(root + "/pictures/mail_welcome.png", picture.url);

        // The download runs beside the game, so frames are stepped until the sprite is there.
        g.StepUntil(() => picture.image?.Sprite != null, what: "the picture downloaded");
        // Kept in a local because the disposal check at the end needs the texture after the window
        // has let go of it.
        var shown = picture.image!.Sprite!.Texture;
        Assert.Equal((256, 256), (shown.Width, shown.Height));
        Assert.Equal(picture.mStartupColor, picture.image.Color);
        // The picture stands in its square frame, and the title and the text below it (screen y runs up).
        var frame = picture.Node.RectTransform!.ScreenRect;
        Assert.Equal(frame.Width, frame.Height, 1f);
        var title = Detail.text.Node.FindComponent<Text>("Title")!.Node.RectTransform!.ScreenRect;
        var desc = Detail.text.Node.FindComponent<Text>("Desc")!.Node.RectTransform!.ScreenRect;
        // With y running up, "below" means that the title's top edge is not above the frame's
        // bottom edge. Half a unit is allowed for rounding: with the frame's bottom at 400, the
        // title's top may reach 400.5.
        Assert.True(title.YMax <= frame.YMin + 0.5f && desc.YMax <= title.YMin + 0.5f, $"picture {frame}, title {title}, text {desc}");

        // Closing the mail gives the picture back: no one shows it, the pool frees it.
        Detail.Close();
        g.host.StepSeconds(0.5f);
        Assert.True(shown.IsDisposed, $"open {Detail.isOpen} active {picture.Node.ActiveInHierarchy} url {picture.url}");
    }

    /// <summary>
    /// Four cases: a full address is kept, a path with a leading slash is joined to the root with
    /// one slash even if the root ends in one, a path without a root stays as it is, and a name
    /// without the leading slash is not joined.
    /// </summary>
    [Theory]
    [InlineData("https://pictures.example/a.png", "http://127.0.0.1:1", "https://pictures.example/a.png")]
    [InlineData("/pictures/a.png", "http://127.0.0.1:1/", "http://127.0.0.1:1/pictures/a.png")]
    [InlineData("/pictures/a.png", null, "/pictures/a.png")]
    [InlineData("a.png", "http://127.0.0.1:1", "a.png")]
    public void A_mail_picture_path_is_taken_on_the_game_server_and_an_address_as_it_stands(string image, string? root, string url) =>
        Assert.Equal(url, MailWindows.PictureUrl(image, root));

    [Fact]
    public void Claim_all_takes_every_reward_and_clears_the_markers_and_a_later_type_does_not_open()
    {
        var other = Raw("other kind");
        other.Type = (MailType)2;
        // The mail of the other type goes last, so it is row 2 and the two claimable ones are rows
        // 0 and 1.
        Send(Raw("a", (1, 3)), Raw("b", (5, 7)), other);
        int before = Gems;
        var box = OpenBox();
        Assert.False(box.emptyTipShown);

        g.host.Click(box.Row(2)!.Node);
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(MailWindows.Detail));

        g.host.Click(box.claimAllButton.Node);
        SessionHarness.SettleRequests(g);
        g.host.StepSeconds(4f);
        // The 3 come from mail "a", whose reward id 1 is the gem; the 7 of id 5 in mail "b" do not
        // count here.
        Assert.Equal(before + 3, Gems);
        for (int i = 0; i < 2; i++) Assert.False(box.Row(i)!.rewardShown || box.Row(i)!.newShown);
        Assert.False(box.claimAllButton.Interactable);
        // Nothing left to claim: the button no longer wears the green of one that pays.
        Assert.Equal(UIPalette.Inactive, box.claimAllButton.Node.GetComponent<Solvane.Engine.UI.Image>()!.Color);
    }

    /// <summary>
    /// A claim grants its rewards at once and holds them back from the counters while their icons fly: each counter
    /// shows its reward when the icons land, well before the reward manager's deadline would commit it.
    /// </summary>
    [Fact]
    public void A_claimed_reward_reaches_its_counter_when_its_icons_land()
    {
        // Two different amounts, so a reward landing on the wrong counter would be noticed.
        const int kGems = 7, kCoins = 30;
        var coins = g.game!.coinMan!;
        var rewards = g.game.rewardMan;
        Send(Raw("a", (coins.GetIdByCoinType(CoinType.Gem), kGems), (coins.GetIdByCoinType(CoinType.MergeCoin), kCoins)));
        var box = OpenBox();
        var before = (gems: Gems, coins: (int)coins.GetCoin(CoinType.MergeCoin));

        g.host.Click(box.claimAllButton.Node);
        SessionHarness.SettleRequests(g);
        g.StepUntil(() => Gems == before.gems + kGems, what: "the claim granted");
        Assert.Equal(before.coins + kCoins, (int)coins.GetCoin(CoinType.MergeCoin));
        // The coins are already owned, yet both counters still show the old amounts, as the icons
        // are on their way.
        Assert.Equal((before.gems, before.coins), ((int)coins.GetDisplayCoin(CoinType.Gem), (int)coins.GetDisplayCoin(CoinType.MergeCoin)));
        // Uses the reward manager's own clock, so that the comparison after the landing is on the
        // same scale.
        long deadline = rewards.time.GetUtcNow().ToUnixTimeSeconds() + RewardMan.kFlyCommitSeconds;

        g.StepUntil(() => coins.GetDisplayCoin(CoinType.Gem) == Gems && coins.GetDisplayCoin(CoinType.MergeCoin) == coins.GetCoin(CoinType.MergeCoin),
            what: "the icons landed on their counters");
        Assert.True(rewards.time.GetUtcNow().ToUnixTimeSeconds() < deadline, "the counters moved at the deadline, not when the icons landed");
        // Nothing is left for the deadline to commit: the landing icons finished both rewards.
        Assert.Empty(rewards.pending);
        Assert.False(box.Row(0)!.rewardShown);
    }

    [Fact]
    public void An_empty_box_shows_its_tip_and_nothing_to_claim()
    {
        // No mail was sent, so the box opens on what a new player has.
        var box = OpenBox();
        Assert.True(box.emptyTipShown);
        Assert.False(box.listShown);
        Assert.False(box.claimAllButton.Interactable);
        Assert.Equal(UIPalette.Inactive, box.claimAllButton.Node.GetComponent<Solvane.Engine.UI.Image>()!.Color);
    }
}

static class NodeKids
{
    /// <summary>
    /// Lazy: the child count is read at the call, but each child is fetched during the enumeration,
    /// so adding or removing children in between gives wrong or missing ones.
    /// </summary>
    public static IEnumerable<Solvane.Engine.Scene.Node> Kids(this Solvane.Engine.Scene.Node n) => Enumerable.Range(0, n.ChildCount).Select(n.GetChild);
}
