using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Sits on a HUD target (a counter of the top bar) and answers every flying reward of its kind that reaches the HUD
/// with one particle of its emitter: two rewards landing in one frame give two.
/// </summary>
public sealed class MBCollectFeedback : Component
{
    public UIRewardUtility.FlyType rewardFlyType;
    UISparkleEmitter? mPs;

    /// <summary>The emitter: the one set, else the first among the target's children.</summary>
    public UISparkleEmitter? ps
    {
        get => mPs ??= Node.GetComponentInChildren<UISparkleEmitter>(includeInactive: true);
        set => mPs = value;
    }

    protected override void Awake()
    {
        MessageCenter.Get<MSG.UI_REWARD_PARTICLE_FEEDBACK>().Subscribe(_OnFeedback, Lifetime);
    }

    void _OnFeedback(UIRewardUtility.FlyType type)
    {
        if (type == rewardFlyType) ps?.Emit(1);
    }

    /// <summary>The target's emitter: a sparkle picture the emitter copies for each particle, over the counter's icon.</summary>
    public static UILayout Layout(float x = 20) =>
        Ui("Feedback").Box(44, 44, 0f, 0.5f, x, 0).With<UISparkleEmitter>().Children(
            Ui("Sparkle").Box(36, 36).Panel(Color.White, catchInput: false).Hidden().With<UIImageRes>(r =>
            {
                r.SetUseNativeSize(false);
                r.SetImage(kGroup, kSparkle);
            }));

    public const string kGroup = "ui_common", kSparkle = "fx_collect.png";
}

/// <summary>
/// A small particle emitter for the HUD: each particle is a copy of its hidden "Sparkle" child that appears near the
/// centre, grows and fades out over <see cref="kLifetime"/> seconds of real time, then waits hidden for the next one.
/// </summary>
public sealed class UISparkleEmitter : Component
{
    public const float kLifetime = 0.45f;
    const float kSpread = 10f;

    Node? mTemplate;
    List<(Node node, Vector2 drift, float age)> mAlive = [];
    Stack<Node> mFree = new();
    Random mRandom = new(7);

    /// <summary>Every particle emitted so far.</summary>
    public int emittedCount { get; private set; }
    /// <summary>The particles on screen now.</summary>
    public int aliveCount => mAlive.Count;

    protected override void Awake() => mTemplate = Node.Find("Sparkle");

    public void Emit(int count)
    {
        if (mTemplate == null) return;
        for (int i = 0; i < count; i++)
        {
            var n = mFree.Count > 0 ? mFree.Pop() : Node.Instantiate(mTemplate, Node, worldPositionStays: false);
            var drift = new Vector2((float)(mRandom.NextDouble() * 2 - 1), (float)(mRandom.NextDouble() * 2 - 1)) * kSpread * kUnit;
            if (n.RectTransform is { } rt) rt.AnchoredPosition = drift * 0.3f;
            n.LocalScale = new Vector3(0.5f);
            n.SetActive(true);
            mAlive.Add((n, drift, 0f));
            emittedCount++;
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = mAlive.Count - 1; i >= 0; i--)
        {
            var (n, drift, age) = mAlive[i];
            age += dt;
            if (age >= kLifetime || !Node.IsAlive(n))
            {
                mAlive.RemoveAt(i);
                if (!Node.IsAlive(n)) continue;
                n.SetActive(false);
                mFree.Push(n);
                continue;
            }
            mAlive[i] = (n, drift, age);
            float t = age / kLifetime;
            n.LocalScale = new Vector3(0.5f + 0.7f * t);
            if (n.RectTransform is { } rt) rt.AnchoredPosition = drift * (0.3f + 0.7f * t);
            if (n.GetComponent<Image>() is { } img) img.Color = new Color(1f, 1f, 1f, 1f - t * t);
        }
    }

    protected override void OnCopied(CopyContext context)
    {
        mAlive = [];
        mFree = new();
        mRandom = new(7);
        emittedCount = 0;
    }
}
