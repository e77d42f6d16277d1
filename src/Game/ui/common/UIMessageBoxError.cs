using System.Globalization;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The error box: the error text (a given key's, else the code's), the code, the player's id, and
/// retry / cancel / close / support buttons. Its template ships with the application, so it can show
/// before any bundle has loaded.
/// </summary>
public class UIMessageBoxError : UIBase
{
    /// <summary>The running game's platform support (user id, help); the platform layer registers one. Default: no id, no help.</summary>
    public static IPlayerSupport support => GameScope.Find<IPlayerSupport>() ?? NoPlayerSupport.Instance;

    private Action? mRetryCallback;
    private Action? mCancelCallback;
    private Text mContent = null!;
    private Text mErrorCode = null!;
    private Text mZxId = null!;
    private Button mBtnRetry = null!;
    private Button mBtnCancel = null!;
    private Button mBtnClose = null!;
    private long mError;
    private string? mErrorKey;
    private object?[] mErrorArgs = [];

    /// <summary>The text key the box shows; null for the error code's own text.</summary>
    public string? errorKey => mErrorKey;

    protected override void OnCreate()
    {
        mContent = Node.FindComponent<Text>("Content/Panel/Info");
        mErrorCode = Node.FindComponent<Text>("Content/Panel/Error");
        mZxId = Node.FindComponent<Text>("Content/Panel/ZxId");
        mBtnRetry = Node.FindComponent<Button>("Content/Panel/Button/BtnRetry");
        mBtnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        mBtnClose = Node.FindComponent<Button>("Content/Panel/BtnClose");
        Node.FindComponent<Button>("Content/Panel/Button/BtnSupport").AddClick(() => support.OpenHelp());
        mBtnRetry.AddClick(OnRetry);
        mBtnCancel.AddClick(OnCancel);
        mBtnClose.AddClick(OnCancel);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mError = items.Length > 0 && items[0] is long code ? code : 0;
        mErrorKey = items.Length > 3 ? items[3] as string : null;
        mErrorArgs = items.Length > 4 && items[4] is object?[] args ? args : [];
        Refresh();
        mRetryCallback = items.Length >= 2 ? items[1] as Action : null;
        mCancelCallback = items.Length >= 3 ? items[2] as Action : null;
        bool retry = mRetryCallback != null;
        mBtnCancel.Node.SetActive(!retry);
        mBtnClose.Node.SetActive(retry);
        mBtnRetry.Node.SetActive(retry);
        opening.Connect(h => I18N.onLanguageChange += h, h => I18N.onLanguageChange -= h, Refresh);
        opening.Listen(MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>(), Refresh);
    }

    /// <summary>Runs what was left: cancel first, then retry (a button has cleared the other one).</summary>
    protected override void OnPostClose()
    {
        var cancel = mCancelCallback;
        var retry = mRetryCallback;
        mCancelCallback = null;
        mRetryCallback = null;
        cancel?.Invoke();
        // The two-argument facade passes one action as both: it must run once.
        if (retry != null && !Equals(retry, cancel))
            retry.Invoke();
    }

    private void Refresh()
    {
        mZxId.Value = "ID: " + support.userId;
        mContent.Value = string.IsNullOrEmpty(mErrorKey) ? I18N.GameErrorText(mError) : (mErrorArgs.Length == 0 ? I18N.Text(mErrorKey) : I18N.FormatText(mErrorKey, mErrorArgs));
        mErrorCode.Value = mError == 0 ? string.Empty : mError.ToString(CultureInfo.InvariantCulture);
    }

    private void OnRetry()
    {
        mCancelCallback = null;
        Close();
    }

    private void OnCancel()
    {
        mRetryCallback = null;
        Close();
    }

    /// <summary>Error text, code and player id over retry / cancel / support, with a corner close button.</summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIMessageBoxError>(nameof(UIMessageBoxError), 500, 420, animated: false,
            Ui("Info").Fill(32, 170, 32, 40).Label(string.Empty, 28),
            Ui("Error").Band(36, 0, y: 150, inset: 32).Label(string.Empty, 22),
            Ui("ZxId").Band(36, 0, y: 118, inset: 32).Label(string.Empty, 22),
            UIWindowFrame.Close(x: -34, y: -34, size: 56),
            Ui("Button").Band(90, 0, y: 56).Children(
                Ui("BtnSupport").Box(140, 64, anchorX: 0.2f).Button(UIPalette.Neutral, "#CommonSupport", 24),
                Ui("BtnCancel").Box(170, 64, anchorX: 0.65f).Button(UIPalette.Cancel, "#CommonCancel"),
                Ui("BtnRetry").Box(170, 64, anchorX: 0.65f).Button(UIPalette.Confirm, "#CommonRetry")));
}

/// <summary>What the error box shows of the platform: the player's user id and the way to customer-service help.</summary>
public interface IPlayerSupport
{
    string userId { get; }
    void OpenHelp();
}

/// <summary>No platform: an empty id and a help button that does nothing.</summary>
public sealed class NoPlayerSupport : IPlayerSupport
{
    public static readonly NoPlayerSupport Instance = new();
    public string userId => string.Empty;
    public void OpenHelp() { }
}
