namespace SolvaneMerge;

/// <summary>Registers the templates of the windows around the board under their descriptors.</summary>
public static class AroundBoardWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMergeInventory, UIMergeInventory.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UILevelUp, UILevelUp.BuildTemplate);
    }
}
