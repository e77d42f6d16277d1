using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The bingo card: 25 cells, each the item its order asks for with the count on the board, drawn ready once the
/// items are there (a tap opens its order, whose claim hands the cell in) and done once handed in. Starting a card
/// uncovers its cells in a wave of rings from the top-left corner; a line completed runs a wave along its cells from
/// the cell handed in, the whole card a ring wave around it; each wave plays the cells' own clips. Below the card the
/// share of cells done (with the full card's reward at the bar's end until the card is complete), then one notice
/// of five and the one confirm button under it, which does what the notice shows: start the first card (free), claim
/// the card's helper item (it grows, glides onto the button's place and the window goes to the board), go to the
/// board (the notice then shows the line, diagonal and full-card rewards, each with its detail), unlock the next card
/// for gems (too few: the shortage tip, nothing changes), and once every card is complete close the window. A notice
/// pops in with the button when it takes over, except the start and the rewards.
/// </summary>
public sealed class UIBingoEvent : ActivityUI<BingoEvent>
{
    public const string kGrid = "Content/Panel/Grid";
    /// <summary>The one confirm button under the notice, its caption, and the gem price it shows for the next card.</summary>
    public const string kBtnConfirm = "Content/Panel/BtnConfirm", kConfirmText = kBtnConfirm + "/Text";
    public const string kNextPrice = kBtnConfirm + "/Price", kNextGem = kBtnConfirm + "/Gem";
    /// <summary>The five notices, one shown at a time.</summary>
    public const string kGroupBegin = "Content/Panel/GroupBegin", kGroupNext = "Content/Panel/GroupNext",
        kGroupClaim = "Content/Panel/GroupClaim", kGroupInfo = "Content/Panel/GroupInfo", kGroupDone = "Content/Panel/GroupDone";
    /// <summary>The event's description, in the start notice.</summary>
    public const string kDesc = kGroupBegin + "/Desc";
    /// <summary>The next card's tip with its price.</summary>
    public const string kUnlockTip = kGroupNext + "/Layout/Text";
    /// <summary>The helper item's picture in the claim notice.</summary>
    public const string kHelperIcon = kGroupClaim + "/Icon";
    /// <summary>The info button: the bingo's rules.</summary>
    public const string kBtnInfo = "Content/Panel/BtnInfo";
    public const string kLevel = "Content/Panel/Level";
    /// <summary>The ribbon over a complete card.</summary>
    public const string kComplete = "Content/Panel/Complete";
    /// <summary>The share of the card's cells done, and the full card's reward (its picture in a frame) at the bar's end.</summary>
    public const string kProgress = "Content/Panel/Progress", kProgressReward = kProgress + "/Reward";
    public const string kProgressIcon = kProgressReward + "/Icon", kProgressFrame = kProgressReward + "/Frame";
    /// <summary>The notice pops in over this many seconds when it changes.</summary>
    public const float kNoticePopIn = 0.3f;
    /// <summary>A cell's cover while its card is not started (and while it is being uncovered).</summary>
    public const string kCellHidden = "GroupHidden";
    /// <summary>The line, diagonal and full-card rewards in the rewards notice: each a picture and a button to its detail.</summary>
    public static readonly string[] kRewardRows = ["Line", "Diag", "Full"];
    /// <summary>The cells' clips: the rest every refresh starts from, the uncovering, a wave passing, the cell handed in.</summary>
    public const string kClipClear = "cell_clear", kClipUnlock = "cell_unlock", kClipLink = "cell_link", kClipFinish = "cell_finish";
    /// <summary>The helper item's growth while the confirm shrinks, and its glide onto the confirm's place, in seconds.</summary>
    public const float kHelperGrow = 0.3f, kHelperGlide = 0.6f, kHelperBig = 1.4f;
    /// <summary>The pause before a line's or the card's wave, in seconds.</summary>
    public const float kLinkDelay = 0.4f;
    protected override ActivityType activityType => ActivityType.BingoEvent;

    /// <summary>A wave's step as a share of its clip's length.</summary>
    public float unlockInterval = 0.2f, linkInterval = 0.2f;
    /// <summary>While set the cells are drawn covered (the card being started).</summary>
    public bool duringUnlock { get; private set; }
    /// <summary>The helper routine runs (the window then goes to the board).</summary>
    public bool helperRunning { get; private set; }
    int mWaves;
    /// <summary>Waves running on the card now.</summary>
    public int wavesRunning => mWaves;

    /// <summary>What the notice under the card shows, and so what the confirm does.</summary>
    public enum Notice { None, Begin, Claim, Info, Next, Done }
    /// <summary>The notice showing now.</summary>
    public Notice notice =>
        Shown(kGroupBegin) ? Notice.Begin : Shown(kGroupNext) ? Notice.Next : Shown(kGroupClaim) ? Notice.Claim
        : Shown(kGroupInfo) ? Notice.Info : Shown(kGroupDone) ? Notice.Done : Notice.None;
    UICommonProgressBar? mProgress;

    bool Shown(string group) => Node.Find(group) is { ActiveSelf: true };

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnInfo, InfoClick);
        Bind(kBtnConfirm, ConfirmClick);
        if (Node.Find(kProgress) is { } bar)
        {
            mProgress = AreaLook.BindProgressBar(bar);
            mProgress.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        }
        Bind($"{kGroupInfo}/{kRewardRows[0]}/BtnInfo", () => { if (Activity is { } e) RewardInfoClick(e.RewardLine); });
        Bind($"{kGroupInfo}/{kRewardRows[1]}/BtnInfo", () => { if (Activity is { } e) RewardInfoClick(e.RewardDiagonal); });
        Bind($"{kGroupInfo}/{kRewardRows[2]}/BtnInfo", () => { if (Activity is { } e) RewardInfoClick(e.RewardFull); });
        if (Node.Find(kGrid) is { } grid)
            for (int i = 0; i < grid.ChildCount; i++)
            {
                int index = i;
                if (grid.GetChild(i).GetComponent<Button>() is { } b) b.AddClick(() => TapCell(index));
                if (grid.GetChild(i).Find("BtnInfo")?.GetComponent<Button>() is { } info) info.AddClick(() => CellInfoClick(index));
            }
    }

    protected override void OnOpenWith(BingoEvent e, object?[] items)
    {
        e.MarkVisited();
        duringUnlock = false;
        e.TaskBingo?.CheckTask();
        RefreshCD();
        RefreshInfo(e);
        Refresh();
        MessageCenter.Get<MSG.GAME_ACTIVITY_BINGO_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>The event's name and description, the card's number of the cards, the bar while a card runs and the full card's reward at its end.</summary>
    void RefreshInfo(BingoEvent e)
    {
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText(kLevel, I18N.FormatText(BingoWindows.kLevel, Math.Min(e.Level + 1, Math.Max(1, e.MaxLevel)), Math.Max(1, e.MaxLevel)));
        SetText(kDesc, I18N.Text(e.ActiveConfig.Desc));
        Node.Find(kProgress)?.SetActive(e.LevelActive);
        ShowIcon(kProgressIcon, BingoWindows.texts.GetRewardIcon(e.RewardFull.id, e.RewardFull.count));
    }

    /// <summary>Draws the card, the bar and the notice from the event.</summary>
    public void Refresh()
    {
        if (Activity is not { } e) return;
        RefreshBoard(e);
        RefreshProgress(e);
        RefreshNotice(e);
    }

    void RefreshBoard(BingoEvent e)
    {
        if (Node.Find(kGrid) is not { } grid) return;
        var texts = BingoWindows.texts;
        var counts = e.TaskBingo?.tracer?.GetCurrentActiveItemCount();
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var cell = grid.GetChild(i);
            var c = i < e.CellList.Count ? e.CellList[i] : null;
            cell.SetActive(c != null || !e.LevelActive);
            // Every refresh of a cell starts from its rest (a wave still running on it stops).
            cell.GetComponent<ClipPlayerComponent>()?.Play(kClipClear);
            if (c == null || !e.LevelActive)
            {
                SetCell(cell, null, "", UIPalette.EventCards.BingoCell);
                cell.Find(kCellHidden)?.SetActive(true);
                cell.Find("Done")?.SetActive(false);
                cell.Find("BtnInfo")?.SetActive(false);
                if (cell.GetComponent<Button>() is { } off) off.Interactable = false;
                continue;
            }
            int need = c.task.itemTargetCounts.Length > 0 ? c.task.itemTargetCounts[0] : 1;
            int have = Math.Min(need, counts?.GetValueOrDefault(c.ItemId) ?? 0);
            var back = c.Done ? UIPalette.EventCards.BingoDone
                : c.State == Merge.MergeOrder.State.Finished ? UIPalette.EventCards.BingoReady : UIPalette.EventCards.BingoCell;
            SetCell(cell, texts.GetRewardIcon(c.ItemId, 1), c.Done ? "" : $"{have}/{need}", back);
            cell.Find("Done")?.SetActive(c.Done && !duringUnlock);
            cell.Find("BtnInfo")?.SetActive(!c.Done && !duringUnlock && UIUtility.CanPopupMergeItemDetail(c.ItemId));
            cell.Find(kCellHidden)?.SetActive(duringUnlock);
            if (cell.GetComponent<Button>() is { } b) b.Interactable = !c.Done;
        }
        Node.Find(kComplete)?.SetActive(e.LevelComplete);
    }

    /// <summary>The bar: the share of cells done, floored to a whole percent; the full card's reward at its end until the card is complete.</summary>
    void RefreshProgress(BingoEvent e)
    {
        Node.Find(kProgress)?.SetActive(e.LevelActive);
        mProgress?.ForceSetup(0, 100, (long)Math.Floor(e.Progress * 100));
        Node.Find(kProgressReward)?.SetActive(!e.LevelComplete);
    }

    void ShowIcon(string path, AssetConfig? icon)
    {
        if (icon != null && Node.Find(path)?.GetComponent<UIImageRes>() is { } res) res.SetImage(icon.Group, icon.Asset);
    }

    /// <summary>
    /// One notice of five, by the card's state: every card done, this card done (the next one's price), no card
    /// started, the helper claimed (the rewards), else the helper to claim. The confirm's caption follows it; the
    /// price shows in place of the caption for the next card.
    /// </summary>
    void RefreshNotice(BingoEvent e)
    {
        if (helperRunning) return;
        if (Node.Find(kBtnConfirm) is { } confirm) confirm.LocalScale = Vector3.One;
        var texts = BingoWindows.texts;
        string show, caption = "";
        bool pop = true;
        if (e.AllComplete) (show, caption) = (kGroupDone, BingoWindows.kFinished);
        else if (e.LevelComplete)
        {
            show = kGroupNext;
            int price = e.Active?.price ?? 0;
            SetText(kUnlockTip, I18N.FormatText(BingoWindows.kRestart, price));
            SetText(kNextPrice, string.Format(CultureInfo.InvariantCulture, "{0}", price));
        }
        else if (!e.LevelActive) (show, caption, pop) = (kGroupBegin, BingoWindows.kStart, false);
        else if (e.HelperClaimed)
        {
            (show, caption, pop) = (kGroupInfo, BingoWindows.kPlay, false);
            var rows = new[] { e.RewardLine, e.RewardDiagonal, e.RewardFull };
            for (int i = 0; i < rows.Length; i++)
                ShowIcon($"{kGroupInfo}/{kRewardRows[i]}/Icon", texts.GetRewardIcon(rows[i].id, rows[i].count));
        }
        else
        {
            (show, caption) = (kGroupClaim, BingoWindows.kClaim);
            // Where the rewards notice stands (the helper routine moves it away).
            if (Node.Find(kGroupClaim)?.RectTransform is { } claim && Node.Find(kGroupInfo)?.RectTransform is { } info) claim.AnchoredPosition = info.AnchoredPosition;
            if (Node.Find(kHelperIcon) is { } icon)
            {
                icon.LocalScale = Vector3.One;
                ShowIcon(kHelperIcon, texts.GetRewardIcon(e.HelperId, 1));
            }
        }
        // The pop-in plays only when the notice changes: the check runs before the groups switch.
        bool popIn = pop && !Shown(show);
        foreach (var group in new[] { kGroupBegin, kGroupNext, kGroupClaim, kGroupInfo, kGroupDone })
            Node.Find(group)?.SetActive(group == show);
        bool next = show == kGroupNext;
        Node.Find(kNextGem)?.SetActive(next);
        Node.Find(kNextPrice)?.SetActive(next);
        Node.Find(kConfirmText)?.SetActive(!next);
        if (!next) SetText(kConfirmText, I18N.Text(caption));
        if (popIn) TweenNotice(show);
    }

    void TweenNotice(string group)
    {
        if (Node.Engine is not { } engine) return;
        foreach (var path in new[] { group, kBtnConfirm })
            if (Node.Find(path) is { } n) engine.Tweens().Scale(n, 1f, kNoticePopIn).From(Vector3.Zero);
    }

    static void SetCell(Node cell, AssetConfig? icon, string count, Solvane.Engine.Color back)
    {
        if (cell.GetComponent<Image>() is { } img) img.Color = back;
        if (icon != null && cell.Find("Icon")?.GetComponent<UIImageRes>() is { } res) res.SetImage(icon.Group, icon.Asset);
        cell.Find("Icon")?.SetActive(icon != null);
        if (cell.Find("Count")?.GetComponent<Text>() is { } t) t.Value = count;
    }

    /// <summary>A tap on cell <paramref name="index"/>: a cell not handed in yet opens its order (whose claim hands it in).</summary>
    public void TapCell(int index)
    {
        if (Activity is not { } e || index >= e.CellList.Count) return;
        var c = e.CellList[index];
        if (c.Done) return;
        BingoTaskWindows.Register();
        e.OpenWindow(nameof(UIBingoTask), this, c);
    }

    /// <summary>Opens the detail of the line, diagonal or full-card reward.</summary>
    /// <summary>The merge chain of cell <paramref name="index"/>'s item.</summary>
    public void CellInfoClick(int index)
    {
        if (Activity is { } e && index < e.CellList.Count) UIUtility.ShowMergeChain(e.CellList[index].ItemId);
    }

    /// <summary>Opens the rules page.</summary>
    public void InfoClick() => Activity?.OpenWindow(UIBingoProgression.WindowName);

    public void RewardInfoClick(BingoEvent.RewardInfo reward)
    {
        BingoTaskWindows.Register();
        Activity?.OpenWindow(nameof(UIBingoDetail), reward);
    }

    /// <summary>Hands a cell in: its rewards and the lines it completes paid, the waves run. Nothing happens when the event refuses.</summary>
    public void TurnIn(BingoEvent.Cell cell)
    {
        if (Activity is not { } e) return;
        int index = cell.i;
        var rewards = new List<RewardCommitData>();
        var visual = new List<(BingoEvent.LineIndex? line, int at)>();
        if (!e.TurnIn(index, rewards, visual)) return;
        var from = CellNode(index)?.Position ?? Node.Position;
        foreach (var r in rewards)
            if (!UIRewardUtility.TryFlyResource(r, from)) UIRewardUtility.FlyReward(r, from, 150);
        Refresh();
        var (x, y) = e.IndexOf(index);
        foreach (var (line, at) in visual)
            StartCoroutine(line == null ? LinkVisualFull(e, x, y) : LinkVisual(e, x, y, line, at));
        if (visual.Count == 0) TryCellAnim(e, index, kClipFinish);
    }

    Node? CellNode(int k) => Node.Find(kGrid) is { } grid && k >= 0 && k < grid.ChildCount ? grid.GetChild(k) : null;

    float ClipLength(string clip) =>
        CellNode(0)?.GetComponent<ClipPlayerComponent>()?.Player.Clips.FirstOrDefault(c => c.Name == clip)?.Length ?? 0;

    /// <summary>Plays <paramref name="clip"/> on cell <paramref name="k"/> unless it plays there already.</summary>
    void TryCellAnim(BingoEvent e, int k, string clip)
    {
        if (CellNode(k)?.GetComponent<ClipPlayerComponent>() is not { } anim || anim.Player.IsPlayingClip(clip)) return;
        anim.Play(clip);
    }

    void TryCellAnim(BingoEvent e, int x, int y, string clip)
    {
        if (x < 0 || y < 0 || x >= e.N || y >= e.N) return;
        GameLog.UI.FormatInfo("TryCellAnim {0},{1} {2}", x, y, e.IndexOf(x, y));
        TryCellAnim(e, e.IndexOf(x, y), clip);
    }

    /// <summary>The cells uncovered ring by ring from the top-left corner: at step r every cell with max(x, y) = r.</summary>
    IEnumerator UnlockBoard(BingoEvent e)
    {
        mWaves++;
        try
        {
            Node.Find(kProgress)?.SetActive(true);
            RefreshNotice(e);
            float d = ClipLength(kClipUnlock), step = d * unlockInterval;
            for (int r = 0; r < e.N; r++)
            {
                for (int i = 0; i < r; i++)
                {
                    TryCellAnim(e, i, r, kClipUnlock);
                    TryCellAnim(e, r, i, kClipUnlock);
                }
                TryCellAnim(e, r, r, kClipUnlock);
                yield return new WaitForSeconds(step);
            }
            yield return new WaitForSeconds(d);
        }
        finally { mWaves--; }
    }

    /// <summary>A wave along a finished line: the cell handed in, then its neighbours on the line, one step further each time.</summary>
    IEnumerator LinkVisual(BingoEvent e, int x, int y, BingoEvent.LineIndex line, int p)
    {
        mWaves++;
        try
        {
            yield return new WaitForSeconds(kLinkDelay);
            float d = ClipLength(kClipLink), step = d * linkInterval;
            int c = Math.Max(e.N - p, p + 1);
            TryCellAnim(e, line(x, y, p), kClipFinish);
            yield return new WaitForSeconds(step);
            for (int w = 1; w < c; w++)
            {
                if (p - w >= 0) TryCellAnim(e, line(x, y, p - w), kClipLink);
                if (p + w < e.N) TryCellAnim(e, line(x, y, p + w), kClipLink);
                yield return new WaitForSeconds(step);
            }
            yield return new WaitForSeconds(d);
        }
        finally { mWaves--; }
    }

    /// <summary>The full card: square rings around the last cell, one ring further each step; then the card redrawn and the ribbon popped in.</summary>
    IEnumerator LinkVisualFull(BingoEvent e, int x, int y)
    {
        mWaves++;
        try
        {
            yield return new WaitForSeconds(kLinkDelay);
            float d = ClipLength(kClipLink), step = d * linkInterval;
            int c = Math.Max(Math.Max(e.N - x, x + 1), Math.Max(e.N - y, y + 1));
            TryCellAnim(e, x, y, kClipFinish);
            yield return new WaitForSeconds(step);
            for (int r = 1; r < c; r++)
            {
                GameLog.UI.FormatInfo("TryCellAnim {0} {1}", r, 2 * r - 1);
                for (int u = 2 * r - 1, v = 1 - 2 * r; u >= 1 - 2 * r; u--, v++)
                {
                    TryCellAnim(e, x + u, y - r, kClipLink);
                    TryCellAnim(e, x + r, y + u, kClipLink);
                    TryCellAnim(e, x + v, y + r, kClipLink);
                    TryCellAnim(e, x - r, y + v, kClipLink);
                }
                yield return new WaitForSeconds(step);
            }
            yield return new WaitForSeconds(d);
            RefreshBoard(e);
            RefreshNotice(e);
            if (Node.Find(kComplete) is { } done && Node.Engine is { } engine)
            {
                done.LocalScale = Vector3.Zero;
                engine.Tweens().Scale(done, 1f, 0.3f);
            }
        }
        finally { mWaves--; }
    }

    protected override void OnPostClose()
    {
        StopAllCoroutines();
        helperRunning = false;
        mWaves = 0;
        base.OnPostClose();
    }

    /// <summary>The confirm does what the notice showing asks: start, the next card, the helper, the board, or close.</summary>
    public void ConfirmClick()
    {
        if (Activity is not { } e || helperRunning) return;
        if (Shown(kGroupBegin)) Unlock(e, free: true);
        else if (Shown(kGroupNext)) Unlock(e, free: false);
        else if (Shown(kGroupClaim))
        {
            // The helper lands on the board as granted; its own picture's glide is the only show it gets.
            if (e.ClaimHelper() is { } reward) e.Man.services.rewards.Commit(reward);
            StartCoroutine(HelperRoutine());
        }
        else if (Shown(kGroupInfo)) TryOpenBoard();
        else if (Shown(kGroupDone)) Close();
    }

    void Unlock(BingoEvent e, bool free)
    {
        // The card is drawn covered while it is unlocked; the wave then uncovers it.
        duringUnlock = true;
        bool ok = e.TryUnlockNext(free);
        if (ok)
        {
            RefreshInfo(e);
            RefreshBoard(e);
            RefreshProgress(e);
        }
        duringUnlock = false;
        if (ok) StartCoroutine(UnlockBoard(e));
        // Too few gems: the shortage tip (with its way to the shop); the card stays as it was.
        else if (!free) UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, e.NextPrice);
    }

    /// <summary>The helper item grows while the confirm shrinks away, glides onto the confirm's place, and the window goes to the board.</summary>
    IEnumerator HelperRoutine()
    {
        helperRunning = true;
        var tweens = Node.Engine?.Tweens();
        var confirm = Node.Find(kBtnConfirm);
        var icon = Node.Find(kHelperIcon);
        var claim = Node.Find(kGroupClaim)?.RectTransform;
        if (tweens != null && confirm != null) tweens.Scale(confirm, 0f, kHelperGrow);
        if (tweens != null && icon != null) tweens.Scale(icon, kHelperBig, kHelperGrow);
        yield return new WaitForSeconds(kHelperGrow);
        if (tweens != null && icon != null) tweens.Scale(icon, 1f, kHelperGlide);
        if (tweens != null && claim != null && confirm?.RectTransform is { } to) tweens.AnchoredPosition(claim, to.AnchoredPosition, kHelperGlide);
        yield return new WaitForSeconds(kHelperGlide);
        helperRunning = false;
        TryOpenBoard();
    }

    /// <summary>Closes the card and goes to the event's board.</summary>
    public void TryOpenBoard()
    {
        var e = Activity;
        Close();
        e?.OpenBoard();
    }
}

/// <summary>The bingo's windows drawn in code, their text keys and how they open.</summary>
public static class BingoWindows
{
    public const string kLevel = "#BingoActivityRound", kStart = "#CommonBtnStart", kPlay = "#CommonBtnPlay", kClaim = "#CommonBtnClaim", kFinished = "#BingoActivityBtnFinished";
    public const string kCardDone = "#BingoEventCardDone", kRestart = "#BingoActivityRestartTips";
    const float kCell = 88, kGap = 6;
    /// <summary>The band at a cell's foot that holds its count ("0/1"), under the picture.</summary>
    const float kCountLine = 22;

    public static UIResource Main => UIConfig.Get(nameof(UIBingoEvent));
    internal static IRewardTexts texts => GameScope.Get<IRewardTexts>();

    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, I18N.Text(key), args);

    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Main, MainTemplate);
        EventWindowTemplates.RegisterIfFree(UIConfig.Get(UIBingoProgression.WindowName), UIBingoProgression.Template);
    }

    static Node MainTemplate()
    {
        var cells = new UILayout[BingoEvent.Cells];
        for (int i = 0; i < cells.Length; i++)
        {
            int x = i % BingoEvent.Side, y = i / BingoEvent.Side;
            cells[i] = Ui("Cell" + i).Box(kCell, kCell, 0, 1, x * (kCell + kGap) + kCell / 2, -(y * (kCell + kGap) + kCell / 2))
                .Panel(UIPalette.EventCards.BingoCell).With<Button>().Children(
                    // The picture above the count's line, so "0/1" never stands over the item's foot; the info
                    // mark sits on the picture's top corner.
                    Ui("Icon").Fill(16, kCountLine + 2, 16, 8).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Count").Box(kCell, kCountLine - 2, 0.5f, 0, 0, kCountLine / 2 + 1).Label("", 16, color: UIPalette.Ink),
                    Ui("Done").Box(kCell - 20, 26, 0.5f, 0.5f, 0, 0).Panel(UIPalette.CounterBack, catchInput: false).Label("#BingoEventDone", 16, color: UIPalette.OnButton).Hidden(),
                    Ui("BtnInfo").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden(),
                    Ui("Glow").Fill(-4).Panel(UIPalette.EventCards.BingoWave, catchInput: false).Hidden(),
                    Ui(UIBingoEvent.kCellHidden).Fill().Panel(UIPalette.EventCards.BingoBand, catchInput: false).Children(
                        Ui("Mark").Box(44, 44, 0.5f, 0.5f).Mark(UIMarks.kQuestion)))
                .With<ClipPlayerComponent>(c => CellClips(c.Player));
        }
        float side = BingoEvent.Side * (kCell + kGap) - kGap;
        return Ui(nameof(UIBingoEvent)).Fill().With<UIBingoEvent>().Children(
            UIWindowFrame.Parts(600, 900, "", 0.5f,
                Ui("Level").Box(540, 30, 0.5f, 1, 0, -96).Label("", 22, color: UIPalette.Header),
                Ui("BtnInfo").Box(40, 40, 0, 1, 44, -96).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -126).Label("", 18, color: UIPalette.Header),
                Ui("Grid").Box(side, side, 0.5f, 1, 0, -146 - side / 2).Children(cells),
                AreaLook.ProgressBar("Progress", 440, 26, 0.5f, 0, -24, 246).Hidden().Children(
                    Ui("Reward").Box(58, 58, 1, 0.5f, 30, 0).Children(
                        Ui("Frame").Fill().Panel(UIPalette.RewardBack, catchInput: false),
                        Ui("Icon").Fill(6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)))),
                Ui("Complete").Box(420, 56, 0.5f, 1, 0, -146 - side + 40).Panel(UIPalette.EventCards.BingoBand, catchInput: false)
                    .Label(kCardDone, 19, color: UIPalette.OnButton).Hidden(),
                Notice("GroupBegin").Children(
                    Ui("Desc").Fill(16, 8, 16, 8).Label("", 18, color: UIPalette.Ink)),
                Notice("GroupNext").Hidden().Children(
                    Ui("Layout").Fill(16, 8, 16, 8).Children(
                        Ui("Text").Fill().Label("", 19, color: UIPalette.Ink))),
                Notice("GroupClaim").Hidden().Children(
                    Ui("Frame").Box(84, 84, 0.5f, 0.5f).Panel(UIPalette.RewardBack, catchInput: false),
                    Ui("Icon").Box(72, 72, 0.5f, 0.5f).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
                Notice("GroupInfo").Hidden().Children(
                    UIBingoEvent.kRewardRows.Select((n, i) => Ui(n).Box(160, 90, 0.5f, 0.5f, (i - 1) * 172, 0).Panel(UIPalette.RowBack, catchInput: false).Children(
                        Ui("Icon").Box(62, 62, 0.5f, 0.5f, -22, 6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("BtnInfo").Box(40, 40, 1, 0.5f, -28, 0).Mark(UIMarks.kInfo, catchInput: true).With<Button>())).ToArray()),
                Notice("GroupDone").Hidden().Children(
                    Ui("Mark").Box(64, 64, 0.5f, 0.5f).Mark(UIMarks.kTick)),
                Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kStart, 26).Children(
                    Ui("Gem").Box(44, 44, 0.5f, 0.5f, -34, 0).Panel(Solvane.Engine.Color.White, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }).Hidden(),
                    Ui("Price").Box(90, 50, 0.5f, 0.5f, 30, 0).Label("", 28, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton).Hidden()))).Build();
    }

    /// <summary>A notice's place above the confirm button (the five share it).</summary>
    static UILayout Notice(string name) => Ui(name).Box(540, 104, 0.5f, 0, 0, 156).Panel(UIPalette.RowBack, catchInput: false);

    /// <summary>
    /// A cell's clips: its rest (full size, no glow), the cover lifting as the cell pops in, a glow passing over it
    /// with a small pop, and the cell handed in (a stronger pop and glow). Their lengths set the waves' pace.
    /// </summary>
    internal static void CellClips(ClipPlayer player)
    {
        player.AddClip(new AnimationClip(UIBingoEvent.kClipClear, 0.01f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1))
            .AddTrack("Glow/active", Interpolation.Step, new Keyframe(0, 0)));
        player.AddClip(new AnimationClip(UIBingoEvent.kClipUnlock, 0.5f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 0.85f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1))
            .AddTrack($"{UIBingoEvent.kCellHidden}/scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.3f, 0))
            .AddTrack($"{UIBingoEvent.kCellHidden}/active", Interpolation.Step, new Keyframe(0, 1), new Keyframe(0.3f, 0)));
        player.AddClip(new AnimationClip(UIBingoEvent.kClipLink, 0.5f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.2f, 1.12f), new Keyframe(0.5f, 1))
            .AddTrack("Glow/active", Interpolation.Step, new Keyframe(0, 1), new Keyframe(0.5f, 0))
            .AddTrack("Glow/alpha", Interpolation.Linear, new Keyframe(0, 0.2f), new Keyframe(0.2f, 0.9f), new Keyframe(0.5f, 0)));
        player.AddClip(new AnimationClip(UIBingoEvent.kClipFinish, 0.6f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.2f, 1.25f), new Keyframe(0.6f, 1))
            .AddTrack("Glow/active", Interpolation.Step, new Keyframe(0, 1), new Keyframe(0.6f, 0))
            .AddTrack("Glow/alpha", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.6f, 0)));
    }
}

/// <summary>Registers a window drawn in code under its plain template path unless a template is there already.</summary>
public static class EventWindowTemplates
{
    public static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }
}

/// <summary>The windows of the bingo, the energy ladder and the token event, registered together.</summary>
public static class TrackEventWindows
{
    public static void Register()
    {
        BingoWindows.Register();
        EnergyEventWindows.Register();
        GenericEventWindows.Register();
        GenericNoticeWindows.Register();
        BingoTaskWindows.Register();
        ReportWindows.Register();
        HistoryWindows.Register();
        SeasonProgressWindows.Register();
    }
}

/// <summary>
/// The bingo's rules: each cell is an order, a finished line, diagonal or card pays its reward, and the next card
/// unlocks when the card is full. Any button closes it.
/// </summary>
public sealed class UIBingoProgression : ActivityUI<BingoEvent>
{
    public const string WindowName = "UIBingoProgression";
    public const string kTitle = "#BingoHelpTitle";
    public static readonly string[] kSteps = ["#BingoHelpText1", "#BingoHelpText2", "#BingoHelpText3"];
    protected override ActivityType activityType => ActivityType.BingoEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(BingoEvent e, object?[] items)
    {
        // The rewards the card pays, by the pattern that earns them.
        SetText("Content/Panel/Step1/Reward", BingoWindows.texts.GetRewardString(e.RewardLine.id, e.RewardLine.count) ?? "");
        SetText("Content/Panel/Step2/Reward", BingoWindows.texts.GetRewardString(e.RewardFull.id, e.RewardFull.count) ?? "");
    }

    internal static Node Template() =>
        Ui(WindowName).Fill().With<UIBingoProgression>().Children(
            UIWindowFrame.Parts(500, 560, kTitle, 0.5f,
                Step("Step0", kSteps[0], -130),
                Step("Step1", kSteps[1], -250),
                Step("Step2", kSteps[2], -370),
                Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm", 26))).Build();

    static UILayout Step(string name, string key, float y) =>
        Ui(name).Box(440, 100, 0.5f, 1, 0, y).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("Text").Box(420, 60, 0.5f, 1, 0, -34).Label(key, 18, color: UIPalette.Ink),
            Ui("Reward").Box(420, 26, 0.5f, 0, 0, 18).Label("", 16, color: UIPalette.Header));
}
