/*
 * Checks the text lookup: key rules, language switches, separate games and wrap blanks.
 * Constructing an I18N makes it the lookup that the static calls use within the current service
 * scope, so tests build an instance and then ask through I18N itself. A switch runs in steps:
 * SetLanguage issues a request with an id, AddText fills rows under that id, and the finish
 * callback ends it with null for success or an error text. ManualI18N holds requests open between
 * these steps, which lets tests finish them late, out of order or with an error.
 */
using EL;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class I18NTests : ScopedTest
{
    /// <summary>A loader that keeps each request so a test can finish it when it likes.</summary>
    sealed class ManualI18N : I18N
    {
        public readonly List<(int id, string lang, Action<string?> finish)> requests = new();
        protected override void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish) =>
            requests.Add((requestId, lang, onFinish));

        /// <summary>
        /// Runs a whole successful switch. The language must be neither current nor pending:
        /// SetLanguage would then add no request, and requests[^1] would be an old one or, with an
        /// empty list, throw.
        /// </summary>
        public void Load(string lang, params (string key, string text)[] texts)
        {
            SetLanguage(lang);
            var r = requests[^1];
            // Rows go in before finish, since finish is what puts the new table into use.
            foreach (var (k, t) in texts) AddText(r.id, k, t);
            r.finish(null);
        }
    }

    [Fact]
    public void LookupRules()
    {
        var i18n = new ManualI18N();
        i18n.Load("en", ("#A", "TA"), ("#B", "TB"), ("#F", "x{0}y{1}"), ("#E12", "err {0}"), ("#N", "TN"), ("#N", ""), ("#L", "1"), ("#L", "2"));
        Assert.Equal("TA", I18N.Text("#A"));
        // The last row of a key wins; an empty text is a missing one.
        Assert.Equal("2", I18N.Text("#L"));
        Assert.Equal("{#N}", I18N.Text("#N"));
        Assert.False(I18N.HasText("#N"));
        Assert.Equal("", I18N.TextNoPlaceholder("#N"));
        Assert.Equal("{#K}", I18N.Text("#K"));
        Assert.Equal("", I18N.Text(""));
        Assert.Equal("", I18N.Text(null));
        // A list of keys is split at commas, each part trimmed and looked up, and the results
        // joined by a blank; a missing part gets its own braces. "a,b" holds no # keys, so it is
        // treated as one missing key.
        Assert.Equal("TA TB", I18N.Text("#A,#B"));
        Assert.Equal("TA {#Z}", I18N.Text("#A, #Z"));
        Assert.Equal("{a,b}", I18N.Text("a,b"));
        Assert.Equal("", I18N.TextNoPlaceholder("#K"));
        Assert.Equal("x1y2", I18N.FormatText("#F", 1, 2));
        // With no text to format, the arguments are appended to the bare key: "#K", 1 and 2 give
        // "#K12".
        Assert.Equal("#K12", I18N.FormatText("#K", 1, 2));
        // Code 12 finds "#E12" and fills its {0} with the code. Code 13 has no such row and falls
        // back to "#TipError" plus the number, and that key is missing here too, hence the braces.
        Assert.Equal("err 12", I18N.GameErrorText(12));
        Assert.Equal("{#TipError} - 13", I18N.GameErrorText(13));
        i18n.Load("fr", ("#TipError", "Oops {x}"));
        // "{x}" is no valid format item, so the tip has to be shown as it is and not passed
        // through formatting.
        Assert.Equal("Oops {x} - 30100005", I18N.GameErrorText(30_100_005));
    }

    [Fact]
    public void EachGameLooksUpInItsOwnTextsAndHearsOnlyItsOwnSwitches()
    {
        var here = new ManualI18N();
        here.Load("en", ("#A", "here"));
        int heardHere = 0, heardThere = 0;
        // Added after the first load, so that load is not counted and heardHere stays 0 until "fr"
        // below.
        I18N.onLanguageChange += () => heardHere++;

        using var other = new ServiceScope("other game");
        using (other.Enter())
        {
            // A new scope starts without a lookup; a key then shows in braces rather than falling
            // through to the outer game's text.
            Assert.Null(I18N.instance);
            Assert.Equal("{#A}", I18N.Text("#A"));
            I18N.onLanguageChange += () => heardThere++;
            new ManualI18N().Load("de", ("#A", "there"));
            Assert.Equal("there", I18N.Text("#A"));
        }
        Assert.Same(here, I18N.instance);
        Assert.Equal("here", I18N.Text("#A"));
        Assert.Equal((0, 1), (heardHere, heardThere));
        here.Load("fr", ("#A", "ici"));
        Assert.Equal((1, 1), (heardHere, heardThere));
    }

    [Fact]
    public void ListenersStayWhenTheGameMakesANewLookup()
    {
        int heard = 0;
        // Kept in a variable because -= must be given the same delegate that was added.
        Action onChange = () => heard++;
        I18N.onLanguageChange += onChange;
        // The listener was added before any lookup existed and hears two different instances. The
        // third load comes after its removal, so the count stays 2.
        new ManualI18N().Load("en");
        new ManualI18N().Load("de");
        I18N.onLanguageChange -= onChange;
        new ManualI18N().Load("fr");
        Assert.Equal(2, heard);
    }

    [Fact]
    public void PredefinedTextsAreFound()
    {
        _ = new ManualI18N();
        // No language has been loaded, so predefined texts do not depend on a language table.
        I18N.SetPredefineText(I18N.kPredefineI18NMyName, "Ann");
        Assert.Equal("Ann", I18N.Text("#__MYNAME"));
    }

    [Fact]
    public void SwitchReplacesTheTableWholeAndRaisesTheEvent()
    {
        using var log = new LogCapture();
        var i18n = new ManualI18N();
        int changes = 0;
        Action onChange = () => changes++;
        I18N.onLanguageChange += onChange;
        try
        {
            i18n.Load("en", ("#A", "A-en"), ("#B", "B-en"));
            i18n.Load("de", ("#A", "A-de"));
            Assert.Equal("de", I18N.GetLanguage());
            Assert.Equal("A-de", I18N.Text("#A"));
            // "#B" exists only in the English rows; finding it here would mean that the tables
            // were merged.
            Assert.Equal("{#B}", I18N.Text("#B"));
            Assert.Equal(2, changes);
            Assert.Contains("I18N._SetLanguage ----> switch language to de", log.texts);
        }
        finally { I18N.onLanguageChange -= onChange; }
    }

    [Fact]
    public void StaleRequestsAreIgnoredAndCurrentOrPendingLanguageStartsNothing()
    {
        var i18n = new ManualI18N();
        i18n.Load("en", ("#A", "A-en"));
        i18n.SetLanguage("en");
        Assert.Single(i18n.requests);

        i18n.SetLanguage("de");
        i18n.SetLanguage("de");
        Assert.Equal(2, i18n.requests.Count);
        // GetLanguage names the pending language as soon as it is asked for, while Text still
        // answers from the old table.
        Assert.Equal("de", I18N.GetLanguage());
        var de = i18n.requests[1];
        i18n.SetLanguage("fr");
        var fr = i18n.requests[2];
        // The request for "fr" has replaced this one, so both its rows and its finish must have no
        // effect.
        i18n.AddText(de.id, "#A", "A-de");
        de.finish(null);
        Assert.Equal("fr", I18N.GetLanguage());
        Assert.Equal("A-en", I18N.Text("#A"));
        i18n.AddText(fr.id, "#A", "A-fr");
        fr.finish(null);
        Assert.Equal("A-fr", I18N.Text("#A"));

        // Back to the current language: a load still running must not switch away later.
        i18n.SetLanguage("it");
        var it = i18n.requests[^1];
        // "fr" is current, so this starts no request, but it must still drop the pending "it",
        // whose finish then changes nothing.
        i18n.SetLanguage("fr");
        it.finish(null);
        Assert.Equal("fr", I18N.GetLanguage());
    }

    [Fact]
    public void FailedSwitchKeepsTheOldTextsAndCanBeRetried()
    {
        using var log = new LogCapture();
        var i18n = new ManualI18N();
        i18n.Load("en", ("#A", "A-en"));
        i18n.SetLanguage("de");
        var de = i18n.requests[^1];
        i18n.AddText(de.id, "#A", "half");
        // A non-null argument is the error. The half-filled table is dropped and the language name
        // goes back to "en".
        de.finish("disk");
        Assert.Contains("I18N._SetLanguage ----> switch language to de error: disk", log.texts);
        Assert.Equal("en", I18N.GetLanguage());
        Assert.Equal("A-en", I18N.Text("#A"));
        // Works only if the failure cleared the pending language; otherwise SetLanguage would
        // start nothing and Load would fill the failed request again.
        i18n.Load("de", ("#A", "A-de"));
        Assert.Equal("A-de", I18N.Text("#A"));
    }

    [Fact]
    public void WrapLanguagesGetBlanksBetweenWideUnitsOnly()
    {
        var i18n = new ManualI18N();
        i18n.AddLanguage("zh", true);
        i18n.AddLanguage("zh", false); // first registration keeps its flag
        i18n.Load("zh", ("#W", "中文ab字\u0101\u0100x"));
        Assert.Equal("中 文ab字 \u0101\u0100x", I18N.Text("#W"));
        Assert.Equal("\u0100\u0101", I18N.InsertWrapBlanks("\u0100\u0101")); // 256 is not above 256
        Assert.Equal("中", I18N.InsertWrapBlanks("中"));
    }

    [Fact]
    public void BaseLoaderAnswersNotImplementedAndTheBestLanguageIsTheDevicesElseEnglish()
    {
        using var log = new LogCapture();
        // The base class answers its own request with an error at once, so the log line is there
        // without a finish call.
        var i18n = new I18N();
        i18n.SetLanguage("en");
        Assert.Contains("I18N._SetLanguage ----> switch language to en error: Not Implemented!", log.texts);
        Assert.Equal("en", I18N.DeduceBestLanguage("en"));
        // A named language comes back as given, without having been registered; null or blank
        // gives English.
        Assert.Equal("jp", I18N.DeduceBestLanguage("jp"));
        Assert.Equal(I18N.kDefaultLanguage, I18N.DeduceBestLanguage(null));
        Assert.Equal("en", I18N.DeduceBestLanguage(" "));
    }
}
