/*
 * Moves the nearest loop controller on or above the button to PLAY when touched, and paints the
 * button's icon images in a named device colour.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Board;

/// <summary>The device's play button: its icon parts take the device colour, its backdrop keeps its own.</summary>
public class DevicePlayButton : Component
{
    public const string TAG = "DEVICE PLAY BUTTON";
    public const string BACKGROUND = "Background";

    public void OnPlayTouched() => GetComponentInParent<LoopController>()?.ToState(LoopController.States.PLAY, true);

    public void SetButton(string colorName)
    {
        var colour = DeviceScript.Instance.DeviceColors[colorName];
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var image = children[i].GetComponent<Image>();
            // Only direct children are visited. A child image without a sprite is still tinted,
            // since its null name does not equal BACKGROUND.
            if (image == null || image.sprite?.name == BACKGROUND) continue;
            image.color = colour;
        }
    }
}
