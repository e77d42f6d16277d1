using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The lucky wheel: a wheel cut into one sector per prize of the current spin under a fixed pointer at the
/// top, the spin button labelled with what the spin costs, and the spins left today. A spin turns the wheel,
/// slowing down, until the drawn prize's sector stops under the pointer; that prize is then paid (its reward
/// committed) and lit. Closing the window mid-spin pays at once and sets the wheel on the prize.
/// </summary>
public sealed class UILuckyWheel : UIBase, INavBack
{
    public const int kSlots = 8;
    const float kSpinSeconds = 1.6f;
    /// <summary>How long the spin button takes no tap after it turned, in place, into one that costs gems.</summary>
    public const float kPaidButtonHoldSeconds = 1f;
    /// <summary>The question before the first gem spin that follows a free one.</summary>
    public const string kAskPaidKey = "#WheelSpinGemsAsk";
    static readonly Color kSlotColor = UIPalette.Wheel.Slot;
    static readonly Color kLitColor = UIPalette.Wheel.SlotLit;

    readonly List<LuckyWheelConfig> mRows = new();
    Image[] mSlotBack = null!;
    Text[] mSlotText = null!;
    UIImageRes[] mSlotIcon = null!;
    Button mBtnSpin = null!;
    Text mSpinCaption = null!, mLeft = null!, mResult = null!;
    ResultedAsyncTask<LuckyWheelMan.WheelResult>? mRolling;
    RewardCommitData? mUnpaid;
    int mTargetSlot = -1, mLitSlot = -1;
    float mSpinTime = -1, mTurnFrom, mTurnTo;
    // Seconds left before a spin button that has just turned into a gem spin takes taps; the kind it showed last.
    float mPaidHold;
    WheelType? mShownKind;
    // The button turned in place from a free (or ad) spin into a gem spin, and no gem spin was confirmed since:
    // the first tap on it asks before it spends.
    bool mAskPaid;
    Node mWheel = null!;
    WheelGraphic mFace = null!;

    /// <summary>The wheel's turn in degrees, anticlockwise; the sector under the pointer is <see cref="SlotAtPointer"/>.</summary>
    public float turnDegrees { get; private set; }
    /// <summary>The prize whose sector is under the pointer now.</summary>
    public int slotAtPointer => SlotAtPointer(turnDegrees, Math.Max(1, mRows.Count));

    public Button btnSpin => mBtnSpin;
    public string spinCaption => mSpinCaption.Value;
    public string leftText => mLeft.Value;
    public string resultText => mResult.Value;
    public bool isSpinning => mAsking || mSpinTime >= 0 || mRolling is { keepWaiting: true };
    // From the tap until the draw is known: the manager announces the next spin while it draws, and the button
    // must not show (nor take taps for) the next spin before this one has turned.
    bool mAsking;
    public int litSlot => mLitSlot;
    public IReadOnlyList<LuckyWheelConfig> prizes => mRows;

    LuckyWheelMan wheel = null!;
    /// <summary>
    /// The reward manager of the game the wheel is opened in, which drew the prize: it pays it, also when the end of the
    /// run (a restart) closes the wheel mid-spin.
    /// </summary>
    RewardMan rewards = null!;

    protected override void OnCreate()
    {
        mSlotBack = new Image[kSlots];
        mSlotText = new Text[kSlots];
        mSlotIcon = new UIImageRes[kSlots];
        for (int i = 0; i < kSlots; i++)
        {
            mSlotBack[i] = Node.FindComponent<Image>($"Content/Panel/Ring/Slot{i}");
            mSlotIcon[i] = Node.FindComponent<UIImageRes>($"Content/Panel/Ring/Slot{i}/Icon");
            mSlotText[i] = Node.FindComponent<Text>($"Content/Panel/Ring/Slot{i}/Text");
        }
        mWheel = Node.Find("Content/Panel/Ring/Wheel")!;
        mFace = mWheel.GetComponent<WheelGraphic>()!;
        mBtnSpin = Node.FindComponent<Button>("Content/Panel/BtnSpin");
        mSpinCaption = Node.FindComponent<Text>("Content/Panel/BtnSpin/Text");
        mLeft = Node.FindComponent<Text>("Content/Panel/Left");
        mResult = Node.FindComponent<Text>("Content/Panel/Result");
        mBtnSpin.AddClick(Spin);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        var game = this.OwnGame();
        wheel = game.GetManager<LuckyWheelMan>();
        rewards = game.rewardMan;
        mResult.Value = "";
        mHoldSlots = false;
        mPaidHold = 0;
        mShownKind = null;
        mAskPaid = false;
        MessageCenter.Get<MSG.GAME_LUCKY_WHEEL_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Subscribe(_ => Refresh(), opening);
        Refresh();
    }

    // From a spin on, the ring keeps the prizes it was spun with, the light on the one paid, until the next spin.
    bool mHoldSlots;

    protected override void OnPreClose() => Pay();

    public void OnNavBack() => Close();

    void Refresh()
    {
        if (isSpinning) return;
        var w = wheel;
        if (!mHoldSlots) FillSlots(w);
        RefreshButton(w);
    }

    void FillSlots(LuckyWheelMan w)
    {
        mRows.Clear();
        w.FillWheel(mRows);
        int count = Math.Min(mRows.Count, kSlots);
        mFace.sectors = count;
        for (int i = 0; i < kSlots; i++)
        {
            bool has = i < mRows.Count;
            mSlotBack[i].Node.SetActive(has);
            // One sector per prize, the first at the top; its label rides in it, upright.
            if (has) mSlotText[i].Value = PrizeText(mRows[i]);
            // The prize's picture over its amount.
            var icon = has ? UIRewardUtility.economy.GetRewardIcon(mRows[i].RewardId, mRows[i].RewardCount) : null;
            mSlotIcon[i].SetImage(icon?.Group, icon?.Asset);
            mSlotBack[i].Color = i == mLitSlot ? kLitColor : kSlotColor;
        }
        PlaceLabels();
    }

    void RefreshButton(LuckyWheelMan w)
    {
        int left = Math.Max(0, w.totalCount - w.currentWheelIndex);
        mLeft.Value = string.Format(I18N.Text("#WheelSpinsLeft"), left);
        WheelType? kind = w.hasWheelToRoll ? w.currentWheelType : null;
        // A free (or ad) spin's button that turns into a gem spin under the finger: the tap that was meant for the
        // free one, or the second of a double tap, must not spend gems, so the paid button waits a moment.
        if (kind == WheelType.Pay && mShownKind is { } shown && shown != WheelType.Pay)
        {
            mPaidHold = kPaidButtonHoldSeconds;
            mAskPaid = true;
        }
        mShownKind = kind;
        mBtnSpin.Interactable = w.hasWheelToRoll && mPaidHold <= 0;
        mSpinCaption.Value = !w.hasWheelToRoll ? I18N.Text("#WheelNoSpins") : w.currentWheelType switch
        {
            WheelType.Free => I18N.Text("#WheelSpinFree"),
            WheelType.Ad => I18N.Text("#WheelSpinAd"),
            _ => string.Format(I18N.Text("#WheelSpinGems"), w.gemCost),
        };
    }

    string PrizeText(LuckyWheelConfig row) => rewards.GetRewardString(row.RewardId, row.RewardCount);

    /// <summary>Spins once; nothing while a spin runs or none is left.</summary>
    public void Spin()
    {
        var w = wheel;
        if (isSpinning || !w.hasWheelToRoll || mPaidHold > 0) return;
        if (mAskPaid && w.currentWheelType == WheelType.Pay)
        {
            // The spin the player just had was free; the first one that costs gems is asked for.
            UIUtility.ShowCostConfirmBox(kAskPaidKey, (int)CoinType.Gem, w.gemCost, () =>
            {
                mAskPaid = false;
                Spin();
            }, null, w.gemCost);
            return;
        }
        Pay();
        mResult.Value = "";
        // The ring shows the prizes of this spin before it turns, and keeps them (the manager announces the
        // next spin's prizes as soon as it has drawn) until the player spins again.
        Light(-1);
        FillSlots(w);
        mHoldSlots = true;
        mBtnSpin.Interactable = false;
        mAsking = true;
        var task = w.RollOne();
        mRolling = task;
        task.OnFinish(_ => OnRolled(task));
    }

    void OnRolled(ResultedAsyncTask<LuckyWheelMan.WheelResult> task)
    {
        if (Node.IsDestroyed) return;
        mRolling = null;
        mAsking = false;
        if (!task.isSuccess)
        {
            mResult.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", FailText(task.errorCode, task.error), task.errorCode);
            Refresh();
            return;
        }
        mUnpaid = task.result.reward;
        mTargetSlot = Math.Max(0, mRows.FindIndex(r => r.Id == task.result.wheelId));
        // From where it rests, two whole turns and on to the drawn prize's sector under the pointer.
        float step = 360f / Math.Max(1, mRows.Count);
        mTurnFrom = turnDegrees % 360f;
        mTurnTo = 720f + mTargetSlot * step;
        if (mTurnTo - mTurnFrom < 720f) mTurnTo += 360f;
        mSpinTime = 0;
        if (!isActive) Pay();
    }

    static string FailText(long code, string? text) => ErrorCodeUtility.ConvertToGameError(code) switch
    {
        GameErrorCode.NotEnoughCoin => I18N.Text("#WheelNoGems"),
        GameErrorCode.NoChanceLeft => I18N.Text("#WheelNoSpins"),
        _ => text ?? "",
    };

    protected override void Update()
    {
        if (mPaidHold > 0 && (mPaidHold -= Time.DeltaTime) <= 0) Refresh();
        if (mSpinTime < 0 || mRows.Count == 0) return;
        mSpinTime += Time.DeltaTime;
        float t = Math.Min(1f, mSpinTime / kSpinSeconds);
        // Fast at first, slowing down to a stop on the drawn prize.
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        Turn(mTurnFrom + (mTurnTo - mTurnFrom) * eased);
        Light(slotAtPointer);
        if (t >= 1f) Pay();
    }

    void Turn(float degrees)
    {
        turnDegrees = degrees;
        mWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        PlaceLabels();
    }

    // Each label at the middle of its sector as the wheel stands now.
    void PlaceLabels()
    {
        int count = Math.Max(1, Math.Min(mRows.Count, kSlots));
        for (int i = 0; i < count && i < kSlots; i++)
            mSlotBack[i].Node.RectTransform!.AnchoredPosition = SlotPosition(i, count, turnDegrees);
    }

    /// <summary>The sector under the top pointer when the wheel is turned by <paramref name="degrees"/> (sector i starts i steps clockwise of the top).</summary>
    public static int SlotAtPointer(float degrees, int count)
    {
        float step = 360f / Math.Max(1, count);
        float d = ((degrees % 360f) + 360f) % 360f;
        return (int)MathF.Round(d / step) % Math.Max(1, count);
    }

    void Light(int slot)
    {
        if (slot == mLitSlot) return;
        if (mLitSlot >= 0 && mLitSlot < kSlots) mSlotBack[mLitSlot].Color = kSlotColor;
        mLitSlot = slot;
        if (slot >= 0 && slot < kSlots) mSlotBack[slot].Color = kLitColor;
    }

    /// <summary>Pays the drawn prize (once) and stops the light on it.</summary>
    void Pay()
    {
        mSpinTime = -1;
        if (mUnpaid is not { } reward) return;
        mUnpaid = null;
        // However the spin ended (its time, or the window closed), the wheel rests on the prize it pays.
        Turn(mTargetSlot * 360f / Math.Max(1, mRows.Count));
        Light(mTargetSlot);
        mHoldSlots = true;
        rewards.CommitReward(reward);
        mResult.Value = string.Format(I18N.Text("#WheelWon"), rewards.GetRewardString(reward.rewardId, reward.rewardCount));
        Refresh();
    }

    const float kRadius = 178f, kLabelRadius = 110f;

    static Vector2 SlotPosition(int i, int count, float turnDegrees = 0)
    {
        double a = Math.PI / 2 - i * 2 * Math.PI / Math.Max(1, count) + turnDegrees * Math.PI / 180;
        return new Vector2((float)(kLabelRadius * Math.Cos(a)), (float)(kLabelRadius * Math.Sin(a))) * kUnit;
    }

    public static Node BuildTemplate()
    {
        var slots = new UILayout[kSlots + 1];
        for (int i = 0; i < kSlots; i++)
        {
            var at = SlotPosition(i, kSlots) / kUnit;
            slots[i] = Ui($"Slot{i}").Box(96, 76, 0.5f, 0.5f, at.X, at.Y)
                .Panel(kSlotColor, catchInput: false).Children(
                    Ui("Icon").Box(42, 42, 0.5f, 1, 0, -24).Panel(UIPalette.Picture, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
                    Ui("Text").Band(26, 0, y: 15, inset: 2).Label("", 15));
        }
        return UICommonWindows.Dialog<UILuckyWheel>("UILuckyWheel", 520, 640, animated: false,
            UIWindowFrame.TitleBand("#WheelTitle"),
            UIWindowFrame.Close(),
            Ui("Ring").Box(420, 420, 0.5f, 0.5f, 0, 62).Children(
                Ui("Wheel").Box(2 * kRadius, 2 * kRadius, 0.5f, 0.5f).With<WheelGraphic>(),
                Ui("Hub").Box(64, 64, 0.5f, 0.5f).With<WheelGraphic>(h => { h.sectors = 1; h.hub = true; }))
                .Children(slots[..kSlots]).Children(
                Ui("Pointer").Box(44, 44, 0.5f, 0.5f, 0, kRadius + 8).With<WheelPointerGraphic>()),
            Ui("Result").Band(34, 0, y: 178, inset: 24).Label("", 22),
            Ui("Left").Band(36, 0, y: 140, inset: 24).Label("", 22),
            Ui("BtnSpin").Box(280, 70, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#WheelSpinFree"))
        .Build();
    }
}

/// <summary>The wheel's face: a disc cut into <see cref="sectors"/> sectors of alternating colours, the first centred at the top, with a rim.</summary>
public sealed class WheelGraphic : Graphic
{
    static readonly Color[] kSectorColors = [.. UIPalette.Wheel.Sectors];
    static readonly Color kRim = UIPalette.Wheel.Rim;
    static readonly Color kHub = UIPalette.Wheel.Hub;

    public int sectors { get; set; } = 8;
    /// <summary>A plain centre disc instead of sectors.</summary>
    public bool hub { get; set; }

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var c = rect.Center;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        Disc(ctx, world, c, r, 0, 1, kRim.WithAlpha(ctx.Alpha));
        int n = Math.Max(1, sectors);
        float inner = r * (hub ? 0.8f : 0.94f);
        for (int k = 0; k < n; k++)
        {
            // Neighbours never share a colour, the last and the first included.
            int pick = n > 1 && k == n - 1 && (n - 1) % kSectorColors.Length == 0 ? 1 : k % kSectorColors.Length;
            var col = hub ? kHub : kSectorColors[pick];
            Disc(ctx, world, c, inner, k - 0.5f, 1, col.WithAlpha(ctx.Alpha), n);
        }
    }

    // A fan over one sector (or the whole disc): sector k spans k*360/n to (k+1)*360/n clockwise from the top.
    void Disc(DrawContext ctx, in Matrix4x4 world, Vector2 c, float r, float fromSector, float sectorsSpan, Color col, int n = 1)
    {
        const int kSegments = 48;
        float a0 = fromSector * MathF.Tau / n, a1 = (fromSector + sectorsSpan) * MathF.Tau / n;
        int segs = Math.Max(2, (int)MathF.Ceiling(kSegments * (a1 - a0) / MathF.Tau));
        var centre = ctx.ToWindow(world, c);
        var prev = ctx.ToWindow(world, c + new Vector2(MathF.Sin(a0), MathF.Cos(a0)) * r);
        for (int i = 1; i <= segs; i++)
        {
            float a = a0 + (a1 - a0) * i / segs;
            var p = ctx.ToWindow(world, c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r);
            ctx.List.AddTriangle(null, centre, prev, p, default, default, default, col, Node.InstanceId);
            prev = p;
        }
    }

    protected override bool HitTest(Vector2 localPoint, Rect rect) => false;
}

/// <summary>The fixed pointer over the wheel's top: a triangle pointing down at the prize.</summary>
public sealed class WheelPointerGraphic : Graphic
{
    static readonly Color kColor = UIPalette.Wheel.Pointer;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var col = kColor.WithAlpha(ctx.Alpha);
        ctx.List.AddTriangle(null, ctx.ToWindow(world, new Vector2(rect.XMin, rect.YMax)), ctx.ToWindow(world, new Vector2(rect.XMax, rect.YMax)),
            ctx.ToWindow(world, new Vector2(rect.Center.X, rect.YMin)), default, default, default, col, Node.InstanceId);
    }

    protected override bool HitTest(Vector2 localPoint, Rect rect) => false;
}
