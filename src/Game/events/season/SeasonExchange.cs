using Config;

namespace SolvaneMerge;

/// <summary>
/// What a season's exchange shop needs outside the event: the decoration rows and their basic rows, whether the
/// map owns a decoration, the reward of a bought decoration with its presentation, and the toast of a refused buy.
/// </summary>
public interface IExchangeGoods
{
    /// <summary>Every decoration reward row, in the order the object registry walks them.</summary>
    IEnumerable<ObjDecoRewardConfig> DecoRows();
    ObjBasicConfig? Basic(int id);
    /// <summary>The decoration is among its slot's owned decorations on the map.</summary>
    bool OwnedOnMap(int decoId);
    /// <summary>Grants one decoration (placed in its slot, the camera shows it) and calls <paramref name="onEnd"/> when its presentation is over.</summary>
    void RewardDeco(int decoId, GameAction reason, Action? onEnd);
    /// <summary>
    /// Grants one role and plays its story with <paramref name="plots"/> (the role's own dialogs where none are
    /// given), then calls <paramref name="onEnd"/>.
    /// </summary>
    void RewardRole(int roleId, IReadOnlyList<int>? plots, GameAction reason, Action? onEnd) => onEnd?.Invoke();
    /// <summary>Plays the story of a role already granted by <paramref name="granted"/> (and commits it), then calls <paramref name="onEnd"/>.</summary>
    void PresentRole(RewardCommitData granted, IReadOnlyList<int>? plots, Action? onEnd) => onEnd?.Invoke();
    void Toast(string key);
    /// <summary>The player holds at least <paramref name="amount"/> of the coin.</summary>
    bool CanPay(CoinType coin, int amount);
    /// <summary>Spends the coins; false, nothing spent, when the player has too few.</summary>
    bool Pay(CoinType coin, int amount, GameAction reason);
    /// <summary>The tip that the player is short of a coin for a price.</summary>
    void ShowMoneyShort(CoinType coin, int amount);
    /// <summary>Asks the player to confirm with the message of <paramref name="key"/>; <paramref name="onConfirm"/> runs on yes (there is no cancel action).</summary>
    void Confirm(string key, Action onConfirm);
}

/// <summary>The running game's object registry, map decorations and reward displays.</summary>
public sealed class GameExchangeGoods(global::Game game) : IExchangeGoods
{
    readonly ObjectMan objects = game.GetManager<ObjectMan>();

    public IEnumerable<ObjDecoRewardConfig> DecoRows()
    {
        var o = objects;
        foreach (int id in o.WalkAllIdWithType(ObjConfigType.DecoReward))
            if (o.GetDecoRewardConfig(id) is { } row) yield return row;
    }

    public ObjBasicConfig? Basic(int id) => objects.GetBasicConfig(id);

    public bool OwnedOnMap(int decoId) =>
        objects.GetDecoRewardConfig(decoId) is { } row && game.GetManager<SchoolMan>().decoData.HasDeco(row.SlotId, decoId) == true;

    public void RewardDeco(int decoId, GameAction reason, Action? onEnd)
    {
        var rewards = game.GetManager<RewardMan>();
        var list = new List<RewardCommitData> { rewards.BeginReward(decoId, 1, reason, RewardFlags.None) };
        if (UIUtility.TryShowReward(list) is { } seq) seq.OnEnd += onEnd;
        else
        {
            foreach (var r in list) rewards.CommitReward(r);
            onEnd?.Invoke();
        }
    }

    public void RewardRole(int roleId, IReadOnlyList<int>? plots, GameAction reason, Action? onEnd)
    {
        var rewards = game.GetManager<RewardMan>();
        PresentRole(rewards.BeginReward(roleId, 1, reason, RewardFlags.None), plots, onEnd);
    }

    public void PresentRole(RewardCommitData granted, IReadOnlyList<int>? plots, Action? onEnd)
    {
        var list = new List<RewardCommitData> { granted };
        if (UIUtility.TryShowReward(list, _ => plots) is { } seq) seq.OnEnd += onEnd;
        else
        {
            // A role with no story to play is committed without a display.
            foreach (var r in list) game.GetManager<RewardMan>().CommitReward(r);
            onEnd?.Invoke();
        }
    }

    public void Toast(string key)
    {
        if (UIManager.HasInstance) UIUtility.ShowToast(key);
    }

    public bool CanPay(CoinType coin, int amount) => game.GetManager<CoinMan>().CanUseCoin(coin, amount);
    public bool Pay(CoinType coin, int amount, GameAction reason) => game.GetManager<CoinMan>().UseCoin(coin, amount, reason);

    public void ShowMoneyShort(CoinType coin, int amount)
    {
        if (UIManager.HasInstance) UIUtility.ShowMoneyNotEnoughTip(coin, amount);
    }

    public void Confirm(string key, Action onConfirm)
    {
        if (UIManager.HasInstance) UIUtility.ShowMessageBoxNoCancel(key, onConfirm);
    }
}

/// <summary>The season's exchange shop: decorations of the event's act bought with its tokens, once each.</summary>
public partial class SeasonEvent
{
    public const string ExchangeWindow = "UIActivityExchange";
    public const string PreviewWindow = "UIExchangePreview";
    public const string kRefusedTip = "#SeProgressTips3";

    readonly List<int> mDecoList = new();
    readonly HashSet<int> mReadList = new();

    IExchangeGoods goods => Man.services.goods;

    /// <summary>The event's second track fed by what the shop is paid; only kinds that run one have it.</summary>
    public virtual bool ShopTrackEnabled => ShopTrack != null;

    /// <summary>The decorations the shop sells, in the registry's order.</summary>
    public virtual IEnumerable<int> IterDeco() => mDecoList;

    public virtual bool IsRewardItemBought(int itemId) => BoughtRewardItemsId.Contains(itemId);

    /// <summary>Decorations already shown to the player as affordable.</summary>
    public IReadOnlySet<int> DecoRead => mReadList;

    /// <summary>Collects the decorations whose row names the event's act (appended to, never cleared).</summary>
    void SetupDeco()
    {
        int act = ActId;
        foreach (var row in goods.DecoRows())
            if (row.ActId == act && act != 0 && !mDecoList.Contains(row.Id)) mDecoList.Add(row.Id);
    }

    int PriceOf(int id) => goods.Basic(id)?.Price ?? 0;

    /// <summary>Buys a decoration for its price in tokens: refused (with a toast, nothing spent) when bought already or unaffordable.</summary>
    public bool BuyExchangeItem(ObjBasicConfig config, ObjDecoRewardConfig deco)
    {
        if (IsRewardItemBought(config.Id) || !TryCostToken(config.Price))
        {
            goods.Toast(kRefusedTip);
            return false;
        }
        ReceiveExchangeItem(config.Id, config.Price);
        return true;
    }

    /// <summary>
    /// A bought decoration: recorded, the shop track advanced by the price, then granted with its presentation. The
    /// shop, when open, closes for it and opens again once the presentation is over.
    /// </summary>
    public void ReceiveExchangeItem(int id, int price)
    {
        BoughtRewardItemsId.Add(id);
        Man.services.analytics.DecoBought(this, id, CoinType.ActCoin, price);
        if (ShopTrackEnabled && ShopTrack is { Completed: false } track) track.Update(price);
        var windows = Man.services.windows;
        bool wasOpen = windows.IsOpen(ExchangeWindow);
        if (wasOpen)
        {
            if (ShopTrackEnabled && ShopTrack != null) ShopTrack.delay = true;
            windows.Close(ExchangeWindow);
        }
        Man.RewardDeco(id, GameAction.SeasonEvent, wasOpen ? () => OpenWindow(ExchangeWindow) : null);
    }

    /// <summary>Some decoration not bought, not seen, priced above 0 and now affordable.</summary>
    public bool DecoPurchaseAvailable
    {
        get
        {
            foreach (int id in IterDeco())
            {
                if (IsRewardItemBought(id) || mReadList.Contains(id)) continue;
                int price = PriceOf(id);
                if (price > 0 && price <= TokenCount) return true;
            }
            return false;
        }
    }

    /// <summary>Everything affordable and not bought counts as seen (the shop opened).</summary>
    public void MarkDecoRead()
    {
        mReadList.Clear();
        foreach (int id in IterDeco())
            if (!IsRewardItemBought(id) && PriceOf(id) <= TokenCount) mReadList.Add(id);
        EL.MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Dispatch();
    }

    /// <summary>After a spending: what is no longer affordable counts as new once it is again.</summary>
    public void ResetDecoRead()
    {
        foreach (int id in IterDeco())
            if (!IsRewardItemBought(id) && PriceOf(id) > TokenCount) mReadList.Remove(id);
    }

    /// <summary>
    /// Opens the shop from anywhere: at once on the map; elsewhere the way back to the map starts and the shop opens
    /// once the board's windows have closed (opened before, the scene change would close it again).
    /// </summary>
    public void OpenShop(Action? onClose)
    {
        if (Man.services.mapShown())
        {
            OpenWindow(ExchangeWindow, onClose);
            return;
        }
        Man.services.states.TransitToMap(() => OpenWindow(ExchangeWindow, onClose));
    }
}
