using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>What a page dragger needs of the panel it turns.</summary>
public interface IPageHolder
{
    int GetCurPageIdx();
    void SetCurPageIdx(int idx);
    int GetMaxPageIdx();
    Node? PreparePage(int step);
    void RemovePage(int pageIdx);
    float pageWidth { get; }
    UICommonPageIndicator? indicator { get; }
}
