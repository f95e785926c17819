using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Effects;

/// <summary>
/// Turns the finger on the pad into effect parameters: keeps the pad's active rectangle, moves the pointer marker
/// (its own node) under the finger, and hands the position to the effect manager. Positions are in layout units
/// (pixels divided by the canvas scale), so the pad sounds the same in every window.
/// </summary>
public class PointerController : Singleton<PointerController>
{
    public static readonly string TAG = "POINTER CONTROLLER: ";

    internal Canvas canvas = null!;
    internal RectTransform effectBack = null!;
    internal Image cross = null!;

    /// <summary>The active rectangle in layout units; it does not change with the window.</summary>
    internal float xMax, yMax, xMin, yMin;
    readonly int offset = 20;

    protected override void Start() => InitEffectBounds();

    public void InitEffectBounds()
    {
        var area = EffectArea.Compute(effectBack, offset);
        (xMin, xMax, yMin, yMax) = (area.XMin, area.XMax, area.YMin, area.YMax);
        Debug.LogFormat("{0} Effect Bouds: xMin: {1}, xMax: {2}, yMin: {3}, yMax: {4}, canvasScale: {5}", TAG, xMin, xMax, yMin, yMax, canvas.scaleFactor);
    }

    public bool PointerInEffectArea()
    {
        var (x, y) = EffectArea.Pointer();
        return x > xMin && x < xMax && y > yMin && y < yMax;
    }

    public void PointerMovement()
    {
        if (!PointerInEffectArea()) return;

        var (x, y) = EffectArea.Pointer();
        Node.Rect.position = new Vector2(x, y);

        var effects = SoundEffectManager.Instance;
        effects.DistortionUpdate(x);
        effects.EqualizerUpdate(x, y);
        effects.FlangerUpdate(x, y);
        effects.ChorusUpdate(x, y);

        if (Prefs.GetString(PrefsUtils.EFFECT) == SoundEffectManager.EffectNames.TREMOLO) effects.TremoloUpdate(x, y);
    }

    public void MoveCross(Vector2 targetOffset) => cross.textureOffset = targetOffset;

    public void ResetPointerPos()
    {
        Node.Rect.anchoredPosition = Vector2.Zero;
        MoveCross(Vector2.Zero);
        SoundEffectManager.Instance.DisableAll();
    }
}
