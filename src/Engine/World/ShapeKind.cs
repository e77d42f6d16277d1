/*
 * Selects which outline ShapeRenderer fills; the zero value is Rect.
 */
using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

public enum ShapeKind : byte
{
    Rect,
    Ellipse,
    Diamond,
}
