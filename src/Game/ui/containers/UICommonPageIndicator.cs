/*
 * Shows the current page and page count as dots or as a number, chosen by showPageNumber. SetData
 * works out the count and SetPageIdx marks the page; each finds the child nodes through Init on
 * first use.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Page dots (children of "DotRoot" made from "DotPrefab", whose first child marks the current page) or a "{0} / {1}" number.</summary>
public sealed class UICommonPageIndicator : Component
{
    private bool mInitialized;
    private Node? mDotRoot;
    private Node? mDotTemplate;
    private Text? mTextPageNumber;
    private int mItemNumPerPage = 8;

    public int itemNumPerPage { get => mItemNumPerPage; set => mItemNumPerPage = Math.Max(1, value); }
    public bool showPageNumber { get; set; }
    public int mCurPageIdx { get; private set; }
    public int mTotalPageCount { get; private set; }
    public Node? dotRoot => mDotRoot;

    private void Init()
    {
        if (mInitialized) return;
        // The lookup runs once, so showPageNumber has to be set before the first SetData,
        // SetPageIdx or Show; set later, no text was looked up and WriteNumber does nothing.
        mInitialized = true;
        mDotRoot = Node.Find("DotRoot");
        mDotTemplate = Node.Find("DotPrefab");
        if (showPageNumber) mTextPageNumber = Node.GetComponentInChildren<Text>(includeInactive: true);
    }

    public void SetData(int totalItemNum)
    {
        Init();
        // Rounds up to whole pages: at 8 a page, 16 items give 15 / 8 + 1 = 2 and 17 give 3. The
        // setter's minimum of 1 keeps the divisor from being zero.
        mTotalPageCount = totalItemNum >= 1 ? (totalItemNum - 1) / itemNumPerPage + 1 : 0;
        if (!showPageNumber)
        {
            if (mDotRoot != null && mDotTemplate != null)
            {
                while (mDotRoot.ChildCount < mTotalPageCount)
                    Node.Instantiate(mDotTemplate, mDotRoot);
                // Only switches dots on, which also undoes a Clear. Dots past a smaller new count
                // stay as they were, so Clear comes first when the count shrinks.
                for (int i = 0; i < mTotalPageCount; i++)
                    mDotRoot.GetChild(i).SetActive(true);
            }
        }
        else
        {
            WriteNumber(mCurPageIdx);
        }
    }

    public void SetPageIdx(int idx)
    {
        Init();
        mCurPageIdx = idx;
        if (!showPageNumber)
        {
            if (mDotRoot == null) return;
            for (int i = 0; i < mDotRoot.ChildCount; i++)
            {
                var dot = mDotRoot.GetChild(i);
                if (dot.ChildCount > 0) dot.GetChild(0).SetActive(i == idx);
            }
        }
        else
        {
            WriteNumber(idx);
        }
    }

    private void WriteNumber(int idx)
    {
        if (mTextPageNumber == null) return;
        mTextPageNumber.Value = mTotalPageCount == 0 ? "0 / 0" : $"{idx + 1} / {mTotalPageCount}";
    }

    public void Show()
    {
        Init();
        Node.SetActive(true);
        SetPageIdx(mCurPageIdx);
    }

    public void Hide() => Node.SetActive(false);

    public void Clear()
    {
        if (!mInitialized || mDotRoot == null) return;
        for (int i = 0; i < mDotRoot.ChildCount; i++)
            mDotRoot.GetChild(i).SetActive(false);
    }
}
