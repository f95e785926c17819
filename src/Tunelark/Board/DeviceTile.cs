using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;

namespace Tunelark.Board;

/// <summary>The device drawn in a slot: body, device picture, label and playback-progress ring.</summary>
public class DeviceTile : Component
{
    public Image _body = null!;
    /// <summary>Entry 0 for drum, sampler, pad and dj; entry 1 for loop and synth.</summary>
    public Sprite?[] _bodyImages = new Sprite?[2];
    public Text _label = null!;
    public Image _progress = null!;
    public Image _device = null!;

    /// <summary>The thin arc round the progress ring that shows its slot's level.</summary>
    public Image? _level;
    public Node? _removeButton;
    Color _deviceColor = Color.white;
    DeviceType _deviceType;

    public Color DeviceColor => _deviceColor;

    public DeviceType Type => _deviceType;

    public void SetDevice(DeviceType deviceType, string loopName, string deviceColorName)
    {
        var devices = DeviceScript.Instance;
        _deviceColor = devices.DeviceColors[deviceColorName];
        _deviceType = deviceType;
        _label.text = loopName;
        _label.color = _deviceColor;
        _progress.color = _deviceColor;
        _body.sprite = deviceType is DeviceType.LOOP or DeviceType.SYNTH ? _bodyImages[1] : _bodyImages[0];
        SpriteAtlasScript.Instance.SetDeviceImage(_device, devices.DeviceNameByDeviceType(deviceType) ?? "", deviceColorName);
        var picture = _device.sprite;
        if (picture != null) _device.Node.Rect.sizeDelta = new Vector2(picture.width / 6f, picture.height / 6f);
        else _device.color = _deviceColor.WithAlpha(_device.color.a); // no picture shipped: a plain mark in the device colour
    }

    public void UpdateLoopProgress(float value) => _progress.fillAmount = value;

    /// <summary>The slot's level, 0 to 1, as the share of the arc drawn.</summary>
    public void ShowLevel(float level)
    {
        if (_level != null) _level.fillAmount = level;
    }

    public float ShownLevel => _level?.fillAmount ?? 1f;

    public void EnableRemoveButton() => _removeButton?.SetActive(true);
}
