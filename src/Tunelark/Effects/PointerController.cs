using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Effects;

/// <summary>
/// Turns the finger on the pad into effect parameters: keeps the pad's active rectangle, moves the pointer marker
/// (its own node) under the finger, and hands the position to the effect manager. Positions are in pad units (see
/// <see cref="EffectArea"/>), so the pad sounds the same in every window and every layout.
/// </summary>
public class PointerController : Singleton<PointerController>, ICanvasChangeHandler
{
    public static readonly string TAG = "POINTER CONTROLLER: ";

    internal Canvas canvas = null!;
    internal RectTransform effectBack = null!;
    internal Image cross = null!;

    /// <summary>The pad as the portrait layout places it: what pad units measure.</summary>
    internal Rect padFrame;

    /// <summary>The active rectangle in pad units; it does not change with the window.</summary>
    internal float xMax, yMax, xMin, yMin;
    readonly int offset = 20;

    // Where the marker is, as a fraction of the pad; null at the centre.
    Vector2? _markerAt;

    protected override void Start() => InitEffectBounds();

    public void InitEffectBounds()
    {
        var area = EffectArea.Compute(padFrame, offset);
        (xMin, xMax, yMin, yMax) = (area.XMin, area.XMax, area.YMin, area.YMax);
        Debug.LogFormat("{0} Effect Bouds: xMin: {1}, xMax: {2}, yMin: {3}, yMax: {4}, canvasScale: {5}", TAG, xMin, xMax, yMin, yMax, canvas.scaleFactor);
    }

    (float X, float Y) Pointer() => EffectArea.ToPad(EffectArea.PointerWorld(), effectBack, padFrame);

    public bool PointerInEffectArea()
    {
        var (x, y) = Pointer();
        return x > xMin && x < xMax && y > yMin && y < yMax;
    }

    public void PointerMovement()
    {
        if (!PointerInEffectArea()) return;

        var (x, y) = Pointer();
        var world = EffectArea.PointerWorld();
        Node.Rect.position = world;
        var pad = effectBack.WorldRect;
        _markerAt = (world - pad.min) / pad.size;

        var effects = SoundEffectManager.Instance;
        effects.DistortionUpdate(x);
        effects.EqualizerUpdate(x, y);
        effects.FlangerUpdate(x, y);
        effects.ChorusUpdate(x, y);

        if (Prefs.GetString(PrefsUtils.EFFECT) == SoundEffectManager.EffectNames.TREMOLO) effects.TremoloUpdate(x, y);
    }

    /// <summary>A pad held through a change of layout keeps its marker at the same place on the pad.</summary>
    public void OnCanvasChanged()
    {
        if (_markerAt is not { } at) return;
        var pad = effectBack.WorldRect;
        Node.Rect.position = pad.min + at * pad.size;
    }

    public void MoveCross(Vector2 targetOffset) => cross.textureOffset = targetOffset;

    public void ResetPointerPos()
    {
        Node.Rect.anchoredPosition = Vector2.Zero;
        _markerAt = null;
        MoveCross(Vector2.Zero);
        SoundEffectManager.Instance.DisableAll();
    }
}
