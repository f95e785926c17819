using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>Gives its node (and what lies on it without a cursor of its own) a system cursor, such as a pad's crosshair.</summary>
public class CursorArea : Component, ICursorHint
{
    public UiCursor Cursor { get; set; } = UiCursor.Hand;
}
