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

/// <summary>The home entry: a button that leads nowhere yet.</summary>
public sealed class UIMenuEntryHome : Component
{
    public Node? goDot { get; set; }
    protected override void Awake() => GetComponent<Button>()?.AddClick(() => { });
}
