using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A generic event's notice: its title and text, a count-down and a confirm button; every way of closing it (the
/// buttons, the mask, the back key) closes first and then confirms the notice's step on the event's generic notice.
/// </summary>
public abstract class UINoticeGE : ActivityUI<GenericEvent>
{
    public const string kTitle = "Content/Panel/Title/Text", kDesc = "Content/Panel/TextDesc", kTip1 = "Content/Panel/TextTip1";
    public const string kTip2 = "Content/Panel/TextTip2", kCountdown = "Content/Panel/Countdown", kBtnConfirm = "Content/Panel/BtnConfirm";
    protected override ActivityType activityType => ActivityType.GenericEvent;

    public const string kReward = "Content/Panel/Reward";
    /// <summary>A role headline reward's background and figure, behind and beside its icon.</summary>
    public const string kRewardBg = "Content/Panel/RewardBg", kRewardFigure = "Content/Panel/RewardFigure";

    int mFinalReward;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind(kBtnConfirm, UserClose);
        Bind(kReward, () => { if (mFinalReward > 0) UIUtility.ShowItemInfo(mFinalReward, false, null); });
    }

    /// <summary>
    /// The event row's text for a slot: the key its row maps the slot to, else the key "*" and the slot's name; where
    /// the texts have neither, <paramref name="fallback"/>.
    /// </summary>
    protected static string Mapped(GenericEvent e, string slot, string fallback)
    {
        string key = e.TextMapping(slot);
        return I18N.Text(I18N.HasText(key) ? key : fallback);
    }

    /// <summary>The event's headline reward (its row's <c>finalReward</c>): its picture, which opens its information when tapped.</summary>
    protected void ShowFinalReward(GenericEvent e)
    {
        mFinalReward = e.DetailConfig?.FinalReward ?? 0;
        var icon = mFinalReward > 0 ? Game.Current.GetManager<ObjectMan>().GetBasicConfig(mFinalReward)?.Icon : null;
        RolePrizePictures.Picture(Node, kReward, icon);
        // A role shows its background and figure pictures too, where its row names them.
        RolePrizePictures.Show(Node, !string.IsNullOrEmpty(icon) ? mFinalReward : 0, kRewardBg, kRewardFigure);
    }


    /// <summary>The headline reward's id while its picture shows; 0 otherwise.</summary>
    public int finalRewardShown => Node.Find(kReward) is { ActiveSelf: true } ? mFinalReward : 0;

    protected override void ApplyStyle(ActivityStyle style)
    {
        StyleText(style, kDesc, "notice_desc");
        StyleText(style, kTip1, "notice_desc");
        StyleOutline(style, kTitle, "event_title");
    }

    protected void Countdown(long to)
    {
        if (Node.Find(kCountdown)?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, to - Game.GetTimestampSeconds()));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>Closes the window, then confirms the notice's step.</summary>
    public void UserClose()
    {
        var e = Activity;
        Close();
        if (e?.NoticeGE is { } notice) Confirm(notice);
    }

    protected abstract void Confirm(ActivityNoticeGE notice);
}

/// <summary>The advance notice: the event starts soon (the count-down to its start, the level it opens at).</summary>
public sealed class UINoticeAdvanceGE : UINoticeGE
{
    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        SetText(kTitle, Mapped(e, "NoticeTitle", e.ActiveConfig!.Name));
        SetText(kDesc, Mapped(e, "NoticeContent", GenericNoticeWindows.kAdvanceDesc));
        SetText(kTip1, I18N.Text(GenericNoticeWindows.kCountdown));
        SetText(kTip2, I18N.FormatText(GenericNoticeWindows.kLevelTip, e.ActiveConfig.UnlockLevel));
        SetText(kBtnConfirm + "/Text", I18N.Text(GenericNoticeWindows.kContinue));
        Countdown(e.TimestampStart);
        ShowFinalReward(e);
    }

    protected override void Confirm(ActivityNoticeGE notice) => notice.ConfirmAdvance();
}

/// <summary>
/// The start notice: the event runs (the count-down to its end); while the player's level is below the event's, the
/// level it opens at instead. Closing it confirms the start (only ready while the level is too low).
/// </summary>
public sealed class UINoticeStartGE : UINoticeGE
{
    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        if (e.Unlocked)
        {
            SetText(kTitle, Mapped(e, "StartTitle", e.ActiveConfig!.Name));
            SetText(kDesc, Mapped(e, "StartContent", GenericNoticeWindows.kStartDesc));
        }
        else
        {
            SetText(kTitle, I18N.Text(GenericNoticeWindows.kLevelHintTitle));
            SetText(kDesc, I18N.FormatText(GenericNoticeWindows.kLevelHintContent, e.ActiveConfig!.UnlockLevel, I18N.Text(e.ActiveConfig.Name)));
        }
        SetText(kTip1, "");
        SetText(kTip2, "");
        SetText(kBtnConfirm + "/Text", I18N.Text(GenericNoticeWindows.kOk));
        Countdown(e.TimestampEndExtended);
        ShowFinalReward(e);
    }

    protected override void Confirm(ActivityNoticeGE notice) => notice.ConfirmStart();
}

/// <summary>
/// The generic event's pack window: its title from the event row's gift key, its description, and the event's pack
/// shelf (empty while the event offers no packs).
/// </summary>
public sealed class UIPackGeneric : UIEventPackWindow<GenericEvent, MBActivityPackGE>
{
    protected override ActivityType activityType => ActivityType.GenericEvent;

    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        textTitle.Value = I18N.Text(e.DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : e.ActiveConfig!.Name);
        SetText("Content/Panel/TextDesc", I18N.Text(GenericNoticeWindows.kPackDesc));
        shelf.Show();
    }
}

/// <summary>The generic event's notices and pack window drawn in code, and their texts.</summary>
public static class GenericNoticeWindows
{
    public const string kAdvanceDesc = "#GenericNoticeAdvanceDesc", kStartDesc = "#GenericNoticeStartDesc", kCountdown = "#SeEventNoticeCountDown";
    public const string kLevelTip = "#SeEventNoticeTip", kContinue = "#CommonBtnContinue", kOk = "#CommonBtnOk";
    public const string kLevelHintTitle = "#SeEventLevelHintTitle", kLevelHintContent = "#SeEventLevelHintContent", kPackDesc = "#GenericPackDesc";

    public static UIResource Advance => UIConfig.Get(nameof(UINoticeAdvanceGE));
    public static UIResource Start => UIConfig.Get(nameof(UINoticeStartGE));
    public static UIResource Pack => UIConfig.Get(nameof(UIPackGeneric));

    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Advance, () => Notice(nameof(UINoticeAdvanceGE), c => c.With<UINoticeAdvanceGE>()));
        EventWindowTemplates.RegisterIfFree(Start, () => Notice(nameof(UINoticeStartGE), c => c.With<UINoticeStartGE>()));
        EventWindowTemplates.RegisterIfFree(Pack, PackTemplate);
    }

    static Solvane.Engine.Scene.Node Notice(string name, Func<UILayout, UILayout> window) =>
        window(Ui(name).Fill()).Children(
            UIWindowFrame.Parts(520, 520, "", 0.5f,
                Ui("TextDesc").Box(460, 150, 0.5f, 1, 0, -170).Label("", 24, color: UIPalette.Ink),
                Ui("TextTip1").Box(460, 30, 0.5f, 1, 0, -270).Label("", 20, color: UIPalette.Header),
                Ui("Countdown").Box(300, 30, 0.5f, 1, 0, -304).Label("", 22, color: UIPalette.Accent),
                Ui("TextTip2").Box(460, 30, 0.5f, 1, 0, -344).Label("", 18, color: UIPalette.Header),
                Ui("RewardBg").Box(220, 76, 0.5f, 1, 0, -396).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                Ui("RewardFigure").Box(76, 76, 0.5f, 1, 72, -396).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                Ui("Reward").Box(64, 64, 0.5f, 1, 0, -396).Panel(Color.White).With<Button>().With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kContinue, 26))).Build();

    static Solvane.Engine.Scene.Node PackTemplate() =>
        Ui(nameof(UIPackGeneric)).Fill().With<UIPackGeneric>().Children(
            UIWindowFrame.Parts(560, 700, "", 0.5f,
                Ui("TextDesc").Box(500, 60, 0.5f, 1, 0, -110).Label("", 20, color: UIPalette.Ink),
                Ui("Packs").Fill(30, 30, 30, 150).With<MBActivityPackGE>(p => p.activityType = ActivityType.GenericEvent)
                    .With<VerticalLayoutGroup>(v => v.Spacing = 14 * kUnit))).Build();
}
