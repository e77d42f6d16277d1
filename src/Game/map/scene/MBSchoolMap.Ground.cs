using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// An area's look from the map's pictures: its ground (reaching as far as the camera's pan past the map's edges), the
/// path up its middle from the area below to the one above, trees, flowers and stones along its sides away from its
/// parts and task markers, and, while it is locked, a bank of clouds over it.
/// </summary>
public sealed partial class MBSchoolMap
{
    /// <summary>The scenery pictures, in the order the scatter picks them.</summary>
    public static readonly string[] kScenery = ["scenery_tree", "scenery_pine", "scenery_flowers", "scenery_rock", "scenery_tree", "scenery_bush"];
    readonly List<DelayedAssetManager.Entry> mDelayed = [];

    /// <summary>The map's objects made when the view comes near them (its scenery).</summary>
    public IReadOnlyList<DelayedAssetManager.Entry> delayedObjects => mDelayed;

    void UnregisterDelayed()
    {
        if (GameScope.FindState<DelayedAssetManager>() is { } delayed)
            foreach (var e in mDelayed) delayed.Unregister(e);
        mDelayed.Clear();
    }

    /// <summary>The clouds over a locked area: columns by rows.</summary>
    public const int kCloudColumns = 3, kCloudRows = 3;

    /// <summary>The ground picture of <paramref name="a"/>, or null where content has none (the area is then drawn flat).</summary>
    WorldRenderer? BuildGround(MapDescription.Area a, Node node)
    {
        if (MapArt.Picture(Node, "ground") is not { } ground) return null;
        float wide = a.size.X + 2f * SchoolScene.kSidePan + 6f;
        var g = new Node("Ground", node).AddComponent<SpriteRenderer>();
        g.Sprite = ground;
        // A hair taller than the area, so neighbouring areas meet without a seam; the lowest and the highest area reach
        // as far past the map's foot and top as the camera may pan, so the view never shows past the ground.
        float below = mDesc.areas.All(o => o.center.Y >= a.center.Y) ? SchoolScene.kFootPan + 1f : 0f;
        float above = mDesc.areas.All(o => o.center.Y <= a.center.Y) ? SchoolScene.kFootPan + 1f : 0f;
        g.Size = new Vector2(wide, a.size.Y + 0.1f + below + above);
        g.Node.LocalPosition += new Vector3(0f, (above - below) / 2f, 0f);
        g.Color = a.color;
        g.SortingLayer = MapSorting.Areas;
        if (MapArt.Picture(Node, "path") is { } path)
        {
            var p = new Node("Path", node).AddComponent<SpriteRenderer>();
            p.Sprite = path;
            p.Size = new Vector2(1.6f, a.size.Y + 0.1f);
            p.SortingLayer = MapSorting.Areas;
            p.SortingOrder = 1;
        }
        Scatter(a, node);
        return g;
    }

    /// <summary>Trees, flowers and stones along the area's sides, the same every run, none near a part or a task marker.</summary>
    void Scatter(MapDescription.Area a, Node node)
    {
        var keep = mDesc.parts.Where(p => p.area == a.id).Select(p => p.position)
            .Concat(mDesc.taskSpots.Where(t => t.Key / 100 == a.id).Select(t => t.Value))
            .Concat(mDesc.slots.Select(s => s.position)).ToList();
        if (mDesc.areas.FirstOrDefault(n => n.id == a.id + 1) is { } next) keep.Add(AreaTaskSpot(next));
        var root = new Node("Scenery", node);
        var edges = FreeEdges();
        var rng = new Random(a.id * 7919);
        int placed = 0;
        float half = a.size.X * 0.5f;
        for (int tries = 0; tries < 80 && placed < 18; tries++)
        {
            // Beside the path, out to where the camera's side pan shows.
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float x = side * (1.8f + (float)rng.NextDouble() * (half - 1.8f + SchoolScene.kSidePan + 1f));
            float y = (float)(rng.NextDouble() - 0.5) * (a.size.Y - 2f);
            var at = a.center + new Vector2(x, y);
            if (keep.Any(k => Vector2.Distance(k, at) < 2.2f)) continue;
            string name = kScenery[placed % kScenery.Length];
            // Wholly in the menu's free middle or wholly beside it: never a tree cut by a column's edge.
            float r = MapPartArt.SceneryRadius(name);
            if (edges.Any(e => MathF.Abs(at.X - e) < r)) continue;
            if (MapArt.Picture(Node, name) is null) continue;
            var local = new Vector3(x, y, 0f);
            string objName = $"{name}_{placed}";
            // Lower things stand in front.
            int order = (int)(-at.Y * 10f);
            void Place(Node n)
            {
                n.Name = objName;
                if (n.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = order;
            }
            // The map's scenery is made when the view comes near it (the first look makes only what it shows).
            if (GameScope.FindState<DelayedAssetManager>() is { } delayed)
                mDelayed.Add(delayed.Register(MapPartArt.kGroup, name, root, local, MapPartArt.SceneryRadius(name), Place));
            else if (MapPartArt.BuildTemplate(name) is { } made)
            {
                made.SetParent(root, false);
                made.LocalPosition = local;
                Place(made);
            }
            keep.Add(at);
            placed++;
        }
    }

    /// <summary>
    /// The map's x of the free middle's left and right edges, the camera framing an area as the game frames it (at its
    /// camera anchor's x and the start size, in the game's portrait view).
    /// </summary>
    float[] FreeEdges()
    {
        var free = MapMenuEdges.FreeFraction;
        float half = mDesc.startCameraSize * MapMenuEdges.kPortraitAspect;
        float x = GetCameraArea(1)?.X ?? 0f;
        return [x + (free.XMin - 0.5f) * 2f * half, x + (free.XMax - 0.5f) * 2f * half];
    }

    /// <summary>The bank of clouds over a locked area, under its padlock.</summary>
    void BuildClouds(MapDescription.Area a, Node lockNode)
    {
        if (MapArt.Picture(Node, "cloud") is not { } cloud) return;
        float w = (a.size.X + 2f * SchoolScene.kSidePan) / kCloudColumns, h = a.size.Y / kCloudRows;
        for (int r = 0; r < kCloudRows; r++)
            for (int c = 0; c < kCloudColumns; c++)
            {
                float x = -(a.size.X * 0.5f + SchoolScene.kSidePan) + w * (c + 0.5f) + (r % 2 == 0 ? 0f : w * 0.25f);
                float y = -a.size.Y * 0.5f + h * (r + 0.5f);
                var s = new Node($"Cloud{r * kCloudColumns + c}", lockNode) { LocalPosition = new Vector3(x, y, 0f) }.AddComponent<SpriteRenderer>();
                s.Sprite = cloud;
                s.Size = new Vector2(w * 1.5f, h * 1.3f);
                s.Color = UIPalette.MapLook.GroundTint;
                s.SortingLayer = MapSorting.Markers;
                s.SortingOrder = r;
            }
    }
}
