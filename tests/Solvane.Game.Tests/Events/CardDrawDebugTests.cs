using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The card draw tool of the debug panel, on the shipped album: its ids, its fields, real draws and the group rows.</summary>
public sealed class CardDrawDebugTests
{
    const int Pack = 14100001;

    static UIDebugDrawCard Tool() => (UIDebugDrawCard)UIManager.Instance.TryGetUI(UIConfig.Get(UIDebugDrawCard.Window))!;
    static bool IsOpen(string name) => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true };
    static Node Row(UIDebugDrawCard w, string area, int i) => w.Node.Find(UIDebugDrawCard.kList + "/" + area)!.GetChild(i);
    static string Said(UIDebugDrawCard w, Node row) => w.shown[row.GetComponentInChildren<Text>()!];

    static UIDebugDrawCard OpenFromPanel(TestGame g)
    {
        // The three-day window the level-up opened is closed as a player closes it.
        SeasonPlayTests.StepUntil(g, () =>
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            else if (!IsOpen(nameof(UIDebugPanelPro))) UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
            return IsOpen(nameof(UIDebugPanelPro));
        });
        ((UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!).Command("BtnCards")!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => IsOpen(UIDebugDrawCard.Window) && !IsOpen(nameof(UIDebugPanelPro)));
        return Tool();
    }

    static void Enter(UIDebugDrawCard w, Node row, string text)
    {
        row.GetComponentInChildren<UITextField>()!.value = text;
        row.GetComponentInChildren<Button>()!.Click();
    }

    [Fact]
    public void The_panels_button_opens_the_tool_whose_fields_set_the_albums_counters_and_whose_button_draws_packs()
    {
        var (g, cards) = CardAlbumWindowPlayTests.AlbumRunning();
        using var game = g;
        bool dev = SolvaneMerge.Game.appSettings.devTools;
        SolvaneMerge.Game.appSettings.devTools = true;
        try
        {
            var album = cards.GetCardAlbumData()!;
            var w = OpenFromPanel(g);
            Assert.Equal(string.Format(UIDebugDrawCard.kEventId, cards.CurCardActId), Said(w, Row(w, "A", 0)));
            Assert.Equal(string.Format(UIDebugDrawCard.kAlbumId, album.CardAlbumId), Said(w, Row(w, "A", 1)));
            Assert.Equal(string.Format(UIDebugDrawCard.kTempId, album.CardLimitTempId), Said(w, Row(w, "A", 2)));

            // The energy field: a number sets the album's total, anything else leaves it.
            Assert.Equal(album.TotalCostEnergy.ToString(), Row(w, "B", 0).GetComponentInChildren<UITextField>()!.value);
            Enter(w, Row(w, "B", 0), "250");
            Assert.Equal(250UL, album.TotalCostEnergy);
            Enter(w, Row(w, "B", 0), "-4");
            Assert.Equal(250UL, album.TotalCostEnergy);
            // The purchase field: the cents paid since the album began.
            int total = (int)cards.services.totalIap().cents;
            Enter(w, Row(w, "B", 1), "300");
            Assert.Equal(total - 300, album.StartTotalIAP);
            // The pack field, prefilled with the design's pack.
            var packField = Row(w, "B", 2).GetComponentInChildren<UITextField>()!;
            Assert.Equal(UIDebugDrawCard.kDefaultPack, packField.value);
            // A field filled while it was built (before it woke) draws its text.
            Assert.Equal(UIDebugDrawCard.kDefaultPack, packField.Node.Find("Text")!.GetComponent<Text>()!.Value);
            Assert.Equal(0, w.packId);
            Enter(w, Row(w, "B", 2), "x");
            Assert.Equal(0, w.packId);
            Enter(w, Row(w, "B", 2), Pack.ToString());
            Assert.Equal(Pack, w.packId);

            // A draw is a real draw: the cards drawn are listed and the progress row follows.
            album.GetAllCollectProgress(out int ownBefore, out int all);
            Assert.Equal($"{UIDebugDrawCard.kProgress}{ownBefore}/{all}", Said(w, Row(w, "B", 3)));
            Row(w, "C", 0).GetComponentInChildren<Button>()!.Click();
            string drawn = Said(w, Row(w, "C", 0));
            Assert.StartsWith(UIDebugDrawCard.kDrawn, drawn);
            Assert.EndsWith(UIDebugDrawCard.kDrawAgain, drawn);
            var lines = drawn.Split('\n')[1..^1];
            Assert.NotEmpty(lines);
            Assert.All(lines, l => Assert.Matches(@"^\d+\(<color=#(FFB31F|A6A6A6)>\dX</color>\)\((New|Old)\)\(Group \d+\)$", l));
            album.GetAllCollectProgress(out int ownAfter, out int allAfter);
            Assert.True(ownAfter > ownBefore);
            Assert.Equal($"{UIDebugDrawCard.kProgress}{ownAfter}/{all}", Said(w, Row(w, "B", 3)));
            // What the window draws leaves the colour marks out.
            Assert.DoesNotContain("<color", Row(w, "C", 0).GetComponentInChildren<Text>()!.Value);

            // One row per group, in the album's order, with its progress and a line per card.
            var groups = w.Node.Find(UIDebugDrawCard.kList + "/D")!;
            Assert.Equal(album.groups.Count, groups.ChildCount);
            for (int i = 0; i < album.groups.Count; i++)
            {
                int id = album.groups[i].CardGroupId;
                album.GetCollectProgress(id, out int own, out int count);
                string text = Said(w, groups.GetChild(i));
                string colour = own >= count ? "#5CC1EA" : "#797474";
                Assert.StartsWith($"<color={colour}>Group {id}({own}/{count})\n</color>", text);
                Assert.Equal(count, text.Split('\n').Length - 2);
            }
            w.OnNavBack();
            SeasonPlayTests.StepUntil(g, () => !IsOpen(UIDebugDrawCard.Window));
        }
        finally { SolvaneMerge.Game.appSettings.devTools = dev; }
    }

    /// <summary>
    /// The desktop's --open carddraw: the player raised to the album's level, the tool opened through the debug panel
    /// and one pack of the design's drawn, as a developer starting the game with --dev and --open carddraw sees it.
    /// </summary>
    [Fact]
    public void The_card_draw_opening_shows_the_tool_after_one_real_draw()
    {
        var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        using var _ = g;
        bool dev = SolvaneMerge.Game.appSettings.devTools;
        SolvaneMerge.Game.appSettings.devTools = true;
        try
        {
            g.RunToEnd(CardAlbumOpenings.CoOpen(CardAlbumOpenings.kDraw), what: "the card draw tool's pack");
            Assert.True(IsOpen(UIDebugDrawCard.Window), "the card draw tool is not open");
            var w = Tool();
            Assert.Equal(CardAlbumOpenings.kCardPack, w.packId);
            string drawn = Said(w, Row(w, "C", 0));
            Assert.StartsWith(UIDebugDrawCard.kDrawn, drawn);
            Assert.NotEmpty(drawn.Split('\n')[1..^1]);
        }
        finally { SolvaneMerge.Game.appSettings.devTools = dev; }
    }

    [Fact]
    public void Without_a_running_album_the_tool_says_so_and_whether_the_album_is_unlocked()
    {
        var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        using var _ = g;
        var cards = g.game!.GetManager<CardMan>()!;
        Assert.True(cards.CurCardActId < 1);
        cards.OpenDrawCardDebugUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(UIDebugDrawCard.Window));
        var w = Tool();
        Assert.Equal(string.Format(UIDebugDrawCard.kOff, cards.IsUnlock), Said(w, Row(w, "A", 0)));
        Assert.Equal(1, w.Node.Find(UIDebugDrawCard.kList + "/A")!.ChildCount);
        Assert.Equal(0, w.Node.Find(UIDebugDrawCard.kList + "/B")!.ChildCount);
    }

    [Theory]
    [InlineData(22_000_105, 105)]
    [InlineData(14_000_105, 14_000_105)]
    public void A_card_is_numbered_within_the_card_range(int id, int number) => Assert.Equal(number, UIDebugDrawCard.CardNumber(id));

    [Theory]
    [InlineData(5, true, "<color=#FFB31F>5X</color>")]
    [InlineData(2, false, "<color=#A6A6A6>2X</color>")]
    public void Stars_are_gold_for_a_gold_card_and_grey_otherwise(int star, bool gold, string text) => Assert.Equal(text, UIDebugDrawCard.StarText(star, gold));
}
