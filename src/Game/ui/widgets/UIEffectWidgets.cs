using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Plays a sprite sheet on the image of its object by moving the image's texture window from frame
/// to frame (one texture, one quad). Frames advance on real time, whatever the game's time scale.
/// </summary>
public sealed class UIAnimationSheet : Component
{
    private Image? mImage;
    private Texture? mSheet;
    private int mShownFrame = -1;

    public float fps { get; set; } = 30f;
    public bool restartOnEnable { get; set; }
    /// <summary>Frame rows counted from the top of the texture.</summary>
    public bool topToDown { get; set; }
    public bool loop { get; set; }
    public int col { get; set; } = 1;
    public int row { get; set; } = 1;
    /// <summary>Extra seconds the last frame stays when looping.</summary>
    public float loopInterval { get; set; }
    public int curFrame { get; private set; }
    public float stepX { get; private set; } = 1f;
    public float stepY { get; private set; } = 1f;
    public float frameInterval { get; private set; } = 1f / 30f;
    private double lastFrameTime;

    /// <summary>Texture-coordinate origin (bottom-left, v up) of the current frame.</summary>
    public Vector2 tempVec => FrameOrigin(curFrame);

    protected override void Awake()
    {
        Recompute();
        mImage = GetComponent<Image>();
        mSheet = mImage?.Sprite?.Texture;
    }

    public void SetFps(int value)
    {
        fps = value;
        Recompute();
    }

    private void Recompute()
    {
        if (col < 1) col = 1;
        if (row < 1) row = 1;
        if (fps <= 0f) fps = 30f;
        stepX = 1f / col;
        stepY = 1f / row;
        frameInterval = 1f / fps;
    }

    protected override void OnEnable()
    {
        if (!restartOnEnable) return;
        curFrame = 0;
        lastFrameTime = Time.UnscaledTime;
        ApplyFrame();
    }

    protected override void Update()
    {
        double now = Time.UnscaledTime;
        if (now - lastFrameTime <= frameInterval) return;
        lastFrameTime = now;
        int n = col * row;
        if (loop)
        {
            curFrame = (curFrame + 1) % n;
            if (curFrame == n - 1) lastFrameTime = now + loopInterval;
        }
        else if (curFrame < n - 1)
        {
            curFrame++;
        }
        ApplyFrame();
    }

    public Vector2 FrameOrigin(int f)
    {
        int r = f / col;
        float x = stepX * (f % col);
        float y = topToDown ? 1f - stepY - stepY * r : stepY * r;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Rewrites the texture coordinates of a quad given as bottom-left, top-left, top-right, bottom-right
    /// (v up): the current frame's window of the sheet.
    /// </summary>
    public void ModifyQuad(Span<Vector2> uv)
    {
        if (uv.Length < 4) return;
        var o = tempVec;
        uv[0] = o;
        uv[1] = o + new Vector2(0, stepY);
        uv[2] = o + new Vector2(stepX, stepY);
        uv[3] = o + new Vector2(stepX, 0);
    }

    private void ApplyFrame()
    {
        if (mImage == null || mSheet == null || mSheet.IsDisposed || mShownFrame == curFrame) return;
        mShownFrame = curFrame;
        var o = tempVec;
        // The sprite's region counts from the top-left; the frame origin counts from the bottom-left.
        float w = mSheet.Width * stepX, h = mSheet.Height * stepY;
        var region = new Solvane.Engine.Rect(o.X * mSheet.Width, (1f - o.Y - stepY) * mSheet.Height, w, h);
        mImage.Sprite = new Sprite(mSheet.Name + "#" + curFrame, mSheet, region);
    }
}

/// <summary>Switches its own object off whenever it is switched off, also through a parent, so it stays off when the parent returns.</summary>
public sealed class MBAutoHideOnDisable : Component
{
    protected override void OnDisable()
    {
        if (Node.ActiveSelf && Node.Engine != null) Node.SetActive(false);
    }
}

/// <summary>
/// Makes the image of its object draw only outside the mask it sits in: a cover (a dimmed screen, a frame)
/// with a hole where the mask is, through which the player sees and touches what lies beneath.
/// </summary>
public sealed class MBInvertedMaskImage : Component
{
    public Image image { get; private set; } = null!;

    protected override void Awake()
    {
        image = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        image.InvertMask = true;
    }

    protected override void OnDestroy()
    {
        if (Component.IsAlive(image)) image.InvertMask = false;
    }
}

/// <summary>Scales its rectangle uniformly so that it covers its parent, the overflow on one axis; follows parent size changes.</summary>
public sealed class MBRectFillFitScaler : Component
{
    private MBCheckDimensionsChange? mChecker;
    private Node? mBoundParent;

    protected override void Start() => Bind();

    protected override void LateUpdate()
    {
        if (Node.Parent != mBoundParent) Bind();
    }

    private void Bind()
    {
        Unbind();
        mBoundParent = Node.Parent;
        if (mBoundParent != null)
        {
            mChecker = mBoundParent.AddComponent<MBCheckDimensionsChange>();
            mChecker.onDimensionsChange = Refresh;
        }
        Refresh();
    }

    private void Unbind()
    {
        if (mChecker == null) return;
        mChecker.onDimensionsChange = null;
        mChecker.Destroy();
        mChecker = null;
    }

    public void Refresh()
    {
        var parent = Node.Parent?.RectTransform;
        if (parent == null || Node.RectTransform == null)
        {
            GameLog.UI.Error("no parent");
            return;
        }
        Vector2 p = parent.Size, s = Node.RectTransform.Size;
        if (s.X <= 0 || s.Y <= 0 || p.X <= 0 || p.Y <= 0) return;
        float scale = s.X / s.Y > p.X / p.Y ? p.Y / s.Y : p.X / s.X;
        Node.LocalScale = new Vector3(scale, scale, scale);
    }

    protected override void OnDestroy() => Unbind();
}

/// <summary>A button enabled exactly while a rewarded ad is ready; it shows <see cref="goReady"/> or <see cref="goPreparing"/>. The click is the window's.</summary>
public sealed class UIRewardAdButton : Component
{
    public Button? btn { get; set; }
    public Node? goReady { get; set; }
    public Node? goPreparing { get; set; }

    protected override void Awake() =>
        MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Subscribe(Refresh, Lifetime);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        bool ready = Resolve<IPlatformAds>().IsNextAdsReady();
        if (btn != null) btn.Interactable = ready;
        goReady?.SetActive(ready);
        goPreparing?.SetActive(!ready);
    }
}

/// <summary>
/// A skeletal animation drawn on the canvas: per track, the animation set last and the ones queued behind it
/// (<see cref="Track"/>). Track 0 plays on the node's <see cref="SkeletonAnimation"/> when it has one: an animation
/// that plays once hands over to the next queued one when it ends. Its colour's alpha fades the whole drawing
/// (through the node's <see cref="CanvasGroup"/>).
/// </summary>
public sealed class UISkeletonGraphic : Component
{
    public readonly record struct Entry(string name, bool loop, float delay);

    private Dictionary<int, List<Entry>> mTracks = new();
    private int mPlaying = -1;
    private Color mColor = Color.White;

    /// <summary>The animation track 0 plays now (the set one, or a queued one after it); empty before any.</summary>
    public string playing => mTracks.TryGetValue(0, out var list) && mPlaying >= 0 && mPlaying < list.Count ? list[mPlaying].name : "";

    public Color color
    {
        get => mColor;
        set
        {
            mColor = value;
            if (GetComponent<CanvasGroup>() is { } group) group.Alpha = value.A;
        }
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        mTracks[track] = new List<Entry> { new(name, loop, 0f) };
        if (track == 0) Play(0);
    }

    public void AddAnimation(int track, string name, bool loop, float delay)
    {
        if (!mTracks.TryGetValue(track, out var list)) mTracks[track] = list = new List<Entry>();
        list.Add(new Entry(name, loop, delay));
        if (track == 0 && list.Count == 1) Play(0);
    }

    public IReadOnlyList<Entry> Track(int track) => mTracks.TryGetValue(track, out var list) ? list : Array.Empty<Entry>();

    void Play(int index)
    {
        var list = mTracks[0];
        mPlaying = index;
        var e = list[index];
        if (GetComponent<SkeletonAnimation>()?.SetAnimation(0, e.name, e.loop) is not { } entry || e.loop) return;
        entry.Complete += _ =>
        {
            if (ReferenceEquals(mTracks.GetValueOrDefault(0), list) && mPlaying == index && index + 1 < list.Count) Play(index + 1);
        };
    }

    protected override void OnCopied(CopyContext context)
    {
        mTracks = new();
        mPlaying = -1;
    }
}

/// <summary>Plays its entrance animation, then loops the idle one, each time its panel shows.</summary>
public sealed class MBOnPanelOpenSkeletonCtrl : Component
{
    public string enterAnim { get; set; } = "";
    public string idleAnim { get; set; } = "";
    public UISkeletonGraphic? skeleton { get; set; }

    protected override void Awake() => skeleton ??= GetComponent<UISkeletonGraphic>();

    protected override void OnEnable()
    {
        if (skeleton == null) return;
        skeleton.SetAnimation(0, enterAnim, false);
        skeleton.AddAnimation(0, idleAnim, true, 0f);
    }
}

/// <summary>
/// Stand-in of a particle system for reward particles: position, emission angle, start lifetime and
/// the particles emitted (record only). The attraction toward the holder is the template's.
/// </summary>
public sealed class UIParticleEmitter : Component
{
    public float startLifetime { get; set; } = 1f;
    public float shapeAngle { get; set; } = 25f;
    public readonly List<(Vector3 position, float lifetime, float angle)> emitted = new();

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) emitted.Add((Node.Position, startLifetime, shapeAngle));
    }
}

/// <summary>Emits reward particles that fly to its own position and reports each arrival.</summary>
public sealed class UIEffectParticleHolder : Component
{
    public Action? onAttractedHandler { get; set; }
    public UIParticleEmitter? ps { get; set; }
    public float lifetimeDelta { get; set; } = 0.5f;

    public void SetAttractorPos(Vector3 pos) => Node.Position = pos;

    /// <summary>One particle straight; more leave at staggered lifetimes (each later one lives longer).</summary>
    public void Emit(Vector3 pos, int count)
    {
        if (ps == null) return;
        ps.Node.Position = pos;
        if (count == 1)
        {
            float angle = ps.shapeAngle;
            ps.shapeAngle = 0f;
            ps.Emit(1);
            ps.shapeAngle = angle;
            return;
        }
        float baseLifetime = ps.startLifetime, lifetime = baseLifetime;
        for (int i = 0; i < count; i++)
        {
            lifetime += lifetimeDelta * i;
            ps.startLifetime = lifetime;
            ps.Emit(1);
        }
        ps.startLifetime = baseLifetime;
    }

    public void OnAttracted() => onAttractedHandler?.Invoke();
}
