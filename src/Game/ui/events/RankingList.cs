using System.Globalization;
using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What a ranking window lends its rows: its own-row cell and the colours of names (others, the player).</summary>
public interface IActivityRanking
{
    MBRankingCell? CellSelf { get; }
    Color[] NameColor { get; }
}

/// <summary>The shared state of a ranking list's rows: the window, the event and the board shown.</summary>
public sealed class RankingScrollContext : ICommonScrollRectContext
{
    public int SelectedIndex { get; set; } = -1;
    public Action<int>? OnCellSelected { get; set; }
    public IActivityRanking? asset;
    public ActivityEvent? activity;
    public RankingType RankType;
    /// <summary>The player's own uid, to mark their row.</summary>
    public ulong myUid;
}

/// <summary>A recycling list of ranking rows: only the rows in view exist, bound to the players as they scroll by.</summary>
public sealed class MBRankingScroll : UICommonScrollRect<PlayerRankingInfo, RankingScrollContext>
{
    public RankingScrollContext ContextRef => InnerContext;
    public int DataCount => itemCount;

    public void Setup(IActivityRanking asset)
    {
        ContextRef.asset = asset;
        asset.CellSelf?.UseContext(ContextRef);
        InitLayout();
    }

    /// <summary>Makes <paramref name="listNode"/> (with a "Content" child) a ranking list of rows <paramref name="cellHeight"/> high.</summary>
    public static MBRankingScroll AddTo(Node listNode, float cellHeight, float spacing) =>
        UICommonWindows.RecycleList<MBRankingScroll, PlayerRankingInfo, RankingScrollContext>(listNode, cellHeight, spacing, MBRankingCell.BuildTemplate());
}

/// <summary>
/// One ranking row: rank, name and score; on the group board the row shows the gift its rank earns beside the
/// score. The player's own row is marked.
/// </summary>
public sealed class MBRankingCell : UIRecycleCell<PlayerRankingInfo, RankingScrollContext>
{
    RankingScrollContext? mOwnContext;

    public int rewardId { get; private set; }
    /// <summary>The row the cell shows now.</summary>
    public PlayerRankingInfo? data { get; private set; }
    public string rankText => Node.FindComponent<Text>("Rank").Value;
    public string nameText => Node.FindComponent<Text>("Name").Value;
    public string scoreText => Node.FindComponent<Text>("Score").Value;

    RankingScrollContext? context => Context ?? mOwnContext;

    /// <summary>A cell outside the list (the own row) draws with the list's context.</summary>
    public void UseContext(RankingScrollContext c) => mOwnContext = c;

    public void SetRank(int r) => Node.FindComponent<Text>("Rank").Value = Math.Max(1, r).ToString(CultureInfo.InvariantCulture);

    public override void UpdateContent(PlayerRankingInfo info)
    {
        data = info;
        Node.FindComponent<Text>("Score").Value = info.Score.ToString(CultureInfo.InvariantCulture);
        if (info.RankingOrder > 0) SetRank((int)Math.Min(int.MaxValue, info.RankingOrder));
        else Node.FindComponent<Text>("Rank").Value = "-";
        var c = context;
        rewardId = 0;
        if (c is { RankType: RankingType.RankingGroup, activity: { } e } && info.RankingOrder > 0
            && RankingCache.GroupRewardOf(e.DetailConfig, (int)Math.Min(int.MaxValue, info.RankingOrder)) is { } gift)
            rewardId = gift;
        var reward = Node.Find("Reward");
        reward?.SetActive(rewardId > 0);
        if (rewardId > 0 && reward?.GetComponent<Image>() is { } img) img.Sprite = TaskWindows.Icon(this, rewardId);
        string name = info.Player?.BaseData?.Name is { Length: > 0 } n ? n : I18N.Text(kAnonymousKey);
        bool own = c != null && info.Player?.Uid == c.myUid;
        if (own) name = I18N.Text(SeasonWindows.kMe);
        // The player's avatar (and frame) as the social profile shows it; the own row shows the own avatar.
        if (Node.Find("Avatar")?.GetComponent<UIImageAvatar>() is { } avatar)
            avatar.SetAvatarWithInfo(own ? global::Game.Instance?.GetManager<SocialMan>()?.myAvatarUrl ?? info.Player?.BaseData?.Avatar : info.Player?.BaseData?.Avatar);
        var nameLabel = Node.FindComponent<Text>("Name");
        nameLabel.Value = name.Length > 18 ? name[..17] + "…" : name;
        if (c?.asset?.NameColor is { Length: >= 2 } colors) nameLabel.Color = colors[own ? 1 : 0];
        if (Node.GetComponent<Image>() is { } bg) bg.Color = own ? UIPalette.Windows.RankingOwnRow : UIPalette.Windows.RankingRow;
    }

    public const string kAnonymousKey = "#RankingAnonymousUser";

    public static Node BuildTemplate() => Layout("Cell", UIPalette.Windows.RankingRow).Fill().With<MBRankingCell>().Build();

    public static UILayout Layout(string name, Color back) =>
        Ui(name).Panel(back, catchInput: false).Children(
            Ui("Rank").Box(60, 40, 0, 0.5f, 36, 0).Label("", 22),
            Ui("Avatar").Box(40, 40, 0, 0.5f, 88, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageAvatar>(r => r.SetUseNativeSize(false)),
            Ui("Name").Box(196, 40, 0, 0.5f, 212, 0).Label("", 20, TextAlignment.MiddleLeft),
            Ui("Reward").Box(34, 34, 1, 0.5f, -130, 0).Panel(UIPalette.Picture, catchInput: false).Hidden(),
            Ui("Score").Box(90, 40, 1, 0.5f, -55, 0).Label("", 22, TextAlignment.MiddleRight),
            // The climb's mark on the own row when its rank got better.
            Ui("Up").Box(22, 22, 0, 0.5f, 12, 0).Mark(UIMarks.kUp).Hidden());
}

/// <summary>
/// The player's group rank on an event's button: refreshed when enabled and at every group-ranking update, asked
/// again every <see cref="updateInterval"/> seconds while shown; an arrow shows when the rank got better than the
/// one shown before. Hidden for an event that hides its rankings.
/// </summary>
public sealed class MBRankingButton : ActivityUIComp
{
    public Text? textRanking;
    public Node? effectRanking;
    public Node? effectArrow;
    /// <summary>Seconds between group-ranking requests while shown; 0 or less: none.</summary>
    public int updateInterval = 30;
    long mUpdateTime;
    int mLastRank;
    Lifetime? mEnabled;

    /// <summary>The event shown; looked up by kind when the button is enabled.</summary>
    public ActivityEvent? activity { get; set; }
    public string label => textRanking?.Value ?? "";
    public bool arrowShown => effectArrow?.ActiveSelf ?? false;

    protected override void Awake()
    {
        textRanking ??= Node.Find("Rank")?.GetComponent<Text>();
        effectArrow ??= Node.Find("Arrow");
        effectRanking ??= effectArrow;
    }

    protected override void OnEnable()
    {
        activity = Activity ?? activity;
        if (activity is not { } e || e.RankingHide)
        {
            Node.SetActive(false);
            return;
        }
        RefreshRank();
        e.Man.LookupRanking(e.Type)?.SyncRankingGroup(e, first: false, immediate: false);
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(RefreshRank, mEnabled);
        if (updateInterval > 0)
        {
            mUpdateTime = 0;
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(UpdateInterval, mEnabled);
        }
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    /// <summary>The own group rank, or nothing while the group standings lack the player.</summary>
    public void RefreshRank()
    {
        var e = activity;
        var cache = e != null ? e.Man.LookupRanking(e.Type) : null;
        if (e != null && !e.RankingHideGroup && cache?.GroupRankData?.Me is { RankingOrder: > 0 } me)
        {
            int r = (int)Math.Min(me.RankingOrder, int.MaxValue);
            if (textRanking != null)
            {
                textRanking.Value = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
                textRanking.Node.SetActive(true);
            }
            RefreshArrow(mLastRank != 0 && r < mLastRank);
            mLastRank = r;
            return;
        }
        if (textRanking != null)
        {
            textRanking.Value = "";
            // The rank's badge shows only with a rank in it.
            if (textRanking.Node != Node) textRanking.Node.SetActive(false);
        }
        RefreshArrow(false);
    }

    void RefreshArrow(bool active)
    {
        effectArrow?.SetActive(active);
        if (effectRanking != null && !ReferenceEquals(effectRanking, effectArrow)) effectRanking.SetActive(active);
    }

    /// <summary>Once a second: a group-ranking request once the interval has passed, where the event allows it now.</summary>
    public void UpdateInterval()
    {
        if (activity is not { } e || !e.RankingIntervalUpdateValid) return;
        long now = e.Man.services.now();
        if (now - mUpdateTime <= updateInterval) return;
        mUpdateTime = now;
        e.Man.LookupRanking(e.Type)?.SyncRankingGroup(e, first: false, immediate: false);
    }
}
