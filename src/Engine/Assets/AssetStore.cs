using Solvane.Engine.Rendering;

namespace Solvane.Engine.Assets;

/// <summary>Supplies the bytes of an asset; null when the asset does not exist. Called off the main thread for async loads.</summary>
public interface IAssetSource
{
    byte[]? Read(string group, string asset);

    /// <summary>Whether the asset exists, asked on the calling thread before an async load; a source that cannot tell cheaply says true.</summary>
    bool Contains(string group, string asset) => true;

    /// <summary>Whether <see cref="Contains"/> tells a missing asset from one that exists (else it may say true for either).</summary>
    bool ContainsIsExact => false;
}

/// <summary>Reads "&lt;root&gt;/&lt;group&gt;/&lt;asset&gt;" or the same with ".png" added.</summary>
public sealed class FolderAssetSource(string root) : IAssetSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public byte[]? Read(string group, string asset)
    {
        string basePath = Path.GetFullPath(Path.Combine(Root, group, asset));
        // Names come from data files; never let one reach outside the content folder.
        if (!basePath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"asset path '{group}/{asset}' leaves the content folder");
        if (File.Exists(basePath)) return File.ReadAllBytes(basePath);
        if (File.Exists(basePath + ".png")) return File.ReadAllBytes(basePath + ".png");
        return null;
    }

    public bool Contains(string group, string asset)
    {
        string basePath = Path.GetFullPath(Path.Combine(Root, group, asset));
        if (!basePath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        return File.Exists(basePath) || File.Exists(basePath + ".png");
    }

    public bool ContainsIsExact => true;
}

/// <summary>An asset could not be loaded (missing with placeholders off, unreadable, or not a valid image).</summary>
public sealed class AssetLoadException(string group, string asset, string message, Exception? inner = null)
    : Exception($"cannot load '{group}/{asset}': {message}", inner)
{
    public string Group { get; } = group;
    public string Asset { get; } = asset;
}

/// <summary>
/// Textures and sprites by (group, asset), cached. Files are PNG and come first; where no file exists, art the
/// application draws in code (<see cref="MadeInCode"/>) stands in, else a small placeholder in a colour derived
/// from the name (unless <see cref="UsePlaceholders"/> is off); each stand-in is told to <see cref="Log"/>. A failed load is not
/// cached: asking again tries again. Use from the main thread; async loads do their reading and decoding
/// through the <see cref="ILoadScheduler"/> (the thread pool unless one is given or registered in the current scope).
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<(string, string), Sprite> _sprites = new();
    private readonly Dictionary<(string, string), Task<Sprite>> _loads = new();

    public AssetStore(IAssetSource? source = null) => Source = source;

    public IAssetSource? Source { get; set; }

    /// <summary>Where async loads run; null: the current scope's <see cref="ILoadScheduler"/>, else the thread pool.</summary>
    public ILoadScheduler? Scheduler { get; set; }
    public bool UsePlaceholders { get; set; } = true;

    /// <summary>
    /// Art the application draws in code where the source has no file, asked on the calling thread: a sprite for a
    /// (group, asset) it draws, else null. What it answers is cached like a loaded file.
    /// </summary>
    public Func<string, string, Sprite?>? MadeInCode { get; set; }

    /// <summary>Told (at debug level, by the application's logger) of every picture that had no file and was drawn in code or made up.</summary>
    public Action<string>? Log { get; set; }

    private readonly HashSet<(string, string)> _noFile = new();
    private readonly HashSet<(string, string)> _made = new();

    private bool TryMake(string group, string asset, out Sprite sprite)
    {
        sprite = MadeInCode?.Invoke(group, asset)!;
        if (sprite == null) return false;
        _sprites[(group, asset)] = sprite;
        _made.Add((group, asset));
        Log?.Invoke($"no picture file for {group}/{asset}: drawn in code");
        return true;
    }

    /// <summary>
    /// The sprite of the asset's file, loaded now and cached; false where the source has no such file (remembered,
    /// so asking again costs a lookup) or it cannot be read. Never draws in code nor makes a placeholder.
    /// </summary>
    public bool TryGetFile(string group, string asset, out Sprite sprite)
    {
        Validate(group, asset);
        var key = (group, asset);
        if (TryGetLoaded(group, asset, out sprite) && !sprite.IsPlaceholder && !_made.Contains(key)) return true;
        sprite = null!;
        if (_noFile.Contains(key) || Source == null) return false;
        byte[]? data;
        try { data = Source.Read(group, asset); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { data = null; }
        if (data == null)
        {
            _noFile.Add(key);
            return false;
        }
        try { sprite = Decode(group, asset, data); }
        catch (AssetLoadException) { _noFile.Add(key); return false; }
        _sprites[key] = sprite;
        return true;
    }

    /// <summary>
    /// Whether the source has a file for the asset, told without reading or decoding it where the source can tell
    /// (a folder can); otherwise the file is loaded as <see cref="TryGetFile"/> does. A file that exists but does not
    /// decode counts as present here and fails when it is loaded.
    /// </summary>
    public bool HasFile(string group, string asset)
    {
        Validate(group, asset);
        var key = (group, asset);
        if (TryGetLoaded(group, asset, out var loaded) && !loaded.IsPlaceholder && !_made.Contains(key)) return true;
        if (_noFile.Contains(key) || Source == null) return false;
        if (!Source.ContainsIsExact) return TryGetFile(group, asset, out _);
        bool has;
        try { has = Source.Contains(group, asset); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { has = false; }
        if (!has) _noFile.Add(key);
        return has;
    }

    /// <summary>Registers art made in code, replacing anything cached under the key.</summary>
    public void Register(string group, string asset, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[(group, asset)] = sprite;
        _made.Add((group, asset));
        _loads.Remove((group, asset));
    }

    public bool IsLoaded(string group, string asset) => TryGetLoaded(group, asset, out _);

    /// <summary>Loads now (or returns the cached sprite). Throws <see cref="AssetLoadException"/> on failure.</summary>
    public Sprite GetSprite(string group, string asset)
    {
        Validate(group, asset);
        if (TryGetLoaded(group, asset, out var s)) return s;
        s = Load(group, asset, inCode: true);
        _sprites[(group, asset)] = s;
        return s;
    }

    public Texture GetTexture(string group, string asset) => GetSprite(group, asset).Texture;

    /// <summary>Loads without throwing; false (and <paramref name="error"/>) on failure.</summary>
    public bool TryGetSprite(string group, string asset, out Sprite sprite, out string? error)
    {
        try
        {
            sprite = GetSprite(group, asset);
            error = null;
            return true;
        }
        catch (AssetLoadException ex)
        {
            sprite = null!;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The load task of an asset, shared by all callers while it runs or after it succeeded. A task that failed is
    /// replaced by a fresh attempt on the next call.
    /// </summary>
    public Task<Sprite> LoadSpriteAsync(string group, string asset)
    {
        Validate(group, asset);
        var key = (group, asset);
        // Hand every caller the same task, also once it has finished, so callers may compare them.
        if (_loads.TryGetValue(key, out var existing) && !existing.IsFaulted && !existing.IsCanceled) return existing;
        if (_sprites.TryGetValue(key, out var loaded)) return _loads[key] = Task.FromResult(loaded);
        // Art drawn in code is made here, on the calling thread, where the source has no file for it.
        if (MadeInCode != null && Source?.Contains(group, asset) != true && TryMake(group, asset, out loaded))
            return _loads[key] = Task.FromResult(loaded);
        var done = new TaskCompletionSource<Sprite>();
        _loads[key] = done.Task;
        LoadScheduler.Resolve(Scheduler).Schedule(() =>
        {
            try { done.SetResult(Load(group, asset, inCode: false)); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    /// <summary>Forgets an asset and disposes its texture (sprites on it then count as destroyed).</summary>
    public void Unload(string group, string asset)
    {
        if (TryGetLoaded(group, asset, out var s)) s.Texture.Dispose();
        _sprites.Remove((group, asset));
        _loads.Remove((group, asset));
        _made.Remove((group, asset));
        _noFile.Remove((group, asset));
    }

    public void UnloadAll()
    {
        foreach (var s in _sprites.Values) s.Texture.Dispose();
        foreach (var t in _loads.Values) if (t.IsCompletedSuccessfully) t.Result.Texture.Dispose(); // disposing twice is harmless
        _sprites.Clear();
        _loads.Clear();
        _made.Clear();
        _noFile.Clear();
    }

    private bool TryGetLoaded(string group, string asset, out Sprite sprite)
    {
        if (_sprites.TryGetValue((group, asset), out sprite!)) return true;
        if (_loads.TryGetValue((group, asset), out var t) && t.IsCompletedSuccessfully)
        {
            sprite = t.Result;
            _sprites[(group, asset)] = sprite;
            return true;
        }
        return false;
    }

    // inCode: on the calling thread, where art drawn in code may stand in for a missing file.
    private Sprite Load(string group, string asset, bool inCode)
    {
        byte[]? data;
        try
        {
            data = Source?.Read(group, asset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new AssetLoadException(group, asset, ex.Message, ex);
        }
        if (data == null)
        {
            if (inCode && TryMake(group, asset, out var made)) return made;
            if (!UsePlaceholders) throw new AssetLoadException(group, asset, "not found");
            Log?.Invoke($"no picture file for {group}/{asset}: a placeholder stands in");
            string name = group + "/" + asset;
            return new Sprite(name, Placeholder.Make(name)) { IsPlaceholder = true };
        }
        return Decode(group, asset, data);
    }

    private static Sprite Decode(string group, string asset, byte[] data)
    {
        string name = group + "/" + asset;
        try
        {
            var (w, h, rgba) = Png.Decode(data);
            return new Sprite(name, new Texture(name, w, h, rgba));
        }
        catch (PngFormatException ex)
        {
            throw new AssetLoadException(group, asset, ex.Message, ex);
        }
    }

    private static void Validate(string group, string asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(group);
        ArgumentException.ThrowIfNullOrEmpty(asset);
    }
}

/// <summary>Generated stand-in art: a small square in a colour derived from the name, with a darker border.</summary>
public static class Placeholder
{
    public const int Size = 16;

    public static Texture Make(string name)
    {
        var c = ColorFor(name);
        var border = new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f);
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var k = x == 0 || y == 0 || x == Size - 1 || y == Size - 1 ? border : c;
                int i = (y * Size + x) * 4;
                px[i] = k.R8; px[i + 1] = k.G8; px[i + 2] = k.B8; px[i + 3] = 255;
            }
        return new Texture("placeholder:" + name, Size, Size, px);
    }

    /// <summary>A stable colour for a name (same on every run and machine).</summary>
    public static Color ColorFor(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        float hue = (h % 360u) / 60f;
        float s = 0.55f, v = 0.85f;
        float cc = v * s, x = cc * (1f - MathF.Abs(hue % 2f - 1f)), m = v - cc;
        (float r, float g, float b) = (int)hue switch
        {
            0 => (cc, x, 0f),
            1 => (x, cc, 0f),
            2 => (0f, cc, x),
            3 => (0f, x, cc),
            4 => (x, 0f, cc),
            _ => (cc, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
