using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The card of a role (a student) the player has just gained: the role's figure, name and description.
/// Continue, or a tap beside the card, closes it and goes on with the sequence that opened it; the back
/// key closes it the same way, so the sequence never waits on a window that is gone.
/// </summary>
public sealed class UIRoleUnlock : UIBase, INavBack
{
    public const string kTitleKey = "#RoleUnlockTitle";
    public const string kContinueKey = "#RoleUnlockContinue";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTitleKey] = "A new student joins!",
        [kContinueKey] = "Continue",
    };

    Text mName = null!, mDesc = null!;
    Action? mOnConfirm;
    public Button btnContinue { get; private set; } = null!;
    public int roleId { get; private set; }
    public string roleName => mName.Value;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(ConfirmClick);
        btnContinue = Node.FindComponent<Button>("Content/Panel/BtnContinue");
        btnContinue.AddClick(ConfirmClick);
        mName = Node.FindComponent<Text>("Content/Panel/Name");
        mDesc = Node.FindComponent<Text>("Content/Panel/Desc");
    }

    protected override void OnPreOpen(object?[] items)
    {
        mOnConfirm = items.Length > 1 ? items[1] as Action : null;
        RefreshRole(items.Length > 0 && items[0] is int id ? id : 0);
    }

    void RefreshRole(int id)
    {
        roleId = id;
        var objects = global::Game.Instance?.GetManager<ObjectMan>();
        var key = objects?.GetBasicConfig(id)?.Name;
        var name = string.IsNullOrEmpty(key) ? null : I18N.Text(key);
        mName.Value = string.IsNullOrEmpty(name) || name == key ? $"#{id}" : name;
        var desc = objects?.GetRoleConfig(id)?.CharacterDesc;
        TextFit.Set(mDesc, string.IsNullOrEmpty(desc) ? "" : I18N.Text(desc), 24 * kUnit, 16 * kUnit);
        if (id != 0) global::Game.Instance?.GetManager<BroadcastMan>()?.MakeNotice_Item(id, 1);
    }

    /// <summary>Closes the card, then goes on with what opened it (once).</summary>
    public void ConfirmClick()
    {
        var cb = mOnConfirm;
        mOnConfirm = null;
        Close();
        cb?.Invoke();
    }

    public void OnNavBack() => ConfirmClick();

    public static void Register()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        var res = UIConfig.Get(nameof(UIRoleUnlock));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIRoleUnlock)).Fill().With<UIRoleUnlock>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 520).Children(
                    UIWindowFrame.Header(kTitleKey, size: 28),
                    // The figure: head over body, as the map draws its people.
                    Ui("Figure").Box(120, 170, 0.5f, 1f, 0, -170).Children(
                        Ui("Body").Box(96, 110, 0.5f, 0f, 0, 55).Panel(UIPalette.Figures.RoleBody, catchInput: false),
                        Ui("Head").Box(70, 70, 0.5f, 1f, 0, -35).Panel(UIPalette.Figures.RoleHead, catchInput: false)),
                    Ui("Name").Band(44, 1, y: -290, inset: 24).Label("", 30),
                    Ui("Desc").Fill(30, 100, 30, 320).Label("", 22),
                    Ui("BtnContinue").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, kContinueKey, 26))));
}
