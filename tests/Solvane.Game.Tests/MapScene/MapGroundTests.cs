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
            var scenery = new List<SpriteRenderer>();
            area.Find("Scenery")!.GetComponentsInChildren(scenery);
            Assert.True(scenery.Count >= 4 && scenery.All(s => s.Sprite != null), $"area {a.id} has hardly any scenery");
            // No tree or stone stands on a task's marker or one of the area's parts.
            var keep = desc.taskSpots.Where(t => t.Key / 100 == a.id).Select(t => t.Value).Concat(desc.parts.Where(p => p.area == a.id).Select(p => p.position));
            foreach (var s in scenery)
                foreach (var k in keep)
                    Assert.True(Vector2.Distance(new Vector2(s.Node.Position.X, s.Node.Position.Y), k) >= 2f, $"{s.Node.Name} stands on {k} in area {a.id}");
            var clouds = new List<SpriteRenderer>();
            area.Find("Lock")!.GetComponentsInChildren(clouds);
            bool locked = scene.map.IsAreaShownLocked(a.id);
            Assert.Equal(a.id != 1, locked);
            if (locked) Assert.True(clouds.Count(c => c.Node.Name.StartsWith("Cloud", StringComparison.Ordinal) && c.IsActiveAndEnabled) >= 6, $"locked area {a.id} is not under clouds");
        }
    }
}
