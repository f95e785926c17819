using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Applies the nodes' <see cref="ShapeRules"/>. A rule added while a scene or a template is being built waits until
/// that building is done (the scene load, or the frame's next layout pass), so everything is built in its portrait
/// place and a switch back to portrait finds it exactly as a portrait build leaves it. A change of canvas applies
/// every rule of the loaded scenes, lays out, then tells every <see cref="ICanvasChangeHandler"/>.
/// </summary>
public static class ShapeLayout
{
    sealed class Pending
    {
        public readonly List<ShapeRules> Rules = new();
        public readonly List<ICanvasChangeHandler> Handlers = new();
        public CanvasShape? Shown;
    }

    internal static void Register(ShapeRules rules) => EngineRuntime.Current.Item<Pending>().Rules.Add(rules);

    /// <summary>Applies the rules added since the last application, for the current shape.</summary>
    public static void ApplyPending()
    {
        var pending = EngineRuntime.Current.Item<Pending>().Rules;
        if (pending.Count == 0) return;
        var shape = UiScreen.Shape;
        // A rule's settings may build more (a template): those rules join the list and are applied in this pass.
        for (var i = 0; i < pending.Count; i++)
            if (!pending[i].IsDestroyed) pending[i].Apply(shape);
        pending.Clear();
    }

    /// <summary>Every rule of the loaded scenes for the current shape, the layout, then the handlers.</summary>
    public static void ApplyAll()
    {
        var state = EngineRuntime.Current.Item<Pending>();
        state.Rules.Clear();
        var handlers = state.Handlers;
        handlers.Clear();
        var shape = UiScreen.Shape;
        if (state.Shown != shape)
        {
            state.Shown = shape;
            var canvas = UiScreen.CanvasSize;
            Diagnostics.Debug.Log($"Layout: {shape.ToString().ToLowerInvariant()}, canvas {canvas.X:0}x{canvas.Y:0} in a {Screen.width}x{Screen.height} px window.");
        }
        Visit(SceneManager.ActiveScene, shape, handlers);
        Visit(EngineRuntime.Current.SceneRuntime.PersistentScene, shape, handlers);
        ApplyPending();
        LayoutPass.Run();
        for (var i = 0; i < handlers.Count; i++) handlers[i].OnCanvasChanged();
        handlers.Clear();
        LayoutPass.Run();
    }

    static void Visit(Scene scene, CanvasShape shape, List<ICanvasChangeHandler> handlers)
    {
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], shape, handlers);
    }

    // Parents before children, inactive nodes too: a panel shown later must already be in its place.
    static void Visit(Node node, CanvasShape shape, List<ICanvasChangeHandler> handlers)
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is ShapeRules rules) rules.Apply(shape);
            else if (c is ICanvasChangeHandler handler && c.Awoken) handlers.Add(handler);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], shape, handlers);
    }
}
