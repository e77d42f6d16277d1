using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The level awards: every award level of the table with its claim button (locked below the player's level,
/// claimable, claimed), the player's level and experience. A claim is remembered in the bag under the row's item id
/// and pays the row's award package; the token award (a purchase) is claimable only by a player who owns the token.
/// </summary>
public sealed class PlayerLevelAwardWindow : SceneWindowBase
{
    public const string kName = "PlayerLevelAwardWindow_ios", kGroup = "playerlevelaward", kSheet = "PlayerLevelAward";
    public enum PlayerLevelAwardState { Locked = 0, Unlocked = 1, Received = 2 }
    /// <summary>The line under the list that says what the right-hand claims need.</summary>
    public const int kTokenTips = 1547, kGetToken = 1548;

    public static bool HasLevelAward(TableManager? tables, int level) => tables?.GetSheet(TableManager.kTable, kSheet)?[level.ToString()] is JsonObject;

    public static PlayerLevelAwardWindow? Show(WindowManager? windows) => windows?.OpenWindow(kName, kGroup, false) as PlayerLevelAwardWindow;

    /// <summary>Claims kept for this opening when the row's item id is not a bag item (the bag refuses to store them).</summary>
    readonly HashSet<(int level, bool vip)> mClaimedHere = [];
    readonly List<Node> mRows = [];
    Node? mList;

    public override WindowKind kind => WindowKind.Dialog;

    public override void OnOpen(object?[] parameters) => Build();

    readonly List<(JsonObject template, bool vip, Button button, Text label)> mButtons = [];

    /// <summary>Rows the list shows at once; the others scroll into view.</summary>
    public const int kVisibleRows = 5;
    public const float kRowHeight = 170;

    ScrollViewBase? mScrollView;
    /// <summary>The list of award levels: a view over the rows, dragged or wheeled up and down.</summary>
    public ScrollViewBase? scrollView => mScrollView;

    void Build()
    {
        var tables = app.services.Get<TableManager>();
        var sheet = tables?.GetSheet(TableManager.kTable, kSheet) ?? [];
        int count = sheet.Count(kv => kv.Value is JsonObject);
        float viewHeight = Math.Clamp(count, 1, kVisibleRows) * kRowHeight;
        float height = 460 + viewHeight;
        var panel = Panel(new Vector2(940, height), T(ScreenTexts.kLevelAward));
        var data = app.services.Get<FindPlayer>().data;
        float top = height / 2;
        uint level = data?.level ?? 1, exp = data?.exp ?? 0;
        uint need = app.services.Get<FindPlayer>().ExpOfLevel(level);
        CodeWindows.Label(panel, "LevelText", T(ScreenTexts.kLevel, level), 44, FindPalette.Gold, new Vector2(-250, top - 140), new Vector2(360, 60));
        CodeWindows.Label(panel, "ExpText", exp + "/" + need, 36, FindPalette.Accent, new Vector2(250, top - 140), new Vector2(360, 60));
        ScreenWidgets.Bar(panel, "ExpSlider", need == 0 ? 1 : Math.Min(1f, exp / (float)need), new Vector2(0, top - 200), new Vector2(820, 24));
        mList = ScreenWidgets.ScrollingRows(panel, "ScrollView", new Vector2(880, viewHeight), new Vector2(0, top - 225 - viewHeight / 2), count, kRowHeight,
            out var rowAt, out var scroll);
        mScrollView = scroll;
        // The view shows as a plate behind the rows.
        scroll.Node.GetComponent<Image>()!.Color = FindPalette.Panel;
        int i = 0;
        foreach (var (key, value) in sheet)
        {
            if (value is not JsonObject row) continue;
            mRows.Add(Row(mList, row, rowAt(i)));
            i++;
        }
        // What the second claim of each row is: the token's, which its button below offers.
        CodeWindows.Label(panel, "TokenTips", T(kTokenTips), 28, FindPalette.Accent, new Vector2(0, -top + 180), new Vector2(860, 44));
        mTokenButton = CodeWindows.ButtonOf(panel, "MarliskTokenButton", T(kGetToken), new Vector2(-190, -top + 80), new Vector2(320, 90), FindPalette.Accent, OfferToken);
        RefreshTokenButton();
        CodeWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kBack), new Vector2(190, -top + 80), new Vector2(320, 90), FindPalette.Moon, Close);
    }

    /// <summary>Offers the token in the shop's dialog; once it is bought, every row shows its state anew (the token awards claimable).</summary>
    public void OfferToken() =>
        app.services.Get<WindowManager>().OpenWindow(ShopDialogWindow.kName, "shop", false, (int)NewShopWindow.ShopItemType.LevelAward, (Action)RefreshUI);

    public IReadOnlyList<Node> rows => mRows;

    Node Row(Node parent, JsonObject row, Vector2 at)
    {
        int level = SceneInfo.Int(row, "Level");
        var node = CodeWindows.Fill(parent, "PlayerLevelAwardItem_" + level, FindPalette.IconPlate).Node;
        node.RectTransform!.AnchorMin = node.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        node.RectTransform.SetSize(new Vector2(860, 150));
        node.RectTransform.AnchoredPosition = at;
        CodeWindows.Label(node, "PlayerLevelText", T(ScreenTexts.kLevel, level), 38, FindPalette.Moon, new Vector2(-310, 0), new Vector2(220, 60));
        AwardButton(node, row, level, vip: false, new Vector2(-20, 0));
        AwardButton(node, row, level, vip: true, new Vector2(270, 0));
        return node;
    }

    void AwardButton(Node row, JsonObject template, int level, bool vip, Vector2 at)
    {
        string prefix = vip ? "Vip" : "";
        ShowItems(row, template, prefix, vip, at + new Vector2(-105, 0));
        var color = FindPalette.Locked;
        var button = CodeWindows.ButtonOf(row, prefix + "GetAwardButton", "", at + new Vector2(60, 0), new Vector2(170, 76), color, () => Claim(template, vip));
        var label = button.Node.GetComponentInChildren<Text>()!;
        label.FontSize = 28;
        mButtons.Add((template, vip, button, label));
        RefreshButton(mButtons[^1]);
    }

    /// <summary>The room beside a claim button for what it pays.</summary>
    public const float kItemsWidth = 140;

    /// <summary>
    /// What a claim pays, beside its button, each item of the row's package with its picture and count, before and
    /// after it is claimed; a row whose package is unknown shows the row's own picture and count.
    /// </summary>
    void ShowItems(Node row, JsonObject template, string prefix, bool vip, Vector2 centre)
    {
        var bag = app.services.Get<BagManager>();
        int package = SceneInfo.Int(template, vip ? "VipPackageId" : "PackageId");
        var items = new List<(string? icon, string count)>();
        if (app.services.Get<AwardManager>() is { } awards && awards.HasPackage(package))
            foreach (var item in awards.GetAwardListByPackageId(package)!.OfType<JsonObject>())
            {
                uint id = (uint)SceneInfo.Int(item, "Itemid");
                items.Add((Icon(bag, id), "x" + SceneInfo.Int(item, "Count").ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        if (items.Count == 0) items.Add((template[prefix + "Icon"]?.GetValue<string>(), template[prefix + "ShowCount"]?.GetValue<string>() ?? ""));
        float slot = kItemsWidth / items.Count, size = Math.Min(70, slot - 8);
        for (int i = 0; i < items.Count; i++)
        {
            var x = centre.X - kItemsWidth / 2 + slot * (i + 0.5f);
            string suffix = i == 0 ? "" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SceneGlobalArt.Picture(row, prefix + "GetAwardIcon" + suffix, items[i].icon is { } icon ? SceneGlobalArt.Get(app, icon) : null, new Vector2(size, size), vip ? FindPalette.Accent : FindPalette.Gold)
                .Node.RectTransform!.AnchoredPosition = new Vector2(x, centre.Y + 20);
            CodeWindows.Label(row, prefix + "GetAwardCount" + suffix, items[i].count, 26, FindPalette.Moon, new Vector2(x, centre.Y - 45), new Vector2(slot, 36));
        }
    }

    /// <summary>An item's picture; a ghost shows its own, as its card in the gallery does.</summary>
    internal static string? Icon(BagManager? bag, uint id) =>
        bag?.GetItemTypeById(id) == BagManager.ItemType.Ghost && SceneGlobalArt.kGhosts.Contains("ghost_" + id) ? "ghost_" + id : bag?.GetItemTypeIconById(id);

    /// <summary>Every claim button shows its row's state as it is now.</summary>
    public void RefreshUI()
    {
        foreach (var entry in mButtons) RefreshButton(entry);
        RefreshTokenButton();
    }

    Button? mTokenButton;

    /// <summary>The token button offers the token until it is owned, then says so, as the shop's dialog does, and takes no tap.</summary>
    void RefreshTokenButton()
    {
        if (mTokenButton == null) return;
        bool owned = HasToken;
        mTokenButton.Node.GetComponentInChildren<Text>()!.Value = T(owned ? ShopDialogWindow.kOwned : kGetToken);
        mTokenButton.Interactable = !owned;
        if (mTokenButton.Node.GetComponent<Image>() is { } image) image.Color = owned ? FindPalette.Locked : FindPalette.Accent;
    }

    void RefreshButton((JsonObject template, bool vip, Button button, Text label) entry)
    {
        var state = GetAwardState(entry.template, entry.vip);
        entry.label.Value = T(state switch
        {
            PlayerLevelAwardState.Received => ScreenTexts.kClaimed,
            PlayerLevelAwardState.Unlocked => ScreenTexts.kClaim,
            _ => entry.vip && !HasToken ? ScreenTexts.kTokenOnly : ScreenTexts.kLockedLevel,
        });
        // Only a claimable award takes a tap; the token itself is offered by the window's token button.
        entry.button.Interactable = state == PlayerLevelAwardState.Unlocked;
        if (entry.button.Node.GetComponent<Image>() is { } image) image.Color = state == PlayerLevelAwardState.Unlocked ? FindPalette.Gold : FindPalette.Locked;
    }

    bool HasToken => mMyself?.Profile?.marliskToken == true;
    Myself? mMyself;

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mMyself = services.Get<Myself>();
    }

    public PlayerLevelAwardState GetAwardState(JsonObject template, bool vip)
    {
        int level = SceneInfo.Int(template, "Level");
        if (app.services.Get<FindPlayer>().data.level < level || (vip && !HasToken)) return PlayerLevelAwardState.Locked;
        if (mClaimedHere.Contains((level, vip)) || (RawData(template) & (vip ? 2 : 1)) != 0) return PlayerLevelAwardState.Received;
        return PlayerLevelAwardState.Unlocked;
    }

    long RawData(JsonObject template) => app.services.Get<BagManager>().GetItemRawData((uint)SceneInfo.Int(template, "ItemId"));

    /// <summary>
    /// Claims a row's award once: the flag first (so a second tap pays nothing), then the package. Nothing happens
    /// unless the award is claimable (a locked token award waits for the token, offered by the token button). The
    /// flag joins those stored, so a token award claimed before the token lapsed stays claimed.
    /// </summary>
    public void Claim(JsonObject template, bool vip)
    {
        if (GetAwardState(template, vip) != PlayerLevelAwardState.Unlocked) return;
        int level = SceneInfo.Int(template, "Level");
        var bag = app.services.Get<BagManager>();
        uint item = (uint)SceneInfo.Int(template, "ItemId");
        if (bag == null || !bag.SetItemRawData(item, RawData(template) | (vip ? 2L : 1L))) mClaimedHere.Add((level, vip));
        int package = SceneInfo.Int(template, vip ? "VipPackageId" : "PackageId");
        app.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByPackageId(package, ResChangeLocation.PlayerLevelAward, null, 1, true);
        RefreshUI();
    }
}
