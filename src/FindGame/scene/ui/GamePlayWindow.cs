using EL;
using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The coin grab at the end of a timed scene: every tap on the screen grabs one coin (up to the setting
/// "GamePlayCoinNum"), pops a "+1" where it landed and sends a coin up from the counter. Its clock counts the
/// seconds left of the grab (the setting "HappyCoinTime", given by the logic that opened it) and ends it at zero;
/// that logic then adds <see cref="CoinNum"/> to the award.
/// </summary>
public sealed class GamePlayWindow : WindowBase
{
    public const string kName = "GamePlayWindow";
    public const int kGrabText = 1556, kGrabbedText = 1557;
    /// <summary>Coin effects kept at once; a tap past them restarts the oldest.</summary>
    public const int kMaxEffects = 10;
    public const float kEffectSeconds = 0.6f;

    public Node? GamePlay { get; private set; }
    public Node? GameOver { get; private set; }
    public Text? Num { get; private set; }
    public Node? EffectNode { get; private set; }
    public Node? Tips { get; private set; }
    public Node? PopTextNode { get; private set; }

    public int CoinNum { get; set; }
    public bool over { get; private set; }
    /// <summary>The seconds shown on the clock, counting down while the grab runs.</summary>
    public Text? Clock { get; private set; }
    /// <summary>Seconds of game time left of the grab; none until <see cref="Run"/> starts it.</summary>
    public float secondsLeft { get; private set; } = -1;

    public override WindowKind kind => WindowKind.FullScreen;

    /// <summary>Opens the window on the active stack, in group "global".</summary>
    public static GamePlayWindow? ShowGamePlayWindow(WindowManager? windows) =>
        windows?.OpenWindow(kName, "global", false) as GamePlayWindow;

    public override void OnOpen(object?[] parameters)
    {
        Node.RectTransform!.Stretch();
        var area = CodeWindows.Fill(Node, "PlayArea", FindPalette.Mask);
        area.Node.AddComponent<GrabArea>().window = this;
        GamePlay = Node.CreateUI("GamePlay", Node);
        GamePlay.RectTransform!.Stretch();
        var gold = SceneGlobalArt.Get(app, SceneGlobalArt.kGold);
        var coin = SceneGlobalArt.Picture(GamePlay, "Coin", gold, new Vector2(120, 120), FindPalette.Gold);
        coin.RaycastTarget = false;
        coin.Node.RectTransform!.AnchoredPosition = new Vector2(-90, 560);
        Num = CodeWindows.Label(GamePlay, "Num", "0", 96, FindPalette.Gold, new Vector2(70, 560), new Vector2(240, 130));
        Num.RaycastTarget = false;
        Clock = CodeWindows.Label(GamePlay, "Clock", "", 72, FindPalette.Moon, new Vector2(0, 380), new Vector2(300, 110));
        Clock.RaycastTarget = false;
        Tips = CodeWindows.Label(GamePlay, "Tips", FindTexts.Get(app, kGrabText), 52, FindPalette.Moon, new Vector2(0, 0), new Vector2(900, 120)).Node;
        Tips.GetComponent<Text>()!.RaycastTarget = false;
        EffectNode = Node.CreateUI("EffectNode", GamePlay);
        EffectNode.RectTransform!.AnchoredPosition = coin.Node.RectTransform.AnchoredPosition;
        PopTextNode = Node.CreateUI("PopTextNode", Node);
        PopTextNode.RectTransform!.Stretch();
        GameOver = CodeWindows.Label(Node, "GameOver", FindTexts.Get(app, kGrabbedText), 52, FindPalette.Moon, Vector2.Zero, new Vector2(900, 120)).Node;
        GameOver.SetActive(false);
    }

    /// <summary>Starts the grab's clock: taps count for <paramref name="seconds"/> of game time, then the grab is over.</summary>
    public void Run(float seconds)
    {
        secondsLeft = Math.Max(0, seconds);
        ShowClock();
        if (secondsLeft <= 0) OnGameOver(false);
    }

    protected override void Update()
    {
        if (over || secondsLeft < 0) return;
        secondsLeft = Math.Max(0, secondsLeft - Time.DeltaTime);
        ShowClock();
        if (secondsLeft <= 0) OnGameOver(false);
    }

    int mShownSecond = -1;

    /// <summary>The clock shows the whole seconds left: its text is written only when that second changes.</summary>
    void ShowClock()
    {
        int second = (int)MathF.Ceiling(secondsLeft);
        if (Clock == null || second == mShownSecond) return;
        mShownSecond = second;
        Clock.Value = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The window stays until the logic that opened it closes it.</summary>
    public override void OnBack() { }

    /// <summary>One tap at <paramref name="screen"/>: a coin (up to the cap), the "+1" under the pointer and a coin effect.</summary>
    public void OnPointClick(Vector2 screen)
    {
        if (over) return;
        int cap = app?.services.Find<GameSetting>()?.GamePlayCoinNum ?? int.MaxValue;
        CoinNum = Math.Min(CoinNum + 1, cap > 0 ? cap : int.MaxValue);
        Tips?.SetActive(false);
        if (PopTextNode?.RectTransform is { } pop && pop.ScreenToLocal(screen, out var local))
        {
            var text = CodeWindows.Label(PopTextNode, "GetText", "+1", 56, FindPalette.Gold, local, new Vector2(120, 80));
            text.RaycastTarget = false;
            StartCoroutine(CoRise(text.Node, 80, kEffectSeconds, destroy: true));
        }
        if (EffectNode is { } effects)
        {
            Node effect;
            if (effects.ChildCount >= kMaxEffects)
            {
                // The oldest starts again from the counter, now the newest.
                effect = effects.GetChild(0);
                effect.SetActive(false);
                effect.SetAsLastSibling();
                effect.SetActive(true);
            }
            else
            {
                var image = SceneGlobalArt.Picture(effects, "CoinEffect", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(70, 70), FindPalette.Gold);
                image.RaycastTarget = false;
                effect = image.Node;
            }
            effect.RectTransform!.AnchoredPosition = Vector2.Zero;
            StartCoroutine(CoRise(effect, 160, kEffectSeconds, destroy: false));
        }
        if (Num != null) Num.Value = CoinNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The grab is over: taps count no more; the "grabbed" line shows only when an ad is owed (never, today).</summary>
    public void OnGameOver(bool hasAd)
    {
        over = true;
        GamePlay?.SetActive(false);
        EffectNode?.SetActive(false);
        PopTextNode?.SetActive(false);
        GameOver?.SetActive(hasAd);
    }

    static IEnumerator CoRise(Node node, float height, float seconds, bool destroy)
    {
        var rt = node.RectTransform!;
        var from = rt.AnchoredPosition;
        for (float t = 0; t < seconds && Node.IsAlive(node); t += node.Engine!.Time.UnscaledDeltaTime)
        {
            rt.AnchoredPosition = from + new Vector2(0, height * t / seconds);
            yield return null;
        }
        if (!Node.IsAlive(node)) yield break;
        if (destroy) node.Destroy();
        else node.SetActive(false);
    }

    /// <summary>The screen-wide tap area under the counter.</summary>
    sealed class GrabArea : Component, IPointerClickHandler
    {
        public GamePlayWindow? window;
        public void OnPointerClick(PointerEventData e) => window?.OnPointClick(e.Position);
    }
}
