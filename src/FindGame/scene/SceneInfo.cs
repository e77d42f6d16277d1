using System.Globalization;
using System.Text.Json.Nodes;
using Solvane.Engine;

namespace Solvane.FindGame;

/// <summary>
/// One row of the scene table with the values derived from it: the save name, the display name, the parsed
/// list columns and the template object to create. Derived values are computed on first use and kept.
/// </summary>
public class SceneInfo
{
    public const string MainSceneName = "MainScene";

    public enum SceneType
    {
        Setup = -3, EndSeparator = -2, MasterSeparator = -1, Normal = 0, Special = 1, Normal2 = 2, Special2 = 3,
        Survival = 4, Adventure = 5, PassThrough = 6, Volume = 7, Endless = 8, Reward = 9, Garbage = 10,
        NormalSecond = 11, SpecialSecond = 12, NormalThrid = 13, SpecialThrid = 14, SubScene = 15,
        SpecialEndless = 16, SpecialEndlessSecond = 17, SpecialEndlessThrid = 18, Text = 19, TextSecond = 20, TextThrid = 21,
        ClimbingTower = 22, NormalFour = 23, SpecialFour = 24, SpecialEndlessFour = 25, TextFour = 26,
        PlayerMaker = 27, Cooperation = 28, Spring2021 = 29, Merge = 30, Zodiac = 31,
    }

    public enum ProtoType
    {
        PT_Illegal = 0, PT_Normal = 1, PT_Speaial = 2, PT_SpecialEndless = 3, PT_Text = 4, PT_Activity = 5, PT_MonthSupply = 6,
        PT_PlayerMaker = 7, PT_ClampingTower = 8, PT_Cooperation = 9, PT_Spring2021 = 10, PT_NoData = 11, PT_Merge = 12, PT_Zodiac = 13,
    }

    public enum SceneShowType { SST_NOTSHOW = 0, SST_SHOWINFIRST = 1, SST_SHOWINSECOND = 2, SST_SHOWINTHIRD = 3 }
    public enum SceneExtraCondition { SEC_NONE = 0, SEC_ADLOCK = 1 }

    public int SceneId;
    public string ResName = "";
    public string PrefabName = "";
    public int PrefabNameType;
    public int Rand;
    public int AutoShowUnlockScene = -1;
    public int UnlockMoon;
    public string TotalStar = "";
    public int Stamina;
    public int Level;
    public string Icon = "";
    public string Background = "";
    public string BackgroundColor = "";
    public string Mission = "";
    public string MoonLevel = "";
    public string StaminaAward = "";
    public int Hint;
    public int Name;
    public SceneType Type;
    public int EndlessId;
    public int UnlockScene = -1;
    public int BaseAward;
    public int ExpAward;
    public int LimitedTime;
    /// <summary>The text naming how the scene is played, where its type alone says too little (0: none).</summary>
    public int KindText;
    public int NeedDownLoad;
    public int Enable;
    public SceneShowType ShowType;
    public int Order;
    public string Permission = "";
    public SceneExtraCondition ExtraCondition;

    Color mBackgroundColour = Color.White;
    int[]? mTotalStar;
    string mSceneName = "";
    string mSceneNameText = "";
    int[]? mStaminaAwards;
    int[]? mMoonLevels;
    string[]? mPrefabNames;

    /// <summary>Where the display name comes from; none: the name stays empty.</summary>
    internal Func<int, string>? texts;

    public SceneInfo() { }

    public SceneInfo(JsonObject row)
    {
        SceneId = Int(row, "SceneId");
        ResName = Str(row, "ResName");
        PrefabName = Str(row, "PrefabName");
        PrefabNameType = Int(row, "PrefabNameType");
        Rand = Int(row, "Rand");
        AutoShowUnlockScene = Int(row, "AutoShowUnlockScene", -1);
        UnlockMoon = Int(row, "UnlockMoon");
        TotalStar = Str(row, "TotalStar");
        Stamina = Int(row, "Stamina");
        Level = Int(row, "Level");
        Icon = Str(row, "Icon");
        Background = Str(row, "Background");
        BackgroundColor = Str(row, "BackgroundColor");
        Mission = Str(row, "Mission");
        MoonLevel = Str(row, "MoonLevel");
        StaminaAward = Str(row, "StaminaAward");
        Hint = Int(row, "Hint");
        Name = Int(row, "Name");
        Type = (SceneType)Int(row, "Type");
        EndlessId = Int(row, "EndlessId");
        UnlockScene = Int(row, "UnlockScene", -1);
        BaseAward = Int(row, "BaseAward");
        ExpAward = Int(row, "ExpAward");
        LimitedTime = Int(row, "LimitedTime");
        KindText = Int(row, "KindText");
        NeedDownLoad = Int(row, "NeedDownLoad");
        Enable = Int(row, "Enable");
        ShowType = (SceneShowType)Int(row, "UIShowType");
        Order = Int(row, "Order");
        Permission = Str(row, "Permission");
        ExtraCondition = (SceneExtraCondition)Int(row, "ExtraCondition");
        Refresh();
    }

    internal static int Int(JsonObject row, string column, int fallback = 0)
    {
        if (row[column] is not JsonValue v) return fallback;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out double d)) return (int)d;
        if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return fallback;
    }

    internal static string Str(JsonObject row, string column) => row[column] switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    /// <summary>The save name: the resource name, followed by the level when it is not 0.</summary>
    public string SceneName => mSceneName.Length > 0 ? mSceneName : mSceneName = Level != 0 ? ResName + Level.ToString(CultureInfo.InvariantCulture) : ResName;

    /// <summary>The display name in the current language; asked again while it is empty.</summary>
    public string SceneNameText => mSceneNameText.Length > 0 ? mSceneNameText : mSceneNameText = texts?.Invoke(Name) ?? "";

    public string GroupName => ResName;
    public string GroupFileName => SceneManager.GroupNamePrefix + ResName;
    public Color BackgroundColour => mBackgroundColour;

    /// <summary>Parses the background colour (hex digits without "#"); one that does not parse keeps opaque white.</summary>
    public void Refresh()
    {
        if (BackgroundColor.Length == 0) return;
        if (TryParseHtml(BackgroundColor, out var c)) mBackgroundColour = c;
        else FindGameLog.Log.Error("invalid BackgroundColor of scene " + SceneId + ": " + BackgroundColor);
    }

    internal static bool TryParseHtml(string hex, out Color color)
    {
        color = Color.White;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public bool IsMaster() => Type is SceneType.Normal2 or SceneType.Special2;
    public bool HasMasterTag() => Type is SceneType.MasterSeparator or SceneType.Normal2 or SceneType.Special2;
    public bool IsSpecialEndless() => Type is SceneType.SpecialEndless or SceneType.SpecialEndlessSecond or SceneType.SpecialEndlessThrid or SceneType.SpecialEndlessFour;

    /// <summary>The number of keys that completes the mission; a value that is not an integer reads 0 (and is logged).</summary>
    public int GetMission(SceneData? data) => ParseInt(Mission, "Mission");

    public int GetTotalStar(SceneData? data)
    {
        mTotalStar ??= ParseList(TotalStar, "TotalStar");
        if (!IsMaster()) return mTotalStar.Length > 0 ? mTotalStar[0] : 0;
        if (mTotalStar.Length == 5)
        {
            int level = Math.Clamp(data?.GetMasterLevel() ?? 1, 1, 5);
            return mTotalStar[level - 1];
        }
        FindGameLog.Log.Error("invalid to TotalStar in SceneTable.");
        return 0;
    }

    public int[] MoonLevels => mMoonLevels ??= ParseList(MoonLevel, "MoonLevel");
    /// <summary>
    /// The moons a scene can give: a normal scene one per threshold it lists, a special, special endless or text
    /// scene always three (its thresholds, when it lists any, only say which finds light them), any other three.
    /// </summary>
    public int GetMoonMaxLevel() =>
        SceneManager.GetSceneType(this) is ProtoType.PT_Normal && MoonLevels.Length > 0 ? MoonLevels.Length : 3;
    public int[] StaminaAwards => mStaminaAwards ??= ParseList(StaminaAward, "StaminaAward");
    public int GetStaminaAwards(int i) => i >= 0 && i < StaminaAwards.Length ? StaminaAwards[i] : 0;

    /// <summary>The five template names; none (logged on every call) unless the column lists exactly five.</summary>
    public string[]? PrefabNames
    {
        get
        {
            if (mPrefabNames != null) return mPrefabNames;
            if (PrefabName.Length > 0)
            {
                var names = PrefabName.Split(',');
                if (names.Length == 5)
                {
                    for (int i = 1; i < 5; i++)
                        if (names[i].Length == 0) names[i] = names[i - 1];
                    return mPrefabNames = names;
                }
            }
            FindGameLog.Log.Error("invalid scene prefab:" + SceneName + ",  id:" + SceneId);
            return null;
        }
    }

    /// <summary>The template object to create for the player's state; empty when the row names none it can use.</summary>
    public string GetScenePrefabName(SceneData? data)
    {
        if (PrefabName.Length == 0) return MainSceneName;
        switch (PrefabNameType)
        {
            case 0: return PrefabName;
            case 2: return PrefabNames is { } byMaster ? byMaster[Math.Clamp(data?.GetMasterLevel() ?? 1, 1, 5) - 1] : "";
            case 1: return PrefabNames is { } byEntry ? byEntry[(data?.enter ?? 0) != 0 ? 1 : 0] : "";
            default: return "";
        }
    }

    /// <summary>
    /// A comma-separated list of integers; an empty column is an empty list. A piece that is not an integer
    /// reads 0 and is logged (the content checker refuses such rows before they ship).
    /// </summary>
    internal int[] ParseList(string column, string what)
    {
        if (column.Length == 0) return [];
        var pieces = column.Split(',');
        var list = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) list[i] = ParseInt(pieces[i], what);
        return list;
    }

    int ParseInt(string piece, string what)
    {
        if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        FindGameLog.Log.Error("scene " + SceneId + ": " + what + " has a piece that is not an integer: \"" + piece + "\"");
        return 0;
    }

    /// <summary>Whether each piece of a list column is an integer (the content checker's rule).</summary>
    public static bool IsIntegerList(string column, bool allowEmpty) =>
        column.Length == 0 ? allowEmpty : column.Split(',').All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
}

/// <summary>A player-made scene: a scene row with its author's text id.</summary>
public sealed class ScenePlayerMakerInfo : SceneInfo
{
    public int AuthorName;

    public ScenePlayerMakerInfo(JsonObject row) : base(row) => AuthorName = Int(row, "AuthorName");
}
