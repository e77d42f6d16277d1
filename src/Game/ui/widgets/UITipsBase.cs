using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;

namespace SolvaneMerge;

/// <summary>
/// Base of tip windows that point at something on screen: the content is placed above the point
/// (or below it when there is no room above), kept inside the canvas, with the matching arrow shown
/// under the point; it pops in and shrinks away with a short scale tween.
/// </summary>
public class UITipsBase : UIBase
{
    public Node? contentTrans;
    public Node? arrowTrans;
    public Node? topArrowTrans;
    public UIOutsideCheckDown? outsideCheckDown;

    private Vector3 _startWorldPos;
    private float _curOffset;
    private float _curTipsWidth;
    private float _curTipsHeight;
    private readonly Vector2 _bottomPivot = new(0.5f, 0f);
    private readonly Vector3 _targetScale = new(0.1f, 0.1f, 0.1f);
    private readonly float _tweenDuration = 0.15f;
    private bool _isPlayTween;

    public bool isPlayingTween => _isPlayTween;

    protected override void OnCreate()
    {
        if (outsideCheckDown != null)
            outsideCheckDown.OnHideHandler = _PlayHideTween;
    }

    /// <summary>The open arguments of a tip: [0] the world point to explain, [1] the offset above it.</summary>
    protected void _SetTipsPosInfo(object?[] items)
    {
        if (items.Length > 0 && items[0] is Vector3 p)
            _startWorldPos = p;
        if (items.Length > 1 && items[1] is float offset)
            _curOffset = offset;
    }

    protected void _SetCurTipsWidth(float w) => _curTipsWidth = w;

    protected void _SetCurTipsHeight(float h) => _curTipsHeight = h;

    /// <summary>Places the content and its arrow for the current point, then pops it in.</summary>
    protected void _RefreshTipsPos(float baseOffset, bool needFitWidth)
    {
        if (contentTrans?.RectTransform is not { } content)
            return;
        content.Pivot = _bottomPivot;
        contentTrans.LocalScale = Vector3.One;
        _curOffset += baseOffset;
        float width = _curTipsWidth > 0 ? _curTipsWidth : content.Rect.Width;
        float height = _curTipsHeight > 0 ? _curTipsHeight : content.Rect.Height;

        var mgr = UIManager.Instance;
        var p = mgr.TransWorldPosToLocal(_startWorldPos);
        var start = needFitWidth
            ? mgr.FitUITipsPosByWidth(new Vector3(p.X, p.Y + _curOffset, 0), width)
            : new Vector3(0, p.Y + _curOffset, contentTrans.LocalPosition.Z);
        contentTrans.LocalPosition = mgr.FitUITipsPosByHeight(start, height, _curOffset, out bool isOverTop);

        var shown = isOverTop ? topArrowTrans : arrowTrans;
        var hidden = isOverTop ? arrowTrans : topArrowTrans;
        hidden?.SetActive(false);
        float a = 0;
        if (shown != null)
        {
            var pos = shown.Position;
            shown.Position = new Vector3(_startWorldPos.X, pos.Y, pos.Z);
            shown.SetActive(true);
            a = shown.RectTransform?.AnchoredPosition.X ?? 0;
        }
        _PlayShowTween(isOverTop, width > 0 ? 0.5f + a / width : 0.5f, -a);
    }

    protected void _PlayShowTween(bool isOverTop, float pivotX, float deltaPosX)
    {
        if (_isPlayTween || contentTrans?.RectTransform is not { } content)
            return;
        _isPlayTween = true;
        content.Pivot = new Vector2(pivotX, isOverTop ? 1f : 0f);
        var anchored = content.AnchoredPosition;
        if (isOverTop)
            anchored.Y += _curTipsHeight > 0 ? _curTipsHeight : content.Rect.Height;
        anchored.X -= deltaPosX;
        content.AnchoredPosition = anchored;
        contentTrans.LocalScale = _targetScale;
        Engine.Tweens().Scale(contentTrans, Vector3.One, _tweenDuration).SetEase(Ease.OutBack)
            .OnComplete(() => _isPlayTween = false);
    }

    /// <summary>Shrinks the tip away and closes the window.</summary>
    protected void _PlayHideTween()
    {
        if (_isPlayTween || contentTrans == null)
            return;
        _isPlayTween = true;
        contentTrans.LocalScale = Vector3.One;
        Engine.Tweens().Scale(contentTrans, _targetScale, _tweenDuration).SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                _isPlayTween = false;
                Close();
            });
    }
}
