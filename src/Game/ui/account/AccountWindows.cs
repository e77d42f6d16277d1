namespace SolvaneMerge;

/// <summary>The small account and talk windows: the name and avatar confirmations, the update prompt, a character's talk.</summary>
public static class AccountWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UISetName.Res, UISetName.BuildTemplate);
        UITemplateRegistry.Register(UIAvatarConfirm.Res, UIAvatarConfirm.BuildTemplate);
        UITemplateRegistry.Register(UIRecommendUpdate.Res, UIRecommendUpdate.BuildTemplate);
        UITemplateRegistry.Register(UINpcTalk.Res, UINpcTalk.BuildTemplate);
    }
}
