using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The mail box's entry on the map's menu: shown while the box holds mail, with a red dot while a mail is
/// new or holds a reward; while it shows it drops expired mails once a second. A tap opens the mail box. With no
/// mail the whole entry steps out of its column, so the entries below close up instead of leaving its slot empty,
/// and the sweep stops until mail arrives again.
/// </summary>
public sealed class MBMailBox : Component
{
    public Node? goNewMail { get; set; }
    public Node? goButton { get; set; }
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();
    MailMan mMail = null!;

    protected override void Awake()
    {
        mMail = this.GameManager<MailMan>();
        goButton ??= Node.Find("BtnMail");
        goNewMail ??= Node.Find("BtnMail/NewMail");
        goButton?.GetComponent<Button>()?.AddClick(() => MailWindows.Box.Open());
        MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Subscribe(Refresh, Lifetime);
        Refresh();
    }

    protected override void OnEnable() =>
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => mMail.RemoveExpiredMail(), mEnabled);

    protected override void OnDisable() => mEnabled.Restart();

    protected override void OnDestroy() => mEnabled.Dispose();

    public void Refresh()
    {
        Node.SetActive(mMail.mailCount > 0);
        goNewMail?.SetActive(mMail.HasNewMail() || mMail.HasReward());
    }

    /// <summary>The entry, under the menu's right-hand column.</summary>
    public static UILayout Layout()
    {
        MailWindows.EnsureTexts();
        return Ui("MailEntry").Box(160, 90, 1f, 0.5f, -90, -185).With<MBMailBox>().Children(
            Ui("BtnMail").Box(150, 72, 0.5f, 0.5f).Button(UIPalette.Neutral, "#MailEntry", 22).Children(
                UICommonDot.RedDot("NewMail")));
    }
}
