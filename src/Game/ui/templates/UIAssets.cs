namespace SolvaneMerge;

/// <summary>Asset groups the window framework names itself.</summary>
public static class UIAssets
{
    /// <summary>The built-in resources (templates shipped with the application, there before any bundle).</summary>
    public const string BuiltinGroup = EL.Resource.ResManager.kGroupResources;
}
