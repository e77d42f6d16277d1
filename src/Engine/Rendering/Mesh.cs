using Solvane.Engine.Scene;

namespace Solvane.Engine.Rendering;

/// <summary>
/// Vertex data of a model: positions, per-vertex colours and, for a mesh that is drawn, texture coordinates,
/// triangles (three vertex indices each, counter-clockwise seen from outside) and outline edges (two indices each).
/// A mesh without triangles is data only (tints, tags in the alpha); one with triangles is drawn with
/// <see cref="DrawList.AddMesh"/> through a <see cref="PerspectiveCamera"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, System.Numerics.Vector3[] vertices, Color[]? colors = null, bool isReadable = true)
    {
        Name = name;
        Vertices = vertices;
        Colors = colors ?? new Color[vertices.Length];
        IsReadable = isReadable;
    }

    public string Name { get; }
    /// <summary>Texture coordinates, one per vertex (empty when the mesh has none).</summary>
    public System.Numerics.Vector2[] Uvs { get; set; } = [];
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];
    /// <summary>Two vertex indices per edge of the outline pass.</summary>
    public int[] OutlineEdges { get; set; } = [];
    public System.Numerics.Vector3[] Vertices { get; }
    /// <summary>One colour per vertex; write a whole array back with <see cref="SetColors"/>.</summary>
    public Color[] Colors { get; private set; }
    /// <summary>Whether its data can be read and copied (a model packed for the GPU only cannot).</summary>
    public bool IsReadable { get; }

    public Color[] GetColors() => (Color[])Colors.Clone();

    public void SetColors(Color[] colors)
    {
        if (colors.Length != Vertices.Length) throw new ArgumentException($"expected {Vertices.Length} colours, got {colors.Length}", nameof(colors));
        Colors = colors;
    }

    /// <summary>A private copy (readable meshes only).</summary>
    public Mesh Copy()
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh '{Name}' is not readable");
        return new Mesh(Name, (System.Numerics.Vector3[])Vertices.Clone(), GetColors())
        {
            Uvs = (System.Numerics.Vector2[])Uvs.Clone(), Triangles = (int[])Triangles.Clone(), OutlineEdges = (int[])OutlineEdges.Clone(),
        };
    }
}

/// <summary>Holds the mesh of its node.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>A skinned model's mesh (not animated by this engine) and its box, recomputed only while <see cref="UpdateWhenOffscreen"/>.</summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Mesh? SharedMesh { get; set; }
    public bool UpdateWhenOffscreen { get; set; }
    /// <summary>The local box: centre and size.</summary>
    public (System.Numerics.Vector3 Center, System.Numerics.Vector3 Size) LocalBounds { get; set; }
}

/// <summary>A box that taps and overlaps test against, in its node's local space.</summary>
public sealed class BoxCollider : Component
{
    public System.Numerics.Vector3 Center { get; set; }
    public System.Numerics.Vector3 Size { get; set; } = System.Numerics.Vector3.One;
}
