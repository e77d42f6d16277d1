using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The running pinata: what fills it, the time left, the progress toward the level due next, every level
/// with its reward, and a button that breaks the reached level open. Without a running pinata it says when
/// the next one comes.
/// </summary>
public sealed class UIPinata : UIBase
{
    public const int kLevelRows = 5;
    const string kPanel = "Content/Panel/";
    public static readonly UIResource Res = UIConfig.Get(nameof(UIPinata));

    Text mKind = null!, mTime = null!, mProgress = null!, mState = null!;
    RectTransform mFill = null!;
    Button mClaim = null!;
    readonly Text[] mLevels = new Text[kLevelRows];

    PinataMan mPinata = null!;
    RewardMan mRewards = null!;

    /// <summary>The pinata of this window's game, taken when the window is made.</summary>
    public PinataMan man => mPinata;

    public Button claimButton => mClaim;
    public string stateText => mState.Value;
    public string progressText => mProgress.Value;
    /// <summary>How much of the bar is filled, 0..1.</summary>
    public float fillShare => mFill.AnchorMax.X;
    /// <summary>The bar's filled part.</summary>
    public Node fillNode => mFill.Node;
    public string timeText => mTime.Value;
    public string LevelText(int i) => mLevels[i].Value;

    protected override void OnCreate()
    {
        mPinata = this.GameManager<PinataMan>();
        mRewards = this.OwnGame().rewardMan;
        mKind = Node.FindComponent<Text>(kPanel + "Kind");
        mTime = Node.FindComponent<Text>(kPanel + "Time");
        mProgress = Node.FindComponent<Text>(kPanel + "Bar/Text");
        mState = Node.FindComponent<Text>(kPanel + "State");
        mFill = Node.Find(kPanel + "Bar/Track/Fill")!.RectTransform!;
        mClaim = Node.FindComponent<Button>(kPanel + "BtnClaim");
        for (int i = 0; i < kLevelRows; i++) mLevels[i] = Node.FindComponent<Text>($"{kPanel}Levels/Row{i}/Level{i}");
        mClaim.AddClick(_OnClaim);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        ChainWindows.MaskCloses(this);
    }

    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, opening);
        if (mPinata.activePinata != null)
        {
            mPinata.SetActivePinataRead();
            mPinata.ReportOpened();
        }
        Refresh();
    }

    /// <summary>"1d 23:59:58" or "23:59:58": the seconds always show, so a running count-down visibly runs.</summary>
    public static string Clock(long seconds)
    {
        seconds = Math.Max(0, seconds);
        return seconds >= 86_400
            ? string.Format(CultureInfo.InvariantCulture, "{0}d {1:00}:{2:00}:{3:00}", seconds / 86_400, seconds / 3600 % 24, seconds / 60 % 60, seconds % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    string Rewards(Config.PinataRewardConfig level) => string.Join(", ", level.Reward
        .Select(StringConverterExt.ConvertToRewardConfig).OfType<Config.RewardConfig>()
        .Select(r => mRewards.GetRewardString(r.Id, r.Count)));

    public void Refresh()
    {
        var m = mPinata;
        long now = global::Game.GetTimestampSeconds();
        var active = m.activePinata;
        bool running = active != null && !m.IsActivePinataFinished();
        mKind.Node.SetActive(running);
        mTime.Node.SetActive(running);
        Node.Find(kPanel + "Bar")!.SetActive(running);
        Node.Find(kPanel + "Levels")!.SetActive(running);
        mClaim.Node.SetActive(running);
        if (!running)
        {
            mState.Value = m.IsInCD()
                ? I18N.FormatText("#PinataNext", Clock(m.GetCoolDownEndTime() - now))
                : I18N.Text(m.lastPinata != null ? "#PinataAllDone" : "#PinataNone");
            return;
        }
        mKind.Value = I18N.Text(PinataMan.TypeOf(active!) switch
        {
            Config.PinataType.Energy => "#PinataKindEnergy",
            Config.PinataType.Merge => "#PinataKindMerge",
            _ => "#PinataKindOrder",
        });
        mTime.Value = I18N.FormatText("#PinataTimeLeft", Clock(m.GetPinataFinishTime() - now));
        int idx = m.rewardIdx, count = m.GetRewardCount();
        // The bar shows all the pinata holds against the next level it has not reached yet (the levels add up, so
        // that is the first whose sum of targets is above the progress); past the last level it stands full at the
        // last level's count, since nothing more is earned.
        int goal = idx;
        while (goal < count - 1 && m.progress >= m.GetRewardProgressCount(goal)) goal++;
        int target = m.GetRewardProgressCount(goal);
        mProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(m.progress, target), target);
        float ratio = target <= 0 ? 1f : Math.Clamp(m.progress / (float)target, 0f, 1f);
        mFill.AnchorMax = new Vector2(ratio, 1);
        bool ready = m.progress >= m.GetRewardProgressCount(idx);
        mClaim.Interactable = ready;
        if (mClaim.Node.GetComponent<Image>() is { } back) back.Color = ready ? UIPalette.Confirm : UIPalette.Inactive;
        // The levels the pinata holds enough for, from the one due next: more than one is said as a number.
        int full = 0;
        while (idx + full < count && m.progress >= m.GetRewardProgressCount(idx + full)) full++;
        mState.Value = full > 1 ? I18N.FormatText("#PinataReadyMany", full) : I18N.Text(ready ? "#PinataReady" : "#PinataFill");
        for (int i = 0; i < kLevelRows; i++)
        {
            var row = mLevels[i];
            bool has = i < count;
            row.Node.Parent!.SetActive(has);
            if (!has) continue;
            var level = m.GetRewardByIdx(i)!;
            string text = I18N.FormatText("#PinataLevel", i + 1, m.GetRewardProgressCount(i), Rewards(level));
            if (i < idx) text += " " + I18N.Text("#PinataLevelClaimed");
            else if (m.progress >= m.GetRewardProgressCount(i)) text += " " + I18N.Text("#PinataLevelReady");
            row.Value = text;
            row.Node.Parent!.GetComponent<Image>()!.Color = i == idx ? UIPalette.Windows.PinataPicked : UIPalette.CellBack;
        }
    }

    void _OnClaim()
    {
        var rewards = new List<RewardCommitData>();
        if (!mPinata.TryClaim(rewards))
        {
            UIUtility.ShowToast("#PinataNotFull");
            return;
        }
        MailWindows.Fly(rewards, mClaim.Node);
        Refresh();
    }

    /// <summary>The pinata's picture.</summary>
    static UILayout Art() =>
        Ui("Art").Box(150, 120, 0.5f, 1, 0, -150).Children(
            Ui("Picture").Box(120, 120, 0.5f, 0.5f).Mark(UIMarks.kPinata));

    static UILayout LevelRow(int i) =>
        Ui($"Row{i}").Band(44, 1, y: -26 - i * 50).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui($"Level{i}").Fill(12, 2, 12, 2).Label("", 19, TextAlignment.MiddleLeft));

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        var levels = Ui("Levels").Band(250, 0, y: 290, inset: 24).Children(Enumerable.Range(0, kLevelRows).Select(LevelRow).ToArray());
        return UICommonWindows.Dialog<UIPinata>("UIPinata", 560, 860, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#PinataTitle"),
            UIWindowFrame.Close(),
            Art(),
            Ui("Kind").Band(60, 1, y: -250, inset: 24).Label("", 22),
            Ui("Time").Band(36, 1, y: -300, inset: 24).Label("", 22),
            Ui("Bar").Box(440, 36, 0.5f, 1, 0, -350).Panel(UIPalette.Neutral, catchInput: false).Children(
                // The fill stretches inside an inset track with no offsets of its own, so at 0 it has no width.
                Ui("Track").Fill(2).Children(Ui("Fill").Fill().Panel(UIPalette.Confirm, catchInput: false)),
                Ui("Text").Fill().Label("", 20, color: UIPalette.OnButton)),
            Ui("State").Band(60, 1, y: -410, inset: 24).Label("", 22),
            levels,
            Ui("BtnClaim").Box(280, 72, 0.5f, 0, 0, 80).Button(UIPalette.Confirm, "#PinataClaim"))
        .Build();
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#PinataTitle"] = "Pinata",
        ["#PinataEntry"] = "Pinata",
        ["#PinataKindOrder"] = "Hand in map task orders to fill the pinata.",
        ["#PinataKindEnergy"] = "Spend energy on the board to fill the pinata.",
        ["#PinataKindMerge"] = "Merge items on the board to fill the pinata.",
        ["#PinataTimeLeft"] = "Ends in {0}",
        ["#PinataFill"] = "Keep going: the next level is not full yet.",
        ["#PinataReady"] = "A level is full. Break it open!",
        ["#PinataReadyMany"] = "{0} levels are full. Break them open!",
        ["#PinataClaim"] = "Break it open",
        ["#PinataNotFull"] = "This level is not full yet.",
        ["#PinataLevel"] = "Level {0} at {1}: {2}",
        ["#PinataLevelClaimed"] = "(claimed)",
        ["#PinataLevelReady"] = "(ready)",
        ["#PinataNone"] = "No pinata right now. Finish map tasks to start one.",
        ["#PinataNext"] = "The next pinata comes in {0}.",
        ["#PinataAllDone"] = "You broke every pinata. Well done!",
    };

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);
}

/// <summary>The pinata's entry on the map's menu, shown while a pinata runs, with a dot for a new pinata or a full level.</summary>
public sealed class MBPinataEntry : Component
{
    Node? mDot;
    PinataMan mPinata = null!;

    protected override void Awake()
    {
        mPinata = this.GameManager<PinataMan>();
        mDot = Node.Find("Btn/Dot");
        Node.Find("Btn")?.GetComponent<Button>()?.AddClick(() => UIPinata.Res.Open());
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, Lifetime);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        bool shown = mPinata.activePinata != null && !mPinata.IsActivePinataFinished();
        Node.Find("Btn")?.SetActive(shown);
        if (shown) mDot?.SetActive(mPinata.hasNotify);
    }

    /// <summary>The entry, above the handbook's in the bottom-left column.</summary>
    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(UIPinata.Texts);
        return Ui("PinataEntry").Box(220, 64, 0f, 0f, 130, 262).With<MBPinataEntry>().Children(
            Ui("Btn").Box(210, 56, 0.5f, 0.5f).Button(UIPalette.Entries.Pinata, "#PinataEntry", 24).Children(
                UICommonDot.RedDot()));
    }
}
