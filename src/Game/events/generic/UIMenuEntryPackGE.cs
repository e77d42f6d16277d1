/*
 * Sets the base pack entry's kind and window name.
 */
namespace SolvaneMerge;

public sealed class UIMenuEntryPackGE : UIMenuEntryTypedPack
{
    public UIMenuEntryPackGE() => kind = ActivityKind.Generic;
    /// <summary>
    /// Must match the class name `UIPackGeneric`, used as its config key.
    /// </summary>
    protected override string window => "UIPackGeneric";
}
