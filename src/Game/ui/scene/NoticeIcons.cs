using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace uTools
{
    /// <summary>
    /// A tween component that is sampled at a factor 0..1 (<see cref="Sample"/>) or plays by itself
    /// (<see cref="PlayForward"/>, <see cref="PlayReverse"/>) over <see cref="duration"/> seconds of game time.
    /// </summary>
    public abstract class Tweener : Component
    {
        public float duration = 1f;
        public Ease ease = Ease.Linear;
        public float factor { get; private set; }
        bool mForward = true;

        /// <summary>Applies the tween at <paramref name="f"/> (eased).</summary>
        public void Sample(float f, bool isFinished)
        {
            factor = Math.Clamp(f, 0f, 1f);
            OnUpdate(Easing.Evaluate(ease, factor), isFinished);
        }

        protected abstract void OnUpdate(float value, bool isFinished);

        public void ResetToBeginning()
        {
            Enabled = false;
            Sample(mForward ? 0f : 1f, false);
        }

        public void PlayForward() => Play(true);
        public void PlayReverse() => Play(false);

        void Play(bool forward)
        {
            mForward = forward;
            Enabled = true;
        }

        protected override void Update()
        {
            float step = duration > 0f ? Time.DeltaTime / duration : 1f;
            float f = factor + (mForward ? step : -step);
            bool done = mForward ? f >= 1f : f <= 0f;
            Sample(f, done);
            if (done) Enabled = false;
        }
    }

    /// <summary>Scales its object from <see cref="from"/> to <see cref="to"/>.</summary>
    public sealed class TweenScale : Tweener
    {
        public Vector3 from = Vector3.One;
        public Vector3 to = Vector3.One;

        protected override void OnUpdate(float value, bool isFinished) => Node.LocalScale = Vector3.Lerp(from, to, value);
    }

    /// <summary>Fades the graphics or the canvas group of its object from <see cref="from"/> to <see cref="to"/>.</summary>
    public sealed class TweenAlpha : Tweener
    {
        public float from;
        public float to = 1f;

        protected override void OnUpdate(float value, bool isFinished)
        {
            float a = from + (to - from) * value;
            if (GetComponent<CanvasGroup>() is { } g) { g.Alpha = a; return; }
            if (GetComponent<Graphic>() is { } graphic) graphic.Color = graphic.Color.WithAlpha(a);
        }
    }
}

namespace SolvaneMerge
{
    /// <summary>
    /// A bouncing notice: while any trigger of its object notices, its tween loops in step with every other notice icon
    /// (one shared tick group), so icons that start later join mid-cycle; otherwise it rests at the tween's start.
    /// </summary>
    public sealed class MBNoticeIcon : Component
    {
        public const string kGroup = "MBNoticeIcon";
        public uTools.Tweener? mNoticeTween;
        MBNoticeIconTrigger[] mChilds = [];
        Action<float>? mSampler;

        public bool isAnimating { get; private set; }

        protected override void Awake()
        {
            if (mNoticeTween != null) mNoticeTween.Enabled = false;
            var list = new List<MBNoticeIconTrigger>();
            Node.GetComponents(list);
            mChilds = list.ToArray();
            foreach (var t in mChilds)
            {
                var trigger = t;
                Connect<Action<MBNoticeIconTrigger>>(h => trigger.onStateChange += h, h => trigger.onStateChange -= h, RefreshNotice);
            }
            RefreshNotice(null);
        }

        protected override void Start() => RefreshNotice(null);
        protected override void OnEnable() => RefreshNotice(null);
        protected override void OnDisable() => Unschedule();

        public void RefreshNotice(MBNoticeIconTrigger? trigger = null)
        {
            if (MBNoticeIconTrigger.Evaluate(mChilds))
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
                mNoticeTween?.Sample(0f, false);
            }
        }

        void Unschedule()
        {
            if (!isAnimating) return;
            isAnimating = false;
            if (mSampler != null && Node.Engine != null) MBLockStepTicker.Instance.Unschedule(kGroup, mSampler);
        }

        void Sample(float tick)
        {
            if (mNoticeTween == null || mNoticeTween.duration <= 0f) return;
            mNoticeTween.Sample(Phase(tick, mNoticeTween.duration), false);
        }

        /// <summary>The tween factor at a group tick: the fraction of the cycle, a whole cycle counting as 1.</summary>
        public static float Phase(float tick, float duration)
        {
            float f = tick / duration;
            return f > 1f ? f - MathF.Floor(f) : f;
        }
    }

    /// <summary>A static notice: its target shows while any trigger of its object notices.</summary>
    public sealed class MBNoticeStaticIcon : Component
    {
        public Node? target;
        MBNoticeIconTrigger[] mChilds = [];

        protected override void Awake()
        {
            var list = new List<MBNoticeIconTrigger>();
            Node.GetComponents(list);
            mChilds = list.ToArray();
            foreach (var t in mChilds)
            {
                var trigger = t;
                Connect<Action<MBNoticeIconTrigger>>(h => trigger.onStateChange += h, h => trigger.onStateChange -= h, RefreshNotice);
            }
            RefreshNotice(null);
        }

        protected override void Start() => RefreshNotice(null);
        protected override void OnEnable() => RefreshNotice(null);

        public void RefreshNotice(MBNoticeIconTrigger? trigger = null) => target?.SetActive(MBNoticeIconTrigger.Evaluate(mChilds));
    }
}
