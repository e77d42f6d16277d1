/*
 * Turns one sheet of text settings into typed values and, apart from that, holds fixed names and
 * result codes. Initial fetches the sheet and hands it to Load, which walks the static table
 * ReadOrder; for each row Parse converts the text by the row's form into a boxed value, and the
 * row's delegate unboxes it into a property. Code that needs the settings has to run after
 * Initial, since until then the properties hold zeros, empty arrays or an empty text. A failure
 * surfaces as a GameSettingException carrying the key. The constant classes at the end take no
 * part in the loading.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>The forms a setting's text takes.</summary>
public enum GameSettingForm { Int, Decimal, Long, Text, List, IntList }

/// <summary>A setting of the shipped sheet that is missing or does not read as its form.</summary>
public sealed class GameSettingException(string key, string message) : Exception(message)
{
    /// <summary>
    /// The sheet key at fault, kept apart from the message so that a handler need not pick it out
    /// of the text. It is empty when the whole sheet is missing, because then no single setting is
    /// to blame.
    /// </summary>
    public string key { get; } = key;
}

/// <summary>
/// The find game's tunable numbers: stamina, shop prices, ad and share rewards, the timed modes' rules, unlock
/// rules, home timings and ghost conditions. Read once at start-up from the sheet "Setting" of the table
/// "Table", every value a JSON string, into the property of the same name. A missing key or a value that does
/// not read stops the loading at that key: the earlier keys keep their values, the later ones their defaults,
/// and the start-up stops with the key named, so a broken sheet is never played on zeros.
/// </summary>
public sealed class GameSetting : Singleton<GameSetting>, IManagerBase
{
    /// <summary>
    /// Goes both into the sheet lookup in Initial and into the error text there, so the message
    /// names the sheet that was really asked for.
    /// </summary>
    public const string kSheet = "Setting";

    /// <summary>
    /// This property and those below are filled by the ReadOrder row that names them, not by
    /// reflection. A new property therefore also needs a row there; without one it compiles but
    /// keeps its default after loading.
    /// </summary>
    public float StaminaRecover { get; set; }
    public int StaminaMax { get; set; }
    public int AwardGoldPerStar { get; set; }
    public int SellGoldPerStar { get; set; }
    public int SellGoldPerMoon { get; set; }
    public int GoldPerStamina { get; set; }
    public int GoldFiveStamina { get; set; }
    public int GoldTenStamina { get; set; }
    public int DiamondFiveHint { get; set; }
    public int DiamondTenHint { get; set; }
    public int DiamondThirtyHint { get; set; }
    public int MiniSceneGoldBase { get; set; }
    public int SellHint { get; set; }
    public int MiniSceneCooldown { get; set; }
    public int WatchADForGold { get; set; }
    public int WatchADForGoldCount { get; set; }
    /// <summary>
    /// Decimal form: the fraction is written with a point, as in "0.25". The loader checks no range
    /// for this or any other number, so a negative or large value is stored as it reads.
    /// </summary>
    public float AdTicketGivenChance { get; set; }
    public int DefaultAdTicketCount { get; set; }
    public int WxShareSessionGold { get; set; }
    public int WxShareTimelineGold { get; set; }
    public int WxShareSessionStamina { get; set; }
    public int WxShareTimelineStamina { get; set; }
    public int WxShareCooldown { get; set; }
    public int SecondModeMoon { get; set; }
    public int SecondModeAchievement { get; set; }
    public int UnlockByPreMasterLevel { get; set; }
    /// <summary>
    /// Starts as an empty array, so code that enumerates it before loading meets no null. After
    /// loading it has at least one entry, because splitting an empty text gives one empty string; a
    /// length of 0 thus means not loaded, not an empty setting.
    /// </summary>
    public string[] GhostWhenAdEnough { get; set; } = [];
    public string[] GhostOnOpeningWindow { get; set; } = [];
    public string[] ShareAward { get; set; } = [];
    public string[] AutoCoin { get; set; } = [];
    public int LuckySpinVipTime { get; set; }
    public int SurvivalExtendTimes { get; set; }
    public int SurvivalAwardGoldPerRound { get; set; }
    public int SurvivalAwardGoldBase { get; set; }
    public int SurvivalAwardStaminaPerRound { get; set; }
    public int SurvivalAwardStaminaBase { get; set; }
    public int SurvivalAddTimePerRound { get; set; }
    public string[] GhostSurvivalGoal { get; set; } = [];
    public string[] GhostTowerGoal { get; set; } = [];
    public int AdventureAwardGoldPerRound { get; set; }
    public int AdventureAwardGoldBase { get; set; }
    public int AdventureAwardStaminaPerRound { get; set; }
    public int AdventureAwardStaminaBase { get; set; }
    public int AdventureAddTimePerRound { get; set; }
    /// <summary>
    /// The spelling is part of the data: ReadOrder looks the value up under this exact text.
    /// Renaming the property leaves the string in its row as it was, and that string has to go on
    /// matching the sheet.
    /// </summary>
    public int AdventureAddTimePerRoundWhitOutProp { get; set; }
    public float AdventurePropRadarOffset { get; set; }
    public int AdventurePropExtraTime { get; set; }
    public int AdventurePropFreezeDuration { get; set; }
    public float AdventurePropBiggerScale { get; set; }
    public int AdventurePropBiggerDuration { get; set; }
    public int PassThroughSceneCount { get; set; }
    public int PassThroughRadarCount { get; set; }
    public int ActivtyAwardExpLimit { get; set; }
    public int PassThroughAwardTimeLimit { get; set; }
    public float PassThroughAwardGoldRate { get; set; }
    public int EndlessPropHintCount { get; set; }
    public int EndlessPropHalfCount { get; set; }
    public int EndlessPropExtraTimeCount { get; set; }
    public int EndlessWrongClickTime { get; set; }
    public int EndlessCorrectClickTime { get; set; }
    /// <summary>
    /// The one setting in Long form, so it may exceed 2147483647, where the Int settings would be
    /// refused. Its row unboxes to long; a change of type here has to change the form and the cast
    /// together.
    /// </summary>
    public long HomeGhostProductTime { get; set; }
    public int EndlessComboClickTime { get; set; }
    public int EndlessComboClickAddTime { get; set; }
    public float HappyCoinTime { get; set; }
    public float HappyCoinWaitEndTime { get; set; }
    public string[] NewPlayerGift { get; set; } = [];
    public string[] GhostYellowMoon { get; set; } = [];
    public string[] GhostRedMoon { get; set; } = [];
    public string[] GhostGoldFree { get; set; } = [];
    public string[] SuperGiftItemId { get; set; } = [];
    public string[] NormalSceneCompletedGhost { get; set; } = [];
    public string[] SecondSceneCompletedGhost { get; set; } = [];
    public string[] ThirdSceneCompletedGhost { get; set; } = [];
    public string[] PlayerLevelUnLockGhost { get; set; } = [];
    public string[] UnLockBlockGhost { get; set; } = [];
    public float ShowActorTextTime { get; set; }
    public float ShowIconTextTime { get; set; }
    public int HomeSceneUnlockGoldPerSecond { get; set; }
    public int HomeMarkTimerCount { get; set; }
    /// <summary>
    /// A fraction such as "0.5" is accepted here, whereas the gold counterpart
    /// HomeSceneUnlockGoldPerSecond is in Int form and the same text there would stop the loading.
    /// </summary>
    public float HomeSceneUnlockDiamondPerSecond { get; set; }
    /// <summary>
    /// The one setting in Text form: stored exactly as written, commas and spaces included, and an
    /// empty text is accepted too.
    /// </summary>
    public string TouchDLSceneName { get; set; } = "";
    /// <summary>
    /// The one setting in IntList form. Unlike the string lists it cannot be left as an empty text
    /// in the sheet, because the single empty entry that splitting gives is not a number and the
    /// loading stops.
    /// </summary>
    public int[] AchievementWhenInfiniteAdTicket { get; set; } = [];
    public int WatchADForSteamina { get; set; }
    public int WatchADForSteaminaLimit { get; set; }
    public int GamePlayCoinNum { get; set; }

    /// <summary>The settings in the order they are read, with their form.</summary>
    public static readonly IReadOnlyList<(string key, GameSettingForm form, Action<GameSetting, object> set)> ReadOrder = [
        ("StaminaRecover", GameSettingForm.Decimal, (s, v) => s.StaminaRecover = (float)v),
        ("StaminaMax", GameSettingForm.Int, (s, v) => s.StaminaMax = (int)v),
        ("AwardGoldPerStar", GameSettingForm.Int, (s, v) => s.AwardGoldPerStar = (int)v),
        ("SellGoldPerStar", GameSettingForm.Int, (s, v) => s.SellGoldPerStar = (int)v),
        ("SellGoldPerMoon", GameSettingForm.Int, (s, v) => s.SellGoldPerMoon = (int)v),
        ("GoldPerStamina", GameSettingForm.Int, (s, v) => s.GoldPerStamina = (int)v),
        ("GoldFiveStamina", GameSettingForm.Int, (s, v) => s.GoldFiveStamina = (int)v),
        ("GoldTenStamina", GameSettingForm.Int, (s, v) => s.GoldTenStamina = (int)v),
        ("DiamondFiveHint", GameSettingForm.Int, (s, v) => s.DiamondFiveHint = (int)v),
        ("DiamondTenHint", GameSettingForm.Int, (s, v) => s.DiamondTenHint = (int)v),
        ("DiamondThirtyHint", GameSettingForm.Int, (s, v) => s.DiamondThirtyHint = (int)v),
        ("MiniSceneGoldBase", GameSettingForm.Int, (s, v) => s.MiniSceneGoldBase = (int)v),
        ("SellHint", GameSettingForm.Int, (s, v) => s.SellHint = (int)v),
        ("MiniSceneCooldown", GameSettingForm.Int, (s, v) => s.MiniSceneCooldown = (int)v),
        ("WatchADForGold", GameSettingForm.Int, (s, v) => s.WatchADForGold = (int)v),
        ("WatchADForGoldCount", GameSettingForm.Int, (s, v) => s.WatchADForGoldCount = (int)v),
        ("AdTicketGivenChance", GameSettingForm.Decimal, (s, v) => s.AdTicketGivenChance = (float)v),
        ("DefaultAdTicketCount", GameSettingForm.Int, (s, v) => s.DefaultAdTicketCount = (int)v),
        ("WxShareSessionGold", GameSettingForm.Int, (s, v) => s.WxShareSessionGold = (int)v),
        ("WxShareTimelineGold", GameSettingForm.Int, (s, v) => s.WxShareTimelineGold = (int)v),
        ("WxShareSessionStamina", GameSettingForm.Int, (s, v) => s.WxShareSessionStamina = (int)v),
        ("WxShareTimelineStamina", GameSettingForm.Int, (s, v) => s.WxShareTimelineStamina = (int)v),
        ("WxShareCooldown", GameSettingForm.Int, (s, v) => s.WxShareCooldown = (int)v),
        ("SecondModeMoon", GameSettingForm.Int, (s, v) => s.SecondModeMoon = (int)v),
        ("SecondModeAchievement", GameSettingForm.Int, (s, v) => s.SecondModeAchievement = (int)v),
        ("UnlockByPreMasterLevel", GameSettingForm.Int, (s, v) => s.UnlockByPreMasterLevel = (int)v),
        ("GhostWhenAdEnough", GameSettingForm.List, (s, v) => s.GhostWhenAdEnough = (string[])v),
        ("GhostOnOpeningWindow", GameSettingForm.List, (s, v) => s.GhostOnOpeningWindow = (string[])v),
        ("ShareAward", GameSettingForm.List, (s, v) => s.ShareAward = (string[])v),
        ("AutoCoin", GameSettingForm.List, (s, v) => s.AutoCoin = (string[])v),
        ("LuckySpinVipTime", GameSettingForm.Int, (s, v) => s.LuckySpinVipTime = (int)v),
        ("SurvivalExtendTimes", GameSettingForm.Int, (s, v) => s.SurvivalExtendTimes = (int)v),
        ("SurvivalAwardGoldPerRound", GameSettingForm.Int, (s, v) => s.SurvivalAwardGoldPerRound = (int)v),
        ("SurvivalAwardGoldBase", GameSettingForm.Int, (s, v) => s.SurvivalAwardGoldBase = (int)v),
        ("SurvivalAwardStaminaPerRound", GameSettingForm.Int, (s, v) => s.SurvivalAwardStaminaPerRound = (int)v),
        ("SurvivalAwardStaminaBase", GameSettingForm.Int, (s, v) => s.SurvivalAwardStaminaBase = (int)v),
        ("SurvivalAddTimePerRound", GameSettingForm.Int, (s, v) => s.SurvivalAddTimePerRound = (int)v),
        ("GhostSurvivalGoal", GameSettingForm.List, (s, v) => s.GhostSurvivalGoal = (string[])v),
        ("GhostTowerGoal", GameSettingForm.List, (s, v) => s.GhostTowerGoal = (string[])v),
        ("AdventureAwardGoldPerRound", GameSettingForm.Int, (s, v) => s.AdventureAwardGoldPerRound = (int)v),
        ("AdventureAwardGoldBase", GameSettingForm.Int, (s, v) => s.AdventureAwardGoldBase = (int)v),
        ("AdventureAwardStaminaPerRound", GameSettingForm.Int, (s, v) => s.AdventureAwardStaminaPerRound = (int)v),
        ("AdventureAwardStaminaBase", GameSettingForm.Int, (s, v) => s.AdventureAwardStaminaBase = (int)v),
        ("AdventureAddTimePerRound", GameSettingForm.Int, (s, v) => s.AdventureAddTimePerRound = (int)v),
        ("AdventureAddTimePerRoundWhitOutProp", GameSettingForm.Int, (s, v) => s.AdventureAddTimePerRoundWhitOutProp = (int)v),
        ("AdventurePropRadarOffset", GameSettingForm.Decimal, (s, v) => s.AdventurePropRadarOffset = (float)v),
        ("AdventurePropExtraTime", GameSettingForm.Int, (s, v) => s.AdventurePropExtraTime = (int)v),
        ("AdventurePropFreezeDuration", GameSettingForm.Int, (s, v) => s.AdventurePropFreezeDuration = (int)v),
        ("AdventurePropBiggerScale", GameSettingForm.Decimal, (s, v) => s.AdventurePropBiggerScale = (float)v),
        ("AdventurePropBiggerDuration", GameSettingForm.Int, (s, v) => s.AdventurePropBiggerDuration = (int)v),
        ("PassThroughSceneCount", GameSettingForm.Int, (s, v) => s.PassThroughSceneCount = (int)v),
        ("PassThroughRadarCount", GameSettingForm.Int, (s, v) => s.PassThroughRadarCount = (int)v),
        ("ActivtyAwardExpLimit", GameSettingForm.Int, (s, v) => s.ActivtyAwardExpLimit = (int)v),
        ("PassThroughAwardTimeLimit", GameSettingForm.Int, (s, v) => s.PassThroughAwardTimeLimit = (int)v),
        ("PassThroughAwardGoldRate", GameSettingForm.Decimal, (s, v) => s.PassThroughAwardGoldRate = (float)v),
        ("EndlessPropHintCount", GameSettingForm.Int, (s, v) => s.EndlessPropHintCount = (int)v),
        ("EndlessPropHalfCount", GameSettingForm.Int, (s, v) => s.EndlessPropHalfCount = (int)v),
        ("EndlessPropExtraTimeCount", GameSettingForm.Int, (s, v) => s.EndlessPropExtraTimeCount = (int)v),
        ("EndlessWrongClickTime", GameSettingForm.Int, (s, v) => s.EndlessWrongClickTime = (int)v),
        ("EndlessCorrectClickTime", GameSettingForm.Int, (s, v) => s.EndlessCorrectClickTime = (int)v),
        ("HomeGhostProductTime", GameSettingForm.Long, (s, v) => s.HomeGhostProductTime = (long)v),
        ("EndlessComboClickTime", GameSettingForm.Int, (s, v) => s.EndlessComboClickTime = (int)v),
        ("EndlessComboClickAddTime", GameSettingForm.Int, (s, v) => s.EndlessComboClickAddTime = (int)v),
        ("HappyCoinTime", GameSettingForm.Decimal, (s, v) => s.HappyCoinTime = (float)v),
        ("HappyCoinWaitEndTime", GameSettingForm.Decimal, (s, v) => s.HappyCoinWaitEndTime = (float)v),
        ("NewPlayerGift", GameSettingForm.List, (s, v) => s.NewPlayerGift = (string[])v),
        ("GhostYellowMoon", GameSettingForm.List, (s, v) => s.GhostYellowMoon = (string[])v),
        ("GhostRedMoon", GameSettingForm.List, (s, v) => s.GhostRedMoon = (string[])v),
        ("GhostGoldFree", GameSettingForm.List, (s, v) => s.GhostGoldFree = (string[])v),
        ("SuperGiftItemId", GameSettingForm.List, (s, v) => s.SuperGiftItemId = (string[])v),
        ("NormalSceneCompletedGhost", GameSettingForm.List, (s, v) => s.NormalSceneCompletedGhost = (string[])v),
        ("SecondSceneCompletedGhost", GameSettingForm.List, (s, v) => s.SecondSceneCompletedGhost = (string[])v),
        ("ThirdSceneCompletedGhost", GameSettingForm.List, (s, v) => s.ThirdSceneCompletedGhost = (string[])v),
        ("PlayerLevelUnLockGhost", GameSettingForm.List, (s, v) => s.PlayerLevelUnLockGhost = (string[])v),
        ("UnLockBlockGhost", GameSettingForm.List, (s, v) => s.UnLockBlockGhost = (string[])v),
        ("ShowActorTextTime", GameSettingForm.Decimal, (s, v) => s.ShowActorTextTime = (float)v),
        ("ShowIconTextTime", GameSettingForm.Decimal, (s, v) => s.ShowIconTextTime = (float)v),
        ("HomeSceneUnlockGoldPerSecond", GameSettingForm.Int, (s, v) => s.HomeSceneUnlockGoldPerSecond = (int)v),
        ("HomeMarkTimerCount", GameSettingForm.Int, (s, v) => s.HomeMarkTimerCount = (int)v),
        ("HomeSceneUnlockDiamondPerSecond", GameSettingForm.Decimal, (s, v) => s.HomeSceneUnlockDiamondPerSecond = (float)v),
        ("TouchDLSceneName", GameSettingForm.Text, (s, v) => s.TouchDLSceneName = (string)v),
        ("AchievementWhenInfiniteAdTicket", GameSettingForm.IntList, (s, v) => s.AchievementWhenInfiniteAdTicket = (int[])v),
        ("WatchADForSteamina", GameSettingForm.Int, (s, v) => s.WatchADForSteamina = (int)v),
        ("WatchADForSteaminaLimit", GameSettingForm.Int, (s, v) => s.WatchADForSteaminaLimit = (int)v),
        ("GamePlayCoinNum", GameSettingForm.Int, (s, v) => s.GamePlayCoinNum = (int)v),
    ];

    /// <summary>
    /// Needs the TableManager to be able to supply the sheet already, so the tables have to be
    /// ready before this runs. Exceptions from Load pass through to the caller uncaught.
    /// </summary>
    public void Initial()
    {
        // A null sheet is turned into the same exception type as a bad setting, so one handler
        // covers both; the empty key tells them apart.
        var sheet = GetService<TableManager>().GetSheet(TableManager.kTable, kSheet)
            ?? throw new GameSettingException("", "the settings sheet \"" + kSheet + "\" of the table \"" + TableManager.kTable + "\" is missing");
        Load(sheet);
    }

    /// <summary>
    /// Nothing is reset here: the loaded values stay readable after the release, until another Load
    /// overwrites them.
    /// </summary>
    public void Release() { }

    /// <summary>Reads every setting of <paramref name="sheet"/> in order; throws at the first one missing or malformed.</summary>
    public void Load(JsonObject sheet)
    {
        // Each value is stored before the next key is looked at, with no rollback. If Load runs a
        // second time and fails midway, the rows before the failure hold new values and the rest
        // those of the earlier load. Keys of the sheet that have no row are ignored.
        foreach (var (key, form, set) in ReadOrder)
        {
            // One test covers several cases: an absent key and a JSON null both come back as null,
            // an object or array is not a JsonValue, and a bare number such as 5 gives no string.
            // The number has to be written as "5".
            if (sheet[key] is not JsonValue value || !value.TryGetValue<string>(out var text))
                throw new GameSettingException(key, "the setting " + key + " is missing from the settings sheet or is not a text");
            set(this, Parse(key, form, text));
        }
    }

    /// <summary>
    /// Returns the value boxed as exactly the type the row's delegate casts to: int, long, float,
    /// string, string[] or int[]. Unboxing does not convert, so a row pairing the Int form with a
    /// cast to float would throw InvalidCastException while loading.
    /// </summary>
    static object Parse(string key, GameSettingForm form, string text)
    {
        // Permits a sign and digits, nothing else: "-5" and "+5" read, while " 5", "5.0", "1,000"
        // and an empty text do not.
        const NumberStyles integer = NumberStyles.AllowLeadingSign;
        // Keeps the reading independent of the machine's regional settings: "0.5" is one half even
        // where a comma is the decimal separator.
        var inv = CultureInfo.InvariantCulture;
        // Null stands for unreadable in every arm. A number too large for its type counts as
        // unreadable as well: "2147483648" fails as Int but reads as Long. The List arm does not
        // trim, so "a, b" gives "a" and " b" with its space. Decimal also takes surrounding spaces
        // and exponents, so "1e3" is 1000.
        object? value = form switch
        {
            GameSettingForm.Int => int.TryParse(text, integer, inv, out var i) ? i : null,
            GameSettingForm.Long => long.TryParse(text, integer, inv, out var l) ? l : null,
            GameSettingForm.Decimal => float.TryParse(text, NumberStyles.Float, inv, out var f) ? f : null,
            GameSettingForm.Text => text,
            GameSettingForm.List => text.Split(','),
            GameSettingForm.IntList => ParseInts(text.Split(',')),
            _ => null,
        };
        // A setting of "0" passes, since a boxed zero is not null. A form without an arm of its
        // own in the switch also ends here, so a new GameSettingForm member fails visibly until it
        // gets one.
        return value ?? throw new GameSettingException(key, "the setting " + key + " does not read as " + form + ": \"" + text + "\"");
    }

    /// <summary>
    /// Gives all the entries or null, never a partial list, and leaves the throwing to Parse, which
    /// knows the key and the full text for the message.
    /// </summary>
    static int[]? ParseInts(string[] entries)
    {
        var values = new int[entries.Length];
        // For "4,-2" the result is [4, -2]. For "4,,2" the second entry is empty and does not
        // parse, so the array filled so far is dropped and null returned.
        for (int i = 0; i < entries.Length; i++)
            if (!int.TryParse(entries[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])) return null;
        return values;
    }
}

/// <summary>Names of the remote configuration's values.</summary>
public static class ConfigValues
{
    /// <summary>
    /// With nameof the value is the identifier itself, so renaming a constant here also changes the
    /// text that is looked up in the configuration. Keep the names equal to the keys used there, or
    /// write the old key as a literal when renaming.
    /// </summary>
    public const string Server = nameof(Server);
    public const string BackendResPath = nameof(BackendResPath);
    public const string SpringTipsUrl = nameof(SpringTipsUrl);
    public const string SpringTipsVer = nameof(SpringTipsVer);
    public const string UpdateInterval = nameof(UpdateInterval);
    public const string HasNewVersion = nameof(HasNewVersion);
    public const string Expire = nameof(Expire);
    public const string UpdateUrl = nameof(UpdateUrl);
    public const string ForceUpdate = nameof(ForceUpdate);
    public const string Update = nameof(Update);
    public const string UseCompressMsg = nameof(UseCompressMsg);
    public const string YoutubeEvent = nameof(YoutubeEvent);
    public const string AnnouncementUrl = nameof(AnnouncementUrl);
}

/// <summary>Result codes.</summary>
public static class GameConstError
{
    public const long OK = 0;
    /// <summary>
    /// Equals 2^32 - 1, the largest unsigned 32-bit value. It does not fit an int, so codes
    /// compared with it have to be kept as long: an unchecked cast to int would make it -1 and the
    /// comparison would fail.
    /// </summary>
    public const long UnknownError = 4294967295;
    public const long UserCancel = 1;
}

/// <summary>Names of windows and of one window parameter.</summary>
public static class GameConstValues
{
    public const string OpeningWindowName = "OpeningWindow";
    /// <summary>
    /// The value differs from the constant's name, so nameof would not do here as it does in
    /// ConfigValues. Code should use the constant and not build the window name from its
    /// identifier.
    /// </summary>
    public const string ShopName = "NewShopWindow";
    public const string InterludeWindowName = "InterludeWindow";
    /// <summary>
    /// The spelling belongs to the value: whoever sets the parameter and whoever reads it must use
    /// the same text, which sharing this constant ensures.
    /// </summary>
    public const string TimeLogicAdWhenEnd_DontDisapear = "TimeLogicAdWhenEnd_DontDisapear";
}
