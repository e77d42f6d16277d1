using Config;

namespace SolvaneMerge;

/// <summary>The launch steps of the login window go out as "open_step".</summary>
public sealed class AnalyticsOpenStepReport : IOpenStepReport
{
    public void ReportOpenStep(string step) => DataTracker.TrackOpenStep(step);
}

/// <summary>The tutorial's events: "tutorial" per guide finished, "tutorial_debug" per guide broken off, and the install event of the tutorial's end.</summary>
public sealed class AnalyticsGuideTracker : IGuideTracker
{
    public void TrackTutorial(int step) => DataTracker.TrackTutorial(step, step.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void TrackTutorialForDebug(string info) => DataTracker.TrackTutorialForDebug(info);
    public void TrackInstallEvent(GuideInstallEvent e) => AdjustTracker.TrackEvent((AdjustEventType)(int)e);
}

/// <summary>The merge board's energy and experience events and the install event of each merge level reached.</summary>
public sealed class GameMergeAnalytics : IMergeAnalytics
{
    public void TrackEnergyChange(GameAction reason, bool isAdd, long amount) => DataTracker.TrackEnergyChange(reason, isAdd, amount);
    public void TrackExpChange(GameAction reason, long amount) => DataTracker.TrackExpChange(reason, amount);
    public void TrackMergeLevelUp(int level) => AdjustTracker.TrackLevelEvent(level);
}

/// <summary>The install event of each map task handed in.</summary>
public sealed class GameMapAnalytics : IMapAnalytics
{
    public void TrackSchoolTaskEvent(int taskId) => AdjustTracker.TrackSchoolTaskEvent(taskId);
}
