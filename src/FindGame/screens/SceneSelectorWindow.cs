using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The scene selector: the scene strip as a window of its own, opened from the main window's strip page. It lists
/// every scene in the table's order, whatever page it belongs to, and shows the centred scene's own picture behind
/// the strip, flipping to the next one as the player scrolls. It plays its own music, lays the strip top to bottom
/// on an upright screen and left to right on a turned one, and offers the daily sign-in.
/// </summary>
public sealed class SceneSelectorWindow : WindowBase, IDeviceOrientationHandler
{
    public const string kName = "SceneSelectorWindow", kGroup = SceneStrip.kGroup;
    /// <summary>The selector's music, looped while it is open and faded out over <see cref="WindowMusic.kFadeSeconds"/> when it closes.</summary>
    public const string BGM = "find_bgm";
    public const string kTargetLog = "selector window, targetItem:";
    /// <summary>The height of the button bar under the strip, and the time it takes to rise into place.</summary>
    public const float kBarHeight = 150, kBarRiseSeconds = 0.3f;

    DeviceOrientation? mWatcher;
    ScenePictures? mPictures;
    readonly Dictionary<int, bool> mPictureAsked = [];

    public override WindowKind kind => WindowKind.FullScreen;
    /// <summary>The centred scene's picture behind the strip.</summary>
    public ImageFlip? background { get; private set; }
    public SceneSelectorStrip? strip { get; private set; }
    /// <summary>The bar of the back and sign-in buttons; it rises in when the window opens.</summary>
    public Node? buttonBar { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        int target = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        bool unlock = parameters.Length > 1 && parameters[1] is true;
        FindGameLog.Log.Info(kTargetLog + target);
        mPictures = new ScenePictures(app);
        CodeWindows.Fill(Node, "Background", FindPalette.Night);
        background = BuildFlip();
        CodeWindows.Fill(Node, "Shade", FindPalette.Mask, catchInput: false);
        var stripNode = Node.CreateUI("Strip", Node);
        stripNode.RectTransform!.Stretch(0, 0, 0, 0);
        strip = stripNode.AddComponent<SceneSelectorStrip>();
        mWatcher = app.services.Get<DeviceOrientation>();
        strip.Initial(this, target, unlock);
        // The strip is laid out for the screen as it is now; the watcher tells of every later turn.
        if (orientation != ScreenOrientation.Portrait) strip.OnDeviceOrientation(orientation);
        BuildButtons();
        mWatcher?.Attach(this);
        // The selector's own music takes over from the main window's while it is open.
        WindowMusic.Stop(app, MainWindow.BGM);
        WindowMusic.Play(app, BGM);
        app.services.Get<GameFollow>().OnEnterSceneSelector();
    }

    ImageFlip BuildFlip()
    {
        var holder = Node.CreateUI("BgFlip", Node);
        holder.RectTransform!.Stretch();
        float side = Math.Max(UIUtility.UIReferenceWidth(Engine), UIUtility.UIReferenceHeight(Engine));
        var images = new Image[2];
        for (int i = 0; i < 2; i++)
        {
            var node = Node.CreateUI("BgImage" + i, holder);
            node.RectTransform!.AnchorMin = node.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            node.RectTransform.SetSize(new Vector2(side, side));
            images[i] = node.AddComponent<Image>();
            images[i].Color = FindPalette.Night;
        }
        var flip = holder.AddComponent<ImageFlip>();
        flip.ImagePair = images;
        // The image behind waits unseen for the first flip.
        images[flip.Back].Alpha = 0;
        return flip;
    }

    void BuildButtons()
    {
        var bar = Node.CreateUI("ButtonBar", Node);
        var rt = bar.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, kBarHeight);
        CodeWindows.ButtonOf(bar, "BackButton", FindTexts.Get(app, FindTexts.kBack), new Vector2(-300, 0), new Vector2(320, 100), FindPalette.Accent, OnBack);
        CodeWindows.ButtonOf(bar, "SignButton", FindTexts.Get(app, ShopTexts.kSignIn), new Vector2(300, 0), new Vector2(320, 100), FindPalette.Gold, () => OnSignBtnClick());
        // The bar rises from under the screen when upright, and slides in from the side when turned.
        var rise = bar.AddComponent<TweenPosition>();
        rise.duration = kBarRiseSeconds;
        rise.ignoreTimeScale = true;
        var turn = bar.AddComponent<ScreenOrientationTweenPosMotifier>();
        turn.Portrait = new ScreenOrientationTweenPosMotifier.TweenPosValue(new Vector3(0, -kBarHeight, 0), Vector3.Zero);
        turn.Landscape = new ScreenOrientationTweenPosMotifier.TweenPosValue(new Vector3(-UIUtility.UIReferenceWidth(Engine), 0, 0), Vector3.Zero);
        turn.OnDeviceOrientation(mWatcher?.ScreenOrientation ?? DeviceOrientation.DefaultOrientation);
        rise.ResetToBeginning();
        rise.PlayForward();
        buttonBar = bar;
    }

    /// <summary>The daily sign-in, over the selector.</summary>
    public WindowBase? OnSignBtnClick() => app.services.Get<WindowManager>().OpenWindow(SignWindow.kName, "global", false);

    public void OnDeviceOrientation(ScreenOrientation ori) => strip?.OnDeviceOrientation(ori);

    /// <summary>The orientation the strip is first laid out for: the watcher's, upright when there is none.</summary>
    public ScreenOrientation orientation => mWatcher?.ScreenOrientation ?? DeviceOrientation.DefaultOrientation;

    /// <summary>The picture of a scene for the background, read once from its bundle; none when it has none.</summary>
    public Sprite? PictureOf(SceneSelectorItem item)
    {
        if (item.SceneInfo is not { } info) return null;
        if (!mPictureAsked.ContainsKey(info.SceneId))
        {
            mPictureAsked[info.SceneId] = true;
            item.BackgroundSprite = mPictures?.Get(info);
        }
        return item.BackgroundSprite;
    }

    /// <summary>The colour the background takes for a scene: its row's, or the night's where the scene has no picture.</summary>
    public static Color BackgroundColourOf(SceneInfo info, Sprite? picture) => picture == null ? FindPalette.Night : info.BackgroundColour;

    public override void OnClose()
    {
        mWatcher?.Deattach(this);
        strip?.Release();
        WindowMusic.Stop(app, BGM);
        if (MainWindow.Instance(app) is { isOpen: true }) WindowMusic.Play(app, MainWindow.BGM);
        mPictures?.Dispose();
        mPictures = null;
    }
}

/// <summary>
/// The scene strip in the scene selector: every enabled scene in table order (a play mode's rounds by their mode's
/// card); its centred scene's picture shows behind it; a card opens the entry window its scene's kind needs, as on
/// the main window's page, so a play mode's scene (the tower, a survival run) is entered through its own window.
/// </summary>
public sealed class SceneSelectorStrip : SceneStrip
{
    SceneSelectorWindow? mSelector;

    public void Initial(SceneSelectorWindow window, int focusSceneId, bool unlock)
    {
        mSelector = window;
        Build(window, focusSceneId, unlock);
    }

    protected override float BottomInset => SceneSelectorWindow.kBarHeight;
    protected override bool PopsGiftNotice => false;
    protected override ScreenOrientation PaddingOrientation => mSelector?.orientation ?? DeviceOrientation.DefaultOrientation;

    /// <summary>
    /// Every enabled scene but a play mode's rounds: a round is played within its mode's run only, and the mode's
    /// own card (which goes by the same name) is the way into it.
    /// </summary>
    protected override IEnumerable<SceneInfo> Listed(SceneManager catalogue) => catalogue.SceneInfos.Where(info => info.Enable == 1 && !IsModeRound(catalogue, info));

    static bool IsModeRound(SceneManager catalogue, SceneInfo info) =>
        catalogue.GetMainIdByRelationId(info.SceneId) is var main && main != info.SceneId && catalogue.GetSceneInfo(main) is { } mode && ModeWindows.EntryWindowOf(mode) != null;

    protected override WindowBase? OpenSceneEntry(WindowManager windows, SceneInfo info, Action back) =>
        SelectItem.OpenPlayEntry(windows, info, back);

    protected override void OnFocusSet(SceneInfo focus)
    {
        if (mSelector?.background is not { } flip || ItemOf(focus.SceneId) is not { } item) return;
        var picture = mSelector.PictureOf(item);
        flip.SetImage(picture, SceneSelectorWindow.BackgroundColourOf(focus, picture));
    }

    protected override void OnCentred(SceneSelectorItem item, int previousSceneId)
    {
        if (mSelector?.background is not { } flip || item.SceneInfo is not { } info) return;
        var picture = mSelector.PictureOf(item);
        flip.Flip(picture, info.SceneId > previousSceneId, SceneSelectorWindow.BackgroundColourOf(info, picture));
    }

    public void Release() => ReleaseStrip();
}
