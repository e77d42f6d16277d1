using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A reward: items with counts, every count multiplied by <see cref="Multiple"/>, and an action run once when it has been handed out.</summary>
public sealed class AwardPackage
{
    public Action? Finished { get; set; }
    public JsonArray JsonData { get; set; } = [];
    public int Multiple { get; set; } = 1;

    public AwardPackage() { }
    public AwardPackage(uint itemid, int count) => Add(itemid, count);
    public AwardPackage(IEnumerable<AwardItemCount> items)
    {
        foreach (var (id, count) in items) Add((uint)id, count);
    }

    public AwardPackage Add(uint itemid, int count)
    {
        JsonData.Add(new JsonObject { ["Itemid"] = (long)itemid, ["Count"] = count });
        return this;
    }

    public void Done() => Finished?.Invoke();
}

/// <summary>
/// Hands out award packages: item by item it credits the player and shows a pop-up, the next item once that
/// pop-up has closed; a ghost item goes through the ghost's found window instead. The package's finish action runs
/// exactly once when the last item is done; a package id the table lacks or a multiple of 0 gives nothing and runs no
/// finish action. A ghost the tables lack is logged and skipped, and the items after it are still shown and credited.
/// </summary>
public sealed class AwardManager : Singleton<AwardManager>, IManagerBase
{
    public const string kPackageTable = "Item", kPackageSheet = "Package";
    public const string kCommonAwardWindow = "CommonAwardWindow", kItemGetWindow = "ItemGetWindow", kGroup = "awardpopup";

    JsonObject? mPackageTable;

    public void Initial() => mPackageTable = GetService<TableManager>().GetSheet(kPackageTable, kPackageSheet);
    public void Release() => mPackageTable = null;

    /// <summary>The package's items, or none (with an error) for an id the table lacks.</summary>
    public JsonArray? GetAwardListByPackageId(int packageid)
    {
        if (mPackageTable?[packageid.ToString()] is JsonArray list) return list;
        FindGameLog.Log.Error("packageid not be contained! = " + packageid);
        return null;
    }

    public bool HasPackage(int packageid) => mPackageTable?[packageid.ToString()] is JsonArray;

    public void ShowAndAddAwardToPlayerDataByPackageId(int packageid, ResChangeLocation place, int multiple = 1) =>
        ShowAndAddAwardToPlayerDataByPackageId(packageid, place, null, multiple, true);

    public void ShowAndAddAwardToPlayerDataByPackageId(int packageid, ResChangeLocation place, Action? finished, int multiple, bool autoClose)
    {
        var list = GetAwardListByPackageId(packageid);
        // Nothing to give: nothing happens, and the finish action is not run either.
        if (list is null) return;
        if (multiple <= 0)
        {
            FindGameLog.Log.Error($"award package {packageid}: multiple {multiple} gives nothing");
            return;
        }
        var package = new AwardPackage { Finished = finished, Multiple = multiple, JsonData = (JsonArray)list.DeepClone() };
        StartCoroutine(ShowAward(package, place, autoClose, false));
    }

    /// <summary>
    /// Hands out <paramref name="package"/>. With <paramref name="creditAtOnce"/> every item but a ghost is credited
    /// before the first pop-up shows (a paid purchase: the pop-ups only show it, and quitting while they run loses nothing).
    /// </summary>
    public void ShowAndAddAwardToPlayerDataByClass(AwardPackage package, ResChangeLocation place, bool autoClose = true, bool creditAtOnce = false) =>
        StartCoroutine(ShowAward(package, place, autoClose, creditAtOnce));

    /// <summary>Hands out <paramref name="items"/> as one package whose finish action is <paramref name="finished"/>.</summary>
    public void ShowAndAddAwardToPlayerData(IEnumerable<AwardItemCount> items, ResChangeLocation place, Action? finished, bool creditAtOnce = false) =>
        ShowAndAddAwardToPlayerDataByClass(new AwardPackage(items) { Finished = finished }, place, true, creditAtOnce);

    int mShowing;
    /// <summary>Whether an award sequence is showing its pop-ups now.</summary>
    public bool showing => mShowing > 0;

    /// <summary>The award sequence of one package, counted as showing from its start to its end.</summary>
    IEnumerator ShowAward(AwardPackage package, ResChangeLocation place, bool autoClose, bool creditAtOnce)
    {
        mShowing++;
        try
        {
            var steps = Sequence(package, place, autoClose, creditAtOnce);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally { mShowing--; }
    }

    IEnumerator Sequence(AwardPackage package, ResChangeLocation place, bool autoClose, bool creditAtOnce)
    {
        var bag = GetService<BagManager>();
        var windows = GetService<WindowManager>();
        var items = package.JsonData.OfType<JsonObject>().ToList();
        if (items.Count == 0)
        {
            // A package holds at least one item: an empty one shows nothing and its finish action never runs.
            FindGameLog.Log.Warning("an award package without items: nothing to show");
            yield break;
        }
        uint Id(JsonObject item) => (uint)Whole(item["Itemid"]);
        int Count(JsonObject item) => (int)Whole(item["Count"]) * package.Multiple;
        void Credit(uint id, int count, BagManager.ItemType type)
        {
            if (type == BagManager.ItemType.Gold) GetService<FindPlayer>().AddGold(count, place);
            else if (!bag.AddItem(id, count)) FindGameLog.Log.Warning($"award item {id} x{count} was not credited");
        }
        if (creditAtOnce)
            foreach (var item in items)
                if (bag.GetItemTypeById(Id(item)) is var kind and not BagManager.ItemType.Ghost)
                    Credit(Id(item), Count(item), kind);
        // Each pop-up also lists the whole package, so the first one already says everything it pays.
        var all = items.Select(item => (Id(item), Count(item))).ToArray();
        for (int at = 0; at < items.Count; at++)
        {
            var item = items[at];
            uint id = Id(item);
            int count = Count(item);
            bool closed = false;
            Action close = () => closed = true;
            var type = bag.GetItemTypeById(id);
            if (type == BagManager.ItemType.Ghost)
            {
                if (!GetService<GhostManager>().FindGhostByAward(close, id.ToString()))
                {
                    FindGameLog.Log.Error("award package: ghost " + id + " is not in the ghost table; skipped");
                    continue;
                }
            }
            else
            {
                string window = type is BagManager.ItemType.Gold or BagManager.ItemType.Stamina or BagManager.ItemType.AdTicket
                    or BagManager.ItemType.Exp or BagManager.ItemType.Hint or BagManager.ItemType.Diamond ? kCommonAwardWindow : kItemGetWindow;
                var popup = windows.OpenWindow(window, kGroup, false, id, count, autoClose, close, all, at);
                if (!creditAtOnce) Credit(id, count, type);
                if (popup == null) continue;
            }
            while (!closed) yield return null;
        }
        package.Done();
    }

    /// <summary>A whole number of an item, as the table (parsed) or code (built) wrote it; 0 when it is none.</summary>
    static long Whole(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out uint u)) return u;
        return v.TryGetValue(out double d) && double.IsFinite(d) ? (long)d : 0;
    }
}

/// <summary>
/// The pop-up of one award item: its icon and count, and under them, when its package pays more than this item,
/// every item of the package with this one lit; closes by itself after two real seconds, or on a tap or the back key.
/// </summary>
public class CommonAwardWindow : WindowBase
{
    public const string kListNode = "AwardList";
    /// <summary>The package's items this pop-up lists (just its own when the package pays one).</summary>
    public IReadOnlyList<(uint id, int count)> package { get; private set; } = [];
    public const float mShowDuation = 2f;
    Action? mFunc;
    public uint itemId { get; private set; }
    public int count { get; private set; }
    protected virtual bool closesWithoutIcon => false;
    /// <summary>The line logged when the item has no picture.</summary>
    protected virtual string missingIconLine => "ItemIcon Don't Exist! Please Check ItemId!";
    /// <summary>The pop-up's sound as it shows an item: the medal chime; none for a window that plays none.</summary>
    protected virtual string? clip => MedalClip;
    public const string MedalClip = GhostUnlockWindow.MedalClip;

    public override void OnOpen(object?[] parameters)
    {
        itemId = parameters.Length > 0 && parameters[0] is uint id ? id : 0;
        count = parameters.Length > 1 && parameters[1] is int n ? n : 0;
        bool autoClose = parameters.Length > 2 && parameters[2] is true;
        mFunc = parameters.Length > 3 ? parameters[3] as Action : null;
        package = parameters.Length > 4 && parameters[4] is (uint, int)[] all && all.Length > 0 ? all : [(itemId, count)];
        int shownAt = parameters.Length > 5 && parameters[5] is int at ? at : 0;
        bool listed = package.Count > 1;
        float lift = listed ? 80 : 0;
        var mask = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        mask.Node.AddComponent<Button>().Clicked += CloseAward;
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.AnchorMin = panel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.RectTransform.SetSize(new Vector2(Math.Max(560, 40 + package.Count * kListCell), 460 + 2 * lift));
        panel.AddComponent<Button>().Clicked += CloseAward;
        var bag = app.services.Get<BagManager>();
        var icon = bag?.GetItemTypeIconById(itemId);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", FindTexts.Get(app, ScreenTexts.kYouGot), 44, FindPalette.Moon, new Vector2(0, 160 + lift), new Vector2(520, 70)));
        if (icon == null) FindGameLog.Log.Warning(missingIconLine);
        SceneGlobalArt.Picture(panel, "Icon", icon == null ? null : SceneGlobalArt.Get(app, icon), new Vector2(180, 180), FindPalette.Gold)
            .Node.RectTransform!.AnchoredPosition = new Vector2(0, 10 + lift);
        CodeWindows.Label(panel, "MedalText", "x" + count, 52, FindPalette.Gold, new Vector2(0, -150 + lift), new Vector2(520, 80));
        if (listed) ListPackage(panel, bag, shownAt, new Vector2(0, -150 - lift + 20));
        if (icon != null && clip is { } sound) app.services.Get<FindPlayer>().sounds.Play(sound, false);
        if (autoClose && (icon != null || closesWithoutIcon)) StartCoroutine(CoClose());
    }

    /// <summary>The width of one item of the package's list.</summary>
    public const float kListCell = 130;

    /// <summary>Every item of the package in a row, each its picture and count; the one this pop-up pays is lit.</summary>
    void ListPackage(Node panel, BagManager? bag, int shownAt, Vector2 centre)
    {
        var list = Node.CreateUI(kListNode, panel);
        list.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(package.Count * kListCell, 130), centre);
        for (int i = 0; i < package.Count; i++)
        {
            var (id, n) = package[i];
            bool lit = i == shownAt;
            var cell = CodeWindows.Fill(list, "Item" + i, lit ? FindPalette.Accent : FindPalette.IconPlate, catchInput: false).Node;
            cell.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(kListCell - 10, 126), new Vector2((i - (package.Count - 1) / 2f) * kListCell, 0));
            var picture = PlayerLevelAwardWindow.Icon(bag, id);
            SceneGlobalArt.Picture(cell, "Icon", picture == null ? null : SceneGlobalArt.Get(app, picture), new Vector2(64, 64), FindPalette.Gold)
                .Node.RectTransform!.AnchoredPosition = new Vector2(0, 18);
            CodeWindows.Label(cell, "Count", "x" + n, 28, lit ? FindPalette.Moon : FindPalette.MoonDim, new Vector2(0, -42), new Vector2(kListCell - 14, 36)).RaycastTarget = false;
        }
    }

    IEnumerator CoClose()
    {
        yield return new WaitForSecondsRealtime(mShowDuation);
        CloseAward();
    }

    public override void OnBack() => CloseAward();

    /// <summary>The pop-up's close control: the sequence goes on with the next item.</summary>
    public void CloseAward()
    {
        var func = mFunc;
        mFunc = null;
        Close();
        func?.Invoke();
    }
}

/// <summary>The pop-up of a bag item: as the currency pop-up, and it closes after its delay even without an icon.</summary>
public sealed class ItemGetWindow : CommonAwardWindow
{
    protected override bool closesWithoutIcon => true;
    protected override string missingIconLine => "ItemIcon Don't Exist,Please Check Itemid!!!";
    protected override string? clip => null;
}
