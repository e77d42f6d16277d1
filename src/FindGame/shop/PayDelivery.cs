using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// What a delivered purchase gives, by the game product id (column "ProductId" of sheet "Pay"): a package of gold,
/// diamonds, ad tickets or stamina; infinite stamina; the VIP goods (infinite ad tickets and stamina, double gold);
/// the double experience pass; the level-award token; the super gift. An id it does not know gives nothing.
/// </summary>
public static class PayDelivery
{
    static readonly Dictionary<string, AwardItemCount[]> sPackages = new(StringComparer.Ordinal)
    {
        ["gold10"] = [new(FindItems.Gold, 100)], ["gold20"] = [new(FindItems.Gold, 660)], ["gold30"] = [new(FindItems.Gold, 2400)],
        ["gold40"] = [new(FindItems.Gold, 4200)], ["gold50"] = [new(FindItems.Gold, 3000)], ["gold60"] = [new(FindItems.Gold, 16000)],
        ["gold70"] = [new(FindItems.Gold, 36000)],
        ["diamond10"] = [new(FindItems.Diamond, 15)], ["diamond20"] = [new(FindItems.Diamond, 90)], ["diamond30"] = [new(FindItems.Diamond, 200)],
        ["ad20"] = [new(FindItems.AdTicket, 19)], ["ad30"] = [new(FindItems.AdTicket, 99)], ["ad40"] = [new(FindItems.AdTicket, 199)],
        ["ad50"] = [new(FindItems.AdTicket, 200)], ["ad60"] = [new(FindItems.AdTicket, 100)], ["ad80"] = [new(FindItems.AdTicket, 50)],
        ["ad90"] = [new(FindItems.AdTicket, 110)],
        ["stamina110"] = [new(FindItems.Stamina, 100)], ["stamina120"] = [new(FindItems.Stamina, 20)], ["stamina130"] = [new(FindItems.Stamina, 50)],
        ["stamina140"] = [new(FindItems.Stamina, 110)],
        ["ad70"] = [new(FindItems.Stamina, 120), new(FindItems.AdTicket, 120)],
    };

    /// <summary>Whether the product gives something when delivered.</summary>
    public static bool Knows(string productId) =>
        sPackages.ContainsKey(productId) || productId is "stamina100" or "stamina200" or "fullStamina10" or "fullStamina20" or "fullStamina30"
            or "sub1pass" or "levelAward10" or "gift10" or "gift20";

    /// <summary>
    /// The pay-success handler: tells the host, then credits the product to the loaded player. Answers false (nothing
    /// credited) for an id it does not know or when no player is loaded.
    /// </summary>
    public static bool OnPaySuccess(GlobalObjects app, string productId)
    {
        app.bridge.TryResolve(RT.RT_PLATFORM_PURCHASE_SUCCESS, productId);
        var me = app.services.Get<Myself>();
        if (me.Profile is not { } profile)
        {
            FindGameLog.Log.Here().Error(productId + " was delivered with no player loaded");
            return false;
        }
        var data = me.PlayerData;
        var settings = app.services.Get<GameSetting>();
        var awards = app.services.Get<AwardManager>();
        if (sPackages.TryGetValue(productId, out var package))
        {
            awards.ShowAndAddAwardToPlayerData(package, ResChangeLocation.RmbBuyCoin, null, creditAtOnce: true);
            return true;
        }
        switch (productId)
        {
            case "stamina100" or "stamina200":
                profile.infiniteStamina = true;
                profile.stamina = Math.Max(profile.stamina, settings.StaminaMax);
                break;
            case "fullStamina10" or "fullStamina20" or "fullStamina30":
                data.infiniteAdTicket = true;
                data.doubleGold = true;
                data.SetDirty();
                foreach (var id in settings.AchievementWhenInfiniteAdTicket) app.services.Find<AchievementFollow>()?.Finish(id);
                profile.infiniteStamina = true;
                profile.stamina = Math.Max(profile.stamina, settings.StaminaMax);
                // With endless tickets no ad is watched again: the ghost of the watched ads comes with the pass.
                var ghosts = app.services.Get<GhostManager>();
                if (settings?.GhostWhenAdEnough is [var ghost, ..] && uint.TryParse(ghost, out var ghostId) && !ghosts.CheckIsFound(ghostId))
                    ghosts.FindGhost(ghostId);
                break;
            case "sub1pass":
                profile.doubleExp = true;
                break;
            case "levelAward10":
                profile.marliskToken = true;
                break;
            case "gift10" or "gift20":
                var gift = settings?.SuperGiftItemId ?? [];
                int Part(int i) => gift.Length > i && int.TryParse(gift[i], out var n) ? n : 0;
                // The gift's item counts its days in the bag (its id may lie among the ghosts' ids, so it goes
                // straight into the bag); the stamina and gold show as awards.
                Bag.Add(profile, Part(0), Part(1));
                awards.ShowAndAddAwardToPlayerData([new(FindItems.Stamina, Part(2)), new(FindItems.Gold, Part(3))], ResChangeLocation.SuperGift, null, creditAtOnce: true);
                return true;
            default:
                FindGameLog.Log.Warning("Unknown PayId:" + productId);
                return false;
        }
        profile.DirtyData();
        return true;
    }
}
