namespace EL;

/// <summary>Where one downloadable resource of the find game stands.</summary>
public enum DownloadState { None = 0, Downloading = 1, Finished = 2 }

/// <summary>One resource of the find game's package list as both games read it.</summary>
public sealed class FindGameResourceInfo(string resName, long len, string md5)
{
    public string ResName { get; } = resName;
    /// <summary>Bytes, from the package list.</summary>
    public long Len { get; } = len;
    /// <summary>The list's digest, 32 lower-case hex digits.</summary>
    public string MD5 { get; } = md5;
    public DownloadState State { get; set; }
    public bool IsAborted { get; set; }
    /// <summary>0 to 1 while a download runs; null before it has begun.</summary>
    public float? Progress { get; set; }
}

/// <summary>
/// The find game's background downloads as the host reads and queues them: the package list's records,
/// the queue and a report when the downloader starts and stops working. One per hall.
/// </summary>
public interface IFindGameDownloads
{
    /// <summary>Appends every listed resource name to <paramref name="names"/>.</summary>
    void FillAllResourceName(List<string>? names);
    FindGameResourceInfo? GetResourceInfo(string name);
    bool IsIndownloadQueue(string name);
    /// <summary>Appends the resource to the queue (a queued one stays where it is); none for a name not listed.</summary>
    FindGameResourceInfo? AddDownloadQueue(string name);
    void RegisterOnDownloadStateChange(Action<bool> handler);
    void UnregisterOnDownloadStateChange(Action<bool> handler);
    /// <summary>The last failure of the list or of a download, for the player to see; none while all goes well.</summary>
    string? lastError { get; }
    /// <summary>
    /// Whether the application carries the resource built in: it never needs a download, whatever its record says
    /// (a new version's clean-up deletes the downloaded copies of what it now carries, and their records with them).
    /// </summary>
    bool IsBuiltIn(string name) => false;
    /// <summary>Whether the package list has been read: before it, no record is known and nothing can be called ready.</summary>
    bool listLoaded => true;
}
