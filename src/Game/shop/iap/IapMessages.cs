/*
 * Declares the MessageCenter messages for store initialisation, subscription changes and
 * purchases.
 */
using EL;

namespace MSG;

public sealed class IAP_INIT : MessageBase { }
public sealed class IAP_SUBSCRIBE_UPDATE : MessageBase { }

/// <summary>Payload: store product id.</summary>
public sealed class IAP_PURCHASED : MessageBase<string> { }
