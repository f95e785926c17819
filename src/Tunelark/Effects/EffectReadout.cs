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
    public Color Idle = new(1f, 1f, 1f, 0.6f);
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

    /// <summary>The distortion level at the pad's right edge (the manager takes 0.15 off a full range).</summary>
    const float DRIVE_MAX = 0.85f;

    static string Percent(float v) =>
        float.IsNaN(v) ? "–" : Math.Round(Math.Clamp(v, 0f, 1f) * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>A linear gain in dB with its sign ("+9.5 dB", "−6.0 dB", "0.0 dB").</summary>
    static string Decibels(float gain)
    {
        if (float.IsNaN(gain) || gain <= 0) return "–";
        var db = 20 * Math.Log10(gain);
        if (Math.Abs(db) < 0.05) return "0.0 dB";
        return (db > 0 ? "+" : "−") + Math.Abs(db).ToString("0.0", CultureInfo.InvariantCulture) + " dB";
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

    /// <summary>
    /// What the axes drive, in units a person reads, e.g. "↔ Rate 8.9 Hz    ↕ Depth 43%": mixes, depths and the
    /// drive in percent of their range, rates and frequencies in Hz, the band's gain in dB.
    /// </summary>
    public static string Describe(string effect, float x, float y)
    {
        var c = CultureInfo.InvariantCulture;
        return effect switch
        {
            SoundEffectManager.EffectNames.CHORUS => string.Format(c, "↔ Mix {0}    ↕ Depth {1}", Percent(x), Percent(y)),
            // Its only parameter, from below 0 (no drive at the pad's left edge) to DRIVE_MAX at its right edge.
            SoundEffectManager.EffectNames.DISTORTION => string.Format(c, "↔ Drive {0}", Percent(x / DRIVE_MAX)),
            SoundEffectManager.EffectNames.FLANGER => string.Format(c, "↔ Rate {0:0.0} Hz    ↕ Depth {1}", x, Percent(y)),
            SoundEffectManager.EffectNames.EQ => string.Format(c, "↔ Frequency {0:#,0} Hz    ↕ Gain {1}", x, Decibels(y)),
            SoundEffectManager.EffectNames.TREMOLO => x >= 1
                ? "Quarter " + ((int)x).ToString(c) + ": sweep " + TremoloRate.Label((int)x, Application.targetFrameRate)
                : "",
            _ => "",
        };
    }
}
