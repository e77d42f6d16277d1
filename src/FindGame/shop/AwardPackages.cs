using System.Numerics;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The find game's item ids of the player's resources; any other id is an item of the bag.</summary>
public static class FindItems
{
    public const int Gold = 10000001, Stamina = 10000002, AdTicket = 10000003, Hint = 10000005, Diamond = 10000006;
}

/// <summary>One award: an item id and a count.</summary>
public readonly record struct AwardItemCount(int itemId, int count);

/// <summary>
/// Stand-in for the find game's award packages until they land: credits a package's items to the player and shows
/// them, then runs its finished action once.
/// </summary>
public interface IAwardPackages
{
    void ShowAndAddAwardToPlayerData(IReadOnlyList<AwardItemCount> items, ResChangeLocation reason, Action? finished);
}

/// <summary>
/// The default: every item is credited at once (gold, stamina, ad tickets, hints, diamonds, else the bag) and one
/// window lists them; closing it runs the finished action. Without a logged-in player nothing is credited and the
/// finished action still runs.
/// </summary>
public sealed class CreditAwardPackages(GlobalObjects app) : IAwardPackages
{
    public void ShowAndAddAwardToPlayerData(IReadOnlyList<AwardItemCount> items, ResChangeLocation reason, Action? finished)
    {
        Credit(app, items, reason);
        if (app.services.Find<WindowManager>()?.OpenWindow(AwardNoticeWindow.kName, "awardpopup", false, items, finished) == null) finished?.Invoke();
    }

    /// <summary>Adds the items to the player's record; answers false (nothing added) when no player is loaded.</summary>
    public static bool Credit(GlobalObjects app, IReadOnlyList<AwardItemCount> items, ResChangeLocation reason)
    {
        var me = app.services.Find<Myself>();
        if (me?.Profile is not { } profile) return false;
        var data = me.PlayerData;
        foreach (var (id, count) in items)
        {
            if (count <= 0) continue;
            switch (id)
            {
                case FindItems.Gold: data.AddGold(count); break;
                case FindItems.Stamina: profile.stamina += count; break;
                case FindItems.AdTicket: if (!data.infiniteAdTicket) data.adTicket += count; data.SetDirty(); break;
                case FindItems.Hint: data.AddHintFindout(count); break;
                case FindItems.Diamond: profile.diamond += (uint)count; break;
                default: Bag.Add(profile, id, count); break;
            }
        }
        profile.DirtyData();
        FindGameLog.Log.Info("award " + reason + ": " + string.Join(", ", items.Select(i => i.itemId + " x" + i.count)));
        return true;
    }
}

/// <summary>The player's bag: item counts by id in the player record.</summary>
public static class Bag
{
    public static int GetItemCount(PlayerProfile? profile, int itemId) =>
        (int)Math.Clamp(BagManager.Whole(profile?.itemMap[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)]), int.MinValue, int.MaxValue);

    public static void Add(PlayerProfile profile, int itemId, int count)
    {
        profile.itemMap[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = GetItemCount(profile, itemId) + count;
        profile.DirtyData();
    }
}

/// <summary>What an award package gave, one line an item; OK or the back key closes it and runs the package's finished action.</summary>
public sealed class AwardNoticeWindow : SceneWindowBase
{
    public const string kName = "AwardNoticeWindow";
    Action? mFinished;
    public IReadOnlyList<AwardItemCount> items { get; private set; } = [];

    public override void OnOpen(object?[] parameters)
    {
        items = parameters.Length > 0 && parameters[0] is IReadOnlyList<AwardItemCount> list ? list : [];
        mFinished = parameters.Length > 1 ? parameters[1] as Action : null;
        var panel = Panel(new Vector2(640, 260 + 60 * Math.Max(1, items.Count)), T(ShopTexts.kAwardTitle));
        float y = 60 * (items.Count - 1) / 2f;
        foreach (var (id, count) in items)
        {
            ShopArt.ItemRow(panel, app, id, count, new Vector2(0, y));
            y -= 60;
        }
        StandInWindows.ButtonOf(panel, "BtnOk", T(FindTexts.kOk), new Vector2(0, -(130 + 30 * Math.Max(1, items.Count)) + 60), new Vector2(240, 76), FindPalette.Moon, Close);
    }

    public override void OnClose()
    {
        var finished = mFinished;
        mFinished = null;
        finished?.Invoke();
    }
}
