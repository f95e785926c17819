using System.Numerics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Effects;

/// <summary>
/// Turns the finger on the pad into effect parameters: keeps the pad's active rectangle, moves the pointer marker
/// (its own node) under the finger, and hands the position to the effect manager.
/// </summary>
public class PointerController : Singleton<PointerController>
{
    public static readonly string TAG = "POINTER CONTROLLER: ";

    internal Canvas canvas = null!;
    internal RectTransform effectBack = null!;
    internal Image cross = null!;

    internal float xMax, yMax, xMin, yMin;
    readonly int offset = 20;

    // The window size the rectangle was computed for: a desktop window can be resized after the scene started.
    int _boundsVersion;

    protected override void Start() => InitEffectBounds();

    public void InitEffectBounds()
    {
        _boundsVersion = UiScreen.Version;
        var s = canvas.scaleFactor;
        var area = EffectArea.Compute(effectBack, s, offset);
        (xMin, xMax, yMin, yMax) = (area.XMin, area.XMax, area.YMin, area.YMax);
        Debug.LogFormat("{0} Effect Bouds: xMin: {1}, xMax: {2}, yMin: {3}, yMax: {4}, canvasScale: {5}", TAG, xMin, xMax, yMin, yMax, s);
    }

    public bool PointerInEffectArea()
    {
        var p = Input.mousePosition;
        return p.X > xMin && p.X < xMax && p.Y > yMin && p.Y < yMax;
    }

    public void PointerMovement()
    {
        if (_boundsVersion != UiScreen.Version) InitEffectBounds();
        if (!PointerInEffectArea()) return;

        var screen = Input.mousePosition;
        var world = Camera.main.ScreenToWorldPoint(screen);
        Node.Rect.position = new Vector2(world.X, world.Y);

        float x = screen.X, y = screen.Y;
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
