using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Effects;

/// <summary>One tremolo quarter indicator: its icon rectangles and its rate turn dark on the lit button and white otherwise.</summary>
public class TremoloButton : Component
{
    internal Node _icon = null!;
    internal Sprite? _active;
    internal Image?[] _iconRects = Array.Empty<Image?>();

    /// <summary>The quarter's rate in words; dark on the lit button, where white would not read.</summary>
    internal Text? _rate;
    readonly Color _disabledColor = new(0.0627451f, 0.05882353f, 0.06666667f, 1f);

    protected override void Start() => InitIconRects();

    public void InitIconRects()
    {
        var n = _icon.ChildCount;
        _iconRects = new Image?[n];
        var images = _icon.GetComponentsInChildren<Image>(true);
        for (var i = 0; i < n; i++)
        {
            // With fewer images than children the remaining slots stay null, and
            // SetIconRectsBackground skips them.
            if (i >= images.Count) break;
            _iconRects[i] = images[i];
            Debug.Log("New image added");
        }
    }

    public void SetIconRectsBackground(bool isActive)
    {
        if (_rate != null) _rate.color = isActive ? _disabledColor : Color.white;
        foreach (var image in _iconRects)
        {
            if (image == null) continue;
            if (isActive)
            {
                image.sprite = null;
                image.color = _disabledColor;
            }
            else
            {
                image.sprite = _active;
                image.color = Color.white;
            }
        }
    }
}
