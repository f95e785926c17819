using System.Collections;
using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Layout;
using Utils;

namespace Tunelark.Screens;

/// <summary>
/// The four onboarding pages in a row one canvas width apart: each continue press slides the row one page to
/// the left, and the press on the last page opens the game with the first pack. A new layout measures the width
/// again and shows the page it was on (or sliding to).
/// </summary>
public class OnboardingStepsController : Component, ICanvasChangeHandler
{
    const int _stepsCount = 4;
    const int _scrollSpeed = 10;

    /// <summary>The rect whose width spaces the pages (a scene reference): the root canvas, or the card it shows on.</summary>
    public RectTransform _canvasRect = null!;

    HorizontalLayoutGroup _layoutGroup = null!;
    RectTransform? _objectRect;
    int _currentStep;
    int _screenWidth;
    int _startLeftPadding;
    bool _isMove;

    public int CurrentStep => _currentStep;

    /// <summary>True while a slide runs; presses are ignored meanwhile.</summary>
    public bool IsMoving => _isMove;

    protected override void Start() => InitStepsView();

    public void OnContinue() => NextStep();

    public void NextStep()
    {
        if (_isMove) return;
        _isMove = true;
        var oldStep = _currentStep;
        _currentStep++;
        if (_currentStep == _stepsCount)
        {
            SetOnboardingWatched(1);
            FirstPack.Select("ONBOARDING: ");
            SceneManager.LoadScene(Scenes.GAME_SCENE);
            return;
        }
        PaginationController.Instance.UpdatePaginationState(_currentStep);
        StartCoroutine(SetStepCor(_screenWidth * -(oldStep + 1)));
    }

    void InitStepsView()
    {
        _objectRect = Node.Rect;
        _layoutGroup = GetComponent<HorizontalLayoutGroup>()!;
        Measure();
        PaginationController.Instance.InitSteps(_stepsCount);
        PaginationController.Instance.UpdatePaginationState(_currentStep);
    }

    void Measure()
    {
        _screenWidth = (int)_canvasRect.size.X;
        _startLeftPadding = _screenWidth / 2;
        _layoutGroup.spacing = _screenWidth;
        _layoutGroup.padding = new Padding(_startLeftPadding, 0, 0, 0);
    }

    public void OnCanvasChanged()
    {
        if (_objectRect == null) return; // not started: its start measures
        StopAllCoroutines();
        _isMove = false;
        Measure();
        var pos = _objectRect.localPosition;
        _objectRect.localPosition = new Vector3(-_currentStep * _screenWidth, pos.Y, 0);
    }

    IEnumerator SetStepCor(float targetPos)
    {
        Debug.Log(string.Format("Target position: {0}", targetPos));
        while (true)
        {
            var pos = _objectRect!.localPosition;
            // Already there (or past it): the slide is over, and the next press must count.
            if (!(pos.X > targetPos))
            {
                _isMove = false;
                yield break;
            }
            var x = pos.X + (targetPos - pos.X) * Math.Clamp(Time.deltaTime * _scrollSpeed, 0f, 1f);
            x = Math.Clamp(x, targetPos, 0f);
            _objectRect.localPosition = new Vector3(x, pos.Y, 0);
            var arrived = Math.Abs(x - targetPos) <= 0.1f;
            if (arrived) _objectRect.localPosition = new Vector3(targetPos, pos.Y, 0);
            Debug.Log(string.Format("Current position: {0}", _objectRect.localPosition));
            if (arrived)
            {
                // Ends here, so a slide that a press starts right after cannot be cut short by this one.
                _isMove = false;
                yield break;
            }
            yield return null;
        }
    }

    void SetOnboardingWatched(int value) => Prefs.SetInt(PrefsUtils.ONBOARDING_WATCHED, value);
}
