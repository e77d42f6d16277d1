using Solvane.Engine.Scene;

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
public abstract class WindowBase : Component
{
    public string windowName { get; internal set; } = "";
    /// <summary>
    /// The stack the window sits in; unknown (null) while <see cref="OnOpen"/> runs, set right after it.
    /// </summary>
    public WindowStack? stack { get; internal set; }
    /// <summary>The stack that holds the window, from before <see cref="OnOpen"/> until it closes.</summary>
    internal WindowStack? owner { get; set; }
    /// <summary>The find game the window belongs to (windows live under its window root, not under its application object).</summary>
    public GlobalObjects? app { get; internal set; }
    public virtual WindowKind kind => WindowKind.Dialog;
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
/// (a tap meant for the window below never chooses for the player). Only windows with something to tap get one.
/// </summary>
public sealed class InputGuard : Component
{
    /// <summary>How long a new window takes no input, in real seconds.</summary>
    public const float kSeconds = 0.35f;
    double mUntil;

    public static InputGuard? Cover(WindowBase window)
    {
        var buttons = new List<Solvane.Engine.UI.Selectable>();
        window.Node.GetComponentsInChildren(buttons);
        if (buttons.Count == 0 || window.Node.Engine is not { } engine) return null;
        var node = UIUtility.BlockInput(window.Node);
        node.Name = nameof(InputGuard);
        node.SetAsLastSibling();
        var guard = node.AddComponent<InputGuard>();
        guard.mUntil = engine.Time.UnscaledTime + kSeconds;
        return guard;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime >= mUntil) Node.Destroy();
    }
}

/// <summary>
/// One stack of windows: the newest on top. A full-screen window hides every window below it; closing it
/// brings them back. The new top hears <see cref="WindowBase.OnAppearance"/> before the old top hears
/// <see cref="WindowBase.OnDisappearance"/>.
/// </summary>
public sealed class WindowStack
{
    readonly List<WindowBase> mWindows = [];

    internal WindowStack(Node root, bool isTop)
    {
        this.root = root;
        this.isTop = isTop;
    }

    public Node root { get; }
    public bool isTop { get; }
    public IReadOnlyList<WindowBase> windows => mWindows;
    public WindowBase? top => mWindows.Count > 0 ? mWindows[^1] : null;

    internal void Push(WindowBase window, object?[] parameters)
    {
        var previous = TopDialog();
        window.owner = this;
        mWindows.Add(window);
        window.OnOpen(parameters);
        // A window that closed itself while opening is gone already.
        if (window.owner != this) return;
        window.stack = this;
        if (window.kind != WindowKind.HUD) InputGuard.Cover(window);
        Refresh();
        if (window.kind != WindowKind.HUD)
        {
            window.OnAppearance();
            previous?.OnDisappearance();
        }
    }

    public void Close(WindowBase window)
    {
        int index = mWindows.IndexOf(window);
        if (index < 0) return;
        mWindows.RemoveAt(index);
        window.owner = null;
        window.stack = null;
        window.OnClose();
        window.Node.Destroy();
        window.RaiseClosed();
        Refresh();
        // Whatever closed, the window now on top is the one the player sees again.
        TopDialog()?.OnAppearance();
    }

    public void CloseAll()
    {
        foreach (var w in mWindows.ToList()) Close(w);
    }


    /// <summary>Windows at or above the last full-screen window are shown; those below it are hidden.</summary>
    void Refresh()
    {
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

    readonly Dictionary<string, TemplateMaker> mTemplates = new(StringComparer.Ordinal);
    readonly List<WindowStack> mStacks = [];
    WindowStack? mTop;
    Node? mRoot;

    public WindowStack? activeStack { get; private set; }
    public IReadOnlyList<WindowStack> stacks => mStacks;

    GlobalObjects? mApp;

    public void Initial()
    {
        mApp = GetComponentInParent<GlobalObjects>();
        mRoot = mApp?.UIRoot ?? Node;
    }

    public void Release() { }

    /// <summary>Makes a window of <paramref name="name"/> from <paramref name="maker"/> from now on.</summary>
    public void RegisterTemplate(string name, TemplateMaker maker) => mTemplates[name] = maker;

    /// <summary>A new stack below the top stack; an active one replaces the previous active stack.</summary>
    public WindowStack CreateWindowStack(bool active)
    {
        var node = Node.CreateUI(active ? "ActiveStack" : "Stack", mRoot ?? Node);
        node.RectTransform!.Stretch();
        var stack = new WindowStack(node, isTop: false);
        if (active)
        {
            if (activeStack != null)
            {
                activeStack.CloseAll();
                activeStack.root.Destroy();
                mStacks.Remove(activeStack);
            }
            activeStack = stack;
        }
        mStacks.Add(stack);
        // The top stack stays drawn above every other.
        mTop?.root.SetAsLastSibling();
        return stack;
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
            var node = Node.CreateUI("BottomStack", mRoot ?? Node);
            node.RectTransform!.Stretch();
            node.SetAsFirstSibling();
            mBottom = new WindowStack(node, isTop: false);
            mStacks.Add(mBottom);
            return mBottom;
        }
    }
    WindowStack? mBottom;

    /// <summary>Opens a window on the bottom stack; none, with an error, when no template has the name.</summary>
    public WindowBase? OpenWindowBelow(string name, string group, params object?[] parameters) => Open(bottomStack, name, parameters);

    public WindowStack topStack
    {
        get
        {
            if (mTop != null) return mTop;
            var node = Node.CreateUI("TopStack", mRoot ?? Node);
            node.RectTransform!.Stretch();
            return mTop = new WindowStack(node, isTop: true);
        }
    }

    /// <summary>Opens a window on the active stack (or the top stack); none, with an error, when no template has the name.</summary>
    public WindowBase? OpenWindow(string name, string group, bool onTop, params object?[] parameters)
    {
        return Open(onTop ? topStack : activeStack ?? CreateWindowStack(true), name, parameters);
    }

    WindowBase? Open(WindowStack stack, string name, object?[] parameters)
    {
        if (!mTemplates.TryGetValue(name, out var maker))
        {
            FindGameLog.Log.Error("WindowName is not exist: " + name);
            return null;
        }
        var window = maker(stack.root);
        window.windowName = name;
        window.app = mApp;
        stack.Push(window, parameters);
        return window;
    }

    public T? FindWindow<T>() where T : WindowBase =>
        mStacks.Append(mTop).SelectMany(s => s?.windows ?? []).OfType<T>().FirstOrDefault();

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
