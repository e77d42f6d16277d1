using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>The version config's update entry: target version, store and description addresses, prompts per day.</summary>
public sealed record UpdaterVersionInfo(string version, string packageUrl, string appUrl, string jsonUrl, long displayPerDay);
