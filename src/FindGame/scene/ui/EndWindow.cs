using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The last stop of the scene strip: a few characters who say their lines in turn when tapped, one line in the
/// speech box at a time (a tap while a line shows swaps it quickly for the new one). A tap on the background or
/// the back key runs the opener's action and closes.
/// </summary>
public sealed class EndWindow : WindowBase
{
    public const string kName = "EndWindow2";
    public const string kGroup = "end";
    public const int kTitleText = 1800, kStatusText = 1801, kLeaveText = 1802;
    /// <summary>Seconds the swapped-out line takes to fade when another is waiting.</summary>
    public const float kSwapFadeSeconds = IconTextBox.kSwapFadeSeconds;

    /// <summary>The characters: picture in the shared scene pictures, speech colour, lines.</summary>
    public static readonly (string sprite, Color color, int[] lines)[] kActors =
    [
        (SceneGlobalArt.kEndCat, FindPalette.EndCat, [1803, 1804, 1805]),
        (SceneGlobalArt.kEndOwl, FindPalette.EndOwl, [1806, 1807]),
        (SceneGlobalArt.kEndSnail, FindPalette.EndSnail, [1808, 1809]),
    ];
    public static readonly int[] kTexts = [kTitleText, kStatusText, kLeaveText, .. kActors.SelectMany(a => a.lines)];

    public float BubbleFadeInTime => mBox?.FadeInTime ?? 0.3f;
    public float BubbleFadeOutTime => mBox?.FadeOutTime ?? 0.3f;
    public float BubbleDuration = 2f;

    public Node? Background { get; private set; }
    public Text? DialogTextbox => mBox?.DialogTextbox;
    public Image? DialogWindow => mBox?.DialogWindow;
    public EndWindowActor[] Actors { get; private set; } = [];

    Action? mBackFunc;
    IconTextBox? mBox;

    public override WindowKind kind => WindowKind.FullScreen;
    /// <summary>Whether a line is in the speech box (fading in, shown or fading out).</summary>
    public bool bubbleShown => mBox?.shown ?? false;
    /// <summary>Whether a line waits to replace the one showing.</summary>
    public bool bubbleWaiting => mBox?.waiting ?? false;
    public float bubbleAlpha => mBox?.alpha ?? 0;
    public string dialogText => mBox?.text ?? "";

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        Node.RectTransform!.Stretch();
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Night);
        Background = background.Node;
        Background.AddComponent<Button>().Clicked += Background_Click;
        string T(int id) => FindTexts.Get(app, id);
        CodeWindows.Label(Node, "Title", T(kTitleText), 72, FindPalette.Gold, new Vector2(0, 700), new Vector2(960, 120)).RaycastTarget = false;
        CodeWindows.Label(Node, "Status", T(kStatusText), 40, FindPalette.Moon, new Vector2(0, 590), new Vector2(960, 100)).RaycastTarget = false;
        CodeWindows.Label(Node, "Leave", T(kLeaveText), 34, FindPalette.Accent, new Vector2(0, -780), new Vector2(960, 80)).RaycastTarget = false;

        mBox = IconTextBox.Create(Node, new Vector2(860, 260), 44);
        mBox.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 260), new Vector2(0, 250));
        // A waiting line shows in its own character's colour.
        mBox.KeepWaitingColor = true;

        var actors = new List<EndWindowActor>();
        for (int i = 0; i < kActors.Length; i++)
        {
            var (sprite, color, lines) = kActors[i];
            var picture = SceneGlobalArt.Picture(Node, "Actor" + i, SceneGlobalArt.Get(app, sprite), new Vector2(280, 280), color);
            picture.RaycastTarget = true;
            picture.Node.RectTransform!.AnchoredPosition = new Vector2((i - 1) * 320, -260 - (i % 2) * 120);
            var actor = picture.Node.AddComponent<EndWindowActor>();
            actor.Color = color;
            actor.DialogId = lines;
            actor.Click += Actor_Click;
            actors.Add(actor);
        }
        Actors = [.. actors];
    }

    /// <summary>A character's line, broken into lines where its text says so.</summary>
    void Actor_Click(int id, Color color) => ShowIconDialog(FindTexts.Get(app, id), BubbleDuration, color);

    /// <summary>Shows <paramref name="text"/> in the speech box; while a line shows, it waits and the line showing ends now.</summary>
    public void ShowIconDialog(string text, float duration, Color color) => mBox?.Show(text, duration, color);

    /// <summary>Ends the line showing now (it fades out).</summary>
    public void IconBubbleEndNow() => mBox?.EndNow();

    void Background_Click()
    {
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke();
        Close();
    }

    /// <summary>The back key leaves as a tap on the background does.</summary>
    public override void OnBack() => Background_Click();
}

/// <summary>A character of the end window: each tap hands its next line (and its colour) to the listeners, round again after the last.</summary>
public sealed class EndWindowActor : Component, IPointerClickHandler
{
    public event Action<int, Color>? Click;
    public Color Color { get; set; } = Color.White;
    public int[] DialogId { get; set; } = [];
    public int mIndex { get; private set; }

    public void OnPointerClick(PointerEventData e) => EndWindowActor_Click();

    public void EndWindowActor_Click()
    {
        if (Click == null || DialogId.Length == 0) return;
        Click(DialogId[mIndex], Color);
        mIndex = (mIndex + 1) % DialogId.Length;
    }
}
