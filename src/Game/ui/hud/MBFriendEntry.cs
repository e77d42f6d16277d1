/*
 * Runs RefreshDot whenever the entry is enabled; its body is empty, so the dot node keeps the
 * state its owner gave it.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The friends entry's dot: not driven yet.</summary>
public sealed class MBFriendEntry : Component
{
    public Node? dot { get; set; }
    protected override void OnEnable() => RefreshDot();
    static void RefreshDot() { }
}
