using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// Base of every window: a component on the root node of the window's template. The window manager
/// drives it through fixed, non-virtual steps that keep the state flags and call the virtual hooks
/// concrete windows override.
/// </summary>
public class UIBase : Component
{
    /// <summary>Scale of a paused (covered) window: still active, but invisible.</summary>
    public static readonly float nearZero = 1e-5f;
    public static readonly Vector3 zeroVec = new(1e-5f, 1e-5f, 1e-5f);

    private UIContextBase? _context;
    private List<UIModuleBase>? _childrenList;
    private bool mIsActive;
    private bool mIsPausing;
    private bool mSelfDestroy;
    private Lifetime? mOpening;

    /// <summary>Set when the opening finished, cleared when closing starts.</summary>
    public bool isOpen { get; private set; }
    public UILayer uiLayer { get; internal set; }
    public UIResource? resConfig { get; internal set; }
    public bool isActive => mIsActive;
    public bool isPausing => mIsPausing;
    public UIContextBase? context => mContext;
    public bool IsShow() => isOpen && !mIsPausing;
    internal bool isSelfDestroy => mSelfDestroy;

    /// <summary>
    /// What the window connected to for its current opening (in <see cref="OnPreOpen"/>): every
    /// connection is undone when the window closes, or when it is destroyed.
    /// </summary>
    protected Lifetime opening => UIServices.Opening(this, ref mOpening);

    private void EndOpening() => mOpening?.Restart();

    /// <summary>Undoes the connections of the current opening before the window is opened once more.</summary>
    internal void EndOpeningForReopen() => EndOpening();

    /// <summary>The window's shared context object; windows with their own context override this.</summary>
    public virtual UIContextBase? mContext
    {
        get => _context;
        set => _context = value;
    }

    // ---- hooks for concrete windows ------------------------------------------------------------

    /// <summary>Once per instance, after instantiation, while the window is still parked.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Never called by the framework; kept for windows that release resources themselves.</summary>
    protected virtual void OnRelease() { }
    /// <summary>Receives the open arguments, before the opening animation.</summary>
    protected virtual void OnPreOpen(object?[] items) { }
    /// <summary>After the opening animation.</summary>
    protected virtual void OnPostOpen() { }
    /// <summary>When closing starts, before the closing animation.</summary>
    protected virtual void OnPreClose() { }
    /// <summary>After the window was parked.</summary>
    protected virtual void OnPostClose() { }
    /// <summary>Another window now covers this one: shrink to nothing, stay active.</summary>
    protected virtual void OnPause() => Node.LocalScale = zeroVec;
    /// <summary>The covering window went away.</summary>
    protected virtual void OnResume() => Node.LocalScale = Vector3.One;

    /// <summary>Closes the window: through the manager, or destroyed when it runs on its own.</summary>
    public virtual void Close()
    {
        if (!mSelfDestroy)
        {
            UIManager.Instance.CloseWindow(resConfig);
            return;
        }
        // Only the window's own hooks run: the manager's close steps (flags, child modules) do not.
        OnPreClose();
        OnPostClose();
        Node.Destroy();
    }

    // ---- steps driven by the manager (and by callers running a window on their own) -----------

    public void OnLoaded()
    {
        // Click and toggle sounds on its buttons: the decorator the window's engine (else the running game) registered.
        (TryResolve<IUIWindowDecorator>() ?? GameScope.Get<IUIWindowDecorator>()).Decorate(Node);
        // The hall's own windows (launch, login, the loading screen) load before the start-up's common-resource step.
        if (CommonRes.Instance != null)
            CommonRes.CheckReplaceBuiltinFont(Node);
        OnCreate();
    }

    public void PreOpen(object?[] items)
    {
        mSelfDestroy = false;
        mIsActive = true;
        mIsPausing = false;
        mModulesOpen = false;
        OnPreOpen(items);
        OpenModules();
    }

    bool mModulesOpen;

    /// <summary>
    /// Opens the window's modules now: a window whose later opening steps need its panels open calls this in
    /// <see cref="OnPreOpen"/>; otherwise they open right after it. They open once per opening.
    /// </summary>
    protected void OpenModules()
    {
        if (mModulesOpen) return;
        mModulesOpen = true;
        if (_childrenList != null)
            foreach (var m in _childrenList.ToArray())
                m.Open();
    }

    public void PostOpen()
    {
        isOpen = true;
        OnPostOpen();
    }

    public void PreClose()
    {
        isOpen = false;
        OnPreClose();
    }

    public void PostClose()
    {
        mIsActive = false;
        mIsPausing = false;
        EndOpening();
        CloseModules();
        OnPostClose();
    }

    public void Pause()
    {
        mIsPausing = true;
        OnPause();
        if (this is IBoardWindow) BoardConditions.OnBoardPause(true);
    }

    public void Resume()
    {
        mIsPausing = false;
        OnResume();
        if (this is IBoardWindow) BoardConditions.OnBoardPause(false);
    }

    /// <summary>Closing then destroys the window instead of handing it to the manager. Call after PreOpen.</summary>
    public void MarkSelfDestroy() => mSelfDestroy = true;

    /// <summary>
    /// Lets a window clear (or set again) its active flag. The manager ignores open requests for an
    /// active window and closes only an active one, so a window that clears the flag in its pre-open
    /// hook is re-opened by every request (the toast and the modal runner rely on this).
    /// </summary>
    protected void SetActiveFlag(bool active) => mIsActive = active;

    public T? AddModule<T>(T module) where T : UIModuleBase
    {
        _childrenList ??= new List<UIModuleBase>();
        if (_childrenList.Contains(module))
            return null;
        _childrenList.Add(module);
        module.Create();
        return module;
    }

    private void CloseModules()
    {
        if (_childrenList != null)
            foreach (var m in _childrenList.ToArray())
                m.Close();
    }
}

/// <summary>A window that answers the back key itself instead of being closed.</summary>
public interface INavBack
{
    void OnNavBack();
}

/// <summary>A bar that stands over other windows without being one the player leaves: the back key passes it by.</summary>
public interface INavPassThrough;

/// <summary>Dresses a freshly loaded window (sounds on its buttons, the shared font).</summary>
public interface IUIWindowDecorator
{
    void Decorate(Node window);
}
