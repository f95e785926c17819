using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Tunelark.Platform.Hosting.Fonts;

/// <summary>The regular and bold faces, loaded once per process from the files <see cref="FontLocator"/> finds.</summary>
public sealed class FontLibrary
{
    static FontLibrary? _shared;
    static readonly object Gate = new();

    public FontLibrary(string regularFile, string boldFile)
    {
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        Regular = loader.Load(File.ReadAllBytes(regularFile));
        Bold = boldFile == regularFile ? Regular : loader.Load(File.ReadAllBytes(boldFile));
        RegularFile = regularFile;
        BoldFile = boldFile;
    }

    public IFontSource Regular { get; }
    public IFontSource Bold { get; }
    public string RegularFile { get; }
    public string BoldFile { get; }

    /// <summary>The process-wide faces; throws <see cref="FontNotFoundException"/> when the system has none.</summary>
    public static FontLibrary Shared
    {
        get
        {
            lock (Gate)
            {
                if (_shared != null) return _shared;
                var (regular, bold) = FontLocator.Locate();
                _shared = new FontLibrary(regular, bold);
                return _shared;
            }
        }
    }
}
