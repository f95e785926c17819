using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>The row of page dots: one dot per page, the current one bright, the others dimmed.</summary>
public class PaginationController : Singleton<PaginationController>
{
    public const string TAG = "PAGINATION: ";

    /// <summary>Builds one dot (with an image) under the given parent.</summary>
    public Func<Node, Node> _stepTemplate = null!;

    readonly List<Image> _stepsImageList = new();
    int _stepsCount;
    int _currentStepIndex;
    readonly Color _activeColor = new(1f, 1f, 1f, 1f);
    readonly Color _disabledColor = new(1f, 1f, 1f, 0.32f);

    public IReadOnlyList<Image> Steps => _stepsImageList;

    public int CurrentStepIndex => _currentStepIndex;

    public void InitSteps(int stepsCount)
    {
        _stepsCount = stepsCount;
        for (var i = 1; i <= stepsCount; i++)
        {
            var dot = _stepTemplate(Node);
            if (dot.Parent != Node) dot.SetParent(Node, false);
            dot.Name = string.Format("Step {0}", i);
            var image = dot.GetComponentInChildren<Image>(true);
            if (image != null) _stepsImageList.Add(image);
            else Debug.LogError($"{TAG}the dot template made '{dot.Name}' without an image; it cannot show the page.");
        }
    }

    public void UpdatePaginationState(int stepIndex)
    {
        // A page the row has no dot for: say so and leave the dots as they are.
        if (stepIndex < 0 || stepIndex >= _stepsImageList.Count)
        {
            Debug.LogError($"{TAG}page {stepIndex} has no dot ({_stepsImageList.Count} dots); ignored.");
            return;
        }
        DisableCurrentStep();
        _stepsImageList[stepIndex].color = _activeColor;
        _currentStepIndex = stepIndex;
    }

    public void DisableCurrentStep()
    {
        if (_currentStepIndex >= 0 && _currentStepIndex < _stepsImageList.Count)
            _stepsImageList[_currentStepIndex].color = _disabledColor;
    }
}
