/*
 * Holds the device names that Extensions.GetIosDevice picks by exact screen size, plus several
 * that it does not return.
 */
namespace Utils;

/// <summary>Device names by screen size; <see cref="Extensions.GetIosDevice"/> returns nine of them.</summary>
public static class IosDevices
{
    public const string IPHONE_SE = "iPhone SE";
    public const string IPHONE_4_4S = "iPhone 4/4s";
    public const string IPHONE_8 = "iPhone 8";
    public const string IPHONE_XR = "iPhone XR";
    public const string IPHONE_8_PLUS = "iPhone 8 Plus";
    public const string IPHONE_XS_MAX = "iPhone XS Max";
    /// <summary>
    /// The fallback: any size without an exact match gets this name, so 1125 by 2436 and 100 by 100
    /// both give it.
    /// </summary>
    public const string IPHONE_X_XS = "iPhone X/XS";
    public const string IPAD_PRO_9_7 = "iPad Pro 9.7";
    public const string IPAD_PRO_12_9 = "iPad Pro 12.9";
    public const string IPAD_PRO_10_5 = "iPad Pro 10.5";

    // Declared only.
    public const string IPHONE_7_PLUS = "iPhone 7 Plus";
    /// <summary>
    /// The identifier has a lowercase l in PlUS, and references must spell it that way.
    /// </summary>
    public const string IPHONE_6S_PlUS = "iPhone 6s Plus";
    public const string IPHONE_6_PLUS = "iPhone 6 Plus";
    public const string IPHONE_7 = "iPhone 7";
    public const string IPHONE_6S = "iPhone 6s";
    public const string IPHONE_6 = "iPhone 6";
    public const string IPAD_AIR_2 = "iPad Air 2";
    public const string IPAD_MINI_4 = "iPad Mini 4";
}
