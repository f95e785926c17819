using Tunelark.Platform.Scenes;

namespace Utils;

/// <summary>
/// Base of every screen-wide manager: <c>T.Instance</c> is the live component of type T in the loaded scenes,
/// found through the engine's registry of live components and cached until it is destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    // Static fields of a generic class exist once per T: each manager type has its own cache and lock.
    static T? _instance;
    static readonly object Lock = new();

    public const string FALLBACK_PREFIX = "[SINGLETON] ";

    public static T Instance
    {
        get
        {
            lock (Lock)
            {
                // A destroyed cache (its scene was unloaded) counts as absent and is looked up again.
                if (_instance == null || _instance.IsDestroyed)
                {
                    _instance = SceneQuery.FindFirst<T>();
                    if (_instance == null)
                    {
                        var node = new Node(FALLBACK_PREFIX + typeof(T).Name);
                        node.DontDestroyOnLoad();
                        _instance = node.AddComponent<T>();
                    }
                }
                return _instance;
            }
        }
    }
}
