/*
 * Lets the base class's swipe turning drive the typed holder on the same object, looked up on
 * first use and then kept.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The dragger of a <see cref="UIPageContentHolderGeneric"/>.</summary>
public sealed class UIPageContentDraggerGeneric : UIPageDraggerBase
{
    private UIPageContentHolderGeneric? mHolder;
    protected override IPageHolder? holder => mHolder ??= GetComponent<UIPageContentHolderGeneric>();
}
