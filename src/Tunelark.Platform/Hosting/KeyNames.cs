/*
 * Turns key names and SDL scancodes into KeyCode values through two lookup tables. The static
 * constructor fills both before first use, and after that they are only read. Text goes through
 * TryParse, Parse or TryParseChord, which builds on TryParse, while FromScancode serves the
 * scancode table. HeadlessHost.Key relies on the chord form to learn which modifiers to hold
 * around a key press.
 */
using SDL;
using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Hosting;

/// <summary>Key names as SDL spells them ("Space", "Return", "VolumeUp", "A", "1") and SDL scancodes, mapped to <see cref="KeyCode"/>.</summary>
public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> ByName = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<SDL_Scancode, KeyCode> ByScancode = new();

    static KeyNames()
    {
        // Each KeyCode name goes in first, so a key without a Map line below can still be found by
        // name, though not by scancode.
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None) continue;
            ByName[k.ToString()] = k;
        }
        for (var c = 'A'; c <= 'Z'; c++)
            Map(c.ToString(), Enum.Parse<KeyCode>(c.ToString()), "SDL_SCANCODE_" + c);
        // Digits need their own names: "7" finds Alpha7, which the loop above entered only as
        // "Alpha7".
        for (var d = 0; d <= 9; d++)
            Map(d.ToString(), Enum.Parse<KeyCode>("Alpha" + d), "SDL_SCANCODE_" + d);
        Map("Space", KeyCode.Space, "SDL_SCANCODE_SPACE");
        Map("Return", KeyCode.Return, "SDL_SCANCODE_RETURN");
        // The keypad's Enter shares KeyCode.Return with the main key, so the two cannot be told
        // apart after the lookup.
        Map("Enter", KeyCode.Return, "SDL_SCANCODE_KP_ENTER");
        Map("Escape", KeyCode.Escape, "SDL_SCANCODE_ESCAPE");
        Map("Backspace", KeyCode.Backspace, "SDL_SCANCODE_BACKSPACE");
        Map("Tab", KeyCode.Tab, "SDL_SCANCODE_TAB");
        Map("Delete", KeyCode.Delete, "SDL_SCANCODE_DELETE");
        Map("Left", KeyCode.Left, "SDL_SCANCODE_LEFT");
        Map("Right", KeyCode.Right, "SDL_SCANCODE_RIGHT");
        Map("Up", KeyCode.Up, "SDL_SCANCODE_UP");
        Map("Down", KeyCode.Down, "SDL_SCANCODE_DOWN");
        Map("Home", KeyCode.Home, "SDL_SCANCODE_HOME");
        Map("End", KeyCode.End, "SDL_SCANCODE_END");
        Map("PageUp", KeyCode.PageUp, "SDL_SCANCODE_PAGEUP");
        Map("PageDown", KeyCode.PageDown, "SDL_SCANCODE_PAGEDOWN");
        Map("VolumeUp", KeyCode.VolumeUp, "SDL_SCANCODE_VOLUMEUP");
        Map("VolumeDown", KeyCode.VolumeDown, "SDL_SCANCODE_VOLUMEDOWN");
        Map("Mute", KeyCode.Mute, "SDL_SCANCODE_MUTE");
        Map("-", KeyCode.Minus, "SDL_SCANCODE_MINUS");
        Map("=", KeyCode.Equals, "SDL_SCANCODE_EQUALS");
        Map("Ctrl", KeyCode.LeftControl, "SDL_SCANCODE_LCTRL");
        Map("RightCtrl", KeyCode.RightControl, "SDL_SCANCODE_RCTRL");
        Map("Shift", KeyCode.LeftShift, "SDL_SCANCODE_LSHIFT");
        Map("RightShift", KeyCode.RightShift, "SDL_SCANCODE_RSHIFT");
        Map("Alt", KeyCode.LeftAlt, "SDL_SCANCODE_LALT");
        Map("RightAlt", KeyCode.RightAlt, "SDL_SCANCODE_RALT");
    }

    static void Map(string name, KeyCode key, string scancode)
    {
        // The indexer overwrites, so a later Map wins over an earlier entry of the same name,
        // ignoring case.
        ByName[name] = key;
        // A scancode name that SDL's enum lacks is skipped silently; the key then stays reachable
        // by name only.
        if (Enum.TryParse<SDL_Scancode>(scancode, out var sc)) ByScancode[sc] = key;
    }

    /// <summary>The key of an SDL key name (case-insensitive); also accepts the <see cref="KeyCode"/> names.</summary>
    public static bool TryParse(string name, out KeyCode key) => ByName.TryGetValue(name.Trim(), out key);

    /// <summary>
    /// A key with the modifiers held for it, written "Shift+Tab" or "Ctrl+Z"; a lone "+" or "-" is a key of its own.
    /// </summary>
    public static bool TryParseChord(string chord, out KeyCode key, out KeyCode[] modifiers)
    {
        modifiers = Array.Empty<KeyCode>();
        var parts = chord.Trim().Split('+');
        // A single name, or text with an empty part such as "Shift+", is looked up whole and gets
        // no modifiers.
        if (parts.Length == 1 || parts.Any(p => p.Length == 0)) return TryParse(chord, out key);
        // The last part is the key: "Ctrl+Shift+Z" gives Z with LeftControl and LeftShift, in
        // written order.
        if (!TryParse(parts[^1], out key)) return false;
        modifiers = new KeyCode[parts.Length - 1];
        for (var i = 0; i < modifiers.Length; i++)
        {
            if (!TryParse(parts[i], out modifiers[i])) return false;
            // Only modifiers may precede the key, so "A+B" fails; the out values are meaningful
            // only on true.
            if (modifiers[i] is not (KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt))
                return false;
        }
        return true;
    }

    /// <summary>The key of a name <see cref="TryParse"/> took.</summary>
    public static KeyCode Parse(string name) => ByName[name.Trim()];

    /// <summary>
    /// Unmapped scancodes give None instead of throwing.
    /// </summary>
    internal static KeyCode FromScancode(SDL_Scancode sc) => ByScancode.TryGetValue(sc, out var k) ? k : KeyCode.None;
}
