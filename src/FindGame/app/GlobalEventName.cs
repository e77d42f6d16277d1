/*
 * Holds only compile-time strings, so it has no state and needs no set-up. The values come in two
 * ways: event names take their text from the constant's own identifier, while the keys spell
 * theirs out as literals. Renaming an event constant therefore changes its value, and renaming a
 * key constant does not. Being constants, they are copied into the assemblies that use them, which
 * must be rebuilt after a change.
 */
namespace Solvane.FindGame;

/// <summary>The event names the scenes, actors and windows share, and the preference keys and check names they share.</summary>
public static class GlobalEventName
{
    /// <summary>
    /// The nameof of the constant itself yields "EventName_SceneInitial", prefix included. Two
    /// members cannot share a name, so two event names made this way cannot collide.
    /// </summary>
    public const string EventName_SceneInitial = nameof(EventName_SceneInitial);
    public const string EventName_SceneStart = nameof(EventName_SceneStart);
    public const string EventName_PostBeginInterlude = nameof(EventName_PostBeginInterlude);
    public const string EventName_PostEndInterlude = nameof(EventName_PostEndInterlude);
    public const string EventName_ActorBeFound = nameof(EventName_ActorBeFound);
    public const string EventName_TVButtonClick = nameof(EventName_TVButtonClick);
    public const string EventName_HintFindoutInitial = nameof(EventName_HintFindoutInitial);
    public const string EventName_HintFindoutClick = nameof(EventName_HintFindoutClick);
    public const string EventName_CancelAllSelected = nameof(EventName_CancelAllSelected);
    public const string EventName_RequestCreateSceneUI = nameof(EventName_RequestCreateSceneUI);
    public const string EventName_CreateSceneUI = nameof(EventName_CreateSceneUI);
    public const string EventName_SceneGroundClick = nameof(EventName_SceneGroundClick);
    public const string EventName_InitialDayNight = nameof(EventName_InitialDayNight);
    public const string EventName_DoSwitchDayNight = nameof(EventName_DoSwitchDayNight);
    public const string EventName_TouchSwitchDayNight = nameof(EventName_TouchSwitchDayNight);
    public const string EventName_SameActorAllBeFound = nameof(EventName_SameActorAllBeFound);
    public const string EventName_ActorAllBeFoundNew = nameof(EventName_ActorAllBeFoundNew);
    /// <summary>
    /// The different prefix is part of the value too: this one is "ActorEventName_FoundOut", so
    /// text built without the prefix does not match.
    /// </summary>
    public const string ActorEventName_FoundOut = nameof(ActorEventName_FoundOut);
    public const string ActorEventName_FoundOutAndMissionCompleted = nameof(ActorEventName_FoundOutAndMissionCompleted);
    public const string ActorEventName_FoundOutAndAllCompleted = nameof(ActorEventName_FoundOutAndAllCompleted);
    public const string ActorEventName_ActorPreClick = nameof(ActorEventName_ActorPreClick);
    public const string ActorEventName_ActorClick = nameof(ActorEventName_ActorClick);
    public const string ActorEventName_IconClick = nameof(ActorEventName_IconClick);
    public const string ActorEventName_DialogEnd = nameof(ActorEventName_DialogEnd);

    /// <summary>
    /// From here the text may differ from the identifier, as "Key_TreaureProgress" does. A value
    /// saved under a key is found again only by the same text, so keep the literals when renaming.
    /// </summary>
    public const string Key_LuckyTreaure = "Key_TreaureProgress";
    public const string Key_PreGoldTreaureBox = "Key_GoldTreaureBox";
    public const string Key_PreSilverTreaureBox = "Key_SliverTreaureBox";
    public const string Key_PreTalk = "Key_PreTalk";
    public const string Key_NewPlayerGift = "Key_NewPlayerGift";
    public const string Key_CheckPerDaySign = "Key_CheckSameDay";
    public const string Key_LastLoginTime = "Key_LastLoginTime";
    public const string Key_IsPopUpUnLockWindow = "Key_IsPopUpUnLockWindow";
    public const string Key_WatchAdForSteaminaCount = "Key_WatchAdForSteaminaCount";
    /// <summary>
    /// These literals lack the Key_ prefix, so search for the text as well as the constant when
    /// tracing a use.
    /// </summary>
    public const string Key_LuckySpin = "OnLuckSpin";
    public const string Key_Rank = "OnRankList";
    public const string Key_AutoCoin = "OnThreeRewardInAutoCoin";
    public const string Key_Survial = "OnPassFiveChallenge";
    public const string Key_AskRecordPermission = "AskRecordPermission";
    public const string Key_AskCameraPermission = "AskCameraPermission";
}
