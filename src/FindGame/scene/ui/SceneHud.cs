using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The HUD of a scene as the scene and its logic use it.</summary>
public interface ISceneUI
{
    Node? HintButton { get; }
    Node? SetupButton { get; }
    IReadOnlyDictionary<Actor, SceneSpriteIconItem> GetItemMap();
    void AddSceneSprite(IReadOnlyList<Actor> keys);
    void SetItemState(Actor actor, SceneUIBase.ActorIconState state, float selectSeconds);
    void Show(bool show, float seconds);
    void ShowIconDialog(string text, float duration, Color color);
    BubbleDialog? ShowSceneDialog(string text, Color color, float duration, Node anchor, Action<Node, FadeState>? finishFunc);
    void IconBubbleEndNow();
    void SceneBubbleEndNow();
    void CancelAllSelected();
    void UpdateActiveBubbleList();
    void Destroy();
}

/// <summary>
/// The base of the scene HUD windows: the top bar with the menu and hint buttons, speech bubbles in the
/// scene and at the icons; subclasses show the keys (one icon each, or a count).
/// </summary>
public abstract class SceneUIBase : WindowBase, ISceneUI
{
    public enum ActorIconState { None = 0, Found = 1 }

    protected Scene? mScene;
    protected Node? mHintButton;
    protected HintButtonDisplay? mHintDisplay;
    readonly List<BubbleDialog> mBubbles = [];
    protected Node? mBar;

    public override WindowKind kind => WindowKind.HUD;
    public Node? HintButton => mHintButton;
    public Node? SetupButton => mMenuButton;
    protected Node? mMenuButton;
    public Scene? scene => mScene;

    public override void OnOpen(object?[] parameters)
    {
        mScene = parameters.Length > 0 ? parameters[0] as Scene : null;
        Node.RectTransform!.Stretch();
        var top = CodeWindows.Fill(Node, "TopBar", FindPalette.HudBar, catchInput: false).Node;
        top.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(1080, 150), new Vector2(0, -75));
        var menu = HudButton(top, "BtnMenu", SceneGlobalArt.Get(app, SceneGlobalArt.kMenuButton), new Vector2(-450, 0),
            () => mScene?.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null));
        // The menu (the TV button): the way out of the scene.
        menu.SetActive(mScene?.HasTV ?? false);
        mMenuButton = menu;
        var info = mScene?.SceneInfo;
        string title = (info == null ? null : app.services.FindState<TowerState>()?.FloorTitle(info.SceneId)) ?? info?.SceneNameText ?? "";
        CodeWindows.Label(top, "Title", title, 40, FindPalette.Moon, new Vector2(0, 0), new Vector2(640, 80));
        mHintButton = HudButton(top, "BtnHint", SceneGlobalArt.Get(app, SceneGlobalArt.kHintButton), new Vector2(440, 0), () =>
            mScene?.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, mHintDisplay));
        mHintDisplay = mHintButton.AddComponent<HintButtonDisplay>();
        mHintDisplay.Bind(mScene);
        mScene?.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutInitial, mHintButton);
    }

    protected static Node HudButton(Node parent, string name, Solvane.Engine.Rendering.Sprite? sprite, Vector2 at, Action click)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.AnchoredPosition = at;
        node.RectTransform.SetSize(new Vector2(120, 120));
        var plate = node.AddComponent<Image>();
        plate.Color = FindPalette.IconPlate;
        FindLook.DressButton(plate);
        node.AddComponent<Button>().Clicked += click;
        var icon = SceneGlobalArt.Picture(node, "Icon", sprite, new Vector2(92, 92), FindPalette.Moon);
        icon.RaycastTarget = false;
        return node;
    }

    /// <summary>Seconds the HUD waits before it rises: the scene's rise time.</summary>
    public float mRaiseUITime { get; private set; } = 0.5f;
    public const float kRiseSeconds = 0.35f, kRiseBy = 220;
    readonly List<UITweener> mRise = [];

    /// <summary>Whether the HUD's rise has ended: its buttons and its bottom part in place.</summary>
    public bool risen => mRiseStarted && mRise.All(t => !t.Enabled);
    bool mRiseStarted;

    /// <summary>
    /// The HUD rises once it holds the keys: a frame later (the list laid out), after the scene's rise time, the menu
    /// and hint buttons come down into the top bar, the bottom part comes up and fades in.
    /// </summary>
    protected void RaiseUI()
    {
        mRaiseUITime = mScene?.UIRiseTime ?? mRaiseUITime;
        foreach (var button in new[] { mMenuButton, mHintButton }.OfType<Node>()) mRise.Add(Slide(button, kRiseBy));
        if (mBar != null)
        {
            var bottom = mBar.GetComponent<CanvasGroup>() ?? mBar.AddComponent<CanvasGroup>();
            bottom.Alpha = 0;
            var fade = mBar.AddComponent<TweenAlpha>();
            (fade.from, fade.to, fade.duration, fade.Enabled) = (0f, 1f, kRiseSeconds, false);
            mRise.Add(fade);
            mRise.Add(Slide(mBar, -(mBar.RectTransform?.SizeDelta.Y ?? kRiseBy)));
        }
        // Out of place from the first frame: no flash of the finished HUD before it rises.
        foreach (var t in mRise) t.Sample(0, false);
        StartCoroutine(CoRaiseUI());
    }

    static TweenPosition Slide(Node node, float by)
    {
        var t = node.AddComponent<TweenPosition>();
        var at = node.RectTransform!.AnchoredPosition;
        (t.from, t.to, t.duration, t.method, t.Enabled) = (new Vector3(at.X, at.Y + by, 0), new Vector3(at.X, at.Y, 0), kRiseSeconds, UITweener.Method.QuadOut, false);
        return t;
    }

    System.Collections.IEnumerator CoRaiseUI()
    {
        yield return null;
        foreach (var t in mRise)
        {
            t.delay = mRaiseUITime;
            t.PlayForward();
        }
        mRiseStarted = true;
    }

    /// <summary>The HUD's icon of each key, in the order shown; empty for a HUD without icons.</summary>
    public virtual IReadOnlyDictionary<Actor, SceneSpriteIconItem> GetItemMap() => new Dictionary<Actor, SceneSpriteIconItem>();

    public abstract void AddSceneSprite(IReadOnlyList<Actor> keys);
    public abstract void SetItemState(Actor actor, ActorIconState state, float selectSeconds);

    /// <summary>A found key the HUD shows an icon of flies to it and leaves the picture; false for a key it does not list.</summary>
    public virtual bool TakeFound(Actor actor) => false;

    /// <summary>Whether a find's flight to its icon or its icon's turn to found is still under way.</summary>
    public virtual bool settling => false;

    /// <summary>
    /// Fades the whole HUD in or out over <paramref name="seconds"/> (at once for a moment too short to see); while it
    /// is fading out or gone it takes no taps.
    /// </summary>
    public void Show(bool show, float seconds)
    {
        var group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = group.Interactable = show;
        if (mFade != null) StopCoroutine(mFade);
        mFade = null;
        float to = show ? 1 : 0;
        if (seconds <= 0.001f) group.Alpha = to;
        else mFade = StartCoroutine(CoFade(group, 1 - to, to, seconds));
    }

    Solvane.Engine.Coroutines.Coroutine? mFade;

    /// <summary>The HUD's opacity now (1 unless it is fading or faded out).</summary>
    public float alpha => Node.GetComponent<CanvasGroup>()?.Alpha ?? 1;

    System.Collections.IEnumerator CoFade(CanvasGroup group, float from, float to, float seconds)
    {
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            group.Alpha = from + (to - from) * (t / seconds);
            yield return null;
        }
        group.Alpha = to;
        mFade = null;
    }

    IconTextBox? mIconText;

    /// <summary>
    /// The HUD's text box for short icon texts, just above its bottom bar; each time it has faded out with no text
    /// waiting, the icons come down.
    /// </summary>
    public IconTextBox IconText
    {
        get
        {
            if (mIconText != null) return mIconText;
            mIconText = IconTextBox.Create(Node, new Vector2(760, 140), 32);
            float above = mBar?.RectTransform is { } bar ? bar.AnchoredPosition.Y + bar.SizeDelta.Y / 2 : 0;
            mIconText.Node.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(760, 140), new Vector2(0, above + 100));
            mIconText.Ended += CancelAllSelected;
            return mIconText;
        }
    }

    /// <summary>
    /// Shows a short text in the text box for <paramref name="duration"/> seconds. Asked while a text shows, the new
    /// one waits: the one showing fades out in a moment and the new one follows, in the colour and for the time of
    /// the one it replaced.
    /// </summary>
    public void ShowIconDialog(string text, float duration, Color color) => IconText.Show(text, duration, color);

    Cache<Node>? mBubbleObjectCache;
    Node? mBubbleNode;

    /// <summary>The parent of the scene's speech bubbles, over the HUD's bars (a bubble near an edge stays readable).</summary>
    public Node BubbleNode
    {
        get
        {
            if (mBubbleNode != null) return mBubbleNode;
            mBubbleNode = Node.CreateUI("BubbleNode", Node);
            mBubbleNode.RectTransform!.Stretch();
            return mBubbleNode;
        }
    }

    /// <summary>Speech bubbles put by, ready to show again.</summary>
    public int cachedBubbles => mBubbleObjectCache?.freeCount ?? 0;

    /// <summary>A new speech bubble, idle, for the bubble cache.</summary>
    protected virtual Node NewBubble()
    {
        var bubble = BubbleDialog.Create(BubbleNode);
        bubble.DestroyOnEnd = false;
        return bubble.Node;
    }

    /// <summary>
    /// Shows a speech bubble at <paramref name="anchor"/>: one put by after its fade-out when there is one, a new one
    /// otherwise. Once it has faded out it leaves the open bubbles and goes back to the cache.
    /// </summary>
    public BubbleDialog? ShowSceneDialog(string text, Color color, float duration, Node anchor, Action<Node, FadeState>? finishFunc)
    {
        var cache = mBubbleObjectCache ??= new Cache<Node>(NewBubble);
        var node = cache.Get();
        node.SetActive(true);
        node.SetParent(BubbleNode, false);
        UIUtility.SetZero(node);
        var bubble = node.GetComponent<BubbleDialog>()!;
        mBubbles.Add(bubble);
        bubble.Show(text, duration, color, anchor, (n, state) =>
        {
            finishFunc?.Invoke(n, state);
            if (state != FadeState.FadeOutEnd) return;
            mBubbles.Remove(bubble);
            n.SetActive(false);
            cache.Return(n);
        });
        return bubble;
    }

    public void IconBubbleEndNow() => mIconText?.EndNow();

    /// <summary>Ends every open speech bubble now (each fades out, then is put by).</summary>
    public void SceneBubbleEndNow()
    {
        foreach (var b in mBubbles.Where(Component.IsAlive).ToList()) b.EndNow();
    }

    public virtual void CancelAllSelected() => mScene?.EventHandler.ExecuteEvent(GlobalEventName.EventName_CancelAllSelected, null);

    /// <summary>Seconds of game time a found key's icon waits before it is lifted, then before it shows as found.</summary>
    public float ShowItemInScreenTime = 0.5f, ChangeItemStateTime = 0.2f;

    public void UpdateActiveBubbleList()
    {
        mBubbles.RemoveAll(b => !Component.IsAlive(b));
        foreach (var b in mBubbles) b.Follow();
    }

    void ISceneUI.Destroy() => Close();
}

/// <summary>The icon-list HUD: one icon per key in the bottom bar, marked with a tick once found.</summary>
public sealed class SceneSpriteListWindow : SceneUIBase
{
    public const string kName = "SceneSpriteListWindow";
    public const int kPerRow = 6;
    readonly Dictionary<Actor, SceneSpriteIconItem> mItems = [];

    public IReadOnlyDictionary<Actor, SceneSpriteIconItem> items => mItems;
    public override IReadOnlyDictionary<Actor, SceneSpriteIconItem> GetItemMap() => mItems;

    /// <summary>Icons a row shows before the list grows a second row; beyond two full rows it scrolls sideways.</summary>
    public const int kMaxRows = 2;
    /// <summary>An icon's cell: the icon and its share of the gap each side.</summary>
    public const float kCell = 150, kSpacing = 20;
    /// <summary>A row's height: an icon lifted (as a found one is) still stands clear of the icon above it.</summary>
    public const float kRowHeight = SceneSpriteIconItem.kHeight + SceneSpriteIconItem.kLift + 6;

    /// <summary>Rows of icons the list shows for <paramref name="keys"/> keys.</summary>
    public static int Rows(int keys) => Math.Clamp((keys + kPerRow - 1) / kPerRow, 1, kMaxRows);

    /// <summary>Columns of the list's grid: a full row's worth at least, more once two rows do not hold every key.</summary>
    public static int Columns(int keys) => Math.Max(kPerRow, (keys + Rows(keys) - 1) / Rows(keys));

    ScrollViewBase? mScrollView;
    RectTransform? mGrid;
    int mColumns = kPerRow, mKeyCount;

    /// <summary>The icon list's scroll view (over the whole bottom bar) and its grid of icons.</summary>
    public ScrollViewBase? scrollView => mScrollView;
    public RectTransform? grid => mGrid;

    public override void AddSceneSprite(IReadOnlyList<Actor> keys)
    {
        int rows = Rows(keys.Count);
        mColumns = Columns(keys.Count);
        mKeyCount = keys.Count;
        mBar = CodeWindows.Fill(Node, "SpriteList", FindPalette.HudBar).Node;
        float height = 40 + rows * kRowHeight;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, height), new Vector2(0, height / 2));
        // A scene whose objects show only to a loud player says so over the icons: nothing else tells how to see them.
        if (SceneRules.TextOf(mScene) == SceneRules.kLoud)
        {
            var ruleBar = CodeWindows.Fill(Node, "RuleBar", FindPalette.HudBar, catchInput: false).Node;
            ruleBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 56), new Vector2(0, height + 28));
            SceneRules.Label(ruleBar, mScene, Vector2.Zero);
        }
        var viewport = Node.CreateUI("Viewport", mBar);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        mGrid = Node.CreateUI("Grid", viewport).RectTransform!;
        float width = mColumns * (kCell + kSpacing);
        mGrid.Place(new Vector2(0.5f, 0.5f), new Vector2(width, rows * kRowHeight), Vector2.Zero);
        // The whole bar takes the drag, over an icon too: the list slides along its row.
        mScrollView = mBar.AddComponent<ScrollViewBase>();
        mScrollView.viewport = viewport.RectTransform;
        mScrollView.content = mGrid;
        mScrollView.vertical = false;
        mScrollView.movementType = ScrollViewBase.MovementType.Clamped;
        mScrollView.scrollSensitivity = kCell + kSpacing;
        var drag = DynamicEventGameObject.Get(mBar);
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => drag.Drag += h, h => drag.Drag -= h, OnScrollRectDrag);
        var res = app.services.Get<ResourceManager>();
        for (int i = 0; i < keys.Count; i++)
        {
            var actor = keys[i];
            var at = new Vector2((CellSlot(i + 1) + 0.5f) * (kCell + kSpacing) - width / 2, rows * kRowHeight / 2 - kRowHeight / 2 - i / mColumns * kRowHeight);
            var sprite = actor.IconSprite.Length > 0 && mScene != null ? res.CreateResource<Solvane.Engine.Rendering.Sprite>(actor.IconSprite, mScene.GroupName) : null;
            var item = SceneSpriteIconItem.Create(mGrid.Node, actor, at, sprite, mScene);
            item.Index = i + 1;
            mItems[actor] = item;
            if (actor.IsFound)
            {
                // Found in an earlier play: already out of the picture, in its icon.
                item.SetState(ActorIconState.Found);
                actor.ShowAsLeft();
            }
        }
        StartCoroutine(CoFill());
        RaiseUI();
    }

    /// <summary>A frame later (laid out), a grid wider than the screen starts at the screen's left edge.</summary>
    System.Collections.IEnumerator CoFill()
    {
        yield return null;
        if (mGrid != null && mGrid.SizeDelta.X > ReferenceWidth)
            mGrid.AnchoredPosition = mGrid.AnchoredPosition with { X = (mGrid.SizeDelta.X - ReferenceWidth) / 2 };
    }

    float ReferenceWidth => Node.Engine is { } engine ? UIUtility.UIReferenceWidth(engine) : 1080;

    /// <summary>The cell (0-based, from the grid's left) the icon at 1-based <paramref name="index"/> stands in; a short last row is centred.</summary>
    float CellSlot(int index)
    {
        int row = (index - 1) / mColumns, col = (index - 1) % mColumns;
        int inRow = Math.Min(mColumns, mKeyCount - row * mColumns);
        return col + (mColumns - inRow) / 2f;
    }

    /// <summary>
    /// How far the grid must move along its row for the icon at 1-based <paramref name="index"/> to lie wholly on the
    /// screen: 0 when it does, else the distance from the nearer edge of the screen.
    /// </summary>
    public float GetItemInScreen(int index)
    {
        if (mGrid == null) return 0;
        float w = mGrid.SizeDelta.X, a = mGrid.AnchoredPosition.X, v = ReferenceWidth;
        float lo = w / 2 - a - v / 2, hi = w / 2 - a + v / 2;
        float start = (kCell + kSpacing) * CellSlot(index), end = start + kCell + kSpacing;
        return start < lo ? lo - start : end > hi ? hi - end : 0;
    }

    /// <summary>Seconds of the slide that brings an icon into view, and its easing (straight when unset).</summary>
    public Func<float, float>? ShowItemCurve;

    /// <summary>Stops the list's glide and slides it over <paramref name="seconds"/> until the icon at <paramref name="index"/> is on the screen.</summary>
    public void ShowItemInScreen(int index, float seconds)
    {
        if (mGrid == null) return;
        mScrollView?.StopMovement();
        float d = GetItemInScreen(index);
        var at = new Vector3(mGrid.AnchoredPosition, mGrid.Node.LocalPosition.Z);
        var slide = mGrid.Node.GetComponent<TweenPosition>() ?? mGrid.Node.AddComponent<TweenPosition>();
        (slide.from, slide.to, slide.duration, slide.delay, slide.method, slide.animationCurve) = (at, at + new Vector3(d, 0, 0), Math.Max(seconds, 0.001f), 0f, UITweener.Method.None, ShowItemCurve);
        slide.ResetAll();
        slide.PlayForward();
    }

    /// <summary>A drag along the list ends the icon text and lets every icon down.</summary>
    void OnScrollRectDrag(PointerEventData data)
    {
        IconBubbleEndNow();
        CancelAllSelected();
    }

    public const float kFlightSeconds = 0.45f;
    /// <summary>The found keys' pictures on their way to their icons.</summary>
    public int flying { get; private set; }

    public override bool TakeFound(Actor actor)
    {
        if (!mItems.TryGetValue(actor, out var item)) return false;
        var from = actor.MainImage?.Node.RectTransform ?? actor.Node.RectTransform;
        // A HUD hidden at that moment shows no flight; the key leaves all the same.
        if (Node.ActiveInHierarchy && from != null && item.Node.RectTransform is { } to && Node.RectTransform is { } hud
            && hud.ScreenToLocal(from.LocalToScreen(from.Rect.Center), out var start) && hud.ScreenToLocal(to.LocalToScreen(to.Rect.Center), out var end))
        {
            var copy = ActorIconUtil.CreateActorIcon(actor, Node, new Vector2(118, 118), item.iconSprite);
            copy.Node.Name = "FoundFlight_" + actor.ActorName;
            StartCoroutine(CoFly(copy.Node, start, end));
        }
        actor.ShowAsLeft();
        return true;
    }

    System.Collections.IEnumerator CoFly(Node copy, Vector2 start, Vector2 end)
    {
        flying++;
        var rt = copy.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        for (float t = 0; t < kFlightSeconds; t += Time.DeltaTime)
        {
            float k = t / kFlightSeconds, ease = 1 - (1 - k) * (1 - k);
            rt.AnchoredPosition = Vector2.Lerp(start, end, ease);
            float scale = 1.3f - 0.3f * ease;
            copy.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            yield return null;
        }
        flying--;
        copy.Destroy();
    }

    /// <summary>A found key's icon: after <see cref="ShowItemInScreenTime"/> it is lifted for the given seconds, and <see cref="ChangeItemStateTime"/> later it turns to its found look.</summary>
    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds)
    {
        if (!mItems.TryGetValue(actor, out var item)) return;
        // A HUD out of sight (covered, or gone with the win) marks the icon at once: no find is left unmarked.
        if (!Node.ActiveInHierarchy)
        {
            item.SetState(state);
            return;
        }
        mPending[item] = state;
        StartCoroutine(CoMark(item, state, selectSeconds));
    }

    readonly Dictionary<SceneSpriteIconItem, ActorIconState> mPending = [];

    public override bool settling => flying > 0 || mPending.Count > 0;

    System.Collections.IEnumerator CoMark(SceneSpriteIconItem item, ActorIconState state, float selectSeconds)
    {
        ShowItemInScreen(item.Index, ShowItemInScreenTime);
        for (float t = 0; t < ShowItemInScreenTime; t += Time.DeltaTime) yield return null;
        if (!Component.IsAlive(item)) yield break;
        item.SelectedByAutoCancel(selectSeconds);
        for (float t = 0; t < ChangeItemStateTime; t += Time.DeltaTime) yield return null;
        mPending.Remove(item);
        if (Component.IsAlive(item)) item.SetState(state);
    }

    /// <summary>Marks waiting when the HUD goes out of sight are made at once, as their routines stop with it.</summary>
    protected override void OnDisable()
    {
        foreach (var (item, state) in mPending)
            if (Component.IsAlive(item)) item.SetState(state);
        mPending.Clear();
    }

    /// <summary>Unselects every icon, then tells the scene.</summary>
    public override void CancelAllSelected()
    {
        foreach (var item in mItems.Values) item.Selected = false;
        base.CancelAllSelected();
    }
}

/// <summary>One key's icon in the list HUD: the actor's picture on a plate; a tap names it; found shows the tick.</summary>
public sealed class SceneSpriteIconItem : Component
{
    Image? mPlate;
    Image? mIcon;
    Image? mTick;
    Actor? mActor;
    Scene? mScene;

    public SceneUIBase.ActorIconState state { get; private set; }
    /// <summary>The icon's place in the list, from 1 (0 for the count HUD's icon).</summary>
    public int Index { get; set; }
    /// <summary>The picture the icon shows of its key.</summary>
    public Solvane.Engine.Rendering.Sprite? iconSprite { get; private set; }

    public static SceneSpriteIconItem Create(Node parent, Actor actor, Vector2 at, Solvane.Engine.Rendering.Sprite? sprite, Scene? scene) =>
        Create(parent, "IconItem_" + actor.ActorName, actor, at, sprite, scene);

    /// <summary>The count HUD's icon: bound to no key, its tap names none.</summary>
    public static SceneSpriteIconItem CreateCount(Node parent, Vector2 at, Scene? scene) =>
        Create(parent, "IconCount", null, at, SceneGlobalArt.Get(scene?.app, SceneGlobalArt.kHintButton), scene);

    static SceneSpriteIconItem Create(Node parent, string name, Actor? actor, Vector2 at, Solvane.Engine.Rendering.Sprite? sprite, Scene? scene)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.AnchoredPosition = at;
        node.RectTransform.SetSize(new Vector2(150, kHeight));
        var item = node.AddComponent<SceneSpriteIconItem>();
        item.mRest = at;
        item.mActor = actor;
        item.mScene = scene;
        item.mPlate = node.AddComponent<Image>();
        item.mPlate.Color = FindPalette.IconPlate;
        FindLook.DressSurface(item.mPlate);
        node.AddComponent<Button>().Clicked += item.OnTap;
        item.mIcon = actor != null ? ActorIconUtil.CreateActorIcon(actor, node, new Vector2(118, 118), sprite)
            : SceneGlobalArt.Picture(node, "Icon", sprite, new Vector2(118, 118), FindPalette.Moon);
        if (actor != null && item.mIcon.Sprite == null) FindGameLog.Log.Error("key actor must be contain ActorIcon. Actor:" + actor.Node.Name);
        item.iconSprite = sprite;
        item.mTick = SceneGlobalArt.Picture(node, "Tick", SceneGlobalArt.Get(scene?.app, SceneGlobalArt.kTick), new Vector2(70, 70), FindPalette.Tick);
        item.mTick.Node.RectTransform!.AnchoredPosition = new Vector2(44, -38);
        item.mTick.Node.SetActive(false);
        return item;
    }

    /// <summary>A tap lifts this icon (the others come down first) and names its key; a lifted icon tapped again stays lifted.</summary>
    void OnTap()
    {
        if (!Selected)
        {
            mScene?.SceneUI?.CancelAllSelected();
            Selected = true;
        }
        mScene?.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_IconClick, mActor);
    }

    public const float kLift = 22f, kLiftSeconds = 0.15f;
    /// <summary>The icon's plate's height.</summary>
    public const float kHeight = 140;
    Vector2 mRest;
    bool mSelected;
    int mSelection;
    Solvane.Engine.Coroutines.Coroutine? mLift;

    /// <summary>Whether the icon is lifted; a change moves it up (or back down) over <see cref="kLiftSeconds"/>.</summary>
    public bool Selected
    {
        get => mSelected;
        set
        {
            if (mSelected == value) return;
            mSelected = value;
            mSelection++;
            if (mLift != null) StopCoroutine(mLift);
            mLift = StartCoroutine(CoLift(value));
        }
    }

    /// <summary>How far the icon stands above its place (0 at rest, <see cref="kLift"/> lifted).</summary>
    public float lift => Node.RectTransform!.AnchoredPosition.Y - mRest.Y;

    System.Collections.IEnumerator CoLift(bool up)
    {
        var rt = Node.RectTransform!;
        float from = lift, to = up ? kLift : 0;
        for (float t = 0; t < kLiftSeconds; t += Time.UnscaledDeltaTime)
        {
            rt.AnchoredPosition = mRest + new Vector2(0, from + (to - from) * (t / kLiftSeconds));
            yield return null;
        }
        rt.AnchoredPosition = mRest + new Vector2(0, to);
        mLift = null;
    }

    /// <summary>Lifts the icon and lets it down after <paramref name="seconds"/> of real time, unless it came down or was lifted anew meanwhile.</summary>
    public void SelectedByAutoCancel(float seconds)
    {
        Selected = true;
        (mLowerAt, mLowerSelection) = (Time.UnscaledTime + seconds, mSelection);
    }

    /// <summary>When an icon lifted for a while comes down (real time; −1: none), and the lift it belongs to.</summary>
    double mLowerAt = -1;
    int mLowerSelection;

    // The time is kept, not a running step: a HUD hidden meanwhile (a window over the whole screen) stops every step of
    // its icons, and the icon would stand lifted for good.
    protected override void Update()
    {
        if (mLowerAt < 0 || Time.UnscaledTime < mLowerAt) return;
        mLowerAt = -1;
        if (mLowerSelection == mSelection) Selected = false;
    }

    /// <summary>A lift or fall cut short by the HUD's hiding ends where it was going once the HUD shows again.</summary>
    protected override void OnEnable()
    {
        if (mLift == null) return;
        mLift = null;
        Node.RectTransform!.AnchoredPosition = mRest + new Vector2(0, mSelected ? kLift : 0);
    }

    /// <summary>The icon shows <paramref name="key"/>'s picture in place of the one it showed (the count icon's, which names no key).</summary>
    public void ShowPicture(Actor key, Solvane.Engine.Rendering.Sprite? sprite)
    {
        if (mIcon != null && Node.IsAlive(mIcon.Node)) mIcon.Node.Destroy();
        mIcon = ActorIconUtil.CreateActorIcon(key, Node, new Vector2(118, 118), sprite);
        iconSprite = sprite;
        // Under the tick.
        mIcon.Node.SiblingIndex = mTick?.Node.SiblingIndex ?? 0;
        mIcon.Alpha = state == SceneUIBase.ActorIconState.Found ? 0.55f : 1f;
    }

    public void SetState(SceneUIBase.ActorIconState value)
    {
        state = value;
        bool found = value == SceneUIBase.ActorIconState.Found;
        if (mPlate != null) mPlate.Color = found ? FindPalette.IconFound : FindPalette.IconPlate;
        if (mIcon != null) mIcon.Alpha = found ? 0.55f : 1f;
        mTick?.Node.SetActive(found);
    }
}

/// <summary>The rule a count HUD shows above its count, by the scene's logic: what to find and how.</summary>
public static class SceneRules
{
    public const int kTwins = 2740, kPairs = 2777, kDayNight = 2778, kAutoDayNight = 2779, kLeft = 2780, kFind = 2781, kLoud = 2960;
    public static readonly int[] kAll = [kTwins, kPairs, kDayNight, kAutoDayNight, kLeft, kFind, kLoud];

    /// <summary>The rule a scene's HUD states: what its keys are (a same scene's are its twins) and how its phases go.</summary>
    public static int TextOf(Scene? scene) =>
        scene?.ActorTreater is SceneTimeSameTreater ? kTwins
        : scene?.GetComponent<SceneTimeEmojiLogic>() != null || scene?.GetComponent<SceneSurvivalTimeEmojiLogic>() != null ? kPairs
        : scene?.GetComponent<SceneAutoTimeDayNightLogic>() != null ? kAutoDayNight
        : scene?.GetComponent<IDayNightLogic>() != null ? kDayNight
        : scene?.GetComponent<VolumePlay>() != null ? kLoud
        : kFind;

    public static Text Label(Node bar, Scene? scene, Vector2 at)
    {
        var rule = CodeWindows.Label(bar, "Rule", FindTexts.Get(scene?.app, TextOf(scene)), 28, FindPalette.Gold, at, new Vector2(1000, 44));
        rule.RaycastTarget = false;
        return rule;
    }
}

/// <summary>
/// The count HUD: one icon and how many finds of the mission are left. A tap on the icon lifts it and names no key;
/// a find counts one down at once, lifts the icon and turns it to its found look, as the list HUD does with a key's
/// icon. Each key counts once (a found key tapped again counts nothing) and the count stops at none, however many
/// keys more than the mission asks for are found. In a scene of pairs a find is a pair: the first of two twins
/// found counts nothing and the icon shows the twin still to find; the second counts the pair.
/// </summary>
public sealed class SceneSpriteCountWindow : SceneUIBase
{
    public const string kName = "SceneSpriteCountWindow";
    Text? mCountText;
    SceneSpriteIconItem? mItem;
    readonly HashSet<Actor> mCounted = [];

    public int count { get; private set; }
    /// <summary>The count's icon.</summary>
    public SceneSpriteIconItem? item => mItem;
    readonly List<Actor> mKeys = [];
    int mMarks;

    /// <summary>The key whose picture the count's icon shows: the one just found while its mark shows, else the next to find.</summary>
    public Actor? shown { get; private set; }

    public override void AddSceneSprite(IReadOnlyList<Actor> keys)
    {
        mBar = CodeWindows.Fill(Node, "CountBar", FindPalette.HudBar).Node;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 180), new Vector2(0, 90));
        mItem = SceneSpriteIconItem.CreateCount(mBar, new Vector2(-430, -10), mScene);
        mKeys.AddRange(keys);
        mPairs = ScenePairs.CountsPairs(mScene);
        mMission = mScene?.SceneInfo?.GetMission(mScene.SceneData) ?? keys.Count;
        // A play resumed with keys found before counts only those left.
        mCounted.UnionWith(keys.Where(k => k.IsFound));
        SetCount(mMission - Found());
        ShowNext();
        RaiseUI();
    }

    bool mPairs;
    int mMission;

    /// <summary>The finds counted: keys, or whole pairs in a scene of pairs.</summary>
    int Found() => mPairs ? ScenePairs.Count(mCounted.Select(k => k.Name)) : mCounted.Count;

    // The icon shows what there is to find (a treat that shows twice, a face of a pair), never the hint's magnifier.
    void Show(Actor? key)
    {
        if (mItem == null || key == null || key == shown) return;
        shown = key;
        var sprite = key.IconSprite.Length > 0 && mScene != null
            ? app.services.Get<ResourceManager>().CreateResource<Solvane.Engine.Rendering.Sprite>(key.IconSprite, mScene.GroupName) : null;
        mItem.ShowPicture(key, sprite);
    }

    /// <summary>The next key to find (the twin of a pair begun first), unmarked; the last one found stays when none is left.</summary>
    void ShowNext()
    {
        var left = mKeys.Where(k => !k.IsFound && !mCounted.Contains(k)).ToList();
        var next = mPairs ? left.FirstOrDefault(k => ScenePairs.TwinOf(mKeys, k) is { } twin && mCounted.Contains(twin)) ?? left.FirstOrDefault() : left.FirstOrDefault();
        if (next == null) return;
        Show(next);
        mItem?.SetState(ActorIconState.None);
    }

    void SetCount(int value)
    {
        count = Math.Max(0, value);
        if (mCountText == null)
        {
            mCountText = CodeWindows.Label(mBar!, "Count", "", 54, FindPalette.Moon, new Vector2(0, -25), new Vector2(900, 90));
            SceneRules.Label(mBar!, mScene, new Vector2(0, 50));
        }
        mCountText.Value = LeftText(app, count);
    }

    /// <summary>The count HUDs' line for the keys left.</summary>
    public static string LeftText(GlobalObjects? app, int count) => FindTexts.Get(app, SceneRules.kLeft, count);

    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds)
    {
        if (state != ActorIconState.Found || !mCounted.Add(actor)) return;
        // The faces of a pair are found together and told once, by the one tapped last.
        var twin = mPairs ? ScenePairs.TwinOf(mKeys, actor) : null;
        if (twin is { IsFound: true }) mCounted.Add(twin);
        int left = mMission - Found();
        if (mPairs && left == count)
        {
            // Half a pair: its twin is what to find now.
            if (twin != null && mItem != null)
            {
                Show(twin);
                mItem.SetState(ActorIconState.None);
            }
            return;
        }
        SetCount(left);
        if (mItem == null) return;
        if (!Node.ActiveInHierarchy)
        {
            Show(actor);
            mItem.SetState(state);
            return;
        }
        StartCoroutine(CoMark(mItem, actor, state, selectSeconds, ++mMarks));
    }

    /// <summary>
    /// A find on the icon: it shows the key found and lifts, then takes the tick; once it is down it turns to the next
    /// key to find, unless a later find shows meanwhile.
    /// </summary>
    System.Collections.IEnumerator CoMark(SceneSpriteIconItem icon, Actor actor, ActorIconState state, float selectSeconds, int mark)
    {
        for (float t = 0; t < ShowItemInScreenTime; t += Time.DeltaTime) yield return null;
        if (!Component.IsAlive(icon)) yield break;
        Show(actor);
        icon.SelectedByAutoCancel(selectSeconds);
        for (float t = 0; t < ChangeItemStateTime; t += Time.DeltaTime) yield return null;
        if (!Component.IsAlive(icon)) yield break;
        icon.SetState(state);
        for (float t = 0; t < selectSeconds; t += Time.DeltaTime) yield return null;
        if (Component.IsAlive(icon) && mark == mMarks) ShowNext();
    }

    /// <summary>A mark still on its way when the HUD goes out of sight is made at once, as its step stops with it.</summary>
    protected override void OnDisable()
    {
        if (mMarks > 0 && mItem != null && shown is { } last && last.IsFound) mItem.SetState(ActorIconState.Found);
    }

    /// <summary>Lets the icon down, then tells the scene.</summary>
    public override void CancelAllSelected()
    {
        if (mItem != null) mItem.Selected = false;
        base.CancelAllSelected();
    }
}

/// <summary>The hint button's look: "x" and the hints in stock, or the ad mark when none is left; nothing with infinite ad tickets.</summary>
public sealed class HintButtonDisplay : Component
{
    Text? mHintCountText;
    PlayerDataShow? mHintShow;
    Image? mAdImage;
    Scene? mScene;
    SceneLogicBase? mLogic;
    (int hints, SceneLogicBase.HintCost cost, bool infinite)? mShown;

    public string countText => mHintCountText is { } t && t.Node.ActiveSelf ? t.Value : "";
    public bool adShown => mAdImage?.Node.ActiveSelf ?? false;

    public void Bind(Scene? scene)
    {
        mScene = scene;
        mHintCountText = CodeWindows.Label(Node, "HintCountText", "", 30, FindPalette.Gold, new Vector2(34, -42), new Vector2(70, 40));
        // The count itself is the player's hint display; this button decides only whether it or the ad mark shows.
        mHintShow = mHintCountText.Node.AddComponent<PlayerDataShow>();
        mHintShow.player = scene?.player;
        mHintShow.HintFindout = new PlayerDataShow.UpdateItemInt { Text = mHintCountText, Prefix = "x" };
        mAdImage = CodeWindows.Fill(Node, "AdImage", FindPalette.Accent, catchInput: false);
        mAdImage.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 24), new Vector2(40, -44));
        CodeWindows.Label(mAdImage.Node, "Ad", FindTexts.Get(scene?.app, ShopTexts.kAdMark), 18, FindPalette.Night, Vector2.Zero, new Vector2(34, 24));
        Refresh();
    }

    public void Refresh() => Refresh(mScene?.player?.data.hintFindout ?? 0);

    public void Refresh(int hints)
    {
        // A scene whose hint is not paid from the stock shows the ad mark (or nothing, when it is free).
        if (!Component.IsAlive(mLogic)) mLogic = mScene?.GetComponent<SceneLogicBase>();
        var cost = mLogic?.hintCost ?? SceneLogicBase.HintCost.Stock;
        if (cost != SceneLogicBase.HintCost.Stock) hints = 0;
        bool infinite = cost == SceneLogicBase.HintCost.Free || (mScene?.player?.data.infiniteAdTicket ?? false);
        // The count's text is the player's display, which keeps it itself; the button turns it and the ad mark only
        // when what they show changes, and then the count is brought up to date at once.
        if (mShown == (hints, cost, infinite)) return;
        mShown = (hints, cost, infinite);
        mHintCountText?.Node.SetActive(!infinite && hints > 0);
        mHintShow?.RefreshText(false);
        mAdImage?.Node.SetActive(!infinite && hints <= 0);
    }

    protected override void Update() => Refresh();
}

/// <summary>
/// The HUD manager of a scene (on the scene's root): answers the scene's HUD request by opening the HUD window it
/// names, with the scene as its parameter, and handing the window's HUD to the request's callback.
/// </summary>
public abstract class SceneUIManager : Component
{
    public Scene? SceneRoot { get; private set; }

    internal void Attach(Scene scene)
    {
        SceneRoot = scene;
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_RequestCreateSceneUI, OnRequest);
    }

    protected abstract string windowName { get; }
    protected virtual string groupName => SceneLogicBase.kGroup;

    /// <summary>Opens the HUD window; none when the scene has no window manager or the window is no HUD.</summary>
    public virtual ISceneUI? CreateSceneUI() =>
        SceneRoot?.windows?.OpenWindow(windowName, groupName, false, SceneRoot) as ISceneUI;

    void OnRequest(object? data)
    {
        // A request must say where the HUD goes: anything else is a fault of the sender, not a scene without a HUD.
        var answer = data as Action<ISceneUI> ?? throw new InvalidCastException("a HUD request carries " + (data?.GetType().Name ?? "nothing") + ", not a callback taking the HUD");
        if (CreateSceneUI() is { } ui) answer(ui);
    }
}

/// <summary>Opens the HUD window its scene template names, from the group it names.</summary>
public sealed class GeneralSceneUIManager : SceneUIManager
{
    public string SceneUIWindowName = "";
    public string SceneUIGroupName = SceneLogicBase.kGroup;
    protected override string windowName => SceneUIWindowName;
    protected override string groupName => SceneUIGroupName;
}

/// <summary>Opens the icon-list HUD.</summary>
public sealed class SpriteListSceneUIManager : SceneUIManager
{
    protected override string windowName => SceneSpriteListWindow.kName;
}

/// <summary>Opens the count HUD.</summary>
public sealed class SpriteCountIconManager : SceneUIManager
{
    protected override string windowName => SceneSpriteCountWindow.kName;
}

/// <summary>A speech bubble that fades in, follows its anchor, stays its time and fades out.</summary>
public sealed class BubbleDialog : Component
{
    /// <summary>Seconds (game time) of the fade-in and, at the normal rate, of the fade-out.</summary>
    public float FadeInTime = 0.1f, FadeOutTime = 0.3f;
    /// <summary>The share of <see cref="FadeOutTime"/> an urgent end takes.</summary>
    public const float kUrgentRate = 0.25f;
    Node? mAnchor;
    Action<Node, FadeState>? mFinish;
    float mDuration;
    Image? mPanel, mTail;
    Text? mText;
    bool mNeedEndNow;
    public const string kPlateName = "Plate", kTailName = "Tail";
    static readonly Vector2 kSize = new(520, 130);
    const float kTailSide = 56, kEdgeMargin = 12;
    /// <summary>How far from the bubble's middle its tail may sit: clear of the plate's round corners.</summary>
    const float kTailReach = 520 / 2 - 60;
    float mUrgentFadeOutRate = 1;
    Vector3 mAnchorPrePos;
    Vector3 mScale = Vector3.One;
    Solvane.Engine.Coroutines.Coroutine? mLife;

    /// <summary>From the show until the fade-out has ended.</summary>
    public bool isShowing { get; private set; }
    public string text => mText?.Value ?? "";
    /// <summary>The bubble's opacity now.</summary>
    public float alpha => Node.GetComponent<CanvasGroup>()?.Alpha ?? 0;
    public Node? Anchor { get => mAnchor; set => mAnchor = value; }

    /// <summary>Leaves the scene once faded out; a bubble kept for showing again stays, and its keeper puts it by.</summary>
    public bool DestroyOnEnd = true;

    /// <summary>A bubble under <paramref name="parent"/>, not shown yet.</summary>
    public static BubbleDialog Create(Node parent)
    {
        var node = Node.CreateUI("BubbleDialog", parent);
        node.RectTransform!.SetSize(kSize);
        var bubble = node.AddComponent<BubbleDialog>();
        var app = GlobalObjects.Of(parent);
        // The tail: a corner of the same plate, turned to point down at the speaker, drawn first so that the plate
        // covers its upper half and only the point shows under the bubble's foot.
        var tail = Node.CreateUI(kTailName, node);
        tail.RectTransform!.SetSize(new Vector2(kTailSide, kTailSide));
        tail.RectTransform.AnchoredPosition = new Vector2(0, -kSize.Y / 2);
        tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        bubble.mTail = tail.AddComponent<Image>();
        bubble.mTail.RaycastTarget = false;
        FindPieceArt.Apply(app, bubble.mTail, FindPieces.Plate);
        // A plate of the find game's pieces, in the speaker's colour.
        var plate = Node.CreateUI(kPlateName, node);
        plate.RectTransform!.Stretch();
        bubble.mPanel = plate.AddComponent<Image>();
        bubble.mPanel.RaycastTarget = false;
        FindPieceArt.Apply(app, bubble.mPanel, FindPieces.Plate);
        bubble.mText = CodeWindows.Label(node, "Text", "", 32, FindPalette.BubbleText, Vector2.Zero, new Vector2(480, 110));
        return bubble;
    }

    public static BubbleDialog Show(Node parent, Node anchor, string text, Color color, float duration, Action<Node, FadeState>? finish)
    {
        var bubble = Create(parent);
        bubble.Show(text, duration, color, anchor, finish);
        return bubble;
    }

    /// <summary>Shows (again) <paramref name="text"/> for <paramref name="duration"/> real seconds at <paramref name="anchor"/>, telling <paramref name="finishFunc"/> each fade state.</summary>
    public void Show(string text, float duration, Color color, Node anchor, Action<Node, FadeState>? finishFunc)
    {
        mAnchorPrePos = Vector3.Zero;
        isShowing = true;
        mDuration = duration;
        mScale = Node.LocalScale;
        // Its first step runs now: the listeners of the showing before hear this fade-in begin.
        if (mLife != null) StopCoroutine(mLife);
        mLife = StartCoroutine(CoLife(text));
        mAnchor = anchor;
        var face = color == Color.White ? FindPalette.Bubble : color;
        if (mPanel != null) mPanel.Color = face;
        if (mTail != null) mTail.Color = face;
        mFinish = finishFunc;
        mNeedEndNow = false;
        mUrgentFadeOutRate = 1;
        UpdateByAnchor();
    }

    public void SetFront() => Node.SetAsLastSibling();

    /// <summary>Moves the bubble over its anchor when the anchor has moved since last seen.</summary>
    public void UpdateByAnchor()
    {
        if (mAnchor?.RectTransform is not { } a || !Node.IsAlive(mAnchor) || Node.Parent?.RectTransform is not { } p) return;
        var at = mAnchor.Position;
        if (Vector3.DistanceSquared(at, mAnchorPrePos) < 1e-10f) return;
        mAnchorPrePos = at;
        if (!p.ScreenToLocal(a.LocalToScreen(new Vector2(0, a.Size.Y / 2)), out var local)) return;
        // The bubble keeps within the screen's width; its tail moves along its foot to stay over the speaker.
        var wanted = local + new Vector2(0, 80);
        float room = MathF.Max(0, (p.Size.X - kSize.X) / 2 - kEdgeMargin);
        float x = Math.Clamp(wanted.X, -room, room);
        Node.RectTransform!.AnchoredPosition = new Vector2(x, wanted.Y);
        if (mTail?.Node.RectTransform is { } tail)
            tail.AnchoredPosition = new Vector2(Math.Clamp(wanted.X - x, -kTailReach, kTailReach), -kSize.Y / 2);
    }

    /// <summary>Keeps the bubble over its anchor (the picture may have moved or zoomed).</summary>
    public void Follow() => UpdateByAnchor();

    public void Callback(FadeState state) => mFinish?.Invoke(Node, state);

    IEnumerator CoLife(string text)
    {
        Callback(FadeState.FadeInBegin);
        if (mText != null) mText.Value = text;
        for (float t = 0; t < FadeInTime; t += Time.DeltaTime)
        {
            float k = t / FadeInTime;
            SetAlpha(k);
            Node.LocalScale = mScale * (0.6f + 0.4f * k);
            yield return null;
        }
        SetAlpha(1);
        Node.LocalScale = mScale;
        Callback(FadeState.FadeInEnd);
        for (double end = Time.UnscaledTime + mDuration; !mNeedEndNow && Time.UnscaledTime < end;) yield return null;
        Callback(FadeState.FadeOutBegin);
        float fade = mUrgentFadeOutRate * FadeOutTime;
        for (float t = 0; t < fade; t += Time.DeltaTime) { SetAlpha(1 - t / fade); yield return null; }
        SetAlpha(0);
        isShowing = false;
        Callback(FadeState.FadeOutEnd);
        if (DestroyOnEnd) Node.Destroy();
    }

    /// <summary>The bubble fades as one: its panel and its words under one group.</summary>
    void SetAlpha(float a) => (Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>()).Alpha = a;

    /// <summary>Asks for the fade-out now, at the normal rate (a bubble still fading in finishes that first).</summary>
    public void EndNow() => mNeedEndNow = true;

    /// <summary>Asks for the fade-out now, in a quarter of the normal time.</summary>
    public void UrgentEndNow()
    {
        mNeedEndNow = true;
        mUrgentFadeOutRate = kUrgentRate;
    }

    /// <summary>True while no end is asked for.</summary>
    public bool EndCheck() => !mNeedEndNow;
}
