using System.Globalization;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// The scenes' reports, passed on to the find game's follow hub: each report name becomes the hub's report of
/// that kind (its detail the report's argument), so every follower hears what the scenes do. The scenes' scratch
/// values are the hub's <see cref="GameFollow.UserData"/>.
/// </summary>
public sealed class FollowHubReports(GameFollow hub) : IGameFollow
{
    public JsonObject UserData => hub.UserData;

    public void Report(string what, SceneInfo? scene, string detail = "")
    {
        var (name, argument) = what.IndexOf(' ') is var space and > 0 ? (what[..space], what[(space + 1)..]) : (what, "");
        switch (name)
        {
            case "OnSceneEnter": hub.OnSceneEnter(scene); break;
            case "OnSceneLeave": hub.OnSceneLeave(scene); break;
            case "OnSceneMissionCompleted": hub.OnSceneMissionCompleted(scene); break;
            case "OnSceneAllCompleted": hub.OnSceneAllCompleted(scene); break;
            case "OnUseHint": hub.OnUseHint(scene); break;
            case "OnActorFindout": hub.OnActorFindout(scene, detail); break;
            case "OnMoonLevelUp": hub.OnMoonLevelUp(scene, Whole(detail)); break;
            case "OnFindGhost": hub.OnFindGhost(detail); break;
            case "OnSwitchSceneTime": hub.OnSwitchSceneTime(); break;
            case "OnWxShare" when Enum.TryParse<SocialShareType>(detail, out var share): hub.OnWxShare(share); break;
            case "OnWatchAd" when Enum.TryParse<FollowWatchAdType>(argument, out var ad): hub.OnWatchAd(ad, scene); break;
            case "gold" when Enum.TryParse<ResChangeLocation>(argument, out var place):
                Change(detail, (sceneName, type, count) => hub.OnGoldChange(sceneName!, place, type, count));
                break;
            case "exp" when Enum.TryParse<ResChangeLocation>(argument, out var place):
                Change(detail, (sceneName, type, count) => hub.OnExpChange(sceneName!, place, type, count));
                break;
            case GlobalEventName.Key_Survial:
                // A survival run's finished scenes: the counter is set, the achievements are checked at their next report.
                hub.OnSpecifyCheckNameSet(what, Whole(detail));
                break;
            default:
                // A report the hub has no kind for (a mode's own milestone): one step of a named achievement counter.
                hub.OnSpecifyCheckName(what);
                break;
        }
    }

    static int Whole(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A change's detail: "[scene name ]amount", the amount signed; the hub hears its size and direction.</summary>
    static void Change(string detail, Action<string?, OperatorType, uint> report)
    {
        int space = detail.LastIndexOf(' ');
        string? sceneName = space > 0 ? detail[..space] : null;
        if (!long.TryParse(space >= 0 ? detail[(space + 1)..] : detail, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
        {
            FindGameLog.Log.Warning("a change report without its amount: " + detail);
            return;
        }
        report(sceneName, amount < 0 ? OperatorType.Dec : OperatorType.Add, (uint)Math.Min(Math.Abs(amount), uint.MaxValue));
    }
}
