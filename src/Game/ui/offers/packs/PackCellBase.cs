using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>A pack cell's life: while it is enabled its count-down hears the one-second driver and its price the store's prices arriving.</summary>
public abstract class PackCellBase<T> : UIGenericItemBase<T>
{
    Lifetime? mEnabled;

    /// <summary>The count-down, once a second.</summary>
    protected abstract void OnSecondPass();
    /// <summary>The price, again when the store's prices arrive.</summary>
    protected abstract void RefreshPrice();

    protected override void OnEnable()
    {
        base.OnEnable();
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecondPass, mEnabled);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(RefreshPrice, mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    protected override void DestroyComponents()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }
}
