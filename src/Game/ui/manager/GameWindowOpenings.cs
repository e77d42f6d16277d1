using EL;
using Solvane.Engine.Services;

namespace MSG
{
    /// <summary>The rating prompt's turn in the idle queue came: the player may be asked to rate the game.</summary>
    public sealed class GAME_RATE_PROMPT_DUE : MessageBase { }

    /// <summary>A returning player's welcome-back reward waits: its turn in the idle queue came.</summary>
    public sealed class GAME_USER_BACK_DUE : MessageBase { }

    /// <summary>The pop-up pack event runs and its pack is to be shown.</summary>
    public sealed class GAME_POPUP_EVENT_DUE : MessageBase { }

    /// <summary>A purchase the player started failed: its error code and the error's text.</summary>
    public sealed class GAME_PURCHASE_FAILED : MessageBase<long, string?> { }

    /// <summary>A live event asks for one of its windows, by the window-table name its rows give.</summary>
    public sealed class GAME_ACTIVITY_WINDOW_WANTED : MessageBase<SolvaneMerge.ActivityWindowRequest> { }

    /// <summary>A live event is done with one of its windows, by its window-table name.</summary>
    public sealed class GAME_ACTIVITY_WINDOW_DONE : MessageBase<string> { }

    /// <summary>The decorating flow shows its slot markers; the action given goes back to the map.</summary>
    public sealed class GAME_DECO_SLOT_CHOOSING : MessageBase<System.Action> { }

    /// <summary>A slot's marker was tapped in the decorating flow: the slot's id.</summary>
    public sealed class GAME_DECO_SLOT_CHOSEN : MessageBase<int> { }

    /// <summary>The decorating flow is over.</summary>
    public sealed class GAME_DECO_SLOT_CHOOSE_ENDED : MessageBase { }

    /// <summary>A save on the device failed, the first time since the last one that succeeded.</summary>
    public sealed class GAME_SAVE_FAILED : MessageBase<SolvaneMerge.SaveFailure> { }

    /// <summary>A save succeeded after failing: the game whose saves work again.</summary>
    public sealed class GAME_SAVE_RECOVERED : MessageBase<global::Game> { }
}

namespace SolvaneMerge
{
    /// <summary>A live event's window: its window-table name, the variant numbered by the event, and the window's arguments.</summary>
    public sealed record ActivityWindowRequest(string window, int variant, object?[] args);

    /// <summary>
    /// A failed save of <paramref name="game"/>: where it went and why it failed; the notice's retry saves again, and
    /// <paramref name="close"/> runs however the notice goes.
    /// </summary>
    public sealed record SaveFailure(global::Game game, string where, string why, Action retry, Action close);

    /// <summary>
    /// The windows that open on what the game's managers report: the managers (rating, welcome back, the
    /// pop-up pack, the live events, purchases) only raise what happened, and this layer of the window side
    /// answers with the window or the toast. The composition root makes one per game; it listens until disposed.
    /// </summary>
    public sealed class GameWindowOpenings : IDisposable
    {
        readonly Lifetime mListening = new();

        public GameWindowOpenings()
        {
            mListening.Own(MessageCenter.Get<MSG.GAME_RATE_PROMPT_DUE>().Subscribe(() => Open("UIRate")));
            mListening.Own(MessageCenter.Get<MSG.GAME_USER_BACK_DUE>().Subscribe(() => Open("UIUserBack")));
            mListening.Own(MessageCenter.Get<MSG.GAME_POPUP_EVENT_DUE>().Subscribe(() => Open("UIPopupEvent")));
            mListening.Own(MessageCenter.Get<MSG.GAME_PURCHASE_FAILED>().Subscribe(OnPurchaseFailed));
            mListening.Own(MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_WANTED>().Subscribe(OnActivityWindow));
            mListening.Own(MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_DONE>().Subscribe(OnActivityWindowDone));
            mListening.Own(MessageCenter.Get<MSG.GAME_ADS_WAIT_RESOLVE>().Subscribe(OnAdsWait));
            mListening.Own(MessageCenter.Get<MSG.GAME_AD_TICKET_USED>().Subscribe(OnAdTicketUsed));
            mListening.Own(MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOOSING>().Subscribe(OnDecoSlotChoosing));
            mListening.Own(MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOSEN>().Subscribe(OnDecoSlotChosen));
            mListening.Own(MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOOSE_ENDED>().Subscribe(CloseDecoReturn));
            mListening.Own(MessageCenter.Get<MSG.GAME_GUIDE_STARTS>().Subscribe(OnGuideStarts));
            mListening.Own(MessageCenter.Get<MSG.GAME_GUIDE_DROPPED>().Subscribe(OnGuideDropped));
            mListening.Own(MessageCenter.Get<MSG.GAME_SAVE_FAILED>().Subscribe(OnSaveFailed));
            mListening.Own(MessageCenter.Get<MSG.GAME_SAVE_RECOVERED>().Subscribe(game => game.ui.CloseErrorMessage(ArchiveMan.kSaveFailedKey)));
        }

        /// <summary>The notice that stays up while saves fail, in the game's shell box.</summary>
        static void OnSaveFailed(SaveFailure failure) =>
            failure.game.ui.ShowErrorMessageWith(ArchiveMan.kSaveFailedKey, [failure.where, failure.why],
                ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ArchiveError), failure.retry, failure.close);

        static void OnActivityWindowDone(string window)
        {
            if (UIManager.HasInstance && UIConfig.TryGet(window, out var res) && UIManager.Instance.IsOpen(res)) UIManager.Instance.CloseWindow(res);
        }

        static void OnGuideStarts(Config.GuideMerge guide, int start)
        {
            if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIConfig.UIGuide, guide, start);
        }

        static void OnGuideDropped()
        {
            if (UIManager.HasInstance) UIManager.Instance.CloseWindow(UIConfig.UIGuide);
        }

        /// <summary>While the slot markers show, the return button leads back to the map.</summary>
        static void OnDecoSlotChoosing(Action back)
        {
            if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UICommonReturn.Resource, back);
        }

        /// <summary>A slot was picked: the return button gives way to the slot's switch window.</summary>
        static void OnDecoSlotChosen(int slotId)
        {
            if (!UIManager.HasInstance) return;
            CloseDecoReturn();
            UIManager.Instance.OpenWindow(UIConfig.Get("UISwitchDeco"), slotId);
        }

        static void CloseDecoReturn()
        {
            if (UIManager.HasInstance) UIManager.Instance.CloseWindow(UICommonReturn.Resource);
        }

        /// <summary>A video seems stuck: the notice offers the way out. A video the game draws itself stays in front of it, as a platform's own would.</summary>
        static void OnAdsWait(AsyncTaskBase task, Action resolve)
        {
            if (!UIManager.HasInstance || !task.keepWaiting) return;
            UIManager.Instance.OpenWindowAndCallback(UIWaitResolve.Res, () =>
            {
                if (UIManager.Instance.TryGetUI(CountdownAds.Res) is { isOpen: true } video) video.Node.SetAsLastSibling();
            }, task, resolve);
        }

        /// <summary>A ticket stood in for a video: its notice goes on with the rewarded action when it closes.</summary>
        static void OnAdTicketUsed(AdTicketUse use)
        {
            if (!UIManager.HasInstance) return;
            use.Take();
            UIManager.Instance.OpenWindow(UIUseAdTicket.Res, (Action)use.Proceed);
        }

        static void Open(string window)
        {
            if (UIManager.HasInstance) UIConfig.Get(window).Open();
        }

        static void OnPurchaseFailed(long errorCode, string? error)
        {
            if (UIManager.HasInstance) UIUtility.ShowErrorWithToast(errorCode, error);
        }

        static void OnActivityWindow(ActivityWindowRequest request)
        {
            if (!UIConfig.TryGet(request.window, out var res))
            {
                GameLog.Events.Here().FormatWarning("no window {0} in this build", request.window);
                return;
            }
            HudEntryServices.current.openVariant(res, request.variant, request.args);
        }

        public void Dispose() => mListening.Dispose();
    }
}
