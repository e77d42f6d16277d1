using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Shows a picture named by (group, asset), an asset reference "group:asset", or a web address, on
/// the image of its own node: loaded asynchronously, tinted <see cref="kClearColor"/> while empty.
/// An asset named with the template extension is a template instead: it is instantiated as a child,
/// scaled to fit this rectangle.
/// </summary>
public class UIImageRes : Component
{
    public enum FitMode
    {
        None = 0,
        WidthFullFit = 1,
    }

    /// <summary>Tint of an empty picture.</summary>
    public static readonly Color kClearColor = UIPalette.Screens.EmptyPicture;

    /// <summary>
    /// Where pictures come from: the asset store of this component's engine. A request made before the node is in
    /// an engine's tree waits for one (the load starts once a store is there).
    /// </summary>
    public AssetStore? assets => Node?.Engine?.Assets;

    /// <summary>
    /// Web pictures: the game's <see cref="IWebTexturePool"/>, taken each time the picture is activated. A host without
    /// one (a window demo) downloads nothing: a web picture keeps its placeholder there.
    /// </summary>
    public IWebTexturePool? webTextures => mRefreshSource;

    public bool mUseNativeSize = true;
    public FitMode mFitMode = FitMode.None;
    public bool mHideWhenEmpty;
    public bool stopAnimation;
    public bool keepGraphic;
    public Sprite? mLoadingSprite;
    public Color mStartupColor = Color.White;

    private GraphicTarget? cacheImage;
    private Node? cachedInstance;
    private ImageLoad? mImageLoadTask;
    private bool isTemplate;
    private string? mGroup;
    private string? mAsset;
    private string? mUrl;
    // The address on whose pooled texture this component holds one reference.
    private string? mCurrentRawImageUrl;
    private Sprite? mUrlSprite;
    private IWebTexturePool? mRefreshSource;
    // The pool that reference was taken from (given back there even if the scope changed since).
    private IWebTexturePool? mRetainedFrom;
    private Color clearColor = kClearColor;
    private bool mCreateTask;
    private bool mAwake;
    private bool mWaitingForStore;

    /// <summary>Called with the component when a load fails.</summary>
    public Action<UIImageRes>? OnImageLoadFail { get; set; }

    public Image? image => (cacheImage as ImageTarget)?.Target as Image;

    public Color color
    {
        get => mStartupColor;
        set
        {
            mStartupColor = value;
            SetupState();
        }
    }

    public bool isTemplateMode => isTemplate;

    /// <summary>The instance of the current template, if one is shown.</summary>
    public Node? templateInstance => cachedInstance;

    public string? group => mGroup;
    public string? asset => mAsset;
    public string? url => mUrl;

    // ---- requests --------------------------------------------------------------------------

    public void SetImage(string? group, string? asset)
    {
        Clear();
        mCreateTask = true;
        mGroup = group ?? string.Empty;
        mAsset = asset ?? string.Empty;
        StartLoad();
        Refresh();
    }

    public void SetImage((string? group, string? asset) pair) => SetImage(pair.group, pair.asset);

    /// <summary>"group:asset"; an empty reference is reported and changes nothing.</summary>
    public void SetImage(string? assetConfig)
    {
        if (string.IsNullOrEmpty(assetConfig))
        {
            GameLog.UI.Warning("empty image config");
            return;
        }
        int colon = assetConfig.IndexOf(':');
        if (colon < 0)
            SetImage(string.Empty, assetConfig);
        else
            SetImage(assetConfig[..colon], assetConfig[(colon + 1)..]);
    }

    public void SetUrl(string? url)
    {
        Clear();
        mUrl = url;
        Refresh();
    }

    /// <summary>Forgets both placeholders: a later clear leaves the graphic without a sprite.</summary>
    public void ClearLoadingImage() => mLoadingSprite = null;

    public void SetUseNativeSize(bool b) => mUseNativeSize = b;

    public bool TemplateMode(bool on)
    {
        isTemplate = on;
        clearColor = on ? Color.Clear : kClearColor;
        if (cacheImage != null)
            cacheImage.Enabled = on ? keepGraphic : true;
        return on;
    }

    /// <summary>Removes what is shown and drops the request.</summary>
    public virtual void Clear()
    {
        mImageLoadTask = null;
        mWaitingForStore = false;
        mGroup = null;
        mAsset = null;
        mUrl = null;
        if (cacheImage is ImageTarget img)
            img.SetSprite(mLoadingSprite);
        mUrlSprite = null;
        ReleaseTexture();
        if (cachedInstance != null)
        {
            cachedInstance.Destroy();
            cachedInstance = null;
        }
        TemplateMode(false);
        SetupState();
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        mAwake = true;
        clearColor = kClearColor;
        var img = Node.GetComponent<Image>();
        if (img != null)
            cacheImage = new ImageTarget(img);
        cacheImage ??= EmptyTarget.Instance;
        if (mCreateTask)
        {
            mCreateTask = false;
            StartLoad();
        }
        Refresh();
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_RES_UPDATE_FINISH>().AddListener(OnResUpdated);
        mRefreshSource = TryResolve<IWebTexturePool>();
        if (mRefreshSource != null) mRefreshSource.onTextureRefresh += OnTextureRefresh;
        Refresh();
        ReloadCheck();
    }

    protected override void OnDisable()
    {
        MessageCenter.Get<MSG.GAME_RES_UPDATE_FINISH>().RemoveListener(OnResUpdated);
        if (mRefreshSource != null) mRefreshSource.onTextureRefresh -= OnTextureRefresh;
        mRefreshSource = null;
        // A web picture is given back while no one sees it; the next activation takes it from the pool again.
        ReleaseTexture();
    }

    // A destroyed component gives its reference back, or the pool would keep the texture for ever.
    protected override void OnDestroy() => ReleaseTexture();

    private void OnTextureRefresh(IReadOnlyCollection<string> urls)
    {
        if (mUrl != null && urls.Contains(mUrl))
            Refresh();
    }

    // The resource update reloaded the bundles: an asset-backed picture loads anew.
    private void OnResUpdated()
    {
        mImageLoadTask = null;
        ReloadCheck();
    }

    protected override void Update()
    {
        if (mImageLoadTask == null)
        {
            // A request made before any asset store was there starts once one is.
            if (mWaitingForStore && assets != null)
                StartLoad();
            return;
        }
        if (!mImageLoadTask.IsDone)
            return;
        var load = mImageLoadTask;
        if (load.Asset != null)
        {
            Refresh();
            mImageLoadTask = null;
            return;
        }
        GameLog.UI.FormatWarning("MBImageRes.Update ----> image load fail ----> {0}@{1}:{2}", mAsset, mGroup, load.Error);
        mImageLoadTask = null;
        OnImageLoadFail?.Invoke(this);
    }

    // ---- algorithms ------------------------------------------------------------------------

    private void StartLoad()
    {
        if (mImageLoadTask != null || mAsset == null)
            return;
        TemplateMode(mAsset.EndsWith(UIResource.TemplateExtension, StringComparison.Ordinal));
        if (isTemplate)
        {
            var tpl = UITemplateRegistry.Get(mGroup!, mAsset);
            mImageLoadTask = ImageLoad.Done(tpl, tpl == null ? $"no template {mAsset} in {mGroup}" : null);
            return;
        }
        var store = assets;
        mWaitingForStore = store == null;
        if (store == null)
            return;
        try
        {
            mImageLoadTask = ImageLoad.Of(store.LoadSpriteAsync(mGroup!, mAsset));
        }
        catch (ArgumentException e)
        {
            mImageLoadTask = ImageLoad.Done(null, e.Message);
        }
    }

    private void Refresh()
    {
        if (!mAwake)
            return;
        if (mUrl == null)
        {
            if (mImageLoadTask is { IsDone: true, Asset: { } loaded })
            {
                if (isTemplate)
                    PlaceTemplate(loaded as Node);
                else if (loaded is Sprite sprite)
                    ApplySprite(sprite);
            }
        }
        else if (webTextures is { } pool && pool.GetTexture(mUrl) is { IsDisposed: false } texture)
        {
            ApplyTexture(texture, pool);
        }
        SetupState();
    }

    /// <summary>A web texture goes on the image whole (the image stands in for a raw-image graphic).</summary>
    private void ApplyTexture(Texture texture, IWebTexturePool pool)
    {
        if (cacheImage is not ImageTarget img)
            return;
        if (mUrlSprite == null || mUrlSprite.Texture != texture)
            mUrlSprite = new Sprite(mUrl!, texture);
        img.SetSprite(mUrlSprite);
        if (mUseNativeSize)
            ((Image)img.Target!).SetNativeSize();
        if (mFitMode == FitMode.WidthFullFit)
            FitWidth(mUrlSprite.Size);
        if (mUrl != mCurrentRawImageUrl)
        {
            ReleaseTexture();
            mCurrentRawImageUrl = mUrl;
            mRetainedFrom = pool;
            pool.RetainTexture(mUrl!);
        }
    }

    private void ReleaseTexture()
    {
        if (mCurrentRawImageUrl == null)
            return;
        // The image stands in for a raw-image graphic: it goes back to its placeholder with the texture.
        if (cacheImage is ImageTarget img && mUrlSprite != null && img.Target is Image { } shown && shown.Sprite == mUrlSprite)
            img.SetSprite(mLoadingSprite);
        mUrlSprite = null;
        mRetainedFrom?.ReleaseTexture(mCurrentRawImageUrl);
        mRetainedFrom = null;
        mCurrentRawImageUrl = null;
    }

    private void ApplySprite(Sprite sprite)
    {
        if (cacheImage is not ImageTarget img)
            return;
        img.SetSprite(sprite);
        if (mUseNativeSize)
            ((Image)img.Target!).SetNativeSize();
        if (mFitMode == FitMode.WidthFullFit)
            FitWidth(sprite.Size);
    }

    private void FitWidth(Vector2 pictureSize)
    {
        var rt = Node.RectTransform!;
        float w = rt.ParentRect.Width;
        float h = pictureSize.X > 0 ? w / pictureSize.X * pictureSize.Y : 0;
        rt.SizeDelta = new Vector2(w, h);
        if (Node.GetComponent<LayoutElement>() is { } le)
        {
            le.PreferredWidth = w;
            le.PreferredHeight = h;
        }
    }

    private void PlaceTemplate(Node? template)
    {
        if (template == null)
        {
            GameLog.UI.Here().FormatWarning("{0}@{1} is not a template", mAsset, mGroup);
            return;
        }
        if (cachedInstance != null && cachedInstance.Name == template.Name && Node.IsAlive(cachedInstance))
            return;
        cachedInstance?.Destroy();
        var inst = Node.Instantiate(template, Node);
        inst.Name = template.Name;
        cachedInstance = inst;
        var own = Node.RectTransform!.Rect.Size;
        var size = inst.RectTransform?.Rect.Size ?? Vector2.Zero;
        inst.LocalPosition = Vector3.Zero;
        float s = size.X > 0 && size.Y > 0 ? MathF.Min(own.X / size.X, own.Y / size.Y) : 1f;
        inst.LocalScale = new Vector3(s, s, s);
    }

    private void ReloadCheck()
    {
        if (mAsset == null || mUrl != null)
            return;
        if (mImageLoadTask == null || (mImageLoadTask.IsDone && mImageLoadTask.Asset == null))
        {
            mImageLoadTask = null;
            StartLoad();
            SetupState();
        }
    }

    private void SetupState() => cacheImage?.SetupState(this);

    // ---- graphic targets -------------------------------------------------------------------

    /// <summary>The graphic the component drives.</summary>
    public abstract class GraphicTarget
    {
        public abstract Component? Target { get; }
        public abstract bool Valid { get; }
        public abstract Color Color { set; }
        public abstract bool Enabled { set; }

        /// <summary>The empty state: startup tint when something shows, else the clear tint; hidden while empty if asked.</summary>
        public void SetupState(UIImageRes setting)
        {
            Color = Valid ? setting.mStartupColor : setting.clearColor;
            if (setting.mHideWhenEmpty)
                Enabled = Valid;
        }
    }

    public sealed class ImageTarget(Image image) : GraphicTarget
    {
        public override Component? Target => image;
        public override bool Valid => image.Sprite != null;
        public override Color Color { set => image.Color = value; }
        public override bool Enabled { set => image.Enabled = value; }
        public void SetSprite(Sprite? sprite) => image.Sprite = sprite;
    }

    public sealed class EmptyTarget : GraphicTarget
    {
        public static readonly EmptyTarget Instance = new();
        public override Component? Target => null;
        public override bool Valid => true;
        public override Color Color { set { } }
        public override bool Enabled { set { } }
    }

    private sealed class ImageLoad
    {
        private Task<Sprite>? mTask;
        private object? mAsset;
        private string? mError;

        public static ImageLoad Of(Task<Sprite> task) => new() { mTask = task };
        public static ImageLoad Done(object? asset, string? error) => new() { mAsset = asset, mError = error };

        public bool IsDone => mTask == null || mTask.IsCompleted;
        public object? Asset => mTask is { IsCompletedSuccessfully: true } t ? t.Result : mAsset;
        public string? Error => mTask is { IsFaulted: true } t ? t.Exception?.InnerException?.Message : mError;
    }
}
