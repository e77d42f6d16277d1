using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>Makes every renderer below it sort with this layer and order, and draw with this opacity (times the renderer's own).</summary>
public sealed class SortingGroup : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public float Alpha { get; set; } = 1f;
}
