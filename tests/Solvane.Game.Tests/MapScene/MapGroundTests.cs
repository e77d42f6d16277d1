using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The map's areas as a new player sees them: drawn from pictures, the open one with its scenery, the locked ones under clouds.</summary>
public sealed class MapGroundTests
{
    [Fact]
    public void Each_area_is_drawn_from_pictures_and_a_locked_one_lies_under_clouds()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var desc = scene.map.description;
        foreach (var a in desc.areas)
        {
            var area = scene.map.Node.Find($"Area{a.id}")!;
            var ground = area.Find("Ground")?.GetComponent<SpriteRenderer>();
            Assert.True(ground?.Sprite != null, $"area {a.id} has no ground picture");
            // The ground reaches as far as the camera may pan past the map's sides.
            Assert.True(ground!.Size.X >= a.size.X + 2 * SchoolScene.kSidePan, $"area {a.id}'s ground ends where the camera still shows");
            Assert.True(area.Find("Path")?.GetComponent<SpriteRenderer>()?.Sprite != null, $"area {a.id} has no path");
            // The scenery is made when the view comes near it: what stands where is the map's list of those objects.
            var root = area.Find("Scenery")!;
            var scenery = scene.map.delayedObjects.Where(e => e.parent == root).ToList();
            Assert.True(scenery.Count >= 4 && scenery.All(s => MapArt.Picture(scene.map.Node, s.asset) != null), $"area {a.id} has hardly any scenery");
            // No tree or stone stands on a task's marker or one of the area's parts.
            var keep = desc.taskSpots.Where(t => t.Key / 100 == a.id).Select(t => t.Value).Concat(desc.parts.Where(p => p.area == a.id).Select(p => p.position));
            foreach (var s in scenery)
            {
                var at = s.parent.TransformPoint(s.localPosition);
                foreach (var k in keep)
                    Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), k) >= 2f, $"{s.asset} stands on {k} in area {a.id}");
            }
            var clouds = new List<SpriteRenderer>();
            area.Find("Lock")!.GetComponentsInChildren(clouds);
            bool locked = scene.map.IsAreaShownLocked(a.id);
            Assert.Equal(a.id != 1, locked);
            if (locked) Assert.True(clouds.Count(c => c.Node.Name.StartsWith("Cloud", StringComparison.Ordinal) && c.IsActiveAndEnabled) >= 6, $"locked area {a.id} is not under clouds");
        }
    }

    /// <summary>
    /// Wherever the camera may stand (its pan reaches past the map's edges, so that what stands there clears the
    /// menu), at any zoom, its view shows ground and never the empty space past the map's foot, top or sides.
    /// </summary>
    [Fact]
    public void The_camera_s_view_stays_on_the_ground_at_every_corner_of_its_range()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var desc = scene.map.description;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var a in desc.areas)
        {
            var ground = scene.map.Node.Find($"Area{a.id}/Ground")!.GetComponent<SpriteRenderer>()!;
            var at = ground.Node.Position;
            left = MathF.Min(left, at.X - ground.Size.X / 2);
            right = MathF.Max(right, at.X + ground.Size.X / 2);
            bottom = MathF.Min(bottom, at.Y - ground.Size.Y / 2);
            top = MathF.Max(top, at.Y + ground.Size.Y / 2);
        }
        var cam = scene.mainCamera;
        foreach (float size in new[] { desc.minCameraSize, desc.startCameraSize, desc.maxCameraSize })
            foreach (var corner in new[] { new Vector2(-1e4f, -1e4f), new Vector2(1e4f, -1e4f), new Vector2(-1e4f, 1e4f), new Vector2(1e4f, 1e4f) })
            {
                var p = scene.InRange(corner, size);
                float w = size * cam.Aspect;
                Assert.True(p.X - w >= left - 1e-3f && p.X + w <= right + 1e-3f, $"at size {size} the view at {p} shows past the ground's sides");
                Assert.True(p.Y - size >= bottom - 1e-3f && p.Y + size <= top + 1e-3f, $"at size {size} the view at {p} shows past the ground's foot or top");
            }
    }

    /// <summary>
    /// Every map task's spot shows a picture of its own, before and after it is handed in: no two tasks of an area
    /// show the same building site or the same finished thing.
    /// </summary>
    [Fact]
    public void No_two_map_tasks_of_an_area_show_the_same_picture()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SolvaneMerge.sln"))) root = Path.GetDirectoryName(root)!;
        var desc = SchoolMapContent.Main;
        foreach (var area in desc.areas)
        {
            var tasks = desc.parts.Where(p => p.area == area.id && desc.hotspots.Any(h => h.Key.StartsWith("TaskSpot", StringComparison.Ordinal) && h.Value.Any(f => f.part == p.name))).ToList();
            Assert.True(tasks.Count >= 10, $"area {area.id} has {tasks.Count} task spots");
            foreach (var state in new[] { 0, 1 })
            {
                var seen = new Dictionary<string, string>();
                foreach (var part in tasks)
                {
                    string file = Path.Combine(root, "content", "art", "map_parts", $"{part.art ?? part.name.ToLowerInvariant()}_{part.states[Math.Min(state, part.states.Length - 1)]}.png");
                    Assert.True(File.Exists(file), $"{part.name} has no picture {file}");
                    string picture = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
                    Assert.False(seen.TryGetValue(picture, out var other), $"{part.name} shows the same picture as {other} in area {area.id}");
                    seen[picture] = part.name;
                }
            }
        }
    }
}
