using System.Collections;

namespace Tunelark.Platform.Scenes;

/// <summary>
/// A piece of behaviour on a node. Lifecycle, in order: Awake (created), OnEnable, Start (before its first
/// frame), Update (once per frame), OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCallbackDone;
    internal bool DestroyPending;
    internal long CreatedFrame;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The runtime of the node's scene.</summary>
    internal EngineRuntime Runtime => Node.Scene.Runtime;

    /// <summary>True once destroyed (with its node or on its own); a destroyed component counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The node's name.</summary>
    public string name
    {
        get => Node.Name;
        set => Node.Name = value;
    }

    /// <summary>Enabled flag: disabling calls OnDisable, enabling calls OnEnable (when the node is active).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Settings made before attaching take effect when the component is attached.
            if (Node == null) return;
            Runtime.SceneRuntime.RefreshEnabled(this);
            // The audio thread runs only the filters it was handed: a filter switched on or off is news for it now.
            if (this is Audio.IAudioFilter) Node.GetComponent<Audio.AudioSource>()?.RefreshFiltersIfChanged();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && Node.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Lookups, as on the node.
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed step sequence; its first step runs at once. On an inactive node it is refused with an
    /// error line (it could never be seen running).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    /// <summary>Stops one sequence of this component.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Scheduler.Stop(routine);
    }

    /// <summary>Stops the sequence that was started with this iterator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) Runtime.Scheduler.Stop(this, routine);
    }

    /// <summary>Stops every sequence this component runs.</summary>
    public void StopAllCoroutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay);

    /// <summary>Cancels every pending call of this component to <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Destroys a node (with its subtree) at the end of the frame.</summary>
    public static void Destroy(Node? node) => node?.Destroy();

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component != null && component.Node != null) component.Runtime.SceneRuntime.DestroyComponent(component);
    }

    public override string ToString() => IsDestroyed ? "null" : $"{Node.Name} ({GetType().Name})";
}
