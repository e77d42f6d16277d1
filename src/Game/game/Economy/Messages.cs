using EL;

namespace MSG;

/// <summary>A currency's balance, flying amount or held-back amount changed; carries the currency.</summary>
public sealed class GAME_COIN_CHANGE : MessageBase<Config.CoinType> { }
