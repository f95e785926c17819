using System.Globalization;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Effects;

/// <summary>
/// Words on the pad: the current effect's name, and while a finger is down the parameters its two axes drive,
/// as the mixer holds them. Texts are rebuilt only when what they say changes.
/// </summary>
public class EffectReadout : Component
{
    public SoundEffectManager Effects = null!;
    public AudioMixer Mixer = null!;
    public Text Title = null!;
    public Text Values = null!;
    public Color Idle = new(1f, 1f, 1f, 0.4f);
    public Color Held = Color.white;

    string? _effect;
    bool _held;
    float _x = float.NaN, _y = float.NaN;

    protected override void LateUpdate()
    {
        var effect = Effects.GetCurrentEffect();
        var held = Effects.IsHeld;
        if (effect != _effect)
        {
            _effect = effect;
            Title.text = DisplayName(effect);
            _x = _y = float.NaN;
        }
        if (held != _held)
        {
            _held = held;
            Title.color = held ? Held : Idle;
            if (!held) Values.text = "";
            _x = _y = float.NaN;
        }
        if (!held) return;

        var (x, y) = Readings(effect);
        if (x.Equals(_x) && y.Equals(_y)) return;
        (_x, _y) = (x, y);
        Values.text = Describe(effect, x, y);
    }

    /// <summary>The chooser's spelling of an effect, in capitals.</summary>
    public static string DisplayName(string effect) => effect.ToUpperInvariant();

    (float X, float Y) Readings(string effect) => effect switch
    {
        SoundEffectManager.EffectNames.CHORUS => (Read("wet1"), Read("chorusDepth")),
        SoundEffectManager.EffectNames.DISTORTION => (Read("distortionLevel"), 0f),
        SoundEffectManager.EffectNames.FLANGER => (Read("rate"), Read("depth")),
        SoundEffectManager.EffectNames.EQ => (Read("centerFreq"), Read("frequencyGain")),
        SoundEffectManager.EffectNames.TREMOLO => (Effects._quater, 0f),
        _ => (0f, 0f),
    };

    float Read(string parameter) => Mixer.GetFloat(parameter, out var v) ? v : float.NaN;

    /// <summary>What the axes drive, with the values, e.g. "↔ Rate 8.9 Hz    ↕ Depth 0.43".</summary>
    public static string Describe(string effect, float x, float y)
    {
        var c = CultureInfo.InvariantCulture;
        return effect switch
        {
            SoundEffectManager.EffectNames.CHORUS => string.Format(c, "↔ Mix {0:0.00}    ↕ Depth {1:0.00}", x, y),
            SoundEffectManager.EffectNames.DISTORTION => string.Format(c, "↔ Drive {0:0.00}", x), // its only parameter
            SoundEffectManager.EffectNames.FLANGER => string.Format(c, "↔ Rate {0:0.0} Hz    ↕ Depth {1:0.00}", x, y),
            SoundEffectManager.EffectNames.EQ => string.Format(c, "↔ Frequency {0:#,0} Hz    ↕ Gain {1:0.00}", x, y),
            SoundEffectManager.EffectNames.TREMOLO => x >= 1
                ? "Quarter " + ((int)x).ToString(c) + ": sweep " + TremoloRate.Label((int)x, Application.targetFrameRate)
                : "",
            _ => "",
        };
    }
}
