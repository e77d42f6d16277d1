using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Solvane.FindGame;

/// <summary>
/// The find game's key-value store. Each value is the XML document the XML serializer writes for its type,
/// read back with the same type; every change is saved at once.
/// </summary>
public interface IPersistent
{
    /// <summary>The value read back as a <typeparamref name="T"/>, or T's default when the key is absent; another type than was saved is an error.</summary>
    T? LoadData<T>(string key);
    int LoadDataInt(string key) => LoadData<int>(key);
    float LoadDataFloat(string key) => LoadData<float>(key);
    uint LoadDataUInt(string key) => LoadData<uint>(key);
    string? LoadDataString(string key) => LoadData<string>(key);
    bool LoadDataBool(string key) => LoadData<bool>(key);
    void SaveData<T>(string key, T source);
    void RemoveData(string key);
    bool HasData(string key);
    void Clear();

    string? GetString(string key) => HasData(key) ? LoadData<string>(key) : null;
    void SetString(string key, string value) => SaveData(key, value);
    void DeleteKey(string key) => RemoveData(key);
    bool HasKey(string key) => HasData(key);
}

/// <summary>The map of key → value document and the value encoding both stores share; <see cref="Flush"/> saves.</summary>
public abstract class XmlValuePersistent : IPersistent
{
    protected Dictionary<string, string> mPersistentMap = [];

    public T? LoadData<T>(string key)
    {
        if (!mPersistentMap.TryGetValue(key, out var text)) return default;
        using var reader = new StringReader(text);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
    }

    public void SaveData<T>(string key, T source)
    {
        using var writer = new StringWriter();
        new XmlSerializer(typeof(T)).Serialize(writer, source);
        mPersistentMap[key] = writer.ToString();
        Flush();
    }

    public void RemoveData(string key)
    {
        mPersistentMap.Remove(key);
        Flush();
    }

    public bool HasData(string key) => mPersistentMap.ContainsKey(key);

    public void Clear()
    {
        mPersistentMap.Clear();
        Flush();
    }

    protected abstract void Flush();

    /// <summary>The store document: root "XmlDictionaryOfStringString", one "Item" with "Key" and "Value" per entry.</summary>
    protected static byte[] WriteDocument(Dictionary<string, string> map)
    {
        using var buffer = new MemoryStream();
        using (var w = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = new UTF8Encoding(false) }))
        {
            w.WriteStartElement("XmlDictionaryOfStringString");
            foreach (var (key, value) in map)
            {
                w.WriteStartElement("Item");
                w.WriteStartElement("Key");
                w.WriteElementString("string", key);
                w.WriteEndElement();
                w.WriteStartElement("Value");
                w.WriteElementString("string", value);
                w.WriteEndElement();
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the store document; a key seen twice or a malformed document is an error.</summary>
    protected static Dictionary<string, string> ReadDocument(Stream stream)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
            doc.Load(reader);
        var map = new Dictionary<string, string>();
        foreach (XmlElement item in doc.DocumentElement!.SelectNodes("Item")!)
            map.Add(item.SelectSingleNode("Key/string")?.InnerText ?? "", item.SelectSingleNode("Value/string")?.InnerText ?? "");
        return map;
    }
}

/// <summary>A store that lives in memory for the run only (tests, and a run without a data folder).</summary>
public sealed class MemoryPersistent : XmlValuePersistent
{
    protected override void Flush() { }
}

/// <summary>
/// The encrypted key-value file: the whole store in memory, written whole (encrypted with the store's
/// password) after every change. A file that does not open with the password is never overwritten: it is
/// kept aside under a new name, the error logged, and the store starts empty.
/// </summary>
public sealed class XmlPersistentEncrypt : XmlValuePersistent
{
    readonly string mPassword;
    public string mFilename { get; }
    /// <summary>Where an unreadable store file was kept at opening; none when it opened.</summary>
    public string? keptAside { get; }

    public XmlPersistentEncrypt(string folder, string filename, string password)
    {
        mPassword = password;
        mFilename = string.Format("{0}/{1}", folder, filename);
        Directory.CreateDirectory(folder);
        if (!File.Exists(mFilename)) File.Create(mFilename).Dispose();
        if (new FileInfo(mFilename).Length == 0) return;
        using var plain = new MemoryStream();
        var result = EncryptUtility.SHA_Dencrypt(File.OpenRead(mFilename), plain, password);
        if (result == EncryptUtility.Error.OK)
        {
            plain.Position = 0;
            try
            {
                mPersistentMap = ReadDocument(plain);
                return;
            }
            catch (Exception e) when (e is XmlException or ArgumentException)
            {
                result = EncryptUtility.Error.InvalidFile;
            }
        }
        keptAside = KeepAside(mFilename);
        FindGameLog.Log.Here().Error($"the store {mFilename} cannot be read ({result}); it is kept as {keptAside} and an empty store starts");
    }

    /// <summary>Renames the file to a free name beside it and answers that name.</summary>
    internal static string KeepAside(string path)
    {
        for (int i = 0; ; i++)
        {
            var target = path + ".unreadable" + (i == 0 ? "" : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            File.Move(path, target);
            return target;
        }
    }

    public void FlushData() => Flush();

    protected override void Flush()
    {
        using var buffer = new MemoryStream(WriteDocument(mPersistentMap));
        // Written beside and moved over, so a crash while writing never leaves a half store.
        var temp = mFilename + ".tmp";
        EncryptUtility.SHA_Encrypt(buffer, File.Create(temp), mPassword);
        File.Move(temp, mFilename, overwrite: true);
    }
}

/// <summary>A whole file read and written as one value.</summary>
public interface IDataFile<T>
{
    T Load(string filename);
    void Save(string filename, T data);
}

/// <summary>
/// A plain file of text pairs: a signed 32-bit count, then each key and value as its UTF-8 byte count (7 bits a byte,
/// lowest first) and its bytes. Every change saves the whole file.
/// </summary>
public sealed class PersistentFile
{
    readonly Dictionary<string, string> mPersistentDataMap = [];
    readonly string mPersistentDataFileName;

    public PersistentFile(string folder, string filename)
    {
        mPersistentDataFileName = filename;
        Path = string.Format("{0}/{1}", folder, filename);
    }

    public string Path { get; }
    public Dictionary<string, string> PersistentData => mPersistentDataMap;

    /// <summary>Reads the file (made empty when missing); a broken file keeps the pairs read before the fault, which is logged.</summary>
    public void LoadPersistentData()
    {
        mPersistentDataMap.Clear();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Read);
            if (file.Length == 0) return;
            using var reader = new BinaryReader(file, Encoding.UTF8);
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                mPersistentDataMap[key] = reader.ReadString();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            FindGameLog.Log.Error(e.Message);
        }
    }

    /// <summary>Writes every pair; written beside and moved over, so a crash leaves the old file or the new one. Faults reach the caller.</summary>
    public void SavePersistentData()
    {
        var temp = Path + ".tmp";
        using (var writer = new BinaryWriter(File.Create(temp), new UTF8Encoding(false)))
        {
            writer.Write(mPersistentDataMap.Count);
            foreach (var (key, value) in mPersistentDataMap)
            {
                writer.Write(key);
                writer.Write(value);
            }
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void SetString(string key, string value)
    {
        mPersistentDataMap[key] = value;
        SavePersistentData();
    }

    public void RemoveString(string key)
    {
        mPersistentDataMap.Remove(key);
        SavePersistentData();
    }

    /// <summary>The value, or the empty text when the key is absent.</summary>
    public string GetString(string key) => mPersistentDataMap.GetValueOrDefault(key, "");

    public bool HasKey(string key) => mPersistentDataMap.ContainsKey(key);

    public void Clear()
    {
        mPersistentDataMap.Clear();
        SavePersistentData();
    }
}

/// <summary>The plain key-value file: values encoded as in the encrypted store, kept in a <see cref="PersistentFile"/>.</summary>
public sealed class XmlPersistent : XmlValuePersistent
{
    public string mFilename { get; }
    public PersistentFile mPersistentFile { get; }

    public XmlPersistent(string folder, string filename)
    {
        mFilename = filename;
        mPersistentFile = new PersistentFile(folder, filename);
        mPersistentFile.LoadPersistentData();
        mPersistentMap = mPersistentFile.PersistentData;
    }

    protected override void Flush() => mPersistentFile.SavePersistentData();
}

/// <summary>Values of XML configuration elements that may differ per platform (<see cref="ConfigManager.kPlatform"/>).</summary>
public static class XmlUtility
{
    /// <summary>The platform child's text, else the element's own non-empty text (true); else <paramref name="defVal"/> (false).</summary>
    public static bool GetPlatformValue(XmlElement elem, string defVal, out string rtVal)
    {
        if (elem[ConfigManager.kPlatform] is { } platform)
        {
            rtVal = platform.InnerText;
            return true;
        }
        if (!string.IsNullOrEmpty(elem.InnerText))
        {
            rtVal = elem.InnerText;
            return true;
        }
        rtVal = defVal;
        return false;
    }

    public static bool HasPlatformValue(XmlElement elem) => GetPlatformValue(elem, "", out _);

    /// <summary>The platform value of the first node <paramref name="key"/> (an XPath) selects, else <paramref name="defVal"/>.</summary>
    public static string GetValue(XmlElement elem, string key, string defVal) =>
        elem.SelectSingleNode(key) is XmlElement found && GetPlatformValue(found, defVal, out var value) ? value : defVal;

    /// <summary>The platform values of every node <paramref name="key"/> selects, in document order, those without one left out.</summary>
    public static List<string> GetValues(XmlElement elem, string key)
    {
        var values = new List<string>();
        foreach (var node in elem.SelectNodes(key)!.OfType<XmlElement>())
            if (GetPlatformValue(node, "", out var value)) values.Add(value);
        return values;
    }
}

/// <summary>A whole text file in UTF-8, written with a byte-order mark.</summary>
public class StringFile : IDataFile<string?>
{
    string? IDataFile<string?>.Load(string filename) => Load(filename);
    void IDataFile<string?>.Save(string filename, string? data) => Save(filename, data ?? "");

    /// <summary>The text (a leading byte-order mark skipped), or none when the file does not exist.</summary>
    public virtual string? Load(string filename) => File.Exists(filename) ? File.ReadAllText(filename, Encoding.UTF8) : null;

    public virtual void Save(string filename, string data) => File.WriteAllText(filename, data, new UTF8Encoding(true));
}

/// <summary>A whole text file, encrypted with its password; <see cref="Save"/> adds one "\n".</summary>
public sealed class StringEncryptFile(string pw) : StringFile
{
    readonly string mPassword = pw;

    /// <summary>The text with the line end <see cref="Save"/> added, or none for a missing, foreign, damaged or wrongly keyed file.</summary>
    public override string? Load(string filename)
    {
        if (!File.Exists(filename)) return null;
        using var plain = new MemoryStream();
        if (EncryptUtility.SHA_Dencrypt(File.OpenRead(filename), plain, mPassword) != EncryptUtility.Error.OK) return null;
        plain.Position = 0;
        using var reader = new StreamReader(plain, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes beside the file and moves it into place, so a crash leaves the old file or the new one; a folder not made
    /// yet (a first start that never stored the remote settings) is made, so the first save is not lost.
    /// </summary>
    public override void Save(string filename, string data)
    {
        using var buffer = new MemoryStream(new UTF8Encoding(false).GetBytes(data + "\n"));
        var temporary = filename + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filename))!);
            EncryptUtility.SHA_Encrypt(buffer, File.Create(temporary), mPassword);
            File.Move(temporary, filename, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FindGameLog.Log.Error("StringEncryptFile error:" + e.Message);
        }
    }
}
