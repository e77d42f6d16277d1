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
/// The lucky wheel: the prizes of the current spin around a ring, the spin button labelled with what the
/// spin costs, and the spins left today. A spin runs the light around the ring and stops on the drawn
/// prize, which is then paid (its reward committed); closing the window mid-spin pays at once.
/// </summary>
public sealed class UILuckyWheel : UIBase, INavBack
{
    public const int kSlots = 8;
    const float kSpinSeconds = 1.6f;
    static readonly Color kSlotColor = new(0.93f, 0.80f, 0.45f);
    static readonly Color kLitColor = new(0.95f, 0.45f, 0.25f);

    readonly List<LuckyWheelConfig> mRows = new();
    Image[] mSlotBack = null!;
    Text[] mSlotText = null!;
    Button mBtnSpin = null!;
    Text mSpinCaption = null!, mLeft = null!, mResult = null!;
    ResultedAsyncTask<LuckyWheelMan.WheelResult>? mRolling;
    RewardCommitData? mUnpaid;
    int mTargetSlot = -1, mLitSlot = -1;
    float mSpinTime = -1;

    public Button btnSpin => mBtnSpin;
    public string spinCaption => mSpinCaption.Value;
    public string leftText => mLeft.Value;
    public string resultText => mResult.Value;
    public bool isSpinning => mSpinTime >= 0 || mRolling is { keepWaiting: true };
    public int litSlot => mLitSlot;
    public IReadOnlyList<LuckyWheelConfig> prizes => mRows;

    static LuckyWheelMan? wheel => Game.Instance?.GetManager<LuckyWheelMan>();

    protected override void OnCreate()
    {
        mSlotBack = new Image[kSlots];
        mSlotText = new Text[kSlots];
        for (int i = 0; i < kSlots; i++)
        {
            mSlotBack[i] = Node.FindComponent<Image>($"Content/Panel/Ring/Slot{i}");
            mSlotText[i] = Node.FindComponent<Text>($"Content/Panel/Ring/Slot{i}/Text");
        }
        mBtnSpin = Node.FindComponent<Button>("Content/Panel/BtnSpin");
        mSpinCaption = Node.FindComponent<Text>("Content/Panel/BtnSpin/Text");
        mLeft = Node.FindComponent<Text>("Content/Panel/Left");
        mResult = Node.FindComponent<Text>("Content/Panel/Ring/Result");
        mBtnSpin.AddClick(Spin);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mResult.Value = "";
        mHoldSlots = false;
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

    void FillSlots(LuckyWheelMan? w)
    {
        mRows.Clear();
        w?.FillWheel(mRows);
        for (int i = 0; i < kSlots; i++)
        {
            bool has = i < mRows.Count;
            mSlotBack[i].Node.SetActive(has);
            // The prizes of a spin spread evenly round the ring, the first at the top.
            if (has) mSlotBack[i].Node.RectTransform!.AnchoredPosition = SlotPosition(i, Math.Min(mRows.Count, kSlots));
            if (has) mSlotText[i].Value = PrizeText(mRows[i]);
            mSlotBack[i].Color = i == mLitSlot ? kLitColor : kSlotColor;
        }
    }

    void RefreshButton(LuckyWheelMan? w)
    {
        if (w == null)
        {
            mSpinCaption.Value = I18N.Text("#WheelUnavailable");
            mBtnSpin.Interactable = false;
            mLeft.Value = "";
            return;
        }
        int left = Math.Max(0, w.totalCount - w.currentWheelIndex);
        mLeft.Value = string.Format(I18N.Text("#WheelSpinsLeft"), left);
        mBtnSpin.Interactable = w.hasWheelToRoll;
        mSpinCaption.Value = !w.hasWheelToRoll ? I18N.Text("#WheelNoSpins") : w.currentWheelType switch
        {
            WheelType.Free => I18N.Text("#WheelSpinFree"),
            WheelType.Ad => I18N.Text("#WheelSpinAd"),
            _ => string.Format(I18N.Text("#WheelSpinGems"), w.gemCost),
        };
    }

    static string PrizeText(LuckyWheelConfig row) =>
        RewardMan.instance?.GetRewardString(row.RewardId, row.RewardCount) ?? row.RewardCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Spins once; nothing while a spin runs or none is left.</summary>
    public void Spin()
    {
        var w = wheel;
        if (w == null || isSpinning || !w.hasWheelToRoll) return;
        Pay();
        mResult.Value = "";
        // The ring shows the prizes of this spin before it turns, and keeps them (the manager announces the
        // next spin's prizes as soon as it has drawn) until the player spins again.
        Light(-1);
        FillSlots(w);
        mHoldSlots = true;
        mBtnSpin.Interactable = false;
        var task = w.RollOne();
        mRolling = task;
        task.OnFinish(_ => OnRolled(task));
    }

    void OnRolled(ResultedAsyncTask<LuckyWheelMan.WheelResult> task)
    {
        if (Node.IsDestroyed) return;
        mRolling = null;
        if (!task.isSuccess)
        {
            mResult.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", FailText(task.errorCode, task.error), task.errorCode);
            Refresh();
            return;
        }
        mUnpaid = task.result.reward;
        mTargetSlot = Math.Max(0, mRows.FindIndex(r => r.Id == task.result.wheelId));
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
        if (mSpinTime < 0 || mRows.Count == 0) return;
        mSpinTime += Time.DeltaTime;
        float t = Math.Min(1f, mSpinTime / kSpinSeconds);
        // Two turns and a bit, slowing down, ending on the drawn prize.
        float eased = 1f - (1f - t) * (1f - t);
        int steps = 2 * mRows.Count + mTargetSlot;
        Light((int)MathF.Round(eased * steps) % mRows.Count);
        if (t >= 1f) Pay();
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
        Light(mTargetSlot);
        mHoldSlots = true;
        RewardMan.instance?.CommitReward(reward);
        mResult.Value = string.Format(I18N.Text("#WheelWon"), RewardMan.instance?.GetRewardString(reward.rewardId, reward.rewardCount) ?? "");
        Refresh();
    }

    static Vector2 SlotPosition(int i, int count)
    {
        double a = Math.PI / 2 - i * 2 * Math.PI / Math.Max(1, count);
        return new Vector2((float)(150 * Math.Cos(a)), (float)(150 * Math.Sin(a))) * kUnit;
    }

    public static Node BuildTemplate()
    {
        var slots = new UILayout[kSlots + 1];
        for (int i = 0; i < kSlots; i++)
        {
            var at = SlotPosition(i, kSlots) / kUnit;
            slots[i] = Ui($"Slot{i}").Box(120, 64, 0.5f, 0.5f, at.X, at.Y)
                .Panel(kSlotColor, catchInput: false).Children(Ui("Text").Fill(4).Label("", 18));
        }
        slots[kSlots] = Ui("Result").Box(170, 110, 0.5f, 0.5f).Label("", 22);
        return UICommonWindows.Dialog<UILuckyWheel>("UILuckyWheel", 520, 640, animated: false,
            Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("#WheelTitle", 30, color: UIPalette.OnButton)),
            Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"),
            Ui("Ring").Box(440, 420, 0.5f, 0.5f, 0, 30).Children(slots),
            Ui("Left").Band(36, 0, y: 140, inset: 24).Label("", 22),
            Ui("BtnSpin").Box(280, 70, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#WheelSpinFree"))
        .Build();
    }
}
