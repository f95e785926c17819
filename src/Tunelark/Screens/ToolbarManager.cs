using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>
/// The pack toolbar shown above the tab bar while the menu is open: the open pack's cover and name; a tap on it
/// slides the game screen back. Its node carries the button that calls <see cref="OpenGameScreen"/>.
/// </summary>
public class ToolbarManager : Singleton<ToolbarManager>
{
    public const string TAG = "TOOLBAR MANAGER: ";

    public Image _cover = null!;
    public Text _packName = null!;
    public Image _buttonImage = null!;
    public SpriteAtlas _packCoversAtlas = new();
    public Image _background = null!;

    /// <summary>The toolbar's taps: a hidden toolbar must not catch presses meant for the top bar under it.</summary>
    public CanvasGroup? _group;

    /// <summary>The toolbar's own buttons ("Reopen the last board"), seen only while the toolbar is.</summary>
    public CanvasGroup? _extras;

    /// <summary>Told whenever the toolbar shows, to look again at what it offers.</summary>
    public Action? shown;

    bool _isColorChanging;
    int _levelID;

    public int LevelID => _levelID;

    protected override void Start()
    {
        InitLevelInfo();
        SetCoverImage();
        SetPackName();
    }

    // The cover of the pack whose name it shows.
    public void InitLevelInfo() => _levelID = OpenPack.Id;

    public void SetCoverImage() => _cover.sprite = _packCoversAtlas.GetSprite(_levelID.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetPackName()
    {
        var level = OpenPack.Level;
        if (level == null) Debug.LogError(TAG + OpenPack.NotInCatalogue);
        if (level != null) _packName.text = level.name;
    }

    /// <summary>
    /// Shows (1) or hides (0) the toolbar at once. Nothing is drawn between the steps of a fade inside one call,
    /// so the final colours are set directly.
    /// </summary>
    public void ChangeAlphaSmopthly(int targetAlpha)
    {
        if (_isColorChanging) return;
        _isColorChanging = true;
        if (_packName.color.a != targetAlpha)
        {
            var colour = new Color(1f, 1f, 1f, targetAlpha);
            _packName.color = colour;
            _buttonImage.color = colour;
            _cover.color = colour;
            _background.enabled = true;
            if (_group != null) _group.blocksRaycasts = _group.interactable = targetAlpha > 0;
            if (_extras != null) _extras.alpha = targetAlpha;
            if (targetAlpha > 0) shown?.Invoke();
        }
        _isColorChanging = false;
    }

    public void OpenGameScreen()
    {
        if (_isColorChanging || MenuSwipeButton.Instance.IsGameScreenOpen) return;
        MenuSwipeButton.Instance.OpenGameScreen();
        _background.enabled = false;
    }

    /// <summary>The clips' end events switch the toolbar's button on (screen closed) and off (screen open).</summary>
    public void SetButtonAcceptsTaps(bool value)
    {
        var button = GetComponent<Button>();
        if (button != null) button.interactable = value;
        else Debug.LogError(TAG + "the toolbar has no button to switch.");
    }
}
