using System.Numerics;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using Bounds = EL.Bounds;

namespace SolvaneMerge;

/// <summary>One material change over every renderer of a subtree (each renderer's own copies), and subtree geometry.</summary>
public static class TransformUtility
{
    /// <summary>The world box of a flat renderer: its rectangle at the node's depth, no thickness.</summary>
    public static Bounds BoundsOf(WorldRenderer r)
    {
        var b = r.WorldBounds;
        return new Bounds(new Vector3(b.X + b.Width / 2, b.Y + b.Height / 2, r.Node.Position.Z), new Vector3(b.Width, b.Height, 0f));
    }

    /// <summary>The root first, then each child subtree in order; objects without a renderer are passed through.</summary>
    static void EachMaterial(Node trans, Action<Material> change)
    {
        if (trans.GetComponent<WorldRenderer>() is { } r)
            foreach (var m in r.Materials) change(m);
        for (int i = 0; i < trans.ChildCount; i++) EachMaterial(trans.GetChild(i), change);
    }

    public static void SetShader(Node trans, string shader) => EachMaterial(trans, m => m.Shader = shader);
    public static void SetFloat(Node trans, string name, float val) => EachMaterial(trans, m => m.SetFloat(name, val));
    public static void SetVector(Node trans, string name, Vector3 val) => EachMaterial(trans, m => m.SetVector(name, new Vector4(val, 0f)));
    public static void SetTexture(Node trans, string name, Texture? tex) => EachMaterial(trans, m => m.SetTexture(name, tex));
    public static void EnableShaderPass(Node trans, string passLightMode, bool enable) => EachMaterial(trans, m => m.SetShaderPassEnabled(passLightMode, enable));

    public static void EnableShaderKeyword(Node trans, string feature, bool enable) =>
        EachMaterial(trans, m => { if (enable) m.EnableKeyword(feature); else m.DisableKeyword(feature); });

    /// <summary>The eight corners of <paramref name="bounds"/>: the low corner, the high one, then the three and three between.</summary>
    public static void WalkBoundsVertex(Bounds bounds, Action<Vector3>? cb)
    {
        if (cb == null) return;
        var e = bounds.extents;
        var lo = bounds.center - e;
        var d = e * 2f;
        cb(lo);
        cb(bounds.center + e);
        cb(new Vector3(lo.X + d.X, lo.Y, lo.Z));
        cb(new Vector3(lo.X, lo.Y + d.Y, lo.Z));
        cb(new Vector3(lo.X, lo.Y, lo.Z + d.Z));
        cb(new Vector3(lo.X + d.X, lo.Y + d.Y, lo.Z));
        cb(new Vector3(lo.X, lo.Y + d.Y, lo.Z + d.Z));
        cb(new Vector3(lo.X + d.X, lo.Y, lo.Z + d.Z));
    }

    /// <summary>The subtree's lowest point along <paramref name="dir"/>, and its highest moved onto the line through it along dir.</summary>
    public static void CalculateMinMaxInDir(Node trans, Vector3 dir, out Vector3 minRet, out Vector3 maxRet) =>
        CalculateMinMaxInDir(trans, dir, BoundsOf, out minRet, out maxRet);

    /// <summary>As above with the boxes given by <paramref name="boundsOf"/>.</summary>
    public static void CalculateMinMaxInDir(Node trans, Vector3 dir, Func<WorldRenderer, Bounds> boundsOf, out Vector3 minRet, out Vector3 maxRet)
    {
        float minVal = 1e10f, maxVal = -1e10f;
        Vector3 lo = Vector3.Zero, hi = Vector3.Zero;
        void Visit(Node n)
        {
            if (n.GetComponent<WorldRenderer>() is { } r)
                WalkBoundsVertex(boundsOf(r), p =>
                {
                    float d = Vector3.Dot(p, dir);
                    if (d < minVal) { minVal = d; lo = p; }
                    if (d > maxVal) { maxVal = d; hi = p; }
                });
            for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        }
        Visit(trans);
        minRet = lo;
        maxRet = lo + dir * Vector3.Dot(hi - lo, dir);
    }
}

/// <summary>The island scene's named places: houses counted from 1, their inside and outside, rooms by type and index.</summary>
public class MBIslandManifest : MBTransformManifest
{
    public const string kInside = "In";
    public const string kOutside = "Out";
    public const string kRoomName = "{0}{1}";
    public const string kWallpaperRoot = "wallpaper";
    public const string kWallpaperElementRoot = "wall{0}";
    public const string kDitherRoot = "dither";
    public const string kFloorName = "floor";
    public const string kHouseName = "HouseRoot{0}";
    public const string kIslandName = "Island";

    static string House(int houseId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, kHouseName, houseId + 1);

    public static string Room(Config.RoomType type, int idx) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, kRoomName, type.ToString().ToLowerInvariant(), idx);

    Node? Path(params string[] path) => FindEx(out Node? target, path) ? target : null;

    public Node? GetIslandRoot() => Path(kIslandName);
    public Node? GetHouseOutWall(int houseId) => Path(House(houseId), kOutside);
    public Node? GetRoomRoot(int houseId, Config.RoomType type, int idx) => Path(House(houseId), kInside, Room(type, idx));
    public Node? GetDitherRoot(int houseId, Config.RoomType type, int idx) => Path(House(houseId), kInside, Room(type, idx), kDitherRoot);

    public Node? GetWallDitherRoot(int houseId, Config.RoomType type, int idx, int containerId) =>
        Path(House(houseId), kInside, Room(type, idx), kWallpaperRoot, kDitherRoot,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, kWallpaperElementRoot, containerId));

    /// <summary>Through the nested manifests, one name at a time.</summary>
    public Node? GetFloorRoot(int houseId, Config.RoomType type, int idx) =>
        GetManifest(House(houseId)).GetManifest(kInside).GetManifest(Room(type, idx)).GetTransform(kFloorName);

    public Node? GetWallRoot(int houseId, Config.RoomType type, int idx) =>
        GetManifest(House(houseId)).GetManifest(kInside).GetManifest(Room(type, idx)).GetTransform(kWallpaperRoot);
}

/// <summary>A spot where a character can do something, weighted when one is picked at random.</summary>
public interface IInteractPos
{
    int weight { get; }
}

/// <summary>An interaction spot's authored kind, state machine and weight.</summary>
public sealed class MBInteractPos : Component, IInteractPos
{
    public int mPosType;
    public AnimatorComponent? mAnimator;
    public int mWeight;

    public int posType => mPosType;
    public AnimatorComponent? posAnimator => mAnimator;
    public int weight => mWeight;
}

/// <summary>Marks the object that draws one design object, by its id.</summary>
public sealed class MBObjectRenderer : Component
{
    public int mObjId;
}
