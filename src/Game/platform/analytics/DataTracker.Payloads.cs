using Config;

namespace SolvaneMerge;

// Payload classes are the events: their names and public field names are what the analytics service
// receives, so they keep the service's lower-case spelling.
#pragma warning disable IDE1006, CS8981

public static partial class DataTracker
{
    /// <summary>The root of every payload: the app's version code.</summary>
    public class DataTrackBase
    {
        public string version_code = "";

        /// <summary>Writes the fields every event of this class shares; runs right before each send.</summary>
        public virtual void FillCommonData(IAnalyticsSource s)
        {
            if (s.versionCode is { } v) version_code = v;
        }
    }

    /// <summary>The merge game's state at the moment of the event.</summary>
    public class MergeCommonData : DataTrackBase
    {
        public int board_id;
        public int board_version;
        public int task_num;
        public int diamond_num;
        public int energy_num;
        public int payer_tag;
        public bool is_paid_user;
        public int merge_level;

        public override void FillCommonData(IAnalyticsSource s)
        {
            base.FillCommonData(s);
            board_id = s.activeBoardId;
            board_version = s.mainBoardVersion;
            task_num = s.completedTasks;
            diamond_num = s.displayGems;
            energy_num = s.energy;
            is_paid_user = s.totalIAPCent != 0;
            payer_tag = s.payerTag;
            merge_level = s.mergeLevel;
        }
    }

    public class MergeMainLoopCommonData : MergeCommonData
    {
        public void FillMergeMainLoopCommonData() { }
    }

    /// <summary>A live event's currency state.</summary>
    public class ActivityData : MergeCommonData
    {
        public int currency_left;
        public int currency_total;
        public int event_id;

        /// <param name="tokenCount">The season event's token count; 0 for other events.</param>
        /// <param name="cumulative">The cumulative of the event's shop reward track; 0 without one.</param>
        public ActivityData FillActivity(int id, int tokenCount, int cumulative)
        {
            currency_left = tokenCount;
            currency_total = cumulative;
            event_id = id;
            return this;
        }
    }

    public class CardTrackBase : MergeCommonData
    {
        public int event_id;
        public int event_param;
        public int temp_id;
        public int start_total_revenue;

        public void CardTrackBaseFill(int eventId, int eventParam, int tempId, int startTotalIap)
        {
            event_id = eventId;
            event_param = eventParam;
            temp_id = tempId;
            start_total_revenue = startTotalIap;
        }
    }

    /// <summary>A change of a currency's balance.</summary>
    public class IntCoinChangeBase : MergeCommonData
    {
        public string game_action = "";
        public bool is_add;
        public long amount;
        public int event_id;

        public IntCoinChangeBase Fill(GameAction reason, bool isAdd, long amountChange)
        {
            game_action = EnumText(reason);
            is_add = isAdd;
            amount = amountChange;
            event_id = eventId;
            return this;
        }

        internal virtual IntCoinChangeBase With(long balance) => this;
    }

    /// <summary>An action on a board item; <see cref="DataTrackBase.FillCommonData"/> keeps the board the view showed.</summary>
    public class MergeActionCommonData : MergeCommonData
    {
        public int item_id;
        public int runtime_id;
        public int item_level;
        public int space_num;
        string mBoardName = "";
        int mBoardId;

        public string boardName => mBoardName;

        /// <param name="boardName">The name of the board the view shows.</param>
        /// <param name="board">The board the view shows.</param>
        public MergeActionCommonData FillMergeActionCommonData(Merge.Item item, int level, string boardName, Merge.Board board)
        {
            mBoardName = boardName;
            mBoardId = board.boardId;
            item_id = item.tid;
            runtime_id = item.id;
            item_level = level;
            space_num = board.emptyGridCount;
            return this;
        }

        public override void FillCommonData(IAnalyticsSource s)
        {
            base.FillCommonData(s);
            board_id = mBoardId;
        }
    }

    /// <summary>A push-shop offer: its shop, goods, how long it is offered and the shop's cool-down.</summary>
    public class PushShopGoodsDataBase : MergeCommonData
    {
        public string type = "";
        public int pkg_id;
        public int duration;
        public int cd;

        public PushShopGoodsDataBase Fill(PushShopType shop) =>
            Fill(shop, state.source.GetPushShopFirstGoodsId(shop));

        public PushShopGoodsDataBase Fill(PushShopType shop, int goodsId)
        {
            var s = state.source;
            type = EnumText(shop);
            pkg_id = goodsId;
            cd = s?.GetPushShopCDDuration(shop) ?? 0;
            duration = s?.GetPushShopGoodsDuration(goodsId) ?? 0;
            return this;
        }
    }

    public class diamond_change : IntCoinChangeBase
    {
        public long diamond;
        internal override IntCoinChangeBase With(long balance) { diamond = balance; return this; }
    }

    public class coin_change : IntCoinChangeBase
    {
        public long coins;
        internal override IntCoinChangeBase With(long balance) { coins = balance; return this; }
    }

    public class star_change : IntCoinChangeBase
    {
        public long star;
        internal override IntCoinChangeBase With(long balance) { star = balance; return this; }
    }

    public class battery_change : IntCoinChangeBase
    {
        public long battery;
        internal override IntCoinChangeBase With(long balance) { battery = balance; return this; }
    }

    public class decocoin_change : IntCoinChangeBase
    {
        public long decocoin;
        internal override IntCoinChangeBase With(long balance) { decocoin = balance; return this; }
    }

    public class dragoncoin_change : IntCoinChangeBase
    {
        public int dragoncoin;
        public int id;
    }

    public class rc_transaction : DataTrackBase
    {
        public string action = "";
        public string rc_in = "";
        public string rc_out = "";
        public string rc_bal = "";
    }
}
