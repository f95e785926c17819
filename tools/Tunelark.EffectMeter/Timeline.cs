using System.Globalization;
using System.Text;

namespace Tunelark.EffectMeter;

/// <summary>One press of the pad in a scripted run: the effect, and the frames of the press and of the release.</summary>
internal sealed record Press(string Effect, int Down, int Up);

/// <summary>A stretch of a press that is measured: the finger still at one place (settled) or moving, frames From to To.</summary>
internal sealed record Stretch(string Effect, string Place, int From, int To, bool Moving);

/// <summary>
/// A scripted run of the game screen (five palette loops on the board, then the pad held or swept for each effect)
/// and the frame at which each thing in it happens, counted from the first loop's tap. The same inputs give the same
/// run, so the report rebuilds the timeline instead of reading it from anywhere. The run ends by stopping every loop
/// (Space): where the sound stops in the capture fixes the timeline to it (the first loop starts once its clip has
/// loaded, which takes frames of its own).
/// </summary>
internal sealed class Timeline
{
    public const int Fps = 60;
    public const int Rate = 48000;
    public const int SamplesPerFrame = Rate / Fps;

    /// <summary>The effects the pad bends and the key that chooses each.</summary>
    public static readonly (string Name, string Key)[] Effects = { ("chorus", "C"), ("distortion", "D"), ("flanger", "F"), ("equalizer", "Q") };

    // The pad's active rectangle on the 1080 x 1920 canvas is x 110..970, y 914..1774 (top-left origin); the points
    // sit 8 units inside its edges, so the corners reach the ends of every parameter's range.
    static readonly int[] Columns = { 118, 540, 962 };
    static readonly int[] Rows = { 922, 1344, 1766 };
    static readonly string[] ColumnNames = { "left", "centre", "right" };
    static readonly string[] RowNames = { "upper", "middle", "lower" };

    /// <summary>The palette's first five loops, as the board shows them when the game screen opens.</summary>
    static readonly int[] PaletteX = { 140, 356, 572, 788, 1004 };
    const int PaletteY = 726;

    /// <summary>Seconds a hold is left to settle before it is measured, and the gap after each release.</summary>
    public const double SettleSeconds = 1.5, GapSeconds = 1.25;

    readonly StringBuilder _script = new();
    int _frame;

    public int LoopFrames { get; }
    public int DryStart { get; private set; }
    public int DryAgain { get; private set; }

    /// <summary>The frame in which every loop is stopped, at the end of the run.</summary>
    public int Stop { get; private set; }
    public List<Press> Presses { get; } = new();
    public List<Stretch> Stretches { get; } = new();

    /// <summary>Where the place of a point lies in a 3 x 3 table: its row (upper first) and column (left first).</summary>
    public static (int Row, int Column) Cell(string place)
    {
        var parts = place.Split(' ');
        return (Array.IndexOf(RowNames, parts[0]), Array.IndexOf(ColumnNames, parts[1]));
    }

    Timeline(int pack, double bpm, int loopFrames, bool sweep)
    {
        LoopFrames = loopFrames;
        var loopSeconds = loopFrames / (double)Rate;
        _script.AppendLine(CultureInfo.InvariantCulture, $"# The effect meter's {(sweep ? "sweep" : "measuring")} run of pack {pack}: five loops on the board, then the pad for each effect.");
        _script.AppendLine("expect-scene Game Scene");
        _script.AppendLine("frames 30");
        foreach (var x in PaletteX)
        {
            Line($"tap {x} {PaletteY}", 2);
            Frames(6);
        }
        // The later four start on the next bar; from half a second after it the whole board plays.
        FramesUntil((int)Math.Ceiling((4 * 60 / bpm + 0.5) * Fps));
        DryStart = _frame;
        Seconds(loopSeconds + 0.5);
        foreach (var (name, key) in Effects)
        {
            Line($"key {key}", 2);
            Frames(10);
            if (sweep) Sweep(name, loopSeconds);
            else
            {
                for (var r = Rows.Length - 1; r >= 0; r--)
                    for (var c = 0; c < Columns.Length; c++)
                        Still(name, $"{RowNames[r]} {ColumnNames[c]}", Columns[c], Rows[r], loopSeconds);
            }
        }
        DryAgain = _frame;
        Seconds(loopSeconds + 0.5);
        Stop = _frame;
        Line("key Space", 2);
        Frames(30);
        _script.AppendLine("quit");
    }

    /// <summary>The measuring run: each effect held still at nine points of the pad for a loop each.</summary>
    public static Timeline Measuring(int pack, double bpm, int loopFrames) => new(pack, bpm, loopFrames, sweep: false);

    /// <summary>The sweep run: each effect swept across the pad with still holds between the moves.</summary>
    public static Timeline Sweeping(int pack, double bpm, int loopFrames) => new(pack, bpm, loopFrames, sweep: true);

    public string Script => _script.ToString();

    /// <summary>Frame <paramref name="frame"/> of the timeline as a sample of a capture whose first tap lies at sample <paramref name="anchor"/>.</summary>
    public static long Sample(long anchor, int frame) => anchor + (long)frame * SamplesPerFrame;

    void Still(string effect, string place, int x, int y, double loopSeconds)
    {
        var down = _frame;
        Line($"down {x} {y}", 1);
        Seconds(SettleSeconds + loopSeconds + 0.25);
        var up = _frame;
        Line($"up {x} {y}", 1);
        Presses.Add(new Press(effect, down, up));
        var settled = down + (int)(SettleSeconds * Fps);
        Stretches.Add(new Stretch(effect, place, settled, settled + (int)Math.Round(loopSeconds * Fps), Moving: false));
        Seconds(GapSeconds);
    }

    /// <summary>
    /// Pressed at the lower left, swept to the upper right, held there, swept to the centre, held, circled once
    /// and released: the still holds are measured for pumping, the moves for the level while the finger moves.
    /// </summary>
    void Sweep(string effect, double loopSeconds)
    {
        var hold = Math.Max(8, loopSeconds);
        var down = _frame;
        Line($"down {Columns[0]} {Rows[2]}", 1);
        Move(effect, "sweep up", (Columns[0], Rows[2]), (Columns[2], Rows[0]), 8);
        StillHere(effect, "upper right", hold);
        Move(effect, "sweep in", (Columns[2], Rows[0]), (Columns[1], Rows[1]), 3);
        StillHere(effect, "middle centre", hold);
        var from = _frame;
        for (var i = 1; i <= 4 * Fps; i++)
        {
            var a = i * 2 * Math.PI / (4 * Fps);
            Line(string.Create(CultureInfo.InvariantCulture, $"move {540 + 300 * Math.Sin(a):0} {1344 - 300 * (1 - Math.Cos(a)):0}"), 1);
        }
        Stretches.Add(new Stretch(effect, "circle", from, _frame, Moving: true));
        var up = _frame;
        Line($"up {Columns[1]} {Rows[1]}", 1);
        Presses.Add(new Press(effect, down, up));
        Seconds(2);
    }

    void StillHere(string effect, string place, double seconds)
    {
        var from = _frame;
        Seconds(seconds);
        Stretches.Add(new Stretch(effect, place, from + (int)(SettleSeconds * Fps), _frame, Moving: false));
    }

    void Move(string effect, string place, (int X, int Y) from, (int X, int Y) to, double seconds)
    {
        var start = _frame;
        var n = (int)Math.Round(seconds * Fps);
        for (var i = 1; i <= n; i++)
        {
            var t = i / (double)n;
            Line(string.Create(CultureInfo.InvariantCulture, $"move {from.X + (to.X - from.X) * t:0} {from.Y + (to.Y - from.Y) * t:0}"), 1);
        }
        Stretches.Add(new Stretch(effect, place, start, _frame, Moving: true));
    }

    void Line(string line, int frames)
    {
        _script.AppendLine(line);
        _frame += frames;
    }

    void Frames(int n)
    {
        if (n > 0) Line($"frames {n}", n);
    }

    void Seconds(double s) => Frames((int)Math.Round(s * Fps));

    void FramesUntil(int frame) => Frames(frame - _frame);
}
