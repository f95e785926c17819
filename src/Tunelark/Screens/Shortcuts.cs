/*
 * Holds display text only and binds no key: the handling sits in code such as PageKeys.OnMove and
 * NameDialog.Update, so a key changed there needs its row here changed by hand.
 */
namespace Tunelark.Screens;

/// <summary>Every key Tunelark answers to, in one table: the help's keys page and <c>--help</c> print it, the README repeats it.</summary>
public static class Shortcuts
{
    /// <summary>
    /// Keys is a phrase to print, not a key code, and one row may cover several keys. Where both
    /// sides are lists they pair by position: in the "C, D, F, Q, T" row, Q is fourth and so is
    /// equalizer, so reorder both together.
    /// </summary>
    public static readonly (string Keys, string Does)[] All =
    {
        ("Tab, Shift+Tab", "move the focus to the next or previous control"),
        ("arrow keys", "move within the palette, lists, tabs and pages"),
        ("Enter", "press the focused control (places the focused loop)"),
        ("Escape", "close a sheet or dialog, or leave the menu"),
        ("1 to 6", "tap slot 1 to 6"),
        ("Space", "stop every loop (elsewhere: press the focused control)"),
        ("R", "start or stop recording"),
        ("C, D, F, Q, T", "chorus, distortion, flanger, equalizer, tremolo"),
        ("M", "switch the metronome click on or off"),
        ("Ctrl+Z", "undo the cleared board, or a deleted set, while it is offered"),
        ("Ctrl+Up, Ctrl+Down", "output level up or down (or the volume keys)"),
        ("Ctrl+M", "mute or unmute the output"),
        ("Ctrl+S", "save the board as a set (asks for its name)"),
        ("Page Up, Page Down", "scroll the terms or the privacy policy"),
    };
}
