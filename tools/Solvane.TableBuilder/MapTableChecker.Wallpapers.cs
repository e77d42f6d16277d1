using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// Wallpapers the game can own: the owned set is a bitmap of 65,536 ids above 30001.
public sealed partial class MapTableChecker
{
    const int kFirstWallpaperId = 30_001, kWallpaperIds = 65_536;

    /// <summary>
    /// A wallpaper row outside the owned set's ids would be listed and never owned: its purchase is refused and
    /// a reward of it leaves nothing.
    /// </summary>
    void CheckWallpapers(IReadOnlyDictionary<string, IMessage> tables)
    {
        const int last = kFirstWallpaperId + kWallpaperIds - 1;
        foreach (var w in Get<ObjWallpaperConfigConf>(tables, "ObjWallpaperConfig")?.ObjWallpaperConfigMap.Values ?? [])
            if (w.Id < kFirstWallpaperId || w.Id > last)
                Error("ObjWallpaperConfig", w.Id.ToString(CultureInfo.InvariantCulture),
                    $"wallpaper ids run from {kFirstWallpaperId} to {last} (the owned wallpapers' record holds no others)");
    }
}
