using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Tells the player a newer version of the game exists. Opened with true it is the forced-update window:
/// no close button, it stands over every other window (the loading screen too), and its OK button quits
/// so the player can update. Otherwise it is a notice the player may close. While the package data of the
/// version on offer is not known, each opening fetches the version's description document (the address the
/// version configuration names) and shows its title and release notes; until one arrives, or when the
/// fetch fails, the window shows its own texts. Closing it tells the menu that the download state may have
/// changed. This build offers no package download: a document naming a package only records its data.
/// </summary>
public sealed class UINewVersion : UIBase, INavBack
{
    public const string kTitleKey = "#NewVersionTitle", kDetailKey = "#NewVersionDetail", kForcedKey = "#NewVersionForced",
        kOkKey = "#NewVersionQuit", kCloseKey = "#NewVersionLater";
    public const string tempFileSuffix = "_newversiontmp_";
    /// <summary>How long the window waits for one document before it gives up on it.</summary>
    public static readonly TimeSpan kFetchTimeout = TimeSpan.FromSeconds(10);

    static readonly Dictionary<string, string> Texts = new()
    {
        [kTitleKey] = "A new version is out",
        [kDetailKey] = "A newer version of the game is ready. Update it when you like to get the latest fixes.",
        [kForcedKey] = "This version of the game can no longer play. Close the game and update it to go on.",
        [kOkKey] = "Close the game",
        [kCloseKey] = "Later",
    };

    /// <summary>The package of the version on offer, as its description names it.</summary>
    public sealed class Data
    {
        public string? apkUrl, apkMd5, fileName;
    }

    public enum DownLoadState { WaitUrl = 0, PreDownload = 1, Downloading = 2, PostDownload = 3 }

    public bool forced { get; private set; }
    public readonly Data mData = new();
    Button mBtnClose = null!;
    Text mTitle = null!, mDetail = null!;
    Node mBlock = null!;
    bool mHasDescription;

    /// <summary>The texts the window shows now.</summary>
    public string title => mTitle.Value;
    public string detail => mDetail.Value;
    public bool canClose => mBtnClose.Node.ActiveSelf;
    /// <summary>Whether the input blocker of a running description fetch is up.</summary>
    public bool loading => mBlock.ActiveSelf;

    protected override void OnCreate()
    {
        mBtnClose = Node.FindComponent<Button>("Content/Panel/BtnClose");
        mTitle = Node.FindComponent<Text>("Content/Panel/Title/Text");
        mDetail = Node.FindComponent<Text>("Content/Panel/Detail");
        mBlock = Node.Find("Content/Block")!;
        mBlock.SetActive(false);
        mBtnClose.AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnOk").AddClick(CommonUtility.QuitApp);
    }

    protected override void OnPreOpen(object?[] items)
    {
        forced = items.Length > 0 && items[0] is true;
        mBtnClose.Node.SetActive(!forced);
        if (!mHasDescription)
        {
            mTitle.Value = I18N.Text(kTitleKey);
            mDetail.Value = I18N.Text(forced ? kForcedKey : kDetailKey);
        }
        // Forced: above the loading screen and every box, where nothing can cover it.
        if (forced && UIManager.HasInstance) Node.SetParent(UIManager.Instance.LayerRoot(UILayer.Loading), false);
        if (forced) Node.SiblingIndex = Node.Parent!.ChildCount - 1;
        _TryResolveVersionInfo(null);
    }

    protected override void OnPostClose()
    {
        if (_ResolveDownloadState() == DownLoadState.PreDownload) _Clear();
        MessageCenter.Get<MSG.UI_NEWVERSION_DOWNLOAD_STATE_CHANGE>().Dispatch();
    }

    public DownLoadState _ResolveDownloadState()
    {
        if (string.IsNullOrEmpty(mData.apkUrl) || string.IsNullOrEmpty(mData.fileName) || string.IsNullOrEmpty(mData.apkMd5))
            return DownLoadState.WaitUrl;
        if (QX4.AppUpdater.DownloadWrapper.IsDownloading(mData.apkUrl, mData.fileName)) return DownLoadState.Downloading;
        return QX4.AppUpdater.DownloadWrapper.IsFileValid(mData.fileName, mData.apkMd5) ? DownLoadState.PostDownload : DownLoadState.PreDownload;
    }

    /// <summary>Removes complete packages and partial downloads of other versions; a partial download of this one stays.</summary>
    void _Clear()
    {
        QX4.AppUpdater.DownloadWrapper.DropFile(mData.fileName!);
        QX4.AppUpdater.DownloadWrapper.DeleteFilesBySuffix(".apk");
        QX4.AppUpdater.DownloadWrapper.DeleteFilesBySuffixExcept(tempFileSuffix, mData.apkMd5!);
    }

    /// <summary>Fetches the version's description while its package data is not known; the callback runs after a success.</summary>
    void _TryResolveVersionInfo(Action? callback)
    {
        if (_ResolveDownloadState() != DownLoadState.WaitUrl) return;
        mBlock.SetActive(true);
        StartCoroutine(_CoGetUpdateInfo((ok, title, notes, url, md5) =>
        {
            mBlock.SetActive(false);
            if (!ok)
            {
                DebugEx.Error("UINewVersion GetAndroidDownloadInfo fail");
                return;
            }
            mHasDescription = true;
            mTitle.Value = title;
            mDetail.Value = notes;
            mData.apkUrl = url;
            mData.apkMd5 = md5;
            mData.fileName = "SolvaneMerge-" + md5 + ".apk";
            DebugEx.FormatInfo("[Download] url and md5 {0} {1}", url, md5);
            callback?.Invoke();
        }));
    }

    /// <summary>The description document, then (when it names a package) the package's digest.</summary>
    static System.Collections.IEnumerator _CoGetUpdateInfo(Action<bool, string, string, string, string> report)
    {
        bool success = true;
        string title = "", notes = "", url = "", md5 = "";
        string? body = null;
        var jsonUrl = global::Game.Current.updateManager?.jsonUrl ?? "";
        yield return _CoGetWebResult(jsonUrl + _GetCdnSuffix(), (ok, text) => { success &= ok; body = text; });
        if (success)
        {
            DebugEx.Info("[Download] " + body);
            try
            {
                var doc = System.Text.Json.Nodes.JsonNode.Parse(body ?? "");
                title = Member(doc, "title");
                notes = Member(doc, "content");
                url = Member(doc, "url_package");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                success = false;
                DebugEx.Error("[Download] parse json error : " + e.Message);
            }
        }
        if (success && url.Length > 0)
        {
            yield return _CoGetWebResult(url + ".md5" + _GetCdnSuffix(), (ok, text) =>
            {
                success &= ok;
                if (ok) md5 = (text ?? "").Replace("\n", "").Replace("\r", "");
            });
        }
        report(success, title, notes, url, md5);
    }

    /// <summary>A member of the document as text; "" when the document is no object or lacks it.</summary>
    static string Member(System.Text.Json.Nodes.JsonNode? doc, string name) =>
        doc is System.Text.Json.Nodes.JsonObject o && o[name] is { } v
            ? v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
            : "";

    /// <summary>"?t={0}&amp;v={1}" with the server-corrected time in whole minutes, so caches serve one copy a minute.</summary>
    public static string _GetCdnSuffix()
    {
        long minutes = global::Game.GetTimestampSeconds() / 60;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "?t={0}&v={1}", minutes, minutes);
    }

    static System.Collections.IEnumerator _CoGetWebResult(string url, Action<bool, string?> report)
    {
        DebugEx.Info("[Download] _CoGetWebResult url " + url);
        var task = QX4.AppUpdater.DownloadWrapper.FetchText(url, kFetchTimeout);
        while (!task.IsCompleted) yield return null;
        var (code, text, error) = task.Result;
        DebugEx.FormatInfo("[Download] _CoGetWebResult done {0} {1}", true, error);
        if (code >= 400)
        {
            DebugEx.FormatInfo("[Download] _CoGetWebResult isHttpError true: {0}", code);
            report(false, null);
        }
        else if (!string.IsNullOrEmpty(error) || code == 0)
        {
            DebugEx.Info("[Download] _CoGetWebResult isNetworkError true: " + error);
            report(false, null);
        }
        else report(true, text);
    }

    /// <summary>The back key closes the notice; the forced window waits for its button.</summary>
    public void OnNavBack()
    {
        if (!forced) Close();
    }

    public static void RegisterTemplates()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        UITemplateRegistry.Register(UIConfig.Get(nameof(UINewVersion)), BuildTemplate);
    }

    static Node BuildTemplate() =>
        Ui(nameof(UINewVersion)).Fill().With<UINewVersion>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                UIWindowFrame.Panel(460, 420, 0.55f).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 60, size: 28),
                    Ui("Detail").Box(400, 200, 0.5f, 0.55f).Label("", 24),
                    Ui("BtnOk").Box(220, 64, 0.5f, 0f, 0, 56).Button(UIPalette.Confirm, kOkKey),
                    Ui("BtnClose").Box(120, 48, 1f, 1f, -70, -90).Button(UIPalette.Header, kCloseKey, 20)),
                // Over the whole window while the description loads: no button takes a touch meanwhile.
                Ui("Block").Fill().CatchInput().Hidden())).Build();
}
