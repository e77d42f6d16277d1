using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge
{
    /// <summary>
    /// A bouncing notice: while any trigger of its object notices, its tween loops in step with every other notice icon
    /// (one shared tick group), so icons that start later join mid-cycle; otherwise it rests at the tween's start.
    /// </summary>
    public sealed class MBNoticeIcon : NoticePresenter
    {
        public const string kGroup = "MBNoticeIcon";
        /// <summary>One bounce: the object's scale runs from <see cref="bounceFrom"/> to <see cref="bounceTo"/> in this many seconds; none when 0.</summary>
        public float bounceSeconds;
        public Vector3 bounceFrom = Vector3.One;
        public Vector3 bounceTo = Vector3.One;
        public Ease bounceEase = Ease.Linear;
        Action<float>? mSampler;
        // The bounce as an endless engine tween, held paused: the shared tick moves its playhead.
        Tweener<Vector3>? mBounce;

        public bool isAnimating { get; private set; }

        protected override void OnDisable() => Unschedule();

        public override void RefreshNotice(MBNoticeIconTrigger? trigger = null)
        {
            if (MBNoticeIconTrigger.Evaluate(triggers))
            {
                if (!isAnimating && IsActiveAndEnabled)
                {
                    MBLockStepTicker.Instance.Schedule(kGroup, mSampler ??= Sample);
                    isAnimating = true;
                }
            }
            else
            {
                Unschedule();
                Bounce()?.Goto(0f);
            }
        }

        void Unschedule()
        {
            if (!isAnimating) return;
            isAnimating = false;
            if (mSampler != null && Node.Engine != null) MBLockStepTicker.Instance.Unschedule(kGroup, mSampler);
        }

        protected override void OnDestroy()
        {
            mBounce?.Kill();
            mBounce = null;
        }

        /// <summary>
        /// Shows the pose of the group's tick. A whole cycle (factor 1) shows the bounce's end: the endless tween
        /// would wrap that instant round to its start, so it is sampled just before.
        /// </summary>
        public void Sample(float tick)
        {
            float f = Phase(tick, bounceSeconds);
            Bounce()?.Goto(f >= 1f ? MathF.BitDecrement(bounceSeconds) : f * bounceSeconds);
        }

        Tweener<Vector3>? Bounce()
        {
            if (mBounce is { IsActive: true }) return mBounce;
            if (bounceSeconds <= 0f || Node.Engine is not { } engine) return null;
            mBounce = engine.Tweens().Scale(Node, bounceTo, bounceSeconds).From(bounceFrom).SetEase(bounceEase).SetLoops(-1);
            mBounce.Pause();
            return mBounce;
        }

        /// <summary>The tween factor at a group tick: the fraction of the cycle, a whole cycle counting as 1.</summary>
        public static float Phase(float tick, float duration)
        {
            float f = tick / duration;
            return f > 1f ? f - MathF.Floor(f) : f;
        }
    }

    /// <summary>A static notice: its target shows while any trigger of its object notices.</summary>
    public sealed class MBNoticeStaticIcon : NoticePresenter
    {
        public Node? target;

        public override void RefreshNotice(MBNoticeIconTrigger? trigger = null) => target?.SetActive(MBNoticeIconTrigger.Evaluate(triggers));
    }

    /// <summary>
    /// What a notice presenter shares: the triggers of its object, heard from its wake until it is destroyed,
    /// and a fresh look at them when it wakes, starts and is enabled.
    /// </summary>
    public abstract class NoticePresenter : Component
    {
        protected MBNoticeIconTrigger[] triggers { get; private set; } = [];

        /// <summary>Shows what the triggers say now; <paramref name="trigger"/> is the one that changed, if any.</summary>
        public abstract void RefreshNotice(MBNoticeIconTrigger? trigger = null);

        protected override void Awake()
        {
            var list = new List<MBNoticeIconTrigger>();
            Node.GetComponents(list);
            triggers = list.ToArray();
            foreach (var t in triggers)
            {
                var trigger = t;
                Connect<Action<MBNoticeIconTrigger>>(h => trigger.onStateChange += h, h => trigger.onStateChange -= h, RefreshNotice);
            }
            RefreshNotice(null);
        }

        protected override void Start() => RefreshNotice(null);
        protected override void OnEnable() => RefreshNotice(null);
    }
}
