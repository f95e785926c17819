using System.Collections;
using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Screens;

/// <summary>
/// The seven help pages in a row one sheet width apart, turned with "next" and "previous" (a slide either way)
/// and shown by the page dots. A new layout measures the width again and shows the page it was on (or turning to).
/// </summary>
public class HelpStepsController : Component, ICanvasChangeHandler
{
    /// <summary>The number of pages (a scene setting): the seven about touch, and the keys.</summary>
    public int _stepsCount = 8;

    public int StepsCount => _stepsCount;
    const int _scrollSpeed = 10;

    public Node _nextButton = null!;
    public Node _prevButton = null!;

    /// <summary>The rect whose width spaces the pages (a scene reference): the help sheet.</summary>
    public RectTransform _canvasRect = null!;

    HorizontalLayoutGroup _layoutGroup = null!;
    RectTransform? _objectRect;
    int _currentStep;
    int _screenWidth;
    int _startLeftPadding;
    bool _isSliding;

    public int CurrentStep => _currentStep;

    public bool IsSliding => _isSliding;

    protected override void Start() => InitStepsView();

    // A help closed mid-slide stopped its slide: the page it was going to is the page shown when it opens again.
    protected override void OnEnable() => SettleOnCurrentStep();

    protected override void OnDisable() => SettleOnCurrentStep();

    void SettleOnCurrentStep()
    {
        _isSliding = false;
        if (_objectRect == null) return;
        var pos = _objectRect.localPosition;
        _objectRect.localPosition = new Vector3(-_currentStep * _screenWidth, pos.Y, 0);
    }

    void InitStepsView()
    {
        _objectRect = Node.Rect;
        _layoutGroup = GetComponent<HorizontalLayoutGroup>()!;
        Measure();
        SetButtons();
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
        Measure();
        SettleOnCurrentStep();
    }

    public void ShowNextStep() => SetNextStep(1);

    public void ShowPrevStep() => SetNextStep(-1);

    public void SetNextStep(int stepDirection)
    {
        if (_isSliding) return;
        // Kept within the pages, so a turn past either end (a key, a quick second press) has nothing to do.
        var step = Math.Clamp(_currentStep + (stepDirection < 0 ? -1 : 1), 0, _stepsCount - 1);
        if (step == _currentStep) return;
        _currentStep = step;
        SetButtons();
        PaginationController.Instance.UpdatePaginationState(_currentStep);
        StartCoroutine(SetStepCor(-(_currentStep * _screenWidth)));
    }

    void SetButtons()
    {
        if (_currentStep == _stepsCount - 1)
        {
            _nextButton.SetActive(false);
            return;
        }
        _prevButton.SetActive(_currentStep > 0);
        _nextButton.SetActive(true);
    }

    IEnumerator SetStepCor(float targetPos)
    {
        Debug.Log(string.Format("Target position: {0}", targetPos));
        _isSliding = true;
        var rect = _objectRect!;
        while (true)
        {
            var pos = rect.localPosition;
            if (pos.X == targetPos)
            {
                _isSliding = false;
                yield break;
            }
            var x = pos.X + (targetPos - pos.X) * Math.Clamp(Time.deltaTime * _scrollSpeed, 0f, 1f);
            rect.localPosition = new Vector3(x, pos.Y, 0);
            if (Math.Abs(x - targetPos) <= 0.1f) rect.localPosition = new Vector3(targetPos, pos.Y, 0);
            Debug.Log(string.Format("Current position: {0}", rect.localPosition));
            yield return null;
        }
    }
}
