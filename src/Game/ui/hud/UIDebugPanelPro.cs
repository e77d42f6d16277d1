using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The debug panel: cheats (currencies, every map order ready), a clock offset a day further on each tap,
/// and a test broadcast. It exists only with the development tools on (the <c>devTools</c> setting,
/// <c>--dev</c>); its entry on the menu hides otherwise, and the window refuses to open. A sandbox account
/// or a debug build alone does not show it. The panel never stores a session key.
/// </summary>
public sealed class UIDebugPanelPro : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDebugPanelPro));
    Text mInfo = null!;

    /// <summary>Whether the panel may open: only with the development tools turned on.</summary>
    public static bool IsAllowed() => Game.appSettings.devTools;

    static Game? game => Game.Instance;

    public void OnNavBack() => Close();

    protected override void OnCreate()
    {
        mInfo = Node.FindComponent<Text>("Content/Panel/Info");
        void On(string path, Action act) => Node.FindComponent<Button>("Content/Panel/" + path).AddClick(() =>
        {
            if (!IsAllowed()) return;
            act();
            _RefreshInfo();
            _RefreshChannel();
        });
        On("BtnCoins", () => game?.coinMan?.AddCoin(CoinType.MergeCoin, 1000, GameAction.Cheat));
        On("BtnGems", () => game?.coinMan?.AddCoin(CoinType.Gem, 100, GameAction.Cheat));
        On("BtnEnergy", () => game?.coinMan?.AddCoin(CoinType.EnergyCoin, 100, GameAction.Cheat));
        On("BtnTasks", () =>
        {
            var u = game?.GetManager<SchoolMan>()?.utility;
            u?.SetDebug(!u.isDebug);
        });
        On("BtnDay", () =>
        {
            if (game?.networkMan is NetworkMan net) net.DebugSetNetworkBias(net.DebugGetNetworkBias() + 86_400);
        });
        On("BtnNotice", SendTestNotice);
        On("BtnDecos", GrantAllDecos);
        On("BtnBot", () =>
        {
            Close(); // the bot stops while an ordinary window covers the board
            UIMergeBot.StartBot();
        });
        On("BtnChannel", () => SetChannel(NextChannel(currentChannel)));
        _RefreshChannel();
        On("BtnGallery", () => UIManager.Instance.OpenWindow(UIConfig.UIToast, UIGalleryUtility.ToggleDebugUnlock()));
        // The prompt opens among ordinary windows, under this panel: the panel makes way.
        On("BtnRate", () =>
        {
            Close();
            UIManager.Instance.OpenWindow(ServiceWindows.UIRate);
        });
        On("BtnDay3", () =>
        {
            // Starts the first three-day activity now, whatever the player's level, and shows it.
            if (UIDay3TaskUtility.man is not { } day3 || day3.currentAct == null && day3.DebugStartFirstAct() == 0) return;
            Close();
            UIManager.Instance.OpenWindow(UIDay3Task.Res);
        });
        // The design's sale event starts and its shop opens over the panel.
        On("BtnSale", () =>
        {
            Close();
            EventShopDebug.StartAndOpen();
        });
        On("BtnSocial", () => SocialDebug.Seed());
        // The card draw tool takes the panel's place.
        On("BtnCards", () => game?.GetManager<CardMan>()?.OpenDrawCardDebugUI());
        // The album starts over (the game restarts); its unlock window shows over the map, the start notice after it.
        On("BtnCardReset", () => game?.GetManager<CardMan>()?.DebugClearCardData());
        On("BtnCardUnlock", () =>
        {
            Close();
            UIConfig.Get(CardEvent.UnlockWindow).Open(new Action(() => UIConfig.Get(CardEvent.StartNoticeWindow).Open()));
        });
        // The running season journey and race start over.
        On("BtnEventReset", () => EventDebugReset.ResetRunning(game is { } g ? ActivityManagers.Of(g) : null));
        // Touches from the UI event system's input instead of the built ones, and back.
        On("BtnInput", () => TouchEventHelper.UpdateInputImp(!TouchEventHelper.isUseOtherInput));
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    /// <summary>The update channels the panel cycles through; "online" is the shipped one (no override).</summary>
    public static readonly IReadOnlyList<string> kChannels = ["online", "solvanemerge.staging", "solvanemerge.hmt.staging", "solvanemerge.wechat.staging"];

    static IKeyValueStore? store => game?.services.store;

    /// <summary>The update channel override stored on the device, or "online" without one.</summary>
    public static string currentChannel => store?.GetString(GameUpdateManager.kOverrideChannel) is { Length: > 0 } c ? c : kChannels[0];

    /// <summary>The channel after <paramref name="current"/>, wrapping to "online"; an unknown one is followed by "online".</summary>
    public static string NextChannel(string current)
    {
        int i = -1;
        for (int k = 0; k < kChannels.Count; k++) if (kChannels[k] == current) i = k;
        return i < 0 ? kChannels[0] : kChannels[(i + 1) % kChannels.Count];
    }

    /// <summary>Stores the override ("online" deletes it); the updater uses it from the next start.</summary>
    public static void SetChannel(string channel)
    {
        string value = channel == kChannels[0] ? "" : channel;
        if (game?.updateManager is { } up) up.SetOverrideChannel(value);
        else if (store is { } s)
        {
            if (value.Length == 0) s.Delete(GameUpdateManager.kOverrideChannel);
            else s.SetString(GameUpdateManager.kOverrideChannel, value);
        }
    }

    void _RefreshChannel()
    {
        if (Node.Find("Content/Panel/BtnChannel/Text")?.GetComponent<Text>() is { } t) t.Value = I18N.FormatText("#DebugChannel", currentChannel);
        if (Node.Find("Content/Panel/BtnInput/Text")?.GetComponent<Text>() is { } input)
            input.Value = I18N.Text(TouchEventHelper.isUseOtherInput ? "#DebugInputUI" : "#DebugInputBuilt");
    }

    /// <summary>
    /// Flips the running blur of the main camera (its world blurred on the screen, the windows over it sharp), adding
    /// one switched off first when there is none. No button of the panel runs it; a developer calls it.
    /// </summary>
    public void _OnBtnGaussianBlur()
    {
        if (Engine.MainCamera is not { } cam) return;
        if (cam.Node.GetComponent<MBEffectGaussianBlur>() is not { } blur)
        {
            blur = cam.Node.AddComponent<MBEffectGaussianBlur>();
            blur.Enabled = false;
        }
        MBEffectGaussianBlur.SetEnable(cam, !blur.Enabled, staticBlur: false);
    }

    /// <summary>Gives the player every decoration of the table it does not own yet (owned only; slots keep what they show).</summary>
    public static void GrantAllDecos()
    {
        var g = game;
        var school = g?.GetManager<SchoolMan>();
        if (g?.rewardMan is not { } rewards || school == null) return;
        foreach (var row in g.configMan.GetObjDecoRewardConfigs())
            if (!school.decoData.HasDeco(row.SlotId, row.Id))
                rewards.CommitReward(rewards.BeginReward(row.Id, 1, GameAction.Cheat, RewardFlags.None));
    }

    /// <summary>Announces one of the first object rows as this player's find, and fetches notices every 10 s.</summary>
    public static void SendTestNotice()
    {
        var g = game;
        var man = g?.GetManager<BroadcastMan>();
        var item = g?.configMan.GetObjBasicConfigs().FirstOrDefault(r => r.Name.Length > 0);
        if (man == null || item == null) return;
        man.allowTesterMakeNotice = true;
        man.Debug();
        man.MakeNotice_Item(item.Id, 1);
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        _RefreshInfo();
    }

    protected override void OnPostOpen()
    {
        base.OnPostOpen();
        if (IsAllowed()) return;
        GameLog.Hud.Here().Warning("debug mode is off: the panel closes");
        Close();
    }

    void _RefreshInfo()
    {
        var net = game?.networkMan as NetworkMan;
        bool tasks = game?.GetManager<SchoolMan>()?.utility.isDebug ?? false;
        mInfo.Value = I18N.FormatText("#DebugInfo", net?.state.ToString() ?? "offline", net?.DebugGetNetworkBias() ?? 0, tasks ? "on" : "off");
    }

    public static Node BuildTemplate()
    {
        HudEntries.EnsureTexts();
        UILayout Btn(string name, string caption, float x, float y) =>
            Ui(name).Box(200, 64, 0.5f, 1f, x, y).Button(UIPalette.Neutral, caption, 22);
        return UICommonWindows.Dialog<UIDebugPanelPro>("UIDebugPanelPro", 500, 880, animated: false,
            UIWindowFrame.TitleBand("#DebugTitle"),
            UIWindowFrame.Close(),
            Btn("BtnCoins", "#DebugCoins", -110, -112),
            Btn("BtnGems", "#DebugGems", 110, -112),
            Btn("BtnEnergy", "#DebugEnergy", -110, -184),
            Btn("BtnTasks", "#DebugTasks", 110, -184),
            Btn("BtnDay", "#DebugDay", -110, -256),
            Btn("BtnNotice", "#DebugNotice", 110, -256),
            Btn("BtnDecos", "#DebugDecos", -110, -328),
            Btn("BtnBot", "#DebugBot", -110, -400),
            // The longest channel name must fit the button: a smaller caption.
            Ui("BtnChannel").Box(220, 64, 0.5f, 1f, 110, -328).Button(UIPalette.Neutral, "", 15),
            Btn("BtnGallery", "#DebugGallery", 110, -400),
            Btn("BtnRate", "#DebugRate", -110, -472),
            Btn("BtnDay3", "#DebugDay3", 110, -472),
            Btn("BtnSale", "#DebugSaleEvent", -110, -544),
            Btn("BtnSocial", "#DebugSocial", 110, -544),
            Btn("BtnCards", "#DebugCardDraw", -110, -616),
            Btn("BtnEventReset", "#DebugEventReset", 110, -616),
            Btn("BtnCardReset", "#DebugCardReset", -110, -688),
            Btn("BtnCardUnlock", "#DebugCardUnlock", 110, -688),
            Btn("BtnInput", "#DebugInputBuilt", -110, -760),
            // Three lines of session state under the last row of buttons.
            Ui("Info").Band(80, 0f, y: 45, inset: 24).Label("", 20))
        .Build();
    }

    /// <summary>The menu's entry of the panel; hidden unless the panel may open.</summary>
    public static UILayout Entry() =>
        Ui("EntryDebug").Box(120, 56, 0f, 1f, 80, -110).Button(UIPalette.Entries.Debug, "#DebugEntry", 20).With<DebugEntry>();

    public sealed class DebugEntry : Component
    {
        protected override void Awake() => GetComponent<Button>()?.AddClick(() =>
        {
            if (IsAllowed() && UIManager.HasInstance) UIManager.Instance.OpenWindow(Res);
        });

        protected override void Start() => Node.SetActive(IsAllowed());
    }
}
