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

    // One slot per manager type and runtime; its own object is also the lock.
    sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance
    {
        get
        {
            var slot = EngineRuntime.Current.Item<Slot>();
            lock (slot)
            {
                // A destroyed cache (its scene was unloaded) counts as absent and is looked up again.
                if (slot.Instance == null || slot.Instance.IsDestroyed)
                {
                    slot.Instance = SceneQuery.FindFirst<T>();
                    if (slot.Instance == null)
                    {
                        // Nothing in the scenes provides it: a stand-in that survives scene loads, said once here.
                        Debug.Log($"{FALLBACK_PREFIX}no {typeof(T).Name} in the loaded scenes; created one that survives scene changes");
                        var node = new Node(FALLBACK_PREFIX + typeof(T).Name);
                        node.DontDestroyOnLoad();
                        slot.Instance = node.AddComponent<T>();
                    }
                }
                return slot.Instance;
            }
        }
    }
}
