using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>Shows and hides the menu's screens, one per tab, and sets the label at the top of the menu.</summary>
public class RecordsLibraryButton : Singleton<RecordsLibraryButton>
{
    /// <summary>The tabs' screens and their titles, in tab order (scene settings).</summary>
    public Node[] _screens = Array.Empty<Node>();
    public string[] _titles = Array.Empty<string>();
    public Text? _screenLabel;

    public void OpenRecords() => Open(TapbarButtonsController.MY_RECORDS);

    public void OpenLibrary() => Open(TapbarButtonsController.COLLECTION);

    public void OpenSets() => Open(TapbarButtonsController.SETS);

    public void OpenMore() => Open(TapbarButtonsController.MORE);

    /// <summary>Shows the screen of tab <paramref name="index"/> alone, under its title.</summary>
    public void Open(int index)
    {
        if (index < 0 || index >= _screens.Length) return;
        for (var i = 0; i < _screens.Length; i++)
            if (i != index) _screens[i].SetActive(false);
        if (_screenLabel != null && index < _titles.Length) _screenLabel.text = _titles[index];
        _screens[index].SetActive(true);
    }

    public void DisableAllScreens()
    {
        foreach (var screen in _screens) screen.SetActive(false);
    }
}
