using Tunelark.Analytics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;

namespace Tunelark.Screens;

/// <summary>The tab buttons ("Collection", "My Records", "Sets", "More"): their colours and which menu screen shows.</summary>
public class TapbarButtonsController : Singleton<TapbarButtonsController>
{
    public const int COLLECTION = 0;
    public const int MY_RECORDS = 1;
    public const int SETS = 2;
    public const int MORE = 3;

    public Node[] _buttons = Array.Empty<Node>();
    // 0.6 of white, not 0.4: an inactive tab's caption still reads at 4.5:1 on the bar.
    public Color _disabled = new(1f, 1f, 1f, 0.6f);
    public Color _active = new(0.6f, 0.56078434f, 1f, 1f);

    protected override void Awake() => DisableAllButtons();

    /// <summary>
    /// Passing false keeps this automatic selection from being reported as a tap on the library
    /// tab.
    /// </summary>
    protected override void Start() => ActivateButton(COLLECTION, false);

    public void LibraryButton(bool isTouched) => ActivateButton(COLLECTION, isTouched);

    public void MyRecordsButton(bool isTouched) => ActivateButton(MY_RECORDS, isTouched);

    public void SetsButton(bool isTouched) => ActivateButton(SETS, isTouched);

    public void MoreButton(bool isTouched) => ActivateButton(MORE, isTouched);

    public void ActivateButton(int buttonIndex, bool isTouched)
    {
        DisableAllButtons();
        var screens = RecordsLibraryButton.Instance;
        // Hidden first, then shown: a tab chosen again shows its screen anew.
        screens.DisableAllScreens();
        switch (buttonIndex)
        {
            case MORE: AnalyticsManager.Instance.TapbarMoreTouched(); break;
            case MY_RECORDS: AnalyticsManager.Instance.TapbarMyRecordsTouched(); break;
            case COLLECTION when isTouched: AnalyticsManager.Instance.TapbarLibraryTouched(); break;
        }
        screens.Open(buttonIndex);
        SetButtonColor(_buttons[buttonIndex], _active);
        _activeIndex = buttonIndex;
    }

    int _activeIndex = COLLECTION;

    /// <summary>The menu's first focus: the tab it shows.</summary>
    public void FocusActiveTab()
    {
        if (_activeIndex < _buttons.Length) EventSystem.current.Focus(_buttons[_activeIndex]);
    }

    public void DisableAllButtons()
    {
        foreach (var button in _buttons) SetButtonColor(button, _disabled);
    }

    /// <summary>A tab's coloured parts: its second image (its own image is the first) and its first label.</summary>
    static void SetButtonColor(Node button, Color color)
    {
        var images = button.GetComponentsInChildren<Image>(true);
        // With fewer than two images nothing is tinted, so the tab's own image keeps its colour.
        if (images.Count > 1) images[1].color = color;
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) label.color = color;
    }
}
