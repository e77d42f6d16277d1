using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// What a scripted play asks the desktop to set up before it walks a flow (--play-setup): every decoration given,
/// a broadcast notice of a find sent, or the local server seeded with the demo cast. Nothing a player reaches starts
/// it; the play waits for <see cref="done"/> before its first tap.
/// </summary>
public sealed class PlaySetup
{
    public const string kDecos = "decos", kNotice = "notice", kSocial = "social";
    public static readonly IReadOnlyList<string> Names = [kDecos, kNotice, kSocial];

    readonly IReadOnlyList<string> mSteps;

    PlaySetup(IReadOnlyList<string> steps) => mSteps = steps;

    /// <summary>True once every step has run.</summary>
    public bool done { get; private set; }

    /// <summary>
    /// The steps of a comma-separated list, each once, in the order given; throws <see cref="ArgumentException"/>
    /// naming a step that is not one of <see cref="Names"/>.
    /// </summary>
    public static IReadOnlyList<string> Parse(string list)
    {
        var steps = new List<string>();
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Names.Contains(part)) throw new ArgumentException($"--play-setup takes {string.Join(", ", Names)} (comma-separated), not '{part}'");
            if (!steps.Contains(part)) steps.Add(part);
        }
        if (steps.Count == 0) throw new ArgumentException($"--play-setup needs at least one of {string.Join(", ", Names)}");
        return steps;
    }

    /// <summary>Runs <paramref name="steps"/> once the first scene has settled.</summary>
    public static PlaySetup RunWhenGameReady(GameHallManager hall, IReadOnlyList<string> steps)
    {
        var setup = new PlaySetup(steps);
        hall.StartCoroutine(setup._CoRun());
        return setup;
    }

    IEnumerator _CoRun()
    {
        while (!SceneReady.settled) yield return null;
        foreach (var step in mSteps) Run(step);
        done = true;
    }

    /// <summary>Runs one step in the running game; false when the tables lack what it needs.</summary>
    public static bool Run(string step) => step switch
    {
        kDecos => GrantAllDecos(),
        kNotice => SendTestNotice(),
        kSocial => SocialDebug.Seed(),
        _ => throw new ArgumentException($"no play set-up step '{step}'", nameof(step)),
    };

    /// <summary>Gives the player every decoration of the table it does not own yet (owned only; slots keep what they show).</summary>
    public static bool GrantAllDecos()
    {
        var g = global::Game.Current;
        var school = g.GetManager<SchoolMan>();
        var rewards = g.GetManager<RewardMan>();
        foreach (var row in g.configMan.GetObjDecoRewardConfigs())
            if (!school.decoData.HasDeco(row.SlotId, row.Id))
                rewards.CommitReward(rewards.BeginReward(row.Id, 1, GameAction.Cheat, RewardFlags.None));
        return true;
    }

    /// <summary>Announces one of the first object rows as this player's find, and fetches notices every 10 s.</summary>
    public static bool SendTestNotice()
    {
        var g = global::Game.Current;
        var man = g.GetManager<BroadcastMan>();
        var item = g.configMan.GetObjBasicConfigs().FirstOrDefault(r => r.Name.Length > 0);
        if (item == null) return false;
        man.allowTesterMakeNotice = true;
        man.Debug();
        man.MakeNotice_Item(item.Id, 1);
        return true;
    }
}
