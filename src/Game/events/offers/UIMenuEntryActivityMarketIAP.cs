using EL;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The market gift as its menu entry reads it.</summary>
public interface IEntryMarketIAP : IEntryActivity
{
    /// <summary>Its row asks for an entry and the event's entry is visible.</summary>
    bool MarketEntryVisible { get; }
    /// <summary>Opens the gift's board.</summary>
    void Open();
}

/// <summary>
/// The market gift's entry in the main menu: there while the gift runs and its row shows an entry, its icon from the
/// event's detail row, a count-down to the end (which re-decides at zero); a tap opens the gift's board. It re-decides
/// on every event update and every merge level change.
/// </summary>
public sealed class UIMenuEntryActivityMarketIAP : UIMenuEntryOfferBase
{
    /// <summary>The market gift's number in the event table (the entries' kinds follow it).</summary>
    public const ActivityKind kKind = (ActivityKind)27;
    public const string kCaption = "#HudEntryMarketGift";

    public Text? countdownText { get; set; }
    public UIImageRes? icon { get; set; }
    string? mIcon;

    IEntryMarketIAP? Activity => services.activities().Get<IEntryMarketIAP>(kKind);
    public override object? menuEvent => Activity;

    protected override void Awake()
    {
        countdownText ??= Node.Find("CD")?.GetComponent<Text>();
        icon ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        GetComponent<Button>()?.AddClick(OnBtnClick);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(CheckActive, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(CheckOnLevelChange, Lifetime);
        CheckActive();
    }

    protected override void OnShown(Lifetime whileShown)
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, whileShown);
        RefreshCD();
    }

    void CheckOnLevelChange(int level) => CheckActive();

    public void CheckActive()
    {
        var e = Activity;
        bool on = e is { MarketEntryVisible: true };
        Show(on);
        if (!on) return;
        // The icon follows the event, loaded only when it changed.
        if (e!.entryIcon is { Length: > 0 } asset && asset != mIcon)
        {
            mIcon = asset;
            icon?.SetImage(asset);
        }
    }

    public void RefreshCD()
    {
        if (Activity is not { } e) return;
        long remaining = Math.Max(0, e.TimestampEnd - now);
        if (countdownText != null) UIUtility.CountdownShortDDHHMMSS(countdownText, remaining);
        if (remaining == 0) CheckActive();
    }

    void OnBtnClick() => Activity?.Open();
}
