using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The languages of the language table, in table order, each under its own display name; a tap switches the
/// game to that language (stored with the player's settings) and closes the window.
/// </summary>
public sealed class UILanguage : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UILanguage));

    /// <summary>What every item calls back into.</summary>
    public sealed class Context
    {
        public Action<string>? selectLanguageHandler;
    }

    const PoolItemType mItemType = PoolItemType.LANGUAGE_ITEM;
    const string kPanel = "Content/Panel/";
    Node itemRoot = null!;
    readonly Context mLanguageContext = new();

    public Node items => itemRoot;

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#LanguageTitle"] = "Language",
    };

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);

    /// <summary>The player's settings the chosen language is stored in, taken as it opens.</summary>
    SettingManager settings = null!;

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        itemRoot = Node.Find(kPanel + "Items")!;
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UILanguageItem.BuildTemplate());
        mLanguageContext.selectLanguageHandler += _OnHandleSelectLanguage;
    }

    protected override void OnPreOpen(object?[] items)
    {
        settings = global::Game.Current.settings;
        _Show();
    }

    protected override void OnPostClose() => UIUtility.ReleaseClearableItem(itemRoot, mItemType.ToString());

    public void OnNavBack() => Close();

    void _Show()
    {
        var rows = global::Game.Current.configMan.GetLanguageConfigs();
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, rows.Select(r => (r, mLanguageContext)).ToList());
    }

    void _OnHandleSelectLanguage(string lang)
    {
        settings.SetLanguage(lang);
        Close();
    }

    static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UILanguage>(nameof(UILanguage), 480, 460, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#LanguageTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Items").Fill(40, 30, 40, 90).With<VerticalLayoutGroup>(v =>
            {
                v.Spacing = 12 * kUnit;
                v.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperCenter;
            }))
        .Build();
    }
}

/// <summary>One language of the list: its display name as the table writes it; the whole item is a button.</summary>
public sealed class UILanguageItem : UIGenericItemBase<(Config.Language row, UILanguage.Context context)>
{
    Text textName = null!;

    public string shownName => textName.Value;

    protected override void InitComponents()
    {
        textName = Node.FindComponent<Text>("Text");
        Node.GetComponent<Button>()!.AddClick(_OnClick);
    }

    protected override void UpdateOnDataChange() => textName.Value = data.row?.Show ?? "";

    void _OnClick()
    {
        if (data.row is { } row) data.context?.selectLanguageHandler?.Invoke(row.Language_);
    }

    public static Node BuildTemplate() =>
        Ui("LanguageItem").Box(380, 72).Button(UIPalette.Neutral, "", 26).With<UILanguageItem>().Build();
}
