using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// Something drawn in world space under the engine's scene root, seen through <see cref="EngineLoop.MainCamera"/>.
/// World objects carry 3D positions but draw flat: renderers are painted by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/> (both taken from the nearest <see cref="SortingGroup"/> above when there is one),
/// then in scene order, and all of them before the overlay canvas.
/// </summary>
public abstract class WorldRenderer : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    private Material[] _sharedMaterials = [];
    private bool _ownsMaterials;
    private MaterialPropertyBlock? _block;

    /// <summary>The materials this renderer shares with others (an effect that changes one changes them all).</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownsMaterials = false;
            MaterialsChanged?.Invoke(this);
        }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => new Material(m));
                _ownsMaterials = true;
                MaterialsChanged?.Invoke(this);
            }
            return _sharedMaterials;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>Raised when the renderer's materials are replaced (by another set or by its own copies).</summary>
    public event Action<WorldRenderer>? MaterialsChanged;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block != null) into.CopyFrom(_block); else into.Clear();
    }

    protected override void OnCopied(Scene.CopyContext context)
    {
        _sharedMaterials = (Material[])_sharedMaterials.Clone();
        _block = null;
        MaterialsChanged = null;
        if (_ownsMaterials) { _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => new Material(m)); }
    }

    /// <summary>Records this renderer; <paramref name="ctx"/> maps world points to window pixels.</summary>
    protected internal abstract void Record(WorldDrawContext ctx);

    /// <summary>World-space bounds on the x/y plane (tap tests, culling).</summary>
    public abstract Rect WorldBounds { get; }
}
