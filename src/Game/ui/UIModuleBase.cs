using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// A sub-panel of a window. Static listeners live from the window's open to its close (connected
/// through <see cref="opening"/> they are undone by the close itself), dynamic ones while the module is shown.
/// </summary>
public abstract class UIModuleBase
{
    private bool _isActive;
    private readonly List<UIModuleBase> _childrenList = new();

    protected UIModuleBase(Node root)
    {
        ModuleRoot = root;
    }

    public Node ModuleRoot { get; }

    public bool IsModuleActive => _isActive;

    /// <summary>What the module connected to for the window's current opening; undone when the window closes.</summary>
    protected Lifetime opening { get; } = new();

    protected abstract void OnCreate();
    protected abstract void OnParse(object?[] items);
    protected abstract void OnShow();
    protected abstract void OnHide();
    protected abstract void OnAddListener();
    protected abstract void OnRemoveListener();
    protected abstract void OnAddDynamicListener();
    protected abstract void OnRemoveDynamicListener();
    protected abstract void OnClose();

    public void Create()
    {
        _isActive = ModuleRoot.ActiveSelf;
        OnCreate();
    }

    public void Open()
    {
        OnAddListener();
        DynamicListenerStep();
        foreach (var m in _childrenList.ToArray())
            m.Open();
    }

    public void Close()
    {
        foreach (var m in _childrenList.ToArray())
            m.Close();
        opening.Restart();
        OnRemoveListener();
        OnClose();
    }

    public void Show(params object?[] items)
    {
        ChangeActivity(true);
        if (items.Length > 0)
            OnParse(items);
        OnShow();
    }

    public void Hide()
    {
        ChangeActivity(false);
        OnHide();
    }

    public T? AddModule<T>(T module) where T : UIModuleBase
    {
        if (_childrenList.Contains(module))
            return null;
        _childrenList.Add(module);
        module.Create();
        return module;
    }

    private void DynamicListenerStep()
    {
        if (_isActive)
            OnAddDynamicListener();
        else
            OnRemoveDynamicListener();
    }

    private void ChangeActivity(bool v)
    {
        if (v == _isActive)
            return;
        _isActive = v;
        DynamicListenerStep();
        ModuleRoot.SetActive(v);
    }
}
