/*
 * Enters the board from the map, waits until the scene has settled, clicks the first visible item
 * whose data is active, and checks that its Select child shows the palette's frame.
 */
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The ring the board draws around the item the player tapped.</summary>
public sealed class SelectionFrameTests
{
    [Fact]
    public void A_tapped_item_is_ringed_by_the_palettes_frame_picture()
    {
        using var g = TestGame.OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: GameMainMergeState } && SceneReady.settled, 600);
        g.host.StepSeconds(2f);
        var views = new List<MBItemView>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(views);
        g.host.Engine.KeepRoot.GetComponentsInChildren(views);
        var view = views.First(v => v.Node.ActiveInHierarchy && v.data is { isActive: true });
        g.host.Click(view.Node);
        g.host.StepSeconds(0.5f);

        Assert.True(view.isSelected);
        var ring = view.Node.Find("Select")!;
        Assert.True(ring.ActiveInHierarchy);
        var image = ring.GetComponent<Image>()!;
        // Compares bare names, without folder or extension; a missing sprite yields null and fails
        // the comparison instead of throwing.
        Assert.Equal(UIPieces.SelectFrame.Name, Path.GetFileNameWithoutExtension(image.Sprite?.Name));
        Assert.Equal(ImageType.Sliced, image.Type);
    }
}
