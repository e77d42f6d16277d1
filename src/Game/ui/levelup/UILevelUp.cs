/*
 * Runs the level-up window, whose node tree, built in code, is searched by name when the window is
 * created. Opening puts the animators at rest and draws the level read through the port. A tap on
 * the button starts a loop: a coroutine raises the level and plays the animations, the reward
 * entries move from the row to a second parent and fly off, and the last one to finish redraws the
 * window and checks for another level. The loop ends by closing the window once the port allows no
 * further level. The displayed bar and number are kept apart from the real experience so that they
 * can be tweened towards it. The second class draws one pooled entry of the reward row.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The merge level: the current level, the experience towards the next as a bar and "{0} / {1}", and
/// the next level's rewards. Levelling up flies the rewards out and goes straight on to the next
/// level while the experience suffices; then the window closes by itself.
/// </summary>
public sealed class UILevelUp : UIBase
{
    public Node itemRoot = null!;
    public Node goTip = null!;
    /// <summary>
    /// Parent of the entries while they are collected. Taking them out of the row lets _Refresh
    /// clear and refill the row on its own.
    /// </summary>
    public Node collectRoot = null!;
    public Text textCurLv = null!, textNextLv = null!;
    public Button btnLvlup = null!;
    public Node goCantLvlup = null!;
    /// <summary>Played on each level-up: a burst behind the level, and the old level giving way to the new one.</summary>
    public AnimatorComponent effectAnimator = null!, upgradeAnimator = null!;
    /// <summary>
    /// Seconds between firing the triggers and collecting the rewards. The level clip lasts 0.8 and
    /// the burst 0.9, so at 1 both have played out.
    /// </summary>
    public float progressRefreshDelay = 1f;
    /// <summary>
    /// Has to equal the trigger parameter that UpgradeLooks and EffectLooks register, "nextlevel".
    /// </summary>
    public string triggerName = "nextlevel";
    Text mTextExp = null!;
    RectTransform mProgressBar = null!;
    /// <summary>
    /// Width of the bar's mask, which is also the fill's offset when the bar is full.
    /// </summary>
    float mProgressMaxPos;
    /// <summary>
    /// Share of the bar now drawn, 0 to 1. It trails FillRatio while a tween runs.
    /// </summary>
    float mCurProgressCoe;
    int mDisplayCurExp, mDisplayMaxExp;
    /// <summary>
    /// Entries whose collection has not finished yet; _OnTweenComplete counts it down.
    /// </summary>
    int mRewardCount;
    /// <summary>
    /// Rewards begun by TryLevelup for the current level-up, waiting to be flown or committed.
    /// </summary>
    readonly List<RewardCommitData> rewardList = new();
    /// <summary>
    /// Tweens that the next _Refresh or the closing of the window has to stop: the bar, the number
    /// and the reward flights.
    /// </summary>
    readonly List<Tween> mTweens = new();
    const PoolItemType kItemType = PoolItemType.MERGE_LEVEL_UP_REWARD_ITEM;

    public float progressCoe => mCurProgressCoe;
    public int displayCurExp => mDisplayCurExp;
    public int displayMaxExp => mDisplayMaxExp;
    public string expText => mTextExp.Value;

    /// <summary>The player's merge level, taken when the window is made.</summary>
    IMergeLevelPort level = null!;

    protected override void OnCreate()
    {
        level = AroundBoard.level;
        const string panel = "Content/Panel/";
        mTextExp = Node.FindComponent<Text>(panel + "Root/Level/Progress/Exp");
        mProgressBar = Node.Find(panel + "Root/Level/Progress/Mask/Fill")!.RectTransform!;
        mProgressMaxPos = Node.Find(panel + "Root/Level/Progress/Mask")!.RectTransform!.Size.X;
        // The fill hangs left of the mask's left edge and slides right: its offset is the filled width.
        mProgressBar.AnchorMin = new Vector2(0, 0);
        mProgressBar.AnchorMax = new Vector2(0, 1);
        // With the pivot on the right edge, the fill's x position says where the filled part ends.
        mProgressBar.Pivot = new Vector2(1, 0.5f);
        // The x anchors coincide, so this x is the full width; the y anchors stretch, so 0 keeps
        // the mask's height.
        mProgressBar.SizeDelta = new Vector2(mProgressMaxPos, 0);
        Node.FindComponent<Button>("Mask").AddClick(_OnBtnClose);
        Node.FindComponent<Button>(panel + "BtnClose").AddClick(_OnBtnClose);
        itemRoot = Node.Find(panel + "Root/Rewards")!;
        collectRoot = Node.Find(panel + "Root/Collect")!;
        goTip = Node.Find(panel + "Root/Tip")!;
        textCurLv = Node.FindComponent<Text>(panel + "Root/Level/CurLv");
        textNextLv = Node.FindComponent<Text>(panel + "Root/Level/NextLv");
        btnLvlup = Node.FindComponent<Button>(panel + "Root/BtnLvlup");
        goCantLvlup = Node.Find(panel + "Root/CantLvlup")!;
        btnLvlup.AddClick(_OnBtnLevelUp);
        effectAnimator = Node.FindComponent<AnimatorComponent>(panel + "Root/Level/Effect");
        upgradeAnimator = Node.FindComponent<AnimatorComponent>(panel + "Root/Level");
        // The pool is looked up by item type and outlives this window object, so a window made
        // later finds it and must not prepare it again.
        if (!GameObjectPoolManager.Instance.HasPool(kItemType))
            GameObjectPoolManager.Instance.PreparePool(kItemType, UILevelUpRewardItem.BuildTemplate());
    }

    void _OnBtnClose() => Close();

    /// <summary>
    /// Experience the next level asks for. At the top level it falls back to the current
    /// experience, so 500 reads "500 / 500" with a full bar.
    /// </summary>
    int Need => level.nextLevelConfig?.Exp ?? level.exp;

    float FillRatio
    {
        get
        {
            int need = Need;
            // The zero test avoids a division by zero, and the cast keeps the fraction: 30 of 120
            // gives 0.25, where integers would give 0. Surplus experience is clamped, so 150 of
            // 100 gives 1.
            return need == 0 ? 0 : Math.Clamp((float)level.exp / need, 0f, 1f);
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        // A window opened again starts from rest, whatever its last level-up left showing.
        effectAnimator.Animator.ResetAllTriggers();
        effectAnimator.Animator.Play(kIdle);
        upgradeAnimator.Animator.ResetAllTriggers();
        upgradeAnimator.Animator.Play(kIdle);
        // The shown values are set to their targets before _Refresh, so its tweens have no
        // distance to cover and the bar stands still on opening. Surplus is cut here too: 150 of
        // 100 shows "100 / 100".
        mDisplayCurExp = Math.Min(level.exp, Need);
        mCurProgressCoe = FillRatio;
        _Refresh(0);
    }

    protected override void OnPostClose()
    {
        // The coroutine stops first so that no level-up goes on in a closed window. Entries may
        // sit in the row or under collectRoot at this point, so both are given back to the pool.
        StopAllCoroutines();
        KillTweens();
        _Clear();
        UIUtility.ReleaseClearableItemChecked(collectRoot, kItemType);
        collectRoot.SetActive(false);
        rewardList.Clear();
    }

    void _Clear() => UIUtility.ReleaseClearableItemChecked(itemRoot, kItemType);

    void KillTweens()
    {
        foreach (var t in mTweens) t.Kill();
        mTweens.Clear();
    }

    /// <summary>
    /// With a mask 200 wide, a share of 0.25 puts the fill's right edge at 50.
    /// </summary>
    void _RefreshProgressBar() => mProgressBar.AnchoredPosition = new Vector2(mProgressMaxPos * mCurProgressCoe, 0);

    void _RefreshExp() => mTextExp.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", mDisplayCurExp, mDisplayMaxExp);

    /// <summary>
    /// Redraws everything from the port. The required experience and the level change at once,
    /// while the bar and the current number start from what is shown now and run to the real values
    /// after the delay.
    /// </summary>
    void _Refresh(float delay)
    {
        _Clear();
        int need = Need;
        mDisplayMaxExp = need;
        _RefreshProgressBar();
        _RefreshExp();
        var tweens = Engine.Tweens();
        // Earlier tweens write the same two displayed values, so they must go before new ones
        // start.
        KillTweens();
        mTweens.Add(tweens.To(() => mCurProgressCoe, v => { mCurProgressCoe = v; _RefreshProgressBar(); }, FillRatio, 0.8f)
            .SetEase(Ease.InOutCubic).SetDelay(delay));
        mTweens.Add(tweens.To(() => (float)mDisplayCurExp, v => { mDisplayCurExp = (int)MathF.Round(v); _RefreshExp(); }, Math.Min(level.exp, need), 0.8f)
            .SetEase(Ease.InOutCirc).SetDelay(delay));
        var next = level.nextLevelConfig;
        textCurLv.Value = level.displayLevel.ToString(CultureInfo.InvariantCulture);
        if (goTip.GetComponent<Text>() is { } tip) tip.Value = I18N.Text(next != null ? "#PlayerLevelReward" : "#PlayerLevelMaxTip");
        // The null test is needed at the top level: Need then equals the experience, and the
        // comparison alone would be true.
        bool can = next != null && level.exp >= need;
        // Also brings back the button that _CheckLevelup hid for the run.
        btnLvlup.Node.SetActive(can);
        goCantLvlup.SetActive(!can);
        _ShowLevelRewards(next);
    }

    void _ShowLevelRewards(Config.MergeLevelConfig? next)
    {
        // At the top level the row stays empty, as _Refresh has already cleared it.
        if (next == null) return;
        UIUtility.CreateGenericPooItem(itemRoot, kItemType, next.Rewards.ToList());
        var tweens = Engine.Tweens();
        for (int i = 0; i < itemRoot.ChildCount; i++)
        {
            var entry = itemRoot.GetChild(i);
            // Starting from zero also wipes the 0.7 scale that a flight leaves on a pooled entry.
            entry.LocalScale = Vector3.Zero;
            tweens.Scale(entry, Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }
    }

    void _OnBtnLevelUp() => _CheckLevelup();

    /// <summary>
    /// Serves both the tap and the end of each round, so one test decides between another level and
    /// closing.
    /// </summary>
    void _CheckLevelup()
    {
        if (!level.canLevelup)
        {
            Close();
            return;
        }
        // One level-up runs at a time: a second tap during the run would start another over the same rows.
        btnLvlup.Node.SetActive(false);
        collectRoot.SetActive(true);
        StartCoroutine(_CoLevelup());
    }

    IEnumerator _CoLevelup()
    {
        yield return new WaitForSeconds(0.2f);
        // Must be read before TryLevelup raises the level: at level 4 this gives 5, afterwards it
        // would give 6.
        textNextLv.Value = (level.displayLevel + 1).ToString(CultureInfo.InvariantCulture);
        rewardList.Clear();
        // When the raise is refused, _Refresh draws the unchanged level and decides again whether
        // the button shows.
        if (!level.TryLevelup(rewardList))
        {
            collectRoot.SetActive(false);
            _Refresh(0);
            yield break;
        }
        // textCurLv still holds the old number, since only _Refresh rewrites it, so the clip
        // shrinks the level just left.
        effectAnimator.SetTrigger(triggerName);
        upgradeAnimator.SetTrigger(triggerName);
        yield return new WaitForSeconds(progressRefreshDelay);
        // With nothing to fly, the next round is started from here. The shown progress is not set
        // to zero on this path, so the bar runs on from where it stood.
        if (rewardList.Count == 0)
        {
            _Refresh(0);
            _CheckLevelup();
            yield break;
        }
        UISound.Trigger(new SfxValue("LevelUp", null));
        _CollectReward();
    }

    void _CollectReward()
    {
        collectRoot.SetActive(true);
        // Going from the last child down keeps the remaining indices valid while children leave.
        // It also reverses the order: a row A, B, C arrives as C, B, A.
        for (int i = itemRoot.ChildCount - 1; i >= 0; i--) itemRoot.GetChild(i).SetParent(collectRoot, true);
        UIRewardUtility.GetFlyTarget(UIRewardUtility.FlyType.MergeItemFlyTarget, out var target);
        int count = collectRoot.ChildCount;
        // Set before the loop, because _PlayCollectEffect can report an entry finished before it
        // returns.
        mRewardCount = count;
        if (count == 0)
        {
            // The row showed none of the rewards: hand them over without a flight.
            foreach (var r in rewardList)
                if (!UIRewardUtility.TryFlyResource(r, collectRoot.Position)) UIRewardUtility.economy.CommitReward(r);
            _AfterCollect();
            return;
        }
        for (int k = 0; k < count; k++)
        {
            // Undoes the reversal: of three entries, child 0 is the row's last and takes reward 2.
            int idx = count - 1 - k;
            var entry = collectRoot.GetChild(k);
            if (idx < rewardList.Count) _PlayCollectEffect(entry, target, rewardList[idx]);
            else _OnTweenComplete();
        }
        // Rewards beyond the row's entries still reach the player.
        for (int i = count; i < rewardList.Count; i++)
            if (!UIRewardUtility.TryFlyResource(rewardList[i], collectRoot.Position)) UIRewardUtility.economy.CommitReward(rewardList[i]);
    }

    /// <summary>
    /// Collects one entry in one of two ways. If TryFlyResource takes the reward, the entry hides
    /// and is finished at once; if not, the reward is committed here and the entry itself flies to
    /// the target.
    /// </summary>
    void _PlayCollectEffect(Node entry, Vector3 target, RewardCommitData reward)
    {
        var item = entry.GetComponent<UILevelUpRewardItem>();
        if (UIRewardUtility.TryFlyResource(reward, entry.Position))
        {
            item?.SetHide();
            _OnTweenComplete();
            return;
        }
        item?.SetFlyState();
        // Committed before the flight, so the reward does not depend on the animation reaching its
        // end.
        UIRewardUtility.economy.CommitReward(reward);
        var tweens = Engine.Tweens();
        var seq = tweens.Sequence();
        seq.Append(tweens.Scale(entry, new Vector3(1.2f), 0.3f).SetEase(Ease.OutBack));
        seq.Append(tweens.Scale(entry, new Vector3(0.7f), 0.5f));
        // Joined to the shrinking step, so the entry moves while it shrinks: 0.3 seconds of
        // swelling, then 0.5 of flight.
        seq.Join(tweens.Move(entry, target, 0.5f).SetEase(Ease.InOutCirc));
        seq.OnComplete(_OnTweenComplete);
        mTweens.Add(seq);
    }

    void _OnTweenComplete()
    {
        // With three entries the first two calls leave 2 and 1 and return; the third reaches 0 and
        // goes on.
        if (--mRewardCount > 0) return;
        _AfterCollect();
    }

    void _AfterCollect()
    {
        // The shown progress goes back to zero first, so that _Refresh fills the bar from empty
        // for the new level.
        mCurProgressCoe = 0;
        mDisplayCurExp = 0;
        rewardList.Clear();
        UIUtility.ReleaseClearableItemChecked(collectRoot, kItemType);
        collectRoot.SetActive(false);
        _Refresh(0);
        // Comes after _Refresh, which may show the button again; a further round hides it at once.
        _CheckLevelup();
    }

    /// <summary>
    /// Both animators name their rest state kIdle, which lets OnPreOpen reset them in the same way.
    /// </summary>
    const string kIdle = "Idle", kLevelUpState = "LevelUp";

    /// <summary>
    /// The level on the star: at rest the current level; on a level-up the old number shrinks away and the
    /// level reached pops up in its place and stays until the window shows the new level.
    /// </summary>
    static void UpgradeLooks(AnimatorComponent c)
    {
        var a = new Animator();
        a.AddParameter("nextlevel", AnimatorParameterType.Trigger);
        // Names the values at rest, so playing this state undoes what the level-up clip left: the
        // old number at full size and the new one hidden.
        a.AddState(kIdle, new AnimationClip(kIdle, 0.1f)
            .AddTrack("CurLv/scale", Interpolation.Step, new Keyframe(0, 1))
            .AddTrack("CurStar/scale", Interpolation.Step, new Keyframe(0, 1))
            .AddTrack("NextLv/active", Interpolation.Step, new Keyframe(0, 0)));
        var up = a.AddState(kLevelUpState, new AnimationClip(kLevelUpState, 0.8f)
            .AddTrack("CurLv/scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.25f, 0))
            .AddTrack("CurStar/scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.25f, 0.85f), new Keyframe(0.45f, 1.2f), new Keyframe(0.8f, 1))
            .AddTrack("NextLv/active", Interpolation.Step, new Keyframe(0, 0), new Keyframe(0.25f, 1))
            .AddTrack("NextLv/scale", Interpolation.Linear, new Keyframe(0.25f, 0), new Keyframe(0.45f, 1.4f), new Keyframe(0.8f, 1)));
        a.SetDefaultState(kIdle);
        // No transition leads out of this state, so on a second level-up in one run the animator
        // is still in it and has to be able to enter it again.
        a.AddAnyStateTransition(up).OnTrigger("nextlevel").CanTransitionToSelf = true;
        c.SetAnimator(a);
    }

    /// <summary>A star bursting out from behind the level and fading.</summary>
    static void EffectLooks(AnimatorComponent c)
    {
        var a = new Animator();
        a.AddParameter("nextlevel", AnimatorParameterType.Trigger);
        var idle = a.AddState(kIdle, new AnimationClip(kIdle, 0.1f)
            .AddTrack("Burst/active", Interpolation.Step, new Keyframe(0, 0)));
        var burst = a.AddState(kLevelUpState, new AnimationClip(kLevelUpState, 0.9f)
            .AddTrack("Burst/active", Interpolation.Step, new Keyframe(0, 1), new Keyframe(0.9f, 0))
            .AddTrack("Burst/scale", Interpolation.Linear, new Keyframe(0, 0.6f), new Keyframe(0.9f, 2.6f))
            .AddTrack("Burst/alpha", Interpolation.Linear, new Keyframe(0, 0.9f), new Keyframe(0.9f, 0)));
        a.SetDefaultState(kIdle);
        a.AddAnyStateTransition(burst).OnTrigger("nextlevel").CanTransitionToSelf = true;
        // Unlike the level's animator, this one returns to rest by itself once its clip has ended.
        burst.AddTransition(idle).WithExitTime();
        c.SetAnimator(a);
    }

    /// <summary>
    /// The node names are a contract: OnCreate finds its parts by these paths, and the animation
    /// tracks address "CurLv", "CurStar", "NextLv" and "Burst" below the node that carries the
    /// animator. Renaming one means changing those strings too.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("UILevelUp").Fill().With<UILevelUp>().Children(
            UIWindowFrame.Parts(520, 520, null, 0.5f,
                    Ui("Root").Fill().Children(
                        Ui("Level").Band(160, 1, y: -110).With<AnimatorComponent>(UpgradeLooks).Children(
                            Ui("Effect").Box(96, 96, 0.15f, 0.5f).With<AnimatorComponent>(EffectLooks).Children(
                                Ui("Burst").Fill().Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(ItemIconCache.kCurrencyGroup, "icon_exp.png"); }).Hidden()),
                            // The levels stand on the experience star, as the top bar shows them.
                            Ui("CurStar").Box(96, 96, 0.15f, 0.5f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(ItemIconCache.kCurrencyGroup, "icon_exp.png"); }),
                            Ui("CurLv").Box(80, 80, 0.15f, 0.5f, 0, -3).Label("1", 36),
                            Ui("NextLv").Box(80, 80, 0.15f, 0.5f, 0, -3).Label("", 40).Hidden(),
                            Ui("Progress").Box(300, 36, 0.5f, 0.5f).Piece(UIPieces.BarBack, UIPalette.BarBack).Children(
                                Ui("Mask").Fill(2).With<RectMask>().Children(
                                    Ui("Fill").Fill().Piece(UIPieces.BarFill, UIPalette.Confirm)),
                                Ui("Exp").Fill().Label("0 / 0", 20, color: UIPalette.OnButton))),
                        Ui("Tip").Band(40, 0.55f).Label("#PlayerLevelReward", 24),
                        Ui("Rewards").Band(120, 0.35f, inset: 20).With<GridLayoutGroup>(g =>
                        {
                            // The same 100 by 120 as the box of UILevelUpRewardItem's template.
                            g.CellSize = new Vector2(100, 120) * kUnit;
                            g.Spacing = new Vector2(10, 0) * kUnit;
                            g.ChildAlignment = TextAlignment.MiddleCenter;
                        }),
                        Ui("Collect").Fill().Hidden(),
                        Ui("BtnLvlup").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#PlayerLevelUp"),
                        Ui("CantLvlup").Box(300, 70, 0.5f, 0, 0, 60).Label("#PlayerLevelNotEnough", 24).Hidden())));
}

/// <summary>One reward of the next level: picture, name and (for merge items) an info button.</summary>
public sealed class UILevelUpRewardItem : UIGenericItemBase<string>
{
    Node? mBg, mGoInfo;
    UIImageRes? mIconRes;
    Text? mTextName;
    /// <summary>
    /// Id of the reward shown, or 0 when the data gives none.
    /// </summary>
    int mId;
    /// <summary>The reward texts of the game the item is made in, taken as it is set up.</summary>
    IRewardTexts texts = null!;

    public int ItemId => mId;

    protected override void InitComponents()
    {
        texts = GameScope.Get<IRewardTexts>();
        mBg = Node.Find("Bg");
        mIconRes = Node.Find("Icon")?.GetComponent<UIImageRes>();
        mTextName = Node.Find("Name")?.GetComponent<Text>();
        mGoInfo = Node.Find("Info");
        mBg?.GetComponent<Button>()?.AddClick(_OnBtnClick);
    }

    protected override void UpdateOnDataChange()
    {
        // A pooled entry may come back in its flying or hidden look, so the full look is restored
        // before the new data is shown.
        SetNormalState();
        var reward = StringConverterExt.ConvertToRewardConfig(data);
        mId = reward?.Id ?? 0;
        int count = reward?.Count ?? 0;
        var icon = UIRewardUtility.economy.GetRewardIcon(mId, count);
        if (icon != null) mIconRes?.SetImage(icon.Group, icon.Asset);
        // Without a reward text the raw data string is shown, and without that an empty name.
        if (mTextName != null) mTextName.Value = texts.GetRewardString(mId, count) ?? data ?? string.Empty;
        // Set here and not in SetNormalState, because it depends on the reward's id.
        mGoInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(mId));
    }

    void _OnBtnClick() => UIUtility.ShowMergeChain(mId);

    public void SetNormalState() => Show(bg: true, icon: true, name: true);

    /// <summary>
    /// Leaves only the picture, so the slot's background and name do not travel with it.
    /// </summary>
    public void SetFlyState()
    {
        Show(bg: false, icon: true, name: false);
        mGoInfo?.SetActive(false);
    }

    /// <summary>
    /// For a reward that TryFlyResource has taken over: the entry stays under its parent, unseen,
    /// until it is released.
    /// </summary>
    public void SetHide()
    {
        Show(bg: false, icon: false, name: false);
        mGoInfo?.SetActive(false);
    }

    void Show(bool bg, bool icon, bool name)
    {
        mBg?.SetActive(bg);
        mIconRes?.Node.SetActive(icon);
        mTextName?.Node.SetActive(name);
    }

    /// <summary>
    /// InitComponents looks these children up by name. "Info" starts hidden until the data tells
    /// whether the item has details to show.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("LevelUpReward").Box(100, 120).With<UILevelUpRewardItem>().Children(
            Ui("Bg").Fill().Panel(UIPalette.SlotBack).With<Button>(),
            Ui("Icon").Box(80, 80, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Band(30, 0, y: 15).Label("", 16),
            Ui("Info").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());
}
