using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>The handbook's log lines.</summary>
public static class HandbookLog
{
    /// <summary>The handbook, the gallery and the held and special rewards.</summary>
    public static readonly LogChannel Channel = new("Handbook");
}
