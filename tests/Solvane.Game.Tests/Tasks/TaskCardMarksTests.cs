/*
 * Builds the unlocked task card from its layout alone, with no window or game around it, and
 * checks the nodes named "Check" and "BtnInfo" by their components.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The task cards' item slots show their done tick and info button as pictures of the icon set.</summary>
public sealed class TaskCardMarksTests
{
    /// <summary>
    /// Walks depth first and includes the root itself; it yields each match, since a card repeats
    /// these names in its item slots.
    /// </summary>
    static IEnumerable<Node> Named(Node root, string name)
    {
        if (root.Name == name) yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var n in Named(root.GetChild(i), name)) yield return n;
    }

    [Fact]
    public void The_item_slots_tick_and_info_button_are_pictures_and_the_info_button_still_taps()
    {
        var card = MBCompTaskAreaGroupUnlockedTaskItem.Layout("Card").Build();
        var ticks = Named(card, "Check").ToList();
        var infos = Named(card, "BtnInfo").ToList();
        Assert.NotEmpty(ticks);
        Assert.NotEmpty(infos);
        Assert.All(ticks, t => Assert.NotNull(t.GetComponent<UIImageRes>()));
        Assert.All(infos, b =>
        {
            Assert.NotNull(b.GetComponent<UIImageRes>());
            Assert.NotNull(b.GetComponent<Button>());
            // A "Text" child would mean the mark is still written as a character.
            Assert.Null(b.Find("Text"));
        });
    }
}
