/*
 * Checks what WeeklyRankValues reads out of saved scene records for a given refresh time, and
 * which of those values PlayerRankScores then submits for a rank board. Record puts a result of a
 * chosen age into the fixture's save data, and the getters are then asked with the same refresh
 * time, so no real clock takes part. Record must run before the getter it feeds, and a second call
 * for the same scene replaces the first result.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>This week's results the rank page submits: a mode's record counts only when it last finished within the week before the refresh.</summary>
public sealed class WeeklyRankTests : IDisposable
{
    /// <summary>
    /// In seconds, since Record takes 86400 from it for each day. It also serves as the loaded
    /// board's refresh time below.
    /// </summary>
    const long kRefresh = 1_900_000_000;
    readonly ShopFixture f = new(withBackend: false);
    public void Dispose() => f.Dispose();

    void Record(string scene, uint total, double daysBefore)
    {
        // The edit is made on the saved JSON and loaded back. The scene's entry is replaced whole,
        // so it holds these two fields and nothing of an earlier result.
        var saved = f.data_.Save();
        ((JsonObject)saved["sceneDataMap"]!)[scene] = new JsonObject { ["totalTime"] = total, ["lastFinishTime"] = kRefresh - (long)(daysBefore * 86400) };
        f.data_.Load(saved);
    }

    /// <summary>
    /// The week's far edge is left out: 7 days is 604,800 seconds before the refresh and no longer
    /// counts, while 6.99 days, about 603,936 seconds, still does.
    /// </summary>
    [Theory]
    [InlineData(2.0, 35u, 12_345u)]
    [InlineData(6.99, 35u, 12_345u)]
    [InlineData(7.0, 0u, WeeklyRankValues.RankMaxValue)]
    [InlineData(8.0, 0u, WeeklyRankValues.RankMaxValue)]
    public void A_result_counts_only_within_the_week_before_the_refresh(double daysBefore, uint count, uint time)
    {
        Record(SurvivalSceneWindow.kRecordName, 35, daysBefore);
        Record(PassThroughSceneWindow.kRecordName, 12_345, daysBefore);
        Assert.Equal(count, WeeklyRankValues.GetSurvivalRankWeekLevel(f.data_, kRefresh));
        Assert.Equal(time, WeeklyRankValues.GetPassThroughRankWeekLevelRaw(f.data_, kRefresh));
    }

    [Fact]
    public void Without_a_record_count_modes_answer_0_and_time_modes_the_largest_time()
    {
        Assert.Equal(0u, WeeklyRankValues.GetAdventureRankWeekLevel(f.data_, kRefresh));
        Assert.Equal(0u, WeeklyRankValues.GetEndlessRankWeekLevel(f.data_, kRefresh, "endlessmode"));
        Assert.Equal(WeeklyRankValues.RankMaxValue, WeeklyRankValues.GetVolumeRankWeekLevelRaw(f.data_, kRefresh));
        Assert.Equal(100_000f, WeeklyRankValues.GetVolumeRankWeekLevel(f.data_, kRefresh), 0.1f);
    }

    [Fact]
    public void A_weekly_time_of_0_is_no_time_and_with_no_week_known_the_last_weekly_result_counts()
    {
        Record(PassThroughSceneWindow.kRecordName, 0, 1);
        Record(VolumeData.kRecordName, 0, 1);
        Assert.Equal(WeeklyRankValues.RankMaxValue, WeeklyRankValues.GetPassThroughRankWeekLevelRaw(f.data_, kRefresh));
        Assert.Equal(WeeklyRankValues.RankMaxValue, WeeklyRankValues.GetVolumeRankWeekLevelRaw(f.data_, kRefresh));
        // One record 30 days old is read twice: with a refresh time it lies outside the week and
        // gives 0, while a refresh time of 0 lifts the limit and gives 35.
        Record(SurvivalSceneWindow.kRecordName, 35, 30);
        Assert.Equal(0u, WeeklyRankValues.GetSurvivalRankWeekLevel(f.data_, kRefresh));
        Assert.Equal(35u, WeeklyRankValues.GetSurvivalRankWeekLevel(f.data_, 0));
    }

    [Theory]
    [InlineData(1, 1, 35u)]
    [InlineData(0, 1, 0u)]
    public void The_rank_page_submits_this_weeks_result_only_for_a_loaded_board_that_resets_weekly(int clearable, int loaded, uint own)
    {
        Record(SurvivalSceneWindow.kRecordName, 35, 1);
        // This record is recent enough to count, so the 0 expected for the endless board comes
        // from the board not being loaded, not from a missing result.
        Record("endlessmode", 9, 1);
        int survival = (int)RankWindow.RankType.RT_SurvivalWeek;
        if (loaded == 1) f.shop.ranks.boards[survival] = ([], new RankData(-1, clearable, 0, kRefresh), 0);
        var scores = new PlayerRankScores();
        Assert.Equal(own, scores.GetRankScores(f.app, survival));
        // A board not loaded yet has no refresh time: no weekly score.
        Assert.Equal(0u, scores.GetRankScores(f.app, (int)RankWindow.RankType.RT_EndlessWeek));
    }
}
