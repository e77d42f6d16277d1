using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The global settings' lists that their readers index without looking at the length.
public sealed partial class MapTableChecker
{
    void CheckSettingLists(IReadOnlyDictionary<string, IMessage> tables)
    {
        if (Get<GlobalConfigConf>(tables, "GlobalConfig")?.GlobalConfigSlice.FirstOrDefault() is not { } g) return;
        void AtLeast(string field, int count, int needed, string why)
        {
            if (count < needed) Error("GlobalConfig", "#0", $"{field} holds {count} entries; it needs at least {needed} ({why})");
        }
        AtLeast("boardColors", g.BoardColors.Count, 1, "the board colour is one of them");
        AtLeast("mysteryStoreRefreshTime", g.MysteryStoreRefreshTime.Count, 1, "the flash sale's refresh hours");
        AtLeast("studentAnchorPointAmount", g.StudentAnchorPointAmount.Count, 2, "[min, max] waypoints");
        AtLeast("studentGroupTotal", g.StudentGroupTotal.Count, 2, "[min, max] appearances");
        AtLeast("studentShowInterval", g.StudentShowInterval.Count, 2, "[normal, long] seconds");
        AtLeast("NoticeShowIntervalMinMaxSec", g.NoticeShowIntervalMinMaxSec.Count, 2, "[min, max] seconds");
        AtLeast("RankingWorldTopAvatar", g.RankingWorldTopAvatar.Count, 1, "the ranks of the top avatar");
        AtLeast("RankingWorldNormalAvatar", g.RankingWorldNormalAvatar.Count, 1, "the ranks of the normal avatar");
        if (g.BubbleBonusProb > 0 && !g.BubbleBonus.Values.Any(w => w > 0))
            Error("GlobalConfig", "#0", $"bubbleBonusProb is {g.BubbleBonusProb} but bubbleBonus has no item of positive weight to draw");
    }

    /// <summary>
    /// A survey pays once its page reaches an address holding its success text: an empty text would be held by
    /// every address and pay an unanswered survey. Its page opens only from a web address.
    /// </summary>
    void CheckSurveys(IReadOnlyDictionary<string, IMessage> tables)
    {
        foreach (var s in Get<SurveyConfigConf>(tables, "SurveyConfig")?.SurveyConfigSlice ?? [])
        {
            var row = s.SurveyId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (string.IsNullOrWhiteSpace(s.UrlSuccessPattern))
                Error("SurveyConfig", row, "url_success_pattern is empty; every address would count as the survey answered");
            if (!Uri.TryCreate(s.Url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
                Error("SurveyConfig", row, $"url \"{s.Url}\" is not a web address");
        }
    }
}
