/*
 * Writes a one-row survey table, builds it, and looks for the error that an empty success text or
 * unusable address must give; a sound row must build without errors.
 */
namespace Solvane.TableBuilder.Tests;

/// <summary>The survey table: a survey that would pay unanswered, or whose page is no web address, is refused.</summary>
public sealed class SurveyTableCheckerTests : CheckerTest
{
    public SurveyTableCheckerTests() : base("survey", "SurveyConfig list\n") { }

    /// <summary>
    /// Fills in only the doubled braces, so the JSON's single ones stand as they are. Values go in
    /// unescaped: a quote or backslash in one would break the JSON.
    /// </summary>
    static string Row(string url, string pattern) =>
        $$"""{ "SurveyConfigSlice": [ { "surveyId": 3, "url": "{{url}}", "url_success_pattern": "{{pattern}}", "rewardId": 1, "rewardCount": 5 } ] }""";

    [Theory]
    [InlineData("https://survey.example/s/3", "thanks", null)]
    [InlineData("https://survey.example/s/3", "", "row 3: url_success_pattern is empty")]
    [InlineData("https://survey.example/s/3", " ", "row 3: url_success_pattern is empty")]
    [InlineData("file:///etc/passwd", "thanks", "is not a web address")]
    [InlineData("survey.example", "thanks", "is not a web address")]
    public void A_survey_must_name_its_success_text_and_a_web_page(string url, string pattern, string? error)
    {
        Source("SurveyConfig", Row(url, pattern));
        var errors = Build();
        // With an error expected, one message must name both the file and the fault.
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("SurveyConfig.json") && e.Contains(error));
    }
}
