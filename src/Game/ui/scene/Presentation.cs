using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using Texture = Solvane.Engine.Rendering.Texture;

namespace SolvaneMerge;

/// <summary>
/// Paints a window element away from the screen into a texture of a chosen size (a card to share). One capture runs
/// at a time; later ones wait their turn. The capture rig is the template (<see cref="captureGroup"/>,
/// <see cref="captureAsset"/>), built once per game and kept.
/// </summary>
public sealed class CaptureToolWrapper
{
    public string captureGroup = "ui_solvanemerge";
    public string captureAsset = "CaptureTool.prefab";
    public MBCaptureTool? captureImp;
    public bool isCapturing;

    /// <summary>The running game's capture tool.</summary>
    public static CaptureToolWrapper Instance => GameScope.State(static () =>
    {
        UITemplateRegistry.Register("ui_solvanemerge", "CaptureTool.prefab", MBCaptureTool.BuildRig);
        return new CaptureToolWrapper();
    });

    /// <summary>Starts a capture of <paramref name="source"/> at <paramref name="width"/> × <paramref name="height"/>; the task gives the texture.</summary>
    public SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(int width, int height, Node source)
    {
        var task = new SimpleResultedAsyncTask<Texture>();
        var engine = FrameworkRuntime.engine;
        Runner(engine).StartCoroutine(CoCapture(engine, width, height, source, task));
        return task;
    }

    static MBCoroutineRunner Runner(EngineLoop engine) =>
        engine.KeepRoot.Find("CaptureToolWrapper")?.GetComponent<MBCoroutineRunner>()
        ?? new Node("CaptureToolWrapper", engine.KeepRoot).AddComponent<MBCoroutineRunner>();

    IEnumerator CoCapture(EngineLoop engine, int width, int height, Node source, SimpleResultedAsyncTask<Texture> task)
    {
        while (isCapturing) yield return null;
        isCapturing = true;
        try
        {
            if (!Component.IsAlive(captureImp))
            {
                var template = UITemplateRegistry.Get(captureGroup, captureAsset);
                if (template?.GetComponent<MBCaptureTool>() == null)
                {
                    GameLog.Scene.Here().FormatWarning("no capture rig {0}:{1}", captureGroup, captureAsset);
                    task.Fail("no capture rig", (long)GameErrorCode.WrongState);
                    yield break;
                }
                var rig = Node.Instantiate(template, engine.KeepRoot);
                rig.LocalScale = Vector3.One;
                rig.LocalPosition = new Vector3(0f, -1000f, 0f);
                captureImp = rig.GetComponent<MBCaptureTool>();
            }
            yield return captureImp!.CoCapture(width, height, source, task);
        }
        finally { isCapturing = false; }
    }
}

/// <summary>The capture rig: a camera (switched on only while capturing) and the root the element is laid out in.</summary>
public sealed class MBCaptureTool : Component
{
    public Camera? cam;
    public RectTransform? root;
    /// <summary>Width over height of the capture in progress.</summary>
    public float aspect { get; private set; } = 1f;

    /// <summary>The rig as the game builds it: a camera node and a root, outside the window's canvas.</summary>
    public static Node BuildRig()
    {
        var rig = Node.CreateUI("CaptureTool");
        var tool = rig.AddComponent<MBCaptureTool>();
        var camNode = new Node("Camera", rig);
        tool.cam = camNode.AddComponent<Camera>();
        camNode.SetActive(false);
        tool.root = Node.CreateUI("Root", rig).RectTransform;
        return rig;
    }

    public IEnumerator CoCapture(int w, int h, Node source, SimpleResultedAsyncTask<Texture> task)
    {
        aspect = w / (float)h;
        cam?.Node.SetActive(true);
        yield return null;

        // The element keeps its own size in window units; the picture scales it to w × h.
        var own = source.RectTransform is { } srt ? srt.Rect.Size : Vector2.Zero;
        var copy = Node.Instantiate(source, root!.Node);
        var rt = copy.EnsureRectTransform();
        rt.SizeDelta = Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        copy.LocalScale = Vector3.One;
        copy.SetActive(true);
        GameLog.Scene.FormatDebug("[CAPTURE] rt size : {0} - {1}", Engine.Screen.Width, Engine.Screen.Height);
        yield return null;

        var tex = new Texture("Capture", w, h);
        var size = own.X > 0 && own.Y > 0 ? own : new Vector2(w, h);
        root.SizeDelta = size;
        Engine.RenderToTexture(root.Node, tex, Color.Black, size);
        MakeOpaque(tex);
        cam?.Node.SetActive(false);
        copy.Destroy();
        task.Success(tex);
    }

    /// <summary>A shared picture has no see-through parts.</summary>
    static void MakeOpaque(Texture tex)
    {
        var px = tex.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        tex.MarkChanged();
    }
}

/// <summary>
/// Fades a group in, holds it (a tap may cut the hold short), waits while the owner says so, fades it out and says
/// it finished. The group is transparent from the component's first frame.
/// </summary>
public sealed class CrossFadeUI_Mod : Component, IPointerClickHandler
{
    public enum WillFadeOutReturn { WFOR_Wait = 0, WFOR_Continue = 1 }

    public event Action? OnFinished;
    public event Func<WillFadeOutReturn>? OnWillFadeOut;

    public CanvasGroup? fadeGroup;
    /// <summary>The fade's two ends: shown at <see cref="alphaTo"/>.</summary>
    public float alphaFrom;
    public float alphaTo = 1f;
    public float WaitingTime = 1f;
    public float FadeInTime = 1f;
    public float FadeOutTime = 1f;
    public bool ClickToSkip = true;
    bool mNeedSkip;
    Tween? mTween;

    public bool needSkip => mNeedSkip;

    // Without a group named for it, the fader fades the group on its own node.
    protected override void Awake() => fadeGroup ??= Node.GetComponent<CanvasGroup>();

    protected override void Start()
    {
        if (fadeGroup != null) fadeGroup.Alpha = 0f;
    }

    public Coroutine PlayForward() => StartCoroutine(CoPlay());

    public void OnPointerClick(PointerEventData e) => mNeedSkip = true;

    IEnumerator CoPlay()
    {
        mTween?.Kill();
        if (fadeGroup != null)
        {
            fadeGroup.Alpha = alphaFrom;
            mTween = Engine.Tweens().Fade(fadeGroup, alphaTo, FadeInTime);
        }
        yield return new WaitForSeconds(FadeInTime);

        double holdEnd = Time.UnscaledTime + WaitingTime;
        while (Time.UnscaledTime < holdEnd && !(ClickToSkip && mNeedSkip)) yield return null;

        while (OnWillFadeOut is { } ask && ask() == WillFadeOutReturn.WFOR_Wait) yield return null;

        mTween?.Kill();
        if (fadeGroup != null)
        {
            fadeGroup.Alpha = alphaTo;
            mTween = Engine.Tweens().Fade(fadeGroup, alphaFrom, FadeOutTime).SetUnscaled();
        }
        yield return new WaitForSecondsRealtime(FadeOutTime);
        OnFinished?.Invoke();
    }
}

/// <summary>A speech panel: the speaker's name, what they say and their portrait.</summary>
public sealed class MBStoryDialog : Component
{
    public Text? textName;
    public Text? textContent;
    public UIImageRes? iconRes;

    public void Hide() => Node.SetActive(false);

    public void ShowName(string? name)
    {
        Node.SetActive(true);
        if (textName != null) textName.Value = name ?? string.Empty;
    }

    public void ShowContent(string? content)
    {
        Node.SetActive(true);
        if (textContent != null) textContent.Value = content ?? string.Empty;
    }

    public void ShowRes(string? group, string? asset)
    {
        Node.SetActive(true);
        iconRes?.SetImage(group, asset);
    }

    public void Show(string? name, string? content, Config.AssetConfig? res)
    {
        ShowName(name);
        ShowContent(content);
        ShowRes(res?.Group, res?.Asset);
    }
}
