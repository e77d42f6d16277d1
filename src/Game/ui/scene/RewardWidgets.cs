using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>What a reward preview shows of a reward: its icon and texts.</summary>
public interface IRewardTexts
{
    AssetConfig? GetRewardIcon(int id, int count);
    string? GetRewardString(int id, int count);
    string? GetRewardName(int id);
    string? GetRewardDetail(int id, int count);
    string? GetRewardCountString(int id, int count);
}

/// <summary>
/// A game's reward texts, registered by its root: the reward manager of its current run, taken afresh once a restart
/// has made new ones; nothing while the run's managers are not made (a restart's loading).
/// </summary>
public sealed class GameRewardTexts(global::Game game) : IRewardTexts
{
    RewardMan? Rewards => game.ManagerOnceMade<RewardMan>();
    public AssetConfig? GetRewardIcon(int id, int count) => Rewards?.GetRewardIcon(id, count);
    public string? GetRewardString(int id, int count) => Rewards?.GetRewardString(id, count);
    public string? GetRewardName(int id) => Rewards?.GetRewardName(id);
    public string? GetRewardDetail(int id, int count) => Rewards?.GetRewardDetail(id, count);
    public string? GetRewardCountString(int id, int count) => Rewards?.GetRewardCountString(id, count);
}

/// <summary>A reward: id and count.</summary>
public readonly record struct RewardValue(int id, int count);

/// <summary>One reward: icon, name, description and count, each in its slot when the slot exists.</summary>
public sealed class UIRewardPreview : Component
{
    public UIImageRes? spImage;
    public UIImageRes? spIcon;
    public Text? lbName;
    public Text? lbNameWithoutCount;
    public Text? lbDesc;
    public Text? lbCount;
    public int id;
    public int count;

    public void BindData(int id, int count)
    {
        this.id = id;
        this.count = count;
        Refresh();
    }

    public void Refresh()
    {
        var texts = TryResolve<IRewardTexts>() ?? GameScope.Get<IRewardTexts>();
        if (texts.GetRewardIcon(id, count) is { } icon)
        {
            spImage?.SetImage(icon.Group, icon.Asset);
            spIcon?.SetImage(icon.Group, icon.Asset);
        }
        if (lbName != null) lbName.Value = texts.GetRewardString(id, count) ?? string.Empty;
        if (lbNameWithoutCount != null) lbNameWithoutCount.Value = texts.GetRewardName(id) ?? string.Empty;
        if (lbDesc != null) lbDesc.Value = texts.GetRewardDetail(id, count) ?? string.Empty;
        if (lbCount != null) lbCount.Value = texts.GetRewardCountString(id, count) ?? string.Empty;
    }
}

/// <summary>A row of reward previews made from a template, one per reward, in order.</summary>
public sealed class UIRewardList : Component
{
    public const string kItemName = "REWARD_PREFAB";
    public RectTransform? content;
    public Node? pfPreview;

    public void RefreshWithRewardConfigs(IEnumerable<RewardConfig> configs) => Fill(configs.Select(c => (c.Id, c.Count)));
    public void RefreshWithRewardValues(IEnumerable<RewardValue> configs) => Fill(configs.Select(c => (c.id, c.count)));

    public void RefreshWithRewardConfigs(IEnumerable<string> configs) =>
        Fill(configs.Select(StringConverterExt.ConvertToRewardConfig).Select(c => (c?.Id ?? 0, c?.Count ?? 0)));

    public void RefreshWithRewardConfigs(IEnumerable<int> ids, IEnumerable<int> count) => Fill(ids.Zip(count));

    public void RefreshWithRewardCommitDatas(IEnumerable<RewardCommitData> datas) => Fill(datas.Select(d => (d.rewardId, d.rewardCount)));

    void Fill(IEnumerable<(int id, int count)> rewards)
    {
        Clear();
        if (pfPreview == null) return;
        var parent = content?.Node ?? Node;
        foreach (var (id, count) in rewards)
        {
            var item = Node.Instantiate(pfPreview, parent, worldPositionStays: false);
            item.Name = kItemName;
            item.SetActive(true);
            item.GetComponent<UIRewardPreview>()?.BindData(id, count);
        }
    }

    /// <summary>Removes the items among the list's own children at once, so a refresh in the same frame never meets old ones.</summary>
    public void Clear()
    {
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            if (child.Name != kItemName) continue;
            child.SetParent(null);
            child.Destroy();
        }
    }

    public UIRewardPreview? GetRewardViewByIdx(int idx)
    {
        int n = 0;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.Name != kItemName) continue;
            if (n++ == idx) return child.GetComponent<UIRewardPreview>();
        }
        return null;
    }
}

/// <summary>The icon of one object row; a click of its button reports the icon.</summary>
public sealed class UIObjectIcon : Component
{
    public ObjBasicConfig? config;
    public UIImageRes? spIcon;
    public Button? btnClick;
    public event Action<UIObjectIcon>? onClick;

    protected override void Awake()
    {
        if (btnClick is { } b) Connect<Action>(h => b.Clicked += h, h => b.Clicked -= h, () => onClick?.Invoke(this));
    }

    public void Bind(ObjBasicConfig? row)
    {
        config = row;
        Refresh();
    }

    public void Refresh()
    {
        if (StringConverterExt.ConvertToAssetConfig(config?.Icon) is { } icon) spIcon?.SetImage(icon.Group, icon.Asset);
    }
}

/// <summary>Kinds of the next rewarded ad.</summary>
public enum AdsType { VIPSkip = 0, AdsVideo = 1, Survey = 2 }

/// <summary>What the ad button asks the ad manager (<see cref="AdsMan"/>: its subscription state and its videos).</summary>
public interface IAdsButtonSource
{
    /// <summary>The kind of the next ad (<see cref="AdsType.VIPSkip"/> for a VIP player).</summary>
    AdsType PeekNextAdsType();
    bool IsRewardAdsReady();
}

/// <summary>The running game's ad manager as the ad button reads it (a restarted game has a new one); no game: no ad.</summary>
public sealed class CurrentAdsButtonSource(Func<AdsMan?> ads) : IAdsButtonSource
{
    public AdsType PeekNextAdsType() => ads()?.PeekNextAdsType() ?? AdsType.AdsVideo;
    public bool IsRewardAdsReady() => ads()?.IsNextAdsReady() ?? false;
}

/// <summary>
/// Alternative buttons for a rewarded ad: the one for the next ad kind shows (an ad video only once one is ready);
/// while none shows, the loading mark (the first child) does.
/// </summary>
public sealed class UIAdsButton : Component
{
    public sealed class AdsButton
    {
        public AdsType type;
        public Button? button;
    }

    public AdsButton[] buttons = [];
    public BonusAdsType type;
    public Node? loadMark;
    public event Action? onClick;
    Solvane.Engine.Services.Lifetime? mSubscriptions;

    protected override void Awake()
    {
        foreach (var entry in buttons)
            if (entry.button is { } b) Connect<Action>(h => b.Clicked += h, h => b.Clicked -= h, () => onClick?.Invoke());
        loadMark = Node.ChildCount > 0 ? Node.GetChild(0) : null;
    }

    protected override void OnEnable()
    {
        ApplyState(AdsType.AdsVideo, false);
        Refresh();
        mSubscriptions = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Subscribe(Refresh, mSubscriptions);
        MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().Subscribe(Refresh, mSubscriptions);
        MessageCenter.Get<MSG.GAME_ADS_VIP_CHANGE>().Subscribe(Refresh, mSubscriptions);
    }

    protected override void OnDisable()
    {
        mSubscriptions?.Dispose();
        mSubscriptions = null;
    }

    public void Refresh()
    {
        var source = Resolve<IAdsButtonSource>();
        ApplyState(source.PeekNextAdsType(), source.IsRewardAdsReady());
    }

    void ApplyState(AdsType kind, bool ready)
    {
        foreach (var e in buttons) e.button?.Node.SetActive(false);
        var found = Array.Find(buttons, e => e.type == kind);
        bool shown = found?.button != null && (kind != AdsType.AdsVideo || ready);
        if (shown) found!.button!.Node.SetActive(true);
        loadMark?.SetActive(!shown);
    }

    protected override void OnCopied(CopyContext context) =>
        buttons = Array.ConvertAll(buttons, e => new AdsButton { type = e.type, button = context.Map(e.button) });
}

/// <summary>Which hint shows now: one at a time across the windows of a game.</summary>
public sealed class CurrentAutoHint
{
    public UIAutoHint? current;
}

/// <summary>A tap shows its hint for one second; showing one hides any other.</summary>
public sealed class UIAutoHint : Component, IPointerClickHandler
{
    public const float kLife = 1f;
    public Node? hintTemplate;
    public Node? root;
    Node? mObj;
    float mLifeCounter;

    public Node? hint => mObj;

    CurrentAutoHint Slot => Engine.Services.State<CurrentAutoHint>();

    public void OnPointerClick(PointerEventData e) => Show();

    public void Show()
    {
        var slot = Slot;
        if (slot.current != null && slot.current != this) slot.current.Hide();
        if (mObj == null && hintTemplate != null)
        {
            mObj = Node.Instantiate(hintTemplate, root ?? Node, worldPositionStays: false);
            mObj.SetActive(true);
        }
        slot.current = this;
        mLifeCounter = kLife;
    }

    protected override void Update()
    {
        if (mObj == null) return;
        mLifeCounter -= Time.DeltaTime;
        if (mLifeCounter < 0f) Hide();
    }

    public void Hide()
    {
        if (mObj == null) return;
        if (Node.Engine != null && Slot.current == this) Slot.current = null;
        mObj.Destroy();
        mObj = null;
    }

    protected override void OnDisable() => Hide();
}

/// <summary>List cells handed out by position and made from a template when the list runs short; never destroyed here.</summary>
public static class UICellReuse
{
    public static T NextCell<T>(List<T> list, int count, T template, Action<T>? onCreate) where T : Component
    {
        if (count < list.Count)
        {
            list[count].Node.SetActive(true);
            return list[count];
        }
        var copy = Node.Instantiate(template.Node, template.Node.Parent, worldPositionStays: false);
        var cell = copy.GetComponent<T>()!;
        onCreate?.Invoke(cell);
        list.Add(cell);
        return cell;
    }
}
