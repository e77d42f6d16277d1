namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    // Scene tree, lifecycle, routines and the canvas fill these in.
    private void InitScene() { }
    private void RunEventSystem() { }
    private void RunStarts() { }
    private void RunUpdates() { }
    private void RunRoutines() { }
    private void RunLateUpdates() { }
    private void FlushDestroys() { }
    private void LayoutAndDraw() { DrawList.Clear(); }
}
