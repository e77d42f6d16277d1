/*
 * Overrides part of the follower callbacks inherited from FollowBase; most pass TraceEvent a
 * lambda that fills a fresh JSON object and returns the event name, so properties and name are
 * settled in one synchronous step. Gold, stars, tickets and level are read from the live player
 * data, not from the report's arguments, so an event shows what earlier followers of the same
 * report have already changed. A scene's play time comes from the hub's UserData and has to be
 * there before the leave report. Reports without an override here, such as OnActorFindout, produce
 * no event.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// Turns the player's doings into analytics events: a name and a flat object of properties ending with "time",
/// handed as compact JSON to the account provider the auth manager holds at that moment. Entering the scenes
/// "movie" and "comic" also sends their attribution codes. Nothing is queued or retried here.
/// </summary>
public sealed class BIFollow(GlobalObjects app, string movieAdjustCode = BIFollow.kMovieAdjustCode, string comicAdjustCode = BIFollow.kComicAdjustCode) : FollowBase
{
    /// <summary>The attribution codes of the two scenes (the attribution service's; the desktop's provider drops them).</summary>
    public const string kMovieAdjustCode = "mv01ad", kComicAdjustCode = "cm01ad";

    /// <summary>
    /// Both services are resolved once, at construction, but the player data and the provider are
    /// read through them on each use, so a replaced one is picked up without rebuilding the
    /// follower.
    /// </summary>
    readonly FindPlayer mPlayer = app.services.Get<FindPlayer>();
    readonly AuthManager mAuthManager = app.services.Get<AuthManager>();
    PlayerData? data => mPlayer.data;
    IAuth? auth => mAuthManager.Auth;

    /// <summary>Builds one event with its filler (which adds the properties and names the event), stamps it and sends it.</summary>
    public void TraceEvent(Func<JsonObject, string> filler)
    {
        // A new object for each event keeps one event's properties from leaking into the next.
        var properties = new JsonObject();
        // The filler runs even when there is no provider, so an exception in it reaches the hub
        // either way.
        var name = filler(properties);
        // Set after the filler, so it would overwrite a "time" property the filler had written.
        properties["time"] = DateTimeUtil.GetTimeStamp();
        // With a null provider the whole call is skipped, serialization included, and the event is
        // lost.
        auth?.TraceEvent(name, properties.ToJsonString());
    }

    public void AdjustTraceEvent(string eventName) => auth?.AdjustTraceEvent(eventName);

    /// <summary>
    /// Without player data the balance is reported as 0, which in the event looks the same as an
    /// empty purse.
    /// </summary>
    long gold => data?.gold ?? 0;
    int star => data?.GetTotalStarCount() ?? 0;

    public override void OnBuyStaminaByGold() => TraceEvent(p => { p["gold"] = gold; p["star"] = star; return "BuyStaminaByGold"; });
    public override void OnGetAdTicket() => TraceEvent(p => { p["adTicket"] = data?.adTicket ?? 0; p["star"] = star; p["gold"] = gold; return "GetAdTicket"; });
    public override void OnOpenShop() => TraceEvent(p => { p["gold"] = gold; p["star"] = star; return "EnterShop"; });

    public override void OnSceneEnter(SceneInfo? info)
    {
        // A null scene still writes the property, as "sceneName":null.
        TraceEvent(p => { p["sceneName"] = info?.SceneName; p["star"] = star; return "EnterScene"; });
        if (info?.SceneName == "movie") AdjustTraceEvent(movieAdjustCode);
        else if (info?.SceneName == "comic") AdjustTraceEvent(comicAdjustCode);
    }

    public override void OnSceneLeave(SceneInfo? info) => TraceEvent(p =>
    {
        p["sceneName"] = info?.SceneName;
        p["star"] = star;
        // The value is cloned because a JsonNode can have only one parent: assigning the node that
        // UserData holds would throw. A missing value is sent as null.
        p["playTime"] = app.services.Get<GameFollow>().UserData[GameFollow.UserData_ScenePlayTime]?.DeepClone();
        return "LeaveScene";
    });

    public override void OnSceneMissionCompleted(SceneInfo? info) => TraceEvent(p => { p["sceneName"] = info?.SceneName; p["star"] = star; return "SceneMissionFinish"; });
    public override void OnSceneAllCompleted(SceneInfo? info) => TraceEvent(p => { p["sceneName"] = info?.SceneName; p["star"] = star; return "SceneAllFinish"; });
    public override void OnUseHint(SceneInfo? info) => TraceEvent(p => { p["sceneName"] = info?.SceneName; return "UseHint"; });

    /// <summary>
    /// Share types other than these two send no event.
    /// </summary>
    public override void OnWxShare(SocialShareType type)
    {
        if (type == SocialShareType.Session) TraceEvent(_ => "WxShareSession");
        else if (type == SocialShareType.Timeline) TraceEvent(_ => "WxShareTimeline");
    }

    /// <summary>
    /// The reason goes out as its number, so Hint gives "type":1, and a missing scene is an empty
    /// string here, not null.
    /// </summary>
    public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) =>
        TraceEvent(p => { p["type"] = (int)type; p["sceneName"] = info?.SceneName ?? ""; return "WatchAd"; });

    public override void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => TraceEvent(p => Change(p, scenename, place, type, count, "GoldChange"));
    public override void OnExpChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => TraceEvent(p => Change(p, scenename, place, type, count, "ExpChange"));

    /// <summary>
    /// Shared by gold and experience so both events keep one shape. Losing 30 in GameScene gives
    /// action 1, result 2 and amount 30: the amount is unsigned and the direction is only in
    /// result.
    /// </summary>
    static string Change(JsonObject p, string? scenename, ResChangeLocation place, OperatorType type, uint count, string name)
    {
        p["sceneName"] = scenename;
        p["action"] = (int)place;
        p["result"] = (int)type;
        p["amount"] = count;
        return name;
    }

    public override void OnAdNoReady(int type) => TraceEvent(p => { p["type"] = type; return "AdNoReady"; });
    public override void OnBuyHintByGold() => TraceEvent(p => { p["star"] = star; p["gold"] = gold; return "BuyHintByGold"; });
    /// <summary>The level the player data holds when the event is built.</summary>
    public override void OnLevelUp(uint level) => TraceEvent(p => { p["level"] = data?.level ?? 0; return "LevelUp"; });
    public override void OnPaymentStart(string prodId) => TraceEvent(p => { p["prodId"] = prodId; return "PaymentStart"; });
    public override void OnPaymentSuccess(string prodId) => TraceEvent(p => { p["prodId"] = prodId; return "PaymentSuccess"; });
    public override void OnMarkRepair(string markName) => TraceEvent(p => { p["markName"] = markName; return "MarkRepair"; });
    public override void OnMarkChangePattern(string markName) => TraceEvent(p => { p["markName"] = markName; return "MarkChangePattern"; });
    public override void OnTreeLevelUp() => TraceEvent(_ => "TreeLevelUp");
    public override void OnSignIn(int type, int ad) => TraceEvent(p => { p["type"] = type; p["ad"] = ad; return "SignIn"; });
    public override void OnPlayerRename(string oldName, string newName) => TraceEvent(p => { p["oldName"] = oldName; p["newName"] = newName; return "PlayerRename"; });
    public override void OnGetAchievementAward(int achId, int achPoint) => TraceEvent(p => { p["achId"] = achId; p["achPoint"] = achPoint; return "GetAchievementAward"; });
    public override void OnAvatarDress(uint itemId, uint oldItem) => TraceEvent(p => { p["itemId"] = itemId; p["oldItem"] = oldItem; return "AvatarDress"; });
}
