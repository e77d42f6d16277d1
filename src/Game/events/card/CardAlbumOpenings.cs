using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the card album, for a look on a new game: the player is raised to the album's level
/// (its level-up puts card packs in the board's gift box), then either the first pack is taken out of the gift box
/// and opens (cardpack), or the player stays on the map with the album's entry (cardalbum), or packs are drawn
/// (with the debug draw's energy) until one completes a group, whose pack and reward windows then show (cardreward),
/// or a joker is granted and its window shows (cardjoker), or the player stays on the map with the album running
/// and its start notice left open (cardunlock; with --dev the debug panel then shows the unlock window).
/// </summary>
public static class CardAlbumOpenings
{
    public const string kPack = "cardpack";
    public const string kAlbum = "cardalbum";
    public const string kReward = "cardreward";
    public const string kJoker = "cardjoker";
    public const string kUnlock = "cardunlock";
    /// <summary>The debug panel's card draw tool (with --dev), one pack drawn.</summary>
    public const string kDraw = "carddraw";
    public const int kJoker1 = 14400001;
    public const int kCardPack = 14100001, kGoldPack = 14100002;
    public const int kAlbumLevel = 6;
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kPack, kAlbum, kReward, kJoker, kUnlock, kDraw };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var game = global::Game.Current;
        SeasonOpenings.RaiseLevel(kAlbumLevel);
        game.GetManager<ActivityMan>().SyncCheck();
        var cards = game.GetManager<CardMan>();
        if (!cards.CheckValid())
        {
            GameLog.Events.Here().Warning("no card album runs now");
            yield break;
        }
        // The windows the level-up and the new events open by themselves are closed as a player would close them.
        var others = new List<UIResource> { UIDay3Task.Res, UIConfig.Get("UINoticeStart"), UIConfig.Get("UINoticeStartPVP"), UIConfig.Get(ActivityNoticeBP.StartWindow), UIConfig.Get(nameof(UIHiddenEvent)) };
        if (name != kUnlock) others.AddRange([UIConfig.Get(CardEvent.UnlockWindow), UIConfig.Get(CardEvent.StartNoticeWindow)]);
        for (int i = 0; i < 180; i++)
        {
            foreach (var w in others)
                if (UIManager.Instance.IsOpen(w)) w.Close();
            yield return null;
        }
        if (name == kJoker)
        {
            var rewards = game.GetManager<RewardMan>();
            rewards.CommitReward(rewards.BeginReward(kJoker1, 1, GameAction.Card, RewardFlags.None));
            yield break;
        }
        if (name == kReward)
        {
            var album = cards.GetCardAlbumData()!;
            album.DebugSetTotalCostEnergy(1000);
            for (int i = 0; i < 300 && !cards.displays.Any(d => d.window == CardMan.GroupRewardWindow); i++) cards.OpenCardPack(i % 2 == 0 ? kCardPack : kGoldPack);
            cards.ShowQueuedDisplays();
            yield break;
        }
        if (name == kDraw)
        {
            var draw = CoDrawTool();
            while (draw.MoveNext()) yield return draw.Current;
            yield break;
        }
        if (name != kPack) yield break;
        var world = game.GetManager<MainMergeMan>().world;
        int at = -1;
        for (int i = 0; world != null && i < world.rewardCount && at < 0; i++)
            if (world.env.IsCardPack(world.PeekRewardByIdx(i))) at = i;
        if (world == null || at < 0)
        {
            GameLog.Events.Here().Warning("no card pack waits in the gift box");
            yield break;
        }
        world.activeBoard.SpawnRewardItemByIdx(at);
    }

    /// <summary>The debug panel opened and its card draw button pressed (the panel refuses without --dev), then one pack drawn.</summary>
    static IEnumerator CoDrawTool()
    {
        UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
        for (int i = 0; i < 120 && !UIManager.Instance.IsOpen(UIDebugPanelPro.Res); i++) yield return null;
        (UIManager.Instance.TryGetUI(UIDebugPanelPro.Res) as UIDebugPanelPro)?.Command("BtnCards")?.GetComponent<Solvane.Engine.UI.Button>()?.Click();
        var res = UIConfig.Get(UIDebugDrawCard.Window);
        for (int i = 0; i < 120 && UIManager.Instance.TryGetUI(res) is not UIDebugDrawCard { isOpen: true }; i++) yield return null;
        if (UIManager.Instance.TryGetUI(res) is not UIDebugDrawCard tool) yield break;
        var rows = tool.Node.Find(UIDebugDrawCard.kList + "/B");
        if (rows?.GetChild(2) is { } pack)
        {
            pack.GetComponentInChildren<EL.UITextField>()!.value = kCardPack.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pack.GetComponentInChildren<Solvane.Engine.UI.Button>()?.Click();
        }
        tool.Node.Find(UIDebugDrawCard.kList + "/C")?.GetChild(0).GetComponentInChildren<Solvane.Engine.UI.Button>()?.Click();
    }
}
