using System.Collections;
using System.Xml;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The announcement of the web configuration: an XML document with, per language, an overview (title and
/// content) and a detail text. Fetched once per run and kept; a failed fetch is tried again every few seconds
/// while the find game runs. The address of the announcement the player has read is kept in the preferences.
/// </summary>
public sealed class AnnouncementBoard
{
    public const string kReadKey = "LocalReadAnnounce", kDefaultPath = "/announcement/", kFallbackLanguage = "English";
    public const float kRetrySeconds = 5f, kTimeout = 5f;

    XmlDocument? mDoc;
    bool mLoading;

    public string address { get; private set; } = "";
    /// <summary>Whether there is an announcement to show: its fetch began.</summary>
    public bool started => address.Length > 0;
    public bool loaded => mDoc != null;
    public int attempts { get; private set; }
    /// <summary>Raised once the document is read.</summary>
    public event Action? Loaded;

    public static AnnouncementBoard Of(GlobalObjects app) => app.services.State<AnnouncementBoard>();

    /// <summary>Starts the fetch on the window manager (it outlives the window that asked); nothing when it runs or is done.</summary>
    public void Load(GlobalObjects app)
    {
        if (mDoc != null || mLoading || AddressOf(app) is not { Length: > 0 } at) return;
        mLoading = true;
        address = at;
        app.services.Get<WindowManager>().StartCoroutine(CoLoad(app));
    }

    IEnumerator CoLoad(GlobalObjects app)
    {
        while (true)
        {
            attempts++;
            var http = new WaitForHttp();
            app.services.Get<HttpManager>().HttpGet(address, null, http.ProgressCallback, kTimeout);
            yield return http;
            string? error = http.Error?.Message;
            if (error == null)
            {
                try
                {
                    mDoc = Parse(http.Text ?? "");
                    mLoading = false;
                    Loaded?.Invoke();
                    yield break;
                }
                catch (XmlException e) { error = "not an XML document: " + e.Message; }
            }
            FindGameLog.Log.Error("Failed to announcement load: " + error);
            yield return new WaitForSeconds(kRetrySeconds);
        }
    }

    static XmlDocument Parse(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
        return doc;
    }

    /// <summary>The text at a path under the language's element (English when the document lacks the language); none before the document.</summary>
    public string? Text(string language, string path)
    {
        if (mDoc?.DocumentElement is not { } root) return null;
        var node = root.SelectSingleNode(language + "/" + path) ?? root.SelectSingleNode(kFallbackLanguage + "/" + path);
        return node?.InnerText.Trim();
    }

    public static string LanguageOf(GlobalObjects app) => app.services.Get<LanguageText>().CurrentLanguage.ToString();

    /// <summary>The announcement's address; none without a web configuration.</summary>
    public static string AddressOf(GlobalObjects app) => app.GetWebConfigPath() is { Length: > 0 } web
        ? web + (app.services.Get<ConfigManager>().GetString(ConfigValues.AnnouncementUrl, kDefaultPath) ?? kDefaultPath)
        : "";

    /// <summary>Whether there is an announcement the player has not read yet.</summary>
    public static bool HasUnread(GlobalObjects app) => AddressOf(app) is { Length: > 0 } at && app.Persistent?.GetString(kReadKey) != at;

    /// <summary>Whether the player has read this announcement.</summary>
    public bool IsRead(GlobalObjects app) => address.Length > 0 && app.Persistent?.GetString(kReadKey) == address;

    public void MarkRead(GlobalObjects app)
    {
        if (address.Length > 0) app.Persistent?.SetString(kReadKey, address);
    }
}
