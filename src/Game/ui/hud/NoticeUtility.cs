using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge
{
    /// <summary>
    /// The red-dot rules: which notice kinds exist, which dot kinds (bit flags, with unions for entries that
    /// gather several) a widget can show, whether a dot must show, and which game messages make the dot
    /// widgets of a kind look again. The rule state lives with the running game (<see cref="NoticeRules"/>).
    /// </summary>
    public static class NoticeUtility
    {
        /// <summary>Notice kinds; the value is the index of the matching <see cref="DotType"/> bit.</summary>
        public enum NoticeType
        {
            MainShop = 0, EventShop = 1, SeasonEventShop = 2, InviteReward = 3, ProgressReward = 4, Social = 5,
            CustomServiceReply = 6, Wallpaper = 7, DeliveryNoAddress = 8, Unblock = 9, MarliskVip = 10,
            AdFreeEnergy = 11, CustomGift = 12, PvpEventShop = 13,
        }

        /// <summary>Dot kinds. The names are stored by editor data, so they are part of the saved format.</summary>
        [Flags]
        public enum DotType
        {
            None = 0,
            MainShop = 1,
            EventShop = 2,
            SeasonEventShop = 4,
            InviteReward = 8,
            ProgressReward = 16,
            Social = 32,
            InviteEntry = InviteReward | ProgressReward | Social,
            CustomServiceReply = 64,
            Wallpaper = 128,
            DeliveryNoAddress = 256,
            SettingEntry = CustomServiceReply | Wallpaper | DeliveryNoAddress,
            UnblockEntry = 512,
            MarliskVip = 1024,
            AdFreeEnergy = 2048,
            CustomGift = 4096,
            WelfareCenter = MarliskVip | AdFreeEnergy | CustomGift,
            PvpEventShop = 8192,
        }

        static NoticeRules Rules => GameScope.State(static () => new NoticeRules());

        /// <summary>Registers <paramref name="dot"/> under each notice kind whose bit it holds; always false.</summary>
        public static bool RegisterDot(DotType dot) => Rules.RegisterDot(dot);

        /// <summary>True when any bit of <paramref name="type"/> has a notice.</summary>
        public static bool CheckHasDot(DotType type) => Rules.CheckHasDot(type);

        public static int _Lowbit(int x) => x & -x;

        /// <summary>The index of a single bit; 0 and 1 both give <see cref="NoticeType.MainShop"/>.</summary>
        public static NoticeType _BitToNoticeType(int v)
        {
            int count = -1;
            uint u = (uint)v;
            do
            {
                u >>= 1;
                count++;
            } while (u != 0);
            return (NoticeType)count;
        }
    }

    /// <summary>
    /// Whether a notice kind has something to show. The owners of shops, invitations, social, wallpapers,
    /// deliveries, the puzzle levels, the VIP card, the free-energy advert and the custom gift answer it;
    /// until they exist, <see cref="ClosedNoticeSources"/> answers "nothing to show".
    /// </summary>
    public interface INoticeSources
    {
        bool HasNotice(NoticeUtility.NoticeType type);
        /// <summary>A map task finished: the puzzle levels it opens become unread.</summary>
        void OnSchoolTaskFinished(int taskId) { }
    }

    /// <summary>
    /// The VIP cards, the custom gift, the block puzzle's levels and the customer service's unread replies (as the
    /// find game's account provider reports them) answer their own kinds; the other owners are not in this build
    /// (shop, events, invitation, social, wallpapers, deliveries, adverts):
    /// nothing to show for them.
    /// </summary>
    public sealed class ClosedNoticeSources : INoticeSources
    {
        static UnblockProgress? puzzle => GameScope.Find<IBlockPuzzleStandIn>() as UnblockProgress;

        public bool HasNotice(NoticeUtility.NoticeType type) => type switch
        {
            NoticeUtility.NoticeType.MarliskVip => global::Game.Instance?.GetManager<RewardVipMan>()?.IsShowDot ?? false,
            NoticeUtility.NoticeType.CustomGift => global::Game.Instance?.GetManager<CustomGiftMan>()?.IsShowDot ?? false,
            NoticeUtility.NoticeType.Unblock => puzzle?.HasUnread ?? false,
            NoticeUtility.NoticeType.CustomServiceReply => GameScope.Find<FindGameBridgeHost>()?.unreadCustomServiceReplyCount > 0,
            _ => false,
        };

        public void OnSchoolTaskFinished(int taskId) => puzzle?.OnTaskFinished(taskId);
    }

    /// <summary>
    /// The dot registrations of one game: each notice kind a dot widget asked for subscribes its game
    /// messages once, and each such message asks every registered dot kind of that notice kind to look
    /// again (<c>UI_COMMON_DOT_CHECK</c>). Subscriptions last as long as the game.
    /// </summary>
    public sealed class NoticeRules : IDisposable
    {
        readonly Func<INoticeSources> mSources;
        readonly Lifetime mLifetime = new();
        readonly HashSet<NoticeUtility.NoticeType> mNoticeListenerRecord = new();
        readonly Dictionary<NoticeUtility.NoticeType, List<NoticeUtility.DotType>> mNoticeDependDict = new();

        public NoticeRules(Func<INoticeSources>? sources = null)
        {
            mSources = sources ?? (() => GameScope.Find<INoticeSources>() ?? new ClosedNoticeSources());
        }

        /// <summary>The dot kinds registered under <paramref name="nt"/>, in registration order.</summary>
        public IReadOnlyList<NoticeUtility.DotType> Registered(NoticeUtility.NoticeType nt) =>
            mNoticeDependDict.TryGetValue(nt, out var set) ? set : Array.Empty<NoticeUtility.DotType>();

        public bool IsListening(NoticeUtility.NoticeType nt) => mNoticeListenerRecord.Contains(nt);

        public bool RegisterDot(NoticeUtility.DotType dot)
        {
            int copy = (int)dot;
            do
            {
                int bit = NoticeUtility._Lowbit(copy);
                _RegisterNotice(NoticeUtility._BitToNoticeType(bit), dot);
                copy &= ~bit;
            } while (copy != 0);
            return false;
        }

        public bool CheckHasDot(NoticeUtility.DotType type)
        {
            int t = (int)type;
            while (t != 0)
            {
                int bit = NoticeUtility._Lowbit(t);
                if (_CheckNotice(bit)) return true;
                t &= ~bit;
            }
            return false;
        }

        bool _CheckNotice(int nb)
        {
            if (nb <= 0 || nb > (int)NoticeUtility.DotType.PvpEventShop) return false;
            return mSources().HasNotice(NoticeUtility._BitToNoticeType(nb));
        }

        void _RegisterNotice(NoticeUtility.NoticeType nt, NoticeUtility.DotType dt)
        {
            if (!mNoticeDependDict.TryGetValue(nt, out var set))
            {
                mNoticeDependDict[nt] = new List<NoticeUtility.DotType> { dt };
                _AddListener(nt);
            }
            else if (!set.Contains(dt))
                set.Add(dt);
        }

        void _AddListener(NoticeUtility.NoticeType nt)
        {
            if (!mNoticeListenerRecord.Add(nt)) return;
            void On() => _OnMessageHasNotice(nt);
            void Shop()
            {
                MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>().Subscribe((_, _) => On(), mLifetime);
                MessageCenter.Get<MSG.GAME_SHOP_PROVIDER_UNREAD_CHANGE>().Subscribe(_ => On(), mLifetime);
            }
            switch (nt)
            {
                case NoticeUtility.NoticeType.MainShop:
                    Shop();
                    MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => On(), mLifetime);
                    break;
                case NoticeUtility.NoticeType.EventShop:
                case NoticeUtility.NoticeType.SeasonEventShop:
                case NoticeUtility.NoticeType.PvpEventShop:
                    Shop();
                    break;
                case NoticeUtility.NoticeType.InviteReward:
                    MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Subscribe(On, mLifetime);
                    break;
                case NoticeUtility.NoticeType.ProgressReward:
                    MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Subscribe(On, mLifetime);
                    MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => On(), mLifetime);
                    break;
                case NoticeUtility.NoticeType.Social:
                    MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Subscribe(On, mLifetime);
                    MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Subscribe(_ => On(), mLifetime);
                    break;
                case NoticeUtility.NoticeType.CustomServiceReply:
                    MessageCenter.Get<MSG.GAME_UNREAD_CUSTOM_SERVICE_REPLY>().Subscribe(On, mLifetime);
                    break;
                case NoticeUtility.NoticeType.Wallpaper:
                    MessageCenter.Get<MSG.GAME_WALLPAPER_UNLOCK>().Subscribe(_ => On(), mLifetime);
                    MessageCenter.Get<MSG.GAME_WALLPAPER_UNREAD_CHANGE>().Subscribe(On, mLifetime);
                    break;
                case NoticeUtility.NoticeType.DeliveryNoAddress:
                    MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(_ => On(), mLifetime);
                    break;
                case NoticeUtility.NoticeType.Unblock:
                    MessageCenter.Get<MSG.UI_UNBLOCK_UNREAD_REFRESH>().Subscribe(On, mLifetime);
                    MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Subscribe(id =>
                    {
                        mSources().OnSchoolTaskFinished(id);
                        On();
                    }, mLifetime);
                    break;
                case NoticeUtility.NoticeType.MarliskVip:
                    MessageCenter.Get<MSG.GAME_MARLISK_VIP_DOT_UPDATE>().Subscribe(On, mLifetime);
                    break;
                case NoticeUtility.NoticeType.AdFreeEnergy:
                    MessageCenter.Get<MSG.GAME_AD_FREE_ENERGY_DOT_UPDATE>().Subscribe(On, mLifetime);
                    break;
                case NoticeUtility.NoticeType.CustomGift:
                    MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DOT_UPDATE>().Subscribe(On, mLifetime);
                    break;
            }
        }

        void _OnMessageHasNotice(NoticeUtility.NoticeType nt)
        {
            if (!mNoticeDependDict.TryGetValue(nt, out var set)) return;
            foreach (var dt in set.ToArray())
                MessageCenter.Get<MSG.UI_COMMON_DOT_CHECK>().Dispatch(dt);
        }

        public void Dispose() => mLifetime.Dispose();
    }
}

namespace MSG
{
    /// <summary>The dot widgets of exactly this dot kind look again.</summary>
    public sealed class UI_COMMON_DOT_CHECK : EL.MessageBase<SolvaneMerge.NoticeUtility.DotType> { }
}
