using EL;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The story window: plays a sequence of plots ([0] the plot ids, [1] the callback) in its story player and
/// closes when the sequence ends. The main role stays on the map through the story and is released once the
/// window has closed.
/// </summary>
public sealed class UIPlot : UIBase, INavBack
{
    MBPlotComponent plotComp = null!;

    public MBPlotComponent player => plotComp;

    protected override void OnCreate()
    {
        plotComp = Node.FindComponent<MBPlotComponent>("Plot");
        plotComp.Setup(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Without its plots and callback nothing plays; the window stays until its opener closes it.
        if (items.Length < 2)
        {
            GameLog.Map.Here().FormatWarning("opened with {0} of its 2 arguments: nothing to play", items.Length);
            return;
        }
        plotComp.InitOnPreOpen();
        var ids = items[0] as IEnumerable<int> ?? [];
        plotComp.ShowTalk(ids.ToList(), items[1] as Action);
    }

    /// <summary>The back key skips, as the skip button does.</summary>
    public void OnNavBack() => plotComp.Skip();

    protected override void OnPostClose()
    {
        plotComp.CleanupOnPostClose();
        UIUtility.TryReleasePlotCharacter(MBPlotComponent.kMainRole, true);
    }

    public static Node BuildTemplate() => Ui("UIPlot").Fill().With<UIPlot>().Children(MBPlotComponent.Layout()).Build();
}
