using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>How a window sits in its stack.</summary>
public enum WindowKind
{
    /// <summary>Always-shown parts (bars, buttons) that the back key never closes.</summary>
    HUD = 0,
    /// <summary>A window over the others; the back key closes the top one.</summary>
    Dialog = 1,
    /// <summary>A dialog that covers the screen: windows below it are hidden while it is open.</summary>
    FullScreen = 2,
    /// <summary>A question to the player; opened on the top stack, it takes the back key before any other stack.</summary>
    MessageBox = 3,
}

/// <summary>
/// A window of the find game: opened by name with its parameters, told when it becomes the top of its stack
/// (<see cref="OnAppearance"/>) and when another window covers it (<see cref="OnDisappearance"/>).
/// </summary>
public abstract class WindowBase : ResourceController
{
    public string windowName { get; internal set; } = "";
    /// <summary>
    /// The stack the window sits in; unknown (null) while <see cref="OnOpen"/> runs, set right after it.
    /// </summary>
    public WindowStack? stack { get; internal set; }
    /// <summary>The stack that holds the window, from before <see cref="OnOpen"/> until it closes.</summary>
    internal WindowStack? owner { get; set; }
    /// <summary>
    /// The find game the window belongs to (windows live under its window root, not under its application object). Its
    /// window manager gives it as it makes the window, right after the window's template has built it; reading it
    /// before then throws, naming the window.
    /// </summary>
    public GlobalObjects app
    {
        get => mApp ?? throw new InvalidOperationException(
            $"the window '{Node.Name}' is used before a find game's window manager has placed it in its game");
        internal set
        {
            mApp = value;
            TakeServices(value.services);
        }
    }
    GlobalObjects? mApp;
    /// <summary>
    /// Whether the window manager has placed the window in its game (<see cref="app"/> is known): false only while its
    /// template builds it.
    /// </summary>
    public bool isPlaced => mApp != null;

    /// <summary>Takes the find game's services the window reads throughout, once, as it is placed in its game (before it opens).</summary>
    protected virtual void TakeServices(Solvane.Engine.Services.ServiceScope services) { }
    public virtual WindowKind kind => WindowKind.Dialog;
    /// <summary>The bundle group of the window's group, "ui_" and the group in lower case; set when it opens.</summary>
    public string mGroupName { get; internal set; } = "";
    /// <summary>The window's sounds: the UI sound group, clips taken by name from <see cref="mGroupName"/>.</summary>
    public SoundHelper? SoundHelper { get; internal set; }
    public bool isOpen => owner != null;

    /// <summary>Called once after the window is placed, with the parameters it was opened with.</summary>
    public virtual void OnOpen(object?[] parameters) { }
    public virtual void OnAppearance() { }
    public virtual void OnDisappearance() { }
    /// <summary>The back key reached this window; by default it closes.</summary>
    public virtual void OnBack() => Close();
    public virtual void OnClose() { }
    /// <summary>Raised once the window has closed.</summary>
    public event Action? Closed;
    internal void RaiseClosed() => Closed?.Invoke();

    public void Close() => owner?.Close(this);
}

/// <summary>
/// A new window's first moment: taps that were on their way when it opened land on this cover, not on its buttons
/// (a tap meant for the window below never chooses for the player). A tap that lands on the cover holds it a while
/// longer, so a player still tapping away at the screen below (the coin grab) chooses nothing until they pause; it
/// never holds past <see cref="kMaxSeconds"/>. Only windows with something to tap get one.
/// </summary>
public sealed class InputGuard : Component
{
    /// <summary>How long a new window takes no input, in real seconds.</summary>
    public const float kSeconds = 0.35f;
    /// <summary>How long a tap on the cover holds it from that tap, and the longest it stands in all.</summary>
    public const float kHoldSeconds = 0.5f, kMaxSeconds = 2f;
    double mUntil, mLast;

    public static InputGuard? Cover(WindowBase window)
    {
        // A window opened under the loading curtain needs none: the curtain takes every tap until it has gone, and a
        // tap after that is meant for the new screen.
        if (window.app.services.Get<LoadingManager>().curtain is { isOpen: true }) return null;
        var buttons = new List<Solvane.Engine.UI.Selectable>();
        window.Node.GetComponentsInChildren(buttons);
        if (buttons.Count == 0 || window.Node.Engine is not { } engine) return null;
        var node = UIUtility.BlockInput(window.Node);
        node.Name = nameof(InputGuard);
        node.SetAsLastSibling();
        var guard = node.AddComponent<InputGuard>();
        guard.mUntil = engine.Time.UnscaledTime + kSeconds;
        guard.mLast = engine.Time.UnscaledTime + kMaxSeconds;
        DynamicEventGameObject.Get(node).MouseDown += _ => guard.Hold();
        return guard;
    }

    /// <summary>
    /// A window that comes up by itself over a screen the player is tapping (a scene's end): while it comes up it
    /// takes no tap at all, so a tap meant for the screen below still lands there, and its buttons take taps once it
    /// stands. A tap meanwhile holds it as a tap on a cover does. It replaces the window's cover.
    /// </summary>
    public static InputGuard? SeeThrough(WindowBase window)
    {
        if (window.Node.Engine is not { } engine || !window.isOpen) return null;
        window.Node.Find(nameof(InputGuard))?.Destroy();
        var group = window.Node.GetComponent<CanvasGroup>() ?? window.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var guard = window.Node.AddComponent<InputGuard>();
        guard.mSeeThrough = group;
        guard.mUntil = engine.Time.UnscaledTime + kSeconds;
        guard.mLast = engine.Time.UnscaledTime + kMaxSeconds;
        return guard;
    }

    CanvasGroup? mSeeThrough;

    void Hold()
    {
        if (Node.Engine is { } engine) mUntil = Math.Min(mLast, Math.Max(mUntil, engine.Time.UnscaledTime + kHoldSeconds));
    }

    protected override void Update()
    {
        if (mSeeThrough != null && Engine.Input.GetButtonDown(Solvane.Engine.Input.PointerButton.Left)) Hold();
        if (Time.UnscaledTime < mUntil) return;
        if (mSeeThrough == null)
        {
            Node.Destroy();
            return;
        }
        if (Component.IsAlive(mSeeThrough)) mSeeThrough.BlocksRaycasts = true;
        Destroy();
    }
}

/// <summary>
/// One stack of windows: the newest on top. A full-screen window hides every window below it; closing it
/// brings them back. The new top hears <see cref="WindowBase.OnAppearance"/> before the old top hears
/// <see cref="WindowBase.OnDisappearance"/>. A hidden stack (<see cref="Show"/>) keeps its windows inactive.
/// </summary>
public sealed class WindowStack
{
    readonly List<WindowBase> mWindows = [];
    bool mShow = true;
    bool mDestroyStack;

    internal WindowStack(Node root, bool isTop, int id)
    {
        this.root = root;
        this.isTop = isTop;
        Id = id;
    }

    public Node root { get; }
    public bool isTop { get; }
    /// <summary>The stack's id: 2 the top stack, 3 the bottom stack, 4 and on the stacks made later; never reused.</summary>
    public int Id { get; }
    public bool isShown => mShow;
    /// <summary>Whether <see cref="Release"/> has run: the stack is going away with its windows.</summary>
    public bool isReleased => mDestroyStack;
    public IReadOnlyList<WindowBase> windows => mWindows;
    public WindowBase? top => mWindows.Count > 0 ? mWindows[^1] : null;

    /// <summary>A window was made on this stack (before it opens).</summary>
    public event Action<Node, WindowStack>? CreateWindowEvent;
    /// <summary>A window of this stack closed.</summary>
    public event Action<Node, WindowStack>? WindowCloseEvent;
    /// <summary>The stack's last window closed (or a stack with none was released).</summary>
    public event Action<WindowStack>? PrimitiveWindowCloseEvent;
    /// <summary>The stack was released.</summary>
    public event Action<WindowStack>? ReleaseWindowStackEvent;

    internal void Push(WindowBase window, object?[] parameters)
    {
        CreateWindowEvent?.Invoke(window.Node, this);
        window.owner = this;
        mWindows.Add(window);
        window.OnOpen(parameters);
        // A window that closed itself while opening is gone already.
        if (window.owner != this) return;
        window.stack = this;
        ButtonClickSound.GiveAll(window.Node, window.app, window.mGroupName);
        if (window.kind != WindowKind.HUD) InputGuard.Cover(window);
        // Every window, a HUD too, hears that it is on top; the one right under it hears that it no longer is.
        window.OnAppearance();
        Refresh();
        int at = mWindows.IndexOf(window);
        if (at > 0) mWindows[at - 1].OnDisappearance();
    }

    public void Close(WindowBase? window)
    {
        if (window == null)
        {
            FindGameLog.Log.Error("Window GameObject is null.");
            return;
        }
        int index = mWindows.IndexOf(window);
        if (index < 0)
        {
            FindGameLog.Log.Error("Window: " + window.Node.Name + "is not exist.");
            return;
        }
        mWindows.RemoveAt(index);
        window.owner = null;
        window.stack = null;
        window.OnClose();
        window.Node.Destroy();
        window.RaiseClosed();
        // What the window loaded goes after the window has said it closed.
        window.ReleaseResource();
        WindowCloseEvent?.Invoke(window.Node, this);
        if (!mDestroyStack)
        {
            Refresh();
            // Whatever closed, the window now on top is the one the player sees again.
            if (mShow) top?.OnAppearance();
        }
        if (mWindows.Count == 0) PrimitiveWindowCloseEvent?.Invoke(this);
    }

    /// <summary>Shows or hides every window of the stack; the top window hears that it appears or disappears.</summary>
    public void Show(bool show)
    {
        mShow = show;
        foreach (var w in mWindows) w.Node.SetActive(show);
        if (show) top?.OnAppearance();
        else top?.OnDisappearance();
        Refresh();
    }

    /// <summary>Closes every window, top first, without bringing the ones below back; the stack is then released.</summary>
    public void Release()
    {
        mDestroyStack = true;
        if (mWindows.Count == 0) PrimitiveWindowCloseEvent?.Invoke(this);
        for (int i = mWindows.Count - 1; i >= 0; i--)
            if (i < mWindows.Count) Close(mWindows[i]);
        ReleaseWindowStackEvent?.Invoke(this);
    }

    /// <summary>Closes every window, the stack staying in use.</summary>
    public void CloseAll()
    {
        foreach (var w in mWindows.ToList()) Close(w);
    }

    /// <summary>Windows at or above the last full-screen window are shown; those below it are hidden. Nothing while hidden.</summary>
    void Refresh()
    {
        if (!mShow) return;
        int cover = mWindows.FindLastIndex(w => w.kind == WindowKind.FullScreen);
        for (int i = 0; i < mWindows.Count; i++)
            mWindows[i].Node.SetActive(i >= Math.Max(cover, 0));
    }

    /// <summary>The topmost window that is not a HUD, or none.</summary>
    internal WindowBase? TopDialog() => mWindows.LastOrDefault(w => w.kind != WindowKind.HUD);
}

/// <summary>
/// The find game's windows: stacks under the window root, the active one (where screens open) and the top
/// one above every other (start-up window, message boxes). Windows are made from templates by name; a
/// template is a maker registered for a window name.
/// </summary>
public sealed class WindowManager : Singleton<WindowManager>, IManagerBase
{
    public delegate WindowBase TemplateMaker(Node parent);

    /// <summary>The id of the top stack; the bottom stack takes the next, stacks made later the ones after.</summary>
    public const int kTopStackId = 2, kBottomStackId = 3;

    readonly Dictionary<string, TemplateMaker> mTemplates = new(StringComparer.Ordinal);
    readonly List<WindowStack> mStacks = [];
    readonly Dictionary<int, WindowStack> mWindowStackDict = [];
    int mWindowStackCount = kBottomStackId + 1;
    WindowStack? mTop;
    Node? mRoot;

    public WindowStack? activeStack { get; private set; }
    /// <summary>The stacks below the top stack: the bottom stack and those made by <see cref="CreateWindowStack"/>.</summary>
    public IReadOnlyList<WindowStack> stacks => mStacks;

    /// <summary>A window was made on one of the stacks <see cref="CreateWindowStack"/> made.</summary>
    public event Action<Node, WindowStack>? CreateWindowEvent;
    /// <summary>A stack was made by <see cref="CreateWindowStack"/> (before the previous one goes).</summary>
    public event Action<WindowStack>? CreateWindowStackEvent;

    GlobalObjects? mApp;

    public void Initial()
    {
        mApp = GetComponentInParent<GlobalObjects>()
            ?? throw new InvalidOperationException("the find game's window manager is made by its root, under its application object");
        mRoot = mApp.UIRoot ?? Node;
        _ = topStack;
        _ = bottomStack;
    }

    public void Release() => CloseAllWindowStack();

    /// <summary>The group of the windows every screen shares (and of the shared UI resources).</summary>
    public const string kGlobalUIGroup = UIUtility.kUIGroupPrefix + "global";

    /// <summary>Opens the shared window group through the counted loader; the waiter fails when it cannot be opened.</summary>
    public WaitForProgressCallback<string> LoadGlobalUI()
    {
        var waiter = new WaitForProgressCallback<string>(kGlobalUIGroup);
        GetService<ResourceManager>().AssetBundleLoadHelper.LoadAssetBundleAsync(kGlobalUIGroup, waiter.ProgressCallback);
        return waiter;
    }

    /// <summary>Makes a window of <paramref name="name"/> from <paramref name="maker"/> from now on.</summary>
    public void RegisterTemplate(string name, TemplateMaker maker) => mTemplates[name] = maker;

    /// <summary>
    /// A new stack, announced, then made the active one; with <paramref name="delPrevious"/> the previous active stack
    /// and its windows go, else they stay as they are.
    /// </summary>
    public WindowStack CreateWindowStack(bool delPrevious)
    {
        var stack = NewWindowStack("WindowStack" + mWindowStackCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mWindowStackDict[stack.Id] = stack;
        mStacks.Add(stack);
        stack.CreateWindowEvent += (window, s) => CreateWindowEvent?.Invoke(window, s);
        CreateWindowStackEvent?.Invoke(stack);
        if (delPrevious && activeStack != null) DestroyWindowStack(activeStack.Id);
        activeStack = stack;
        // The top stack stays drawn above every other.
        mTop?.root.SetAsLastSibling();
        return stack;
    }

    /// <summary>A stack of the next id on a new full-screen node under <paramref name="parent"/> (the window root); not registered.</summary>
    public WindowStack NewWindowStack(string name, Node? parent = null)
    {
        var node = Node.CreateUI(name, parent ?? mRoot ?? Node);
        node.RectTransform!.Stretch();
        return new WindowStack(node, isTop: false, mWindowStackCount++);
    }

    /// <summary>Releases the stack of that id and forgets it; the active stack is none when it was that one.</summary>
    public void DestroyWindowStack(int id)
    {
        if (!mWindowStackDict.Remove(id, out var stack)) return;
        stack.Release();
        stack.root.Destroy();
        mStacks.Remove(stack);
        if (activeStack == stack) activeStack = null;
    }

    /// <summary>Hides the active stack; a known id's stack becomes the active one and is shown.</summary>
    public void SetActiveWindowStack(int id)
    {
        activeStack?.Show(false);
        if (!mWindowStackDict.TryGetValue(id, out var stack)) return;
        activeStack = stack;
        stack.Show(true);
    }

    /// <summary>Releases every stack <see cref="CreateWindowStack"/> made; no stack is active then.</summary>
    public void CloseAllWindowStack()
    {
        foreach (var id in mWindowStackDict.Keys.ToList()) DestroyWindowStack(id);
        activeStack = null;
    }

    /// <summary>Closes <paramref name="window"/> after <paramref name="delay"/> seconds of game time (unless it closed before).</summary>
    public void DelayDestroyWindow(WindowBase window, float delay) => StartCoroutine(CloseLater(window, delay));

    static System.Collections.IEnumerator CloseLater(WindowBase window, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (window.isOpen) window.Close();
    }

    /// <summary>
    /// The stack below every other: small windows over the scene that the screens' own windows cover (the home's
    /// floating tips and buttons). The back key reaches it only when the other stacks hold no dialog.
    /// </summary>
    public WindowStack bottomStack
    {
        get
        {
            if (mBottom != null) return mBottom;
            var node = Node.CreateUI("BottomWindowStack", mRoot ?? Node);
            node.RectTransform!.Stretch();
            node.SetAsFirstSibling();
            mBottom = new WindowStack(node, isTop: false, kBottomStackId);
            mStacks.Add(mBottom);
            return mBottom;
        }
    }
    WindowStack? mBottom;

    /// <summary>Opens a window on the bottom stack; none, with an error, when no template has the name.</summary>
    public WindowBase? OpenWindowBelow(string name, string group, params object?[] parameters) => Open(bottomStack, name, group, parameters);

    public WindowStack topStack
    {
        get
        {
            if (mTop != null) return mTop;
            var node = Node.CreateUI("TopWindowStack", mRoot ?? Node);
            node.RectTransform!.Stretch();
            return mTop = new WindowStack(node, isTop: true, kTopStackId);
        }
    }

    /// <summary>Opens a window on the active stack (or the top stack); none, with an error, when no template has the name.</summary>
    public WindowBase? OpenWindow(string name, string group, bool onTop, params object?[] parameters)
    {
        return Open(onTop ? topStack : activeStack ?? CreateWindowStack(true), name, group, parameters);
    }

    WindowBase? Open(WindowStack stack, string name, string group, object?[] parameters)
    {
        if (CreateUI(name, group, stack.root) is not { } window) return null;
        // A window that covers the screen keeps its root inside the screen's safe area, and follows the screen when it
        // turns. Only a window on a stack: a page inside another window keeps to the area its window has already.
        if (window.kind == WindowKind.FullScreen && window.GetComponent<SafeAreaPanel>() == null)
            window.Node.AddComponent<SafeAreaPanel>().InitialByWindow();
        stack.Push(window, parameters);
        return window;
    }

    /// <summary>
    /// A window made from its template under <paramref name="parent"/> and stretched over it, in no stack: a page that
    /// another window holds and drives itself (it is not opened, and the back key never reaches it). None, with an
    /// error, when no template has the name.
    /// </summary>
    public WindowBase? CreateUI(string name, string group, Node parent)
    {
        if (!mTemplates.TryGetValue(name, out var maker))
        {
            FindGameLog.Log.Error("WindowName is not exist: " + name);
            return null;
        }
        var window = maker(parent);
        // Placed and stretched over its parent: the root's parts that wait for it set themselves up now.
        var waiting = new List<IInitialByWindow>();
        window.Node.GetComponents(waiting);
        foreach (var part in waiting) part.InitialByWindow();
        window.windowName = name;
        window.app = mApp ?? throw new InvalidOperationException("the window manager makes windows once it has started (Initial)");
        window.mGroupName = UIUtility.kUIGroupPrefix + group.ToLowerInvariant();
        window.SoundHelper = GetService<SoundManager>().GetSoundHelper(SoundManager.SoundChannelType.UI, window.mGroupName);
        return window;
    }

    public T? FindWindow<T>() where T : WindowBase =>
        mStacks.Append(mTop).SelectMany(s => s?.windows ?? []).OfType<T>().FirstOrDefault();

    /// <summary>Every open window of every stack, the top stack's last.</summary>
    public IEnumerable<WindowBase> openWindows => mStacks.Append(mTop).SelectMany(s => s?.windows ?? []);

    /// <summary>
    /// The back key: the topmost dialog of the top stack, else of the active stack, else of the bottom stack;
    /// false when all three hold only HUD windows.
    /// </summary>
    public bool Back()
    {
        if ((GetDialogWindow(mTop) ?? GetDialogWindow(activeStack) ?? GetDialogWindow(mBottom)) is not { } dialog) return false;
        dialog.OnBack();
        return true;
    }

    /// <summary>The topmost window of <paramref name="stack"/> that is not a HUD, or none.</summary>
    public WindowBase? GetDialogWindow(WindowStack? stack) => stack?.TopDialog();

    protected override void Update()
    {
        if (Engine.Input.BackPressed) Back();
    }
}
