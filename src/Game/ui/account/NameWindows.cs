using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The name check both name entries share: a blank name, or one shorter or longer than the global settings'
/// bounds (in UTF-16 units), is refused with "#CommonWrongName" and the two bounds; one the word filter changes
/// with "#TipNameTaboo". The length comes first.
/// </summary>
public static class NameEntryRules
{
    public const string kWrongName = "#CommonWrongName";
    public const string kTaboo = "#TipNameTaboo";

    /// <summary>The inclusive bounds of a name: the global settings', else 1 to 32.</summary>
    public static (int min, int max) Bounds()
    {
        var g = global::Game.Current.globalConfig;
        return (g?.NameMin ?? 1, g?.NameMax ?? 32);
    }

    public static bool CheckNameValid(string? text, int min, int max) => SocialRules.NameProblem(text, min, max, null) == null;

    /// <summary>Checks a confirmed name; a refusal shows its toast. True when the name may be used.</summary>
    public static bool Accept(string text, Func<string, string>? filter)
    {
        var (min, max) = Bounds();
        if (SocialRules.NameProblem(text, min, max, filter) is not { } problem) return true;
        if (problem.key == kTaboo) UIUtility.ShowToast(kTaboo);
        else UIUtility.ShowToast(kWrongName, min, max);
        return false;
    }

    /// <summary>Runs the caller's callback with the accepted name: one that takes the name gets it, one without runs bare.</summary>
    public static void RunCallback(object? callback, string name)
    {
        switch (callback)
        {
            case Action<string> withName: withName(name); break;
            case Action bare: bare(); break;
        }
    }

    /// <summary>The input field and confirm button of a name entry, as both templates lay them out.</summary>
    public static UILayout[] Entry(float y) =>
    [
        Ui("InputField").Band(64, 1, y: y, inset: 40).Panel(UIPalette.OnButton).With<UITextField>(f => f.maxLength = 64).Children(
            Ui("Text").Fill(12, 0, 12, 0).Label("", 26, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)),
        Ui("Button").Box(240, 76, 0.5f, 0, 0, 60).Children(
            Ui("BtnConfirm").Fill().Button(UIPalette.Confirm, "#CommonButtonConfirm")),
    ];
}

/// <summary>
/// A window in which the player types a name. Confirm is enabled while the field holds text; a name the
/// rules accept runs the caller's callback with the name and closes the window, a refused one says why and
/// stays as typed. The window sends the name nowhere: what to do with it is the caller's.
/// </summary>
public sealed class UISetName : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UISetName));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#SetNameTitle"] = "Your name",
        ["#SetNameTip"] = "Choose the name other players see.",
        ["#SetNameHint"] = "Type a name",
    };

    UITextField mInput = null!;
    Button mBtnConfirm = null!;
    object? mCallback;

    public UITextField input => mInput;
    public Button confirmButton => mBtnConfirm;
    /// <summary>The name last accepted, or none.</summary>
    public string? acceptedName { get; private set; }

    protected override void OnCreate()
    {
        mBtnConfirm = Node.FindComponent<Button>(kPanel + "Button/BtnConfirm");
        mBtnConfirm.AddClick(OnBtnConfirm);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        mInput = Node.FindComponent<UITextField>(kPanel + "InputField");
        mInput.placeholder = I18N.Text("#SetNameHint");
        mInput.ValueChanged += OnValueChanged;
    }

    /// <summary>Opened with the callback: an action, or an action taking the accepted name; anything else counts as none.</summary>
    protected override void OnPreOpen(object?[] items)
    {
        mCallback = items.Length > 0 && items[0] is Action or Action<string> ? items[0] : null;
        acceptedName = null;
        mInput.value = "";
        mInput.focused = true;
        mBtnConfirm.Interactable = false;
    }

    public void OnValueChanged(string content) => mBtnConfirm.Interactable = !string.IsNullOrEmpty(content);

    public void OnBtnConfirm()
    {
        string name = mInput.value;
        if (!NameEntryRules.Accept(name, SocialRules.filter)) return;
        acceptedName = name;
        var cb = mCallback;
        mCallback = null;
        NameEntryRules.RunCallback(cb, name);
        Close();
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UISetName>(nameof(UISetName), 520, 420, animated: false,
            [
                UIWindowFrame.TitleBand("#SetNameTitle", inset: 60, rightInset: 60),
                UIWindowFrame.Close(),
                Ui("Tip").Band(60, 1, y: -110, inset: 30).Label("#SetNameTip", 22),
                .. NameEntryRules.Entry(-200),
            ], [])
        .Build();
    }
}

/// <summary>
/// The name entry as a part of a larger window: the host binds it once (<see cref="Setup"/>) and clears it each
/// time it opens. The same rules as <see cref="UISetName"/>; an accepted name runs the host's callback.
/// </summary>
public sealed class UISetNameComp : Component
{
    public UITextField mInput = null!;
    public Button mBtnConfirm = null!;
    object? mCallback;

    /// <summary>The name last accepted, or none.</summary>
    public string? acceptedName { get; private set; }

    /// <param name="cb">An action, or an action taking the accepted name.</param>
    public void Setup(Delegate? cb)
    {
        mInput.ValueChanged += OnValueChanged;
        mBtnConfirm.AddClick(OnBtnConfirm);
        mCallback = cb;
    }

    public void InitOnPreOpen()
    {
        acceptedName = null;
        mInput.value = "";
        mBtnConfirm.Interactable = false;
    }

    public void CleanupOnPostClose() { }

    public void OnValueChanged(string content) => mBtnConfirm.Interactable = !string.IsNullOrEmpty(content);

    public void OnBtnConfirm()
    {
        string name = mInput.value;
        if (!NameEntryRules.Accept(name, SocialRules.filter)) return;
        acceptedName = name;
        NameEntryRules.RunCallback(mCallback, name);
    }

    /// <summary>Its field and button are the template's "InputField" and "Button/BtnConfirm".</summary>
    protected override void Awake()
    {
        mInput = Node.FindComponent<UITextField>("InputField");
        mBtnConfirm = Node.FindComponent<Button>("Button/BtnConfirm");
    }

    /// <summary>The component's template: the field and the button.</summary>
    public static UILayout Layout(string name, float y) =>
        Ui(name).Fill().With<UISetNameComp>().Children(NameEntryRules.Entry(y));
}
