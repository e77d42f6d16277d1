using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The versus race's group ranking inside its shop: the rows of the player's group, a waiting line while the
/// standings are on their way, and the race's tip for a player without points yet. The shop drives it: created
/// with the shop, refreshed at each opening, quiet once it closes. No own-row cell and no climb here.
/// </summary>
public sealed class MBRankingPVP : ActivityUIComp, IActivityRanking, IVersusRankingView
{
    public const string kScroll = "Scroll";
    public const string kNotice = "Scroll/TextNotice";
    public const string kWait = "Scroll/GroupWait";
    public const string kTitleKey = "#PvpShopRankingTitle";
    public const string kDescKey = "#PvpShopRankingDesc";

    MBRankingScroll? mList;
    Lifetime? mOpen;

    /// <summary>How many times the shop opened it.</summary>
    public int opened { get; private set; }
    public MBRankingScroll? list => mList;
    public MBRankingCell? CellSelf => null;
    public Color[] NameColor { get; private set; } = [UIPalette.Ink, UIPalette.Header];
    /// <summary>The rank's outline (and the own name's glow): [0] other players, [1] the player.</summary>
    public Color[] RankColor { get; private set; } = [UIPalette.OnButton, UIPalette.Windows.RankingOwnRow];

    public bool noticeShown => Node.Find(kNotice)?.ActiveSelf ?? false;
    public bool waitShown => Node.Find(kWait)?.ActiveSelf ?? false;
    public bool listShown => Node.Find(kScroll + "/Content")?.ActiveSelf ?? false;

    public void OnCreateStep()
    {
        activityType = ActivityType.PvpEvent;
        mList = Node.Find(kScroll)?.GetComponent<MBRankingScroll>();
        mList?.Setup(this);
    }

    public void OnOpenStep()
    {
        opened++;
        TrySetupColor();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        if (mList != null) mList.ContextRef.activity = Activity;
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(() => RefreshTab(false, true), mOpen);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(() => RefreshTab(true, false), mOpen);
        RefreshTab(false, false);
    }

    public void OnCloseStep()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    protected override void OnDestroy()
    {
        OnCloseStep();
        base.OnDestroy();
    }

    protected override void SetupColor(ActivityStyle? style)
    {
        style ??= Activity?.Style;
        if (style == null) return;
        // The own name keeps the template's colour; the own rank's outline and name glow take "rank_me".
        NameColor = [style.StyleColor("rank_name_other", UIPalette.Ink), UIPalette.Header];
        RankColor = [style.StyleColor("rank_num_other", UIPalette.OnButton), style.StyleColor("rank_me", UIPalette.Windows.RankingOwnRow)];
        if (Node.FindComponent<Text>("RewardGroup/TextDesc") is { } desc) style.SetupColor(desc, "notice_desc");
        if (Node.Find(kNotice)?.GetComponent<Text>() is { } notice) style.SetupColor(notice, "notice_desc");
    }

    /// <summary>
    /// The group standings: asked for unless <paramref name="skipSync"/> (or offline, unless <paramref name="skipCheck"/>
    /// says the caller knows better); shown when in, the waiting line while not, the tip for a player without points.
    /// </summary>
    public void RefreshTab(bool skipCheck, bool skipSync)
    {
        if (Activity is not { } e || mList == null) return;
        VersusGroupRanking.Refresh(e, mList, this, skipCheck, skipSync);
    }

    void Show(bool notice, bool wait, bool content)
    {
        Node.Find(kNotice)?.SetActive(notice);
        Node.Find(kWait)?.SetActive(wait);
        Node.Find(kScroll + "/Content")?.SetActive(content);
    }

    public void RefreshNotice()
    {
        if (Node.Find(kNotice)?.GetComponent<Text>() is { } t) t.Value = I18N.Text(VersusWindows.kRankTip);
        Show(true, false, false);
    }

    public void RefreshWaitPlaceholder() => Show(false, true, false);
    public void RefreshEmptyPlaceholder() => Show(false, false, false);

    public bool RefreshList(List<PlayerRankingInfo>? players, PlayerRankingInfo? me)
    {
        if (players == null || me == null || mList == null) return false;
        Show(false, false, true);
        mList.ContextRef.myUid = me.Player?.Uid ?? 0;
        mList.UpdateData(players);
        mList.JumpTo(0, Alignment.Upper);
        if (mList.GetComponent<ScrollRect>() is { } scroller) scroller.Enabled = players.Count > 4;
        return true;
    }

    public const float kHeight = 290;

    public static UILayout Layout(string name) =>
        Ui(name).Box(520, kHeight, 0.5f, 1, 0, -130 - kHeight / 2).Panel(UIPalette.Windows.ExchangeGroup, catchInput: false).With<MBRankingPVP>().Hidden().Children(
            Ui("TextTitle").Box(500, 32, 0.5f, 1, 0, -20).Label(kTitleKey, 22, color: UIPalette.Header),
            Ui("RewardGroup").Box(500, 24, 0.5f, 1, 0, -46).Children(Ui("TextDesc").Fill().Label(kDescKey, 16, color: UIPalette.Ink)),
            Ui(kScroll).Fill(10, 10, 10, 64).With<RectMask>().With<InputCatcher>().Children(
                Ui("Content").Fill(),
                Ui("TextNotice").Box(480, 80, 0.5f, 0.5f).Label("", 18, color: UIPalette.Ink).Hidden(),
                Ui("GroupWait").Box(480, 50, 0.5f, 0.5f).Label(VersusWindows.kWaitKey, 18, color: UIPalette.Ink).Hidden()));

    /// <summary>Makes the built panel's list a ranking list.</summary>
    public static void AddList(Node panel) => MBRankingScroll.AddTo(panel.Find(kScroll)!, 44, 4);
}

/// <summary>What shows a versus group ranking: the tip for a player without points, the wait, nothing, or the rows.</summary>
public interface IVersusRankingView
{
    void RefreshNotice();
    void RefreshWaitPlaceholder();
    void RefreshEmptyPlaceholder();
    /// <summary>Shows the rows; false (nothing shown) without rows or the player's own.</summary>
    bool RefreshList(List<PlayerRankingInfo>? players, PlayerRankingInfo? me);
}

/// <summary>The versus race's group standings as its ranking window and its shop panel show them.</summary>
public static class VersusGroupRanking
{
    /// <summary>
    /// Asks for the group standings unless <paramref name="skipSync"/> (or offline, unless <paramref name="skipCheck"/>
    /// says the caller knows better) and shows them on <paramref name="view"/>: the rows when in, the wait while not,
    /// the race's tip for a player without points. <paramref name="groupShown"/>, run once the ranking cache is found,
    /// can stop it before the group (another tab shows).
    /// </summary>
    public static void Refresh(ActivityEvent e, MBRankingScroll list, IVersusRankingView view, bool skipCheck, bool skipSync, Func<bool>? groupShown = null)
    {
        bool offline = Game.Current.FindManager<NetworkMan>()?.isLogin != true;
        bool noRequest = skipCheck ? skipSync : skipSync || offline;
        list.ContextRef.activity = e;
        // The first ranks wear their medals in the shop's panel as in the window.
        list.ContextRef.specialRankVisual = true;
        list.ContextRef.RankType = RankingType.RankingGroup;
        if (e.Man.LookupRanking(e.Type) is not { } cache)
        {
            GameLog.UI.FormatError("no ranking data found for {0}", e.Type);
            return;
        }
        if (groupShown != null && !groupShown()) return;
        if (!e.RankGroupValid)
        {
            view.RefreshNotice();
            return;
        }
        if (!noRequest) cache.SyncRankingGroup(e, false, false);
        // An answer that places the player nowhere (the server ranks from the archive it has, which may not hold the
        // points yet) is no group to show: the rivals are still being found.
        if (cache.GroupRankData is not { } data || data is { Me.RankingOrder: <= 0, Players.Count: 0 }) view.RefreshWaitPlaceholder();
        else if (!view.RefreshList(data.Players.ToList(), data.Me)) view.RefreshEmptyPlaceholder();
    }
}
