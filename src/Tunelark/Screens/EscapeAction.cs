using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Screens;

/// <summary>Escape on a screen with nothing over it does what its way back does (the voice screen's "Back").</summary>
public class EscapeAction : Component, ICancelHandler
{
    public Action? Action;

    public bool OnCancel()
    {
        if (Action == null) return false;
        Action();
        return true;
    }
}
