/*
 * Runs one confirm-or-cancel exchange about a picture handed in by the caller. OnPreOpen reads the
 * picture and two optional actions from the open arguments by position, and the button handlers
 * only discard the action that lost before closing. OnPostClose then runs what is left, so the two
 * callback fields are the sole record of the player's choice between click and close.
 */
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Shows a chosen avatar picture and asks the player to keep it. Confirm records the change for analytics;
/// either button forgets the other side's callback and closes, and the remaining callback runs once the
/// window has closed (closing by Escape counts as cancel).
/// </summary>
public sealed class UIAvatarConfirm : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAvatarConfirm));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#AvatarConfirmTitle"] = "New picture",
        ["#AvatarConfirmTip"] = "Use this picture as your avatar?",
    };

    Action? mConfirmCallback, mCancelCallback;
    Button mBtnConfirm = null!, mBtnCancel = null!;
    Image mAvatar = null!;

    public Button confirmButton => mBtnConfirm;
    public Button cancelButton => mBtnCancel;
    public Image avatar => mAvatar;

    protected override void OnCreate()
    {
        mAvatar = Node.FindComponent<Image>(kPanel + "Icon");
        mBtnConfirm = Node.FindComponent<Button>(kPanel + "Button/BtnConfirm");
        mBtnCancel = Node.FindComponent<Button>(kPanel + "Button/BtnCancel");
        mBtnConfirm.AddClick(OnBtnConfirm);
        mBtnCancel.AddClick(OnBtnCancel);
    }

    /// <summary>Opened with the picture (a texture or a sprite; anything else shows none), the confirm action, the cancel action.</summary>
    protected override void OnPreOpen(object?[] items)
    {
        // Assigned on every opening, so a missing or null picture clears the image instead of
        // keeping an earlier one.
        mAvatar.Sprite = (items.Length > 0 ? items[0] : null) switch
        {
            Texture t => new Sprite(t.Name, t),
            Sprite s => s,
            _ => null,
        };
        mConfirmCallback = Callback(items, 1);
        mCancelCallback = Callback(items, 2);
    }

    /// <summary>
    /// An index past the end and a null both mean no action, so Open(art, null, null) is valid.
    /// Another delegate type, such as Action&lt;string&gt;, throws here while opening instead of
    /// being dropped silently.
    /// </summary>
    static Action? Callback(object?[] items, int i) => (i < items.Length ? items[i] : null) switch
    {
        null => null,
        Action a => a,
        var other => throw new ArgumentException($"UIAvatarConfirm: argument {i} is a {other.GetType().Name}, not an action"),
    };

    public void OnBtnCancel()
    {
        mConfirmCallback = null;
        Close();
    }

    public void OnBtnConfirm()
    {
        // Recorded at the click, before the confirm action runs, and even when the caller passed
        // none.
        DataTracker.TrackFeedChangeavatar();
        mCancelCallback = null;
        Close();
    }

    public void OnNavBack() => OnBtnCancel();

    protected override void OnPostClose()
    {
        mAvatar.Sprite = null;
        // Copied and cleared before invoking: a callback that reopens this window sets both fields
        // anew, and clearing them afterwards would wipe those.
        var confirm = mConfirmCallback;
        var cancel = mCancelCallback;
        mConfirmCallback = mCancelCallback = null;
        confirm?.Invoke();
        cancel?.Invoke();
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        // OnCreate finds Icon, Button/BtnConfirm and Button/BtnCancel by path, so renaming or
        // re-nesting them must be matched there. Frame precedes Icon to draw beneath it; 200
        // against 180 leaves a 10-unit border.
        return UICommonWindows.Dialog<UIAvatarConfirm>(nameof(UIAvatarConfirm), 480, 520, animated: false,
            UIWindowFrame.TitleBand("#AvatarConfirmTitle"),
            Ui("Tip").Band(50, 1, y: -100, inset: 30).Label("#AvatarConfirmTip", 22),
            Ui("Frame").Box(200, 200, 0.5f, 0.5f, 0, 10).Panel(UIPalette.CellBack, catchInput: false),
            Ui("Icon").Box(180, 180, 0.5f, 0.5f, 0, 10).With<Image>(i => i.RaycastTarget = false),
            Ui("Button").Band(76, 0, y: 60, inset: 40).Children(
                Ui("BtnCancel").Box(170, 72, 0.25f, 0.5f).Button(UIPalette.Cancel, "#CommonButtonCancel", 24),
                Ui("BtnConfirm").Box(170, 72, 0.75f, 0.5f).Button(UIPalette.Confirm, "#CommonButtonConfirm", 24)))
        .Build();
    }
}
