using System.Globalization;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The error box: the error text (a given key's, else the code's), the code, the player's id, and
/// retry / cancel / close / support buttons. Its template ships with the application, so it can show
/// before any bundle has loaded, and so do its words: until the text table is in, the box reads its
/// own English texts (<see cref="kBuiltinTexts"/>), and it reads the table's once it has loaded. The id
/// line always reads "ID: " and the platform's user id, empty while the platform knows none.
/// </summary>
public class UIMessageBoxError : UIBase
{
    /// <summary>The platform support (user id, help), taken as the box is made; the platform layer registers one. Default: no id, no help.</summary>
    public IPlayerSupport support { get; private set; } = null!;

    private Action? mRetryCallback;
    private Action? mCancelCallback;
    private Text mContent = null!;
    private Text mErrorCode = null!;
    private Text mZxId = null!;
    private Button mBtnRetry = null!;
    private Button mBtnCancel = null!;
    private Button mBtnClose = null!;
    private Text mSupportCaption = null!;
    private Text mCancelCaption = null!;
    private Text mRetryCaption = null!;
    private long mError;
    private string? mErrorKey;
    private object?[] mErrorArgs = [];

    /// <summary>The text key the box shows; null for the error code's own text.</summary>
    public string? errorKey => mErrorKey;

    public const string kSupportKey = "#CommonSupport";
    public const string kCancelKey = "#CommonCancel";
    public const string kRetryKey = "#CommonRetry";
    public const string kGenericErrorKey = "#TipError";

    /// <summary>
    /// The box's own words and those of the errors it can show before the text table has loaded (a damaged
    /// save store, a damaged table file, an unreadable or too new saved game), as the English table has them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> kBuiltinTexts = new Dictionary<string, string>
    {
        [kSupportKey] = "Help",
        [kCancelKey] = "Cancel",
        [kRetryKey] = "Retry",
        [kGenericErrorKey] = "Something went wrong. Please try again.",
        ["#StoreUnreadable"] = "The game's save file {0} was damaged. It was kept, not deleted, as {1}, and a new save file was started.",
        [Game.kConfigDamagedKey] = "The game file {0} is damaged or missing ({1}). Please reinstall the game.",
        [Game.kArchiveUnreadableKey] = "Your saved game in {0} could not be read. It was kept, not deleted, under the name {1}, and a new game was started.",
        [Game.kArchiveTooNewKey] = "This saved game was made by a newer version of the game. It was left untouched. Update the game to play it.",
    };

    /// <summary>The text of <paramref name="key"/> (filled with <paramref name="args"/>): the table's, else the box's own, else the lookup's placeholder.</summary>
    public static string Say(string key, params object?[] args)
    {
        if (I18N.HasText(key) || !kBuiltinTexts.TryGetValue(key, out var own))
            return args.Length == 0 ? I18N.Text(key) : I18N.FormatText(key, args);
        if (args.Length == 0) return own;
        try { return string.Format(CultureInfo.InvariantCulture, own, args); }
        catch (FormatException) { return own; }
    }

    /// <summary>The text of an error code: its own text where the table has one, else the general error text and the code.</summary>
    public static string ErrorText(long code) =>
        I18N.HasText("#E" + code.ToString(CultureInfo.InvariantCulture)) ? I18N.GameErrorText(code)
            : Say(kGenericErrorKey) + " - " + code.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        support = GameScope.Get<IPlayerSupport>();
        mContent = Node.FindComponent<Text>("Content/Panel/Info");
        mErrorCode = Node.FindComponent<Text>("Content/Panel/Error");
        mZxId = Node.FindComponent<Text>("Content/Panel/ZxId");
        mBtnRetry = Node.FindComponent<Button>("Content/Panel/Button/BtnRetry");
        mBtnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        mBtnClose = Node.FindComponent<Button>("Content/Panel/BtnClose");
        mSupportCaption = Node.FindComponent<Text>("Content/Panel/Button/BtnSupport/Text");
        mCancelCaption = Node.FindComponent<Text>("Content/Panel/Button/BtnCancel/Text");
        mRetryCaption = Node.FindComponent<Text>("Content/Panel/Button/BtnRetry/Text");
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
        mContent.Value = string.IsNullOrEmpty(mErrorKey) ? ErrorText(mError) : Say(mErrorKey, mErrorArgs);
        mErrorCode.Value = mError == 0 ? string.Empty : mError.ToString(CultureInfo.InvariantCulture);
        mSupportCaption.Value = Say(kSupportKey);
        mCancelCaption.Value = Say(kCancelKey);
        mRetryCaption.Value = Say(kRetryKey);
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
                Ui("BtnSupport").Box(140, 64, anchorX: 0.2f).Button(UIPalette.Neutral, string.Empty, 24),
                Ui("BtnCancel").Box(170, 64, anchorX: 0.65f).Button(UIPalette.Cancel, string.Empty),
                Ui("BtnRetry").Box(170, 64, anchorX: 0.65f).Button(UIPalette.Confirm, string.Empty)));
}

/// <summary>What the error box shows of the platform: the player's user id and the way to customer-service help.</summary>
public interface IPlayerSupport
{
    string userId { get; }
    void OpenHelp();
}

/// <summary>
/// The running game's platform as the error box shows it: the platform SDK's user id (empty until the account has
/// logged in; <see cref="MSG.GAME_ACCOUNT_CHANGED"/> says when it changes) and its customer-service page.
/// </summary>
public sealed class PlatformPlayerSupport : IPlayerSupport
{
    public string userId => GameScope.Get<SolvaneMerge.Platform.PlatformSDK>().GetUserId();
    public void OpenHelp() => GameScope.Get<SolvaneMerge.Platform.PlatformSDK>().JumpToHelpShift();
}
