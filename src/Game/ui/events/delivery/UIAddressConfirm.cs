/*
 * Shows a recipient's name, mobile number and address text read-only, and holds back the confirm
 * button while a countdown runs. OnCreate looks up the nodes that BuildTemplate lays out; each
 * opening then fills the texts from the passed arguments and restarts the countdown. From there
 * Update takes off frame time and _Tick turns the remainder into a label or the unlock. Confirming
 * and closing both drop the stored callback, so one opening runs it at most once.
 */
using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The address as it will be sent, for the player to read before it goes: confirm stays locked for five seconds,
/// counting down on the button. Confirm closes the window, then runs the caller's callback; closing it any other way
/// runs nothing, so the form behind it stays as typed.
/// </summary>
public sealed class UIAddressConfirm : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAddressConfirm));
    public const float kLockSeconds = 5;
    public const string kName = "#BpRealbuyTip34", kMobile = "#BpRealbuyTip36", kAddress = "#BpRealbuyTip53";
    const string kPanel = "Content/Panel/";

    public Text textName = null!, textMobile = null!, textAddress = null!, textConfirm = null!, textCD = null!;
    public UIButtonState btnConfirm = null!;
    Button mButton = null!;
    Action? callback;
    float mRemain = -1;
    bool mCounting;
    /// <summary>
    /// The whole second last written to textCD; -1 matches no second that is shown, so the next
    /// tick writes the label.
    /// </summary>
    int mShown = -1;

    public bool isConfirmUsable => mButton.Interactable;
    /// <summary>Seconds until confirm unlocks; below 0 once it has.</summary>
    public float timeLeft => mCounting ? mRemain : -1;

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        textName = Node.FindComponent<Text>(kPanel + "TextName");
        textMobile = Node.FindComponent<Text>(kPanel + "TextMobile");
        textAddress = Node.FindComponent<Text>(kPanel + "TextAddress");
        var confirm = Node.Find(kPanel + "BtnConfirm")!;
        mButton = confirm.GetComponent<Button>()!;
        // Both states carry the same caption because the seconds are drawn by the separate TextCD
        // label, which takes the place of Text during the countdown.
        btnConfirm = SocialWindows.States(confirm, (true, "#CommonButtonConfirm"), (false, "#CommonButtonConfirm"));
        textConfirm = confirm.FindComponent<Text>("Text");
        textCD = confirm.FindComponent<Text>("TextCD");
        mButton.AddClick(_OnBtnConfirm);
    }

    /// <summary>
    /// Expects the address first and an Action second. An argument that is missing or of another
    /// type counts as null: the texts then show their captions alone, and confirm just closes the
    /// window.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        var address = items.Length > 0 ? items[0] as Gamekitdata.Address : null;
        callback = items.Length > 1 ? items[1] as Action : null;
        textName.Value = I18N.Text(kName) + (address?.Contact ?? "");
        textMobile.Value = I18N.Text(kMobile) + (address?.Mobile ?? "");
        textAddress.Value = I18N.Text(kAddress) + (address?.Detail ?? "");
        _StartCountdown(kLockSeconds);
    }

    void _StartCountdown(float seconds)
    {
        mRemain = seconds;
        mCounting = true;
        mShown = -1;
        btnConfirm.LookEnabled(false);
        textConfirm.Node.SetActive(false);
        textCD.Node.SetActive(true);
        // Ticks at once so that the first number stands before any frame time is taken off.
        _Tick();
    }

    // Each frame shows the whole seconds left, rounded up, then takes the frame's time off.
    void _Tick()
    {
        if (!mCounting) return;
        // Rounding up gives each number a full second: 5 down to just above 4 shows 5, 0.2 still
        // shows 1, and 0 or below gives less than 1 and unlocks.
        int shown = (int)MathF.Ceiling(mRemain);
        if (shown < 1)
        {
            mCounting = false;
            btnConfirm.LookEnabled(true);
            textConfirm.Node.SetActive(true);
            textCD.Node.SetActive(false);
            return;
        }
        // Several frames share one whole second, so the label is rewritten only when the number
        // changes.
        if (shown == mShown) return;
        mShown = shown;
        textCD.Value = shown.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!isActive || !mCounting) return;
        mRemain -= Time.DeltaTime;
        _Tick();
    }

    public void _OnBtnConfirm()
    {
        // The callback is taken out before Close because OnPostClose clears the field; a second
        // call finds null and runs nothing.
        var cb = callback;
        callback = null;
        Close();
        cb?.Invoke();
    }

    protected override void OnPostClose()
    {
        // Ends an unfinished countdown, so timeLeft reads -1 until the next opening starts a new
        // one.
        mCounting = false;
        callback = null;
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// Node names here must match the paths in OnCreate. TextCD fills the button and starts hidden
    /// until _StartCountdown shows it.
    /// </summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIAddressConfirm>(nameof(UIAddressConfirm), 520, 560, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#AddressConfirmTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("TextName").Band(44, 1, y: -120, inset: 36).Label("", 24, TextAlignment.MiddleLeft),
            Ui("TextMobile").Band(44, 1, y: -170, inset: 36).Label("", 24, TextAlignment.MiddleLeft),
            Ui("TextAddress").Band(120, 1, y: -262, inset: 36).Label("", 24, TextAlignment.UpperLeft),
            Ui("Tip").Band(60, 1, y: -370, inset: 36).Label("#AddressConfirmTip", 20),
            Ui("BtnConfirm").Box(260, 76, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#CommonButtonConfirm").Children(
                Ui("TextCD").Fill().Label("", 30, TextAlignment.MiddleCenter, UIPalette.OnButton).Hidden()))
        .Build();
}
