using EL;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The merge game's full-screen loading window: the start-up percentage, a random loading tip with
/// its picture once the early tables are in (every new tap shows another), and the current
/// loading-phase line. It closes itself when the game announces that the launch has finished.
/// Its template ships with the application, so it shows before any bundle has loaded.
/// </summary>
public partial class UILoading : UIBase
{
    Text lbProgress = null!;
    Image mBarFill = null!;
    UIImageRes spTips = null!;
    Text lbTips = null!;
    Text lbState = null!;
    ILoadingProgress? mProgress;
    string? mTipKey;

    /// <summary>Picks the index of the tip shown among <c>count</c> candidates, each equally likely; none picks at random.</summary>
    public Func<int, int>? pickTip { get; set; }

    /// <summary>The percentage shown ("12%").</summary>
    public string progressText => lbProgress.Value;
    /// <summary>The text key of the tip shown; none before the early tables are in.</summary>
    public string? tipKey => mTipKey;
    public string tipText => lbTips.Value;
    public string stateText => lbState.Value;
    public bool stateShown => lbState.Node.Parent!.ActiveSelf;

    /// <summary>The open loading window of the running game, if any.</summary>
    public static UILoading? sInstance => GameScope.Find<OpenWindow>()?.window;

    internal sealed class OpenWindow(UILoading window)
    {
        public readonly UILoading window = window;
    }

    OpenWindow? mRegistration;

    protected override void OnCreate()
    {
        lbProgress = Node.FindComponent<Text>("Bar/Percent");
        mBarFill = Node.FindComponent<Image>("Bar/Fill");
        spTips = Node.FindComponent<UIImageRes>("Tip/Icon");
        lbTips = Node.FindComponent<Text>("Tip/Text");
        lbState = Node.FindComponent<Text>("State/Text");
        if (Engine is { } engine && !engine.Assets.IsLoaded(kTipIconGroup, kTipIconAsset))
            engine.Assets.Register(kTipIconGroup, kTipIconAsset, DrawTipIcon());
    }

    // The tips' shared picture, drawn here rather than shipped: a light bulb.
    const string kTipIconGroup = "ui_loading";
    const string kTipIconAsset = "tip_icon.png";

    static Sprite DrawTipIcon()
    {
        const int size = 96;
        var rgba = new byte[size * size * 4];
        void Put(int x, int y, byte r, byte g, byte b)
        {
            int i = (y * size + x) * 4;
            rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - 48f, dy = y - 40f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 30f)
                    Put(x, y, 255, (byte)(235 - d * 1.5f), (byte)(120 - d * 2f)); // the glass, brighter at its heart
                else if (y >= 66 && y < 86 && Math.Abs(dx) < 14 && (y - 66) % 7 < 5)
                    Put(x, y, 150, 160, 175);                                     // the screw base
            }
        }
        return new Sprite(kTipIconGroup + "/" + kTipIconAsset, new Texture(kTipIconGroup + "/" + kTipIconAsset, size, size, rgba));
    }

    protected override void OnPreOpen(object?[] items)
    {
        opening.Listen(MessageCenter.Get<MSG.GAME_EARLY_CONFIG_LOADED>(), _OnConfigLoaded);
        opening.Listen(MessageCenter.Get<MSG.GAME_LAUNCH_FINISH>(), _OnMessageLaunchFinish);
        opening.Connect(h => I18N.onLanguageChange += h, h => I18N.onLanguageChange -= h, _RefreshTipText);
        var tracker = mTracker = LoadingPhases.tracker;
        opening.Connect(h => tracker.onStateChanged += h, h => tracker.onStateChanged -= h, _RefreshState);
        mProgress = items.Length > 0 ? items[0] as ILoadingProgress : null;
        mSentNearlyDone = false;
        _RefreshProgress();
        _RefreshTips();
        if (GameScope.Current is { } scope)
        {
            mRegistration = new OpenWindow(this);
            scope.Add(mRegistration, owned: false);
        }
        _RefreshState();
    }

    // The server hears when a loading nearly finished and when its screen then closed: starts that stop short show in its logs.
    public const string kLogNearlyDone = "load_99", kLogDone = "load_100";
    bool mSentNearlyDone;

    static void _SendLoadLog(string tag) => (global::Game.Instance?.networkMan as GameNet.NetworkMan)?.SendLog(tag, "");

    protected override void OnPreClose()
    {
        if (mSentNearlyDone)
        {
            mSentNearlyDone = false;
            _SendLoadLog(kLogDone);
        }
        if (mRegistration != null && GameScope.Current is { } scope)
            scope.Remove(mRegistration);
        mRegistration = null;
    }

    protected override void Update()
    {
        if (!isActive)
            return;
        _RefreshProgress();
        UpdateClick();
    }

    void _OnConfigLoaded() => _RefreshTips();

    void _OnMessageLaunchFinish() => Close();

    public void _RefreshProgress()
    {
        float p = mProgress?.progress01 ?? 0f;
        if (!mSentNearlyDone && p > 0.98999f && mProgress != null)
        {
            mSentNearlyDone = true;
            _SendLoadLog(kLogNearlyDone);
        }
        mBarFill.FillAmount = Math.Clamp(p, 0f, 1f);
        lbProgress.Value = MBGameHallLoading.FormatPercent(p);
    }

    /// <summary>A new tap (a touch that begins this frame) shows another tip.</summary>
    public void UpdateClick()
    {
        int n = TouchEventHelper.touchCount;
        for (int i = 0; i < n; i++)
        {
            if (TouchEventHelper.GetTouch(i).Phase == TouchPhase.Began)
            {
                _RefreshTips();
                return;
            }
        }
    }

    public void _RefreshTips()
    {
        if (!TryPickTip(pickTip, out var row))
        {
            mTipKey = null;
            lbTips.Value = string.Empty;
            return;
        }
        if (row == null)
            return;
        mTipKey = row.Content;
        _RefreshTipText();
        if (StringConverterExt.ConvertToAssetConfig(row.Icon) is { } icon)
            spTips.SetImage(icon.Group, icon.Asset);
    }

    void _RefreshTipText() => lbTips.Value = string.IsNullOrEmpty(mTipKey) ? string.Empty : I18N.Text(mTipKey);

    /// <summary>
    /// The tip a loading screen shows next, each row equally likely (<paramref name="pick"/> chooses the index when
    /// set): false before the early tables are in (the screen shows no tip), none when they hold no tip (it keeps its own).
    /// </summary>
    internal static bool TryPickTip(Func<int, int>? pick, out Config.LoadingTipsConfig? row)
    {
        row = null;
        var game = global::Game.Instance;
        if (game == null || !game.configMan.earlyConfigReady)
            return false;
        var candidates = _FilterTips(game.configMan.GetLoadingTipsConfigs());
        if (candidates.Count == 0)
            return true;
        // The hour's quarter of the day is noted; it chooses nothing.
        int hour = global::Game.deviceTime.GetLocalNow().Hour;
        GameLog.UI.FormatInfo("UILoading._RefreshTips ----> hour is {0}, time is {1}", hour, hour / 6);
        row = candidates[Math.Clamp(pick?.Invoke(candidates.Count) ?? Random.Shared.Next(candidates.Count), 0, candidates.Count - 1)];
        return true;
    }

    /// <summary>Every tip row is a candidate.</summary>
    public static IReadOnlyList<Config.LoadingTipsConfig> _FilterTips(IReadOnlyList<Config.LoadingTipsConfig> configs) => configs;

    /// <summary>The game's loading tracker, taken as the window opens.</summary>
    LoadingTracker mTracker = null!;

    public void _RefreshState()
    {
        var state = mTracker.loadingState;
        var line = lbState.Node.Parent!;
        if (string.IsNullOrEmpty(state))
        {
            line.SetActive(false);
            return;
        }
        line.SetActive(true);
        lbState.Value = MBGameHallLoading.StateLine(state);
    }

    /// <summary>Title, the tip card (picture and text), the phase line and the progress bar with its percentage.</summary>
    public static Solvane.Engine.Scene.Node BuildTemplate() =>
        Ui(nameof(UILoading)).Fill().Panel(HallColors.Background).With<UILoading>().Children(
            Ui("Title").Box(560, 120, anchorY: 0.68f).Label("Solvane Merge", 60, TextAlignment.MiddleCenter, HallColors.Title),
            Ui("Tip").Box(540, 150, anchorY: 0.42f).Panel(HallColors.TipBack, catchInput: false).Children(
                Ui("Icon").Box(96, 96, anchorX: 0f, x: 64).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Text").Fill(128, 12, 16, 12).Label(string.Empty, 24, TextAlignment.MiddleLeft, HallColors.Label)),
            Ui("State").Box(540, 40, anchorY: 0.27f).Children(
                Ui("Text").Fill().Label(string.Empty, 24, TextAlignment.MiddleCenter, HallColors.Label)),
            Ui("Bar").Box(500, 36, anchorY: 0.2f).Panel(HallColors.BarBack, catchInput: false).Children(
                Ui("Fill").Fill(5).With<Image>(i =>
                {
                    i.Color = HallColors.BarFill;
                    i.Type = ImageType.Filled;
                    i.FillMethod = FillMethod.Horizontal;
                    i.FillAmount = 0f;
                }),
                Ui("Percent").Box(200, 40, y: -50).Label("0%", 28, TextAlignment.MiddleCenter, HallColors.Label)));
}
