using System.Globalization;
using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>What the real-money offers share: reward strings ("id:count") and the flight of delivered rewards.</summary>
public static class OfferRewards
{
    /// <summary>The id and count of "id:count"; none for anything else.</summary>
    public static (int id, int count)? Parse(string text)
    {
        var parts = text.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int id) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int count)
            ? (id, count) : null;
    }

    /// <summary>Begins one reward per readable string into <paramref name="into"/>; answers how many.</summary>
    public static int Begin(RewardMan rewards, IEnumerable<string> texts, GameAction reason, List<RewardCommitData> into)
    {
        int n = 0;
        foreach (var text in texts)
        {
            if (Parse(text) is not { } r)
            {
                GameLog.Shop.Here().FormatWarning("not a reward: '{0}'", text);
                continue;
            }
            into.Add(rewards.BeginReward(r.id, r.count, reason, RewardFlags.IsUseIAP));
            n++;
        }
        return n;
    }

    /// <summary>Flies rewards from a screen point; each is committed when it lands (or by the reward manager when it never does).</summary>
    public static void Fly(IReadOnlyList<RewardCommitData> rewards, Vector3 from)
    {
        if (UIManager.HasInstance) UIRewardUtility.FlyRewardList(rewards, from, 100);
    }
}
