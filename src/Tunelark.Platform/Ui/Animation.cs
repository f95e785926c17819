using System.Numerics;
using System.Reflection;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack }

public enum AnimatedProperty { Position, Scale, Color, Alpha }

/// <summary>
/// A named clip of tweens on its node: each track moves one property between two values over a time span.
/// Position is the anchored position, Scale the local scale (x, y), Color the node's graphic colour, Alpha the
/// node's group alpha (or its graphic's alpha when it has no group).
/// </summary>
public sealed class AnimationClip
{
    public sealed record Track(AnimatedProperty Property, float Start, float End, Vector4 From, Vector4 To, Ease Ease);

    readonly List<Track> _tracks = new();

    public AnimationClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>Repeats from the start when true.</summary>
    public bool loop { get; set; }

    /// <summary>Method name called (by name, on the node's components) when the clip reaches its end.</summary>
    public string? endEvent { get; set; }

    public IReadOnlyList<Track> Tracks => _tracks;

    public AnimationClip Add(AnimatedProperty property, float start, float end, Vector4 from, Vector4 to, Ease ease = Ease.InOutSine)
    {
        _tracks.Add(new Track(property, start, end, from, to, ease));
        return this;
    }

    public AnimationClip Scale(float start, float end, Vector2 from, Vector2 to, Ease ease = Ease.InOutSine) =>
        Add(AnimatedProperty.Scale, start, end, new Vector4(from, 1, 0), new Vector4(to, 1, 0), ease);

    public AnimationClip Move(float start, float end, Vector2 from, Vector2 to, Ease ease = Ease.InOutSine) =>
        Add(AnimatedProperty.Position, start, end, new Vector4(from, 0, 0), new Vector4(to, 0, 0), ease);

    public AnimationClip Fade(float start, float end, float from, float to, Ease ease = Ease.Linear) =>
        Add(AnimatedProperty.Alpha, start, end, new Vector4(from), new Vector4(to), ease);

    public AnimationClip Tint(float start, float end, Color from, Color to, Ease ease = Ease.Linear) =>
        Add(AnimatedProperty.Color, start, end, new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a), ease);

    /// <summary>Eased fraction 0..1 of a linear fraction.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                var u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }

    /// <summary>
    /// The value of one property at time t: the last track of that property that has started, or the first
    /// track's start value before any has. False when the clip does not animate the property.
    /// </summary>
    internal bool Sample(AnimatedProperty p, float t, out Vector4 value)
    {
        Track? current = null, first = null;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var tr = _tracks[i];
            if (tr.Property != p) continue;
            if (first == null || tr.Start < first.Start) first = tr;
            if (tr.Start <= t && (current == null || tr.Start >= current.Start)) current = tr;
        }
        if (first == null) { value = default; return false; }
        if (current == null) { value = first.From; return true; }
        var span = current.End - current.Start;
        var f = span <= 0 ? 1f : Apply(current.Ease, (t - current.Start) / span);
        value = Vector4.Lerp(current.From, current.To, f);
        return true;
    }
}

/// <summary>
/// Plays named clips on its node, one at a time, advanced by game time after the frame's updates. When a clip
/// reaches its end it calls its end event: the parameterless method of that name on every component of the node
/// that has one.
/// </summary>
public class Animation : Component
{
    // Reflection results are the same for every runtime: one cache for the process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    readonly Dictionary<string, AnimationClip> _clips = new();
    float _time;
    string? _last;

    /// <summary>Name of the default clip that <see cref="Play()"/> plays.</summary>
    public string? clip { get; set; }

    /// <summary>Plays the default clip whenever the node becomes active.</summary>
    public bool playAutomatically { get; set; }

    /// <summary>Multiplies the speed of every clip.</summary>
    public float speed { get; set; } = 1f;

    public Animation() { }

    /// <summary>An animation with its clips; the first is the default clip.</summary>
    public Animation(params AnimationClip[] clips)
    {
        foreach (var c in clips) AddClip(c);
    }

    public void AddClip(AnimationClip c)
    {
        _clips[c.name] = c;
        clip ??= c.name;
    }

    /// <summary>
    /// Replaces clips of the same names (a layout whose distances changed): a clip that is playing goes on from its
    /// time with the new values, and the node shows the last clip played where the new one puts it.
    /// </summary>
    public void SetClips(params AnimationClip[] clips)
    {
        foreach (var c in clips) AddClip(c);
        if (_last != null && _clips.TryGetValue(_last, out var last)) Apply(last, _time);
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public IEnumerable<AnimationClip> Clips => _clips.Values;

    public string? Playing { get; protected set; }

    /// <summary>
    /// Seconds into the playing clip. Setting it moves the clip there; with <see cref="speed"/> 0 another clock can
    /// drive the clip (a beat, a loop's position).
    /// </summary>
    public float PlayingTime
    {
        get => _time;
        set => _time = value;
    }

    public bool isPlaying => Playing != null;

    public bool IsPlaying(string name) => Playing == name;

    public bool Play() => clip != null && Play(clip);

    /// <summary>Starts the named clip from its beginning (stopping any other); false when there is no such clip.</summary>
    public virtual bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var c))
        {
            Diagnostics.Debug.LogError($"Animation on '{Node.Name}' has no clip named '{name}'.");
            return false;
        }
        Playing = name;
        _last = name;
        _time = 0;
        Apply(c, 0);
        return true;
    }

    /// <summary>Stops playing; the node keeps its current look.</summary>
    public virtual void Stop() => Playing = null;

    public void Stop(string name)
    {
        if (Playing == name) Stop();
    }

    /// <summary>Shows the clip's state at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (_clips.TryGetValue(name, out var c)) Apply(c, time);
    }

    protected internal override void OnEnable()
    {
        var active = Runtime.Animations;
        if (!active.Contains(this)) active.Add(this);
        if (playAutomatically) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Animations.Remove(this);
        Playing = null;
    }

    protected internal override void OnDestroy() => Runtime.Animations.Remove(this);

    /// <summary>Advances every playing clip; the frame loop calls this after the updates.</summary>
    internal static void TickAll(List<Animation> active, float dt)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var a = active[i];
            if (a.IsDestroyed || !a.isActiveAndEnabled) continue;
            a.Tick(dt);
        }
        active.RemoveAll(IsGone);
    }

    static readonly Predicate<Animation> IsGone = a => a.IsDestroyed;

    void Tick(float dt)
    {
        if (Playing == null || !_clips.TryGetValue(Playing, out var c)) return;
        _time += dt * speed;
        if (_time < c.length)
        {
            Apply(c, _time);
            return;
        }
        if (c.loop && c.length > 0)
        {
            _time %= c.length;
            Apply(c, _time);
            Fire(c.endEvent);
            return;
        }
        Apply(c, c.length);
        Playing = null;
        Fire(c.endEvent);
    }

    void Apply(AnimationClip c, float t)
    {
        var r = Node.Rect;
        if (c.Sample(AnimatedProperty.Position, t, out var pos)) r.anchoredPosition = new Vector2(pos.X, pos.Y);
        if (c.Sample(AnimatedProperty.Scale, t, out var sc)) r.localScale = new Vector3(sc.X, sc.Y, r.localScale.Z);
        var g = Node.GetComponent<Graphic>();
        if (g != null && c.Sample(AnimatedProperty.Color, t, out var col)) g.color = new Color(col.X, col.Y, col.Z, col.W);
        if (c.Sample(AnimatedProperty.Alpha, t, out var al))
        {
            var group = Node.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = al.X;
            else if (g != null) g.color = g.color.WithAlpha(al.X);
        }
    }

    void Fire(string? method)
    {
        if (string.IsNullOrEmpty(method)) return;
        var comps = Node.Components;
        var called = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed) continue;
            var key = (comp.GetType(), method);
            if (!Methods.TryGetValue(key, out var m))
            {
                m = comp.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                Methods[key] = m;
            }
            if (m == null) continue;
            called = true;
            try
            {
                m.Invoke(comp, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Report the receiver's own exception, not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        if (!called) Diagnostics.Debug.LogError($"Animation event '{method}' on '{Node.Name}' has no receiver.");
    }
}
