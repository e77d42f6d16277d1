using System.Collections;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The award windows' doubling: a rewarded ad pays the award's gold once more, the doubled gold shows for
/// <see cref="kPopupSeconds"/> and the window leaves; without an ad the player is told so and the window stays.
/// The gold of an ad watched is paid even when its window is gone by then.
/// </summary>
public static class AdDoubleGold
{
    public const float kPopupSeconds = 2f;

    public static void Offer(WindowBase window, SceneInfo? info, int gold, Action leave)
    {
        var app = window.app;
        var player = app.services.Get<FindPlayer>();
        bool started = player.ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given) return;
            player.follow.Report("OnWatchAd " + FollowWatchAdType.DoubleGold, info);
            player.SceneAddGold(info?.SceneName ?? "", gold, ResChangeLocation.GameSceneAd);
            if (Component.IsAlive(window)) window.StartCoroutine(CoShown(window, gold, leave));
        });
        if (!started) MsgBox.Show(app.services.Get<WindowManager>(), SceneLogicBase.kNoAdText, null);
    }

    static IEnumerator CoShown(WindowBase window, int gold, Action leave)
    {
        var popup = window.app.services.Get<WindowManager>().OpenWindow(SceneLogicBase.kGoldAwardWindow, "awardpopup", false, FindTexts.kDoubleGold, gold, true);
        yield return new WaitForSecondsRealtime(kPopupSeconds);
        popup?.Close();
        leave();
    }
}
