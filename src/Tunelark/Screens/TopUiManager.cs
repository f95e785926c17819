using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Screens;

/// <summary>Shows and hides the game screen's top bar (hidden while the menu is open, where the toolbar takes its place).</summary>
public class TopUiManager : Singleton<TopUiManager>
{
    public Graphic _helpButtonText = null!;
    public Graphic _packName = null!;
    public Graphic? _swipeButtonImage;
    public Graphic _recordButtonImage = null!;

    /// <summary>The whole bar: its alpha also hides the button discs, and a hidden bar takes no taps.</summary>
    public CanvasGroup? _group;

    public Color accent = new(0.6f, 0.56078434f, 1f, 1f);

    bool _isColorChanging;

    /// <summary>Shows (1) or hides (0) the bar at once; nothing is drawn in between, so the final colours are set directly.</summary>
    public void ChangeAlphaSmopthly(int targetAlpha)
    {
        if (_isColorChanging) return;
        _isColorChanging = true;
        if (_packName.color.a != targetAlpha)
        {
            var white = new Color(1f, 1f, 1f, targetAlpha);
            _packName.color = white;
            if (_swipeButtonImage != null) _swipeButtonImage.color = white;
            // The record button keeps its own colour through a hide, so it is not white when it comes back.
            _recordButtonImage.color = _recordButtonImage.color.WithAlpha(targetAlpha);
            _helpButtonText.color = targetAlpha == 1 ? accent : white;
            if (_group != null)
            {
                _group.alpha = targetAlpha;
                _group.blocksRaycasts = _group.interactable = targetAlpha > 0;
            }
        }
        _isColorChanging = false;
    }
}
