using StbImageSharp;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Pictures from PNG files. A file that is missing or cannot be decoded gives the visible placeholder (a magenta
/// and grey checkerboard) and one log line naming the file.
/// </summary>
public static class Pictures
{
    static readonly Lazy<Sprite> LazyPlaceholder = new(MakePlaceholder);

    /// <summary>The stand-in for pictures that could not be loaded.</summary>
    public static Sprite Placeholder => LazyPlaceholder.Value;

    /// <summary>Makes <c>Resources.Load&lt;Sprite&gt;</c> read PNG files (a broken file gives the placeholder and one log line).</summary>
    public static void RegisterResourceLoader() => RegisterWith(EngineRuntime.Current.Resources);

    internal static void RegisterWith(ResourceLoaders resources) => resources.RegisterLoader<Sprite>(LoadFile, ".png");

    /// <summary>
    /// A picture by resource path ("Pictures/Devices/drum_violet"); a missing one gives the placeholder and one log
    /// line per path.
    /// </summary>
    public static Sprite Load(string resourcePath)
    {
        if (!Resources.HasLoader<Sprite>()) RegisterResourceLoader();
        var s = Resources.Load<Sprite>(resourcePath);
        if (s != null) return s;
        var reported = EngineRuntime.Current.Item<ReportedPictures>();
        lock (reported)
            if (reported.Add(resourcePath))
                Diagnostics.Debug.LogError($"Picture '{resourcePath}' is missing from the assets; showing a placeholder.");
        return Placeholder;
    }

    static Sprite MakePlaceholder()
    {
        const int n = 16;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var magenta = (x / 4 + y / 4) % 2 == 0;
                var i = (y * n + x) * 4;
                rgba[i] = magenta ? (byte)255 : (byte)90;
                rgba[i + 1] = magenta ? (byte)0 : (byte)90;
                rgba[i + 2] = magenta ? (byte)200 : (byte)90;
                rgba[i + 3] = 255;
            }
        return new Sprite("missing picture", n, n, new PicturePixels(n, n, rgba)) { IsPlaceholder = true };
    }

    /// <summary>Far larger than any picture the app draws (covers are 384 px); a bigger header is hostile.</summary>
    public const int MaxSide = 4096;

    /// <summary>16 MB of pixels at most.</summary>
    public const long MaxPixels = 2048L * 2048;

    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Decodes PNG bytes. Every fault is an <see cref="InvalidDataException"/> naming it; the file's structure and
    /// the size its header claims are checked (<see cref="PngCheck"/>) before the decoder allocates anything.
    /// </summary>
    public static Sprite Decode(string name, byte[] data)
    {
        if (data.Length == 0) throw new InvalidDataException("the file is empty");
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"{data.Length} bytes, over the limit of {MaxFileBytes}");
        PngCheck.Check(data, MaxSide, MaxPixels);
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // The decoder reports bad data with plain exceptions of several types.
            throw new InvalidDataException("not a readable picture: " + e.Message, e);
        }
        if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data == null || img.Data.Length != img.Width * img.Height * 4)
            throw new InvalidDataException("not a picture");
        return new Sprite(name, img.Width, img.Height, new PicturePixels(img.Width, img.Height, img.Data));
    }

    /// <summary>Loads a picture file; never throws: a missing or broken file gives the placeholder and one log line.</summary>
    public static Sprite LoadFile(string path)
    {
        var s = TryDecodeFile(path, out var reason);
        if (s != null) return s;
        Diagnostics.Debug.LogError($"Picture '{path}' could not be loaded ({reason}); showing a placeholder.");
        return Placeholder;
    }

    /// <summary>A picture file, or null with the reason (missing, unreadable, not a picture, too large). Never throws.</summary>
    public static Sprite? TryDecodeFile(string path, out string reason)
    {
        try
        {
            var bytes = Storage.RegularFile.ReadAllBytes(path, MaxFileBytes);
            reason = "";
            return Decode(Path.GetFileNameWithoutExtension(path), bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>A picture of one colour (procedural pictures, tests).</summary>
    public static Sprite Solid(string name, int width, int height, Color c)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)MathF.Round(c.r * 255);
            rgba[i + 1] = (byte)MathF.Round(c.g * 255);
            rgba[i + 2] = (byte)MathF.Round(c.b * 255);
            rgba[i + 3] = (byte)MathF.Round(c.a * 255);
        }
        return new Sprite(name, width, height, new PicturePixels(width, height, rgba));
    }
}

/// <summary>The missing pictures a runtime has already reported (one log line per path).</summary>
sealed class ReportedPictures : HashSet<string>
{
    public ReportedPictures() : base(StringComparer.Ordinal) { }
}
