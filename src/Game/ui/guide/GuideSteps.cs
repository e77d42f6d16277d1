/*
 * Holds the step kinds a tutorial guide is built from and the table that picks one by its row's
 * keyword. GuideManager.CreateGuideAction makes the step through StepOfKind, then For gives it the
 * guide and board; only after that may Play run, once, with the row's parameters. A step ends in
 * one of three ways: Play calls Done, a callback handed to the guide calls _StopWait, or an
 * overridden IsWaiting finds its condition met in live state. GuideParams reads the parameters,
 * and GuideStepException reports those a step cannot do without.
 */
using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>A step that cannot play with the parameters its row gives (missing, or not a number where one is needed).</summary>
public sealed class GuideStepException(string message) : Exception(message);

/// <summary>
/// The ways steps read their parameters. Every parameter a step reads at a fixed position must be there;
/// the strict forms also need a number.
/// </summary>
public static class GuideParams
{
    /// <summary>
    /// Steps call this even for values they read leniently, so a missing parameter fails while a
    /// badly written one may still pass.
    /// </summary>
    public static string At(string[] p, int i) =>
        i < p.Length ? p[i] : throw new GuideStepException($"parameter {i} is missing ({p.Length} given)");

    /// <summary>A decimal number rounded to the nearest integer, halves to the even neighbour; anything else fails.</summary>
    public static int StrictInt(string[] p, int i)
    {
        var s = At(p, i);
        // TryParse also accepts texts such as "NaN" and "Infinity", which have no integer to round
        // to, hence the two extra tests.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || double.IsInfinity(v))
            throw new GuideStepException($"parameter {i} '{s}' is not a number");
        // "2.5" gives 2, "3.5" gives 4 and "2.6" gives 3.
        return (int)Math.Round(v, MidpointRounding.ToEven);
    }

    /// <summary>An integer text, or nothing.</summary>
    public static bool TryLenientInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>A decimal number, else 0.</summary>
    public static float LenientFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    /// <summary>The words true or false in any letter case, blanks around allowed; null for anything else.</summary>
    public static bool? BoolText(string s) => bool.TryParse(s.Trim(), out var b) ? b : null;

    /// <summary>True when the text contains the lower-case word "true" anywhere.</summary>
    public static bool Flag(string s) => s.Contains("true", StringComparison.Ordinal);
}

/// <summary>
/// One step of a guide, made by its guide manager (<see cref="GuideManager.CreateGuideAction"/>), which hands it the
/// guide it plays for and the board it points at. The runner hands it its row's parameters once (<see cref="Play"/>)
/// and then waits while <see cref="keepWaiting"/> holds: a step done inside Play costs no frame.
/// </summary>
public abstract class GuideActImpBase : IKeepWaiting
{
    /// <summary>
    /// Starts true and is never set back to true here, so a step object serves for one play. A step
    /// that neither clears it nor overrides IsWaiting would hold its guide for good.
    /// </summary>
    protected bool mIsWaiting = true;

    /// <summary>
    /// Evaluated afresh on every read, so steps that watch the board or the clock need no event to
    /// wake them.
    /// </summary>
    public bool keepWaiting => IsWaiting();
    bool IKeepWaiting.KeepWaiting => keepWaiting;

    /// <summary>
    /// Overrides replace the flag altogether: for those steps calling Done or _StopWait would
    /// change nothing.
    /// </summary>
    public virtual bool IsWaiting() => mIsWaiting;
    public virtual void Play(string[] param) { }

    /// <summary>
    /// Same effect as Done, but meant to be handed out as the callback that ends the wait later;
    /// Done is called directly, mostly from Play.
    /// </summary>
    protected void _StopWait() => mIsWaiting = false;
    protected void Done() => mIsWaiting = false;

    /// <summary>The guide that made the step.</summary>
    protected GuideManager guide { get; private set; } = null!;
    /// <summary>The board view of the guide's game.</summary>
    protected BoardViewManager board { get; private set; } = null!;

    /// <summary>The step plays for <paramref name="owner"/>, on <paramref name="boards"/>.</summary>
    internal GuideActImpBase For(GuideManager owner, BoardViewManager boards)
    {
        // Both properties are null until this runs, so a step taken straight from StepOfKind must
        // not be played.
        guide = owner;
        board = boards;
        return this;
    }
}

// ---- board pointing, masks and controls -----------------------------------------------------------

public sealed class GuideActImpBoardDrag : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Both ids are read before anything is shown, so a bad second id fails the step even when
        // the first item is absent.
        var a = guide.FindBoardItem(GuideParams.StrictInt(p, 0), false);
        var b = guide.FindBoardItem(GuideParams.StrictInt(p, 1), false);
        // The hint needs both ends. With either item missing the step passes without a finger
        // instead of holding up the guide.
        if (a != null && b != null) MessageCenter.Get<MSG.UI_GUIDE_FINGER_DRAG>().Dispatch(a, b);
        Done();
    }
}

public sealed class GuideActImpBoardDragPos : GuideActImpBase
{
    public override void Play(string[] p)
    {
        var a = guide.FindBoardItem(GuideParams.StrictInt(p, 0), false);
        // Column and row are read whether or not the item was found, so a faulty row fails
        // regardless of the board's state.
        int col = GuideParams.StrictInt(p, 1), row = GuideParams.StrictInt(p, 2);
        if (a != null) MessageCenter.Get<MSG.UI_GUIDE_FINGER_DRAG_POS>().Dispatch(a, new Coord(col, row));
        Done();
    }
}

public sealed class GuideActImpBoardTap : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Only the presence of a second parameter counts, not its text: even "false" there passes
        // true to FindBoardItem. The other board steps that test p.Length > 1 in this call work
        // alike.
        if (guide.FindBoardItem(GuideParams.StrictInt(p, 0), p.Length > 1) is { } item)
            MessageCenter.Get<MSG.UI_GUIDE_FINGER_TAP>().Dispatch(item);
        Done();
    }
}

public sealed class GuideActImpBoardMatch : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // The id is optional here; without it the limit is set to 0. A parameter that is present
        // must still be a number.
        int tid = p.Length > 0 ? GuideParams.StrictInt(p, 0) : 0;
        // Set before the message goes out, so a listener that reads the limit during the dispatch
        // finds the new one.
        guide.SetMatchLimit(tid);
        MessageCenter.Get<MSG.UI_GUIDE_FINGER_MATCH>().Dispatch();
        Done();
    }
}

public sealed class GuideActImpBoardSelectHand : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // The item's cell is read once, at play time. The wait then ends through the callback;
        // with no item there would be nothing to call it, so the step is done at once.
        if (guide.FindBoardItem(GuideParams.StrictInt(p, 0), p.Length > 1) is { } item)
            guide.ActionShowBoardSelectTarget(item.coord.col, item.coord.row, _StopWait, true);
        else Done();
    }
}

public sealed class GuideActImpBoardSelectHandPos : GuideActImpBase
{
    /// <summary>
    /// Points at a given cell, column first, without looking for an item, so there is no early way
    /// out: the callback alone ends the wait.
    /// </summary>
    public override void Play(string[] p) =>
        guide.ActionShowBoardSelectTarget(GuideParams.StrictInt(p, 0), GuideParams.StrictInt(p, 1), _StopWait, false);
}

public sealed class GuideActImpBoardUseHand : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Follows the same pattern as the select hand: wait for the callback when the item exists,
        // pass at once when it does not.
        if (guide.FindBoardItem(GuideParams.StrictInt(p, 0), p.Length > 1) is { } item)
            guide.ActionShowBoardUseTarget(item.coord.col, item.coord.row, _StopWait);
        else Done();
    }
}

public sealed class GuideActImpMaskShowBoard : GuideActImpBase
{
    public override void Play(string[] p)
    {
        if (guide.FindBoardItem(GuideParams.StrictInt(p, 0), p.Length > 1) is { } item)
            guide.ActionShowBoardMask(item.coord.col, item.coord.row);
        // Reached with or without an item; the mask does not make the guide wait.
        Done();
    }
}

public sealed class GuideActImpMergeCtrl : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Only a readable "false" disables merging. "true" and unreadable text such as "0" both
        // yield disable = false, while a missing parameter throws.
        bool disable = GuideParams.BoolText(GuideParams.At(p, 0)) == false;
        // Without a world there is nothing to switch, and the step still counts as done.
        if (board.world is { } w) guide.SetComponentDisabled(w, ItemComponentType.Merge, disable);
        Done();
    }
}

public sealed class GuideActImpSourceCtrl : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Read as in the merge control: "false" in any letter case switches the component off, any
        // other text switches it on.
        bool disable = GuideParams.BoolText(GuideParams.At(p, 0)) == false;
        if (board.world is { } w) guide.SetComponentDisabled(w, ItemComponentType.ClickSouce, disable);
        Done();
    }
}

public sealed class GuideActImpBoardDialog : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // With no parameters nothing is shown and the step passes; the second parameter is
        // optional and goes on as null when absent.
        if (p.Length > 0) GuideManager.ActionBoardShowDialog(p[0], p.Length > 1 ? p[1] : null);
        Done();
    }
}

public sealed class GuideActImpBoardDialogHide : GuideActImpBase
{
    public override void Play(string[] p)
    {
        GuideManager.ActionBoardHideDialog();
        Done();
    }
}

// ---- board waits ----------------------------------------------------------------------------------

public sealed class GuideActImpWaitItem : GuideActImpBase
{
    /// <summary>
    /// Filled by Play and only read afterwards, so IsWaiting means something only once Play has
    /// run.
    /// </summary>
    public int tid, num;
    public override void Play(string[] p)
    {
        tid = GuideParams.StrictInt(p, 0);
        num = GuideParams.StrictInt(p, 1);
    }
    /// <summary>
    /// Asks the board on each poll. If the condition already holds when Play returns, the first
    /// poll ends the step.
    /// </summary>
    public override bool IsWaiting() => !board.HasActiveItem(tid, num);
}

public sealed class GuideActImpWaitItemArea : GuideActImpBase
{
    public int tid, areaId;
    public override void Play(string[] p)
    {
        tid = GuideParams.StrictInt(p, 0);
        areaId = GuideParams.StrictInt(p, 1);
    }

    /// <summary>
    /// Waits until any cell of an area with this id holds the item. A missing board counts as not
    /// yet, so the step survives being polled before the board exists.
    /// </summary>
    public override bool IsWaiting()
    {
        var b = board.board;
        if (b == null) return true;
        bool hit = false;
        b.WalkAllArea(area =>
        {
            // The walk is driven by a callback that cannot break out of it, so once there is a hit
            // the remaining areas are skipped here.
            if (hit || area.config.AreaId != areaId) return;
            var r = area.rect;
            // Sorting the two edges lets a rectangle with negative width or height work: x = 5
            // with width -2 gives x0 = 3 and x1 = 5, so columns 3 and 4 are searched. The upper
            // edge is exclusive.
            int x0 = Math.Min(r.x, r.x + r.width), x1 = Math.Max(r.x, r.x + r.width);
            int y0 = Math.Min(r.y, r.y + r.height), y1 = Math.Max(r.y, r.y + r.height);
            for (int x = x0; x < x1 && !hit; x++)
                for (int y = y0; y < y1 && !hit; y++)
                    hit = b.GetItemByCoord(x, y)?.tid == tid;
        });
        return !hit;
    }
}

public sealed class GuideActImpWaitItemPos : GuideActImpBase
{
    public int tid, pos_x, pos_y;
    public override void Play(string[] p)
    {
        tid = GuideParams.StrictInt(p, 0);
        pos_x = GuideParams.StrictInt(p, 1);
        pos_y = GuideParams.StrictInt(p, 2);
    }
    /// <summary>
    /// A missing board or an empty cell yields null, which differs from every tid, so both keep the
    /// step waiting.
    /// </summary>
    public override bool IsWaiting() => board.board?.GetItemByCoord(pos_x, pos_y)?.tid != tid;
}

public sealed class GuideActImpWaitProduceCount : GuideActImpBase
{
    public int tid, count;
    public override void Play(string[] p)
    {
        tid = GuideParams.StrictInt(p, 0);
        count = GuideParams.StrictInt(p, 1);
    }

    public override bool IsWaiting()
    {
        var (category, fixedOutputs) = guide.FixedOutputs(tid);
        // No record for the category counts as zero produced. With count = 3 the step waits while
        // there is no record or n is 2, and ends at n = 3; with count = 0 a missing record does
        // not hold it.
        return fixedOutputs == null || !fixedOutputs.TryGetValue(category, out var n) ? count > 0 : n < count;
    }
}

public sealed class GuideActImpWaitSelect : GuideActImpBase
{
    public int tid;
    public override void Play(string[] p) => tid = GuideParams.StrictInt(p, 0);
    /// <summary>
    /// Compares the current selection on each poll, so the item must still be selected at the
    /// moment of the poll; an earlier selection is not remembered.
    /// </summary>
    public override bool IsWaiting() => board.GetCurrentBoardInfoItemTid() != tid;
}

// ---- pointer, masks, blocker, dialogs, talk -------------------------------------------------------

public sealed class GuideActImpHand : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // All parameters together form the path to the target. If it is not found, no callback
        // would ever come, so the step ends itself.
        if (GuideManager.FindByPath(p) is { } target) guide.ActionShowHand(target, _StopWait);
        else Done();
    }
}

public sealed class GuideActImpHandFree : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Same flow as the plain hand, with the free variant of the guide's pointer.
        if (GuideManager.FindByPath(p) is { } target) guide.ActionShowHandFree(target, _StopWait);
        else Done();
    }
}

public sealed class GuideActImpHandPro : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Two flags plus at least one path part are needed. Too few parameters are logged and the
        // step passes, rather than throwing as the strict readers do.
        if (p.Length < 3)
        {
            Done();
            GameLog.Guide.Error("[GUIDE] hand_pro params less than 3");
            return;
        }
        // Flag looks for lower-case "true" only, so "True" counts as false here, unlike in steps
        // that use BoolText.
        bool block = GuideParams.Flag(p[0]), mask = GuideParams.Flag(p[1]);
        // The path starts at the third parameter, after the two flags.
        if (GuideManager.FindByPath(p[2..]) is { } target) guide.ActionShowHandPro(target, block, mask, _StopWait);
        else
        {
            Done();
            GameLog.Guide.Error("[GUIDE] hand_pro path fail");
        }
    }
}

public sealed class GuideActImpHandHide : GuideActImpBase
{
    public override void Play(string[] p) { guide.ActionHideHand(); Done(); }
}

public sealed class GuideActImpMaskShow : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // A target that is not found leaves the masks as they are and the guide moves on.
        if (GuideManager.FindByPath(p) is { } target) guide.ActionShowMask(target);
        Done();
    }
}

public sealed class GuideActImpMaskHide : GuideActImpBase
{
    public override void Play(string[] p) { guide.ActionHideMask(); Done(); }
}

public sealed class GuideActImpMaskRectShow : GuideActImpBase
{
    public override void Play(string[] p)
    {
        if (GuideManager.FindByPath(p) is { } target) guide.ActionShowRectMask(target);
        Done();
    }
}

public sealed class GuideActImpMaskRectHide : GuideActImpBase
{
    public override void Play(string[] p) { guide.ActionHideRectMask(); Done(); }
}

public sealed class GuideActImpBlockCtrl : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Only a readable "true" turns the blocker on; unreadable text turns it off. This is the
        // opposite default to the merge and source controls, where unreadable text leaves the
        // component enabled.
        guide.ActionSetBlock(GuideParams.BoolText(GuideParams.At(p, 0)) == true);
        Done();
    }
}

public sealed class GuideActImpWaitClick : GuideActImpBase
{
    /// <summary>
    /// Takes no parameters and has no time limit: the step lasts until the guide calls back.
    /// </summary>
    public override void Play(string[] p) => guide.ActionWaitClick(_StopWait);
}

public sealed class GuideActImpTopDialog : GuideActImpBase
{
    public override void Play(string[] p)
    {
        if (p.Length > 0) GuideManager.ActionTopShowDialog(p[0], p.Length > 1 ? p[1] : null);
        Done();
    }
}

public sealed class GuideActImpTopDialogHide : GuideActImpBase
{
    public override void Play(string[] p) { GuideManager.ActionTopHideDialog(); Done(); }
}

public sealed class GuideActImpPlot : GuideActImpBase
{
    // One list for every plot step, emptied and refilled by each: the talk copies the ids when it starts. One per
    // thread that runs a game, so games side by side in one process never share it.
    [ThreadStatic] static List<int>? sIntCache;
    static List<int> intCache => sIntCache ??= new();

    public override void Play(string[] p)
    {
        // Emptied first because the list still holds the ids of the previous plot step on this
        // thread.
        intCache.Clear();
        // Texts that are not finite numbers are skipped, and the order of the rest is kept.
        // Fractions are cut, not rounded: "3.9" gives 3, where StrictInt would give 4.
        foreach (var s in p)
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
                intCache.Add((int)MathF.Truncate(v));
        guide.ActionShowTalk(intCache, _StopWait);
    }

    /// <summary>The ids the last plot step on this thread played.</summary>
    public IReadOnlyList<int> talks => intCache;
}

// ---- timing, progress, map scene, rewards, card album ---------------------------------------------

public sealed class GuideActImpWait : GuideActImpBase
{
    /// <summary>
    /// The time on the guide's own clock at which the wait ends, not a duration.
    /// </summary>
    public double mTarTime;
    /// <summary>
    /// A delay that cannot be read counts as 0, so the step ends at the first poll; a missing one
    /// throws.
    /// </summary>
    public override void Play(string[] p) => mTarTime = guide.guideClock + GuideParams.LenientFloat(GuideParams.At(p, 0));
    /// <summary>
    /// The small tolerance keeps a rounding error in the sum from costing one more poll: started at
    /// 10 with "1.5", the wait ends once the clock reaches about 11.499999.
    /// </summary>
    public override bool IsWaiting() => guide.guideClock < mTarTime - 1e-6;
}

public sealed class GuideActWaitUIState : GuideActImpBase
{
    public int state;
    public override void Play(string[] p) => state = GuideParams.StrictInt(p, 0);
    /// <summary>
    /// Asks the guide on each poll, so a state that is already matched lets the step through
    /// directly.
    /// </summary>
    public override bool IsWaiting() => !guide.IsMatchUIState(state);
}

public sealed class GuideActImpMoveCamera : GuideActImpBase
{
    public override void Play(string[] p)
    {
        var name = GuideParams.At(p, 0);
        // Name and size must both be present, though an unreadable size becomes 0; the duration
        // may be left out and is then 0.
        float size = GuideParams.LenientFloat(GuideParams.At(p, 1));
        float duration = p.Length > 2 ? GuideParams.LenientFloat(p[2]) : 0f;
        // Runs on the game root, not the guide window: the camera goes on if the guide quits meanwhile.
        if (guide.game.StartCoroutineGlobal(_CoImp(name, size, duration)) == null)
            throw new GuideStepException("no game root to move the camera in");
    }

    System.Collections.IEnumerator _CoImp(string name, float size, float duration)
    {
        // Keeps yielding until the map scene exists, so the step may be played before the map is
        // there. The wait ends only when the camera move reports back, not when it starts.
        SchoolScene? scene;
        while ((scene = guide.FindMapScene()) == null) yield return null;
        scene.helper.SetCameraMoveTo(name, size, duration, _ => _StopWait());
    }
}

public sealed class GuideActImpScenePause : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Done right away with no callback, whereas the resume step waits for the guide to report
        // back.
        guide.HoldMapIcons(guide.RequireMapScene(), true, null);
        Done();
    }
}

public sealed class GuideActImpSceneResume : GuideActImpBase
{
    /// <summary>
    /// The step stays open until HoldMapIcons calls back, so later steps do not run before that.
    /// </summary>
    public override void Play(string[] p) => guide.HoldMapIcons(guide.RequireMapScene(), false, _StopWait);
}

public sealed class GuideActImpSave : GuideActImpBase
{
    public override void Play(string[] p) { guide.ActionSaveProgress(); Done(); }
}

public sealed class GuideActImpFinishGuide : GuideActImpBase
{
    public override void Play(string[] p)
    {
        // Takes any number of ids and skips texts that are not integers: "12", "x", "13" finishes
        // guides 12 and 13. "12.0" is skipped too, as the lenient reader takes integer texts only.
        foreach (var s in p)
            if (GuideParams.TryLenientInt(s, out var id)) guide.FinishGuideById(id);
        Done();
    }
}

public sealed class GuideActImpAddReward : GuideActImpBase
{
    public override void Play(string[] p)
    {
        GuideParams.TryLenientInt(GuideParams.At(p, 0), out var id);
        GuideParams.TryLenientInt(GuideParams.At(p, 1), out var count);
        var rewards = guide.game.rewardMan;
        // The begun reward is committed in the same statement, so none is left pending when the
        // step is done.
        rewards.CommitReward(rewards.BeginReward(id, count, GameAction.None, RewardFlags.None));
        Done();
    }
}

/// <summary>
/// Made for the keyword "release_ravo".
/// </summary>
public sealed class GuideActImpReleaseMainRole : GuideActImpBase
{
    public const int kMainRoleId = 71001;
    public override void Play(string[] p)
    {
        guide.RequireMapScene();
        // The main character leaves the map, forced: it may be standing in a plot.
        UIUtility.TryReleasePlotCharacter(kMainRoleId, true);
        Done();
    }
}

public sealed class GuideActImpOpenAlbumStart : GuideActImpBase
{
    /// <summary>
    /// Opens the window and passes at once; a guide that must wait for the player there needs a
    /// waiting step after this one.
    /// </summary>
    public override void Play(string[] p) { GuideWindows.OpenByName("UICardActivityStartNotice"); Done(); }
}

public sealed class GuideActImpCardActivityUnlock : GuideActImpBase
{
    /// <summary>
    /// Like the start notice, this does not wait for the window to close.
    /// </summary>
    public override void Play(string[] p) { GuideWindows.OpenByName("UICardActivityUnlock"); Done(); }
}

public sealed class GuideActImpFirstActiveSet : GuideActImpBase
{
    /// <summary>
    /// Points the hand at a group in the open card album. Too few parameters, no album data or no
    /// album window are logged and the step passes; a missing group cell or a cell without a child
    /// to point at throws instead.
    /// </summary>
    public override void Play(string[] p)
    {
        if (p.Length < 3)
        {
            Done();
            GameLog.Guide.Error("[GUIDE] first_active_set params less than 3");
            return;
        }
        float angle = GuideParams.LenientFloat(p[0]);
        // The third parameter is the last one read; the target comes from the album itself, not
        // from a path.
        bool block = GuideParams.Flag(p[1]), mask = GuideParams.Flag(p[2]);
        if (guide.game.GetManager<CardMan>().GetCardAlbumData() is not { } album)
        {
            Done();
            GameLog.Guide.Error("[GUIDE] albumData is null");
            return;
        }
        if (UIManager.Instance.TryGetUI(UIConfig.Get("UICardAlbum")) is not UICardAlbum window)
        {
            Done();
            GameLog.Guide.Error("[GUIDE] UICardAlbum is null");
            return;
        }
        // The first group in which the player owns a card; the first group when none holds one.
        int index = 0;
        // Without a config the list is empty, the loop does not run and index stays 0.
        var groups = album.GetConfig()?.GroupInfo ?? [];
        // With 0, 0, 2 and 5 cards owned in four groups, the third is chosen and index is 2.
        for (int i = 0; i < groups.Count; i++)
        {
            album.GetCollectProgress(groups[i], out int own, out _);
            if (own < 1) continue;
            index = i;
            break;
        }
        // The index found in the config's group list is used as the window's cell index, so both
        // must keep the same order.
        var cell = window.FindGroupByIndex(index) ?? throw new GuideStepException($"the card album has no group cell {index}");
        // The hand points at the cell's first child, so changing the order of the children in the
        // cell's layout moves the target.
        var target = (cell.ChildCount > 0 ? cell.GetChild(0).RectTransform : null)
            ?? throw new GuideStepException($"the card album's group cell {index} has nothing to point at");
        guide.ActionShowHandPro(target, block, mask, _StopWait);
        // Applied after the hand is shown and skipped when there is no guide window context.
        guide.GetUIGuideContext()?.pointerCtrl.SetAngleOffset(angle);
    }
}

public sealed class GuideActImpSpMergeEntryShow : GuideActImpBase
{
    /// <summary>
    /// Sends the message whether or not anything listens, and does not wait for an answer.
    /// </summary>
    public override void Play(string[] p) { MessageCenter.Get<MSG.UI_ZODIAC_MERGE_ENTRY_GUIDE>().Dispatch(true); Done(); }
}

/// <summary>The keywords kept for old content that have no effect: each is done at once.</summary>
public abstract class GuideActImpNoEffect : GuideActImpBase
{
    /// <summary>
    /// Sealed so that no kind derived from this one can gain an effect or a wait.
    /// </summary>
    public sealed override void Play(string[] p) => Done();
}

/// <summary>
/// These empty types keep their keywords known: without an entry in StepOfKind, CreateGuideAction
/// would return null for such a row instead of a step that passes.
/// </summary>
public sealed class GuideActImpBubbleShow : GuideActImpNoEffect;
public sealed class GuideActImpSpMergeEntryHide : GuideActImpNoEffect;
public sealed class GuideActImpSpMergeEntryHijack : GuideActImpNoEffect;

public sealed partial class GuideManager
{
    /// <summary>
    /// A new step of the kind the row's keyword names (exact characters and letter case), waiting and not
    /// played, made for this guide and its game's board; null for a missing or unknown keyword.
    /// </summary>
    public GuideActImpBase? CreateGuideAction(GuideMergeAction action) => StepOfKind(action.Act)?.For(this, mBoards);

    /// <summary>A new step of the kind <paramref name="act"/> names, not yet handed its guide; null for none.</summary>
    internal static GuideActImpBase? StepOfKind(string? act) => act switch
    {
        "add_reward" => new GuideActImpAddReward(),
        "block" => new GuideActImpBlockCtrl(),
        "board_dialog" => new GuideActImpBoardDialog(),
        "board_dialog_hide" => new GuideActImpBoardDialogHide(),
        "board_drag" => new GuideActImpBoardDrag(),
        "board_drag_pos" => new GuideActImpBoardDragPos(),
        "board_match" => new GuideActImpBoardMatch(),
        "board_select_hand" => new GuideActImpBoardSelectHand(),
        "board_select_hand_pos" => new GuideActImpBoardSelectHandPos(),
        "board_tap" => new GuideActImpBoardTap(),
        "board_use_hand" => new GuideActImpBoardUseHand(),
        "bubble_show" => new GuideActImpBubbleShow(),
        "finish_guide" => new GuideActImpFinishGuide(),
        "first_active_set" => new GuideActImpFirstActiveSet(),
        "hand" => new GuideActImpHand(),
        "hand_free" => new GuideActImpHandFree(),
        "hand_hide" => new GuideActImpHandHide(),
        "hand_pro" => new GuideActImpHandPro(),
        "mask_board_show" => new GuideActImpMaskShowBoard(),
        "mask_hide" => new GuideActImpMaskHide(),
        "mask_rect_hide" => new GuideActImpMaskRectHide(),
        "mask_rect_show" => new GuideActImpMaskRectShow(),
        "mask_show" => new GuideActImpMaskShow(),
        "merge_ctrl" => new GuideActImpMergeCtrl(),
        "merge_entry_hide" => new GuideActImpSpMergeEntryHide(),
        "merge_entry_hijack" => new GuideActImpSpMergeEntryHijack(),
        "merge_entry_show" => new GuideActImpSpMergeEntryShow(),
        "move_camera" => new GuideActImpMoveCamera(),
        "open_ui_album_start" => new GuideActImpOpenAlbumStart(),
        "open_ui_album_unlock" => new GuideActImpCardActivityUnlock(),
        "plot" => new GuideActImpPlot(),
        "release_ravo" => new GuideActImpReleaseMainRole(),
        "save" => new GuideActImpSave(),
        "scene_pause" => new GuideActImpScenePause(),
        "scene_resume" => new GuideActImpSceneResume(),
        "source_ctrl" => new GuideActImpSourceCtrl(),
        "top_dialog" => new GuideActImpTopDialog(),
        "top_dialog_hide" => new GuideActImpTopDialogHide(),
        "wait" => new GuideActImpWait(),
        "wait_click" => new GuideActImpWaitClick(),
        "wait_item" => new GuideActImpWaitItem(),
        "wait_item_area" => new GuideActImpWaitItemArea(),
        "wait_item_pos" => new GuideActImpWaitItemPos(),
        "wait_produce_count" => new GuideActImpWaitProduceCount(),
        "wait_select" => new GuideActImpWaitSelect(),
        "wait_uistate" => new GuideActWaitUIState(),
        _ => null,
    };
}
