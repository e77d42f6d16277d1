namespace SolvaneMerge.Tests.Tutorial;

/// <summary>Keeps what the tutorial reports, in order, for the guide tests to read.</summary>
public sealed class GuideTrackRecorder : IGuideTracker
{
    public readonly List<string> sent = new();
    public void TrackTutorial(int step) => sent.Add($"tutorial tutorial_step={step}");
    public void TrackTutorialForDebug(string info) => sent.Add($"tutorial_debug info={info}");
    public void TrackInstallEvent(GuideInstallEvent e) => sent.Add($"install {e}({(int)e})");
}
