using System.Collections;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the pass's end notices, for a look on a new game: the player is raised to the pass's
/// level, the pass started and two of its orders handed in (two free levels and a plus level reached), then one
/// notice opens over the running pass: the end notice (passend), the end claim (passclaim; its confirm leads on to
/// the plus window's last chance), the last-chance warning over the plus window (passwarn), or the collaboration
/// reward's claim (passcollab) and info (passcollabinfo) notices.
/// </summary>
public static class BattlePassEndOpenings
{
    public const string kEnd = "passend";
    public const string kClaim = "passclaim";
    public const string kWarn = "passwarn";
    public const string kCollab = "passcollab";
    public const string kCollabInfo = "passcollabinfo";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kEnd, kClaim, kWarn, kCollab, kCollabInfo };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    public static IEnumerator CoOpen(string name)
    {
        BPEvent? pass = null;
        var start = BattlePassOpenings.CoStartPass(2, p => pass = p);
        while (start.MoveNext()) yield return start.Current;
        if (pass == null) yield break;
        switch (name)
        {
            case kEnd: pass.OpenWindow(BattlePassEndNotices.EndWindow); break;
            case kClaim: pass.OpenWindow(BattlePassEndNotices.ClaimWindow); break;
            case kWarn:
                pass.OpenWindow(BattlePassWindows.PlusWindow);
                // While plus-x is offered the pass opens its plus-x window in the plus window's place.
                while (!UIManager.Instance.IsOpen(UIConfig.UIBPPlus) && !UIManager.Instance.IsOpen(UIConfig.Get("UIBPPlusX"))) yield return null;
                pass.OpenWindow(BattlePassEndNotices.WarnWindow);
                break;
            case kCollab: pass.OpenWindow(BattlePassEndNotices.CollabClaimWindow); break;
            default: pass.OpenWindow(BattlePassEndNotices.CollabInfoWindow); break;
        }
    }
}
