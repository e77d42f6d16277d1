using System.Collections;
using Config;
using EL;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open names of the small windows no flow of this game opens yet (the name entry, the avatar
/// confirmation, a character's talk, the update prompt) and of the survey form, each as a player would meet it.
/// </summary>
public static class AccountOpenings
{
    public const string kSetName = "setname", kAvatarConfirm = "avatarconfirm", kNpcTalk = "npctalk",
        kRecommendUpdate = "recommendupdate", kForceUpdate = "forceupdate", kSurveyForm = "surveyform";

    public static readonly string[] Names = [kSetName, kAvatarConfirm, kNpcTalk, kRecommendUpdate, kForceUpdate, kSurveyForm];

    /// <summary>The character and lines of the talk shown: the first story's speaker and its opening lines.</summary>
    public const int kTalkNpc = 71001;
    public static readonly string[] TalkLines = ["#Dialog1", "#Dialog2", "#Dialog3"];

    /// <summary>The survey the form is shown for (the shipped game offers none).</summary>
    public static SurveyConfig ShownSurvey => new() { SurveyId = 1, Url = "https://survey.example/solvane", UrlSuccessPattern = "thanks", RewardId = 1, RewardCount = 20 };

    public const string kShownStore = "https://store.example/solvane";

    public static void OpenWhenGameReady(GameHallManager hall, string window) => hall.StartCoroutine(_CoOpen(hall, window));

    static bool Ready => SceneReady.settled;

    static IEnumerator _CoOpen(GameHallManager hall, string window)
    {
        while (!Ready) yield return null;
        switch (window)
        {
            case kSetName:
                // A name typed, confirm enabled.
                UISetName.Res.Open();
                UISetName? name = null;
                while ((name = UIManager.Instance.TryGetUI(UISetName.Res) as UISetName) is not { isOpen: true }) yield return null;
                yield return new WaitForSeconds(0.5f);
                name.input.value = "Rosa";
                break;
            case kAvatarConfirm:
                hall.Engine.Assets.TryGetSprite("ui_solvanemerge", "i_s_avatar2.png", out var art, out _);
                UIAvatarConfirm.Res.Open(art, null, null);
                break;
            case kNpcTalk:
                UINpcTalk.Res.Open(kTalkNpc, TalkLines, null);
                break;
            case kRecommendUpdate:
            case kForceUpdate:
                // This machine's update check names no store page: the prompt is shown with an example one.
                UIRecommendUpdate.Res.Open(window == kForceUpdate, kShownStore);
                break;
            case kSurveyForm:
                UISurveyForm.Show(ShownSurvey);
                break;
        }
    }
}
