using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Tells the menu folds each time the dot it sits on is shown or hidden.</summary>
public sealed class MBMenuFoldNoticeableDot : Component
{
    protected override void OnEnable() => MessageCenter.Get<MSG.UI_MENU_FOLD_DOT_CHANGE>().Dispatch();
    protected override void OnDisable() => MessageCenter.Get<MSG.UI_MENU_FOLD_DOT_CHANGE>().Dispatch();
}
