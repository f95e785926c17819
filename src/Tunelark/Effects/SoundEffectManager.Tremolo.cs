/*
 * Runs the tremolo as an endless coroutine on the master volume. TremoloUpdate compares the
 * finger's quarter with the stored _quater and, on a change, resets the effects, lights that
 * quarter's button and starts TremoloCor afresh. The coroutine sets isAudioFading, which stops
 * Update from pulling the volume back to maxVol each frame. ResetEffectsValues ends the sweep,
 * both when the quarter changes and when the finger lifts.
 */
using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Effects;

// The tremolo: a rhythmic sweep of the master volume from 0 dB down to -15 dB and back, whose step size and
// speed follow the quarter of the pad under the finger.
public partial class SoundEffectManager
{
    /// <summary>
    /// Indexed by quarter, so entry 0 only fills the place of "no quarter"; a higher quarter gets a
    /// shorter duration.
    /// </summary>
    static readonly float[] MuteDurationFactor = { 0f, 1f, 0.5f, 0.25f, 0.125f };

    // One wait per sweep: its length only changes when the sweep restarts.
    WaitForSecondsRealtime? _stepWait;

    /// <summary>
    /// Stores the result in _quater as well as returning it; a point exactly on a centre line falls
    /// to quarter 4.
    /// </summary>
    public int GetCurrentQuater(float x, float y)
    {
        int quater;
        if (x > _xCenter && y > _yCenter) quater = 1;
        else if (x < _xCenter && y > _yCenter) quater = 2;
        else if (x < _xCenter && y < _yCenter) quater = 3;
        else quater = 4;
        _quater = quater;
        Debug.LogFormat("{0} Current quater = {1}, pos: {2}, {3}", TAG, quater, x, y);
        return quater;
    }

    public void TremoloUpdate(float x, float y)
    {
        var old = _quater;
        if (GetCurrentQuater(x, y) == old) return;

        StopAllCoroutines();
        ResetEffectsValues();
        DisableAllTremoloButtonsImages();

        // ResetEffectsValues has set _quater back to 0, so it is worked out again; TremoloCor
        // needs it for its step and its wait.
        var q = GetCurrentQuater(x, y);
        _muteDuration = _maxMuteDuration * MuteDurationFactor[q];
        var button = _tremoloButtons[q - 1];
        var image = FirstImage(button);
        if (image != null) image.enabled = true;
        button.GetComponent<TremoloButton>()?.SetIconRectsBackground(true);

        StartCoroutine(TremoloCor(_muteDuration, x, y));
    }

    public IEnumerator TremoloCor(float duration, float x, float y)
    {
        // Quarters 1 to 4 give steps of 1, 2, 4 and 8 dB, and the integer division below makes
        // that 15, 7, 3 and 1 steps.
        var newStep = (int)Math.Pow(step, _quater - 1);
        Debug.LogFormat("{0} New Step = {1}, Duration = {2}", TAG, newStep, duration);
        var steps = (maxVol - minVol) / newStep;
        var timeStep = duration / steps * 0.02f;
        var mixer = _masterMixer.audioMixer;

        while (true)
        {
            GetCurrentQuater(x, y);
            isAudioFading = true;
            mixer.GetFloat(volume, out curVol);

            while (curVol > minVol)
            {
                AudioFade(minVol, newStep);
                mixer.SetFloat(volume, curVol);
                Debug.LogFormat("Tremolo Effect, curVol = {0}, quater = {1}", curVol, _quater);
                // Subtracted after the write, so curVol may pass minVol and end the loop; the
                // clamp in AudioFade brings it back before the next write.
                curVol -= newStep;
                yield return StepWait(timeStep / _quater);
            }
            mixer.SetFloat(volume, minVol);

            while (curVol < maxVol)
            {
                AudioFade(maxVol, newStep);
                mixer.SetFloat(volume, curVol);
                curVol += newStep;
                yield return StepWait(timeStep / _quater);
            }
            mixer.SetFloat(volume, maxVol);
        }
    }

    WaitForSecondsRealtime StepWait(float seconds)
    {
        if (_stepWait == null || _stepWait.Seconds != seconds) _stepWait = new WaitForSecondsRealtime(seconds);
        return _stepWait;
    }

    public void AudioFade(float targetVol, int speed)
    {
        if (!isAudioFading) return;
        // Covers a share of the remaining distance: from 0 dB towards -15 at speed 4 and a 0.02 s
        // frame, t is 0.08 and curVol becomes -1.2.
        var t = Math.Clamp(Time.deltaTime * speed, 0f, 1f);
        curVol = curVol + (targetVol - curVol) * t;
        curVol = Math.Clamp(curVol, minVol, maxVol);
    }

    public void DisableAllTremoloButtonsImages()
    {
        foreach (var button in _tremoloButtons)
        {
            var image = FirstImage(button);
            if (image != null) image.enabled = false;
            button.GetComponent<TremoloButton>()?.SetIconRectsBackground(false);
        }
    }

    // The button's own image, or else the first one below it.
    static Image? FirstImage(Node button) => button.GetComponentInChildren<Image>(true);
}
