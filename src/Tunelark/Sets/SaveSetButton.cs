using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Recording;

namespace Tunelark.Sets;

/// <summary>
/// "Save set" on the game screen (the button, and Ctrl+S): asks for a name in the name dialog, a name made of the
/// pack's and the time filled in, and saves the board under it. A name in use gets a number, as the store gives it;
/// the card at the top says which name the set got. An empty board opens no dialog and says why.
/// </summary>
public class SaveSetButton : Component
{
    public NameDialog _dialog = null!;
    public SetNotice _notice = null!;

    /// <summary>Where the board is saved (the scene's keeper).</summary>
    public BoardKeeper _keeper = null!;

    public void Open()
    {
        if (_dialog.IsOpen || SceneQuery.FindFirst<SaveRecordScreen>() is { isActiveAndEnabled: true }) return;
        var board = BoardCapture.Capture(DateTime.UtcNow);
        if (board == null || board.IsEmpty)
        {
            _notice.Show("The board is empty: put a loop on it, then save it as a set.");
            return;
        }
        _dialog.Show("Save the board as a set", "Give it a name, or keep the one it has.", SetStore.GeneratedName(OpenPack.Level?.name, DateTime.Now), "Save",
            typed =>
            {
                var result = _keeper.Save(typed);
                if (!result.Saved) return result.Error;
                _notice.Show($"Saved as \"{result.Name}\". Open it from Sets in the menu.");
                return null;
            });
    }
}
