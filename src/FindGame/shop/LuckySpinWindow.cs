using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The lucky spin: a prize drawn by the weights of sheet "LuckySpin" (percent), the wheel eased to the drawn sector,
/// then the window closes and the prize is credited. It spins once as it opens (the opener paid the ad); another spin
/// costs another ad. Every spin fills the treasure box by one; a full box (<see cref="TreaureTotalProgress"/>) gives one
/// random item of package "24".
/// </summary>
public sealed class LuckySpinWindow : SceneWindowBase
{
    public const string kName = "LuckySpinWindow";
    public const string kSheet = "LuckySpin";
    public const string kTreaureProgress = "Key_TreaureProgress";
    public const string kBoxPackage = "24";
    public const float TotalTime = 3f, AddSpeedTime = 0.6f, CurveParam = 0.45f, LeftBound = 6f, RightBound = 54f;
    public const int CircleCount = 4, TimeNumberOfCpoies = 150;
    public int TreaureTotalProgress { get; set; } = 5;

    Action? mFunc;
    Node? mTarget;
    Button? mSpin, mClose, mBox;
    Text? mProgress;
    readonly List<(int weight, string packageId, int area)> mRows = [];
    float mLastangle;
    readonly List<(Node plate, int area)> mSectors = [];

    /// <summary>How far the wheel has turned, in degrees (the sector under the pointer is the one at this angle).</summary>
    public float wheelAngle { get; private set; }

    /// <summary>
    /// Turns the wheel to <paramref name="degrees"/>: sector k sits k/n of a turn clockwise from the top, so the wheel
    /// turned by that much the other way has it under the pointer. The plates go round the ring upright.
    /// </summary>
    void Turn(float degrees)
    {
        wheelAngle = degrees;
        int n = SpinNumberOfCpoies;
        foreach (var (plate, area) in mSectors)
        {
            float angle = (360f * area / n - degrees) * MathF.PI / 180f;
            plate.RectTransform!.AnchoredPosition = new Vector2(MathF.Sin(angle) * 220, MathF.Cos(angle) * 220);
        }
    }

    public string? mPackageId { get; private set; }
    public int mTreaureProgress { get; private set; }
    public bool spinning { get; private set; }
    /// <summary>The wheel has come to rest on the drawn sector; the result follows.</summary>
    public bool stopped { get; private set; }
    public int lastSector { get; private set; } = -1;
    public int SpinNumberOfCpoies => Math.Max(1, mRows.Count);

    IPersistent? prefs => app.Persistent;
    TableManager? tables { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        tables = services.Get<TableManager>();
    }

    public override void OnOpen(object?[] parameters)
    {
        mFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        foreach (var (_, row) in tables?.GetSheet(TableManager.kTable, kSheet) ?? [])
            if (row is JsonObject o)
                mRows.Add((SceneInfo.Int(o, "Weights"), o["PackageId"]?.ToString() ?? "", SceneInfo.Int(o, "Areaid")));
        mTreaureProgress = prefs?.HasData(kTreaureProgress) == true ? prefs.LoadDataInt(kTreaureProgress) : 0;

        var panel = Panel(new Vector2(900, 1240), T(ShopTexts.kSpinTitle));
        mTarget = Node.CreateUI("Target", panel);
        mTarget.RectTransform!.SetSize(new Vector2(640, 640));
        mTarget.RectTransform.AnchoredPosition = new Vector2(0, 90);
        CodeWindows.Fill(mTarget, "Board", FindPalette.SpinSlice, catchInput: false);
        foreach (var (_, package, area) in mRows)
        {
            var slot = CodeWindows.Fill(mTarget, "Sector" + area, area % 2 == 0 ? FindPalette.SpinSliceAlt : FindPalette.ShopRow, catchInput: false).Node;
            slot.RectTransform!.AnchorMin = slot.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            slot.RectTransform.SetSize(new Vector2(170, 130));
            mSectors.Add((slot, area));
            var items = Packages.GetAwardListByPackageId(tables, package);
            if (items.Count > 0)
            {
                ShopArt.Icon(slot, app, items[0].itemId, new Vector2(0, 22), 48);
                CodeWindows.Label(slot, "Count", "x" + items[0].count, 28, FindPalette.Moon, new Vector2(0, -34), new Vector2(160, 40));
            }
        }
        Turn(0);
        var pointer = CodeWindows.Fill(panel, "Pointer", FindPalette.Gold, catchInput: false).Node;
        pointer.RectTransform!.AnchorMin = pointer.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        pointer.RectTransform.SetSize(new Vector2(24, 70));
        pointer.RectTransform.AnchoredPosition = new Vector2(0, 440);
        mSpin = CodeWindows.ButtonOf(panel, "SpinButton", T(ShopTexts.kSpinGo), new Vector2(-200, -380), new Vector2(320, 96), FindPalette.Moon, GoOn);
        mClose = CodeWindows.ButtonOf(panel, "CloseButton", T(ShopTexts.kClose), new Vector2(200, -380), new Vector2(320, 96), FindPalette.Accent, () => { if (mClose!.Interactable) Close(); });
        // The ad mark of a spin that costs an ad; a player with endless tickets pays none.
        TvImage = CodeWindows.Label(mSpin.Node, "TvImage", T(ShopTexts.kAdMark), 24, FindPalette.Night, new Vector2(120, 36), new Vector2(56, 28)).Node;
        TvImage.SetActive(app.services.Get<FindPlayer>().data.infiniteAdTicket != true);
        mBox = CodeWindows.ButtonOf(panel, "TreaureButton", T(ShopTexts.kSpinBox), new Vector2(-120, -520), new Vector2(320, 90), FindPalette.Gold, GetTreaureReward);
        // The box itself sits on its button: locked while it fills, open and beating once it is full.
        TreaureboxSprite = [SceneGlobalArt.Get(app, SceneGlobalArt.kBoxFilling), SceneGlobalArt.Get(app, SceneGlobalArt.kBoxReady)];
        TreaureBox = SceneGlobalArt.Picture(mBox.Node, "TreaureBox", TreaureboxSprite[0], new Vector2(110, 110), FindPalette.Gold);
        TreaureBox.RaycastTarget = false;
        TreaureBox.Node.RectTransform!.AnchoredPosition = new Vector2(-200, 0);
        mTreaureTween = TreaureBox.Node.AddComponent<TweenScale>();
        (mTreaureTween.from, mTreaureTween.to, mTreaureTween.duration, mTreaureTween.style) = (Vector3.One, new Vector3(kBoxBeat, kBoxBeat, 1), kBoxBeatSeconds, UITweener.Style.PingPong);
        mTreaureTween.Enabled = false;
        mProgress = CodeWindows.Label(panel, "TreaureProgress", "", 36, FindPalette.Moon, new Vector2(170, -520), new Vector2(200, 60));
        ShowBox();
        StartCoroutine(OnStart());
    }

    void ShowBox()
    {
        bool full = mTreaureProgress >= TreaureTotalProgress;
        if (mProgress != null) mProgress.Value = full ? "" : mTreaureProgress + "/" + TreaureTotalProgress;
        if (mBox != null) mBox.Interactable = full && !spinning;
        if (TreaureBox != null) TreaureBox.Sprite = TreaureboxSprite[full ? 1 : 0];
        if (mTreaureTween == null) return;
        if (full && !mTreaureTween.Enabled)
        {
            mTreaureTween.Enabled = true;
            mTreaureTween.ResetToBeginning();
            mTreaureTween.PlayForward();
        }
        else if (!full)
        {
            mTreaureTween.ResetToBeginning();
            mTreaureTween.Enabled = false;
            TreaureBox!.Node.LocalScale = Vector3.One;
        }
    }

    /// <summary>How much the full box swells at each beat, and the beat's half period in seconds.</summary>
    public const float kBoxBeat = 1.15f, kBoxBeatSeconds = 0.6f;
    /// <summary>The treasure box's picture on its button.</summary>
    public Image? TreaureBox { get; private set; }
    /// <summary>The box's two looks: [0] still filling, [1] ready to open.</summary>
    public Solvane.Engine.Rendering.Sprite?[] TreaureboxSprite { get; private set; } = [null, null];
    TweenScale? mTreaureTween;
    /// <summary>The full box beats: its scale tween plays.</summary>
    public bool boxBeating => mTreaureTween is { Enabled: true, isPaused: false };
    /// <summary>The spin button's ad mark.</summary>
    public Node? TvImage { get; private set; }

    /// <summary>The back key closes the window only while its close button works (not while the wheel turns).</summary>
    public override void OnBack()
    {
        if (mClose?.Interactable == true) Close();
    }

    /// <summary>The drawn sector: r in 0..999 against the running sum of weight × 10; none reached gives the last row (weights below 100).</summary>
    public int GetRandromAwardIndex(Random random)
    {
        int r = random.Next(0, 1000), sum = 0;
        foreach (var (weight, package, area) in mRows)
        {
            sum += weight * 10;
            if (sum > r)
            {
                mPackageId = package;
                return area;
            }
        }
        if (mRows.Count == 0) return 0;
        // Weights that add up to less than 100 leave some draws without a row: the last row is the prize then.
        FindGameLog.Log.Here().Error("the weights of sheet " + kSheet + " add up to " + sum / 10 + ", not 100");
        mPackageId = mRows[^1].packageId;
        return mRows[^1].area;
    }

    static float Curve(float t) => MathF.Atan((t - AddSpeedTime) / CurveParam) / MathF.PI * 180f;

    IEnumerator OnStart()
    {
        stopped = false;
        yield return new WaitForSecondsRealtime(0.2f);
        spinning = true;
        SetButtons(false);
        var random = GlobalObjects.RandomOf(app);
        int turns = random.Next(1, CircleCount + 1);
        int sector = GetRandromAwardIndex(random);
        lastSector = sector;
        float sectorAngle = 360f / SpinNumberOfCpoies;
        // The wheel stops with the drawn sector under the pointer, somewhere inside it (the bounds are degrees of a 60° sector).
        float target = sectorAngle * sector + ((LeftBound + (float)random.NextDouble() * (RightBound - LeftBound)) / 60f - 0.5f) * sectorAngle;
        float total = 360f * turns + (((target - mLastangle) % 360f) + 360f) % 360f;
        float curveOffset = Curve(0), scale = total / (Curve(TotalTime) - curveOffset);
        float span = TotalTime / TimeNumberOfCpoies;
        for (float t = 0; t <= TotalTime + span / 2; t += span)
        {
            float a = scale * (Curve(Math.Min(t, TotalTime)) - curveOffset);
            Turn(mLastangle + a);
            yield return null;
        }
        mLastangle = ((mLastangle + total) % 360f + 360f) % 360f;
        stopped = true;
        yield return new WaitForSecondsRealtime(0.5f);
        if (mTreaureProgress < TreaureTotalProgress)
        {
            mTreaureProgress++;
            prefs?.SaveData(kTreaureProgress, mTreaureProgress);
        }
        spinning = false;
        ShowBox();
        if (app.services.Get<Myself>().Profile is { } p)
        {
            p.luckySpinTime = DateTimeUtil.GetTimeStamp();
            p.DirtyData();
        }
        mFunc?.Invoke();
        var package = mPackageId;
        Close();
        if (package != null)
        {
            var follow = app.services.Get<GameFollow>();
            // The prize shown and paid, the spin counts for the achievements.
            app.services.Get<AwardManager>().ShowAndAddAwardToPlayerData(Packages.GetAwardListByPackageId(tables, package), ResChangeLocation.LuckySpin,
                () => follow.OnSpecifyCheckName(GlobalEventName.Key_LuckySpin));
        }
    }

    void SetButtons(bool on)
    {
        if (mSpin != null) mSpin.Interactable = on;
        if (mClose != null) mClose.Interactable = on;
        if (mBox != null) mBox.Interactable = on && mTreaureProgress >= TreaureTotalProgress;
    }

    /// <summary>Another spin after an ad.</summary>
    public void GoOn()
    {
        if (spinning || mSpin?.Interactable != true) return;
        var ads = app.services.Get<FindPlayer>().ads;
        if (ads?.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || spinning || !Component.IsAlive(this)) return;
            app.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.LuckySpin, null);
            StartCoroutine(OnStart());
        }) != true)
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }

    /// <summary>
    /// A full box offers one item of package "24", chosen at random, in the reward choice (a larger share for an ad);
    /// it starts empty again when the reward is taken. Closing the choice keeps the box full.
    /// </summary>
    public void GetTreaureReward()
    {
        if (mTreaureProgress < TreaureTotalProgress || spinning) return;
        if (mChoice is { isOpen: true }) return;
        var items = Packages.GetAwardListByPackageId(tables, kBoxPackage);
        void Opened()
        {
            mTreaureProgress = 0;
            prefs?.SaveData(kTreaureProgress, 0);
            if (Component.IsAlive(this)) ShowBox();
        }
        if (items.Count == 0)
        {
            Opened();
            return;
        }
        var pick = items[app.random.Next(items.Count)];
        mChoice = app.services.Get<WindowManager>().OpenWindow(ThreeRewardSelectWindow.kName, ThreeRewardSelectWindow.kGroup, false,
            (int)pick.itemId, pick.count, new Action(Opened), false, RewardChoiceTexts.kSpinBoxTitle);
    }

    WindowBase? mChoice;
}
