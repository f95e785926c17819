using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Where a node sits in each window shape, and the settings that differ between shapes, so one scene description
/// serves both: the node is built in its portrait place, and its rules say how a landscape window changes it.
/// Added by <see cref="UiBuilder.Landscape"/> and <see cref="UiBuilder.OnShape"/>; applied once the scene (or the
/// template the node belongs to) is built and again whenever the canvas changes (see <see cref="ShapeLayout"/>).
/// </summary>
public sealed class ShapeRules : Component
{
    readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale)
    {
        public static Placement Of(RectTransform r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta, r.localScale);

        public void ApplyTo(RectTransform r, Vector2 offset, bool scale)
        {
            r.anchorMin = AnchorMin;
            r.anchorMax = AnchorMax;
            r.pivot = Pivot;
            r.anchoredPosition = Position + offset;
            r.sizeDelta = Size;
            if (scale) r.localScale = Scale;
        }
    }

    Placement _portrait;
    Placement _applied;
    Action<Node>? _landscape;
    readonly List<Action<CanvasShape>> _settings = new();

    /// <summary>The portrait place is the node's place when the first rule is added.</summary>
    internal void SetLandscape(Action<Node> place)
    {
        if (_landscape == null) _portrait = _applied = Placement.Of(Node.Rect);
        _landscape = place;
    }

    internal void AddSetting(Action<CanvasShape> apply) => _settings.Add(apply);

    /// <summary>
    /// Puts the node in its place for <paramref name="shape"/> and applies its settings. An offset something else
    /// gave the node since the last application (a slide, a drag) is kept on top of the new place.
    /// </summary>
    internal void Apply(CanvasShape shape)
    {
        if (_landscape != null)
        {
            var r = Node.Rect;
            var offset = r.anchoredPosition - _applied.Position;
            var scale = r.localScale;
            var target = _portrait;
            if (shape == CanvasShape.Landscape)
            {
                // Placed from its portrait place, so a rule that changes one thing (a size) keeps the rest.
                _portrait.ApplyTo(r, Vector2.Zero, true);
                _landscape(Node);
                target = Placement.Of(r);
            }
            // The scale is the rule's only where a shape changes it: elsewhere it is an animation's to change.
            var rulesScale = target.Scale != _portrait.Scale || _applied.Scale != _portrait.Scale;
            target.ApplyTo(r, offset, rulesScale);
            if (!rulesScale) r.localScale = scale;
            _applied = target;
        }
        for (var i = 0; i < _settings.Count; i++) _settings[i](shape);
    }
}

/// <summary>Something that redoes work of its own (measured widths, scroll ranges, the marker's place) when the canvas changes.</summary>
public interface ICanvasChangeHandler
{
    /// <summary>Called once every node has its new place and the layout pass has run.</summary>
    void OnCanvasChanged();
}
