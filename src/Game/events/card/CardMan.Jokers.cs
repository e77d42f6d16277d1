using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The album's jokers: a granted joker goes into the current album (or turns into its end reward once the album is
/// over), the entrance offers the player's jokers one by one, and using one on a card runs a window sequence through
/// the same queue as a pack: the joker's card shown, the album moving to the card, the rewards the copy completes,
/// then the next joker's offer.
/// </summary>
public sealed partial class CardMan
{
    public const string JumpDisplay = "jump";
    public const string NextJokerDisplay = "nextJoker";

    public bool IsInUseJokerState => mIsInUseJokerState;
    public bool IsWaitOpenJoker => mIsWaitOpenJoker;

    /// <summary>Jokers granted as a reward; true when they went into the album (their window follows the reward's flight).</summary>
    public bool OnGetCardJoker(int cardJokerId, int jokerNum)
    {
        var row = services.tables.Joker(cardJokerId);
        if (row == null)
        {
            // A joker without its row is neither stored nor converted: no window would have anything to show.
            GameLog.Events.FormatError("[CardMan.OnGetCardJoker]: cardJokerConfig is null , cardJokerId = {0}, CurCardActId = {1}", cardJokerId, CurCardActId);
            return false;
        }
        if (CheckValid())
        {
            GetCardAlbumData()!.OnGetCardJoker(cardJokerId, jokerNum, GetCardActivity()!.TimestampEnd, services.now());
            MessageCenter.Get<MSG.GAME_CARD_JOKER_GET>().Dispatch();
            mIsWaitOpenJoker = true;
            return true;
        }
        if (StringConverterExt.ConvertToRewardConfig(row.ExpireItem) is not { } r) return false;
        for (int i = 0; i < jokerNum; i++) services.fly(services.rewards.Begin(r.Id, r.Count, GameAction.Expire));
        if (jokerNum > 0) services.toast(EndTransToast);
        return false;
    }

    /// <summary>The first waiting special reward is a joker: its window shows the grant.</summary>
    public void TryOpenJokerGet()
    {
        if (CheckValid()) services.windows.Open(JokerGetWindow, 0, []);
    }

    /// <summary>Offers the album's current joker over the album, with no card chosen yet.</summary>
    public void OpenJokerEntranceUI()
    {
        if (!CheckValid() || GetCardAlbumData()!.GetCurIndexJokerData() is not { } joker) return;
        if (!services.windows.IsOpen(AlbumWindow)) services.windows.Open(AlbumWindow, 0, []);
        joker.SetCurSelectCardId(0);
        services.windows.Open(JokerEntranceWindow, 0, []);
    }

    /// <summary>Whether the offered joker may turn into <paramref name="targetCardId"/>; gold cards only for jokers that allow them.</summary>
    public bool CanUseJokerOn(int targetCardId)
    {
        if (!CheckValid() || GetCardAlbumData()!.GetCurIndexJokerData() is not { } joker) return false;
        if (joker.CheckIsExpire(services.now())) return false;
        if (GetCardData(targetCardId) is not { } card) return false;
        return joker.IsGoldCard != 0 || !(card.GetConfig()?.IsGold ?? false);
    }

    /// <summary>Uses the offered joker on a card; false (nothing changes) while a pack's windows run or when the joker may not take the card.</summary>
    public bool TryUseCardJoker(int targetCardId)
    {
        if (IsInOpenPackState || !CanUseJokerOn(targetCardId)) return false;
        var joker = GetCardAlbumData()!.GetCurIndexJokerData()!;
        mIsInUseJokerState = true;
        mCurCardPackResult.Clear();
        mDisplays.Clear();
        mCurCardPackResult.Add(targetCardId);
        BuildJokerCardDisplayCb(joker, targetCardId);
        GameLog.Events.FormatInfo("[CardMan.TryUseCardJoker]: targetCardId = {0}, jokerCardId = {1}", targetCardId, joker.CardJokerId);
        services.saveNow();
        MessageCenter.Get<MSG.GAME_CARD_JOKER_USE>().Dispatch();
        TryOpenPackDisplay();
        return true;
    }

    void BuildJokerCardDisplayCb(CardJokerData joker, int targetCardId)
    {
        if (mCurCardPackResult.Count == 0) return;
        BuildStartDisplayCb(targetCardId);
        GetCardAlbumData()!.OnUseCardJokerSucc();
        UpdateCardData(joker.IsGoldCard == 1 ? 2 : 1);
        mDisplays.Add(new Display(JumpDisplay, targetCardId, null, DisplayFlyToTargetCard));
        CheckCollectReward();
        mDisplays.Add(new Display(NextJokerDisplay, 0, null, DisplayNextJokerCard));
    }

    /// <summary>Before the card changes: whether it was owned, whether this copy completes its group, and its copies.</summary>
    void BuildStartDisplayCb(int targetCardId)
    {
        if (GetCardData(targetCardId) is not { } card) return;
        bool owned = card.IsOwn;
        GetCardAlbumData()!.GetCollectProgress(card.BelongGroupId, out int own, out int all);
        bool completes = !owned && all == own + 1;
        int count = card.OwnCount;
        mDisplays.Add(new Display(JokerSetWindow, targetCardId, null, (id, _) =>
        {
            // The card is chosen: the choice gives way to the copy's window.
            services.windows.Close(JokerSelectWindow);
            services.windows.Open(JokerSetWindow, 0, [id, owned, completes, count]);
        }));
    }

    /// <summary>The album moves to the card and goes on when it is there; with the album closed the sequence goes on at once.</summary>
    void DisplayFlyToTargetCard(int targetCardId, List<RewardCommitData>? _)
    {
        if (services.windows.IsOpen(AlbumWindow)) MessageCenter.Get<MSG.UI_JUMP_TO_SELECT_CARD>().Dispatch(targetCardId, TryOpenPackDisplay);
        else TryOpenPackDisplay();
    }

    void DisplayNextJokerCard(int _, List<RewardCommitData>? __)
    {
        TryOpenPackDisplay();
        OpenJokerEntranceUI();
    }
}
