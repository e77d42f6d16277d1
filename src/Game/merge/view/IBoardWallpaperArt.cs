using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The pictures a wallpaper names, turned into sprites (<see cref="BoardWallpaperArt"/>, registered by the composition
/// root); where none is registered or content lacks the picture, the board shows the asset's calm colour.
/// </summary>
public interface IBoardWallpaperArt
{
    /// <summary>The picture of an asset string ("group:asset"), or none to draw its calm colour.</summary>
    Sprite? Picture(string asset);
}
