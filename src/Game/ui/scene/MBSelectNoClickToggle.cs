using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Makes the toggle of its object non-interactable while it is on (a chosen tab cannot be chosen again).</summary>
public sealed class MBSelectNoClickToggle : Component
{
    Toggle? mToggle;

    protected override void Awake()
    {
        mToggle = GetComponent<Toggle>();
        if (mToggle == null) return;
        Connect(h => mToggle.ValueChanged += h, h => mToggle.ValueChanged -= h, OnValue);
        OnValue(mToggle.IsOn);
    }

    void OnValue(bool v)
    {
        if (mToggle != null) mToggle.Interactable = !v;
    }
}
