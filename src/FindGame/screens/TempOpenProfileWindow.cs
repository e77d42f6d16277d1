namespace Solvane.FindGame;

/// <summary>Placed on a button: a tap switches the screen to the profile on its achievements page.</summary>
public sealed class TempOpenProfileWindow : ClickOnObject
{
    public const string kSubGroup = "Achievement";

    protected override void OnClick() => Button_Click();

    public void Button_Click() =>
        app?.services.Get<LoadingManager>().SwitchToWindow(ProfileWindow.kName, ProfileWindow.kGroup, [kSubGroup], null);
}
