using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>Sorting layers of the map's world renderers, lowest first.</summary>
public static class MapSorting
{
    public const int Ground = 0;
    public const int Areas = 10;
    public const int Decorations = 20;
    public const int Parts = 30;
    public const int Markers = 40;
    public const int Labels = 50;
}
