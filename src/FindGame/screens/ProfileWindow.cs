using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The player's profile, a screen of its own that the selector's avatar switches to: the avatar, the nickname (edited here), gold, diamonds
/// and the share of all moons collected, with two tabs, the achievements and the wardrobe. Gold and diamonds are read
/// again every <see cref="mRefreshDuation"/> seconds of real time, so a purchase in the wardrobe shows at once. The close
/// button and the back key switch back to the scene selector on the player's last scene.
/// </summary>
public sealed class ProfileWindow : WindowBase
{
    public const string kName = "ProfileWindow", kGroup = "profile", kAssetGroup = "ui_profile";
    /// <summary>The extra group the profile screen loads with: its achievements tab.</summary>
    public const string kAchievementGroup = "achievement";
    public const int kMaxNickname = 15;
    const float kTabTop = 330;

    public float mRefreshDuation = 0.1f;
    public ProfileIcon? ProfileIcon;
    public UITextField? Nickname;
    public Text? GoldCount, DiamondCount, LevelCompletion;
    public Button? AchToggle, AvatarToggle, CloseButton;
    public ProfileAchNode? AchNode;
    public ProfileAvatarNode? AvatarNode;
    readonly List<Regex> mEmojiPatterns = [];

    public override WindowKind kind => WindowKind.FullScreen;
    public bool achievementsShown => AchNode?.Node.ActiveSelf == true;
    public bool wardrobeShown => AvatarNode?.Node.ActiveSelf == true;

    Myself? me { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        me = services.Get<Myself>();
    }

    /// <summary>Switches the screen to the profile (behind the loading curtain); false while another switch runs.</summary>
    public static bool Open(GlobalObjects? app) =>
        app?.services.Get<LoadingManager>().SwitchToWindow(kName, kGroup, [kAchievementGroup], null) == true;

    public override void OnOpen(object?[] parameters)
    {
        FindLook.ScreenBackdrop(CodeWindows.Fill(Node, "BgSprite", FindPalette.Night));
        FindLook.TitleRibbon(CodeWindows.Label(Node, "Title", T(ProfileTexts.kTitle), 56, FindPalette.Moon, new Vector2(-60, 860), new Vector2(700, 90)));
        CodeWindows.ButtonOf(Node, "SettingButton", T(SetupTexts.kTitle), new Vector2(400, 860), new Vector2(220, 76), FindPalette.Accent, OnSettingClick);
        mEmojiPatterns.Add(new Regex(@"\p{Cs}"));
        mEmojiPatterns.Add(new Regex("[\u2702-\u27B0]"));

        ProfileIcon = ProfileIcon.Create(Node, app, "ProfileIcon", 280, new Vector2(-330, 610));
        if (ProfileIcon.Node.GetComponent<Image>() is { } plate) plate.RaycastTarget = true;
        ProfileIcon.Node.AddComponent<Button>().Clicked += OnCharaterClick;
        var field = CodeWindows.Fill(Node, "Nickname", FindPalette.Panel).Node;
        field.RectTransform!.AnchorMin = field.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        field.RectTransform.SetSize(new Vector2(520, 84));
        field.RectTransform.AnchoredPosition = new Vector2(150, 700);
        CodeWindows.Label(field, "Text", "", 38, FindPalette.Moon, Vector2.Zero, new Vector2(500, 70));
        Nickname = field.AddComponent<UITextField>();
        // The field takes no character past the longest name kept, so what the player sees typed is what is saved;
        // one typed past it is turned away with a word, not dropped unseen.
        Nickname.maxLength = kMaxNickname;
        // A tap on the name selects it, so the new one typed takes its place.
        Nickname.selectsOnFocus = true;
        Nickname.Refused += _ => OnNicknameFull();
        Nickname.ValueChanged += OnValidateInput;
        Nickname.Ended += OnMainlandEndEdit;
        Nickname.value = GetNickname();

        ShopArt.Icon(Node, app, FindItems.Gold, new Vector2(-60, 610), 52);
        GoldCount = CodeWindows.Label(Node, "GoldCount", "", 36, FindPalette.Gold, new Vector2(40, 610), new Vector2(150, 56));
        ShopArt.Icon(Node, app, FindItems.Diamond, new Vector2(170, 610), 44);
        DiamondCount = CodeWindows.Label(Node, "DiamondCount", "", 36, FindPalette.Diamond, new Vector2(270, 610), new Vector2(150, 56));
        RefreshCoin();
        LevelCompletion = CodeWindows.Label(Node, "LevelCompletion", T(ProfileTexts.kCompletion, CompletionText()), 34, FindPalette.Accent,
            new Vector2(150, 520), new Vector2(520, 56));
        if (me?.Profile is { } profile) ProfileIcon.Initial(PlayerCounters.GetIcon(profile));

        AchToggle = CodeWindows.ButtonOf(Node, "AchToggle", T(ProfileTexts.kAchTab), new Vector2(-230, 410), new Vector2(440, 96), FindPalette.IconPlate, () => AchToggleValueChanged(true));
        AvatarToggle = CodeWindows.ButtonOf(Node, "AvatarToggle", T(ProfileTexts.kAvatarTab), new Vector2(230, 410), new Vector2(440, 96), FindPalette.IconPlate, () => AvatarToggleValueChanged(true));
        var tabSize = new Vector2(1040, kTabTop + 760);
        var tabs = Node.CreateUI("Tabs", Node);
        tabs.RectTransform!.Place(new Vector2(0.5f, 0.5f), tabSize, new Vector2(0, kTabTop - tabSize.Y / 2));
        AchNode = ProfileAchNode.Create(tabs, app, tabSize);
        AchNode.Initial();
        AvatarNode = ProfileAvatarNode.Create(tabs, app, tabSize);
        AvatarNode.Initial();
        AvatarNode.DataChange += AvatarNode_DataChange;
        AvatarNode.DataPreView += AvatarNode_DataPreView;
        AchToggleValueChanged(true);

        CloseButton = CodeWindows.ButtonOf(Node, "CloseButton", T(ShopTexts.kClose), new Vector2(0, -880), new Vector2(360, 96), FindPalette.Moon, CloseButton_Click);
        WindowMusic.Play(app, BGM);
        StartCoroutine(UpdateCoin());
    }

    /// <summary>The profile's music, looped while it is open and faded out over <see cref="WindowMusic.kFadeSeconds"/> as it goes.</summary>
    public const string BGM = "find_interlude";

    public override void OnClose() => WindowMusic.Stop(app, BGM);

    string T(int id, params object[] args) => FindTexts.Get(app, id, args);

    /// <summary>The nickname, or the stand-in text when the player has none.</summary>
    public string GetNickname() => PlayerCounters.GetNickname(app);

    /// <summary>All moons collected over all moons the enabled scenes give, in whole percent rounded down.</summary>
    public string CompletionText()
    {
        var data = app.services.Get<FindPlayer>().data;
        return Completion(data?.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0, data?.GetSheetMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0);
    }

    public static string Completion(int have, int all) => (all <= 0 ? 0 : (long)have * 100 / all).ToString(CultureInfo.InvariantCulture) + "%";

    IEnumerator UpdateCoin()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(mRefreshDuation);
            RefreshCoin();
        }
    }

    public void RefreshCoin()
    {
        if (GoldCount != null) GoldCount.Value = app.services.Get<FindPlayer>().data.gold.ToString(CultureInfo.InvariantCulture);
        if (DiamondCount != null) DiamondCount.Value = (me?.Profile?.diamond ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void AchToggleValueChanged(bool on) => ShowTab(achievements: on);
    public void AvatarToggleValueChanged(bool on) => ShowTab(achievements: !on);

    void ShowTab(bool achievements)
    {
        AchNode?.Node.SetActive(achievements);
        AvatarNode?.Node.SetActive(!achievements);
        if (AchToggle?.Node.GetComponent<Image>() is { } a) a.Color = achievements ? FindPalette.Accent : FindPalette.IconPlate;
        if (AvatarToggle?.Node.GetComponent<Image>() is { } b) b.Color = achievements ? FindPalette.IconPlate : FindPalette.Accent;
    }

    public void AvatarNode_DataChange(BagTemplateItem item)
    {
        if (me?.Profile is { } profile) ProfileIcon?.Initial(PlayerCounters.GetIcon(profile));
    }

    public void AvatarNode_DataPreView(BagTemplateItem item, bool show)
    {
        if (show) ProfileIcon?.SetItem(item.ItemId);
        else AvatarNode_DataChange(item);
    }

    /// <summary>Drops a typed character that is an emoji or a dingbat: the field keeps the text it had.</summary>
    void OnValidateInput(string text)
    {
        if (Nickname == null || text.Length == 0) return;
        string kept = string.Concat(text.EnumerateRunes().Select(r => r.ToString()).Where(c => !IsEmoji(c)));
        if (kept != text) Nickname.value = kept;
    }

    /// <summary>Says why a character typed at the limit did not go in; once while the notice shows, however fast the typing.</summary>
    void OnNicknameFull()
    {
        if (mFullNotice) return;
        mFullNotice = true;
        MsgBox.Show(app.services.Get<WindowManager>(), ProfileTexts.kNicknameFull, () => mFullNotice = false, kMaxNickname);
    }

    bool mFullNotice;

    /// <summary>Whether a text holds a character of the refused kinds.</summary>
    public bool IsEmoji(string text) => mEmojiPatterns.Any(p => p.IsMatch(text));

    /// <summary>
    /// The end of an edit, the handler the field calls: at most <see cref="kMaxNickname"/> characters, "*" for a name
    /// the word filter refuses; saved (the record changes only when the name does) and shown back in the field.
    /// </summary>
    public void OnMainlandEndEdit(string text)
    {
        if (me?.Profile is null) return;
        if (text.Length > kMaxNickname) text = text[..kMaxNickname];
        SetNickname(app.services.Get<StringFilter>().HasBadWord(text) == true ? "*" : text);
        if (Nickname != null && Nickname.value != GetNickname()) Nickname.value = GetNickname();
    }

    /// <summary>
    /// The end of an edit without the word filter, for a field that reports renames: at most
    /// <see cref="kMaxNickname"/> characters, the rename told to the followers, then saved.
    /// </summary>
    public void OnEndEdit(string text)
    {
        if (me?.Profile is not { } profile) return;
        if (text.Length > kMaxNickname) text = text[..kMaxNickname];
        app.services.Get<GameFollow>().OnPlayerRename(profile.nickname ?? "", text);
        SetNickname(text);
    }

    /// <summary>Keeps the name; the record is marked for saving only when the name changes.</summary>
    void SetNickname(string name)
    {
        if (me?.Profile is not { } profile || name == (profile.nickname ?? "")) return;
        profile.nickname = name;
        profile.DirtyData();
    }

    /// <summary>Taps on the character picture past this many open the tester's experience window with the next tap.</summary>
    public const int kDebugTaps = 10;
    int mCharaterClickCount;

    /// <summary>Counts taps on the character picture; the tap after <see cref="kDebugTaps"/> opens the experience window and starts the count again.</summary>
    public void OnCharaterClick()
    {
        if (++mCharaterClickCount <= kDebugTaps) return;
        mCharaterClickCount = 0;
        app.services.Get<WindowManager>().OpenWindow(DebugExpWindow.kName, DebugExpWindow.kGroup, false);
    }

    public void OnSettingClick() => app.services.Get<WindowManager>().OpenWindow(GameSetupWindow.kName, GameSetupWindow.kGroup, false);

    /// <summary>Back to the scene selector by a screen switch, with the player's last scene in view.</summary>
    public void CloseButton_Click() => app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);

    public override void OnBack() => CloseButton_Click();
}

/// <summary>The profile's achievements tab: the player's points, the reward icons and one row per achievement, in colour when reached.</summary>
public sealed class ProfileAchNode : Component
{
    public Node? IconGrid, AchGrid;
    public Text? AchieveCount;
    public readonly List<AchievementItem> items = [];
    public readonly List<AchievementIcon> icons = [];
    GlobalObjects? mApp;
    Vector2 mSize;

    public static ProfileAchNode Create(Node parent, GlobalObjects? app, Vector2 size)
    {
        var root = Node.CreateUI("AchNode", parent);
        root.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var node = root.AddComponent<ProfileAchNode>();
        node.mApp = app;
        node.mSize = size;
        return node;
    }

    public void Initial()
    {
        float top = mSize.Y / 2;
        AchieveCount = CodeWindows.Label(Node, "AchieveCount", FindTexts.Get(mApp, ProfileTexts.kPoints, mApp?.services.Get<Myself>().Profile?.achievementPoint ?? 0),
            32, FindPalette.Gold, new Vector2(0, top - 40), new Vector2(900, 50));
        IconGrid = Node.CreateUI("IconGrid", Node);
        float listHeight = mSize.Y - 420;
        AchGrid = AchievementWindow.ScrollingRows(Node, mApp, new Vector2(mSize.X, listHeight), new Vector2(0, -mSize.Y / 2 + listHeight / 2), out var rowAt);
        AchievementWindow.Fill(mApp, IconGrid, AchGrid, items, icons, rowAt, (index, count) => new Vector2((index - (count - 1) / 2f) * 250, top - 230));
    }
}
