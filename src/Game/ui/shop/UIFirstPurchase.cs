using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The gift of the first real-money purchase: a fixed pack with one map decoration. Before the purchase
/// the confirm button leads to the gem shop and a count-down shows how long the offer lasts; once the gift
/// is ready the same button claims it, flies the rewards and places the decoration on the map. The info
/// button previews the decoration on the map first.
/// </summary>
public sealed class UIFirstPurchase : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIFirstPurchase));
    public const int PackId = 60001;
    public const int kSlots = 4;
    public float rewardInterval = 0.25f, decoInterval = 0.5f, decoDelay = 0.8f;

    Node? groupCD;
    Text? textCD, textConfirm, textDesc;

    /// <summary>The line under the title before the purchase, and once the gift has been paid for.</summary>
    public const string kDescKey = "#FirstPayDesc", kReadyDescKey = "#EnergyBuffNoticeClaim";
    readonly (Node obj, UIImageRes? icon, Text? count)[] rewardList = new (Node, UIImageRes?, Text?)[kSlots];
    SEGiftConfig? packConf;
    int decoId;
    long ts;
    Lifetime? mOpen;

    /// <summary>The game the window is open in, taken at each opening with its managers.</summary>
    global::Game game = null!;
    MiscMan misc = null!;
    ObjectMan objects = null!;
    /// <summary>The reward manager of the game the window is opened in: it begins the gift and commits every part of it.</summary>
    RewardMan rewards = null!;

    public string confirmText => textConfirm?.Value ?? "";
    public string descText => textDesc?.Value ?? "";
    public string countdown => textCD?.Value ?? "";
    public bool showsCountdown => groupCD?.ActiveSelf ?? false;
    public long endTime => ts;
    public int decoration => decoId;
    public int slotsShown => rewardList.Count(s => s.obj?.ActiveSelf == true);
    public string SlotCount(int i) => rewardList[i].count?.Value ?? "";
    public Node? confirmButton => Node.Find("Content/Panel/BtnConfirm");
    public Node? infoButton => Node.Find("Content/Panel/BtnInfo");

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        rewardList.AsSpan().Clear();
    }

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(UserClose);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(UserClose);
        confirmButton?.GetComponent<Button>()?.AddClick(ConfirmClick);
        infoButton?.GetComponent<Button>()?.AddClick(InfoClick);
        groupCD = Node.Find("Content/Panel/CD");
        textCD = Node.FindComponent<Text>("Content/Panel/CD/Text");
        textConfirm = Node.FindComponent<Text>("Content/Panel/BtnConfirm/Text");
        textDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        for (int i = 0; i < kSlots; i++)
        {
            var slot = Node.Find("Content/Panel/Rewards/Slot" + i.ToString(CultureInfo.InvariantCulture))!;
            rewardList[i] = (slot, slot.FindComponent<UIImageRes>("Icon"), slot.FindComponent<Text>("Count"));
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        game = this.OwnGame();
        objects = game.GetManager<ObjectMan>();
        misc = game.GetManager<MiscMan>();
        rewards = game.rewardMan;
        bool late = misc.FirstPurchaseLateReady;
        mOpen?.Dispose();
        mOpen = new Lifetime();
        if (!late) MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, mOpen);
        groupCD?.SetActive(!late);
        misc.FirstPurchaseVisited = true;
        Refresh();
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void Refresh()
    {
        packConf = game.configMan.GetSEGiftConfigs().GetValueOrDefault(PackId);
        if (packConf == null)
        {
            GameLog.Shop.FormatError("failed to get config for {0}|{1}", nameof(UIFirstPurchase), PackId);
            Close();
            return;
        }
        var shown = new List<(int id, int count)>();
        foreach (var text in packConf.Goods)
        {
            if (OfferRewards.Parse(text) is not { } r) continue;
            var type = objects.DeduceTypeForId(r.id);
            if (type == ObjConfigType.Buff) continue;
            shown.Add(r);
            if (type == ObjConfigType.DecoReward) decoId = r.id;
        }
        int n = Math.Min(kSlots, shown.Count);
        for (int i = 0; i < kSlots; i++)
        {
            var (obj, icon, count) = rewardList[i];
            obj.SetActive(i < n);
            if (i >= n) continue;
            if (UIRewardUtility.economy.GetRewardIcon(shown[i].id, shown[i].count) is { } art) icon?.SetImage(art.Group, art.Asset);
            if (count != null) count.Value = shown[i].count.ToString(CultureInfo.InvariantCulture);
        }
        bool ready = misc.FirstPurchaseReady;
        if (textConfirm != null) textConfirm.Value = I18N.Text(ready ? "#FirstPayRewardGet" : "#FirstPayRewardBuy");
        // Once paid for, the line says the gift waits rather than asking for a purchase.
        if (textDesc != null) textDesc.Value = I18N.Text(ready ? kReadyDescKey : kDescKey);
        long now = global::Game.GetTimestampSeconds();
        ts = misc.TryGetVisitTime(out long visited) ? visited + MiscMan.FirstPurchaseDuration : now + MiscMan.FirstPurchaseDuration;
        RefreshCD();
    }

    void RefreshCD()
    {
        long remaining = ts - global::Game.GetTimestampSeconds();
        if (textCD != null) UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, remaining));
        // A gift already paid for stays claimable after the offer's ten days: the count-down only ends the offer.
        if (remaining <= 0 && !misc.FirstPurchaseReady && isOpen) Close();
    }

    void ConfirmClick()
    {
        if (misc.FirstPurchaseClaimed)
        {
            GameLog.Shop.FormatError("first purchase reward already claimed");
            Close();
        }
        else if (misc.FirstPurchaseReady) Claim();
        else
        {
            Close();
            UIUtility.ShowMergeShop(UIUtility.kShopSectionGem, CoinType.NoneCoin);
        }
    }

    void UserClose()
    {
        if (misc.FirstPurchaseLateReady && !misc.FirstPurchaseClaimed) Claim();
        if (isOpen) Close();
    }

    void Claim()
    {
        if (packConf == null) return;
        var m = misc;
        var list = new List<RewardCommitData>();
        rewards.PushContext(new RewardContext(null, true));
        try
        {
            foreach (var text in packConf.Goods)
            {
                if (OfferRewards.Parse(text) is not { } r) continue;
                var commit = rewards.BeginReward(r.id, r.count, GameAction.FirstPurchase, RewardFlags.None);
                if (objects.DeduceTypeForId(r.id) == ObjConfigType.Buff)
                {
                    // The map shows a held buff when it next shows; without a map it is committed at once.
                    if (MapPendingRewards() is { } pending) pending.AppendPendingRewards(commit);
                    else rewards.CommitReward(commit);
                }
                else list.Add(commit);
            }
        }
        finally { rewards.PopContext(); }
        m.FirstPurchaseClaimed = true;
        var from = rewardList.Select(s => s.icon?.Node.Position ?? Node.Position).ToArray();
        if (game.StartCoroutineGlobal(RewardVisual(list, from)) == null) RewardNow(list);
    }

    /// <summary>The rewards the map on screen holds back until the player is back on it; none off the map.</summary>
    PendingRewardProcessor? MapPendingRewards() => SchoolScene.Find(Engine)?.map?.pendingRewards;

    void RewardNow(List<RewardCommitData> list)
    {
        foreach (var r in list) rewards.CommitReward(r);
        if (isOpen) Close();
    }

    IEnumerator RewardVisual(List<RewardCommitData> list, Vector3[] from)
    {
        // The map is found in the window's engine, taken while the window is still open.
        var engine = Engine;
        RewardCommitData? deco = null;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k].rewardId == decoId)
            {
                deco = list[k];
                continue;
            }
            UIRewardUtility.FlyReward(list[k], from[Math.Min(k, from.Length - 1)], 150);
            yield return new WaitForSeconds(rewardInterval);
        }
        yield return new WaitForSeconds(decoInterval);
        if (isOpen) Close();
        if (deco == null) yield break;
        // The decoration is committed by placing it: the slot gets it and the camera shows it.
        var row = objects.GetDecoRewardConfig(decoId);
        var decoData = game.GetManager<SchoolMan>().decoData;
        if (row != null) decoData.AnnouncePlacement(row.SlotId, decoId);
        rewards.CommitReward(deco);
        if (row == null) yield break;
        if (SchoolScene.Find(engine) is { isActive: true } scene)
            scene.ShowSlotInScene(row.SlotId, new Vector3(0, 1, 0));
        yield return new WaitForSeconds(decoDelay);
        decoData.PlaceAnnounced(row.SlotId, decoId, immediate: false);
    }

    void InfoClick()
    {
        if (objects.GetDecoRewardConfig(decoId) is not { } row) return;
        if (SchoolScene.Find(Engine) is not { isActive: true } scene || scene.map?.decoMan is not { } decoMan)
        {
            // The window also opens over a board (the energy shop's buff notice): there is no map on screen to
            // show the decoration on, so the player is told where the preview works instead of a blank screen.
            UIUtility.ShowToast("#FirstPayPreviewOnMap");
            return;
        }
        Node.SetActive(false);
        UIManager.Instance.SetTheaterMode(true);
        UIManager.Instance.OpenWindow(UICommonReturn.Resource, (Action)(() =>
        {
            decoMan.RevertDecoFromPreview(row.SlotId);
            UIManager.Instance.SetTheaterMode(false);
            // The traffic stopped for the preview is left as it is: the map's next edit switches it on.
            Node.SetActive(true);
        }));
        // Input waits while the camera flies to the slot; the slot shows the decoration once the camera is there.
        var flight = new SimpleAsyncTask();
        UIUtility.RunModalTask(flight, null);
        void Arrive()
        {
            flight.ResolveTaskSuccess();
            // The slot is seen alone: the map's objects back in their places, no car passing in front of it.
            scene.map.life?.objects.ResetAllPredefineObj();
            scene.map.life?.traffic.SetEnable(false);
            decoMan.ReplaceDeco(row.SlotId, decoId, preview: true, unlock: false, force: true, immediate: false);
        }
        if (!scene.FlySlotInScene(row.SlotId, Vector3.Zero, Arrive))
        {
            GameLog.Shop.Here().FormatWarning("no map slot {0} to show decoration {1} in", row.SlotId, decoId);
            Arrive();
        }
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIFirstPurchase)).Fill().With<UIFirstPurchase>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 620, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("#FirstPayTitle", height: 90, color: UIPalette.Windows.FirstPurchaseHeader, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -45),
                    Ui("Desc").Band(70, 1, y: -140, inset: 30).Label(kDescKey, 22, color: UIPalette.Ink),
                    Ui("Rewards").Band(120, 0.5f, y: 10, inset: 20).With<GridLayoutGroup>(g =>
                    {
                        g.CellSize = new Vector2(100, 120) * kUnit;
                        g.Spacing = new Vector2(12, 0) * kUnit;
                        g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
                    }).Children(Enumerable.Range(0, kSlots).Select(i => Ui("Slot" + i.ToString(CultureInfo.InvariantCulture)).Box(100, 120).Panel(UIPalette.CellBack, catchInput: false).Children(
                        Ui("Icon").Box(80, 80, 0.5f, 1, 0, -44).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("Count").Band(26, 0, y: 14).Label("", 20, color: UIPalette.Ink))).ToArray()),
                    Ui("BtnInfo").Box(200, 50, 0.5f, 0, 0, 200).Button(UIPalette.Neutral, "#FirstPayPreview", 20),
                    Ui("CD").Band(34, 0, y: 150).Children(Ui("Text").Fill().Label("", 22, color: UIPalette.Ink)),
                    Ui("BtnConfirm").Box(260, 76, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#FirstPayRewardBuy", 26)))).Build();
}
