using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The full-screen input blocker: takes every tap while shown and reports it to the guide window.</summary>
public sealed class UIGuideBlocker : Component
{
    UIGuideContext? mContext;
    public bool isShown => Node.ActiveSelf;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        Node.GetComponent<Button>()!.Clicked += () => mContext?.UserClickBlocker();
    }

    public void ShowBlocker() => Node.SetActive(true);
    public void HideBlocker() => Node.SetActive(false);
}
