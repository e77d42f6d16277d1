using System.Collections;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>
/// The mail, gift-code, language and settings windows a desktop start can open by itself once the game is
/// ready (--open maildetail, giftcode, giftreward, language, setting, account, announcement, rewardpeek,
/// emailconfirm, adwait, rate): each as a player reaches it.
/// </summary>
public static class SocialOpenings
{
    public static readonly string[] Names = ["maildetail", "giftcode", "giftreward", "language", "setting", "account", "announcement", "rewardpeek", "social", "requests", "usercard", "avatar", "invite", "story", "emailconfirm", "adwait", "rate", "roleunlock"];

    /// <summary>The code the giftreward opening redeems: the local server's welcome code.</summary>
    const string kShownCode = "WELCOME";

    public static void OpenWhenGameReady(GameHallManager hall, string window) => hall.StartCoroutine(_CoOpen(window));

    static bool Ready => SceneReady.settled;

    static IEnumerator _CoOpen(string window)
    {
        while (!Ready) yield return null;
        switch (window)
        {
            case "maildetail":
                // The list arrives with the first sync; the first mail opens from the box as a tap would.
                for (int i = 0; i < 600 && global::Game.Current.GetManager<MailMan>().mailCount == 0; i++) yield return null;
                MailWindows.Box.Open();
                UIMailBox? box = null;
                while ((box = UIManager.Instance.TryGetUI(MailWindows.Box) as UIMailBox) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                if (box.shownMails.Count > 0) MailWindows.Detail.Open(box.shownMails[0]);
                break;
            case "giftcode":
            case "giftreward":
                ServiceWindows.UIGiftCode.Open();
                UIGiftCode? w = null;
                while ((w = UIManager.Instance.TryGetUI(ServiceWindows.UIGiftCode) as UIGiftCode) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                w.input.value = kShownCode;
                if (window == "giftreward") w.confirmButton.Click();
                break;
            case "language":
                UILanguage.Res.Open();
                break;
            case "setting":
                UISetting.Res.Open();
                break;
            case "account":
                UISetting.Res.Open();
                UIBindSocial.Res.Open();
                break;
            case "announcement":
            case "rewardpeek":
                UIAnnouncement.Res.Open();
                UIAnnouncement? ann = null;
                while ((ann = UIManager.Instance.TryGetUI(UIAnnouncement.Res) as UIAnnouncement) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                if (window == "rewardpeek") ann.rewardButtons.FirstOrDefault()?.Click();
                break;
            case "emailconfirm":
                // Two addresses that differ in letter case: the window says so and keeps them.
                UIAuthenticationEmail.Res.Open();
                UIAuthenticationEmail? mail = null;
                while ((mail = UIManager.Instance.TryGetUI(UIAuthenticationEmail.Res) as UIAuthenticationEmail) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                mail.email.value = "rosa@example.com";
                mail.emailConfirm.value = "Rosa@example.com";
                mail.confirmButton.Click();
                break;
            case "adwait":
                // The notice as a stuck platform video leaves it: nothing ends the wait here.
                UIWaitResolve.Res.Open(new EL.SimpleAsyncTask(), (Action)(() => { }));
                break;
            case "rate":
                // Four stars chosen: the prompt waits with its confirm button shown.
                ServiceWindows.UIRate.Open();
                UIRate? rate = null;
                while ((rate = UIManager.Instance.TryGetUI(ServiceWindows.UIRate) as UIRate) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                rate.Star(3).Click();
                break;
            case "story":
                UIUtility.ShowPlot([1, 3], null);
                break;
            case "roleunlock":
                // The card of the first student a player meets on the map after the main role.
                UIRoleUnlock.Register();
                UIConfig.Get(nameof(UIRoleUnlock)).Open(71002, null);
                break;
            default:
                // The social windows over the demo cast (a development build seeds the local server first).
                SocialDebug.Seed();
                var friends = global::Game.Current.GetManager<SocialFriendMan>();
                for (int i = 0; i < 600 && friends.GetFriendCount() < 3; i++) yield return null;
                yield return new WaitForSeconds(1f);
                if (window == "requests") SocialWindows.Request.Open();
                else if (window == "avatar")
                {
                    SocialWindows.Avatar.Open();
                    UISocialAvatar? a = null;
                    while ((a = UIManager.Instance.TryGetUI(SocialWindows.Avatar) as UISocialAvatar) is not { isOpen: true }) yield return null;
                    a.ToggleSelect(UISocialAvatar.TabFrame, true);
                }
                else if (window == "usercard")
                {
                    var list = new List<ulong>();
                    friends.FillAllFriends(list);
                    if (list.Count > 0) SocialWindows.Detail.Open(SocialWindows.social.GetUserById(list[0]));
                }
                else
                {
                    SocialWindows.Profile.Open();
                    if (window == "invite")
                    {
                        UISocialProfile? p = null;
                        while ((p = UIManager.Instance.TryGetUI(SocialWindows.Profile) as UISocialProfile) is not { isOpen: true }) yield return null;
                        p.ShowTabByIdx(1);
                    }
                }
                break;
        }
    }
}
