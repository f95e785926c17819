using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Board;

/// <summary>Device pictures by name: the device word, "_" and the colour name.</summary>
public class SpriteAtlasScript : Singleton<SpriteAtlasScript>
{
    public const string TAG = "SPRITE ATLAS SCRIPT";

    /// <summary>The device pictures by name (a scene setting); may be empty when pictures are not shipped.</summary>
    public SpriteAtlas deviceAtlas = new("devices");

    public void SetDeviceImage(Image targetImage, string deviceName, string deviceColor)
    {
        var name = deviceName + "_" + deviceColor;
        targetImage.sprite = deviceAtlas.TryGet(name);
        Debug.LogFormat("{0} Set Item sprite name = {1}, Item Image is {2}", TAG, name, targetImage.sprite?.ToString() ?? "none");
    }
}
