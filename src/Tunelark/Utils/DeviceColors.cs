namespace Utils;

/// <summary>
/// The device colours, by name, with their red, green and blue bytes: the one table of them. The content tool
/// compiles this file too, so the device pictures it draws are the colours the tiles show.
/// </summary>
public static class DeviceColors
{
    public const string GREEN_MINT = "green_mint";
    public const string GREEN = "green";
    public const string PINK = "pink";
    public const string RED_LIGHT = "red_light";
    public const string RED = "red";
    public const string VIOLET = "violet";
    public const string GREEN_LIGHT = "green_light";
    public const string YELLOW = "yellow";
    public const string YELLOW_LIGHT = "yellow_light";
    public const string BLUE = "blue";
    public const string BLUE_LIGHT = "blue_light";
    public const string ORANGE = "orange";

    public static readonly IReadOnlyDictionary<string, (byte R, byte G, byte B)> Values = new Dictionary<string, (byte R, byte G, byte B)>
    {
        [GREEN_MINT] = (19, 232, 142),
        [GREEN] = (114, 255, 120),
        [PINK] = (255, 132, 221),
        [RED_LIGHT] = (255, 104, 119),
        [RED] = (255, 85, 85),
        [VIOLET] = (152, 108, 255),
        [GREEN_LIGHT] = (75, 229, 173),
        [YELLOW] = (255, 236, 85),
        [YELLOW_LIGHT] = (229, 255, 155),
        [BLUE] = (102, 116, 255),
        [BLUE_LIGHT] = (136, 198, 255),
        [ORANGE] = (255, 142, 90),
    };
}
