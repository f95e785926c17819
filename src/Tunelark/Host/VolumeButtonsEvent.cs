namespace Tunelark.Host;

/// <summary>The scene event raised for each volume key: the key and the bridge that raised it. Listeners run in the order they were added.</summary>
public sealed class VolumeButtonsEvent
{
    readonly List<Action<VolumeButtonsEventType, VolumeButtons>> _listeners = new();

    public void AddListener(Action<VolumeButtonsEventType, VolumeButtons> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<VolumeButtonsEventType, VolumeButtons> listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;

    public void Invoke(VolumeButtonsEventType e, VolumeButtons ctrl)
    {
        for (var i = 0; i < _listeners.Count; i++) _listeners[i](e, ctrl);
    }
}
