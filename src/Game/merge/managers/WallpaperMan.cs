using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The main board's wallpapers: which the player owns (a bitmap above id 30001, which every
/// player owns), which one is in use and whether a newly gained one is unseen.
/// </summary>
public sealed class WallpaperMan : IConfigLoadedListener, IUserDataHolder
{
    public readonly record struct WallpaperConfigSet(ObjBasicConfig? basicConf, ObjWallpaperConfig detail);

    [Flags]
    public enum FillStyle { Unlocked = 1, NotUnlocked = 2, IncludeHidden = 4, AllStore = 3, All = 7 }

    public const int kDefaultWallpaper = 30001;

    readonly MergeManagers mManagers;
    Bitmap64 record = new(kDefaultWallpaper);
    bool mHasUnread;

    public WallpaperMan(MergeManagers managers) => mManagers = managers;

    public int DefaultWallpaper => kDefaultWallpaper;
    public int Active { get; set; }
    public bool HasUnread => mHasUnread;

    public void OnConfigLoaded() => record = new Bitmap64(kDefaultWallpaper);

    /// <summary>
    /// Owns the wallpaper and marks it unseen (again, when owned already). An id the bitmap cannot
    /// hold is refused with the bitmap's error and announced to nobody: no notice dot or unlock
    /// message points at a wallpaper the player does not have.
    /// </summary>
    public void Unlock(int id, GameAction act)
    {
        if (!record.AddId(id) && !record.ContainsId(id)) return;
        mHasUnread = true;
        MessageCenter.Get<MSG.GAME_WALLPAPER_UNLOCK>().Dispatch(id);
        MessageCenter.Get<MSG.GAME_WALLPAPER_UNREAD_CHANGE>().Dispatch();
        GameLog.Merge.FormatInfo("WallPaperMan::Unlock ----> unlock id {0}, {1}", id, act);
    }

    public bool IsUnlocked(int id) => id == kDefaultWallpaper || record.ContainsId(id);

    /// <summary>Puts the wallpaper on the board; ownership is the caller's to check (the window offers only owned ones).</summary>
    public void Use(int id)
    {
        Active = id;
        MessageCenter.Get<MSG.GAME_WALLPAPER_SWITCH>().Dispatch(id);
        GameLog.Merge.FormatInfo("WallPaperMan::Use ----> use id {0}", id);
    }

    public bool Purchase(int id)
    {
        var objects = mManagers.services.objects;
        if (objects.GetWallpaperConfig(id) == null)
        {
            GameLog.Merge.FormatWarning("WallPaperMan::Purchase ----> not wallpaper id {0}", id);
            return false;
        }
        var basic = objects.GetBasicConfig(id);
        if (basic == null || basic.PriceType == CoinType.NoneCoin)
        {
            GameLog.Merge.FormatWarning("WallPaperMan::Purchase ----> not purchasable id {0}", id);
            return false;
        }
        if (!record.CanHold(id))
        {
            // Spending first would take the price for a wallpaper that can never be owned.
            GameLog.Merge.FormatWarning("WallPaperMan::Purchase ----> id out of range {0}", id);
            return false;
        }
        var coins = mManagers.services.coins;
        var balance = coins.GetCoin(basic.PriceType);
        if (!coins.UseCoin(basic.PriceType, basic.Price, GameAction.PurchaseWallpaper))
        {
            GameLog.Merge.FormatWarning("WallPaperMan::Purchase ----> not enough coin {0}, {1} vs {2}", id, balance.value, basic.Price);
            return false;
        }
        GameLog.Merge.FormatInfo("WallPaperMan::Purchase ----> success id {0}", id);
        Unlock(id, GameAction.Purchase);
        return true;
    }

    public bool TryGetWallpaperConfigSet(int id, out WallpaperConfigSet set)
    {
        var objects = mManagers.services.objects;
        if (objects.GetWallpaperConfig(id) is { } detail)
        {
            set = new WallpaperConfigSet(objects.GetBasicConfig(id), detail);
            return true;
        }
        set = default;
        return false;
    }

    public int FillWallpaper(FillStyle style, List<WallpaperConfigSet>? container)
    {
        int n = 0;
        foreach (var row in mManagers.services.tables.GetObjWallpaperConfigs())
        {
            if ((style & FillStyle.IncludeHidden) == 0 && IsHidden(row)) continue;
            bool owned = record.ContainsId(row.Id);
            if (!(owned ? (style & FillStyle.Unlocked) != 0 : (style & FillStyle.NotUnlocked) != 0)) continue;
            n++;
            container?.Add(new WallpaperConfigSet(mManagers.services.objects.GetBasicConfig(row.Id), row));
        }
        return n;
    }

    /// <summary>A hidden row is left out of listings unless they ask for hidden ones.</summary>
    static bool IsHidden(ObjWallpaperConfig row) => row.Hidden;

    public void SetRead()
    {
        if (!mHasUnread) return;
        mHasUnread = false;
        MessageCenter.Get<MSG.GAME_WALLPAPER_UNREAD_CHANGE>().Dispatch();
    }

    public void SetData(GameNet.User data)
    {
        if (data.PlayerGameData?.WallpaperData is { } w)
        {
            mHasUnread = w.HasUnread;
            record.Reset(w.UnlockMask);
            Active = w.Active;
        }
        if (!record.ContainsId(kDefaultWallpaper))
        {
            Unlock(kDefaultWallpaper, GameAction.FreeItem);
            mHasUnread = false;
        }
        if (Active == 0) Active = kDefaultWallpaper;
    }

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        var w = new GameNet.WallpaperData { Active = Active, HasUnread = mHasUnread };
        w.UnlockMask.AddRange(record.data);
        data.PlayerGameData.WallpaperData = w;
    }
}
