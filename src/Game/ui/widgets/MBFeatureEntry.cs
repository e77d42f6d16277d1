using System.Numerics;
using Config;
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Hides the entry of a feature (or shrinks it to nothing, letting its neighbours close up) until the
/// feature is unlocked and the assets it needs have loaded. A failed load is retried at each refresh.
/// </summary>
public sealed class MBFeatureEntryCtrl : Component
{
    private ResourceAsyncTask?[]? mTasks;

    /// <summary>(group, asset) of each asset the feature needs before its entry shows.</summary>
    public IReadOnlyList<(string group, string asset)> preloads { get; set; } = Array.Empty<(string, string)>();
    public FeatureEntry entryType { get; set; }
    public bool useZeroSacleAsDisable { get; set; }

    protected override void Awake()
    {
        _Refresh();
        if (preloads.Count > 0)
        {
            Action<string, string, Type, object?> handler = _OnResAssetLoad;
            Connect(h => ResManager.onLoadAsset += h, h => ResManager.onLoadAsset -= h, handler);
        }
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Subscribe(_Refresh, Lifetime);
    }

    public void _Refresh()
    {
        bool unlocked = FeatureRows.man?.IsFeatureEntryUnlocked(entryType) ?? true;
        bool hidden = !(unlocked && _CheckResourceReady());
        if (!useZeroSacleAsDisable)
        {
            Node.SetActive(!hidden);
            return;
        }
        Node.LocalScale = hidden ? Vector3.Zero : Vector3.One;
        // Layouts arrange every frame; an entry shrunk to nothing leaves the layout so its neighbours close up.
        if (Node.ActiveSelf && Node.Parent?.GetComponent<LayoutGroup>() != null)
            (Node.GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>()).IgnoreLayout = hidden;
    }

    private bool _CheckResourceReady()
    {
        if (preloads.Count == 0) return true;
        if (mTasks == null || mTasks.Length != preloads.Count) mTasks = new ResourceAsyncTask?[preloads.Count];
        bool ready = true;
        for (int i = 0; i < mTasks.Length; i++)
        {
            if (mTasks[i] == null || mTasks[i]!.isFailOrCancel)
                mTasks[i] = ResManager.LoadAssetByType(preloads[i].group, preloads[i].asset, typeof(Node));
            ready &= mTasks[i]!.isSuccess;
        }
        return ready;
    }

    private void _OnResAssetLoad(string group, string asset, Type type, object? obj)
    {
        foreach (var (g, a) in preloads)
        {
            if (g == group && a == asset)
            {
                _Refresh();
                return;
            }
        }
    }
}

/// <summary>
/// Keeps the entry of a feature visible but shows it locked (overlay with the unlock level, images drawn
/// grey, parts switched off) until its requirement is met, or suspended while it is under
/// maintenance; a tap on a locked entry explains why.
/// </summary>
public sealed class MBFeatureEntryUnlock : Component
{
    private Node? mBg;

    public FeatureEntry entryType { get; set; }
    public Node? goLock { get; set; }
    public Text? textLevel { get; set; }
    public Image[] gray { get; set; } = Array.Empty<Image>();
    public Component[] mute { get; set; } = Array.Empty<Component>();

    public bool isLocked { get; private set; }

    protected override void Awake()
    {
        // An entry built with the shared overlay (FeatureLockOverlay.Layout) finds its parts by name.
        goLock ??= Node.Find(FeatureLockOverlay.kLock);
        textLevel ??= goLock?.Find(FeatureLockOverlay.kLevel)?.GetComponent<Text>();
        if (gray.Length == 0 && Node.Find(FeatureLockOverlay.kPicture)?.GetComponent<Image>() is { } picture) gray = [picture];
        if (mute.Length == 0)
        {
            var openers = new List<IFeatureEntryOpener>();
            Node.GetComponents(openers);
            mute = openers.OfType<Component>().ToArray();
        }
        mBg = goLock is { ChildCount: > 0 } ? goLock.GetChild(0) : null;
        GetComponent<Button>()?.AddClick(_OnClick);
        _Refresh();
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => _Refresh(), Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => _Refresh(), Lifetime);
    }

    public void _Refresh()
    {
        var mgr = FeatureRows.man;
        if (!(mgr?.IsEntryMatchRequire(entryType) ?? true))
        {
            goLock?.SetActive(true);
            mBg?.SetActive(true);
            _SetLocked();
            if (textLevel != null) textLevel.Value = mgr!.GetUnlockLevel(entryType).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (mgr?.IsFeatureEntrySuspended(entryType) ?? false)
        {
            goLock?.SetActive(true);
            mBg?.SetActive(false);
            _SetLocked();
        }
        else
        {
            goLock?.SetActive(false);
            _SetNormal();
        }
    }

    private void _SetLocked()
    {
        isLocked = true;
        foreach (var img in gray) GameUIUtility.SetGrayShader(img);
        foreach (var c in mute) c.Enabled = false;
    }

    private void _SetNormal()
    {
        isLocked = false;
        foreach (var img in gray) GameUIUtility.SetDefaultShader(img);
        foreach (var c in mute) c.Enabled = true;
    }

    private void _OnClick()
    {
        var mgr = FeatureRows.man;
        if (!(mgr?.IsEntryMatchRequire(entryType) ?? true))
            UIUtility.ShowFeaturePreview(entryType);
        else if (mgr?.IsFeatureEntrySuspended(entryType) ?? false)
            UIUtility.ShowToast("#SystemFeatureMaintain");
    }
}

/// <summary>What an entry's tap opens: switched off while the entry's feature is locked (see <see cref="MBFeatureEntryUnlock"/>).</summary>
public interface IFeatureEntryOpener;

/// <summary>
/// The lock a menu entry shows over its picture while its feature is locked: the unlock level on a tag (only for a
/// level lock; the tag is the overlay's first child) and a padlock over the entry's picture.
/// </summary>
public static class FeatureLockOverlay
{
    public const string kLock = "Lock", kLevel = "Bg/Level", kPicture = "Pic";
    public const string kPadlockGroup = "map_parts", kPadlock = "padlock.png";
    /// <summary>The overlay, hidden until <see cref="MBFeatureEntryUnlock"/> shows it; it takes no taps.</summary>
    public static UILayout Layout()
    {
        return UILayout.Ui(kLock).Fill().Hidden().Children(
            UILayout.Ui("Bg").Box(30, 18, 0.5f, 0.5f, 0, -6).Panel(UIPalette.Windows.EventBadge, catchInput: false).Children(
                UILayout.Ui("Level").Fill().Label("", 14, TextAlignment.MiddleCenter, UIPalette.OnButton)),
            UILayout.Ui("Padlock").Box(26, 26, 0.5f, 1f, 0, -22).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r =>
            {
                r.SetUseNativeSize(false);
                r.SetImage(kPadlockGroup, kPadlock);
            }));
    }
}

