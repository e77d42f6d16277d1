using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The main window's home page: shows the house while it is the page shown (the main window's background gives way
/// to it), hosts the house's speech bubbles, and opens the ghost gallery from its ghost button.
/// </summary>
public sealed class HomeWindow : Component, IMainWinItem
{
    readonly List<BubbleDialog> mActiveBubbleList = [];
    /// <summary>The bubbles put by after their fade-out, shown again before a new one is made.</summary>
    Cache<BubbleDialog>? mBubbleObjectCache;
    MainWindow? mMain;
    GlobalObjects? mApp;

    public bool shown { get; private set; }
    public IReadOnlyList<BubbleDialog> activeBubbles => mActiveBubbleList;
    HomeManager? home => mApp?.services.Get<HomeManager>();
    HomeScene? scene => home?.CurrentScene is { } s && Node.IsAlive(s.Node) ? s : null;

    public void Initial(MainWindow win)
    {
        mMain = win;
        mApp = win.app;
        if (home is { } h) h.HomeWindow = this;
        mBubbleObjectCache = new Cache<BubbleDialog>(NewBubbleDialog);
        var ghosts = CodeWindows.ButtonOf(Node, "GhostButton", FindTexts.Get(mApp, GhostGalleryTexts.kTitle), Vector2.Zero, new Vector2(280, 80), FindPalette.IconPlate, OnGhostClick);
        ghosts.Node.RectTransform!.Place(new Vector2(1, 0), new Vector2(280, 80), new Vector2(-160, 60));
        ghosts.Node.GetComponentInChildren<Text>()!.Color = FindPalette.Moon;
        // The social links, when the build names any page.
        if (FacebookShareWindow.HasLinks(mApp))
        {
            var social = CodeWindows.ButtonOf(Node, "FacebookButton", FindTexts.Get(mApp, HomeTexts.kFollowUs), Vector2.Zero, new Vector2(220, 80), FindPalette.IconPlate, OnFacebookClick);
            social.Node.RectTransform!.Place(new Vector2(0, 0), new Vector2(220, 80), new Vector2(130, 60));
            social.Node.GetComponentInChildren<Text>()!.Color = FindPalette.Moon;
        }
    }

    public void OnMainWinItemShow()
    {
        shown = true;
        if (scene is not { } s) return;
        mMain?.ShowBackground(false);
        s.HomeShow();
    }

    public void OnMainWinItemHide()
    {
        shown = false;
        mMain?.ShowBackground(true);
        SceneBubbleEndNow();
        scene?.HomeHide();
    }

    public void ItemRelease()
    {
        SceneBubbleEndNow();
        if (home is { } h && h.HomeWindow == this) h.HomeWindow = null;
    }

    /// <summary>The social button: the main window's way to the social links.</summary>
    public void OnFacebookClick() => mMain?.OnFacebookClick();

    public void OnGhostClick() => mApp?.services.Get<WindowManager>().OpenWindow(GhostGallery.kName, GhostGallery.kGroup, false);

    BubbleDialog NewBubbleDialog()
    {
        var bubble = BubbleDialog.Create(Node);
        bubble.DestroyOnEnd = false;
        return bubble;
    }

    /// <summary>
    /// A speech bubble over the house at <paramref name="anchor"/>: one put by after its fade-out when there is one, a
    /// new one otherwise. Once it has faded out it leaves the bubbles on show and is put by again.
    /// </summary>
    public BubbleDialog? ShowSceneDialog(string text, Color color, float showTime, Node anchor, Action<Node, FadeState>? finishFunc)
    {
        if (scene?.BubbleNode is not { } parent) return null;
        var cache = mBubbleObjectCache ??= new Cache<BubbleDialog>(NewBubbleDialog);
        BubbleDialog bubble;
        // One put by under a house since taken down went with it.
        do bubble = cache.Get(); while (!IsAlive(bubble));
        bubble.Node.SetActive(true);
        bubble.Node.SetParent(parent, false);
        UIUtility.SetZero(bubble.Node);
        mActiveBubbleList.Add(bubble);
        bubble.Show(text, showTime, color, anchor, (node, state) =>
        {
            finishFunc?.Invoke(node, state);
            TextOfActorFinished(bubble, state);
        });
        return bubble;
    }

    void TextOfActorFinished(BubbleDialog bubble, FadeState state)
    {
        if (state != FadeState.FadeOutEnd || !mActiveBubbleList.Remove(bubble)) return;
        bubble.Node.SetActive(false);
        mBubbleObjectCache?.Return(bubble);
    }

    /// <summary>Ends every bubble on show now; each leaves the list at the end of its fade-out.</summary>
    public void SceneBubbleEndNow()
    {
        foreach (var bubble in mActiveBubbleList.ToList())
            if (IsAlive(bubble)) bubble.EndNow();
            else mActiveBubbleList.Remove(bubble);
    }

    public void UpdateActiveBubbleList()
    {
        foreach (var bubble in mActiveBubbleList) bubble.Follow();
    }
}

/// <summary>
/// Loads the home scene behind the loading curtain when the main window is entered (the scene of row 1 of the
/// home's sheet "Scene") and takes it down, with its bundle, when the main window is left. The load always ends,
/// with or without a house, so the curtain never waits for ever.
/// </summary>
public sealed class HomeSceneTarget(LoadingManager loading, int sceneId) : ISwitchTarget
{
    int mTargetSceneId = sceneId;
    HomeSceneInfo? mSceneInfo;
    bool mResLoadFinished = true;
    HomeScene? mScene;
    bool mBundleLoaded;
    int mGeneration;

    public HomeScene? scene => mScene;
    public bool loadFinished => mResLoadFinished;
    public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
    public void SetParam(object?[] parameters) { }

    public WaitForMultiObjects.WaitReturn Preload()
    {
        mResLoadFinished = false;
        loading.StartCoroutine(StartResLoad(++mGeneration));
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    IEnumerator StartResLoad(int generation)
    {
        var home = loading.app?.services.Get<HomeManager>();
        mSceneInfo = home?.GetHomeSceneInfo(mTargetSceneId);
        if (home == null || mSceneInfo == null)
        {
            if (home != null) FindGameLog.Log.Error("no home scene " + mTargetSceneId);
            mResLoadFinished = true;
            yield break;
        }
        var bundle = mSceneInfo.BundleName;
        var load = home.LoadHomeScene(mSceneInfo);
        if (load != null) yield return load;
        // Released while the bundle loaded: the next entry loads again.
        if (generation != mGeneration) yield break;
        if (load?.Error != null || home.GetSceneState(bundle) != SceneManager.SceneLoadState.Loaded)
        {
            FindGameLog.Log.Error("Load scene error");
            mResLoadFinished = true;
            yield break;
        }
        mBundleLoaded = true;
        var template = home.LoadSceneTemplate(mSceneInfo.ResName, mSceneInfo.GroupName);
        yield return template;
        if (generation != mGeneration) yield break;
        var root = loading.app?.services.Get<SceneManager>().SceneRoot ?? loading.app?.SceneRoot;
        if (template.Target is not { } t || root == null)
        {
            FindGameLog.Log.Error("no home template " + mSceneInfo.ResName + " in " + bundle);
            mResLoadFinished = true;
            yield break;
        }
        mScene = t.Instantiate(root, loading.app, bundle);
        mScene.Node.SetAsFirstSibling();
        mScene.Initial(bundle);
        home.CurrentScene = mScene;
        mScene.HomeHide();
        // The player panel counts the house's places from the start, not only once the Home page shows it.
        home.CalcCurrSceneItemNum();
        if (home.HomeWindow is { shown: true } page) page.OnMainWinItemShow();
        mResLoadFinished = true;
    }

    public WaitForMultiObjects.WaitReturn Postload() => mResLoadFinished ? WaitForMultiObjects.WaitReturn.Continue : WaitForMultiObjects.WaitReturn.Wait;

    public void Release()
    {
        mGeneration++;
        mResLoadFinished = true;
        var home = loading.app?.services.Get<HomeManager>();
        if (mScene != null)
        {
            mScene.Release();
            mScene.Node.Destroy();
            if (home?.CurrentScene == mScene) home.CurrentScene = null;
            mScene = null;
        }
        if (mBundleLoaded && mSceneInfo != null) home?.UnloadHomeScene(mSceneInfo.GroupName);
        mBundleLoaded = false;
    }
}

/// <summary>The furniture list: every furniture place of the house with the item it shows and its state, in item order.</summary>
public sealed class HomeFurnitureWindow : WindowBase
{
    public const string kName = "HomeFurnitureWindow";
    public sealed record Entry(uint ItemId, HomeMarkPlace.MarkLockState State, string Name, string StateName, Color StateColor);
    readonly List<Entry> mItems = [];
    public IReadOnlyList<Entry> items => mItems;

    public static Color StateColorOf(HomeMarkPlace.MarkLockState state) => FindPalette.Home.StateColor[(int)state % FindPalette.Home.StateColor.Length];

    public override void OnOpen(object?[] parameters)
    {
        var panel = HomeWindows.DialogPanel(this, new Vector2(1000, 1240), OnCloseClick);
        var home = app.services.Get<HomeManager>();
        CodeWindows.Label(panel, "Title", FindTexts.Get(app, HomeTexts.kFurnitureTitle), 44, FindPalette.Moon, new Vector2(0, 560), new Vector2(800, 80));
        HomeWindows.CloseButton(app, panel, new Vector2(450, 570), 72, OnCloseClick);
        // The house as laid out, also while it is out of sight behind another page (the panel opens the list anywhere).
        var places = home?.CurrentScene is { } scene && Node.IsAlive(scene.Node) ? scene.Places(hidden: true) : [];
        foreach (var place in places.Where(p => p.HasData))
        {
            uint id = place.GetCurrentItemId();
            var state = place.GetCurrtStateId();
            mItems.Add(new Entry(id, state, FindTexts.Get(app, home?.ItemTextId(id) ?? 0), FindTexts.Get(app, HomeTexts.StateName(state)), StateColorOf(state)));
        }
        mItems.Sort((a, b) => unchecked((int)(a.ItemId - b.ItemId)));
        var grid = Node.CreateUI("Grid", panel);
        grid.RectTransform!.SetSize(new Vector2(960, 1100));
        grid.RectTransform.AnchoredPosition = new Vector2(0, -40);
        for (int i = 0; i < mItems.Count; i++)
        {
            var e = mItems[i];
            float x = i % 2 == 0 ? -240 : 240, y = 480 - i / 2 * 140;
            var row = CodeWindows.Fill(grid, "HomeFurnitureItem" + i, FindPalette.ShopRow, catchInput: false).Node;
            row.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 124), new Vector2(x, y));
            SceneGlobalArt.Picture(row, "Icon", home?.CreateIconSprite(e.ItemId), new Vector2(104, 104), FindPalette.Moon).Node.RectTransform!.AnchoredPosition = new Vector2(-170, 0);
            CodeWindows.Label(row, "ItemName", e.Name, 28, FindPalette.Moon, new Vector2(50, 24), new Vector2(330, 44)).Alignment = TextAlignment.MiddleLeft;
            var plate = CodeWindows.Fill(row, "StateImage", e.StateColor, catchInput: false).Node;
            plate.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40), new Vector2(40, -28));
            CodeWindows.Label(plate, "State", e.StateName, 24, FindPalette.Night, Vector2.Zero, new Vector2(290, 38));
        }
    }

    public void OnCloseClick() => Close();
}
