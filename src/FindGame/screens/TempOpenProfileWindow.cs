using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Placed on a button: a tap switches the screen to the profile on its achievements page. It hears the tap through
/// the pointer forwarder of its own object, taken when it starts.
/// </summary>
public sealed class TempOpenProfileWindow : Component
{
    public const string kSubGroup = "Achievement";

    /// <summary>The find game whose screen it switches.</summary>
    public GlobalObjects? app { get; set; }
    public DynamicEventGameObject? Button { get; private set; }

    protected override void Start()
    {
        Button = DynamicEventGameObject.Get(Node);
        Button.Click += OnClick;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Click -= OnClick;
    }

    void OnClick(PointerEventData e) => Button_Click();

    public void Button_Click() =>
        app?.services.Get<LoadingManager>().SwitchToWindow(ProfileWindow.kName, ProfileWindow.kGroup, [kSubGroup], null);
}
