using Config;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Analytics;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped card album in a game on the fake clock: packs from the level-up, the pack window, the album.</summary>
public sealed class CardAlbumPlayTests
{
    static T Window<T>(string name) where T : UIBase => (T)UIManager.Instance.TryGetUI(UIConfig.Get(name))!;
    static int Shown(Solvane.Engine.Scene.Node n) => Enumerable.Range(0, n.ChildCount).Count(i => n.GetChild(i).ActiveSelf);
    static bool IsOpen(string name) => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true };

    [Theory]
    [InlineData(2027, 3, 3)]
    [InlineData(2033, 11, 20)]
    public void At_level_six_the_album_runs_a_pack_from_the_board_opens_into_it_and_the_album_shows_the_cards(int y, int m, int d)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(y, m, d, 10, 0, 0, TimeSpan.Zero));
        var game = g.game!;
        var cards = game.GetManager<CardMan>()!;
        Assert.False(cards.CheckValid());
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(game)!.SyncCheck();
        Assert.True(cards.CheckValid());
        var album = cards.GetCardAlbumData()!;
        Assert.Equal((4, 24), (album.groups.Count, album.cards.Count));
        Assert.Contains(album.CardLimitTempId, new[] { 1, 2 });

        // The level-up's two packs wait in the board's gift box; the first one out opens.
        var world = game.GetManager<MainMergeMan>()!.world!;
        int packs = world.rewardCount;
        int at = world.FindRewardIndex(14100001);
        Assert.True(at >= 0);
        // A pack that opens leaves the gift box without a cell on the board.
        Assert.Equal(14100001, world.activeBoard.SpawnRewardItemByIdx(at)?.tid);
        Assert.Equal(packs - 1, world.rewardCount);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow));
        var drawn = cards.curCardPackResult.ToList();
        Assert.InRange(drawn.Count, 2, 3);
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.All(drawn, id => Assert.True(album.TryGetCardData(id)!.IsOwn));
        // A second pack waits while the first one's window is open.
        Assert.Null(world.activeBoard.SpawnRewardItemByIdx(world.FindRewardIndex(14100001)));

        var pack = Window<UICardPackOpen>(CardMan.PackWindow);
        // The pack opens on a dark stage: a cover over the whole screen, under the pack, that lets little of the map
        // through (map words read between the cards under the windows' usual dim).
        var mask = pack.Node.Find("Mask")!;
        Assert.True(mask.ActiveInHierarchy);
        Assert.Equal(pack.Node.RectTransform!.ScreenRect, mask.RectTransform!.ScreenRect);
        Assert.True(mask.SiblingIndex < pack.Node.Find("Content")!.SiblingIndex);
        Assert.InRange(mask.GetComponent<Image>()!.Color.A, 0.8f, 0.95f);
        // A tap while the pack still comes into view is ignored.
        Assert.Equal(UICardPackOpen.Step.Show, pack.step);
        string Hint() => pack.Node.Find("Content/Hint")!.GetComponent<Text>()!.Value;
        Assert.Equal(EL.I18N.Text("#CardAlbum001Open1"), Hint());
        pack.Tap();
        Assert.Equal(UICardPackOpen.Step.Show, pack.step);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitOpen);
        pack.Tap();
        // Taps while the pack opens and while its cards come out change nothing: the cards keep flying.
        Assert.Equal(UICardPackOpen.Step.Open, pack.step);
        pack.Tap();
        Assert.Equal(UICardPackOpen.Step.Open, pack.step);
        var faces = pack.Node.Find(UICardPackOpen.kCards)!;
        // A moment after the tap every card leaves the pack at once, small and tilted.
        Assert.Equal(0, Shown(faces));
        SeasonPlayTests.StepUntil(g, () => Shown(faces) > 0);
        Assert.Equal(drawn.Count, Shown(faces));
        Assert.All(Enumerable.Range(0, drawn.Count), k => Assert.NotEqual(System.Numerics.Quaternion.Identity, faces.GetChild(k).LocalRotation));
        Assert.InRange(faces.GetChild(0).LocalScale.X, pack.showScale, pack.showScale + 0.2f);
        // They come out side by side in their rows, not from one point: the first two stand a small card apart.
        float apart = faces.GetChild(1).RectTransform!.AnchoredPosition.X - faces.GetChild(0).RectTransform!.AnchoredPosition.X;
        Assert.True(apart >= CardFace.kW * pack.showScale * UILayout.kUnit, $"the first two cards leave the pack {apart} apart");
        // The pack has burst before the cards are in: the closing tap is offered, and waits for the last card.
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitClose);
        Assert.Equal(EL.I18N.Text("#CardAlbum001Open2"), Hint());
        Assert.False(pack.cardsArrived);
        pack.Tap();
        Assert.Equal(UICardPackOpen.Step.WaitClose, pack.step);
        SeasonPlayTests.StepUntil(g, () => pack.cardsArrived);
        Assert.Equal(drawn.Count, Shown(faces));
        // Each card has landed upright in its place of the pack's layout.
        for (int k = 0; k < drawn.Count; k++)
        {
            var (place, scale, _) = pack.SlotOf(k);
            Assert.Equal(place * UILayout.kUnit, faces.GetChild(k).RectTransform!.AnchoredPosition);
            Assert.Equal(scale, faces.GetChild(k).LocalScale.X, 3);
            Assert.Equal(System.Numerics.Quaternion.Identity, faces.GetChild(k).LocalRotation);
        }
        // A light sweeps over the cards once they are out; every card is new, and the shine of each (gold on a gold
        // card, white on any other) is where the light is.
        Assert.True(pack.lightSweeping);
        var light = pack.Node.Find(UICardPackOpen.kLight)!;
        Assert.True(light.ActiveSelf);
        for (int frame = 0; frame < 3; frame++, g.host.Step())
            for (int k = 0; k < drawn.Count; k++)
            {
                var face = faces.GetChild(k);
                Assert.True(face.Find("New")!.ActiveSelf);
                bool gold = album.TryGetCardData(drawn[k])!.GetConfig()!.IsGold;
                Assert.Equal((!gold, gold), (UICardPackOpen.Highlight(face, 0)!.ActiveSelf, UICardPackOpen.Highlight(face, 1)!.ActiveSelf));
                for (int v = 0; v < 2; v++) Assert.Equal(light.Position.X, UICardPackOpen.Highlight(face, v)!.Position.X, 2);
            }
        SeasonPlayTests.StepUntil(g, () => !pack.lightSweeping);
        Assert.False(pack.Node.Find(UICardPackOpen.kLight)!.ActiveSelf);
        // The closing tap sends every card into the album above the album's entry; the window closes once they are in.
        pack.Tap();
        Assert.Equal(UICardPackOpen.Step.ToAlbum, pack.step);
        Assert.True(pack.Node.Find(UICardPackOpen.kAlbumIcon)!.ActiveSelf);
        SeasonPlayTests.StepUntil(g, () => Shown(faces) == 0);
        Assert.True(pack.isOpen);
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.PackWindow) && !cards.IsInOpenPackState);

        Assert.True(cards.CanShowEntryRP);
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        Assert.Equal(4, w.groupList!.itemCount);
        // The overview: the album's subtitle outlined in its colour, its picture, and its rewards as items.
        var albumRow = album.GetConfig()!;
        var sub = w.Node.Find(UICardAlbum.kSubTitle)!;
        Assert.Equal(EL.I18N.Text(albumRow.SubTitledDesc), sub.GetComponent<Text>()!.Value);
        Assert.Equal(UIBoardColor.ParseHtmlColor(albumRow.ColorsSubTitle[0]), sub.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(UIBoardColor.ParseHtmlColor(albumRow.ColorsSubTitle[0]), w.Node.Find(UICardAlbum.kRewardText)!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(("ui_items", "star_3.png"), (w.Node.Find(UICardAlbum.kPicture)!.GetComponent<UIImageRes>()!.group, w.Node.Find(UICardAlbum.kPicture)!.GetComponent<UIImageRes>()!.asset));
        Assert.Equal(albumRow.Reward.Count, Shown(w.Node.Find("Content/Panel/Overview/RewardItems")!));
        // The rewards lie on the back the album's row names, a window piece sliced to the block.
        var art = UIArt.Of(w);
        void AssertBack(string path, UIPiece piece)
        {
            var img = w.Node.Find(path)!.GetComponent<Image>()!;
            Assert.True(img.Node.ActiveInHierarchy, path);
            Assert.Same(art.Piece(piece), img.Sprite);
            Assert.Equal(ImageType.Sliced, img.Type);
        }
        Assert.Equal(UIPieces.AlbumRewardBack, UIPieces.Named(albumRow.ImageRewardbg));
        AssertBack(UICardAlbum.kRewardBg, UIPieces.AlbumRewardBack);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(w.FindGroupByIndex(i) is { ActiveInHierarchy: true }, $"group {i} in view"));
        int group = album.TryGetCardData(drawn[0])!.BelongGroupId;
        // The group's tile in the overview's grid opens its page.
        int tile = album.groups.ToList().FindIndex(x => x.CardGroupId == group);
        g.host.StepSeconds(0.5f); // the window's opening
        g.host.Click(w.FindGroupByIndex(tile)!);
        SeasonPlayTests.StepUntil(g, () => w.shownGroup == group);
        Assert.Equal(6, Shown(w.shownCards!));
        // The set's icon, its place in the album from 1, and its rewards as items.
        var groupRow = game.configMan.GetCardGroupConfig(group)!;
        Assert.Equal(groupRow.Icon.Split(':')[1], w.Node.Find(UICardAlbum.kPage + "/Icon")!.GetComponent<UIImageRes>()!.asset);
        Assert.Equal((albumRow.GroupInfo.IndexOf(group) + 1).ToString(), w.Node.Find(UICardAlbum.kPage + "/Index")!.GetComponent<Text>()!.Value);
        Assert.Equal(groupRow.Reward.Count, Shown(w.Node.Find(UICardAlbum.kPage + "/RewardItems")!));
        // The page lies on the album's set back, its rewards on the reward back.
        Assert.Equal(UIPieces.AlbumSetBack, UIPieces.Named(albumRow.ImageSet));
        AssertBack(UICardAlbum.kGroupBg, UIPieces.AlbumSetBack);
        AssertBack(UICardAlbum.kGroupRewardBg, UIPieces.AlbumRewardBack);
        // The cards just drawn are new while their page shows.
        int news = album.CheckNewCardCount(group);
        Assert.True(news > 0);
        // Every card shows its name; an owned card's name is outlined in its set's colour, one not owned in the locked brown.
        var page = w.shownCards!;
        var objects = game.GetManager<ObjectMan>()!;
        string NameOf(int id) => EL.I18N.Text(objects.GetBasicConfig(id)!.Name);
        var faceOf = Enumerable.Range(0, page.ChildCount).Select(page.GetChild).Where(f => f.ActiveSelf)
            .ToDictionary(f => f.Find("Name")!.GetComponent<Text>()!.Value);
        var setColour = UIBoardColor.ParseHtmlColor(game.configMan.GetCardGroupConfig(group)!.ColorsSet);
        Assert.Equal(setColour, faceOf[NameOf(drawn[0])].Find("Name")!.GetComponent<TextShadow>()!.EffectColor);
        var locked = album.cards.First(c => c.BelongGroupId == group && !c.IsOwn);
        var lockedFace = faceOf[NameOf(locked.CardId)];
        Assert.True(lockedFace.Find("Back")!.ActiveSelf);
        Assert.Equal(UIBoardColor.ParseHtmlColor("#7f493d"), lockedFace.Find("Name")!.GetComponent<TextShadow>()!.EffectColor);
        // A new card tapped shows its info; once that closes, the card is seen and its mark goes.
        var newFace = faceOf[NameOf(drawn[0])];
        Assert.True(newFace.Find("New")!.ActiveSelf);
        g.host.Click(newFace);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.CardInfoWindow));
        g.host.StepSeconds(0.5f);
        g.host.Click(Window<UIBase>(CardMan.CardInfoWindow).Node.Find("Content/Panel/BtnClose")!);
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.CardInfoWindow));
        Assert.False(album.TryGetCardData(drawn[0])!.CheckIsNew());
        Assert.False(newFace.Find("New")!.ActiveSelf);
        Assert.Equal(news - 1, album.CheckNewCardCount(group));
        // The page's Back button goes to the overview, which counts the set's cards as seen.
        g.host.Click(w.Node.Find(UICardAlbum.kPage + "/BtnBack")!);
        SeasonPlayTests.StepUntil(g, () => w.shownGroup == 0);
        Assert.Equal(0, album.CheckNewCardCount(group));
        Assert.False(w.FindGroupByIndex(tile)!.Find("Dot")!.ActiveSelf);
        // The back key on a set's page closes the album itself.
        g.host.Click(w.FindGroupByIndex(tile)!);
        SeasonPlayTests.StepUntil(g, () => w.shownGroup == group);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
    }

    [Fact]
    public void A_pack_opened_on_the_board_sends_its_cards_into_the_album_above_the_board_s_button_back_to_the_map()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        UIUtility.TryEntreMainMerge();
        g.StepUntilOpen(UIConfig.UIMainMerge);
        var world = game.GetManager<MainMergeMan>()!.world!;
        Assert.Equal(14100001, world.activeBoard.SpawnRewardItemByIdx(world.FindRewardIndex(14100001))?.tid);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow));
        var pack = Window<UICardPackOpen>(CardMan.PackWindow);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitOpen);
        pack.Tap();
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitClose && pack.cardsArrived);
        pack.Tap();
        Assert.Equal(UICardPackOpen.Step.ToAlbum, pack.step);
        var back = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find("Content/Bottom/BtnReturn")!;
        var icon = pack.Node.Find(UICardPackOpen.kAlbumIcon)!;
        Assert.True(System.Numerics.Vector3.Distance(back.Position, icon.Position) < 0.01f, "the album icon rises from the map button");
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.PackWindow));
    }

    [Fact]
    public void The_album_counts_down_its_event_s_time_each_second_and_closes_once_the_event_is_over()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        var time = w.Node.Find(UICardAlbum.kTime)!.GetComponent<Text>()!;
        string first = time.Value;
        Assert.NotEqual("", first);
        // A day later the count-down reads a day less.
        g.time.Advance(TimeSpan.FromDays(1));
        g.host.StepSeconds(1.5f);
        Assert.NotEqual(first, time.Value);
        Assert.True(w.isOpen);
        var end = DateTimeOffset.FromUnixTimeSeconds(w.Activity!.TimestampEnd);
        g.time.SetUtcNow(end);
        SeasonPlayTests.StepUntil(g, () => !w.isOpen, 180);
    }

    [Theory]
    [InlineData(CardMan.GroupRewardWindow, 14300001, "ui_items", "tea_8.png")]
    [InlineData(CardMan.AlbumRewardWindow, 700101, "ui_items", "lantern_4.png")]
    public void A_reward_window_shows_its_rows_icon_spaces_its_rewards_by_their_count_and_keeps_them_when_reopened_with_one_argument(
        string window, int id, string group, string asset)
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        var rewards = game.GetManager<RewardMan>()!;
        float Gap(UICardRewardBase w)
        {
            var row = w.Node.Find("Content/Panel/Rewards")!;
            return row.GetChild(1).RectTransform!.AnchoredPosition.X - row.GetChild(0).RectTransform!.AnchoredPosition.X;
        }
        UICardRewardBase Open(params object[] args)
        {
            cards.services.windows.Open(window, 0, args);
            SeasonPlayTests.StepUntil(g, () => IsOpen(window));
            return (UICardRewardBase)UIManager.Instance.TryGetUI(UIConfig.Get(window))!;
        }
        void Close(UICardRewardBase w)
        {
            w.Close();
            SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        }

        foreach (var (count, spacing) in new[] { (3, 70f), (4, 30f), (2, 80f) })
        {
            var begun = Enumerable.Range(0, count).Select(_ => rewards.BeginReward(5, 10, GameAction.Card, RewardFlags.None)).ToList();
            var w = Open(id, begun);
            var picture = w.Node.Find("Content/Panel/Picture")!.GetComponent<UIImageRes>()!;
            Assert.Equal((group, asset), (picture.group, picture.asset));
            Assert.Equal((UICardRewardBase.kCellSize + spacing) * UILayout.kUnit, Gap(w), 3);
            Close(w);
            // One argument: the same rewards again.
            w = Open(id);
            Assert.Equal(begun, w.rewards);
            Assert.Equal(count, Shown(w.Node.Find("Content/Panel/Rewards")!));
            Close(w);
        }
        // A reward whose item has no row keeps its place in the list: its cell is hidden, the others keep theirs, and
        // the row is spaced for the three rewards handed in.
        var odd = new List<RewardCommitData> { rewards.BeginReward(5, 10, GameAction.Card, RewardFlags.None),
            new() { rewardId = 99_999_991, rewardCount = 1, isFake = true }, rewards.BeginReward(5, 20, GameAction.Card, RewardFlags.None) };
        var mixed = Open(id, odd);
        var cells = mixed.Node.Find("Content/Panel/Rewards")!;
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(k => cells.GetChild(k).ActiveSelf));
        Assert.Equal((UICardRewardBase.kCellSize + 70) * UILayout.kUnit,
            cells.GetChild(2).RectTransform!.AnchoredPosition.X - cells.GetChild(0).RectTransform!.AnchoredPosition.X, 3);
        Close(mixed);

        // An id and a second argument that is no reward list: no rewards.
        var empty = Open(id, "none");
        Assert.Empty(empty.rewards);
        Assert.Equal(0, Shown(empty.Node.Find("Content/Panel/Rewards")!));
        Close(empty);
    }

    [Fact]
    public void A_reward_window_with_more_rewards_than_cells_flies_the_rest_from_its_row_and_a_pack_without_its_row_shows_its_cards_at_once()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        var rewards = game.GetManager<RewardMan>()!;
        var begun = Enumerable.Range(0, 7).Select(_ => rewards.BeginReward(5, 10, GameAction.Card, RewardFlags.None)).ToList();
        cards.services.windows.Open(CardMan.GroupRewardWindow, 0, [14300001, begun]);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.GroupRewardWindow));
        var w = Window<UICardGroupReward>(CardMan.GroupRewardWindow);
        Assert.Equal(UICardRewardBase.kMaxShown, Shown(w.Node.Find("Content/Panel/Rewards")!));
        // A tap on the dim mask beside the window neither closes it nor flies anything.
        var beside = new System.Numerics.Vector2(4, 4);
        SeasonPlayTests.StepUntil(g, () => g.host.HitAt(beside) == w.Node.Find("Mask"));
        g.host.Click(beside);
        g.host.Step();
        Assert.True(w.isOpen);
        Assert.DoesNotContain(begun, r => r.isCommitted);
        int inFlight = UIFlyManager.Instance.flyingCount;
        w.Close();
        // Every reward flies, the two without a cell from the row; each is committed as its flight lands.
        Assert.Equal(inFlight + begun.Count, UIFlyManager.Instance.flyingCount);
        Assert.DoesNotContain(begun, r => r.isCommitted);
        SeasonPlayTests.StepUntil(g, () => begun.All(r => r.isCommitted));

        // A decoration among the rewards is not flown like an item: it goes to its slot on the map at the close.
        var deco = rewards.BeginReward(90002, 1, GameAction.Card, RewardFlags.None);
        var coins = rewards.BeginReward(5, 10, GameAction.Card, RewardFlags.None);
        Assert.Equal(ObjConfigType.DecoReward, deco.rewardType);
        cards.services.windows.Open(CardMan.GroupRewardWindow, 0, [14300001, new List<RewardCommitData> { deco, coins }]);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.GroupRewardWindow));
        w = Window<UICardGroupReward>(CardMan.GroupRewardWindow);
        int flying = UIFlyManager.Instance.flyingCount;
        w.Close();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        Assert.True(deco.isCommitted);
        Assert.False(coins.isCommitted);
        Assert.Equal(flying + 1, UIFlyManager.Instance.flyingCount);
        SeasonPlayTests.StepUntil(g, () => coins.isCommitted);

        // A pack id with no row: no pack to tap, the cards come out by themselves.
        cards.services.windows.Open(CardMan.PackWindow, 0, [new List<int> { 14000101, 14000102 }, 999]);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow));
        var pack = Window<UICardPackOpen>(CardMan.PackWindow);
        Assert.False(pack.Node.Find(UICardPackOpen.kPack)!.ActiveSelf);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitClose);
        Assert.Equal(2, Shown(pack.Node.Find(UICardPackOpen.kCards)!));
        // Cards the player does not own are not new: the light passes them by and their shine rests beside them.
        Assert.True(pack.lightSweeping);
        var sweep = pack.Node.Find(UICardPackOpen.kLight)!;
        var plain = Enumerable.Range(0, 2).Select(k => pack.Node.Find(UICardPackOpen.kCards)!.GetChild(k)).ToList();
        Assert.All(plain, f => Assert.False(f.Find("New")!.ActiveSelf));
        var rest = plain.Select(f => UICardPackOpen.Highlight(f, 0)!.Position).ToList();
        float lightAt = sweep.Position.X;
        g.host.Step();
        g.host.Step();
        Assert.NotEqual(lightAt, sweep.Position.X);
        Assert.Equal(rest, plain.Select(f => UICardPackOpen.Highlight(f, 0)!.Position));
        pack.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !pack.isOpen);

        // An opening without card ids shows its placeholder backs.
        cards.services.windows.Open(CardMan.PackWindow, 0, [new List<int>(), 999]);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow) && pack.step == UICardPackOpen.Step.WaitClose);
        Assert.Equal(Enumerable.Repeat(UICardPackOpen.kPlaceholderCard, pack.num), pack.cards);
        Assert.Equal(pack.num, Shown(pack.Node.Find(UICardPackOpen.kCards)!));
        pack.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !pack.isOpen);
    }

    [Theory]
    // Two cards: one row, large and wide spaced, tilted -, +.
    [InlineData(2, new[] { 0, 0 }, 1.2f, new[] { -1, 1 })]
    // Four: rows of two; the first row tilts -, +, the second +, -.
    [InlineData(4, new[] { 0, 0, 1, 1 }, 1.2f, new[] { -1, 1, 1, -1 })]
    // Seven: rows of three, three and one, at scale 1.
    [InlineData(7, new[] { 0, 0, 0, 1, 1, 1, 2 }, 1f, new[] { -1, 1, -1, -1, 1, -1, -1 })]
    public void A_pack_lays_its_cards_in_rows_by_their_number_each_leaving_the_pack_tilted_to_alternate_sides(int n, int[] rows, float scale, int[] tilts)
    {
        var slots = Enumerable.Range(0, n).Select(k => CardFace.PackSlot(k, n)).ToList();
        var ys = slots.Select(s => s.at.Y).Distinct().OrderByDescending(y => y).ToList();
        Assert.Equal(rows, slots.Select(s => ys.IndexOf(s.at.Y)));
        Assert.All(slots, s => Assert.Equal(scale, s.scale));
        Assert.Equal(tilts, slots.Select(s => Math.Sign(s.tilt)));
        // Each row is centred.
        foreach (var row in slots.GroupBy(s => s.at.Y)) Assert.Equal(0, row.Sum(s => s.at.X), 3);
    }
}
