using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Host;

/// <summary>Flashes its own image white twice when the one key it watches is pressed; clear at rest.</summary>
public class Blink : Component
{
    public readonly float Delay = 0.05f;

    /// <summary>The key this blinker reacts to. Scene setting.</summary>
    public VolumeButtonsEventType InterestingEvent;

    /// <summary>Listener of the volume-key event.</summary>
    public void DoBlink(VolumeButtonsEventType e, VolumeButtons ctrl)
    {
        if (e != InterestingEvent) return;
        Debug.Log(string.Format("DoBlink for {0} event", e));
        StartCoroutine(Flash(2));
    }

    IEnumerator Flash(int flashCount)
    {
        var image = GetComponent<Image>()!;
        for (var i = 0; i < flashCount; i++)
        {
            image.color = new Color(1, 1, 1, 1);
            yield return new WaitForSeconds(Delay);
            image.color = new Color(0, 0, 0, 0);
            yield return new WaitForSeconds(Delay);
        }
    }
}
