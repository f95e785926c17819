/*
 * Carries a touch on the pad through to the mixer. A press or drag goes to PointerController,
 * which checks the position and calls back the update methods here, and these turn pad units into
 * parameter values. A press then sends the loop sources into the current effect's group; a release
 * sends them back to the master group and restores the rest values. The current effect is kept
 * only in the preferences, where PointerController reads it too. Handles must be resolved and the
 * bounds computed before the first touch, which Awake sees to.
 */
using Tunelark.Analytics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;

namespace Tunelark.Effects;

/// <summary>
/// The live effects: which of the five effects is current, routing every loop source through its group while a
/// finger is on the pad, the pad position to parameter mapping, the rest values, and the master volume hold.
/// It receives the pad's pointer events; the tremolo lives in the other half of this class.
/// </summary>
public partial class SoundEffectManager : Singleton<SoundEffectManager>, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// These strings are stored in the preferences and matched by the switches. They must stay
    /// lower case, because SwitchEffect lowers its argument before comparing.
    /// </summary>
    public static class EffectNames
    {
        public const string CHORUS = "chorus";
        public const string DISTORTION = "distortion";
        public const string TREMOLO = "tremolo";
        public const string FLANGER = "flanger";
        public const string EQ = "equalizer";
    }

    public static readonly string TAG = "SoundEffect MANAGER: ";

    // Scene references, supplied by the scene description before the component is attached.
    internal Canvas _canvas = null!;
    internal Node _pointerEffect = null!;
    internal RectTransform _effectBack = null!;

    /// <summary>The pad as the portrait layout places it: what pad units measure (see <see cref="EffectArea"/>).</summary>
    internal Rect _padFrame;
    internal Image _effectGrid = null!;
    internal Image _crossImage = null!;
    internal Sprite?[] _crossSprites = new Sprite?[2];
    internal Node _tremoloButtonsParent = null!;
    internal Node[] _tremoloButtons = new Node[4];
    internal AudioMixerGroup _masterMixer = null!;
    internal AudioMixerGroup _flanger = null!, _equalizer = null!, _distortion = null!, _chorus = null!;
    internal Node _chorusObj = null!, _distortionObj = null!, _tremoloObj = null!, _flangerObj = null!, _equalizerObj = null!;

    internal float _xMax, _yMax, _xMin, _yMin;
    internal float _xCenter, _yCenter;
    /// <summary>
    /// PointerController keeps its own inset of 20 and tests the pointer against it. Change both
    /// together, or the positions let through will no longer fit the bounds used here.
    /// </summary>
    readonly int _offset = 20;

    readonly Color _chorusColor = new(1, 1, 1, 0.6f);
    readonly Color _distortionColor = new(1, 1, 1, 0.6f);
    /// <summary>
    /// Despite their names, this colour dims the tremolo label and the next one the flanger label.
    /// </summary>
    readonly Color _echoColor = new(1, 1, 1, 0.6f);
    readonly Color _reverbColor = new(1, 1, 1, 0.6f);
    readonly Color _equalizerColor = new(1, 1, 1, 0.6f);

    // Resolved once in Awake: the pad writes these every frame a finger moves, without looking names up.
    MixerParameterHandle _distortionLevel, _depth, _rate, _centerFreq, _octaveRange, _frequencyGain;
    MixerParameterHandle _wet1, _wet2, _wet3, _chorusDepth, volume;

    /// <summary>
    /// 0 means no quarter is chosen: EffectReadout shows a sweep rate only from 1 up.
    /// </summary>
    internal int _quater;
    internal float _maxMuteDuration, _muteDuration;

    /// <summary>
    /// TremoloRate repeats this floor, the ceiling and the step to work out its labels, so a change
    /// here must be made there as well.
    /// </summary>
    readonly int minVol = -15;
    readonly int maxVol = 0;
    internal float curVol;
    readonly int step = 2;
    internal bool isAudioFading;

    // The finger that pressed the pad; other fingers are ignored until it lifts.
    int? _pointerId;

    /// <summary>True while a finger is down on the pad.</summary>
    public bool IsHeld => _pointerId != null;

    protected override void Awake()
    {
        // Comes first because DisableAll already writes the volume through its handle.
        ResolveParameters();
        DisableAll();
        SetCurrentEffect(EffectNames.EQ);
        LabelText(_equalizerObj).color = Color.white;
        InitEffectBounds();
        EnableCurrentEffect();
    }

    protected override void Update()
    {
        // While no fade runs, the master is put back to 0 dB on each frame, so code that wants to
        // move the volume must first set isAudioFading.
        if (!isAudioFading) _masterMixer.audioMixer.SetFloat(volume, maxVol);
    }

    void ResolveParameters()
    {
        var mixer = _masterMixer.audioMixer;
        MixerParameterHandle Handle(string name)
        {
            var h = mixer.Resolve(name);
            // A missing parameter is logged and its invalid handle kept, so start-up goes on.
            if (!h.IsValid) Debug.LogError($"{TAG}the mixer has no parameter \"{name}\"");
            return h;
        }
        volume = Handle(MixerSetup.VOLUME);
        _distortionLevel = Handle(MixerSetup.DISTORTION_LEVEL);
        _depth = Handle(MixerSetup.DEPTH);
        _rate = Handle(MixerSetup.RATE);
        _centerFreq = Handle(MixerSetup.CENTER_FREQ);
        _octaveRange = Handle(MixerSetup.OCTAVE_RANGE);
        _frequencyGain = Handle(MixerSetup.FREQUENCY_GAIN);
        _wet1 = Handle(MixerSetup.WET1);
        _wet2 = Handle(MixerSetup.WET2);
        _wet3 = Handle(MixerSetup.WET3);
        _chorusDepth = Handle(MixerSetup.CHORUS_DEPTH);
    }

    public void SwitchEffect(string effect)
    {
        var name = (effect ?? "").ToLowerInvariant();
        // Choosing the current effect again changes nothing, so it neither resets the parameters
        // nor reports a touch.
        if (name == GetCurrentEffect()) return;

        DisableAll();
        DisableAllEffectsLabels();
        // A null or unknown name is stored as well: it matches no case below, so every label stays
        // dimmed, and EnableCurrentEffect finds no group for it.
        SetCurrentEffect(name);

        switch (name)
        {
            case EffectNames.CHORUS: Highlight(name, _chorusObj, tremolo: false); break;
            case EffectNames.DISTORTION: Highlight(name, _distortionObj, tremolo: false); break;
            case EffectNames.TREMOLO: Highlight(name, _tremoloObj, tremolo: true); break;
            case EffectNames.FLANGER: Highlight(name, _flangerObj, tremolo: false); break;
            case EffectNames.EQ: Highlight(name, _equalizerObj, tremolo: false); break;
        }
    }

    void Highlight(string name, Node label, bool tremolo)
    {
        AnalyticsManager.Instance.GameEffectTouched(name);
        LabelText(label).color = Color.white;
        _crossImage.sprite = _crossSprites[tremolo ? 1 : 0];
        _effectGrid.Node.SetActive(!tremolo);
        _tremoloButtonsParent.SetActive(tremolo);
        _pointerEffect.SetActive(!tremolo);
    }

    static Text LabelText(Node label) => label.GetComponentInChildren<Text>(true)
        ?? throw new InvalidOperationException($"Effect label '{label.Name}' has no text element.");

    public void SetCurrentEffect(string effectName) => Prefs.SetString(PrefsUtils.EFFECT, effectName);

    public string GetCurrentEffect() => Prefs.GetString(PrefsUtils.EFFECT);

    public void EnableCurrentEffect()
    {
        // Tremolo has no group because it works on the master volume; the sources then stay on the
        // master group, where DisableAll left them.
        var group = GetCurrentEffect() switch
        {
            EffectNames.CHORUS => _chorus,
            EffectNames.DISTORTION => _distortion,
            EffectNames.FLANGER => _flanger,
            EffectNames.EQ => _equalizer,
            _ => null,
        };
        if (group != null) AudioManager.Instance.UpdateAudioSourceOutput(group);
    }

    public void DisableAll()
    {
        AudioManager.Instance.UpdateAudioSourceOutput(_masterMixer);
        ResetEffectsValues();
        DisableAllTremoloButtonsImages();
    }

    public void DisableAllEffectsLabels()
    {
        LabelText(_chorusObj).color = _chorusColor;
        LabelText(_distortionObj).color = _distortionColor;
        LabelText(_tremoloObj).color = _echoColor;
        LabelText(_flangerObj).color = _reverbColor;
        LabelText(_equalizerObj).color = _equalizerColor;
    }

    /// <summary>The pad's rectangle in pad units: the parameter table reads pointer positions in the same units.</summary>
    public void InitEffectBounds()
    {
        var area = EffectArea.Compute(_padFrame, _offset);
        (_xMin, _xMax, _yMin, _yMax, _xCenter, _yCenter) = (area.XMin, area.XMax, area.YMin, area.YMax, area.XCenter, area.YCenter);
    }

    public void DistortionUpdate(float x)
    {
        // The result runs from -0.15 to 0.85. With _xMax at 1000, x = 100 gives -0.05, which is
        // clean, and x = 1000 gives 0.85. EffectReadout's DRIVE_MAX depends on the 0.15.
        _distortion.audioMixer.SetFloat(_distortionLevel, Math.Clamp(x / _xMax, 0f, 1f) - 0.15f);
    }

    public void FlangerUpdate(float x, float y)
    {
        var mixer = _flanger.audioMixer;
        // The distance from the edge is divided by the maximum, not by the span. With bounds 40 to
        // 1040, the far edge gives 1000 / 1040, about 0.96 of the range.
        mixer.SetFloat(_depth, Math.Clamp((y - _yMin) / _yMax, 0f, 1f));
        mixer.SetFloat(_rate, Math.Clamp((x - _xMin) / _xMax * 20f, 0f, 20f));
    }

    public void EqualizerUpdate(float x, float y)
    {
        var mixer = _equalizer.audioMixer;
        // The frequency grows with the product of both distances from the lower left corner. At
        // 310 units from each edge it is 300 * 300 / 30 + 1900 = 4900 Hz. Within 10 units of just
        // one edge the product is negative and the result falls below 1900.
        mixer.SetFloat(_centerFreq, Math.Clamp((x - _xMin - 10f) * (y - _yMin - 10f) / 30f + 1900f, 20f, 22000f));
        // Uses the raw pad position, not the distance from the edges: x equal to y gives one
        // octave.
        mixer.SetFloat(_octaveRange, Math.Clamp(x / y, 0.2f, 5f));
        // The gain is linear and reaches its cap of 3 once the finger is half of _yMax above the
        // lower edge.
        mixer.SetFloat(_frequencyGain, Math.Clamp((y - _yMin) / _yMax * 6f, 0.05f, 3f));
    }

    public void ChorusUpdate(float x, float y)
    {
        var mixer = _chorus.audioMixer;
        // The factor 1.3 brings the mix to full before the right edge. Half of _xMax past the left
        // edge gives 0.65 for taps 1 and 3, and so 0.35 for tap 2.
        var wet = Math.Clamp((x - _xMin) / _xMax * 1.3f, 0f, 1f);
        mixer.SetFloat(_wet1, wet);
        mixer.SetFloat(_wet3, wet);
        // Tap 2 falls as taps 1 and 3 rise: it follows what the mixer holds for tap 3.
        mixer.GetFloat(_wet3, out var wet3);
        mixer.SetFloat(_wet2, 1f - wet3);
        mixer.SetFloat(_chorusDepth, Math.Clamp((y - _yMin) / _yMax * 3f, 0f, 1f));
    }

    public void ResetEffectsValues()
    {
        // Coroutines stop first, so that none running on this component can write over the values
        // restored below.
        StopAllCoroutines();

        var mixer = _masterMixer.audioMixer;
        foreach (var p in MixerSetup.EffectParameters) mixer.SetFloat(p.Name, p.Rest);

        _quater = 0;
        _masterMixer.audioMixer.SetFloat(volume, 0f);

        var main = AudioManager.Instance.MainSource;
        if (main != null && main.clip != null)
        {
            // A sixteenth of the main loop: a clip of 8 seconds gives 0.5. Without a main source
            // or clip the previous value stays.
            _maxMuteDuration = main.clip.length * 0.0625f;
            _masterMixer.audioMixer.SetFloat(volume, maxVol);
        }

        isAudioFading = false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointerId != null) return;
        _pointerId = e.pointerId;
        // The parameters are set before the sources are routed, so the effect starts from the
        // finger's position and not from the rest values. Outside the active rectangle
        // PointerMovement does nothing, and the rest values are what is heard.
        PointerController.Instance.PointerMovement();
        EnableCurrentEffect();
        Debug.Log(TAG + " Enable Effect");
    }

    public void OnDrag(PointerEventData e)
    {
        // With no finger held _pointerId is null, which equals no id, so a drag without a press is
        // dropped too.
        if (_pointerId != e.pointerId) return;
        PointerController.Instance.PointerMovement();
    }

    // A pad switched off while held never hears its release: forget the finger and give the volume back to the hold.
    protected override void OnDisable()
    {
        _pointerId = null;
        isAudioFading = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pointerId != e.pointerId) return;
        _pointerId = null;
        isAudioFading = false;
        DisableAll();
        // Runs DisableAll a second time, which only writes the same rest values again.
        PointerController.Instance.ResetPointerPos();
        _quater = 0;
        _masterMixer.audioMixer.SetFloat(volume, maxVol);
        Debug.Log(TAG + " Disable All Effects");
    }
}
