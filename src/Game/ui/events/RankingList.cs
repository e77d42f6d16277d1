using System.Globalization;
using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// What a ranking window lends its rows: its own-row cell, the badges of the top ranks (element i is rank i + 1's)
/// and the colours of names (others, the player).
/// </summary>
public interface IActivityRanking
{
    MBRankingCell? CellSelf { get; }
    IReadOnlyList<(string group, string asset)> RankingSprite => RankingBadges.Top;
    Color[] NameColor { get; }
    /// <summary>The outline of the rank text: [0] other players, [1] the player.</summary>
    Color[] RankColor => [UIPalette.OnButton, UIPalette.Windows.RankingOwnRow];
}

/// <summary>The medals of the first three ranks.</summary>
public static class RankingBadges
{
    public static readonly IReadOnlyList<(string group, string asset)> Top =
        [(CurrencyArt.kGroup, "icon_rank_1.png"), (CurrencyArt.kGroup, "icon_rank_2.png"), (CurrencyArt.kGroup, "icon_rank_3.png")];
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
    /// <summary>The top ranks show their badge instead of a number.</summary>
    public bool specialRankVisual;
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
    /// <summary>Seconds a row waits for its player's profile before it gives up (the wait mark stays), and between looks.</summary>
    public const float kProfileWait = 4, kProfileLook = 0.5f;

    RankingScrollContext? mOwnContext;
    Solvane.Engine.Coroutines.Coroutine? mWait;

    public int rewardId { get; private set; }
    /// <summary>The row the cell shows now.</summary>
    public PlayerRankingInfo? data { get; private set; }
    /// <summary>The cached profile of the row's player.</summary>
    public GameUserInfo? info { get; private set; }
    public string rankText => Node.FindComponent<Text>("Rank").Value;
    public string nameText => Node.FindComponent<Text>("Name").Value;
    public string scoreText => Node.FindComponent<Text>("Score").Value;
    /// <summary>The score shown beside the group gift, while the gift shows.</summary>
    public string? scoreBesideGift => Node.Find("ScoreR") is { ActiveSelf: true } n ? n.GetComponent<Text>()?.Value : null;
    /// <summary>The rank shows as its badge (the number is hidden).</summary>
    public bool rankBadgeShown => Node.Find("ImgRank")?.ActiveSelf ?? false;
    public string? rankBadge => Node.Find("ImgRank")?.GetComponent<UIImageRes>()?.asset;
    /// <summary>The profile is still on its way.</summary>
    public bool waitShown => Node.Find("Wait")?.ActiveSelf ?? false;

    RankingScrollContext? context => Context ?? mOwnContext;

    /// <summary>A cell outside the list (the own row) draws with the list's context.</summary>
    public void UseContext(RankingScrollContext c) => mOwnContext = c;

    protected override void Awake()
    {
        // The group reward's detail.
        if (Node.Find("Reward/BtnInfo")?.GetComponent<Button>() is { } info)
            info.AddClick(() => { if (rewardId > 0) UIUtility.ShowItemInfo(rewardId, false, null); });
    }

    public void SetRank(int r) => Node.FindComponent<Text>("Rank").Value = Math.Max(1, r).ToString(CultureInfo.InvariantCulture);

    public override void UpdateContent(PlayerRankingInfo row)
    {
        StopCoroutine(mWait);
        mWait = null;
        data = row;
        string score = row.Score.ToString(CultureInfo.InvariantCulture);
        Node.FindComponent<Text>("Score").Value = score;
        if (Node.Find("ScoreR")?.GetComponent<Text>() is { } scoreR) scoreR.Value = score;
        if (row.RankingOrder > 0) SetRank((int)Math.Min(int.MaxValue, row.RankingOrder));
        else Node.FindComponent<Text>("Rank").Value = "-";
        var c = context;
        rewardId = 0;
        // A group row's gift as the event's ranking cache tells it; without a cache, or not ready, the score shows.
        // (an unranked row asks nothing: the cache would answer with the player's own rank's gift)
        if (c is { RankType: RankingType.RankingGroup, activity: { } e } && row.RankingOrder > 0 && e.Man.LookupRanking(e.Type) is { } cache)
        {
            var gifts = new List<int>();
            var (done, _) = cache.QueryRankReward(e, gifts, RankingType.RankingGroup, (int)Math.Min(int.MaxValue, row.RankingOrder), false);
            if (done && gifts.Count > 0) rewardId = gifts[0];
        }
        var reward = Node.Find("Reward");
        // The score stays in sight beside the gift: the gift's group carries a score of its own.
        reward?.SetActive(rewardId > 0);
        Node.Find("ScoreR")?.SetActive(rewardId > 0);
        Node.Find("Score")?.SetActive(rewardId <= 0);
        if (rewardId > 0 && reward?.GetComponent<Image>() is { } img) img.Sprite = TaskWindows.Icon(this, rewardId);
        if (rewardId > 0)
        {
            bool canInfo = UIUtility.CanShowInfo(rewardId);
            if (Node.Find("Reward/BtnInfo")?.GetComponent<Button>() is { } b) b.Interactable = canInfo;
            Node.Find("Reward/Info")?.SetActive(canInfo);
        }
        RefreshBadge(c, row.RankingOrder);
        Node.Find("Up")?.SetActive(false);
        // The player's profile from the social cache; one not loaded yet is fetched while the row waits.
        var social = global::Game.Current.GetManager<SocialMan>();
        ulong uid = row.Player?.Uid ?? 0;
        info = social.GetUserById(uid);
        bool own = c != null && uid == c.myUid;
        var nameLabel = Node.FindComponent<Text>("Name");
        if (c?.asset?.NameColor is { Length: >= 2 } colors) nameLabel.Color = colors[own ? 1 : 0];
        if (c?.asset?.RankColor is { Length: >= 2 } outline && Node.Find("Rank")?.GetComponent<TextShadow>() is { } rankOutline)
            rankOutline.EffectColor = outline[own ? 1 : 0];
        // The name's effects glow on the player's own row only.
        var effects = new List<TextShadow>();
        nameLabel.Node.GetComponents(effects);
        foreach (var fx in effects) fx.Enabled = own;
        if (Node.GetComponent<Image>() is { } bg) bg.Color = own ? UIPalette.Windows.RankingOwnRow : UIPalette.Windows.RankingRow;
        Fill(row);
        if (info != null && !info.IsInfoReady(GameUserInfoFieldType.BasicInfo))
        {
            Node.Find("Wait")?.SetActive(true);
            mWait = StartCoroutine(WaitForInfo(row));
        }
    }

    /// <summary>The top ranks' badge where the window shows badges; the number otherwise.</summary>
    void RefreshBadge(RankingScrollContext? c, ulong order)
    {
        var badges = c?.asset?.RankingSprite;
        bool badge = order > 0 && c is { specialRankVisual: true } && badges != null && (ulong)badges.Count >= order;
        if (Node.Find("ImgRank")?.GetComponent<UIImageRes>() is { } img)
        {
            img.Node.SetActive(badge);
            if (badge) img.SetImage(badges![(int)order - 1].group, badges[(int)order - 1].asset);
        }
        Node.Find("Rank")?.SetActive(!badge);
    }

    /// <summary>The name and avatar from the profile (the own row: the player's own avatar), the wait mark put away.</summary>
    void Fill(PlayerRankingInfo row)
    {
        Node.Find("Wait")?.SetActive(false);
        var c = context;
        bool own = c != null && (row.Player?.Uid ?? 0) == c.myUid;
        string name = info is { mBasicInfo.name.Length: > 0 } ? info.mBasicInfo.name : I18N.Text(kAnonymousKey);
        // The player's avatar (and frame) as the social profile shows it; the own row shows the own avatar.
        if (Node.Find("Avatar")?.GetComponent<UIImageAvatar>() is { } avatar)
            avatar.SetAvatarWithInfo(own ? global::Game.Current.GetManager<SocialMan>().myAvatarUrl
                : info is { mBasicInfo.avatar.Length: > 0 } ? info.mBasicInfo.avatar : row.Player?.BaseData?.Avatar);
        // A long name shrinks to fit its box.
        TextFit.Set(Node.FindComponent<Text>("Name"), name, kNameSize * kUnit, kNameMinSize * kUnit);
    }

    /// <summary>Looks for the profile at once and every half second; after four seconds it gives up with a warning.</summary>
    System.Collections.IEnumerator WaitForInfo(PlayerRankingInfo row)
    {
        long t0 = global::Game.GetTimestampSeconds();
        while (true)
        {
            if (global::Game.GetTimestampSeconds() - t0 > kProfileWait)
            {
                GameLog.UI.FormatWarning("failed to get user info ({0}) for ranking", info?.id ?? 0);
                yield break;
            }
            if (info != null && info.IsInfoReady(GameUserInfoFieldType.BasicInfo))
            {
                Fill(row);
                yield break;
            }
            yield return new Solvane.Engine.Coroutines.WaitForSeconds(kProfileLook);
        }
    }

    public const string kAnonymousKey = "#RankingAnonymousUser";
    const float kNameSize = 20, kNameMinSize = 12;

    public static Node BuildTemplate() => Layout("Cell", UIPalette.Windows.RankingRow).Fill().With<MBRankingCell>().Build();

    public static UILayout Layout(string name, Color back) =>
        Ui(name).Panel(back, catchInput: false).Children(
            Ui("Rank").Box(60, 40, 0, 0.5f, 36, 0).Label("", 22).With<TextShadow>(o => o.Outline = true),
            Ui("ImgRank").Box(40, 40, 0, 0.5f, 36, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
            Ui("Avatar").Box(40, 40, 0, 0.5f, 88, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageAvatar>(r => r.SetUseNativeSize(false)),
            Ui("Wait").Box(26, 26, 0, 0.5f, 88, 0).Mark(UIMarks.kWait).Hidden(),
            Ui("Name").Box(196, 40, 0, 0.5f, 212, 0).Label("", kNameSize, TextAlignment.MiddleLeft)
                .With<TextShadow>(o => { o.Outline = true; o.EffectColor = UIPalette.Windows.RankingOwnRow; }),
            Ui("Reward").Box(34, 34, 1, 0.5f, -130, 0).Panel(UIPalette.Picture, catchInput: false).Hidden().Children(
                Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                Ui("Info").Box(14, 14, 1, 1, -2, -2).Mark(UIMarks.kInfo)),
            Ui("Score").Box(90, 40, 1, 0.5f, -55, 0).Label("", 22, TextAlignment.MiddleRight),
            Ui("ScoreR").Box(90, 40, 1, 0.5f, -55, 0).Label("", 22, TextAlignment.MiddleRight).Hidden(),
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
        if (effectRanking is not { } fx) return;
        if (active) arrowPlays++;
        if (Node.Engine?.Tweens() is not { } tweens) return;
        tweens.Kill(fx);
        fx.LocalScale = System.Numerics.Vector3.One;
        if (active) tweens.PunchScale(fx, new System.Numerics.Vector3(kArrowPunch, kArrowPunch, 0), kArrowTime);
    }

    /// <summary>The arrow's show: a bounce of its size.</summary>
    public const float kArrowPunch = 0.35f, kArrowTime = 0.6f;
    /// <summary>How many times the arrow's show has started.</summary>
    public int arrowPlays { get; private set; }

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
