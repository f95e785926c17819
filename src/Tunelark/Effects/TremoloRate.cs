namespace Tunelark.Effects;

/// <summary>
/// How fast the tremolo sweeps in each quarter of the pad, for the quarters' labels. The sweep moves one step a
/// frame, so its rate follows the frame rate; the steps are the tremolo's own (0 dB down to -15 dB and back).
/// </summary>
internal static class TremoloRate
{
    const int MinVol = -15, MaxVol = 0, Step = 2;

    /// <summary>Frames one sweep of quarter 1 to 4 takes at a steady frame time of <paramref name="dt"/> seconds.</summary>
    public static int FramesPerSweep(int quarter, float dt)
    {
        var newStep = (int)Math.Pow(Step, quarter - 1);
        var fraction = Math.Clamp(dt * newStep, 0f, 1f);
        var frames = 0;
        float curVol = MaxVol;
        while (curVol > MinVol)
        {
            curVol = Math.Clamp(curVol + (MinVol - curVol) * fraction, MinVol, MaxVol) - newStep;
            frames++;
        }
        while (curVol < MaxVol)
        {
            curVol = Math.Clamp(curVol + (MaxVol - curVol) * fraction, MinVol, MaxVol) + newStep;
            frames++;
        }
        return frames;
    }

    /// <summary>Sweeps a second in quarter 1 to 4 at <paramref name="frameRate"/> frames a second.</summary>
    public static float SweepsPerSecond(int quarter, int frameRate) =>
        frameRate / (float)FramesPerSweep(quarter, 1f / frameRate);

    /// <summary>The rate as the quarter's label shows it, e.g. "7.5 Hz".</summary>
    public static string Label(int quarter, int frameRate) =>
        SweepsPerSecond(quarter, frameRate).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " Hz";
}
