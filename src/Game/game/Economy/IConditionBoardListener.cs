/*
 * Callbacks for board changes, where one method covers both directions and its flag tells which.
 */
using Config;
using EL;

namespace SolvaneMerge;

public interface IConditionBoardListener
{
    void OnUIOpen(bool isOpen);
    void OnUIPause(bool isPause);
    void OnItemEnterOrExit(Merge.Item item, bool isEnter);
}
