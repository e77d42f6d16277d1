using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The bingo card: 25 cells, each the item its order asks for with the count on the board, drawn ready once the
/// items are there (a tap hands the cell in) and done once handed in. A line completed runs a wave over its
/// cells, the whole card a wave over all of them. Below the card the line, diagonal and full rewards; the start
/// button (free), the next card for gems (too few: the shortage tip, nothing changes) and the board button; beside
/// it, once a card, the helper button that hands out the card's helper item.
/// </summary>
public sealed class UIBingoEvent : ActivityUI<BingoEvent>
{
    public const string kGrid = "Content/Panel/Grid";
    public const string kBtnStart = "Content/Panel/BtnStart", kBtnNext = "Content/Panel/BtnNext", kBtnPlay = "Content/Panel/BtnPlay";
    public const string kBtnHelper = "Content/Panel/BtnHelper";
    /// <summary>The info button: the bingo's rules.</summary>
    public const string kBtnInfo = "Content/Panel/BtnInfo";
    public const string kLevel = "Content/Panel/Level", kRewards = "Content/Panel/Rewards", kTip = "Content/Panel/Tip";
    /// <summary>The line, diagonal and full-card reward rows under the rewards area; a tap opens the reward's detail.</summary>
    public static readonly string[] kRewardRows = ["Line", "Diagonal", "Full"];
    /// <summary>How long a wave shows over its cells, in seconds.</summary>
    public const float kWaveSeconds = 1.2f;
    protected override ActivityType activityType => ActivityType.BingoEvent;

    /// <summary>The cells the wave covers now (none when no wave runs).</summary>
    public IReadOnlySet<int> wave => mWave;
    readonly HashSet<int> mWave = [];
    float mWaveLeft;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnStart, () => Unlock(free: true));
        Bind(kBtnNext, () => Unlock(free: false));
        Bind(kBtnPlay, Play);
        Bind(kBtnHelper, ClaimHelper);
        Bind(kBtnInfo, InfoClick);
        Bind($"{kRewards}/{kRewardRows[0]}", () => { if (Activity is { } e) RewardInfoClick(e.RewardLine); });
        Bind($"{kRewards}/{kRewardRows[1]}", () => { if (Activity is { } e) RewardInfoClick(e.RewardDiagonal); });
        Bind($"{kRewards}/{kRewardRows[2]}", () => { if (Activity is { } e) RewardInfoClick(e.RewardFull); });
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
        e.TaskBingo?.CheckTask();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        Refresh();
        MessageCenter.Get<MSG.GAME_ACTIVITY_BINGO_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        RefreshCD();
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>Draws the card, the rewards and the buttons from the event.</summary>
    public void Refresh()
    {
        if (Activity is not { } e || Node.Find(kGrid) is not { } grid) return;
        var texts = BingoWindows.texts;
        var counts = e.TaskBingo?.tracer?.GetCurrentActiveItemCount();
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var cell = grid.GetChild(i);
            var c = i < e.CellList.Count ? e.CellList[i] : null;
            cell.SetActive(c != null || !e.LevelActive);
            if (c == null)
            {
                SetCell(cell, null, "", UIPalette.EventCards.BingoCell);
                continue;
            }
            int need = c.task.itemTargetCounts.Length > 0 ? c.task.itemTargetCounts[0] : 1;
            int have = Math.Min(need, counts?.GetValueOrDefault(c.ItemId) ?? 0);
            var back = mWave.Contains(i) ? UIPalette.EventCards.BingoWave
                : c.Done ? UIPalette.EventCards.BingoDone
                : c.State == Merge.MergeOrder.State.Finished ? UIPalette.EventCards.BingoReady : UIPalette.EventCards.BingoCell;
            SetCell(cell, texts.GetRewardIcon(c.ItemId, 1), c.Done ? "" : $"{have}/{need}", back);
            cell.Find("Done")?.SetActive(c.Done);
            cell.Find("BtnInfo")?.SetActive(!c.Done && UIUtility.CanPopupMergeItemDetail(c.ItemId));
        }
        SetText(kLevel, BingoWindows.Format(BingoWindows.kLevel, Math.Min(e.Level + 1, Math.Max(1, e.MaxLevel)), Math.Max(1, e.MaxLevel), e.CellCompleted, e.Size));
        var rewardRows = new[] { e.RewardLine, e.RewardDiagonal, e.RewardFull };
        for (int i = 0; i < rewardRows.Length; i++)
        {
            var r = rewardRows[i];
            SetText($"{kRewards}/{kRewardRows[i]}/Text", I18N.Text(r.name) + ": " + (texts.GetRewardString(r.id, r.count) ?? r.count.ToString(CultureInfo.InvariantCulture)));
        }
        bool started = e.LevelActive;
        bool canNext = started && e.LevelComplete && !e.AllComplete;
        Node.Find(kBtnStart)?.SetActive(!started);
        Node.Find(kBtnNext)?.SetActive(canNext);
        bool helper = started && !e.LevelComplete && !e.HelperClaimed && e.HelperId > 0;
        Node.Find(kBtnPlay)?.SetActive(started && !e.LevelComplete);
        Node.Find(kBtnHelper)?.SetActive(helper);
        // The board button makes room for the helper button beside it while that shows.
        if (Node.Find(kBtnPlay)?.RectTransform is { } play)
            play.AnchoredPosition = new System.Numerics.Vector2(helper ? BingoWindows.kPlayBesideHelper : 0, play.AnchoredPosition.Y);
        if (canNext) SetText(kBtnNext + "/Text", BingoWindows.Format(BingoWindows.kNext, e.NextPrice));
        SetText(kTip, I18N.Text(e.AllComplete ? BingoWindows.kAllDone : !started ? BingoWindows.kStartTip
            : e.LevelComplete ? BingoWindows.kCardDone : e.AnyTaskReady ? BingoWindows.kReadyTip : BingoWindows.kPlayTip));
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

    /// <summary>Hands a cell in: its rewards and the lines it completes paid, the wave run. Nothing happens when the event refuses.</summary>
    public void TurnIn(BingoEvent.Cell cell)
    {
        if (Activity is not { } e) return;
        int index = cell.i;
        var rewards = new List<RewardCommitData>();
        var visual = new List<(BingoEvent.LineIndex? line, int at)>();
        if (!e.TurnIn(index, rewards, visual)) return;
        var from = Node.Find(kGrid)?.GetChild(index).Position ?? Node.Position;
        foreach (var r in rewards) UIRewardUtility.FlyReward(r, from, 110);
        StartWave(e, index, visual);
        Refresh();
    }

    void StartWave(BingoEvent e, int index, List<(BingoEvent.LineIndex? line, int at)> visual)
    {
        if (visual.Count == 0) return;
        var (x, y) = e.IndexOf(index);
        foreach (var (line, _) in visual)
        {
            if (line == null)
                for (int i = 0; i < e.Size; i++) mWave.Add(i);
            else
                for (int k = 0; k < e.N; k++) mWave.Add(line(x, y, k));
        }
        mWaveLeft = kWaveSeconds;
    }

    protected override void Update()
    {
        if (mWaveLeft <= 0) return;
        mWaveLeft -= Time.DeltaTime;
        if (mWaveLeft > 0) return;
        mWave.Clear();
        Refresh();
    }

    void Unlock(bool free)
    {
        if (Activity is not { } e) return;
        if (!e.TryUnlockNext(free))
        {
            // Too few gems: the shortage tip (with its way to the shop); the card stays as it was.
            if (!free) UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, e.NextPrice);
            return;
        }
        Refresh();
    }

    /// <summary>Hands out the card's helper item (once a card); it flies to the board's gift box.</summary>
    public void ClaimHelper()
    {
        if (Activity?.ClaimHelper() is not { } reward) return;
        UIRewardUtility.FlyReward(reward, Node.Find(kBtnHelper)?.Position ?? Node.Position, 110);
        Refresh();
        SetText(kTip, I18N.Text(BingoWindows.kHelperTip));
    }

    void Play()
    {
        var e = Activity;
        Close();
        e?.OpenBoard();
    }
}

/// <summary>The bingo's windows drawn in code, their text keys and how they open.</summary>
public static class BingoWindows
{
    public const string kLevel = "#BingoEventLevel", kNext = "#BingoEventNext", kStart = "#BingoEventStart", kPlay = "#BingoEventPlay";
    public const string kStartTip = "#BingoEventStartTip", kPlayTip = "#BingoEventPlayTip";
    public const string kReadyTip = "#BingoEventReadyTip", kCardDone = "#BingoEventCardDone", kAllDone = "#BingoEventAllDone";
    public const string kHelper = "#BingoEventHelper", kHelperTip = "#BingoEventHelperTip";
    const float kCell = 96, kGap = 6;
    /// <summary>Where the board button stands (from the centre) while the helper button shows beside it.</summary>
    internal const float kPlayBesideHelper = -80 * kUnit;

    public static UIResource Main => UIConfig.Get(nameof(UIBingoEvent));
    internal static IRewardTexts texts => GameScope.Find<IRewardTexts>() ?? new GameRewardTexts();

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
                    Ui("Icon").Fill(14, 8, 14, 26).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Count").Box(kCell, 24, 0.5f, 0, 0, 14).Label("", 18, color: UIPalette.Ink),
                    Ui("Done").Box(kCell - 20, 26, 0.5f, 0.5f, 0, 0).Panel(UIPalette.CounterBack, catchInput: false).Label("#BingoEventDone", 16, color: UIPalette.OnButton).Hidden(),
                    Ui("BtnInfo").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());
        }
        float side = BingoEvent.Side * (kCell + kGap) - kGap;
        return Ui(nameof(UIBingoEvent)).Fill().With<UIBingoEvent>().Children(
            UIWindowFrame.Parts(600, 900, "", 0.5f,
                Ui("Level").Box(540, 30, 0.5f, 1, 0, -96).Label("", 22, color: UIPalette.Header),
                Ui("BtnInfo").Box(40, 40, 0, 1, 44, -96).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -126).Label("", 18, color: UIPalette.Header),
                Ui("Grid").Box(side, side, 0.5f, 1, 0, -146 - side / 2).Children(cells),
                Ui("Rewards").Box(540, 84, 0.5f, 0, 0, 196).Children(
                    UIBingoEvent.kRewardRows.Select((n, i) => Ui(n).Box(440, 26, 0.5f, 1, 0, -(i * 29 + 13)).Panel(UIPalette.RowBack).With<Button>().Children(
                        Ui("Text").Fill().Label("", 17, color: UIPalette.Ink))).ToArray()),
                Ui("Tip").Box(540, 44, 0.5f, 0, 0, 130).Label("", 18, color: UIPalette.Header),
                Ui("BtnStart").Box(240, 64, 0.5f, 0, 0, 62).Button(UIPalette.Confirm, kStart, 26),
                Ui("BtnNext").Box(240, 64, 0.5f, 0, 0, 62).Button(UIPalette.Confirm, kNext, 24).Hidden(),
                Ui("BtnPlay").Box(240, 64, 0.5f, 0, 0, 62).Button(UIPalette.Confirm, kPlay, 26).Hidden(),
                Ui("BtnHelper").Box(150, 56, 0.5f, 0, 125, 66).Button(UIPalette.Accent, kHelper, 19).Hidden())).Build();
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
