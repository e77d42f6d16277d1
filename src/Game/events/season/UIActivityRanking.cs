using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season's leaderboards: the group, world, area and friend tabs (those the event shows), each a scrolling
/// list of rows (rank, avatar, name, score, and on the group board the gift of the rank), the player's own row
/// kept under the list with the field that renames the player, the world board's frame rewards with their
/// preview, and the area the server ranks the player in. The shown board is fetched when its tab is chosen and
/// again every second while the window is open (the cache asks at most once a second).
/// </summary>
public sealed class UIActivityRanking : ActivityUI<ActivityEvent>, IActivityRanking
{
    public const int TabGroup = 0, TabGlobal = 1, TabArea = 2, TabFriend = 3;
    /// <summary>The tab buttons under "Content/Panel/Tabs", by tab index.</summary>
    public static readonly string[] kTabs = ["TabGroup", "TabGlobal", "TabArea", "TabFriend"];
    public const string kPanel = "Content/Panel/";
    public const string kList = kPanel + "List";
    public const string kEmpty = kList + "/Empty";
    public const string kNotice = kList + "/Notice";
    public const string kSelf = kPanel + "Mine";
    public const string kNoRank = kPanel + "NoRank";
    public const string kRename = kPanel + "Rename/Input";
    public const string kBtnRename = kPanel + "Rename/BtnRename";
    public const string kTitle = kPanel + "Sections/Title";
    public const string kRewardGroup = kPanel + "Sections/RewardGroup";
    public const string kRewardGlobal = kPanel + "Sections/RewardGlobal";
    public const string kBtnPreview = kRewardGlobal + "/BtnPreview";
    public const string kArea = kPanel + "Sections/SectionArea";
    public const string kAreaInfo = kArea + "/BtnInfo";
    public const string kRankReward = kPanel + "RankReward";
    public const string kBottom = kPanel + "BottomNotice";
    /// <summary>Frames the player's own world rank earns, shown at most this many.</summary>
    public const int kRankPreviews = 2;
    /// <summary>Rows the list shows without scrolling.</summary>
    public const int kRowsInView = 4;

    /// <summary>The battle pass's variant of the window (same template) ranks the pass.</summary>
    public const string BattlePassWindow = "UIActivityRankingBP";
    protected override ActivityType activityType => ReferenceEquals(resConfig, UIConfig.UIActivityRankingBP) ? ActivityType.BpEvent : ActivityType.SeasonEvent;
    bool seasonLike => Activity is SeasonEvent;
    MBRankingScroll mList = null!;
    MBRankingCell mSelf = null!;
    RenameField mRename = null!;
    int mActiveTab = -1;
    bool mAreaNoticeShown;

    public int activeTab => mActiveTab;
    public RankingBoard board => BoardOf(mActiveTab);
    public MBRankingScroll list => mList;
    public MBRankingCell? CellSelf => mSelf;
    public RenameField rename => mRename;
    public Color[] NameColor { get; private set; } = [UIPalette.Ink, UIPalette.Header];
    /// <summary>The rank's outline (and the own name's glow): [0] other players, [1] the player.</summary>
    public Color[] RankColor { get; private set; } = [UIPalette.OnButton, UIPalette.Windows.RankingOwnRow];
    /// <summary>The own row's rank shows only for ranks below this (the world's hide limit on the group and world boards).</summary>
    public ulong rankLimit { get; private set; } = ulong.MaxValue;

    public static RankingBoard BoardOf(int tab) => tab switch
    {
        TabGlobal => RankingBoard.Global,
        TabArea => RankingBoard.Area,
        TabFriend => RankingBoard.Friend,
        _ => RankingBoard.Group,
    };

    protected override void ApplyStyle(ActivityStyle style)
    {
        base.ApplyStyle(style);
        // The own name keeps the template's colour; the own rank's outline and name glow take "rank_me".
        NameColor = [style.StyleColor("rank_other", UIPalette.Ink), UIPalette.Header];
        RankColor = [style.StyleColor("rank_other", UIPalette.OnButton), style.StyleColor("rank_me", UIPalette.Windows.RankingOwnRow)];
        if (Node.Find(kPanel + "Title/Text") is { } title) style.SetupOutline(title, "rank_head");
        StyleText(style, kRewardGroup, "notice_desc");
        StyleText(style, kRewardGlobal + "/TextDesc", "notice_desc");
        StyleText(style, kNotice, "notice_desc");
        StyleText(style, kBottom, "notice_desc");
        if (Node.Find(kNoRank + "/TextScore") is { } score) style.SetupOutline(score, "notice_desc");
        // Tab labels: the plain look in the description colour, the chosen tab outlined in the tab title colour.
        foreach (var tab in kTabs)
            if (Node.Find(kPanel + "Tabs/" + tab + "/Text") is { } label)
            {
                StyleText(style, kPanel + "Tabs/" + tab + "/Text", "notice_desc");
                style.SetupOutline(label, "rank_title");
            }
        RefreshTabLook();
        if (mActiveTab >= 0) RefreshTab(mActiveTab, false, true);
    }

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind(kPanel + "BtnClose", Close);
        Bind(kAreaInfo, AreaTip);
        Bind(kBtnPreview, RewardPreview);
        for (int i = 0; i < kTabs.Length; i++)
        {
            int tab = i;
            Bind(kPanel + "Tabs/" + kTabs[i], () => ToggleSelect(tab, true));
            // The chosen look's outline, shown on the chosen tab only.
            if (Node.Find(kPanel + "Tabs/" + kTabs[i] + "/Text") is { } label && label.GetComponent<TextShadow>() == null)
            {
                var outline = label.AddComponent<TextShadow>();
                outline.Outline = true;
                outline.Enabled = false;
            }
        }
        mList = Node.FindComponent<MBRankingScroll>(kList);
        mSelf = Node.FindComponent<MBRankingCell>(kSelf);
        mRename = new RenameField();
        mRename.Init(Node.FindComponent<UITextField>(kRename));
        Bind(kBtnRename, mRename.RenameClick);
        mList.Setup(this);
    }

    protected override void OnOpenWith(ActivityEvent e, object?[] items)
    {
        mGame = global::Game.Current;
        mList.ContextRef.activity = e;
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(() => OnRankUpdate(TabGroup), opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_GLOBAL_RANK_UPDATE>().Subscribe(() => OnRankUpdate(TabGlobal), opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_AREA_RANK_UPDATE>().Subscribe(() => OnRankUpdate(TabArea), opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_FRIEND_RANK_UPDATE>().Subscribe(() => OnRankUpdate(TabFriend), opening);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(() => { if (mActiveTab >= 0) RefreshTab(mActiveTab, true, false); }, opening);
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(_ => RefreshSelfName(), opening);
        mRename.RefreshCache();
        mAreaNoticeShown = false;
        mActiveTab = -1;
        var shown = CheckTabActive(e);
        RefreshTab(shown.Count > 0 ? shown[0] : TabGroup, false, false);
    }

    /// <summary>Whether the event shows tab <paramref name="tab"/>.</summary>
    public static bool TabShown(ActivityEvent e, int tab) => tab switch
    {
        // Every shipped season ranks its groups: the group tab follows only the event's group switch.
        TabGroup => !e.RankingHideGroup,
        TabGlobal => !e.RankingHideGlobal,
        TabArea => !e.RankingHideArea,
        TabFriend => !e.RankingHideFriend,
        _ => false,
    };

    /// <summary>Shows the tabs the event shows, side by side in tab order; answers them.</summary>
    List<int> CheckTabActive(ActivityEvent e)
    {
        var shown = Enumerable.Range(0, kTabs.Length).Where(t => TabShown(e, t)).ToList();
        const float width = 116, gap = 6;
        float x = -(shown.Count * width + (shown.Count - 1) * gap) / 2 + width / 2;
        for (int t = 0; t < kTabs.Length; t++)
        {
            if (Node.Find(kPanel + "Tabs/" + kTabs[t]) is not { } tab) continue;
            tab.SetActive(shown.Contains(t));
            if (!shown.Contains(t) || tab.RectTransform is not { } rt) continue;
            rt.AnchoredPosition = new System.Numerics.Vector2(x * kUnit, 0);
            x += width + gap;
        }
        return shown;
    }

    public void ToggleSelect(int index, bool v)
    {
        if (v && index != mActiveTab) RefreshTab(index, false, false);
    }

    void OnRankUpdate(int tab)
    {
        if (tab == mActiveTab) RefreshTab(tab, false, true);
    }

    /// <summary>The game the window opened in, taken as it opens.</summary>
    global::Game mGame = null!;

    bool LoggedIn => mGame.NetworkReady;

    void Fetch(ActivityEvent e, int tab)
    {
        if (tab < 0 || !LoggedIn || e.Man.LookupRanking(e.Type) is not { } cache) return;
        switch (tab)
        {
            case TabGroup: cache.SyncRankingGroup(e, false, false); break;
            case TabGlobal: cache.SyncRankingGlobal(false); break;
            case TabArea: cache.SyncRankingArea(e, false); break;
            default: cache.SyncRankingFriend(false); break;
        }
    }

    /// <summary>
    /// Shows tab <paramref name="index"/>: its section, its board (fetched unless <paramref name="skipSync"/>; only
    /// while logged in unless <paramref name="skipCheck"/>), the own row and the notices.
    /// </summary>
    /// <summary>Only the chosen tab's label shows its outline.</summary>
    void RefreshTabLook()
    {
        for (int i = 0; i < kTabs.Length; i++)
            if (Node.Find(kPanel + "Tabs/" + kTabs[i] + "/Text")?.GetComponent<TextShadow>() is { } outline) outline.Enabled = i == mActiveTab;
    }

    public void RefreshTab(int index, bool skipCheck, bool skipSync)
    {
        if (Activity is not { } e) return;
        mActiveTab = index;
        RefreshTabLook();
        bool maySend = !skipSync && (skipCheck || LoggedIn);
        var ctx = mList.ContextRef;
        ctx.RankType = index switch { TabGroup => RankingType.RankingGroup, TabGlobal => RankingType.RankingGlobal, TabArea => RankingType.RankingCity, _ => RankingType.RankingDefault };
        // Medals for the top ranks on the world and area boards.
        ctx.specialRankVisual = index is TabGlobal or TabArea;
        for (int i = 0; i < kTabs.Length; i++)
            if (Node.Find(kPanel + "Tabs/" + kTabs[i])?.GetComponent<Image>() is { } img)
                img.Color = i == index ? UIPalette.Confirm : UIPalette.Neutral;
        Show(kArea, false);
        Show(kRewardGlobal, false);
        Show(kRewardGroup, false);
        Show(kRankReward, false);
        Show(kTitle, true);
        SetText(kTitle, I18N.Text(SeasonWindows.kTabKeys[index]));
        if (e.Man.LookupRanking(e.Type) is not { } cache)
        {
            GameLog.Events.FormatError("no ranking data found for {0}", e.Type);
            return;
        }
        RefreshBottomNotice(e);
        if (index == TabGroup)
        {
            Show(kTitle, false);
            Show(kRewardGroup, true);
            if (!e.RankGroupValid)
            {
                RefreshNotice(e);
                return;
            }
        }
        if (maySend) Fetch(e, index);
        rankLimit = index is TabGroup or TabGlobal ? (ulong)Math.Max(0, settings?.RankingWorldHideInfo ?? 0) : ulong.MaxValue;
        if (rankLimit == 0) rankLimit = ulong.MaxValue;
        var board = BoardOf(index);
        var data = cache.DataOf(board);
        if (index == TabArea) RefreshArea(e, data);
        if (data == null) RefreshWaitPlaceholder(e, cache.FailedOf(board) || !LoggedIn);
        else if (!RefreshList(e, data.Players, data.Me)) RefreshEmptyPlaceholder(e);
        if (index == TabGlobal) RefreshRankingReward(e);
    }

    GlobalConfig? settings => mGame.globalConfig;

    /// <summary>The rows and the own row; refused (false) without both.</summary>
    public bool RefreshList(ActivityEvent e, IList<PlayerRankingInfo>? players, PlayerRankingInfo? me)
    {
        if (players == null || me == null) return false;
        Show(kNotice, false);
        SetText(kEmpty, players.Count > 0 ? "" : I18N.Text(SeasonWindows.kRankingEmpty));
        mList.ContextRef.myUid = me.Player?.Uid ?? 0;
        mList.UpdateData(players.ToList());
        mList.ScrollOffset = 0;
        if (mList.Node.GetComponent<ScrollRect>() is { } scroll) scroll.Vertical = players.Count > kRowsInView;
        ulong r = me.RankingOrder;
        if (r != 0 && r < rankLimit)
        {
            ShowSelf(true);
            mSelf.UpdateContent(me);
            RefreshSelfName();
            RefreshPreviewSelf(e, r);
        }
        else ShowNoRank(e);
        return true;
    }

    void RefreshWaitPlaceholder(ActivityEvent e, bool failed)
    {
        Show(kNotice, false);
        mList.UpdateData([]);
        SetText(kEmpty, I18N.Text(failed ? SeasonWindows.kRankingOffline : SeasonWindows.kLoading));
        ShowNoRank(e);
    }

    void RefreshEmptyPlaceholder(ActivityEvent e)
    {
        Show(kNotice, false);
        mList.UpdateData([]);
        SetText(kEmpty, I18N.Text(SeasonWindows.kRankingEmpty));
        ShowNoRank(e);
    }

    /// <summary>The group tab of a player without a group yet: what earns a place, no list and no own row.</summary>
    void RefreshNotice(ActivityEvent e)
    {
        mList.UpdateData([]);
        SetText(kEmpty, "");
        Show(kNotice, true);
        SetText(kNotice, e is BPEvent bp
            ? SeasonWindows.Format(SeasonWindows.kGroupTipPass, I18N.Text(global::Game.Current.GetManager<ObjectMan>().GetBasicConfig(bp.DetailConfig?.TokenId ?? 0)?.Name))
            : SeasonWindows.Format(SeasonWindows.kGroupTipSeason, I18N.Text(e.Man.SeasonEventAny?.ActiveConfig?.Name)));
        Show(kNoRank, false);
        ShowSelf(false);
    }

    void RefreshBottomNotice(ActivityEvent e) =>
        SetText(kBottom, I18N.Text(e.EntryAllowed ? SeasonWindows.kBottomOpen : SeasonWindows.kBottomOver));

    /// <summary>The own row is hidden: the no-rank row shows the score the event counts.</summary>
    void ShowNoRank(ActivityEvent e)
    {
        ShowSelf(false);
        Show(kNoRank, true);
        SetText(kNoRank + "/TextScore", e.RankScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void ShowSelf(bool v)
    {
        mSelf.Node.SetActive(v);
        Show(kPanel + "Rename", v);
        if (v) Show(kNoRank, false);
    }

    /// <summary>The own row names the player by the name they go by (it changes with a rename).</summary>
    void RefreshSelfName()
    {
        if (!mSelf.Node.ActiveSelf) return;
        mRename.Reset();
    }

    /// <summary>The area section: the area's name once the server has placed the player; the first time, the notice that tells it.</summary>
    void RefreshArea(ActivityEvent e, RankingInfoResp? data)
    {
        if (e.AreaId < 1) return;
        // The area's name stands in the tab's title.
        Show(kTitle, false);
        Show(kArea, true);
        SetText(kArea + "/Text", SeasonWindows.AreaName(e.AreaId));
        if (data != null && !e.AreaIdRead && !mAreaNoticeShown)
        {
            mAreaNoticeShown = true;
            e.OpenWindow(SeasonWindows.AreaWindow);
        }
    }

    /// <summary>The world board's frame rewards, when the event names any.</summary>
    void RefreshRankingReward(ActivityEvent e)
    {
        var d = seasonLike ? e.DetailConfig : null;
        var g = settings;
        bool any = d != null && (d.TopAvatarId != 0 || d.NormalAvatarId != 0);
        Show(kRewardGlobal, any);
        if (!any || g == null) return;
        SetText(kRewardGlobal + "/TextDesc", SeasonWindows.Format(SeasonWindows.kWorldRewardDesc, Last(g.RankingWorldNormalAvatar), Last(g.RankingWorldTopAvatar)));
        UIActivityRankingReward.RefreshPreview(Node.Find(kRewardGlobal + "/Preview0"), d!.TopAvatarId, SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, Last(g.RankingWorldTopAvatar)));
        UIActivityRankingReward.RefreshPreview(Node.Find(kRewardGlobal + "/Preview1"), d.NormalAvatarId, SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, Last(g.RankingWorldNormalAvatar)));
    }

    internal static int Last(IReadOnlyList<int> range) => range.Count > 0 ? range[^1] : 0;

    /// <summary>The frames the player's own world rank (as the list shows it) earns, on the world tab only.</summary>
    void RefreshPreviewSelf(ActivityEvent e, ulong rank)
    {
        var root = Node.Find(kRankReward);
        if (root == null) return;
        if (mActiveTab != TabGlobal || !seasonLike)
        {
            root.SetActive(false);
            return;
        }
        var list = new List<int>();
        var (done, _) = e.Man.QueryRankReward(e, list, RankingType.RankingGlobal, (int)Math.Min(int.MaxValue, rank));
        root.SetActive(done && list.Count > 0);
        for (int i = 0; i < kRankPreviews; i++)
        {
            var cell = root.Find("Frame" + i);
            cell?.SetActive(done && i < list.Count);
            if (cell != null && done && i < list.Count) UIActivityRankingReward.RefreshPreview(cell, list[i], "");
        }
    }

    void AreaTip() => UIUtility.ShowMessageBoxNoCancel(SeasonWindows.kAreaTips, null);

    /// <summary>The world frames on the player's own avatar.</summary>
    void RewardPreview() => UIManager.Instance.OpenWindow(UIConfig.Get(UIActivityRankingReward.Window));

    void Show(string path, bool v) => Node.Find(path)?.SetActive(v);

    public static Node BuildTemplate()
    {
        var node = Ui("UIActivityRanking").Fill().With<UIActivityRanking>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(520, 880, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#SeasonRankingTitle", 28, color: UIPalette.OnButton).With<TextShadow>(o => o.Outline = true)),
                    Ui("Tabs").Band(52, 1, y: -100).Children(
                        kTabs.Select((t, i) => Ui(t).Box(116, 46, 0.5f, 0.5f, 0, 0).Button(UIPalette.Neutral, SeasonWindows.kTabKeys[i], 22)).ToArray()),
                    Ui("Sections").Band(70, 1, y: -165, inset: 20).Children(
                        Ui("Title").Fill().Label("", 22, color: UIPalette.Header),
                        Ui("RewardGroup").Fill().Label(SeasonWindows.kGroupRewardDesc, 18).Hidden(),
                        Ui("RewardGlobal").Fill().Hidden().Children(
                            Ui("TextDesc").Fill(0, 0, 230, 0).Label("", 16, TextAlignment.MiddleLeft),
                            UIActivityRankingReward.PreviewLayout("Preview0", 56).Box(56, 56, 1, 0.5f, -196, 0),
                            UIActivityRankingReward.PreviewLayout("Preview1", 56).Box(56, 56, 1, 0.5f, -132, 0),
                            Ui("BtnPreview").Box(96, 44, 1, 0.5f, -48, 0).Button(UIPalette.Confirm, SeasonWindows.kPreviewKey, 18)),
                        Ui("SectionArea").Fill().Hidden().Children(
                            Ui("Text").Fill(0, 0, 60, 0).Label("", 22, color: UIPalette.Header),
                            Ui("BtnInfo").Box(44, 44, 1, 0.5f, -22, 0).Mark(UIMarks.kHelp, catchInput: true).With<Button>())),
                    Ui("List").Fill(20, 290, 20, 206).With<RectMask>().With<InputCatcher>().Children(
                        Ui("Content").Fill(),
                        Ui("Empty").Box(440, 60, 0.5f, 0.5f).Label("", 20),
                        Ui("Notice").Box(440, 120, 0.5f, 0.5f).Label("", 20).Hidden()),
                    Ui("RankReward").Box(460, 44, 0.5f, 0, 0, 262).Hidden().Children(
                        Ui("Text").Box(300, 40, 0, 0.5f, 150, 0).Label(SeasonWindows.kYourFramesKey, 18, TextAlignment.MiddleLeft),
                        UIActivityRankingReward.PreviewLayout("Frame0", 40).Box(40, 40, 1, 0.5f, -70, 0),
                        UIActivityRankingReward.PreviewLayout("Frame1", 40).Box(40, 40, 1, 0.5f, -22, 0)),
                    Ui("Rename").Box(460, 50, 0.5f, 0, 0, 200).Hidden().Children(
                        Ui("Input").Box(330, 46, 0, 0.5f, 165, 0).Panel(UIPalette.OnButton).With<UITextField>().Children(
                            Ui("Text").Fill(12, 0, 12, 0).Label("", 22, TextAlignment.MiddleLeft)),
                        Ui("BtnRename").Box(118, 46, 1, 0.5f, -59, 0).Button(UIPalette.Neutral, "#BuddyRename", 22)),
                    MBRankingCell.Layout("Mine", UIPalette.Windows.RankingOwnRow).Box(460, 56, 0.5f, 0, 0, 132).With<MBRankingCell>(),
                    Ui("NoRank").Box(460, 56, 0.5f, 0, 0, 132).Panel(UIPalette.Windows.RankingOwnRow, catchInput: false).Hidden().Children(
                        Ui("Text").Box(300, 40, 0, 0.5f, 170, 0).Label(SeasonWindows.kNoRankKey, 20, TextAlignment.MiddleLeft),
                        Ui("TextScore").Box(90, 40, 1, 0.5f, -55, 0).Label("", 22, TextAlignment.MiddleRight).With<TextShadow>(o => { o.Outline = true; o.EffectColor = default; })),
                    Ui("BottomNotice").Box(460, 60, 0.5f, 0, 0, 60).Label("", 18),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
        MBRankingScroll.AddTo(node.Find(kList)!, 48, 6);
        UIActivityRankingReward.HookFrames(node);
        return node;
    }
}

