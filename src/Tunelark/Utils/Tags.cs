namespace Utils;

/// <summary>Tags carried by scene nodes.</summary>
public static class Tags
{
    /// <summary>Every board slot carries it; drops test the node under the pointer for it.</summary>
    public const string SLOT = "Slot";
    public const string REMOVE_BUTTON = "Remove Button";
}
