using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack }

public enum AnimatedProperty { Position, Scale, Color, Alpha }

/// <summary>
/// A named clip of tweens on its node: each track moves one property between two values over a time span.
/// CONTRACT: the toolkit evaluates clips; the names stay.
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
}

/// <summary>Plays named clips on its node. CONTRACT.</summary>
public class Animation : Component
{
    readonly Dictionary<string, AnimationClip> _clips = new();

    /// <summary>Name of the default clip that <see cref="Play()"/> plays.</summary>
    public string? clip { get; set; }

    public bool playAutomatically { get; set; }

    public void AddClip(AnimationClip c)
    {
        _clips[c.name] = c;
        clip ??= c.name;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public string? Playing { get; protected set; }

    public bool isPlaying => Playing != null;

    public bool IsPlaying(string name) => Playing == name;

    public bool Play() => clip != null && Play(clip);

    public virtual bool Play(string name)
    {
        if (!_clips.ContainsKey(name)) return false;
        Playing = name;
        return true;
    }

    public virtual void Stop() => Playing = null;
}
