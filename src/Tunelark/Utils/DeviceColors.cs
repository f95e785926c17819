namespace Utils;

/// <summary>Names of the device colours (the colours themselves are held by the device classifier).</summary>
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
}
