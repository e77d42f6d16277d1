using System.Collections;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// Award pop-ups of the group "awardpopup": one shown at a time on the active stack, each for
/// <see cref="mTimeForShow"/> seconds of real time, the ones asked for meanwhile queued in order.
/// </summary>
public sealed class WindowPopupManager : Singleton<WindowPopupManager>
{
    public enum AwardType { Ads = 1, Gold = 2, Medal = 3 }

    public readonly record struct AwardData(AwardType Type, int Count);

    public const string kGroup = "awardpopup";

    /// <summary>The pictures of the award kinds, set with the scene.</summary>
    public string[] Icons { get; set; } = [];
    public float mTimeForShow { get; set; } = 1f;
    public WindowBase? mCurrShowItem { get; private set; }
    readonly Queue<object?[]> mShowList = new();
    bool mHasWindowShow;

    /// <summary>The pop-up window of an award kind; none for a kind that has none.</summary>
    public static string? WindowOf(int type) => type switch
    {
        (int)AwardType.Ads => "AdTicketAwardWindow",
        (int)AwardType.Gold => "GoldAwardWindow",
        (int)AwardType.Medal => "MedalAwardWindow",
        _ => null,
    };

    /// <summary>Shows one pop-up: parameters type (int), count (int) and an optional bool (false when absent); queued while one shows.</summary>
    public void ShowCommonAwardPopup(params object?[] param)
    {
        if (mHasWindowShow)
        {
            mShowList.Enqueue(param);
            return;
        }
        mHasWindowShow = true;
        StartCoroutine(ShowInTurn(param));
    }

    IEnumerator ShowInTurn(object?[] param)
    {
        while (true)
        {
            mCurrShowItem = Open(param);
            yield return new WaitForSecondsRealtime(mTimeForShow);
            if (mCurrShowItem is { isOpen: true } shown) shown.Close();
            mCurrShowItem = null;
            // A kind with no window shows nothing and keeps its turn, so the queue never stops.
            if (!mShowList.TryDequeue(out var next)) break;
            param = next;
        }
        mHasWindowShow = false;
    }

    WindowBase? Open(object?[] param)
    {
        int type = param.Length > 0 && param[0] is int t ? t : 0;
        int count = param.Length > 1 && param[1] is int c ? c : 0;
        bool keep = param.Length > 2 && param[2] is true;
        if (WindowOf(type) is not { } name)
        {
            FindGameLog.Log.Here().Warning("an award pop-up of kind " + type + " has no window");
            return null;
        }
        return GetService<WindowManager>().OpenWindow(name, kGroup, false, count, keep);
    }

    /// <summary>Shows the awards one after another, each for 2 seconds of game time.</summary>
    public void Show(List<AwardData> awards)
    {
        var windows = GetService<WindowManager>();
        windows.StartCoroutine(ShowEach(windows, [.. awards]));
    }

    static IEnumerator ShowEach(WindowManager windows, List<AwardData> awards)
    {
        foreach (var award in awards)
        {
            var shown = WindowOf((int)award.Type) is { } name ? windows.OpenWindow(name, kGroup, false, award.Count, false) : null;
            yield return new WaitForSeconds(2f);
            if (shown is { isOpen: true }) shown.Close();
        }
    }
}
