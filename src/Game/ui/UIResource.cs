namespace SolvaneMerge;

/// <summary>
/// Names one window: where its template lives, the layer it shows on, its sounds and flags.
/// The object itself is the window's identity (no value equality): two descriptors that point at
/// the same template are two windows with separate instances.
/// </summary>
public class UIResource
{
    /// <summary>Suffix every window template path carries (the template-object extension).</summary>
    public const string TemplateExtension = ".tpl";

    public string templatePath { get; protected set; }
    public string templateGroup { get; }
    public UILayer layer { get; }
    public SfxValue openSound { get; private set; }
    public SfxValue closeSound { get; private set; }
    public bool ignoreCloseAll { get; private set; }
    public bool navBack { get; private set; }
    public UIContextBase? context { get; private set; }

    public UIResource(string path, UILayer layer, string group)
    {
        templatePath = path;
        templateGroup = group;
        this.layer = layer;
        if (layer >= UILayer.BelowStatus)
        {
            openSound = new SfxValue("OpenWindow", null);
            closeSound = new SfxValue("CloseWindow", null);
        }
    }

    /// <summary>Silences the window: both event names become empty (not null).</summary>
    public UIResource Mute()
    {
        openSound = new SfxValue(string.Empty, null);
        closeSound = new SfxValue(string.Empty, null);
        return this;
    }

    public UIResource CustomSoundEvent(string? openSfx, string? closeSfx)
    {
        openSound = new SfxValue(openSfx, null);
        closeSound = new SfxValue(closeSfx, null);
        return this;
    }

    public UIResource IgnoreCloseAll()
    {
        ignoreCloseAll = true;
        return this;
    }

    public UIResource SupportNavBack()
    {
        navBack = true;
        return this;
    }

    /// <summary>Stores the loaded window's context; the manager calls this at every template load.</summary>
    public void BindContext(UIContextBase? ctx) => context = ctx;

    /// <summary>The bound context while the window is up (opening, open, paused or closing), else null.</summary>
    public UIContextBase? GetContext() => UIManager.HasInstance && UIManager.Instance.IsActive(this) ? context : null;

    public void Open(params object?[] args) => UIManager.Instance.OpenWindow(this, args);

    public void Close() => UIManager.Instance.CloseWindow(this);

    public override string ToString() => $"{templatePath}@{templateGroup}";
}

/// <summary>
/// A descriptor whose template exists in numbered variants, one per event configuration:
/// variant n lives at the base name followed by the decimal n and the template extension.
/// </summary>
public sealed class UIResourceIdSuffix : UIResource
{
    public int suffix { get; private set; }
    public string? suffixSeg { get; private set; }

    public UIResourceIdSuffix(string path, UILayer layer, string group) : base(path, layer, group)
    {
    }

    public new UIResourceIdSuffix Mute() => (UIResourceIdSuffix)base.Mute();
    public new UIResourceIdSuffix CustomSoundEvent(string? openSfx, string? closeSfx) => (UIResourceIdSuffix)base.CustomSoundEvent(openSfx, closeSfx);
    public new UIResourceIdSuffix IgnoreCloseAll() => (UIResourceIdSuffix)base.IgnoreCloseAll();
    public new UIResourceIdSuffix SupportNavBack() => (UIResourceIdSuffix)base.SupportNavBack();

    /// <summary>Selects variant n; the cached instance is dropped so the next open loads the variant.</summary>
    public void Suffix(int n)
    {
        if (n == suffix)
            return;
        suffix = n;
        DropCache();
        ReplaceSegment(suffixSeg ?? TemplateExtension, n.ToString(System.Globalization.CultureInfo.InvariantCulture) + TemplateExtension);
    }

    /// <summary>Returns to the unnumbered template.</summary>
    public void ClearSuffix()
    {
        if (suffix == 0)
            return;
        suffix = 0;
        DropCache();
        ReplaceSegment(suffixSeg ?? TemplateExtension, TemplateExtension);
    }

    private void DropCache()
    {
        if (UIManager.HasInstance)
            UIManager.Instance.DropCache(this);
    }

    // Only the trailing segment is the variant: replacing every occurrence would also rewrite a
    // matching run of digits elsewhere in the name.
    private void ReplaceSegment(string oldSeg, string newSeg)
    {
        if (templatePath.EndsWith(oldSeg, StringComparison.Ordinal))
            templatePath = templatePath[..^oldSeg.Length] + newSeg;
        suffixSeg = newSeg;
    }
}

/// <summary>Base of the shared context objects some windows expose to guides and other code.</summary>
public class UIContextBase
{
}
