using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>How the player signed in.</summary>
public enum AccountLoginType
{
    Guest = 0,
    Apple = 1,
    Google = 2,
    Facebook = 3,
}

/// <summary>The player's groups of the A/B tests.</summary>
public interface IPlayerGroups
{
    int GetGroup(int testId);
}

/// <summary>Icons of live-event entries (the events' detail rows, the three-day task's row).</summary>
public interface ISystemIconSource
{
    /// <summary>The icon text of an event's detail row, or none.</summary>
    string? EventDetailIcon(int activityId);

    /// <summary>The icon text of a three-day task activity row, or none.</summary>
    string? ThreeDayTaskIcon(int activityId);
}

/// <summary>The icons of a host without the live events: no event row, so no icon.</summary>
public sealed class NoSystemIcons : ISystemIconSource
{
    public string? EventDetailIcon(int activityId) => null;
    public string? ThreeDayTaskIcon(int activityId) => null;
}

/// <summary>The running game's icons of its events' detail rows and its three-day activities' rows.</summary>
public sealed class GameSystemIcons(Func<ActivityMan> activities, Func<Day3TaskMan> day3) : ISystemIconSource
{
    public string? EventDetailIcon(int activityId) => activities().FindDetail(activityId)?.Icon;
    public string? ThreeDayTaskIcon(int activityId) => day3().GetThreeDTaskActConfig(activityId)?.Icon;
}

// Shadows of texts, sharing, login platform names, system icons and the free speed-up tests.
public static partial class UIUtility
{
    private static readonly IReadOnlyDictionary<AccountLoginType, string> sSocialPlatformName = new Dictionary<AccountLoginType, string>
    {
        [AccountLoginType.Apple] = "Apple",
        [AccountLoginType.Google] = "Google",
        [AccountLoginType.Facebook] = "Facebook",
    };

    /// <summary>The A/B test whose group 2 gets the free speed-up.</summary>
    public const int kFreeSpeedupTest = 3;

    /// <summary>Sets the colour of every shadow and outline on the text's object.</summary>
    public static void SetTextShadowColor(Text text, Color color)
    {
        var shadows = new List<TextShadow>();
        text.Node.GetComponents(shadows);
        foreach (var s in shadows) s.EffectColor = color;
    }

    /// <summary>
    /// Shares a picture through the system share sheet: encoded as PNG into the temporary folder,
    /// then handed to the platform's share plugin as a picture (not a video). <paramref name="cb"/> hears whether
    /// it went out (an undetermined end counts as gone); a file that could not be written is a failure, not a share
    /// of nothing.
    /// </summary>
    public static void Share(string fileName, Texture picture, Action<bool>? cb)
    {
        byte[] bytes = Png.Encode(picture.Width, picture.Height, picture.Pixels);
        PlatformUtility.WriteTempFile(fileName, bytes, (path, error) =>
        {
            if (path == null)
            {
                GameLog.UI.Here().FormatWarning("{0} not written: {1}", fileName, error);
                cb?.Invoke(false);
                return;
            }
            GameLog.UI.FormatInfo("share file path : {0}", path);
            NativeShareWrapper.Share(path, false, ok =>
            {
                if (ok) DataTracker.TrackSocialShare();
                cb?.Invoke(ok);
            });
        });
    }

    public static string GetPlatformName(AccountLoginType type) =>
        sSocialPlatformName.TryGetValue(type, out var name) ? name : string.Empty;

    /// <summary>The icon of a system entry: the event's, the three-day task's, or the first purchase's; none for other features.</summary>
    public static AssetConfig? GetSystemIcon(int id, FeatureEntry feature)
    {
        var icons = GameScope.Get<ISystemIconSource>();
        string? icon = feature switch
        {
            FeatureEntry.FeatureSeasonEvent or FeatureEntry.FeatureMergeEvent or FeatureEntry.FeatureRevivalEvent => icons.EventDetailIcon(id),
            FeatureEntry.Feature3DayTask => icons.ThreeDayTaskIcon(id),
            FeatureEntry.FeatureFirstPurchase => UIRewardUtility.economy.GetBasicConfig(id)?.BlackIcon,
            _ => null,
        };
        return string.IsNullOrEmpty(icon) ? null : StringConverterExt.ConvertToAssetConfig(icon);
    }

    /// <summary>The player is in group 2 of the free speed-up test, as <paramref name="groups"/> draws it.</summary>
    public static bool IsFreeSpeedupTestGroupB(IPlayerGroups groups) => groups.GetGroup(kFreeSpeedupTest) == 2;

    /// <summary>Free speed-ups used on the board of <paramref name="env"/> are below the allowance of its global settings.</summary>
    public static bool IsFreeSpeedupAvailable(Merge.IMergeEnvironment env) =>
        env.GetGlobalData().FreeSpeedUpUsed < env.GetGlobalConfig().FreeSpeedUpTimes;
}
