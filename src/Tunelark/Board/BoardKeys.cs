using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;
using Tunelark.Screens;
using Tunelark.Sets;

namespace Tunelark.Board;

/// <summary>
/// Desktop shortcuts of the board: 1 to 6 tap the slots (the same path as a short tap), Space stops every loop,
/// M makes the beat clock's click audible or silent again, Ctrl+S opens the dialog that saves the board as a set.
/// </summary>
public class BoardKeys : Component, IShortcutKeys
{
    static readonly KeyCode[] SlotKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6 };
    /// <summary>
    /// The click's level on its host source. The beat clock mixes a click of up to 1 (0.5 x 2 on a bar's first
    /// beat); at a quarter of that it sits under the loops, which play at 0.5 each, and leaves them their headroom.
    /// </summary>
    public const float CLICK_VOLUME = 0.25f;

    /// <summary>
    /// Space stops every loop wherever the focus is on the game screen; in the menu and in the save dialog it
    /// presses the focused element, as everywhere else.
    /// </summary>
    public bool Claims(KeyCode key) =>
        key == KeyCode.Space && !MenuSwipeButton.IsMenuShown && !EventSystem.current.IsTextInputFocused
        && SceneQuery.FindFirst<Recording.SaveRecordScreen>() is not { isActiveAndEnabled: true };

    protected override void Update()
    {
        // Typing a recording's name must not tap slots or stop the loops.
        if (EventSystem.current.IsTextInputFocused) return;
        // Behind the menu the board cannot be seen: its keys must not start or stop loops there.
        if (MenuSwipeButton.IsMenuShown) return;
        for (var i = 0; i < SlotKeys.Length; i++)
        {
            if (!Input.GetKeyDown(SlotKeys[i])) continue;
            var slots = GridManager.Instance.Slots;
            if (i < slots.Count) slots[i].Tap();
        }
        if (Input.GetKeyDown(KeyCode.Space)) AudioManager.Instance.StopAllSources();
        // Ctrl+S asks for a name, a name made of the pack's and the time filled in, and keeps the board as a set.
        if (Input.GetKeyDown(KeyCode.S) && HostActivity.ControlHeld) SceneQuery.FindFirst<SaveSetButton>()?.Open();
        // Ctrl+M is the mute key of keyboards without volume keys.
        if (Input.GetKeyDown(KeyCode.M) && !HostActivity.ControlHeld) ToggleClick();
    }

    /// <summary>The click is mixed into the host source of the beat clock; its volume makes it heard or not.</summary>
    public static void ToggleClick()
    {
        var host = AudioManager.Instance.GetComponent<AudioSource>();
        if (host == null) return;
        SetClick(host.volume == 0f);
    }

    /// <summary>Makes the click heard or silent (a set being opened puts back its metronome).</summary>
    public static void SetClick(bool audible)
    {
        var host = AudioManager.Instance.GetComponent<AudioSource>();
        if (host != null) host.volume = audible ? CLICK_VOLUME : 0f;
    }
}
