using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Board;

/// <summary>Marks the palette placeholder of a taken item and names its progress image.</summary>
public class LoopPlaceholder : Component
{
    /// <summary>Takes the item's colour and shows its playback progress.</summary>
    public Image? Progress;
}
