/*
 * Switches the menu between its records, library and more screens, each opening method setting the
 * label first and then activating its node. Only OpenRecords hides another screen itself, so a
 * caller switching tabs runs DisableAllScreens beforehand, as the tab controller does.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>Shows and hides the three menu screens and sets the label at the top of the menu.</summary>
public class RecordsLibraryButton : Singleton<RecordsLibraryButton>
{
    public Node? _recordsLibraryScreen;
    public Node? _library;
    public Node? _moreScreen;
    public Text? _screenLabel;

    public void OpenRecords()
    {
        SetLabel("My Records");
        _recordsLibraryScreen?.SetActive(true);
        _library?.SetActive(false);
    }

    public void OpenLibrary()
    {
        SetLabel("Collection");
        _library?.SetActive(true);
    }

    public void OpenMore()
    {
        SetLabel("More");
        _moreScreen?.SetActive(true);
    }

    /// <summary>
    /// Leaves the label as it was; the next opening method overwrites it.
    /// </summary>
    public void DisableAllScreens()
    {
        _recordsLibraryScreen?.SetActive(false);
        _library?.SetActive(false);
        _moreScreen?.SetActive(false);
    }

    void SetLabel(string text)
    {
        if (_screenLabel != null) _screenLabel.text = text;
    }
}
