/*
 * Serialises the live scene tree to indented JSON, either as a string or straight to a file. A
 * dump runs in two passes: a freshly built UiTree is first reduced to the set of graphics a viewer
 * can make out, then the node tree is walked recursively and each node looks itself up in that
 * set. The set travels between the passes in a per-thread field, so it has to be filled before the
 * first node is written. Everything is read from the current runtime, whose active scene comes
 * first and persistent scene second in one flat "nodes" array.
 */
using System.Text;
using System.Text.Json;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// The scene tree as JSON: the canvas in use, then for each node its name, path, active flags, rect in that canvas's
/// units (origin top-left, y down, as scripts give coordinates) and, where present, text, colour, fill, interactable flag and the type
/// names of its components.
/// </summary>
public static class TreeDump
{
    public static string ToJson()
    {
        var tree = new UiTree();
        tree.Build();
        // Must precede the Write calls below, which read this set for the "shown" flag.
        _shown = Shown(tree);
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner using has to close before ms.ToArray()
        // runs; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", SceneManager.ActiveScene.Name);
            var canvas = UiScreen.CanvasSize;
            w.WriteString("coordinates", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reference canvas {canvas.X:0}x{canvas.Y:0}, origin top-left, y down"));
            w.WriteString("layout", UiScreen.Shape == CanvasShape.Landscape ? "landscape" : "portrait");
            w.WriteStartArray("nodes");
            foreach (var root in SceneManager.ActiveScene.RootNodes) Write(w, root);
            foreach (var root in EngineRuntime.Current.SceneRuntime.PersistentScene.RootNodes) Write(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Null on a thread that has not dumped yet; Write then reports "shown" as false.
    /// </summary>
    [ThreadStatic] static HashSet<Graphic>? _shown;

    /// <summary>
    /// The graphics a person sees: drawn, not see-through, not clipped away, and their middle not under an opaque
    /// plain shape drawn after them (a sheet, the game screen over the menu) or a dialog's dimming behind it.
    /// </summary>
    static HashSet<Graphic> Shown(UiTree tree)
    {
        var shown = new HashSet<Graphic>();
        var entries = tree.Entries;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            // Group and colour alpha multiply: 0.5 x 0.03 = 0.015 counts as invisible, 0.5 x 0.1 =
            // 0.05 does not.
            if (e.GroupAlpha * e.Graphic.color.a <= 0.02f || !e.Graphic.enabled) continue;
            if (e.Graphic is Text t && t.text.Length == 0) continue;
            var centre = e.World.center;
            if (e.Clipped && !e.Clip.Contains(centre)) continue;
            var covered = false;
            // Entries are in drawing order, so only later ones can lie on top; the search stops at
            // the first that covers the centre.
            for (var j = i + 1; j < entries.Length && !covered; j++)
            {
                ref readonly var o = ref entries[j];
                // Only an enabled, sprite-less, unfilled, ringless image covers, from an effective
                // alpha of 0.5: a dimming at 0.6 hides what is behind it, one at 0.4 does not. A
                // clipped cover counts only where its clip contains the centre too.
                covered = o.Graphic is Image { sprite: null } img && img.enabled && o.GroupAlpha * img.color.a >= 0.5f && img.fillMethod == FillMethod.None
                    && img.ringThickness <= 0 && o.World.Contains(centre) && (!o.Clipped || o.Clip.Contains(centre));
            }
            if (!covered) shown.Add(e.Graphic);
        }
        return shown;
    }

    /// <summary>
    /// The full path gives a bare file name a folder as well. The JSON is built before the file is
    /// opened, so a dump that throws leaves an existing file as it was.
    /// </summary>
    public static void WriteFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson());
    }

    static void Write(Utf8JsonWriter w, Node n)
    {
        // Returning here leaves out the whole subtree, as children are written further down.
        if (n.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        w.WriteString("path", n.Path);
        w.WriteBoolean("active", n.activeSelf);
        w.WriteBoolean("activeInHierarchy", n.activeInHierarchy);
        if (n.Tag != "Untagged") w.WriteString("tag", n.Tag);
        var r = n.Rect.WorldRect;
        w.WriteStartObject("rect");
        w.WriteNumber("x", Round(r.x));
        // World rects have y pointing up, so the top edge is yMax and is measured from the canvas
        // height: on a 1920 high canvas a yMax of 1800 becomes y = 120.
        w.WriteNumber("y", Round(UiScreen.CanvasSize.Y - r.yMax));
        w.WriteNumber("w", Round(r.width));
        w.WriteNumber("h", Round(r.height));
        w.WriteEndObject();

        var text = n.GetComponent<Text>();
        var field = n.GetComponent<InputField>();
        // An input field's own text takes precedence over a Text on the same node.
        if (field != null) w.WriteString("text", field.text);
        else if (text != null) w.WriteString("text", text.text);
        var g = n.GetComponent<Graphic>();
        if (g != null) w.WriteBoolean("shown", _shown?.Contains(g) == true);
        if (g != null)
        {
            w.WriteStartArray("color");
            w.WriteNumberValue(Round(g.color.r));
            w.WriteNumberValue(Round(g.color.g));
            w.WriteNumberValue(Round(g.color.b));
            w.WriteNumberValue(Round(g.color.a));
            w.WriteEndArray();
        }
        if (g is Image img)
        {
            if (img.fillMethod != FillMethod.None) w.WriteNumber("fill", Round(img.fillAmount));
            if (img.sprite != null) w.WriteString("sprite", img.sprite.name);
        }
        var sel = n.GetComponent<Selectable>();
        var group = n.GetComponent<CanvasGroup>();
        // A control's own answer wins; a node with only a CanvasGroup reports what the group check
        // allows at that node.
        if (sel != null) w.WriteBoolean("interactable", sel.IsInteractable());
        else if (group != null) w.WriteBoolean("interactable", CanvasGroup.AllowsInteraction(n));
        if (group != null)
        {
            w.WriteNumber("alpha", Round(group.alpha));
            w.WriteBoolean("blocksRaycasts", group.blocksRaycasts);
        }
        var scroll = n.GetComponent<ScrollRect>();
        if (scroll != null)
        {
            w.WriteNumber("horizontalNormalizedPosition", Round(scroll.horizontalNormalizedPosition));
            w.WriteNumber("verticalNormalizedPosition", Round(scroll.verticalNormalizedPosition));
        }
        // Written only when true, so a missing "selected" means not selected.
        if (EventSystem.current.currentSelected == n) w.WriteBoolean("selected", true);
        w.WriteStartArray("components");
        foreach (var c in n.Components)
            if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        if (n.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in n.Children) Write(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Rounds after widening to double, which drops the float's tail: 0.1f widens to 0.100000001...
    /// and is written as 0.1.
    /// </summary>
    static double Round(float v) => Math.Round(v, 3);
}
