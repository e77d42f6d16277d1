using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace MSG
{
    /// <summary>An ad-free ticket was spent in place of a rewarded video: the rewarded action goes on once the player has been told.</summary>
    public sealed class GAME_AD_TICKET_USED : MessageBase<SolvaneMerge.AdTicketUse> { }
}

namespace SolvaneMerge
{
    /// <summary>
    /// A ticket spent in place of a video, as its notice takes it: the rewarded action to go on with, run exactly once
    /// (by the notice when it closes, or at once when nothing shows a notice).
    /// </summary>
    public sealed class AdTicketUse(Action proceed)
    {
        Action? mProceed = proceed;
        /// <summary>A notice took the use over; it proceeds when it closes.</summary>
        public bool taken { get; private set; }

        public void Take() => taken = true;

        /// <summary>Goes on with the rewarded action; later calls do nothing.</summary>
        public void Proceed()
        {
            var p = mProceed;
            mProceed = null;
            p?.Invoke();
        }
    }

    /// <summary>The ticket notice's way in: announces the spent ticket, then shows the notice, which goes on when it closes.</summary>
    public static class UIBridgeUtility
    {
        /// <summary>
        /// Tells the game a ticket was spent and runs <paramref name="proceed"/> once the player has seen the notice; at
        /// once where no notice can show (no window layer).
        /// </summary>
        public static void ShowUseAdTicket(Action proceed)
        {
            var use = new AdTicketUse(proceed);
            MessageCenter.Get<MSG.GAME_AD_TICKET_USED>().Dispatch(use);
            if (!use.taken) use.Proceed();
        }
    }

    /// <summary>The short notice that an ad-free ticket stood in for a video; the rewarded action goes on when it closes.</summary>
    public sealed class UIUseAdTicket : UIBase
    {
        public static UIResource Res => UIConfig.Get(nameof(UIUseAdTicket));
        public const string kSound = "UseAdsTicket";
        public const string kPanel = "Content/Panel";

        Action? mCallback;

        protected override void OnCreate()
        {
            Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
            Node.Find(kPanel + "/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
        }

        protected override void OnPreOpen(object?[] items)
        {
            mCallback = items.Length > 0 ? items[0] as Action : null;
            SoundTrigger.Play(kSound);
        }

        /// <summary>Every close runs the callback of that opening, once.</summary>
        protected override void OnPostClose()
        {
            var cb = mCallback;
            mCallback = null;
            cb?.Invoke();
        }

        public static Node BuildTemplate() =>
            UICommonWindows.Dialog<UIUseAdTicket>(nameof(UIUseAdTicket), 500, 340, animated: false,
                UIWindowFrame.TitleBand("#UseAdTicketTitle"),
                Ui("Icon").Box(80, 80, 0.5f, 1, 0, -140).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_ad_ticket.png")),
                Ui("Text").Band(60, 0.5f, y: -30, inset: 30).Label("#UseAdTicketText", 22),
                Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 50).Button(UIPalette.Confirm, "#UseAdTicketConfirm"))
            .Build();
    }
}
