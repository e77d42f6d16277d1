using System.Collections;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The battle pass's collect popup over a board: it slides down from the top whenever pass tokens arrive, runs the
/// pass's bar up to the new value in <see cref="progressDuration"/> seconds and slides back out. More tokens while it
/// shows restart the run (from where the panel is) and play the collect effect. The bar runs the pass's own display
/// copy of the free track, which takes every arriving point; the live track and the main window's copies keep theirs.
/// Children: "Content/Group" (the sliding panel) with "Track" (the next-reward bar) and "EffectRoot/CollectEffect".
/// </summary>
public sealed class UIBPCollect : ActivityUI<BPEvent>
{
    public const string WindowName = "UIBPCollect";
    public const string kGroup = "Content/Slot/Group";
    /// <summary>How far above its place the panel waits, and how long a full slide in takes.</summary>
    public const float kOutY = 200f, kSlideIn = 0.3f, kSlideOut = 0.4f;
    const PoolItemType kEffect = PoolItemType.BP_COLLECT_EFFECT;

    public float progressDuration = 0.8f, effectDelay = 0.5f, exitDelay = 0.3f;

    protected override ActivityType activityType => ActivityType.BpEvent;

    public MBRewardTrackNext? track { get; private set; }
    public RewardTrackEntity? visual { get; private set; }
    public RectTransform? groupRect { get; private set; }
    /// <summary>Effects showing now.</summary>
    public int effectsShown { get; private set; }
    /// <summary>How often the popup slid in (a test and the play read it).</summary>
    public int slides { get; private set; }
    Node? mGroup, mEffectRoot, mEffect;
    Coroutine? mTransit;
    float mVisualSpeed;
    bool mAnimated, mCloseAtOnce, mSlidingIn;
    readonly Lifetime mLife = new();

    protected override void OnCreate()
    {
        mGroup = Node.Find(kGroup);
        groupRect = mGroup?.RectTransform;
        mEffectRoot = Node.Find(kGroup + "/EffectRoot");
        mEffect = Node.Find(kGroup + "/EffectRoot/CollectEffect");
        track = Node.Find(kGroup + "/Track")?.GetComponent<MBRewardTrackNext>();
        track?.Init(null);
        if (track != null) track.OnTrackRewardChange = TrackRewardChange;
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(EndCheck, mLife);
        if (mEffect != null)
        {
            var pool = GameObjectPoolManager.Instance;
            if (!pool.HasPool(kEffect)) pool.PreparePool(kEffect, mEffect);
            mEffect.SetActive(false);
        }
        if (groupRect != null) groupRect.AnchoredPosition = groupRect.AnchoredPosition with { Y = kOutY };
    }

    protected override void OnRelease() => mLife.Dispose();

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        mAnimated = false;
        // Asked with the pass itself: nothing to show, the popup goes again once open.
        if (items is { Length: > 0 } && ReferenceEquals(items[0], e))
        {
            mCloseAtOnce = true;
            Node.LocalScale = System.Numerics.Vector3.Zero;
            return;
        }
        mCloseAtOnce = false;
        Node.LocalScale = System.Numerics.Vector3.One;
        MessageCenter.Get<MSG.GAME_BP_EVENT_TOKEN_UPDATE>().Subscribe(TokenUpdate, opening);
        visual = e.VisualTrack;
        if (visual == null) return;
        // What an earlier showing left unfinished is finished at once.
        if (!visual.Stable && track != null)
        {
            track.Refresh(visual, e.PlusTrack);
            track.TryUpdateTrackStep(100_000f);
        }
        mVisualSpeed = visual.speed;
        mAnimated = true;
        // Opened before the arriving tokens reach the track: their announcement, right after, sets the run's pace.
        Animate();
    }

    protected override void OnPostOpen()
    {
        if (mCloseAtOnce) Close();
    }

    /// <summary>Shows the panel, binds the bar to the pass's track and (re)starts the slide.</summary>
    void Animate()
    {
        if (Activity is not { } e || visual == null) return;
        mGroup?.SetActive(true);
        track?.Refresh(visual, e.PlusTrack);
        if (mTransit != null) StopCoroutine(mTransit);
        mTransit = StartCoroutine(Transit());
    }

    IEnumerator Transit()
    {
        var v = visual!;
        v.delay = true;
        v.speed = v.suspend / progressDuration;
        float a = groupRect?.AnchoredPosition.Y ?? 0;
        float share = a / kOutY;
        if (share > 0 && groupRect != null)
        {
            float duration = share * kSlideIn;
            groupRect.AnchoredPosition = groupRect.AnchoredPosition with { Y = Math.Min(a, kOutY) };
            Node.Engine?.Tweens().AnchoredPositionY(groupRect, 0, duration);
            // A restart while the panel slides in carries on the same slide.
            if (!mSlidingIn) slides++;
            mSlidingIn = true;
            if (duration > 0) yield return new WaitForSeconds(duration);
            mSlidingIn = false;
            if (duration > 0) yield return new WaitForSeconds(effectDelay);
        }
        v.delay = false;
        while (!v.Stable) yield return null;
        yield return new WaitForSeconds(exitDelay);
        if (groupRect != null) Node.Engine?.Tweens().AnchoredPositionY(groupRect, kOutY, kSlideOut);
        yield return new WaitForSeconds(kSlideOut);
        mTransit = null;
        Close();
    }

    void TokenUpdate(int _)
    {
        if (mCloseAtOnce) return;
        Animate();
        StartCoroutine(AnimateEffect());
    }

    IEnumerator AnimateEffect()
    {
        yield return new WaitForSeconds(effectDelay);
        if (mEffectRoot == null || !GameObjectPoolManager.Instance.HasPool(kEffect)) yield break;
        var fx = GameObjectPoolManager.Instance.CreateObject(kEffect, mEffectRoot);
        if (fx == null) yield break;
        fx.LocalPosition = System.Numerics.Vector3.Zero;
        fx.SetActive(true);
        effectsShown++;
        yield return new WaitForSeconds(0.8f);
        effectsShown--;
        GameObjectPoolManager.Instance.ReleaseObject(kEffect, fx);
    }

    void TrackRewardChange()
    {
        if (Activity is { } e) ActivityMan.AnnounceRewardUpdate(e);
    }

    /// <summary>
    /// Every second while the popup exists: a pass that ended is ended at once, even where the map's checks do not
    /// run (over a board). The event manager's own pass ends it, so the event list is looked at again after it.
    /// </summary>
    void EndCheck()
    {
        if (Activity is { EventActive: false } e) e.Man.CheckDuration();
    }

    protected override void OnPreClose()
    {
        if (mTransit != null) StopCoroutine(mTransit);
        mTransit = null;
        mSlidingIn = false;
        if (mAnimated && visual != null)
        {
            // A popup closed mid-run never leaves the pass's bar held or at the popup's pace.
            visual.speed = mVisualSpeed;
            visual.delay = false;
        }
        mAnimated = false;
        if (groupRect != null) groupRect.AnchoredPosition = groupRect.AnchoredPosition with { Y = kOutY };
    }

    /// <summary>The popup's template: a band hanging from the top with the pass's bar and the collect effect.</summary>
    public static Node Template() =>
        Ui(WindowName).Fill().With<UIBPCollect>().Children(
            Ui("Content").Fill().Children(
                Ui("Slot").Box(440, 120, 0.5f, 1, 0, -190).Children(
                    Ui("Group").Fill().Panel(UIPalette.Paper, catchInput: false).Children(
                        Ui("Title").Band(34, 1, y: -17).Panel(UIPalette.Windows.PassBand, catchInput: false).Children(
                            Ui("Text").Fill().Label(kTitle, 18, color: UIPalette.OnButton)),
                        Ui("Icon").Box(52, 52, 0, 0.5f, 36, -14).Panel(UIPalette.Picture, catchInput: false)
                            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_pass_token.png"); }),
                        RewardTrackLayouts.Segment<MBRewardTrackNext>("Track", 280, 24, 0.5f, 0.5f, 50, -14),
                        Ui("EffectRoot").Box(52, 52, 0, 0.5f, 36, -14).Children(
                            Ui("CollectEffect").Fill(-8).Panel(UIPalette.Windows.PassGlow, catchInput: false).Hidden()))))).Build();

    public const string kTitle = "#BpCollectTitle";

    /// <summary>The board windows over which arriving tokens show the popup.</summary>
    public static readonly string[] BoardWindows = ["UIMainMerge", "UIEventMerge", "UISeasonEventMerge", "UIPvpEventMerge"];
}
