/*
 * Holds the contract between the game and its followers, and the hub that fans reports out. A
 * caller raises an On... method on GameFollow, which wraps it in a lambda for Forward, and Forward
 * calls the same method on each entry of mFollowList. FollowBase supplies empty bodies, so a
 * follower overrides just the reports it cares about. A new kind of report therefore needs a
 * member in IFollow, an empty body in FollowBase and a forwarding line in GameFollow. mForwarding
 * counts reports in progress, nested ones included, and registration is refused until it is back
 * to zero.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>Why an ad was watched to its end.</summary>
public enum FollowWatchAdType
{
    /// <summary>
    /// Names and numbers are both relied on: FollowHubReports parses the name out of a report such
    /// as "OnWatchAd Hint", and BIFollow sends the number. A name that no longer parses makes the
    /// report fall through to a named counter step.
    /// </summary>
    InfiniteAdTicket = -1, DoubleGold = 0, Hint = 1, Timeout = 2, ShopForGold = 3, AdTicket = 4, SpecialCD = 5, PeyDaySign = 6,
    LuckySpin = 7, AutoCoin = 8, ShopSteamina = 9, ShopHint = 10, Revival = 11, GetTips = 12, Avatar = 13, GoldTreaureBox = 14, NewPlayerGift = 15,
}

/// <summary>Where a resource of the player changed.</summary>
public enum ResChangeLocation
{
    /// <summary>
    /// Parsed by name from reports such as "gold GameScene" and sent by number as the event's
    /// action, so renaming or renumbering a member changes what is recognised or sent.
    /// </summary>
    Other = 0, GameScene = 1, GameSceneAd = 2, ShopWatchAdForGold = 3, HomeBlockRepaire = 4, HomeBlockRepaireCD = 5, ProfileAvatar = 6,
    ShopBuyHint = 7, ShopBuyStamina = 8, SuperGift = 9, HomeGhost = 10, RmbBuyCoin = 11, ShareToSession = 12, ShareToTimeLine = 13,
    NewPlayerGift = 14, LuckySpin = 15, PerDaySign = 16, PlayerLevelAward = 17, RankAward = 18, GoldBoxAward = 19, SliverBoxAward = 20,
    AutoCoin = 21, ThreeReward = 22, HomeTree = 23,
}

/// <summary>Whether a resource grew or shrank.</summary>
public enum OperatorType { Add = 1, Dec = 2 }

/// <summary>A follower of the player's doings: one operation per kind of report, in the hub's order.</summary>
public interface IFollow
{
    void OnGameStart();
    void OnOpeningWindow();
    void OnSceneEnter(SceneInfo? info);
    void OnSceneLeave(SceneInfo? info);
    void OnUseHint(SceneInfo? info);
    void OnOpenShop();
    void OnBuyStaminaByGold();
    void OnSceneMissionCompleted(SceneInfo? info);
    void OnSceneAllCompleted(SceneInfo? info);
    void OnGetAdTicket();
    void OnWxShare(SocialShareType type);
    void OnUseAdTicket(int count);
    void OnWatchAd(FollowWatchAdType type, SceneInfo? info);
    /// <summary>
    /// The count is a magnitude and the type carries the direction: a change of -30 arrives as Dec
    /// and 30. The scene name can arrive as null when the change report names no scene.
    /// </summary>
    void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count);
    void OnActorFindout(SceneInfo? info, string actorName);
    void OnSwitchSceneTime();
    void OnEnterSceneSelector();
    void OnBuyHintByGold();
    void OnMoonLevelUp(SceneInfo? info, int level);
    void OnAdNoReady(int type);
    void OnFindGhost(string ghostId);
    void OnWxLogin();
    void OnLevelUp(uint level);
    void OnHomeBolckUnlock(HomeBlock? home);
    void OnPaymentStart(string prodId);
    void OnPaymentSuccess(string prodId);
    void OnMarkRepair(string markName);
    void OnMarkChangePattern(string markName);
    void OnTreeLevelUp();
    /// <summary>
    /// Follows the same convention as OnGoldChange: unsigned amount, direction in the type.
    /// </summary>
    void OnExpChange(string scenename, ResChangeLocation place, OperatorType type, uint count);
    void OnSignIn(int type, int ad);
    void OnPlayerRename(string oldName, string newName);
    void OnGetAchievementAward(int achId, int achPoint);
    void OnAvatarDress(uint itemId, uint oldItem);
    /// <summary>
    /// The four check-name reports differ in two ways, as AchievementFollow handles them: add or
    /// set, and whether the achievements are checked at once. This one adds 1 and checks.
    /// </summary>
    void OnSpecifyCheckName(string checkname);
    /// <summary>
    /// Adds 1 without checking, so an achievement that is now due waits for a later trigger of its
    /// own.
    /// </summary>
    void OnSpecifyCheckNameSave(string checkname);
    /// <summary>
    /// Replaces the counter without checking: a counter at 4 set with 7 becomes 7, not 11.
    /// </summary>
    void OnSpecifyCheckNameSet(string checkname, int count);
    /// <summary>
    /// Replaces the counter and then checks.
    /// </summary>
    void OnSpecifyCheckName(string checkname, int count);
}

/// <summary>A follower that hears every report and does nothing with it unless it overrides the operation.</summary>
public abstract class FollowBase : IFollow
{
    /// <summary>
    /// The bodies are empty, so an override need not call the base.
    /// </summary>
    public virtual void OnGameStart() { }
    public virtual void OnOpeningWindow() { }
    public virtual void OnSceneEnter(SceneInfo? info) { }
    public virtual void OnSceneLeave(SceneInfo? info) { }
    public virtual void OnUseHint(SceneInfo? info) { }
    public virtual void OnOpenShop() { }
    public virtual void OnBuyStaminaByGold() { }
    public virtual void OnSceneMissionCompleted(SceneInfo? info) { }
    public virtual void OnSceneAllCompleted(SceneInfo? info) { }
    public virtual void OnGetAdTicket() { }
    public virtual void OnWxShare(SocialShareType type) { }
    public virtual void OnUseAdTicket(int count) { }
    public virtual void OnWatchAd(FollowWatchAdType type, SceneInfo? info) { }
    public virtual void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count) { }
    public virtual void OnActorFindout(SceneInfo? info, string actorName) { }
    public virtual void OnSwitchSceneTime() { }
    public virtual void OnEnterSceneSelector() { }
    public virtual void OnBuyHintByGold() { }
    public virtual void OnMoonLevelUp(SceneInfo? info, int level) { }
    public virtual void OnAdNoReady(int type) { }
    public virtual void OnFindGhost(string ghostId) { }
    public virtual void OnWxLogin() { }
    public virtual void OnLevelUp(uint level) { }
    public virtual void OnHomeBolckUnlock(HomeBlock? home) { }
    public virtual void OnPaymentStart(string prodId) { }
    public virtual void OnPaymentSuccess(string prodId) { }
    public virtual void OnMarkRepair(string markName) { }
    public virtual void OnMarkChangePattern(string markName) { }
    public virtual void OnTreeLevelUp() { }
    public virtual void OnExpChange(string scenename, ResChangeLocation place, OperatorType type, uint count) { }
    public virtual void OnSignIn(int type, int ad) { }
    public virtual void OnPlayerRename(string oldName, string newName) { }
    public virtual void OnGetAchievementAward(int achId, int achPoint) { }
    public virtual void OnAvatarDress(uint itemId, uint oldItem) { }
    public virtual void OnSpecifyCheckName(string checkname) { }
    public virtual void OnSpecifyCheckNameSave(string checkname) { }
    public virtual void OnSpecifyCheckNameSet(string checkname, int count) { }
    public virtual void OnSpecifyCheckName(string checkname, int count) { }
}

/// <summary>
/// The one place the find game reports what the player does: each report goes, synchronously and in
/// registration order, to every registered follower. The hub holds its followers without owning them. A
/// follower's error stops that report there and reaches the raiser; a change of the list while a report is
/// forwarded is an error too. <see cref="UserData"/> holds values a raiser leaves for the followers.
/// </summary>
public sealed class GameFollow : Singleton<GameFollow>, IManagerBase, IFollow
{
    /// <summary>
    /// The raiser stores the play time under this key before OnSceneLeave; BIFollow copies it into
    /// its event.
    /// </summary>
    public const string UserData_ScenePlayTime = "UserData_ScenePlayTime";

    /// <summary>
    /// Order matters: a follower sees whatever state the followers before it have changed.
    /// </summary>
    readonly List<IFollow> mFollowList = [];
    /// <summary>
    /// A depth and not a flag, because a follower may raise another report while handling one: the
    /// count goes 1, 2, 1, and a flag would be cleared by the inner report while the outer loop is
    /// still running.
    /// </summary>
    int mForwarding;

    /// <summary>Scratch values for the followers; never cleared.</summary>
    public JsonObject UserData { get; } = [];

    /// <summary>The registered followers, in order.</summary>
    public IReadOnlyList<IFollow> follows => mFollowList;

    public void Initial() { }

    /// <summary>
    /// Followers and UserData stay as they are; a follower leaves the list through
    /// UnregisterFollow.
    /// </summary>
    public void Release() { }

    /// <summary>Appends the follower; one registered twice hears every report twice.</summary>
    public void RegisterFollow(IFollow follow)
    {
        // Checked before the list is touched, so a refused call changes nothing.
        CheckNotForwarding();
        mFollowList.Add(follow);
    }

    /// <summary>Removes the first registration of the follower; nothing when it is not registered.</summary>
    public void UnregisterFollow(IFollow follow)
    {
        CheckNotForwarding();
        // Removing from A, B, A leaves B, A, so A now hears reports after B.
        mFollowList.Remove(follow);
    }

    void CheckNotForwarding()
    {
        // Throws at the call that tries the change. Left to the list's enumerator, the error would
        // surface in Forward, after the list had already changed.
        if (mForwarding > 0) throw new InvalidOperationException("the followers cannot change while a report is being forwarded");
    }

    void Forward(Action<IFollow> report)
    {
        mForwarding++;
        // The count is restored even when a follower throws; otherwise each later registration
        // would be refused.
        try
        {
            // With A, B, C registered and B throwing, A has handled the report and C does not hear
            // it. A nested report runs through the whole list before the outer one moves on: if A
            // raises a second report while handling the first, B hears the second one first.
            foreach (var follow in mFollowList) report(follow);
        }
        finally { mForwarding--; }
    }

    public void OnGameStart() => Forward(f => f.OnGameStart());
    public void OnOpeningWindow() => Forward(f => f.OnOpeningWindow());
    public void OnSceneEnter(SceneInfo? info) => Forward(f => f.OnSceneEnter(info));
    /// <summary>
    /// The scene's play time must already be in UserData here, since followers read it during this
    /// call.
    /// </summary>
    public void OnSceneLeave(SceneInfo? info) => Forward(f => f.OnSceneLeave(info));
    public void OnUseHint(SceneInfo? info) => Forward(f => f.OnUseHint(info));
    public void OnOpenShop() => Forward(f => f.OnOpenShop());
    public void OnBuyStaminaByGold() => Forward(f => f.OnBuyStaminaByGold());
    public void OnSceneMissionCompleted(SceneInfo? info) => Forward(f => f.OnSceneMissionCompleted(info));
    public void OnSceneAllCompleted(SceneInfo? info) => Forward(f => f.OnSceneAllCompleted(info));
    public void OnGetAdTicket() => Forward(f => f.OnGetAdTicket());
    public void OnWxShare(SocialShareType type) => Forward(f => f.OnWxShare(type));
    public void OnUseAdTicket(int count) => Forward(f => f.OnUseAdTicket(count));
    public void OnWatchAd(FollowWatchAdType type, SceneInfo? info) => Forward(f => f.OnWatchAd(type, info));
    public void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => Forward(f => f.OnGoldChange(scenename, place, type, count));
    public void OnActorFindout(SceneInfo? info, string actorName) => Forward(f => f.OnActorFindout(info, actorName));
    public void OnSwitchSceneTime() => Forward(f => f.OnSwitchSceneTime());
    public void OnEnterSceneSelector() => Forward(f => f.OnEnterSceneSelector());
    public void OnBuyHintByGold() => Forward(f => f.OnBuyHintByGold());
    public void OnMoonLevelUp(SceneInfo? info, int level) => Forward(f => f.OnMoonLevelUp(info, level));
    public void OnAdNoReady(int type) => Forward(f => f.OnAdNoReady(type));
    public void OnFindGhost(string ghostId) => Forward(f => f.OnFindGhost(ghostId));
    public void OnWxLogin() => Forward(f => f.OnWxLogin());
    public void OnLevelUp(uint level) => Forward(f => f.OnLevelUp(level));
    public void OnHomeBolckUnlock(HomeBlock? home) => Forward(f => f.OnHomeBolckUnlock(home));
    public void OnPaymentStart(string prodId) => Forward(f => f.OnPaymentStart(prodId));
    public void OnPaymentSuccess(string prodId) => Forward(f => f.OnPaymentSuccess(prodId));
    public void OnMarkRepair(string markName) => Forward(f => f.OnMarkRepair(markName));
    public void OnMarkChangePattern(string markName) => Forward(f => f.OnMarkChangePattern(markName));
    public void OnTreeLevelUp() => Forward(f => f.OnTreeLevelUp());
    public void OnExpChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => Forward(f => f.OnExpChange(scenename, place, type, count));
    public void OnSignIn(int type, int ad) => Forward(f => f.OnSignIn(type, ad));
    public void OnPlayerRename(string oldName, string newName) => Forward(f => f.OnPlayerRename(oldName, newName));
    public void OnGetAchievementAward(int achId, int achPoint) => Forward(f => f.OnGetAchievementAward(achId, achPoint));
    public void OnAvatarDress(uint itemId, uint oldItem) => Forward(f => f.OnAvatarDress(itemId, oldItem));
    public void OnSpecifyCheckName(string checkname) => Forward(f => f.OnSpecifyCheckName(checkname));
    public void OnSpecifyCheckNameSave(string checkname) => Forward(f => f.OnSpecifyCheckNameSave(checkname));
    public void OnSpecifyCheckNameSet(string checkname, int count) => Forward(f => f.OnSpecifyCheckNameSet(checkname, count));
    /// <summary>
    /// Both arguments must be passed on: without the count the call would bind to the other
    /// overload and add a step instead of setting the value.
    /// </summary>
    public void OnSpecifyCheckName(string checkname, int count) => Forward(f => f.OnSpecifyCheckName(checkname, count));
}
