using Tunelark.Platform;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;

namespace Utils;

/// <summary>
/// Base of every screen-wide manager: <c>T.Instance</c> is the live component of type T in the loaded scenes,
/// found through the engine's registry of live components and cached until it is destroyed. The cache belongs to
/// the running app (its runtime), so two runs side by side never share a manager.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public const string FALLBACK_PREFIX = "[SINGLETON] ";

    // One slot per manager type and runtime; its own object is also the lock. The slot holds its manager weakly:
    // the scene keeps a live manager alive, and a manager whose scene was unloaded must not keep that scene (its
    // clips, its pictures) alive until another scene happens to bring the same manager again.
    sealed class Slot
    {
        public readonly WeakReference<T?> Instance = new(null);
    }

    public static T Instance
    {
        get
        {
            var slot = EngineRuntime.Current.Item<Slot>();
            lock (slot)
            {
                // A destroyed cache (its scene was unloaded) counts as absent and is looked up again.
                if (slot.Instance.TryGetTarget(out var cached) && cached is { IsDestroyed: false }) return cached;
                var found = SceneQuery.FindFirst<T>();
                if (found == null)
                {
                    // Nothing in the scenes provides it: a stand-in that survives scene loads, said once here.
                    Debug.Log($"{FALLBACK_PREFIX}no {typeof(T).Name} in the loaded scenes; created one that survives scene changes");
                    var node = new Node(FALLBACK_PREFIX + typeof(T).Name);
                    node.DontDestroyOnLoad();
                    found = node.AddComponent<T>();
                }
                slot.Instance.SetTarget(found);
                return found;
            }
        }
    }
}
