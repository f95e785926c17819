/*
 * Checks that SetFile reads back what it writes, and that bad input ends in a SetFileException
 * whose message names the fault. Many bad inputs are made from Good, the written text of Sample,
 * by replacing a piece of it, so the rest of the file stays valid. The last test calls
 * SetFile.Read on real paths in a temporary folder, since size and file type are judged there.
 */
using System.Diagnostics;
using System.Text;
using Tunelark.Sets;
using Xunit;

namespace Tunelark.Tests.Sets;

/// <summary>The set file: what it writes reads back, and a hostile file is an error naming its fault, never a throw of another kind.</summary>
public sealed class SetFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so no test sees another's files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-set-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Slots count from 0 here but from 1 in the file: slot 5 is written as 6. Other set tests vary
    /// this value using with, so changing it can shift their expectations.
    /// </summary>
    public static BoardSet Sample => new(3, false, "Deep Night", new[]
    {
        new SetSlot(0, "01_kick", 1f, true),
        new SetSlot(2, "04_bass_line", 0.35f, true),
        new SetSlot(5, "09_keys", 0.5f, false),
    }, "flanger", 0.75f, false, true, new DateTime(2027, 1, 3, 11, 20, 0, DateTimeKind.Utc));

    [Fact]
    public void A_set_reads_back_as_it_was_written()
    {
        var read = SetFile.Parse(SetFile.Write(Sample));
        Assert.True(read.Equivalent(Sample));
        // Levels keep every bit of their float: a set saved again is the same set.
        var odd = Sample with { Slots = new[] { new SetSlot(1, "01_kick", 0.123456789f, true) }, OutputLevel = 1f / 3 };
        // Neither 0.123456789f nor 1f / 3 is a short decimal, so rounding while writing would show
        // here.
        Assert.True(SetFile.Parse(SetFile.Write(odd)).Equivalent(odd));
        Assert.Equal(Sample.SavedUtc, read.SavedUtc);
        // DateTime equality ignores Kind, so the line above would also pass on a local time with
        // the same ticks.
        Assert.Equal(DateTimeKind.Utc, read.SavedUtc.Kind);
    }

    static string Good => Encoding.UTF8.GetString(SetFile.Write(Sample));

    /// <summary>
    /// Each row holds a label, the file's text and part of the expected message. The replacements
    /// rely on the exact spacing SetFile.Write produces; if one matches nothing, the file stays
    /// valid and the case fails because nothing is thrown. Messages index entries from 0 but number
    /// slots from 1, so turning slot 6 into 3 collides with slots[1]. The 20 nested lists are
    /// well-formed and refused for depth alone.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "not JSON", "{ \"version\": 1, ", "not valid JSON" },
        { "a list", "[1, 2, 3]", "not a JSON object" },
        { "no version", "{}", "\"version\" is missing" },
        { "version as text", "{ \"version\": \"1\" }", "\"version\" is a text, not a number" },
        { "a later version", Good.Replace("\"version\": 1", "\"version\": 2"), "version 2; this Tunelark reads version 1" },
        { "version past an int", Good.Replace("\"version\": 1", "\"version\": 1e400"), "not a whole number" },
        { "a level over 1", Good.Replace("\"level\": 0.35", "\"level\": 1.5"), "\"slots[1].level\" is 1.5, not a level from 0 to 1" },
        { "a level as null", Good.Replace("\"level\": 0.35", "\"level\": null"), "\"slots[1].level\" is null, not a number" },
        { "slot 7", Good.Replace("\"slot\": 6", "\"slot\": 7"), "\"slots[2].slot\" is 7, not a whole number from 1 to 6" },
        { "one slot twice", Good.Replace("\"slot\": 6", "\"slot\": 3"), "slot 3 appears twice" },
        { "slots as an object", Good.Replace("\"slots\": [", "\"slots\": {\"a\": [").Replace("],\n  \"effect\"", "]},\n  \"effect\""), "\"slots\" is an object, not a list" },
        { "a control character", Good.Replace("01_kick", "01_k\\u0007ick"), "control character" },
        { "half a surrogate pair", Good.Replace("01_kick", "01_k\\ud800ick"), "not valid Unicode" },
        { "an unknown effect", Good.Replace("\"flanger\"", "\"reverb\""), "\"effect\" \"reverb\" is none of" },
        { "playing as a number", Good.Replace("\"playing\": false", "\"playing\": 0"), "\"slots[2].playing\" is a number, not true or false" },
        { "no date", Good.Replace("\"saved\"", "\"when\""), "\"saved\" is missing" },
        { "a bad date", Good.Replace("2027-01-03T11:20:00Z", "yesterday"), "\"saved\" is not a date" },
        { "too deep", "{\"version\": 1, \"x\": " + new string('[', 20) + new string(']', 20) + "}", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_set_is_an_error_naming_its_fault(string what, string json, string message)
    {
        var e = Assert.Throws<SetFileException>(() => SetFile.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Invalid_utf8_and_seven_slots_are_errors_and_a_byte_order_mark_is_not()
    {
        var bytes = SetFile.Write(Sample);
        // The character index works as a byte index because the text before it is ASCII. Adding 3
        // lands on the k of 01_kick, and 0xFF never occurs in valid UTF-8.
        bytes[Encoding.UTF8.GetString(bytes).IndexOf("01_kick", StringComparison.Ordinal) + 3] = 0xFF;
        Assert.Contains("not valid UTF-8", Assert.Throws<SetFileException>(() => SetFile.Parse(bytes)).Message);

        // The seventh entry reuses slot 0 (6 % 6), so the expected message also shows that the
        // count is reported before the duplicate.
        var seven = Sample with { Slots = Enumerable.Range(0, 7).Select(i => new SetSlot(i % 6, "0" + i + "_loop", 1, true)).ToArray() };
        Assert.Contains("holds 7 entries", Assert.Throws<SetFileException>(() => SetFile.Parse(SetFile.Write(seven))).Message);

        Assert.True(SetFile.Parse([0xEF, 0xBB, 0xBF, .. SetFile.Write(Sample)]).Equivalent(Sample));
    }

    [Fact]
    public async Task A_file_that_is_empty_huge_or_no_regular_file_is_refused_without_a_read_that_waits()
    {
        var empty = Path.Combine(_dir, "empty.json");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        Assert.Contains("empty", Assert.Throws<SetFileException>(() => SetFile.Read(empty)).Message);

        var huge = Path.Combine(_dir, "huge.json");
        using (var f = File.Create(huge)) f.SetLength(SetFile.MAX_BYTES + 1);
        Assert.Contains("more than a set's 65536", Assert.Throws<SetFileException>(() => SetFile.Read(huge)).Message);

        Assert.Contains("gone", Assert.Throws<SetFileException>(() => SetFile.Read(Path.Combine(_dir, "none.json"))).Message);
        Assert.Contains("gone", Assert.Throws<SetFileException>(() => SetFile.Read(_dir)).Message);

        // A named pipe blocks whoever opens it until a writer comes: it must never be opened.
        var pipe = Path.Combine(_dir, "pipe.json");
        using (var mk = Process.Start("mkfifo", pipe)) Assert.True(mk.WaitForExit(TimeSpan.FromSeconds(Tunelark.Tests.Shared.Waits.Seconds)), "mkfifo did not finish");
        // Runs on a worker so that a read stuck on the pipe ends in the timeout below, not a hung
        // test. The await rethrows an assertion that failed inside the task.
        var read = Task.Run(() => Assert.Throws<SetFileException>(() => SetFile.Read(pipe)).Message);
        Tunelark.Tests.Shared.Waits.Until(() => read.IsCompleted, "reading the pipe waited for a writer");
        Assert.Contains("not a regular file", await read);
    }
}
