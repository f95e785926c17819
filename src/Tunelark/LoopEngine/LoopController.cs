using Tunelark.Board;
using Tunelark.Library;
using Tunelark.Packs;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.LoopEngine;

/// <summary>
/// One loop item: its clip, its place in the palette and the five-state machine that decides how it looks in the
/// palette and in a slot, and whether its slot's source holds the loop's clip.
/// </summary>
public class LoopController : Component
{
    public enum States
    {
        PLAY = 0,
        STOP = 1,
        WAIT = 2,
        LOOP = 3,
        ACTIVE_LOOP = 4,
    }

    public const string TAG = "LOOP CONTROLLER: ";
    /// <summary>Steps of a playing loop's progress ring round the whole loop.</summary>
    public const int PROGRESS_STEPS = 360;
    public const string LOOP_WAIT_ANIMATION = "Loop Wait";
    const string SOUND_PATH = "Sound/{0}/{1}";

    /// <summary>The source the item addresses; re-pointed every frame to its slot's source while in a slot.</summary>
    public AudioSource LoopSound = null!;
    public AudioClip? loopAudio;
    public Node deviceState = null!;
    public Image loopState = null!;
    public Node playButton = null!;
    /// <summary>Builds the palette placeholder under the given parent.</summary>
    public Func<Node, Node> activeLoopTemplate = null!;
    int level;
    int levelID;
    int sublingIndex;
    Node? activeLoop;
    Image? _activeLoopProgress;
    public States State = States.LOOP;

    AsyncLoad? _loading;
    FolderPack? _folderPack;
    string _soundPath = "";
    // The item's own source: by the time a clip arrives LoopSound may point at a slot the item has since left.
    AudioSource? _itemSource;
    // Whether the loop keys the board's duck or dips under it, as the pack's catalogue says.
    SidechainData? _sidechain;

    public int SublingIndex => sublingIndex;

    /// <summary>Pack id the loop audio is read from.</summary>
    public int LevelID => levelID;

    /// <summary>The progress image of the palette placeholder, while the item is away from the palette.</summary>
    internal Image? ActiveLoopProgress => activeLoop != null ? _activeLoopProgress : null;

    /// <summary>True while the loop's clip is still being decoded.</summary>
    public bool IsLoading => _loading != null;

    /// <summary>Blocks until the clip is decoded and on the item: for runs that must repeat frame for frame.</summary>
    public void WaitUntilLoaded() => _loading?.WaitForCompletion();

    protected override void Awake()
    {
        level = OpenPack.Position;
        var pack = OpenPack.Level;
        if (pack != null) levelID = pack.id;
        if (pack != null) _folderPack = OpenPack.Folder;
        else Debug.LogError($"{TAG}{OpenPack.NotInCatalogue}; the loop has no sound folder.");
    }

    /// <summary>
    /// Makes the item the palette's loop <paramref name="loopName"/> at <paramref name="index"/>. <paramref name="started"/>
    /// is its clip's load when the palette began it already (see <see cref="StartClipLoad"/>); otherwise it starts here.
    /// </summary>
    public void SetLoop(string loopName, int index, LoopClipLoad? started = null)
    {
        var space = loopName.IndexOf(' ');
        var groupName = space < 0 ? loopName : loopName[..space];
        sublingIndex = index;
        _sidechain = OpenPack.Level?.notes.Find(n => n.loop == loopName)?.sidechain;
        Debug.Log("Loop name: " + loopName + " : GroupName: " + groupName);
        var image = GetComponent<Image>();
        var colour = GetColorByLoopName(groupName);
        if (image != null) image.color = colour;
        LoadTrackWAV(loopName, started);
        ToState(States.LOOP, true);
    }

    Color GetColorByLoopName(string loopName)
    {
        var displayName = DisplayName(loopName);
        var devices = DeviceScript.Instance;
        var deviceType = devices.LoopNameToDeviceType(displayName.ToLowerInvariant());
        var colourName = devices.GetDeviceColorName(deviceType);
        deviceState.GetComponent<DeviceTile>()?.SetDevice(deviceType, displayName, colourName);
        playButton.GetComponent<DevicePlayButton>()?.SetButton(colourName);
        return devices.DeviceColors[colourName];
    }

    /// <summary>A loop name without its three-character prefix, underscores read as spaces.</summary>
    public static string DisplayName(string loopName) =>
        (loopName.Length > 3 ? loopName[3..] : "").Replace('_', ' ');

    /// <summary>
    /// Starts decoding a loop of pack <paramref name="packId"/> on a worker, so the twelve clips of a palette load in
    /// parallel and the screen stays responsive: a shipped loop by its resource path, a folder pack's loop from its
    /// own file, repeated to the pack's length.
    /// </summary>
    public static LoopClipLoad StartClipLoad(int packId, FolderPack? folderPack, string loopName)
    {
        var folderLoop = folderPack?.Loop(loopName);
        if (folderPack != null && folderLoop != null)
        {
            var pack = folderPack;
            return new LoopClipLoad(folderLoop.File,
                ClipLoad.Start(folderLoop.File, () => FolderPackReader.LoadLoop(pack, folderLoop), e => PackAudio.Reason(e, folderLoop.File), FolderPackReader.LoopDecodes));
        }
        var soundPath = SOUND_PATH.FormatWith(packId, loopName);
        try
        {
            return new LoopClipLoad(soundPath, Resources.LoadAsync<AudioClip>(soundPath));
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError($"{TAG}Loop '{soundPath}' cannot be loaded: {e.Message}");
            return new LoopClipLoad(soundPath, null);
        }
    }

    /// <summary>
    /// Takes the loop's clip load (starting it unless the palette did). When the clip arrives it goes onto the
    /// item's source, and onto its slot's source when the item already waits in a slot, which queues it.
    /// </summary>
    void LoadTrackWAV(string loopName, LoopClipLoad? started)
    {
        loopAudio = null;
        _itemSource = LoopSound;
        var clip = started ?? StartClipLoad(levelID, _folderPack, loopName);
        _soundPath = clip.SoundPath;
        _loading = clip.Load;
        if (clip.Load == null) LogClip();
        // A load begun with the scene may have completed before the item was made.
        else if (clip.Load.isDone) OnClipLoaded(clip.Load);
        else clip.Load.completed += OnClipLoaded;
    }

    void OnClipLoaded(AsyncLoad load)
    {
        if (load != _loading) return;
        _loading = null;
        if (IsDestroyed) return;
        if (load is ClipLoad folderLoad)
        {
            loopAudio = folderLoad.clip;
            if (loopAudio == null) Debug.LogError($"{TAG}Loop '{_soundPath}' cannot be played: {folderLoad.error}; the item stays silent.");
        }
        else loopAudio = ((ResourceRequest<AudioClip>)load).asset;
        if (loopAudio == null && load is not ClipLoad)
        {
            var file = Resources.FindFile(_soundPath);
            Debug.LogError(file == null
                ? $"{TAG}Loop '{_soundPath}' has no audio file in '{AppPaths.assetsPath}'; the item stays silent."
                : $"{TAG}Loop '{_soundPath}' could not be decoded from '{file}'; the item stays silent.");
        }
        LogClip();
        if (State == States.WAIT && loopAudio != null)
        {
            var slotSource = ParentSlotSource();
            if (slotSource != null)
            {
                GiveClip(slotSource);
                AudioManager.Instance.UpdateWaitingSourcesList();
            }
        }
    }

    void LogClip()
    {
        if (_itemSource != null) _itemSource.clip = loopAudio;
        Debug.LogFormat("{0} LoopSound: {1}", TAG, loopAudio?.ToString() ?? "none");
    }

    public void ToState(States state, bool needUpdate)
    {
        State = state;
        switch (state)
        {
            case States.PLAY:
                playButton.SetActive(false);
                SetDeviceImagesAlpha(1f);
                AudioManager.Instance.UpdateWaitingSourcesList();
                break;
            case States.STOP:
                StopLoop(0.6f, needUpdate);
                break;
            case States.WAIT:
            {
                var label = Label;
                if (label != null) label.enabled = false;
                var slotSource = ParentSlotSource();
                if (slotSource != null) GiveClip(slotSource);
                else Debug.LogError(TAG + "WAIT outside a slot: " + Node.Name + " has no slot source to give its clip.");
                GetComponent<Animation>()?.Play(LOOP_WAIT_ANIMATION);
                loopState.enabled = false;
                deviceState.SetActive(true);
                SetDeviceImagesAlpha(0.6f);
                AudioManager.Instance.UpdateWaitingSourcesList();
                Debug.Log("Switch to state Wait");
                break;
            }
            case States.LOOP:
            {
                var label = Label;
                if (label != null) label.enabled = true;
                var image = GetComponent<Image>();
                if (image != null) image.color = image.color.WithAlpha(1f);
                loopState.enabled = true;
                deviceState.SetActive(false);
                playButton.SetActive(false);
                activeLoop = null;
                _activeLoopProgress = null;
                AudioManager.Instance.UpdateWaitingSourcesList();
                Debug.Log("Switch to state Loop");
                break;
            }
            case States.ACTIVE_LOOP:
                if (activeLoop == null || activeLoop.IsDestroyed)
                {
                    var parent = LoopScrollManager.Instance.LoopsParent;
                    var placeholder = activeLoopTemplate(parent);
                    if (placeholder.Parent != parent) placeholder.SetParent(parent, false);
                    placeholder.SetSiblingIndex(sublingIndex);
                    placeholder.Name = "Active Loop " + Node.Name;
                    var parts = placeholder.GetComponentInChildren<LoopPlaceholder>(true);
                    var progress = parts?.Progress;
                    if (parts?.Label != null) parts.Label.text = Label?.text ?? "";
                    if (progress != null)
                    {
                        progress.color = GetComponent<Image>()?.color ?? Color.white;
                        progress.fillAmount = 0f;
                    }
                    activeLoop = placeholder;
                    _activeLoopProgress = progress;
                    AudioManager.Instance.UpdateWaitingSourcesList();
                }
                break;
        }
    }

    /// <summary>Puts the loop's clip on its slot's source, with the loop's part in the board's duck.</summary>
    void GiveClip(AudioSource slotSource)
    {
        slotSource.clip = loopAudio;
        KickDuck.Assign(slotSource, loopAudio != null ? _sidechain : null);
    }

    /// <summary>Silences the item's slot and shows the stopped device; <paramref name="alpha"/> goes to the device images.</summary>
    public void StopLoop(float alpha, bool needUpdate)
    {
        playButton.SetActive(true);
        GetComponent<Animation>()?.Stop();
        Node.Rect.localScale = System.Numerics.Vector3.One;
        Debug.Log(TAG + "StopLoop() | Loop count: ++");
        SetDeviceImagesAlpha(alpha);
        var slotSource = ParentSlotSource();
        if (slotSource != null)
        {
            slotSource.time = 0f;
            slotSource.volume = 0f;
            slotSource.clip = null;
            KickDuck.Assign(slotSource, null);
        }
        if (needUpdate) AudioManager.Instance.UpdateWaitingSourcesList();
    }

    public Node? GetActiveLoop()
    {
        Debug.LogFormat("{0} Active Loop Transform: {1}", TAG, activeLoop?.ToString() ?? "none");
        return activeLoop;
    }

    public void PlayLoop()
    {
        if (Prefs.GetInt(PrefsUtils.TRACK_PLAYED) != 0)
        {
            SetDeviceImagesAlpha(0.6f);
            GetComponent<Animation>()?.Play(LOOP_WAIT_ANIMATION);
            Debug.Log(TAG + "PlayLoop() with Player Track = 1 | Loop count: ++");
        }
        else
        {
            playButton.SetActive(false);
            SetDeviceImagesAlpha(1f);
            Debug.Log(TAG + "PlayLoop() with Player Track = 0 | Loop count: ++");
            Debug.Log(TAG + "First loop is ");
            Prefs.SetInt(PrefsUtils.TRACK_PLAYED, 1);
        }
    }

    protected override void Update()
    {
        var slot = GetComponentInParent<Slot>();
        if (slot == null) return;
        LoopSound = slot.AudioSource;
        if (LoopSound.volume > 0f && State == States.PLAY)
        {
            var clip = LoopSound.clip;
            if (clip == null || clip.length <= 0f) return;
            // In whole degrees: the ring's end moves a pixel or two at a time, redrawn only when it has.
            var p = MathF.Floor(LoopSound.time / clip.length * PROGRESS_STEPS) / PROGRESS_STEPS;
            deviceState.GetComponent<DeviceTile>()?.UpdateLoopProgress(p);
            if (activeLoop != null && _activeLoopProgress != null) _activeLoopProgress.fillAmount = p;
        }
    }

    /// <summary>The first text among the item and its descendants: the palette label.</summary>
    Text? Label => GetComponentInChildren<Text>(true);

    AudioSource? ParentSlotSource() => Node.Parent?.GetComponent<Slot>()?.AudioSource;

    void SetDeviceImagesAlpha(float alpha)
    {
        var children = deviceState.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var image = children[i].GetComponent<Image>();
            if (image != null) image.color = image.color.WithAlpha(alpha);
        }
    }
}
