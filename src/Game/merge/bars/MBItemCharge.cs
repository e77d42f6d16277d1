using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The item view as its bars and markers need it: the bound item and the two hints they switch.
/// The board's item view implements it; the hints' look belongs to the view.
/// </summary>
public interface IItemChargeView
{
    Item? data { get; }
    void AddHintForReadyToUse();
    void RemoveHintForReadyToUse();
    void AddHintForConsumeEnergy();
    void RemoveHintForConsumeEnergy();
    /// <summary>The display object's count-down (tap-combo items show their dying time on it).</summary>
    void SetResCountdown(long leftMilli) { }
}

/// <summary>
/// An item view's bars: cooldown, output and chest wait, eating, dying and Tesla life, the bubble life
/// count-down and the no-cooldown mark; it also switches the view's ready-to-use and costs-energy hints.
/// Every bar shows the share of the wait still left and never fills completely.
/// </summary>
public sealed class MBItemCharge : Component
{
    public Node? progressBar;
    public Image? progressFill;
    public Node? progressBarMini;
    public Image? progressFillMini;
    public Text? countdown;
    public Node? powerUp_NoCD;

    IItemChargeView? mView;
    ItemClickSourceComponent? clickSourceComp;
    ItemAutoSourceComponent? autoSourceComp;
    ItemChestComponent? chestComp;
    ItemEatSourceComponent? eaterComp;
    ItemBubbleComponent? bubbleComp;
    ItemDyingComponent? dyingComp;
    ItemSkillComponent? skillComp;
    bool mIsCostEnergy;
    bool mUseResCountdown;
    bool mIsShowCd, mIsShowOutput, mIsShowEnergy, mIsShowPowerUp_NoCD;
    /// <summary>The whole seconds the count-down text shows; -1 before the first frame of a binding.</summary>
    long mShownCountdownSec = -1;

    public bool isShowCd => mIsShowCd;
    public bool isShowOutput => mIsShowOutput;
    public bool isShowEnergy => mIsShowEnergy;
    public bool isShowNoCD => mIsShowPowerUp_NoCD;

    /// <summary>Adds the bars' layer to an item view template one cell wide and wires its pieces.</summary>
    public static MBItemCharge Build(Node view, float cell, ItemIconCache icons)
    {
        var layer = ItemBarParts.Layer(view, "Charge");
        var c = layer.AddComponent<MBItemCharge>();
        (c.progressBar, c.progressFill) = ItemBarParts.Bar(layer, "Bar", cell, 0.78f, 0.11f, 0.1f, UIPalette.ItemBars.Charge);
        (c.progressBarMini, c.progressFillMini) = ItemBarParts.Bar(layer, "BarMini", cell, 0.6f, 0.07f, 0.22f, UIPalette.ItemBars.ChargeMini);
        c.countdown = ItemBarParts.Label(layer, "Countdown", new Vector2(0.5f, 0), new Vector2(cell * 0.6f, cell * 0.26f),
            new Vector2(0, cell * 0.17f), cell * 0.22f, Color.White);
        c.powerUp_NoCD = ItemBarParts.Mark(layer, "NoCD", new Vector2(0, 1), new Vector2(cell * 0.24f), new Vector2(cell * 0.16f, -cell * 0.16f),
            UIPalette.ItemBars.ChargeBadge, icons.Badge).Node;
        return c;
    }

    /// <summary>The bar value of a wait: the share still left, scaled by 0.99 so a bar never fills; 0 for no wait.</summary>
    public static float _CalcProgress(long total, long cur)
    {
        if (total == 0) return 0;
        return Math.Clamp((float)(total - cur) / total, 0f, 1f) * 0.99f;
    }

    public void SetData(IItemChargeView view)
    {
        mView = view;
        var item = view.data!;
        clickSourceComp = item.GetEnabledCom<ItemClickSourceComponent>();
        autoSourceComp = item.GetEnabledCom<ItemAutoSourceComponent>();
        chestComp = item.GetEnabledCom<ItemChestComponent>();
        eaterComp = item.GetEnabledCom<ItemEatSourceComponent>();
        bubbleComp = item.GetEnabledCom<ItemBubbleComponent>();
        dyingComp = item.GetEnabledCom<ItemDyingComponent>() is { isSelfTrigger: true } d ? d : null;
        skillComp = item.GetEnabledCom<ItemSkillComponent>();
        mUseResCountdown = ItemUtility.IsItemTapComboo(item);
        progressBarMini?.SetActive(false);
        countdown?.Node.SetActive(false);
        mShownCountdownSec = -1;
        mIsCostEnergy = ItemUtility.GetItemEnergyPerUse(item) > 0;
        mIsShowCd = mIsShowOutput = mIsShowEnergy = mIsShowPowerUp_NoCD = false;
        progressBar?.SetActive(false);
        powerUp_NoCD?.SetActive(false);
        if (item.GetEnabledCom<ItemBoxComponent>() != null && mIsCostEnergy)
        {
            _RefreshOutput(true);
            _RefreshEnergy(true);
        }
    }

    public void ClearData()
    {
        mView = null;
        clickSourceComp = null;
    }

    void _RefreshCD(bool on)
    {
        if (mIsShowCd == on) return;
        mIsShowCd = on;
        progressBar?.SetActive(on);
    }

    void _RefreshPowerUp_NoCD(bool on)
    {
        if (mIsShowPowerUp_NoCD == on) return;
        mIsShowPowerUp_NoCD = on;
        powerUp_NoCD?.SetActive(on);
    }

    void _RefreshOutput(bool on)
    {
        if (mIsShowOutput == on) return;
        mIsShowOutput = on;
        if (on) mView?.AddHintForReadyToUse(); else mView?.RemoveHintForReadyToUse();
    }

    void _RefreshEnergy(bool on)
    {
        if (mIsShowEnergy == on) return;
        mIsShowEnergy = on;
        if (on) mView?.AddHintForConsumeEnergy(); else mView?.RemoveHintForConsumeEnergy();
    }

    void SetMain(float v) { if (progressFill != null) progressFill.FillAmount = v; }

    void SetMini(float v, bool show)
    {
        if (progressFillMini != null) progressFillMini.FillAmount = v;
        progressBarMini?.SetActive(show);
    }

    /// <summary>Once per frame while the item is not dead.</summary>
    public void UpdateEx()
    {
        var item = mView?.data;
        if (item == null || !item.isActive) return;
        bool applied = true;
        if (chestComp != null)
        {
            bool waiting = chestComp.isWaiting;
            if (waiting) SetMain(_CalcProgress(chestComp.config.WaitTime * 1000L, chestComp.openWaitMilli));
            _RefreshCD(waiting);
            _RefreshOutput(mIsCostEnergy && !waiting);
            _RefreshEnergy(mIsCostEnergy && !waiting);
        }
        else if (clickSourceComp != null || autoSourceComp != null)
        {
            bool noCD = clickSourceComp?.isNoCD ?? false;
            bool ready = clickSourceComp != null && clickSourceComp.itemCount >= 1;
            bool cooling = false;
            float progress = 0;
            if (clickSourceComp != null && clickSourceComp.itemCount < 1)
            {
                cooling = true;
                progress = clickSourceComp.isOutputing
                    ? _CalcProgress(clickSourceComp.config.OutputTime * 1000L, clickSourceComp.outputMilli)
                    : _CalcProgress(clickSourceComp.reviveTotalMilli, clickSourceComp.reviveMilli);
            }
            bool wish;
            if (autoSourceComp != null && autoSourceComp.itemCount < 1)
            {
                cooling = true;
                progress = _CalcProgress(autoSourceComp.outputWholeMilli, autoSourceComp.outputMilli);
                wish = ready;
            }
            else
            {
                wish = ready || autoSourceComp != null;
            }
            bool showBar = cooling && !noCD;
            if (showBar) SetMain(progress);
            _RefreshCD(showBar);
            _RefreshOutput(wish || noCD);
            _RefreshEnergy((ready || noCD) && mIsCostEnergy);
            _RefreshPowerUp_NoCD(noCD);
        }
        else if (eaterComp != null)
        {
            switch (eaterComp.state)
            {
                case ItemEatSourceComponent.Status.Eating:
                    SetMain(_CalcProgress(eaterComp.eatTotalMilli, eaterComp.eatMilli));
                    _RefreshCD(true);
                    _RefreshOutput(false);
                    _RefreshEnergy(false);
                    break;
                case ItemEatSourceComponent.Status.Output:
                    _RefreshCD(false);
                    _RefreshOutput(true);
                    _RefreshEnergy(eaterComp.config.EnergyCost > 0);
                    break;
                default:
                    _RefreshCD(false);
                    _RefreshOutput(false);
                    _RefreshEnergy(false);
                    break;
            }
        }
        else if (bubbleComp != null)
        {
            if (countdown != null)
            {
                if (!countdown.Node.ActiveSelf) countdown.Node.SetActive(true);
                // The text is rebuilt only when the whole second changes: no string per frame.
                long sec = bubbleComp.lifeLeftMilli / 1000;
                if (sec != mShownCountdownSec)
                {
                    mShownCountdownSec = sec;
                    countdown.Value = sec.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        else if (skillComp is { skillType: Config.SkillType.Tesla })
        {
            if (skillComp.teslaActive)
                SetMini(_CalcProgress(skillComp.teslaTotalLife, skillComp.teslaTotalLife - skillComp.teslaLeftMilli), true);
            applied = false;
        }
        else
        {
            applied = false;
        }

        if (dyingComp == null) return;
        long dieWhole = dyingComp.config.DieTime * 1000L;
        if (mUseResCountdown)
        {
            mView!.SetResCountdown(dieWhole - dyingComp.dieCounterMilli);
        }
        else if (applied || dyingComp.config.AutoDie)
        {
            SetMini(_CalcProgress(dieWhole, dyingComp.dieCounterMilli), !dyingComp.canTriggerDie && dyingComp.dieCounterMilli > 0);
        }
        else if (dyingComp.canTriggerDie)
        {
            _RefreshCD(false);
            _RefreshOutput(true);
            _RefreshEnergy(mIsCostEnergy);
        }
        else
        {
            SetMain(_CalcProgress(dieWhole, dyingComp.dieCounterMilli));
            _RefreshCD(dyingComp.dieCounterMilli > 0);
            _RefreshOutput(false);
            _RefreshEnergy(false);
        }
    }
}
