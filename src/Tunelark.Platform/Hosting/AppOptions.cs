namespace Tunelark.Platform.Hosting;

/// <summary>The command line of the app (see the README's option list).</summary>
public sealed class AppOptions
{
    public string? ScriptPath;
    public bool VirtualTime;
    public string? CaptureAudioPath;
    public string? DataDir;
    public bool Headless;

    /// <summary>Tints the regions each frame redraws (<c>--show-redraws</c>).</summary>
    public bool ShowRedraws;
    public string? Scene;
    /// <summary>Seed for the app's random picks, so a run can be repeated exactly (--seed N).</summary>
    public int? Seed;
    public readonly List<KeyValuePair<string, int>> PrefInts = new();
    public readonly List<KeyValuePair<string, string>> PrefStrings = new();
    /// <summary>Larger windows take seconds a frame and gigabytes on the software renderer, and no display is that big.</summary>
    public const int MaxWindowSide = 8192;

    public int WindowWidth = 540;
    public int WindowHeight = 960;

    /// <summary>True when --window gave the size in pixels (no adjustment to the display's scale then).</summary>
    public bool WindowSizeGiven;

    /// <summary>--help or -h: print what the command line and scripts accept, and start nothing.</summary>
    public bool Help;

    /// <summary>--version: print the version and start nothing.</summary>
    public bool Version;

    /// <summary>--verbose: stderr shows every line of the debug log, not only its warnings and errors.</summary>
    public bool Verbose;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line reason on a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--script": o.ScriptPath = Value(); break;
                case "--virtual-time": o.VirtualTime = true; break;
                case "--capture-audio": o.CaptureAudioPath = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--show-redraws": o.ShowRedraws = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seed))
                        throw new FormatException($"option --seed {v}: the value is not a whole number");
                    o.Seed = seed;
                    break;
                }
                case "--pref-int":
                {
                    var (k, v) = SplitPair(a, Value());
                    if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                        throw new FormatException($"option --pref-int {k}={v}: the value is not a whole number");
                    o.PrefInts.Add(new(k, n));
                    break;
                }
                case "--pref-string":
                {
                    var (k, v) = SplitPair(a, Value());
                    o.PrefStrings.Add(new(k, v));
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 1 || h < 1)
                        throw new FormatException($"option --window {v}: expected WIDTHxHEIGHT in pixels, e.g. 540x960");
                    if (w > MaxWindowSide || h > MaxWindowSide)
                        throw new FormatException($"option --window {v}: at most {MaxWindowSide} pixels a side");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
                }
                default:
                    throw new FormatException($"unknown option '{a}'");
            }
        }
        return o;
    }

    static (string, string) SplitPair(string option, string pair)
    {
        var eq = pair.IndexOf('=');
        if (eq <= 0) throw new FormatException($"option {option} {pair}: expected KEY=VALUE");
        return (pair[..eq], pair[(eq + 1)..]);
    }
}
