using EL;
using Solvane.Engine;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

// The shared base of the live events' pack entries; each event's entry lives in its event's folder.

/// <summary>
/// An entry that sells a live event's packs: shown while the event's packs are on offer; its title and icon
/// come from the event's detail row. Event updates, its own pack message and the switches re-decide it.
/// </summary>
public abstract class UIMenuEntryPackBase : UIMenuEntryOfferBase
{
    public const string kStyleKey = "pack_entry";
    public UIImageRes? icon { get; set; }
    public Text? textTitle { get; set; }
    public Text? textTime { get; set; }

    protected IActivityEntrySource activities => services.activities();
    public abstract IEntryEventPack? Activity { get; }
    public override object? menuEvent => Activity;
    protected virtual bool consultsSwitch => true;
    protected virtual bool colorsOutline => false;
    protected virtual bool hasCountdown => false;

    protected override void Awake()
    {
        icon ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        textTitle ??= Node.Find("Title")?.GetComponent<Text>();
        textTime ??= Node.Find("Time")?.GetComponent<Text>();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        ListenToSwitches(_RefreshVisibility);
        ListenToOwnMessages();
        _RefreshVisibility();
    }

    protected abstract void ListenToOwnMessages();
    protected abstract bool IsOnOffer(IEntryEventPack e);
    protected abstract void _OnBtnClick();

    public void _RefreshVisibility()
    {
        var e = Activity;
        bool visible = (!consultsSwitch || services.isOpenShop) && e != null && IsOnOffer(e);
        Show(visible);
        if (!visible) return;
        if (textTitle != null) textTitle.Value = I18N.Text(e!.giftEntryKey);
        if (!string.IsNullOrEmpty(e!.giftIcon)) icon?.SetImage(e.giftIcon);
        if (colorsOutline) SetupOutline(e);
    }

    /// <summary>The detail row's colour on every outline of the title, else the event style's "pack_entry" colour on the title's own.</summary>
    void SetupOutline(IEntryEventPack e)
    {
        if (textTitle == null) return;
        var effects = new List<TextShadow>();
        if (HtmlColor.TryParse(e.giftIconTextColor, out var c))
        {
            textTitle.Node.GetComponentsInChildren(effects, includeInactive: true);
            foreach (var s in effects) s.EffectColor = c;
        }
        else if (e.StyleOutline(kStyleKey) is { } style)
        {
            textTitle.Node.GetComponents(effects);
            foreach (var s in effects) s.EffectColor = style;
        }
    }

    protected override void OnShown(Lifetime whileShown)
    {
        if (hasCountdown) MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshTime, whileShown);
    }

    /// <summary>Once a second while shown (not at showing): time to the event's end; at zero the entry re-decides first.</summary>
    public void RefreshTime()
    {
        var e = Activity;
        long remaining = Math.Max(0, (e?.TimestampEnd ?? 0) - now);
        if (remaining == 0) _RefreshVisibility();
        if (textTime != null) UIUtility.CountdownShortDDHHMMSS(textTime, remaining);
    }

}

/// <summary>
/// The pack of an event picked by its kind (<see cref="kind"/>, set on the template; only the kind is looked
/// up). These entries ignore the shop switch and colour their title's outline.
/// </summary>
public abstract class UIMenuEntryTypedPack : UIMenuEntryPackBase
{
    public ActivityKind kind { get; set; }
    protected abstract string window { get; }
    public override IEntryEventPack? Activity => activities.Get<IEntryEventPack>(kind);
    protected override bool consultsSwitch => false;
    protected override bool colorsOutline => true;
    protected override void ListenToOwnMessages() => MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
    protected override bool IsOnOffer(IEntryEventPack e) => e.PackVisible;
    protected override void _OnBtnClick() => Activity?.OpenWindow(UIConfig.Get(window));
}
