using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The coin grab at the end of a timed scene: coins rain down the screen while its clock runs, and every tap on the
/// screen grabs one coin (up to the setting "GamePlayCoinNum"): the falling coin nearest the tap flies from there to
/// the counter, a "+1" pops where it landed and a coin goes up from the counter. Its clock counts the seconds left of
/// the grab (the setting "HappyCoinTime", given by the logic that opened it) from the moment the grab shows and takes
/// taps, and ends it at zero; that logic then adds
/// <see cref="CoinNum"/> to the award.
/// </summary>
public sealed class GamePlayWindow : WindowBase
{
    public const string kName = "GamePlayWindow";
    public const int kGrabText = 1556, kGrabbedText = 1557;
    /// <summary>Coin effects kept at once; a tap past them restarts the oldest.</summary>
    public const int kMaxEffects = 10;
    public const float kEffectSeconds = 0.6f;
    /// <summary>A new coin of the rain every so many seconds, falling this fast (reference pixels a second), this big.</summary>
    public const float kRainEvery = 0.22f, kRainSpeed = 420f, kRainCoin = 110f, kFlySeconds = 0.35f;

    public Node? GamePlay { get; private set; }
    public Node? GameOver { get; private set; }
    public Text? Num { get; private set; }
    public Node? EffectNode { get; private set; }
    public Node? Tips { get; private set; }
    public Node? PopTextNode { get; private set; }
    /// <summary>The coins falling now, to be grabbed.</summary>
    public Node? CoinRain { get; private set; }
    /// <summary>Coins grabbed and still on their way to the counter.</summary>
    public int flying { get; private set; }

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
        CoinRain = Node.CreateUI("CoinRain", GamePlay);
        CoinRain.RectTransform!.Stretch();
        CoinRain.SetAsFirstSibling();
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
        if (CoinRain?.RectTransform is { } area && secondsLeft > 0)
            for (int i = 0; i < kFirstCoins; i++) NewCoin(area.Size, anywhere: true);
        if (secondsLeft <= 0) OnGameOver(false);
    }

    protected override void Update()
    {
        if (over || secondsLeft < 0) return;
        // The grab's time is the player's: it runs once the grab shows and takes taps, not while the scene's closing
        // fade still stands over it.
        if (!Playable()) return;
        secondsLeft = Math.Max(0, secondsLeft - Time.DeltaTime);
        ShowClock();
        Rain(Time.DeltaTime);
        if (secondsLeft <= 0) OnGameOver(false);
    }

    float mNextCoin;
    int mCoinsMade;

    /// <summary>The rain: a coin starts above the screen every <see cref="kRainEvery"/> seconds; those gone below it are taken away.</summary>
    void Rain(float dt)
    {
        if (CoinRain?.RectTransform is not { } area) return;
        var size = area.Size;
        for (int i = CoinRain.ChildCount - 1; i >= 0; i--)
        {
            var coin = CoinRain.GetChild(i).RectTransform!;
            coin.AnchoredPosition -= new Vector2(0, kRainSpeed * dt);
            if (coin.AnchoredPosition.Y < -size.Y / 2 - kRainCoin) coin.Node.Destroy();
        }
        for (mNextCoin -= dt; mNextCoin <= 0; mNextCoin += kRainEvery) NewCoin(size, anywhere: false);
    }

    /// <summary>Coins on the screen the moment the grab starts, anywhere on it.</summary>
    public const int kFirstCoins = 8;

    /// <summary>A coin of the rain at a drawn place across the screen: above its top, or anywhere down it.</summary>
    void NewCoin(Vector2 size, bool anywhere)
    {
        var draws = GlobalObjects.RandomOf(app);
        var coin = SceneGlobalArt.Picture(CoinRain!, "RainCoin" + mCoinsMade++, SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(kRainCoin, kRainCoin), FindPalette.Gold);
        coin.RaycastTarget = false;
        float x = (draws.NextSingle() - 0.5f) * (size.X - 2 * kRainCoin);
        float y = anywhere ? (draws.NextSingle() - 0.5f) * (size.Y - 2 * kRainCoin) : size.Y / 2 + kRainCoin / 2;
        coin.Node.RectTransform!.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The falling coin nearest <paramref name="local"/> flies to the counter; false when none is falling.</summary>
    bool FlyNearest(Vector2 local)
    {
        if (CoinRain == null || CoinRain.ChildCount == 0 || EffectNode?.RectTransform is not { } counter) return false;
        Node? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < CoinRain.ChildCount; i++)
        {
            var coin = CoinRain.GetChild(i);
            float d = Vector2.DistanceSquared(coin.RectTransform!.AnchoredPosition, local);
            if (d < best) (best, nearest) = (d, coin);
        }
        if (nearest == null) return false;
        // Out of the rain, into the flight: it lands on the counter and is gone.
        nearest.SetParent(GamePlay!, worldPositionStays: false);
        nearest.Name = "GrabbedCoin";
        flying++;
        StartCoroutine(CoFly(nearest, counter.AnchoredPosition));
        return true;
    }

    IEnumerator CoFly(Node coin, Vector2 to)
    {
        var rt = coin.RectTransform!;
        var from = rt.AnchoredPosition;
        for (float t = 0; t < kFlySeconds && Node.IsAlive(coin); t += coin.Engine!.Time.UnscaledDeltaTime)
        {
            float k = t / kFlySeconds;
            rt.AnchoredPosition = Vector2.Lerp(from, to, k * k);
            coin.LocalScale = new Vector3(1 - 0.4f * k, 1 - 0.4f * k, 1);
            yield return null;
        }
        flying--;
        if (Node.IsAlive(coin)) coin.Destroy();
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
        int cap = app.services.Get<GameSetting>().GamePlayCoinNum;
        CoinNum = Math.Min(CoinNum + 1, cap > 0 ? cap : int.MaxValue);
        Tips?.SetActive(false);
        if (GamePlay?.RectTransform is { } play && play.ScreenToLocal(screen, out var at)) FlyNearest(at);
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

    /// <summary>Whether a tap on the middle of the screen reaches the grab now (no fade or other window over it).</summary>
    public bool Playable()
    {
        if (Engine is not { } engine) return false;
        var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        return engine.Events.RaycastScreen(centre) is { } hit && EventSystem.FindHandler<IPointerClickHandler>(hit)?.GetComponent<GrabArea>()?.window == this;
    }

    /// <summary>The screen-wide tap area under the counter.</summary>
    sealed class GrabArea : Component, IPointerClickHandler
    {
        public GamePlayWindow? window;
        public void OnPointerClick(PointerEventData e) => window?.OnPointClick(e.Position);
    }
}
