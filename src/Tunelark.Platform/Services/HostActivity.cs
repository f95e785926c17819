using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Services;

/// <summary>
/// The desktop's stand-in for a phone's host activity. It owns the app's output level (what the volume keys
/// change; kept in the preferences) and tells each registered listener of every volume key press, as the text
/// "-1" (down), "0" (mute) or "1" (up). Keys: the keyboard's volume keys, or Ctrl+Down, Ctrl+M and Ctrl+Up on
/// keyboards without them. Its methods are called by name, as on the phone; a name it does not offer throws.
/// Main thread.
/// </summary>
public sealed class HostActivity : Component
{
    public const string GET_SYSTEM_VOLUME_LEVEL = "getSystemVolumeLevel";
    public const string ADD_VOLUME_BUTTONS_LISTENER = "addVolumeButtonsListener";
    public const string REMOVE_VOLUME_BUTTONS_LISTENER = "removeVolumeButtonsListener";

    /// <summary>Preference keys: the level in sixteenths (0 to 16) and whether it is muted (1) or not (0).</summary>
    public const string LEVEL_PREF = "Output Level";
    public const string MUTED_PREF = "Output Muted";
    public const int STEPS = 16;
    public const string NODE_NAME = "[HOST] Activity";

    public const string DOWN = "-1";
    public const string MUTE = "0";
    public const string UP = "1";

    readonly List<IVolumeButtonsListener> _listeners = new();
    readonly List<IVolumeButtonsListener> _delivering = new();
    int _steps = STEPS;
    bool _muted;

    /// <summary>The live host activity, made on a node that survives scene changes the first time it is asked for.</summary>
    public static HostActivity Current => SceneQuery.FindFirst<HostActivity>() ?? Install();

    /// <summary>Makes the host activity now, so the kept level applies from the first frame of any scene.</summary>
    public static HostActivity Install()
    {
        var existing = SceneQuery.FindFirst<HostActivity>();
        if (existing != null) return existing;
        var node = new Node(NODE_NAME);
        node.DontDestroyOnLoad();
        return node.AddComponent<HostActivity>();
    }

    /// <summary>True while either Ctrl key is held (the fallback keys are Ctrl chords; other shortcuts yield to them).</summary>
    public static bool ControlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>The output level in sixteenths, ignoring mute.</summary>
    public int Steps => _steps;

    public bool Muted => _muted;

    /// <summary>The level heard: 0 while muted, otherwise sixteenths from 0 to 1.</summary>
    public float SystemVolumeLevel => AudioEngine.outputLevel;

    protected internal override void Awake()
    {
        // The file can be edited by hand: anything outside the range is brought back into it.
        _steps = Math.Clamp(Prefs.GetInt(LEVEL_PREF, STEPS), 0, STEPS);
        _muted = Prefs.GetInt(MUTED_PREF) != 0;
        Apply();
    }

    protected internal override void Update()
    {
        var ctrl = ControlHeld;
        if (Input.GetKeyDown(KeyCode.VolumeDown) || ctrl && Input.GetKeyDown(KeyCode.Down)) Press(DOWN);
        if (Input.GetKeyDown(KeyCode.Mute) || ctrl && Input.GetKeyDown(KeyCode.M)) Press(MUTE);
        if (Input.GetKeyDown(KeyCode.VolumeUp) || ctrl && Input.GetKeyDown(KeyCode.Up)) Press(UP);
    }

    /// <summary>
    /// One key press: the level changes first (as the phone changes its volume before the app hears of it), then
    /// every listener gets the message, in the order they registered. Up unmutes; down while muted stays muted.
    /// </summary>
    public void Press(string key)
    {
        switch (key)
        {
            case DOWN:
                if (!_muted) _steps = Math.Max(0, _steps - 1);
                break;
            case MUTE:
                _muted = !_muted;
                break;
            case UP:
                _muted = false;
                _steps = Math.Min(STEPS, _steps + 1);
                break;
            default:
                throw new ArgumentException("a volume key is \"-1\", \"0\" or \"1\", not '" + key + "'", nameof(key));
        }
        Prefs.SetInt(LEVEL_PREF, _steps);
        Prefs.SetInt(MUTED_PREF, _muted ? 1 : 0);
        Apply();
        // A listener may unregister while it is told; the others still hear this press.
        _delivering.Clear();
        _delivering.AddRange(_listeners);
        foreach (var listener in _delivering) listener._OnVolumeButtonEvent(key);
    }

    /// <summary>
    /// Sets the level (sixteenths, brought into 0 to <see cref="STEPS"/>) and the mute at once, kept as a key press
    /// keeps them; no listener is told, as no key was pressed.
    /// </summary>
    public void SetLevel(int steps, bool muted)
    {
        _steps = Math.Clamp(steps, 0, STEPS);
        _muted = muted;
        Prefs.SetInt(LEVEL_PREF, _steps);
        Prefs.SetInt(MUTED_PREF, _muted ? 1 : 0);
        Apply();
    }

    void Apply() => AudioEngine.outputLevel = _muted ? 0f : _steps / (float)STEPS;

    /// <summary>A host method with a float result: only "getSystemVolumeLevel".</summary>
    public float CallFloat(string methodName) => methodName switch
    {
        GET_SYSTEM_VOLUME_LEVEL => SystemVolumeLevel,
        _ => throw new MissingMethodException(nameof(HostActivity), methodName),
    };

    /// <summary>A host method without a result: adding and removing a volume-key listener (by reference).</summary>
    public void CallVoid(string methodName, object? argument)
    {
        switch (methodName)
        {
            case ADD_VOLUME_BUTTONS_LISTENER:
                var added = Listener(argument, methodName);
                if (!_listeners.Contains(added)) _listeners.Add(added);
                break;
            case REMOVE_VOLUME_BUTTONS_LISTENER:
                _listeners.Remove(Listener(argument, methodName));
                break;
            default:
                throw new MissingMethodException(nameof(HostActivity), methodName);
        }
    }

    static IVolumeButtonsListener Listener(object? argument, string methodName) =>
        argument as IVolumeButtonsListener
        ?? throw new ArgumentException(methodName + " takes a volume-key listener, not " + (argument?.GetType().Name ?? "null"), nameof(argument));

    /// <summary>Listeners registered now, in delivery order.</summary>
    public IReadOnlyList<IVolumeButtonsListener> Listeners => _listeners;
}
