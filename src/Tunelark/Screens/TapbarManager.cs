using System.Collections;
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>
/// Slides the tab bar down out of view while the game screen is open and back up under the menu. This slide is
/// the only thing that moves the bar (its clips only fade it), so nothing fights over its position.
/// </summary>
public class TapbarManager : Singleton<TapbarManager>
{
    /// <summary>How far the bar sinks while the game screen is open.</summary>
    public const int BOTTOM_OFFSET = 83;

    public RectTransform _tapbarRect = null!;
    public Canvas? _canvas;

    /// <summary>The bar's taps: off while it is slid away, so the invisible bar never covers the game screen.</summary>
    public CanvasGroup? _tapbarGroup;

    Vector2 _targetOffsetOut = Vector2.Zero;
    Vector2 _targetOffsetIn;
    public bool _isOnSwipe;
    readonly int _speed = 10;
    readonly int _bottomOffset = BOTTOM_OFFSET;
    Vector2 _slideTarget;
    Coroutine? _slide;

    /// <summary>Where the bar sits while the game screen is open.</summary>
    public Vector2 TargetOffsetIn => _targetOffsetIn;

    protected override void Start() => SetTargetOffsets(_bottomOffset);

    public void SetTargetOffsets(float bottomOffset)
    {
        _targetOffsetOut = Vector2.Zero;
        _targetOffsetIn = new Vector2(0, -bottomOffset);
    }

    public void MoveTapbar(int direction)
    {
        var target = direction <= 0 ? _targetOffsetIn : _targetOffsetOut;
        // Already on its way there; a slide the other way takes over from wherever the bar is.
        if (_isOnSwipe && target == _slideTarget) return;
        if (_tapbarGroup != null) _tapbarGroup.blocksRaycasts = _tapbarGroup.interactable = direction > 0;
        StartMovingTapbar(target);
    }

    public void StartMovingTapbar(Vector2 targetOffset)
    {
        if (_slide != null) StopCoroutine(_slide);
        _slide = StartCoroutine(MoveSmoothlyCor(targetOffset));
    }

    IEnumerator MoveSmoothlyCor(Vector2 targetPos)
    {
        _isOnSwipe = true;
        _slideTarget = targetPos;
        while (true)
        {
            var cur = _tapbarRect.anchoredPosition;
            // Within a tenth of a unit: put it exactly there and end, whatever the frame time.
            if (Math.Abs(cur.Y - targetPos.Y) < 0.1f)
            {
                _tapbarRect.anchoredPosition = targetPos;
                _isOnSwipe = false;
                _slide = null;
                yield break;
            }
            var f = Math.Min(1f, Time.deltaTime * _speed);
            _tapbarRect.anchoredPosition = cur + (targetPos - cur) * f;
            yield return null;
        }
    }
}
