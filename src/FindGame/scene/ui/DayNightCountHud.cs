using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The day/night count HUD: how many keys of the mission are left, beside an icon that shows the scene's
/// phase (the scene's first picture name by day, its second by night) and switches day and night when tapped.
/// </summary>
public sealed class SceneSpriteDayNightCountWindow : SceneUIBase
{
    public const string kName = "SceneSpriteDayNightCountWindow";
    public const string kIconTemplate = "SceneSpriteDayNightIconCount";

    Node? mIconGo;
    SceneSpriteDayNightIconCount? mItem;
    // A found key tapped again is marked found again: it counts once.
    readonly HashSet<Actor> mCounted = [];

    public SceneSpriteDayNightIconCount? item => mItem;

    public override void AddSceneSprite(IReadOnlyList<Actor> keys)
    {
        mBar = CodeWindows.Fill(Node, "CountBar", FindPalette.HudBar).Node;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 180), new Vector2(0, 90));
        mIconGo = Node.CreateUI(kIconTemplate, mBar);
        mIconGo.RectTransform!.SetSize(new Vector2(900, 160));
        mItem = mIconGo.AddComponent<SceneSpriteDayNightIconCount>();
        if (mScene != null) mItem.Initial(mScene);
        RaiseUI();
    }

    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds)
    {
        if (state == ActorIconState.Found && mCounted.Add(actor)) mItem?.onActorFound();
    }
}

/// <summary>The icon and count of the day/night count HUD.</summary>
public sealed class SceneSpriteDayNightIconCount : Component
{
    public Image? SpriteIcon;
    public Text? itemcount;
    public string DayIconString = "";
    public string NightIconString = "";
    Scene? mRoot;
    IDayNightLogic? mDayNight;

    public int count { get; private set; }
    /// <summary>The picture name the icon shows now.</summary>
    public string iconName { get; private set; } = "";

    public void Initial(Scene scene)
    {
        mRoot = scene;
        var names = scene.StringParam;
        if (names.Length >= 1) DayIconString = names[0];
        if (names.Length >= 2) NightIconString = names[1];
        var button = Node.CreateUI("BtnDayNight", Node);
        button.RectTransform!.AnchoredPosition = new Vector2(-330, 0);
        button.RectTransform.SetSize(new Vector2(150, 150));
        var plate = button.AddComponent<Image>();
        plate.Color = FindPalette.IconPlate;
        FindLook.DressButton(plate);
        button.AddComponent<Button>().Clicked += onSwitchDayNight;
        SpriteIcon = SceneGlobalArt.Picture(button, "Icon", null, new Vector2(120, 120), FindPalette.Moon);
        SpriteIcon.RaycastTarget = false;
        itemcount = CodeWindows.Label(Node, "Count", "", 54, FindPalette.Moon, new Vector2(90, -25), new Vector2(640, 90));
        SceneRules.Label(Node, scene, new Vector2(90, 50)).Node.RectTransform!.SetSize(new Vector2(700, 44));
        mDayNight = scene.GetComponent<IDayNightLogic>();
        if (mDayNight != null) scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_DoSwitchDayNight, OnInitialDayNight);
        OnInitialDayNight(mDayNight?.Day ?? true);
        SetCount(scene.SceneInfo?.GetMission(scene.SceneData) ?? 0);
    }

    public void OnInitialDayNight(object? data)
    {
        if (data is not bool day || SpriteIcon == null) return;
        iconName = day ? DayIconString : NightIconString;
        SpriteIcon.Sprite = iconName.Length > 0 ? SceneGlobalArt.Get(mRoot?.app, iconName) : null;
    }

    /// <summary>The icon's tap: asks the scene's day/night logic for a switch; nothing in a scene without one.</summary>
    public void onSwitchDayNight()
    {
        if (mDayNight != null) mRoot?.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
    }

    /// <summary>One key less to find; the count stops at none.</summary>
    public void onActorFound() => SetCount(count - 1);

    void SetCount(int value)
    {
        count = Math.Max(0, value);
        if (itemcount != null) itemcount.Value = SceneSpriteCountWindow.LeftText(mRoot?.app, count);
    }
}

/// <summary>Opens the day/night count HUD.</summary>
public sealed class SpriteDayNightCountIconManager : SceneUIManager
{
    protected override string windowName => SceneSpriteDayNightCountWindow.kName;
}
