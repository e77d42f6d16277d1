namespace SolvaneMerge;

/// <summary>Registers the templates of the framework's own windows under their descriptors.</summary>
public static class UICommonWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMessageBox, () => UIMessageBox.BuildTemplate(nameof(UIConfig.UIMessageBox)));
        UITemplateRegistry.Register(UIConfig.UIMessageBoxTop, () => UIMessageBox.BuildTemplate(nameof(UIConfig.UIMessageBoxTop)));
        UITemplateRegistry.Register(UIConfig.UIMessageBoxCountdown, UIMessageBoxCountdown.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UICostConfirmBox, UICostConfirmBox.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMergeUseConfirm, UIMergeUseConfirm.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMessageBoxError, UIMessageBoxError.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIToast, UIToast.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIModalTaskPool, UIModalTaskPool.BuildTemplate);
    }
}
