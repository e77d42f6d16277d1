using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>An item that can be reset before it goes back to its pool, whatever it shows.</summary>
public class UIClearableItem : Component
{
    public virtual void Clear() { }
}

/// <summary>
/// Base of the small views that show one value in a list or grid. Set-up runs once per object;
/// a value bound while the object is inactive is drawn when it next becomes active, so a list
/// filled while hidden draws each item once when shown.
/// </summary>
public class UIGenericItemBase<T> : UIClearableItem
{
    private T? mData;
    private bool mInitialized;
    private bool mIsDirty;
    private bool mIsDataReady;

    public T? data => mData;

    protected bool isDataReady => mIsDataReady;

    public void SetData(T data)
    {
        Init();
        mData = data;
        mIsDataReady = true;
        // The object's own flag decides, not its parents': an item switched on under a hidden
        // parent draws now and not again when the parent shows.
        if (Node.ActiveSelf)
        {
            UpdateOnDataChange();
            mIsDirty = false;
        }
        else
        {
            mIsDirty = true;
        }
    }

    public override void Clear()
    {
        Init();
        UpdateOnDataClear();
        mIsDirty = false;
        mIsDataReady = false;
        mData = default;
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        if (!mIsDirty)
            return;
        if (mIsDataReady)
            UpdateOnDataChange();
        else
            UpdateOnDataClear();
        mIsDirty = false;
    }

    protected override void OnDestroy()
    {
        if (mInitialized)
            DestroyComponents();
    }

    protected virtual void UpdateOnDataChange() { }
    protected virtual void UpdateOnDataClear() { }
    protected virtual void InitComponents() { }
    protected virtual void DestroyComponents() { }

    private void Init()
    {
        if (mInitialized)
            return;
        mInitialized = true;
        InitComponents();
    }
}

/// <summary>
/// Untyped item of pages and lists: holds one value and updates itself when it changes, deferring
/// the update while its object is inactive.
/// </summary>
public class UICommonItemBase : Component
{
    private object? mData;
    private bool mInitialized;
    private bool mIsDirty;

    public object? data => mData;

    public void SetData(object? value)
    {
        Init();
        mData = value;
        if (Node.ActiveSelf)
        {
            UpdateOnDataChange();
            mIsDirty = false;
        }
        else
        {
            mIsDirty = true;
        }
    }

    public void Clear()
    {
        Init();
        mData = null;
        if (Node.ActiveSelf)
        {
            UpdateOnDataClear();
            mIsDirty = false;
        }
        else
        {
            mIsDirty = true;
        }
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        if (!mIsDirty)
            return;
        if (mData != null)
            UpdateOnDataChange();
        else
            UpdateOnDataClear();
        mIsDirty = false;
    }

    protected virtual void UpdateOnDataChange() { }
    protected virtual void UpdateOnDataClear() { }
    protected virtual void InitComponents() { }

    private void Init()
    {
        if (mInitialized)
            return;
        mInitialized = true;
        InitComponents();
    }
}

/// <summary>
/// A tab panel inside a window: fills itself when activated (with <see cref="autoLoad"/>) and may
/// empty itself when deactivated (with <see cref="autoUnload"/>); the owning window drives the rest
/// through its open and close phases.
/// </summary>
public class UICommonTabBase : Component
{
    public bool autoLoad { get; set; }
    public bool autoUnload { get; set; }
    public bool loadFlag { get; protected set; }

    public void Setup() => OnCreate();

    public void InitOnPreOpen() => OnPreOpen();

    public void Refresh()
    {
        Clear();
        Fill();
        loadFlag = true;
        Show();
    }

    public void CleanupOnPostClose()
    {
        autoLoad = false;
        loadFlag = false;
        Clear();
        OnPostClose();
    }

    protected override void OnEnable()
    {
        if (autoLoad && !loadFlag)
        {
            loadFlag = true;
            Fill();
        }
        if (loadFlag)
            Show();
    }

    protected override void OnDisable()
    {
        if (autoUnload && loadFlag)
        {
            loadFlag = false;
            Clear();
        }
        Hide();
    }

    protected virtual void OnCreate() { }
    protected virtual void OnPreOpen() { }
    protected virtual void OnPostClose() { }
    protected virtual void Fill() { }
    protected virtual void Clear() { }
    protected virtual void Show() { }
    protected virtual void Hide() { }
}
