using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>What the updater is downloading now.</summary>
public enum UpdaterProgressKind
{
    Unknown = 0,
    Resources = 1,
    TableData = 2,
}
