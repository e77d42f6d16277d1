using System.Collections;
using System.Text.RegularExpressions;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// Shows the store's price of a game product: the store's formatted price with the Latin letters taken out (a
/// currency code in front of the amount goes, a currency sign stays). Without a store product the label keeps its text.
/// </summary>
public sealed partial class GlobalItemPrice : Component
{
    public string ProductId { get; set; } = "";
    public LanguageTextBox? Price { get; set; }

    protected override void Start() => Initial();

    /// <summary>Shows the price of the label's own <see cref="ProductId"/>.</summary>
    public void Initial() => ShowPrice("@@nullsymbol= ");

    /// <summary>Shows the price of <paramref name="productId"/>, which the label keeps as its own from now on.</summary>
    public void Initial(string productId)
    {
        ProductId = productId;
        ShowPrice("@@@symbol = ");
    }

    void ShowPrice(string logPrefix)
    {
        var auth = GlobalObjects.ServicesOf(Node).Get<AuthManager>();
        if (GetProductItem(auth, ProductId) is not { } product) return;
        var text = StorePrice(product.FormattedPrice);
        FindGameLog.Log.Info(logPrefix + text);
        Price?.SetText(text);
    }

    /// <summary>The store product whose store id maps to the game product id, or none.</summary>
    public static PayProductInfo? GetProductItem(AuthManager? auth, string productId)
    {
        if (auth?.Auth is not { } provider || productId.Length == 0) return null;
        var payId = auth.GetPayId(productId);
        if (payId.Length == 0) return null;
        return provider.GetProductInfoList().FirstOrDefault(p => string.Equals(p.PayId, payId, StringComparison.Ordinal));
    }

    /// <summary>The formatted price without Latin letters: "USD 4.99" → " 4.99", "$4.99" unchanged.</summary>
    public static string StorePrice(string formatted) => Letters().Replace(formatted, "");

    [GeneratedRegex("[a-zA-Z]")]
    private static partial Regex Letters();
}

/// <summary>Shown only while the player has no infinite ad ticket.</summary>
public sealed class InvisibleInfiniteAdTicket : Component
{
    protected override void Awake()
    {
        var player = GlobalObjects.ServicesOf(Node).Get<FindPlayer>();
        Node.SetActive(!player.data.infiniteAdTicket);
    }
}

/// <summary>Marks an object of the overseas edition: this build is the mainland edition, so it hides.</summary>
public sealed class VisibleSolvaneGlobal : Component
{
    protected override void Awake() => Node.SetActive(false);
}

/// <summary>Marks an object of the mainland edition, which this build is: it shows.</summary>
public sealed class VisibleSolvaneMainland : Component
{
    protected override void Awake() => Node.SetActive(true);
}

/// <summary>A named run of bytes shipped as data.</summary>
public sealed class BytesObject
{
    public string Name { get; set; } = "";
    public byte[] Content { get; set; } = [];

    /// <summary>A new little-endian reader over the content.</summary>
    public BinaryReader BinaryReader() => new(new MemoryStream(Content, writable: false));
}

/// <summary>
/// The platform's runtime permissions. The desktop has no permission dialog: a permission is granted when the
/// machine has what it needs (a capture device for the microphone), and the settings page cannot be opened.
/// </summary>
public interface IRuntimePermissions
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);
    void OpenSetting();
}

/// <summary>The desktop's permissions: the microphone is granted when a sound capture device exists.</summary>
public sealed class DesktopRuntimePermissions(Func<bool>? hasCaptureDevice = null) : IRuntimePermissions
{
    readonly Func<bool> mHasCapture = hasCaptureDevice ?? HasSoundCaptureDevice;

    public bool HasPermission(string permission) =>
        permission == PermissionAuthorizationManager.kRecordAudio && mHasCapture();

    public void RequestPermission(string permission) =>
        FindGameLog.Log.Info("No permission dialog on this platform: " + permission + (HasPermission(permission) ? " is granted." : " stays refused."));

    public void OpenSetting() => FindGameLog.Log.Info("OpenSetting: this platform has no application settings page.");

    /// <summary>A capture device of the sound system (its device files end in "c").</summary>
    static bool HasSoundCaptureDevice()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*c").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>The microphone permission some scenes ask for before they are entered.</summary>
public sealed class PermissionAuthorizationManager : Singleton<PermissionAuthorizationManager>, IManagerBase
{
    public const string kRecordAudio = "android.permission.RECORD_AUDIO";
    public enum AuthorizationKind { WebCam = 0, Microphone = 1 }

    /// <summary>The platform's permissions; the desktop's by default.</summary>
    public IRuntimePermissions permissions { get; set; } = new DesktopRuntimePermissions();

    public bool HasMicrophone => permissions.HasPermission(kRecordAudio);

    public void Initial() { }
    public void Release() { }

    /// <summary>
    /// Asks for the permission named by the key (a kind name or its number); returns none, so a caller that waits
    /// on it looks at <see cref="HasMicrophone"/> the next frame. A key that names no kind asks for nothing (logged).
    /// </summary>
    public object? RequestPermission(string key)
    {
        TryRequestPermission(key);
        return null;
    }

    /// <summary>As <see cref="RequestPermission"/>; false when the key names no permission.</summary>
    public bool TryRequestPermission(string key)
    {
        if (!Enum.TryParse<AuthorizationKind>(key, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
        {
            FindGameLog.Log.Error("RequestPermission: \"" + key + "\" names no permission.");
            return false;
        }
        if (kind == AuthorizationKind.Microphone && !HasMicrophone) permissions.RequestPermission(kRecordAudio);
        return true;
    }

    public void UpdatePermission(Action<bool>? onFinish) => onFinish?.Invoke(true);

    public void OpenSetting() => permissions.OpenSetting();

    /// <summary>The preference that remembers a recording permission still missing after the player was asked.</summary>
    public const string kAskRecordKey = GlobalEventName.Key_AskRecordPermission;

    /// <summary>
    /// The questions before a scene whose row names a permission (<paramref name="key"/>): while the microphone is not
    /// granted, a player who refused before is offered the system settings and the entry ends; otherwise the player
    /// is asked, a yes asks the platform, and a permission still missing a frame later is remembered and ends the
    /// entry. <paramref name="goOn"/> hears true only when the entry may go on. With <paramref name="log"/> the
    /// microphone's state is logged before and after.
    /// </summary>
    public IEnumerator AskForRecording(WindowManager windows, IPersistent? prefs, string key, Action<bool> goOn, bool log = false)
    {
        if (!IsContainsPermission(key))
        {
            goOn(true);
            yield break;
        }
        if (log) FindGameLog.Log.Info("PermissionAuthorizationManager.GetSingleton().HasMicrophone =" + (HasMicrophone ? "True" : "False"));
        if (!HasMicrophone)
        {
            if (prefs?.GetString(kAskRecordKey) == "1")
            {
                MessageBoxWindow.Show(windows, ModeTexts.kMicrophoneAsk, MessageBoxWindow.Style.OkCancel, ok => { if (ok) OpenSetting(); });
                goOn(false);
                yield break;
            }
            bool? answer = null;
            MessageBoxWindow.ShowOwn(windows, ModeTexts.kMicrophoneAsk, ModeTexts.kMicrophoneYes, ModeTexts.kMicrophoneNo, ok => answer = ok);
            while (answer == null) yield return null;
            if (answer == false)
            {
                goOn(false);
                yield break;
            }
            TryRequestPermission(key);
            yield return null;
        }
        if (log) FindGameLog.Log.Info("After PermissionAuthorizationManager.GetSingleton().HasMicrophone =" + (HasMicrophone ? "True" : "False"));
        if (!HasMicrophone)
        {
            prefs?.SetString(kAskRecordKey, "1");
            goOn(false);
            yield break;
        }
        goOn(true);
    }

    /// <summary>Whether the key names a permission anywhere in it (case-sensitive).</summary>
    public static bool IsContainsPermission(string key) =>
        key.Contains(nameof(AuthorizationKind.WebCam), StringComparison.Ordinal) || key.Contains(nameof(AuthorizationKind.Microphone), StringComparison.Ordinal);
}
