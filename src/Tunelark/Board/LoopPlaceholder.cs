using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Board;

/// <summary>Marks the palette placeholder of a taken item and names its progress image and its label.</summary>
public class LoopPlaceholder : Component
{
    /// <summary>Takes the item's colour and shows its playback progress.</summary>
    public Image? Progress;

    /// <summary>Shows the item's label, so the player knows which loop has left this place.</summary>
    public Text? Label;
}
