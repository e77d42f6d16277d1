using System.Collections;
using System.Globalization;
using System.Xml;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The remote configuration: one small XML document fetched at every start (three attempts, a second
/// apart), kept in memory, saved encrypted per game version, and read through typed lookups with defaults.
/// A platform key is the key with the platform word in front ("Android" + "Server").
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>, IManagerBase
{
    public enum SourceType { Local = 0, Net = 1 }

    /// <summary>The platform word of the configuration's per-platform elements; the desktop reads the phone's.</summary>
    public const string kPlatform = "Android";
    public const int kAttempts = 3;
    public const float kTimeout = 3f;

    public XmlDocument ConfigXmlDocument { get; private set; } = new();
    public bool LoadSuccess { get; private set; }
    public SourceType LoadSourceType { get; private set; }
    bool mLoadXmlFinished;

    public void Initial() { }
    public void Release() { }

    /// <summary>Starts the download; the waiter ends when it has ended, with or without a document.</summary>
    public IKeepWaiting LoadXmlFromUrl(string url)
    {
        LoadSuccess = false;
        mLoadXmlFinished = false;
        StartCoroutine(DelayWebGetXml(url, 0, 0));
        return new WaitForCondition(() => mLoadXmlFinished);
    }

    IEnumerator DelayWebGetXml(string url, float delay, int retryCount)
    {
        while (true)
        {
            if (retryCount >= kAttempts)
            {
                mLoadXmlFinished = true;
                yield break;
            }
            if (delay > 0) yield return new WaitForSeconds(delay);
            var http = new WaitForHttp();
            (FindService<HttpManager>() ?? throw new InvalidOperationException("the configuration is fetched through the find game's HTTP manager")).HttpGet(url, null, http.ProgressCallback, kTimeout);
            yield return http;
            string? error = http.Error?.Message;
            if (error == null)
            {
                // A reply that is no XML document counts as a failed attempt, so the wait always ends.
                try
                {
                    var doc = Parse(http.Text ?? "");
                    ConfigXmlDocument = doc;
                    LoadSuccess = true;
                    LoadSourceType = SourceType.Net;
                    mLoadXmlFinished = true;
                    yield break;
                }
                catch (XmlException e) { error = "not an XML document: " + e.Message; }
            }
            FindGameLog.Log.Error("loadXml error:" + error);
            delay = 1;
            retryCount++;
        }
    }

    static XmlDocument Parse(string content)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(content), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        doc.Load(reader);
        return doc;
    }

    public bool LoadXml(string content)
    {
        ConfigXmlDocument = Parse(content);
        LoadSourceType = SourceType.Local;
        LoadSuccess = true;
        return true;
    }

    /// <summary>Loads the saved copy; one that does not decrypt or parse leaves an empty document.</summary>
    public bool LoadXmlFile(string name)
    {
        using var plain = new MemoryStream();
        if (File.Exists(name) && EncryptUtility.SHA_Dencrypt(File.OpenRead(name), plain, Password()) == EncryptUtility.Error.OK)
        {
            try { LoadXml(System.Text.Encoding.UTF8.GetString(plain.ToArray())); }
            catch (XmlException e)
            {
                FindGameLog.Log.Here().Error("the saved configuration " + name + " is no XML document: " + e.Message);
                ConfigXmlDocument = new XmlDocument();
            }
        }
        LoadSuccess = true;
        return true;
    }

    public void SaveXmlFile(string name)
    {
        using var buffer = new MemoryStream();
        ConfigXmlDocument.Save(buffer);
        buffer.Position = 0;
        var temp = name + ".tmp";
        EncryptUtility.SHA_Encrypt(buffer, File.Create(temp), Password());
        File.Move(temp, name, overwrite: true);
    }

    string Password() => GetComponentInParent<GlobalObjects>()?.GetIndieKaRuName()
        ?? throw new InvalidOperationException("the configuration is saved with the store's password, which only the application object has");

    /// <summary>The text of the first node <paramref name="key"/> selects under the root, or <paramref name="defVal"/>.</summary>
    public string GetString(string key, string defVal)
    {
        if (ConfigXmlDocument.DocumentElement is not { } root) return defVal;
        XmlNode? node;
        try { node = root.SelectSingleNode(key); }
        catch (System.Xml.XPath.XPathException) { return defVal; }
        return node?.InnerText ?? defVal;
    }

    public string GetPlatformPrefix() => kPlatform;

    public string GetPlatformString(string key, string defVal) => GetString(kPlatform + key, defVal);

    /// <summary>A missing key reads as "0"; <paramref name="defVal"/> only for a text that is no integer.</summary>
    public int GetInt(string key, int defVal) =>
        int.TryParse(GetString(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defVal;

    public int GetPlatformInt(string key, int defVal) => GetInt(kPlatform + key, defVal);
}

/// <summary>Writes configuration documents in the per-platform layout the find game reads.</summary>
public sealed class ConfigXmlBuilder
{
    public const string ValueType_Default = "Default";
    public const string ValueType_iOS = "iOS";
    public const string ValueType_Android = "Android";
    public const string ValueType_Standalone = "Standalone";

    readonly string mFilename;
    readonly XmlDocument mDoc = new();
    readonly XmlElement mRoot;

    public ConfigXmlBuilder(string filename)
    {
        mFilename = filename;
        mDoc.AppendChild(mDoc.CreateXmlDeclaration("1.0", "utf-8", null));
        mRoot = (XmlElement)mDoc.AppendChild(mDoc.CreateElement("config"))!;
    }

    public XmlElement SetValue(string key, string defVal, string iosVal, string androidVal, string standaloneVal)
    {
        var e = SetValue(key, defVal);
        AddValue(e, ValueType_iOS, iosVal);
        AddValue(e, ValueType_Android, androidVal);
        AddValue(e, ValueType_Standalone, standaloneVal);
        return e;
    }

    public XmlElement SetValue(string key, string defVal)
    {
        var e = (XmlElement)mRoot.AppendChild(mDoc.CreateElement(key))!;
        AddValue(e, ValueType_Default, defVal);
        return e;
    }

    public void AddValue(XmlElement parent, string valType, string val) =>
        parent.AppendChild(mDoc.CreateElement(valType))!.InnerText = val;

    public void Save() => mDoc.Save(mFilename);

    public string GetCurrentPlatformString() => ValueType_Android;
}
