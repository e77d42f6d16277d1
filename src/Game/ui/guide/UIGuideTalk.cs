using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Tutorial talk in the guide window: plays the story plots the guide's "plot" step names in the story player, the
/// same one the story window uses (no finish handler of its own). A guide window that closes mid-talk drops it
/// without going on.
/// </summary>
public sealed class UIGuideTalk : Component
{
    MBPlotComponent mPlot = null!;

    public MBPlotComponent player => mPlot;
    public bool isTalking => mPlot.Node.ActiveSelf;
    public string text => mPlot.text;

    public void Setup()
    {
        mPlot = Node.FindComponent<MBPlotComponent>("Plot");
        mPlot.Setup(null);
    }

    public void InitOnPreOpen()
    {
        mPlot.DropCallback();
        mPlot.InitOnPreOpen();
    }

    public void CleanupOnPostClose()
    {
        mPlot.DropCallback();
        mPlot.CleanupOnPostClose();
    }

    public void ShowTalk(IReadOnlyList<int> plots, Action? cb) => mPlot.ShowTalk(plots.ToList(), cb);
}
