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
    Color? _restingBody;

    /// <summary>How far the body lightens towards white under the pointer: as far as a button does.</summary>
    public const float HOVER_LIFT = 0.1f;

    /// <summary>True while the pointer rests on the device (its body drawn lighter).</summary>
    public bool IsHovered => _restingBody != null;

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

    /// <summary>Lightens the body while the pointer rests on the device, as a button lightens, and gives its colour back after.</summary>
    public void SetHovered(bool hovered)
    {
        if (hovered == IsHovered) return;
        if (hovered)
        {
            var c = _body.color;
            _restingBody = c;
            _body.color = new Color(c.r + (1 - c.r) * HOVER_LIFT, c.g + (1 - c.g) * HOVER_LIFT, c.b + (1 - c.b) * HOVER_LIFT, c.a);
            return;
        }
        _body.color = _restingBody!.Value;
        _restingBody = null;
    }
}
