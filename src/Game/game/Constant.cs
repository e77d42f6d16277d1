/*
 * Holds fixed numbers, strings and asset references, with no methods and no state that changes at
 * run time. Some ids are taken from the global Constant class, so those values are edited there
 * and follow here at the next build. The const members are copied into the code that uses them, so
 * an assembly built against an old value keeps it until rebuilt; the static readonly ones are read
 * at run time.
 */
namespace SolvaneMerge;

/// <summary>
/// Values that many parts of the game share. Key material is deliberately absent: the signing
/// text, the table cipher key and the archive key are settings (<see cref="AppSettings"/>), so
/// they never sit in source control and can be rotated without a build.
/// </summary>
public static class Constant
{
    // Archive, saving and server requests.
    public const int kArchiveVersion = 10;
    public const int kArchiveAutoSaveInterval = 5;
    public const int kUploadDataTimeout = 10;
    public const int kNetworkBatchCount = 50;
    public const long kSubscribeValidDelay = 600;
    public const long kFriendListTimeout = 300;

    // Object id ranges.
    public const int kObjIdCapacity = 1_000_000;
    /// <summary>
    /// The global:: prefix is required: inside this namespace a bare Constant means this class, and
    /// the field would then be defined by itself, which does not compile.
    /// </summary>
    public const int kMergeItemIdBase = global::Constant.kMergeItemIdBase;
    /// <summary>
    /// This base and kCardIdBase are whole multiples of kObjIdCapacity (14 and 22 times 1,000,000),
    /// whereas the wallpaper and student bases below are small numbers outside that pattern.
    /// </summary>
    public const int kPostCardIdBase = 14_000_000;
    public const int kCardIdBase = 22_000_000;
    public const int kWallpaperIdBase = 30_001;
    public const int kStudentIdBase = 71_001;
    /// <summary>
    /// Equals kStudentIdBase, so the main role is the first id of that range. The two are separate
    /// literals: moving one does not move the other.
    /// </summary>
    public const int kMainRoleId = 71_001;
    public const int kMaxTaskId = 1_000_000;
    public const int kChangeBoardOrderId = 99_999_999;
    /// <summary>
    /// CoinMan.GetIdByCoinType likewise answers 0 for a currency without a row, so no real object
    /// may take this id.
    /// </summary>
    public const int kInvalidObjId = 0;

    // Special object ids. Two pairs share a value on purpose (22 and 43).
    public const int kIntimacyObjId = 10;
    public const int kIAPMentorObjId = 20;
    public const int kIAPCloneRobotObjId = 21;
    public const int kIAPAdsDog = 22;
    /// <summary>
    /// Same value as kIAPAdsDog, so a lookup by id cannot tell the two apart, and a switch that
    /// lists both as cases does not compile.
    /// </summary>
    public const int kAdsVIPObjId = 22;
    public const int kStrangerCardObjId = 24;
    public const int kMergeExpObjId = global::Constant.kMergeExpObjId;
    public const int kMergeEnergyObjId = global::Constant.kMergeEnergyObjId;
    public const int kMergeEnergyForEventObjId = global::Constant.kMergeEnergyForEventObjId;
    public const int kMergeInfinateEnergyObjId = global::Constant.kMergeInfinateEnergyObjId;
    public const int kRandomPostCardObjId = 41;
    public const int kEventExpObjId = 43;
    /// <summary>
    /// Shares 43 with kEventExpObjId, so whatever is stored or looked up under one id is also found
    /// under the other.
    /// </summary>
    public const int kWheelExpId = 43;
    public const int kRewardVipMonthlyObjId = 3001;
    public const int kRewardVip3DayObjId = 3002;
    public const int kMarliskVipWeekCardId = 3003;
    public const int kMarliskVipMonthCardId = 3004;
    public const int kMergeAdFreeCardObjId = 3101;
    public const int kHeadObjId = 7_000_001;
    public const int kHostPlayerRoleId = 1;
    public const int kHostPlayerPetId = 2;
    public const int kHostPlayerShipId = 3;

    // Merge items and boards.
    public const int kMergeExpItemObjId = 12_000_001;
    public const int kMergeRandomPostCardItemObjId = 12_000_749;
    public const int kSpeedupGuideObjId = 12_000_768;
    public const int kMergeCoinItemObjId = 12_000_791;
    public const int kMergeBubbleDeadItem = 12_000_793;
    public const int kBingoGeneratorId = 12_001_614;
    public const int kMergePigCoinChestCategoryId = 39;
    public const int kPetMergeBoardId = 9001;
    public const int kMergeBubbleItemLife = 120_000;

    // Tutorial guide ids.
    public const int kKaRuAdsGuideId = 7;
    public const int kMergeBubbleGuideId = 12;
    public const int kPartyGuideId1 = 13;
    public const int kPartyGuideId2 = 14;
    public const int kSpeedupGuideId = 30;

    // Time.
    public const int kSecondsPerDay = 86_400;
    public const int kDayRefreshSeconds = 0;
    public const int kGameVirtualTimeScale = 600;
    /// <summary>
    /// One day in milliseconds, kSecondsPerDay times 1,000. An int holds only about 24 such days,
    /// so longer spans need long arithmetic.
    /// </summary>
    public const int kGameVirtualDayMilli = 86_400_000;
    public const int kPetSelectWaitTime = 14_400;

    // Distances.
    public const float kMaxCameraDist = 30.0f;
    /// <summary>
    /// Must stay below kMaxCameraDist, as kDitherMinFadeDistance must stay below
    /// kDitherMaxFadeDistance; the fade pair is only 1.0 apart.
    /// </summary>
    public const float kMinCameraDist = 15.0f;
    public const float kDitherMaxFadeDistance = 10.0f;
    public const float kDitherMinFadeDistance = 9.0f;
    public const float kPetFollowSpace = 1.0f;
    public const float kPetFollowMinSpace = 0.5f;
    public const int kPetSystemOpenIslandCount = 2;

    // Other.
    public const int kChannelZembrix = 8;

    // Design data and patches.
    public const string kConfPath = "lua/gen";
    /// <summary>
    /// Carries its own dot, so it is appended to a file name as it stands.
    /// </summary>
    public const string kConfExt = ".bytes";
    public const string kHotfixPath = "hotfix";

    // Asset references (group, asset).
    public static readonly (string Group, string Asset) kCommonRes = ("common_firstload", "commonres.asset");
    /// <summary>
    /// A tuple cannot be const, hence static readonly. The asset name includes its extension, and
    /// the group comes first.
    /// </summary>
    public static readonly (string Group, string Asset) kDefaultSocialAvatar = ("ui_common", "tx_empty_role.png");
    public static readonly (string Group, string Asset) kMainBoardIcon = ("ui_merge", "common_icon_merge.png");
    /// <summary>The board window's tool picture, loaded ahead behind the map.</summary>
    public static readonly (string Group, string Asset) kMergeToolSprite = ("ui_merge", "merge_tool_1.png");
    public static readonly (string Group, string Asset) kBgmAll = ("common_audio", "au_bgm_all.mp3");
    public static readonly IReadOnlyList<(string Group, string Asset)> kPresetAvatars = [("ui_common", "tx_test_role_1.png")];

    /// <summary>
    /// A marker and not a loadable address, so compare against it before treating an avatar string
    /// as a URL.
    /// </summary>
    public const string kEmptyAvatarUrl = "__empty";
    public const string kPredefineI18NMyName = "#__MYNAME";

    // Preference keys.
    public const string kPrefKeyUserData = "UserData";
    /// <summary>
    /// Saved values are found by the text, not by the constant's name, and the two differ here.
    /// Changing the text leaves values already saved under the old key unread.
    /// </summary>
    public const string kPrefKeyDebugSession = "UserSession";
    public const string kPrefKeyDebugZXID = "UserKey";
}
