using System.Collections;
using Config;
using Gamekitdata;

namespace SolvaneMerge;

/// <summary>The windows of shipped prizes: the delivery list, the address form with its check, and the prize itself.</summary>
public static class DeliveryWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIDeliveryList.Res, UIDeliveryList.BuildTemplate);
        UITemplateRegistry.Register(UIAddressEdit.Res, UIAddressEdit.BuildTemplate);
        UITemplateRegistry.Register(UIAddressConfirm.Res, UIAddressConfirm.BuildTemplate);
        UITemplateRegistry.Register(UIDeliveryProduct.Res, UIDeliveryProduct.BuildTemplate);
    }
}

/// <summary>
/// Development looks only: puts prize orders of the player on the game server, so that the delivery windows can be
/// seen with orders in every state. Default: none (the looks then show the orders the player has); the desktop
/// registers one over its own local server for its delivery --open names.
/// </summary>
public interface IPrizeOrderSeeder
{
    /// <summary>Adds an order of <paramref name="activityId"/> for player <paramref name="uid"/>; its id, or 0 when it cannot.</summary>
    ulong AddOrder(ulong uid, int activityId, OrderStatus status, string tracking, Address? address);
}

/// <summary>
/// The desktop's --open names of the delivery windows, as a player meets them: the list with a prize in each state
/// (deliverylist), the address form filled in (addressedit), its region picker open on a choice (addressregion), the
/// check of a filled form counting down (addressconfirm) and the current pass's prize (deliveryproduct).
/// </summary>
public static class DeliveryOpenings
{
    public const string kList = "deliverylist", kEdit = "addressedit", kRegion = "addressregion", kConfirm = "addressconfirm", kProduct = "deliveryproduct";
    public static readonly string[] Names = [kList, kEdit, kRegion, kConfirm, kProduct];

    /// <summary>The address the looks fill in (made up; the mobile number is of the range kept for drama).</summary>
    public static readonly (string name, string mobile, string detail) ShownAddress = ("Rosa Lane", "07700900123", "12 Quay Street, NW1 8AB");

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;

    static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var man = game.GetManager<DeliveryMan>();
        if (name == kProduct)
        {
            var reach = SeasonOpenings.CoReachSeason();
            while (reach.MoveNext()) yield return reach.Current;
            for (int i = 0; i < 120; i++)
            {
                if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
                yield return null;
            }
            UIDeliveryProduct.Res.Open();
            yield break;
        }
        ulong uid = game.GetManager<AccountMan>().uid;
        var seeder = EL.GameScope.Find<IPrizeOrderSeeder>();
        var passes = game.configMan.GetSEBasicConfigs().Values.Where(r => r.ActivityType == ActivityType.BpEvent).OrderBy(r => r.StartTime).ToList();
        long now = global::Game.GetTimestampSeconds();
        var current = passes.LastOrDefault(r => r.StartTime <= now) ?? passes.FirstOrDefault();
        ulong fresh = 0;
        if (seeder != null && current != null)
        {
            var refresh = man.TryRefreshAllOrder();
            while (refresh.keepWaiting) yield return null;
            if (man.FillAllOrders(null) == 0)
            {
                var address = new Address { Contact = ShownAddress.name, Mobile = ShownAddress.mobile, Detail = "England, Greater London, Camden, " + ShownAddress.detail };
                var earlier = passes.Where(r => r.EndTime < current.StartTime).ToList();
                fresh = seeder.AddOrder(uid, current.Id, OrderStatus.OrderPaid, "", null);
                if (name == kList)
                {
                    if (earlier.Count > 0) seeder.AddOrder(uid, earlier[^1].Id, OrderStatus.OrderProcessing, "", address);
                    if (earlier.Count > 1) seeder.AddOrder(uid, earlier[^2].Id, OrderStatus.OrderShipped, "SV2026120400042", address);
                    if (earlier.Count > 2) seeder.AddOrder(uid, earlier[^3].Id, OrderStatus.OrderPaid, "", null);
                }
                refresh = man.TryRefreshAllOrder();
                while (refresh.keepWaiting) yield return null;
            }
        }
        if (name == kList)
        {
            UIDeliveryList.Res.Open();
            yield break;
        }
        UIUtility.ShowAddressEdit(fresh, null);
        UIAddressEdit? form;
        while ((form = UIManager.Instance.TryGetUI(UIAddressEdit.Res) as UIAddressEdit) is not { isOpen: true }) yield return null;
        form.entryName.input.value = ShownAddress.name;
        form.entryMobile.input.value = ShownAddress.mobile;
        form.entryAddressDetail.input.value = ShownAddress.detail;
        form.AddressEdit();
        var picker = form.selector;
        picker.svB.JumpTo(Math.Max(0, picker.listB.IndexOf("Greater London")));
        picker.svC.JumpTo(Math.Max(0, picker.listC.IndexOf("Camden")));
        if (name == kRegion) yield break;
        picker._OnBtnConfirm();
        if (name == kConfirm) form.ConfirmClick();
    }
}
