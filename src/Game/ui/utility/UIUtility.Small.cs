using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Per-day text storage of the account (local-time day); values from an earlier day read as the fallback.</summary>
public interface IDailyClientStorage
{
    string Get(string key, string fallback);
    void Set(string key, string value);
}

// Small operations many windows share: remaining-time texts, daily counters, screen points.
public static partial class UIUtility
{
    public const string kCntOverDay = "#CommonCntOverDay";
    public const string kCntOverHour = "#CommonCntOverHour";
    public const string kCntOverMinute = "#CommonCntOverMinute";

    /// <summary>
    /// The account's daily storage, which the shell registers once the account is up. A counter read
    /// or written before that fails: it would have nowhere to last.
    /// </summary>
    public static IDailyClientStorage dailyStorage => GameScope.Get<IDailyClientStorage>();

    /// <summary>The remaining time as its localised day, hour or minute form; negative counts as 0.</summary>
    public static string CountdownText(long sec)
    {
        sec = Math.Max(0, sec);
        if (sec >= 86400)
            return I18N.FormatText(kCntOverDay, sec / 86400, sec / 3600 % 24);
        long hours = sec / 3600;
        long minutes = (sec - hours * 3600) / 60;
        return hours != 0
            ? I18N.FormatText(kCntOverHour, hours, minutes)
            : I18N.FormatText(kCntOverMinute, minutes, sec % 60);
    }

    /// <summary>Writes the remaining time into the text.</summary>
    public static void _CountdownWithKey(Text text, long sec) => text.Value = CountdownText(sec);

    public static void CountdownShortDDHHMMSS(Text text, long sec, string? separator = null) => _CountdownWithKey(text, sec);

    public static int GetDailyCount(string trackKey) =>
        int.TryParse(dailyStorage.Get(trackKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static void IncDailyCount(string trackKey) =>
        dailyStorage.Set(trackKey, (GetDailyCount(trackKey) + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>Asset group of the characters' expression pictures.</summary>
    public const string npc_emoji_group = "ui_qv";

    /// <summary>(group, asset) of a character's expression picture.</summary>
    public static (string group, string asset) GetNpcEmojiAsset(int npcId, string type) =>
        (npc_emoji_group, string.Format(CultureInfo.InvariantCulture, "{0}_qv_{1}.png", npcId, type));

    /// <summary>World position of the centre of the window canvas.</summary>
    public static Vector3 GetScreenCenterWorldPosForUICanvas()
    {
        var root = UIManager.Instance.canvasRoot;
        var size = root.Rect.Size;
        var local = new Vector3((0.5f - root.Pivot.X) * size.X, (0.5f - root.Pivot.Y) * size.Y, 0);
        return root.Node.TransformPoint(local);
    }

    public static void SetAnchorPosZero(Solvane.Engine.Scene.Node trans)
    {
        if (trans.RectTransform != null)
            trans.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A screen point as a position of depth 0.</summary>
    public static Vector3 ScreenPointToUIPoint(Vector2 screenPoint) => new(screenPoint.X, screenPoint.Y, 0);
}
