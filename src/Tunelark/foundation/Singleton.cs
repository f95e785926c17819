using Tunelark.Platform.Scenes;

namespace Utils;

/// <summary>
/// Base of every screen-wide manager: <c>T.Instance</c> is the live component of type T in the loaded scenes,
/// found through the engine's registry of live components and cached until it is destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    static T? _instance;
    static readonly object Lock = new();

    public static T Instance
    {
        get
        {
            lock (Lock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    _instance = SceneQuery.FindFirst<T>();
                    if (_instance == null)
                    {
                        var node = new Node("[SINGLETON] " + typeof(T).Name);
                        node.DontDestroyOnLoad();
                        _instance = node.AddComponent<T>();
                    }
                }
                return _instance;
            }
        }
    }
}
