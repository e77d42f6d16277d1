using Config;

namespace SolvaneMerge;

/// <summary>Receives the player actions that achievement-style targets count.</summary>
public interface ITargetManListener
{
    void OnAddCoin(CoinType type, int delta, GameAction reason);
    void OnUseCoin(CoinType type, int delta, GameAction reason);
    void OnBuyDeco(int decoId);
    void OnPutDeco(int decoId);
    void OnBuyIsland(int islandId);
    void OnTinderOthers();
    void OnIslandAction();
    void OnOpinionIsland();
    void OnPostFeed();
    void OnLikeFeed();
    void OnReplyFeed();
    void OnPetAction();
    void OnPetReward();
    void OnPetCard();
    void OnHistoryFriendCountChange();
    void OnFinishOrder();
    void OnVisitFurnitureShop();
    void OnGetMoreClothes(int id);
    void OnBuyMergeItem(int id);
    void OnVisitFriend();
    void OnMergeItem();
    void OnChangeClothes(int id);
    void OnGetLuckyPackage();
    void OnTapSource(Merge.Item item);
}

/// <summary>
/// The hub through which managers report player actions that targets would count. It holds no
/// targets and saves nothing; each report is forwarded unchanged to its listeners. No listener
/// is ever added in this game, so every report ends at once and every history value is 0.
/// </summary>
public sealed class TargetMan : IConfigLoadedListener, ICoinTargetListener
{
    // The game adds no listener; a test adds one to see the reports arrive.
    internal readonly List<ITargetManListener> mAllListener = new();

    public void OnConfigLoaded() { }

    /// <summary>The history of an achievement kind (0 to 37); always 0, as nothing is counted.</summary>
    public double GetHistoryValue(int achieveType) => 0;

    void Relay(Action<ITargetManListener> report)
    {
        foreach (var l in mAllListener) report(l);
    }

    public void OnAddCoin(CoinType type, int delta, GameAction reason) => Relay(l => l.OnAddCoin(type, delta, reason));
    public void OnUseCoin(CoinType type, int delta, GameAction reason) => Relay(l => l.OnUseCoin(type, delta, reason));
    public void OnBuyDeco(int decoId) => Relay(l => l.OnBuyDeco(decoId));
    public void OnPutDeco(int decoId) => Relay(l => l.OnPutDeco(decoId));
    public void OnBuyIsland(int islandId) => Relay(l => l.OnBuyIsland(islandId));
    public void OnTinderOthers() => Relay(l => l.OnTinderOthers());
    public void OnIslandAction() => Relay(l => l.OnIslandAction());
    public void OnOpinionIsland() => Relay(l => l.OnOpinionIsland());
    public void OnPostFeed() => Relay(l => l.OnPostFeed());
    public void OnLikeFeed() => Relay(l => l.OnLikeFeed());
    public void OnReplyFeed() => Relay(l => l.OnReplyFeed());
    public void OnPetAction() => Relay(l => l.OnPetAction());
    public void OnPetReward() => Relay(l => l.OnPetReward());
    public void OnPetCard() => Relay(l => l.OnPetCard());
    public void OnHistoryFriendCountChange() => Relay(l => l.OnHistoryFriendCountChange());
    public void OnFinishOrder() => Relay(l => l.OnFinishOrder());
    public void OnVisitFurnitureShop() => Relay(l => l.OnVisitFurnitureShop());
    public void OnGetMoreClothes(int id) => Relay(l => l.OnGetMoreClothes(id));
    public void OnBuyMergeItem(int id) => Relay(l => l.OnBuyMergeItem(id));
    public void OnMergeItem() => Relay(l => l.OnMergeItem());
    public void OnChangeClothes(int id) => Relay(l => l.OnChangeClothes(id));
    public void OnGetLuckyPackage() => Relay(l => l.OnGetLuckyPackage());
    public void OnTapSource(Merge.Item item) => Relay(l => l.OnTapSource(item));
}
