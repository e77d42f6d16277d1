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

        static GameNoticeSources? gameSources => Rules.sources as GameNoticeSources;

        public static IReadOnlyList<int> mainBoardProviders => gameSources?.mainBoardProviders ?? [];
        public static IReadOnlyList<int> eventBoardProviders => gameSources?.eventBoardProviders ?? [];
        public static IReadOnlyList<int> seasonEventBoardProviders => gameSources?.seasonEventBoardProviders ?? [];
        public static IReadOnlyList<int> pvpEventBoardProviders => gameSources?.pvpEventBoardProviders ?? [];

        /// <summary>The main board shop's goods are seen (its window opened): one unread change per provider.</summary>
        public static void SetMainShopRead() => gameSources?.SetRead(mainBoardProviders);
        /// <summary>The timed event shop's goods are seen.</summary>
        public static void SetEventShopRead() => gameSources?.SetRead(eventBoardProviders);
        /// <summary>The season-type event shop's goods are seen.</summary>
        public static void SetSeasonEventShopRead() => gameSources?.SetRead(seasonEventBoardProviders);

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
    /// deliveries, the puzzle levels, the VIP card, the free-energy advert and the custom gift answer it
    /// (<see cref="GameNoticeSources"/> asks the running game's).
    /// </summary>
    public interface INoticeSources
    {
        bool HasNotice(NoticeUtility.NoticeType type);
        /// <summary>A map task finished: the puzzle levels it opens become unread.</summary>
        void OnSchoolTaskFinished(int taskId) { }
    }

    /// <summary>
    /// The running game's answers: each notice kind asks the manager that owns it (the shop and its provider lists,
    /// the timed, season and versus events, invitations, friends, wallpapers, deliveries, the VIP card, the free-energy
    /// advert and the custom gift); the puzzle levels and the find game's customer-service replies answer through their
    /// own services. Its game's root registers it when the game is made. The dots that ask sit in the game's own windows
    /// (the menu, the settings, the welfare centre, the event boards), which open once the creation pass has made the
    /// managers and are taken down by a restart before the next pass, so the sources are asked only while the managers
    /// are made: a manager asked for that is not there (a wiring fault, or a read outside a run) throws, naming it.
    /// </summary>
    public sealed class GameNoticeSources : INoticeSources
    {
        readonly global::Game game;
        List<int>? mMain, mEvent, mSeason, mPvp;

        public GameNoticeSources(global::Game game) => this.game = game;

        T Man<T>() where T : class => game.GetManager<T>();
        ShopMan shop => Man<ShopMan>();
        UnblockProgress? puzzle => GameScope.Get<IBlockPuzzlePort>() as UnblockProgress;
        ActivityMan activities => Man<ActivityMan>();

        /// <summary>Daily free reward, flash sale, energy, dusty box, gems and coins, in that order.</summary>
        public IReadOnlyList<int> mainBoardProviders => mMain ??= Built(null, 2, 1, 256, 128, 8, 4);

        /// <summary>The running timed event's shop, then gems and coins.</summary>
        public IReadOnlyList<int> eventBoardProviders => Lead(ref mEvent, () => shop.events.timedShopProviderId);

        /// <summary>The season-type event's sale, then gems and coins.</summary>
        public IReadOnlyList<int> seasonEventBoardProviders => Lead(ref mSeason, () => shop.events.seasonSaleProviderId);

        /// <summary>The versus event's sale, then gems and coins.</summary>
        public IReadOnlyList<int> pvpEventBoardProviders => Lead(ref mPvp, () => shop.events.pvpSaleProviderId);

        List<int> Built(int? lead, params ulong[] masks)
        {
            var s = shop;
            var ids = new List<int>();
            if (lead is { } first) ids.Add(first);
            foreach (var mask in masks) s.FillProvidersByTypeMask(ids, mask);
            return ids;
        }

        // An event's own shop is added to the game's shop when the event first starts, and keeps its id from then
        // on; a list read before that holds 0 in its first place, which is looked at again until the shop exists.
        IReadOnlyList<int> Lead(ref List<int>? list, Func<int> lead)
        {
            if (list == null) list = Built(lead(), 8, 4);
            else if (list[0] == 0 && lead() is > 0 and var id) list[0] = id;
            return list;
        }

        bool Unread(IReadOnlyList<int> ids) => shop.IsShopHasUnread(ids);

        public bool HasNotice(NoticeUtility.NoticeType type) => type switch
        {
            NoticeUtility.NoticeType.MainShop => _CheckMainShop(),
            NoticeUtility.NoticeType.EventShop => _CheckEventShop(),
            NoticeUtility.NoticeType.SeasonEventShop => _CheckSeasonEventShop(),
            NoticeUtility.NoticeType.InviteReward => Man<InviteMan>().hasInvitorNotice,
            NoticeUtility.NoticeType.ProgressReward => Man<InviteMan>().hasInviteeNotice,
            NoticeUtility.NoticeType.Social => _CheckSocial(),
            NoticeUtility.NoticeType.CustomServiceReply => GameScope.Get<FindGameBridgeHost>().unreadCustomServiceReplyCount > 0,
            NoticeUtility.NoticeType.Wallpaper => Man<WallpaperMan>().HasUnread,
            NoticeUtility.NoticeType.DeliveryNoAddress => Man<DeliveryMan>().HasUnavailableAddress(Gamekitdata.OrderStatus.OrderPaid),
            NoticeUtility.NoticeType.Unblock => puzzle?.HasUnread ?? false,
            NoticeUtility.NoticeType.MarliskVip => Man<RewardVipMan>().IsShowDot,
            NoticeUtility.NoticeType.AdFreeEnergy => Man<MiscMan>().canShowAdFreeEnergyDot,
            NoticeUtility.NoticeType.CustomGift => Man<CustomGiftMan>().IsShowDot,
            NoticeUtility.NoticeType.PvpEventShop => _CheckPvpEventShop(),
            _ => false,
        };

        bool _CheckMainShop() =>
            Man<MergeWorldMan>().canPlayMainWorld
            && Man<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureMergeShop)
            && Unread(mainBoardProviders);

        bool _CheckEventShop() => Man<TimedEventsMan>().activeConfig != null && Unread(eventBoardProviders);

        bool _CheckSeasonEventShop() => activities.SeasonEventAny is { DataValid: true } && Unread(seasonEventBoardProviders);

        bool _CheckPvpEventShop() =>
            activities.Lookup<PvpEvent>(Config.ActivityType.PvpEvent) is { DataValid: true } && Unread(pvpEventBoardProviders);

        bool _CheckSocial() =>
            Man<SocialEnergyMan>().hasFriendToClaim
            || Man<SocialFriendMan>().AnyUnread
            || !Man<SocialMan>().SocialVisited;

        /// <summary>Marks every provider of <paramref name="ids"/> seen, in order; each sends its unread change.</summary>
        public void SetRead(IReadOnlyList<int> ids)
        {
            var s = shop;
            foreach (var id in ids.ToArray()) s.SetShowedToPlayer(id);
        }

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
            mSources = sources ?? (() => GameScope.Get<INoticeSources>());
        }

        /// <summary>The sources the rules ask now.</summary>
        public INoticeSources sources => mSources();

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
