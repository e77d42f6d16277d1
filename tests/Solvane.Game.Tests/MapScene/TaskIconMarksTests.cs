using Solvane.Engine.World;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>A map task icon's small marks (order kind, the ready sparkle) are pictures of the icon set.</summary>
public sealed class TaskIconMarksTests
{
    [Fact]
    public void The_first_tasks_icon_on_the_map_draws_its_marks_as_pictures()
    {
        using var g = TestGame.OnMap();
        var root = g.services.Get<SchoolScene>().map.GetTaskIcon(101) ?? throw new InvalidOperationException("no icon for 101");
        foreach (var name in new[] { "sp_roletop_order_star", "sp_order_area", "Dot" })
        {
            var mark = root.Find(name) ?? throw new InvalidOperationException("no mark " + name);
            Assert.Null(mark.GetComponent<ShapeRenderer>());
            Assert.NotNull(mark.GetComponent<SpriteRenderer>()?.Sprite);
        }
    }
}
