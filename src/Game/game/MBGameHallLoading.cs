using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The hall's loading screen: a progress bar with its percentage, a loading tip and the current loading phase.
/// Shown while the hall switches games, the game's start among them; the progress comes from the start-up loader.
/// The tip changes when the screen shows, when the early tables are in and at every new tap.
/// </summary>
public sealed class MBGameHallLoading : Component
{
    Image mFill = null!;
    Text mPercent = null!;
    Text mState = null!;
    Text mTip = null!;
    string? mTipKey;
    bool mSentNearlyDone;
    Lifetime? mShown;
    TouchEventHelper.Reader mTouches = null!;

    /// <summary>Which of <c>count</c> tips to show next; a random one unless set.</summary>
    public Func<int, int>? pickTip { get; set; }
    public string? tipKey => mTipKey;
    public string tipText => mTip.Value;

    /// <summary>The progress shown; none reads 0%.</summary>
    public Func<ILoadingProgress?> source { get; set; } = () => null;

    public bool isShown => Node.ActiveSelf;
    public string percentText => mPercent.Value;
    public string stateText => mState.Value;

    public static MBGameHallLoading Create(Node layer)
    {
        var root = Node.CreateUI("MBGameHallLoading", layer);
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = HallColors.Background; // also swallows taps behind it

        var title = Node.CreateUI("Title", root);
        title.RectTransform!.Place(new Vector2(0.5f, 0.62f), new Vector2(900, 160), Vector2.Zero);
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Solvane Merge";
        titleText.FontSize = 72;
        titleText.Alignment = TextAlignment.MiddleCenter;
        titleText.Color = HallColors.Title;

        var bar = Node.CreateUI("Bar", root);
        bar.RectTransform!.Place(new Vector2(0.5f, 0.3f), new Vector2(800, 48), Vector2.Zero);
        bar.AddComponent<Image>().Color = HallColors.BarBack;
        var fill = Node.CreateUI("Fill", bar);
        fill.RectTransform!.Stretch(6, 6, 6, 6);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = HallColors.BarFill;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        var percent = Node.CreateUI("Percent", root);
        percent.RectTransform!.Place(new Vector2(0.5f, 0.3f), new Vector2(800, 48), new Vector2(0, 70));
        var percentText = percent.AddComponent<Text>();
        percentText.FontSize = 40;
        percentText.Alignment = TextAlignment.MiddleCenter;
        percentText.Color = HallColors.Label;

        var state = Node.CreateUI("State", root);
        state.RectTransform!.Place(new Vector2(0.5f, 0.3f), new Vector2(900, 48), new Vector2(0, -70));
        var stateText = state.AddComponent<Text>();
        stateText.FontSize = 32;
        stateText.Alignment = TextAlignment.MiddleCenter;
        stateText.Color = HallColors.Label;

        var tip = Node.CreateUI("Tip", root);
        tip.RectTransform!.Place(new Vector2(0.5f, 0.45f), new Vector2(900, 120), Vector2.Zero);
        var tipText = tip.AddComponent<Text>();
        tipText.FontSize = 30;
        tipText.Alignment = TextAlignment.MiddleCenter;
        tipText.Color = HallColors.Label;

        var screen = root.AddComponent<MBGameHallLoading>();
        screen.mTip = tipText;
        screen.mFill = fillImage;
        screen.mPercent = percentText;
        screen.mState = stateText;
        screen.Refresh();
        root.SetActive(false);
        return screen;
    }

    public void Show(bool visible)
    {
        Node.SetActive(visible);
        if (visible) Refresh();
    }

    public void Hide() => Node.SetActive(false);

    protected override void Awake() => mTouches = TouchEventHelper.For(Engine);

    protected override void OnEnable()
    {
        // Enabled once while it is being built, before its texts exist.
        if (mTip is null) return;
        mShown?.Dispose();
        mShown = new Lifetime();
        MessageCenter.Get<MSG.GAME_EARLY_CONFIG_LOADED>().Subscribe(RefreshTips, mShown);
        // The texts load after the early tables: the tip is shown anew in them.
        mShown.Connect(h => I18N.onLanguageChange += h, h => I18N.onLanguageChange -= h, RefreshTipText);
        RefreshTips();
    }

    protected override void OnDisable()
    {
        mShown?.Dispose();
        mShown = null;
        // The server hears that a loading which nearly finished has closed its screen.
        if (mSentNearlyDone)
        {
            mSentNearlyDone = false;
            SendLoadLog(UILoading.kLogDone);
        }
    }

    protected override void Update()
    {
        Refresh();
        for (int i = 0, n = mTouches.Count; i < n; i++)
        {
            if (mTouches.Get(i).Phase == TouchPhase.Began)
            {
                RefreshTips();
                break;
            }
        }
    }

    static void SendLoadLog(string tag) => (global::Game.Instance?.networkMan as GameNet.NetworkMan)?.SendLog(tag, "");

    /// <summary>A random tip of the tables once the early ones are in (none before); the tip stays when the tables hold none.</summary>
    public void RefreshTips()
    {
        if (!UILoading.TryPickTip(pickTip, out var row))
        {
            mTipKey = null;
            mTip.Value = string.Empty;
            return;
        }
        if (row == null)
            return;
        mTipKey = row.Content;
        RefreshTipText();
    }

    void RefreshTipText() => mTip.Value = string.IsNullOrEmpty(mTipKey) ? string.Empty : I18N.Text(mTipKey);

    void Refresh()
    {
        var progress = source();
        float p = progress?.progress01 ?? 0f;
        if (!mSentNearlyDone && progress != null && p > 0.98999f)
        {
            mSentNearlyDone = true;
            SendLoadLog(UILoading.kLogNearlyDone);
        }
        mFill.FillAmount = p;
        mPercent.Value = FormatPercent(p);
        mState.Value = StateLine(LoadingPhases.loadingState);
    }

    /// <summary>The percentage of a 0..1 fraction, halves rounded to the even neighbour ("12%" for 0.125).</summary>
    public static string FormatPercent(float progress01) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(progress01 * 100.0, MidpointRounding.ToEven));

    /// <summary>A state that begins with "#" is a text key and shows localised; any other state shows as it stands ("....").</summary>
    public static string StateLine(string? state)
    {
        if (string.IsNullOrEmpty(state)) return "";
        return state[0] == '#' ? I18N.Text(state) : state;
    }
}
