namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The desktop's rewarded video as a player sees it through once an advert was tapped: the ad-ticket notice
/// confirmed, or the video watched to its end and collected.
/// </summary>
public static class DesktopVideo
{
    public static void SeeThrough(TestGame g)
    {
        g.StepUntil(() => UIManager.Instance.IsOpen(UIUseAdTicket.Res) || UIManager.Instance.IsOpen(CountdownAds.Res), what: "the ticket notice or the video");
        if (UIManager.Instance.IsOpen(UIUseAdTicket.Res))
        {
            g.host.StepSeconds(0.5f);
            g.host.Click(UIManager.Instance.TryGetUI(UIUseAdTicket.Res)!.Node.Find(UIUseAdTicket.kPanel + "/BtnConfirm")!);
        }
        else
        {
            g.host.StepSeconds(CountdownAds.kSeconds + 1f);
            g.host.Click(((UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!).collectButton.Node);
        }
    }
}
