/*
 * Feeds stored malformed files to the app's readers for audio, pictures, catalogues, voice
 * collections, packs and preferences, and checks how each refuses them. The Files table drives it
 * all: it names the reader, the input and a part of the expected message, and it also supplies the
 * audio rows for the folder pack test and the list for the completeness test. Replay turns each
 * reader's own way of reporting a fault into one string, so a single theory can check them all.
 * Corpus.Bounded runs the work under the time limit and returns the bytes allocated, which the
 * tests compare with the memory limit.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Voice;
using Xunit.Abstractions;

namespace Tunelark.Tests.Hostile;

/// <summary>
/// Every corpus input through the app's own reader: each ends in its documented error, naming the fault, within
/// 2 s and 64 MiB. Read naively, each hangs, crashes or allocates gigabytes (tests/Corpus/README.md).
/// </summary>
public sealed class CorpusReplayTests(ITestOutputHelper output) : AppTest
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);
    /// <summary>
    /// 64 shifted left by 20 bits is 67108864 bytes; an input must stay strictly below it.
    /// </summary>
    const long MemoryLimit = 64L << 20;

    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-corpus-").FullName;

    public override void Dispose()
    {
        // The base class is disposed first, so the app is shut down before its files go. A failed
        // delete is not caught here and fails the test.
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The format chooses the branch in Replay, and the last column need only be contained in the
    /// message. Not every row is a refusal: the wav file of 1e30 samples is expected to decode,
    /// with its loudest sample brought down to 2. A new corpus file needs a row here, or the
    /// completeness test fails.
    /// </summary>
    public static TheoryData<string, string, string> Files => new()
    {
        { "ogg", "01-end-page-at-position-0.ogg", "no samples (the stream ends at position 0)" },
        { "ogg", "01-end-page-trims-earlier-packets.ogg", "end position 10000 cuts into its audio" },
        { "ogg", "05-claims-1000-hz.ogg", "576000 frames at 1000 Hz, over the limit of 120 s" },
        { "ogg", "05-vendor-length-7ffffff0.ogg", "the vendor string claims 2147483632 bytes" },
        { "ogg", "fuzz-codebook-16777215-entries.ogg", "claims 16777215 entries of 61442 dimensions, over the limit" },
        { "ogg", "fuzz-codebook-table-too-large.ogg", "claims 9853285 entries of 37889 dimensions" },
        { "wav", "05-1000-hz-20-mb.wav.gz", "5000000 frames at 1000 Hz, over the limit of 120 s" },
        { "wav", "05-45-mb-at-1000-hz.wav.gz", "45000000 frames at 1000 Hz, over the limit" },
        { "wav", "fuzz-half-a-frame.wav", "no whole frame of samples" },
        { "png", "03-chunk-claims-2-gb.png", "claims 2147483632 bytes, the file has 60 left" },
        { "png", "fuzz-chunk-claims-320-mb.png", "claims 335548118 bytes" },
        { "png", "03-header-claims-25000x20000.png", "the header claims 25000 x 20000 pixels" },
        { "png", "03-data-inflates-to-10-mb.png", "inflates past the 65664 bytes" },
        { "png", "fuzz-broken-compressed-data.png", "not valid compressed data" },
        { "catalogue", "04-name-null.json", "pack 1 of 'levels' has \"name\": null" },
        { "catalogue", "02-name-201-characters.json", "'name' has 201 characters, over the limit of 200" },
        { "catalogue", "06-name-2-mb.json.gz", "bytes, over the limit of 1048576" },
        { "catalogue", "06-name-900-k-characters.json.gz", "'name' has 900000 characters, over the limit of 200" },
        { "catalogue", "07-bpm-2147483647.json", "'bpm' 2147483647, outside 20 to 400" },
        { "catalogue", "07-bpm-0.json", "'bpm' 0, outside 20 to 400" },
        { "catalogue", "07-bpm-negative.json", "'bpm' -120" },
        { "catalogue", "02-id-negative.json", "'id' -1, outside 0 to 999999" },
        { "catalogue", "02-id-2147483647.json", "'id' 2147483647" },
        { "voice", "fuzz-type-null.json", "it is not a voice collection" },
        { "prefs", "02-duplicate-key.json", "the key 'Level' appears twice in 'ints'" },
        { "prefs", "09-over-1-mib.json.gz", "over the limit of 1048576" },
        { "prefs", "11-level-as-string.json", "Preference 'Level' is the string \"3\", not an integer" },
        { "prefs", "11-level-out-of-range.json", "Preference 'Level' is the number 4294967296, not an integer" },
        { "prefs", "fuzz-saved-again-over-the-limit.json.gz", "Preference 'Level' is the number -2147483649, not an integer" },
        { "pack", "28-04-name-not-utf8.json", "pack.json is not text: it is not valid UTF-8 text: an invalid byte sequence at byte 11" },
        { "pack", "28-05-name-escape-half-a-surrogate.json", "holds a text that is not valid Unicode" },
        { "pack", "28-05-utf16-cut-in-a-character.json", "it is not valid UTF-16: it ends in half a character" },
        { "prefs", "28-05-not-utf8.json", "it is not valid UTF-8 text" },
        { "voice", "28-05-not-utf8.json", "it is not valid UTF-8 text" },
        { "catalogue", "28-05-name-not-utf8.json", "it is not valid UTF-8 text" },
        { "wav", "28-07-float-samples-1e30.wav", "decoded, the loudest sample 2" },
        { "records", "28-03-sizes-wrapped-round.wav", "the file is truncated: 4294967295 bytes of samples declared, 4000 present" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_input_ends_in_its_documented_error_quickly_and_small(string format, string name, string expected)
    {
        var input = Corpus.Read(format, name);
        string? message = null;
        // The replay's thread stands in for the main thread (the preferences check theirs), and hands it back after.
        var (allocated, took) = Corpus.Bounded(() =>
        {
            Runtime.AdoptCurrentThread();
            message = Replay(format, input);
        }, Limit);
        Runtime.AdoptCurrentThread();
        // The figures, for anyone checking how far inside the limits each input ends.
        output.WriteLine($"{format}/{name}: {took.TotalMilliseconds:0} ms, {allocated / 1048576.0:0.0} MiB: {message}");
        // Null means that the reader took the input without complaint, which is a failure for each
        // row.
        Assert.NotNull(message);
        Assert.Contains(expected, message);
        Assert.True(allocated < MemoryLimit, $"{allocated >> 20} MiB allocated");
    }

    /// <summary>
    /// Picks the ogg and wav rows out of Files, so a new audio input there is measured as a folder
    /// pack file too. The \"records\" row is left out although its file is a wav, because the
    /// choice goes by format.
    /// </summary>
    public static TheoryData<string, string> AudioFiles()
    {
        var rows = new TheoryData<string, string>();
        foreach (var row in Files)
            if ((string)row[0] is "ogg" or "wav") rows.Add((string)row[0], (string)row[1]);
        return rows;
    }

    [Theory]
    [MemberData(nameof(AudioFiles))]
    public void A_folder_pack_measures_each_audio_input_or_refuses_it_quickly_and_small(string format, string name)
    {
        // A folder pack's files are the user's own: the length a header claims is read before any decode.
        var path = Path.Combine(_dir, name.Replace(".gz", "", StringComparison.Ordinal));
        File.WriteAllBytes(path, Corpus.Read(format, name));
        var (allocated, _) = Corpus.Bounded(() =>
        {
            // Measuring the file and refusing it are both accepted, so only the decoder's own
            // exception is swallowed; time and memory are what this test checks.
            try
            {
                Tunelark.Packs.PackAudio.Measure(path, 48000);
            }
            catch (AudioDecodeException)
            {
            }
        }, Limit);
        Assert.True(allocated < MemoryLimit, $"{allocated >> 20} MiB allocated");
    }

    [Fact]
    public void Every_corpus_file_has_an_expected_outcome()
    {
        // Rows and files are compared as format/name pairs, so the same file name under two
        // formats, such as 28-05-not-utf8.json, needs a row for each. A new corpus folder must be
        // added to the list of formats below to be covered.
        var listed = Files.Select(row => Path.Combine((string)row[0], (string)row[1])).ToHashSet();
        foreach (var format in new[] { "ogg", "wav", "png", "catalogue", "prefs", "voice", "pack", "records" })
            foreach (var file in Directory.GetFiles(Corpus.Dir(format)))
                Assert.Contains(Path.Combine(format, Path.GetFileName(file)), listed);
    }

    // The documented error of each reader, or null when it took the input.
    string? Replay(string format, byte[] input)
    {
        switch (format)
        {
            case "ogg":
            case "wav":
                try
                {
                    // A file that decodes must give samples every effect can take.
                    var clip = AudioClipDecoder.Decode(input, "corpus", 48000);
                    // The invariant culture keeps a decimal point whatever the machine's language,
                    // and the format drops trailing zeros, so a peak of 2.0 reads \"2\" as the
                    // table expects.
                    return FormattableString.Invariant($"decoded, the loudest sample {clip.GetData().Max(Math.Abs):0.###}");
                }
                catch (AudioDecodeException e)
                {
                    return e.Message;
                }
            // Only InvalidDataException counts as a documented refusal of a picture; another
            // exception type is not turned into a message.
            case "png":
                try
                {
                    Pictures.Decode("corpus", input);
                    return null;
                }
                catch (InvalidDataException e)
                {
                    return e.Message;
                }
            case "catalogue":
            {
                var path = Path.Combine(_dir, "Preset.json");
                File.WriteAllBytes(path, input);
                // This reader does not throw for a bad catalogue: it returns null and leaves the
                // reason in LastError, so the result has to be tested before the message is read.
                var handler = new JsonHandler { internalConfig = path };
                return handler.GetData() == null ? handler.LastError : null;
            }
            case "voice":
                // The collection can be refused by the JSON library or by a check that throws
                // InvalidDataException, so the filter takes both and lets other types through.
                try
                {
                    var file = Path.Combine(_dir, "0Brindlecall.json");
                    File.WriteAllBytes(file, input);
                    JsonSerialisationHelper.LoadFromFile<List<ClipPromptPair>>(file);
                    return null;
                }
                catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidDataException)
                {
                    return e.Message;
                }
            case "pack":
                // A manifest can have several problems, joined here into one text. One without
                // problems gives an empty string rather than null, so it is the comparison with
                // the expected text that would fail.
                return string.Join("; ", Tunelark.Packs.PackManifest.Parse(input).Problems);
            case "records":
                try
                {
                    // Reads through WavInfo rather than the full decoder, so this row tests the
                    // check of declared against present bytes: 4294967295 against 4000.
                    WavInfo.Read(new MemoryStream(input));
                    return null;
                }
                catch (AudioDecodeException e)
                {
                    return e.Message;
                }
            // The remaining format is the preferences, whose loader logs its error instead of
            // throwing. An unknown format name would land here too.
            default:
            {
                File.WriteAllBytes(Path.Combine(_dir, Prefs.FileName), input);
                // Clearing the log first makes sure that the error found below comes from this
                // load and not from the start of the app.
                Debug.ClearCaptured();
                Prefs.Load(_dir);
                // The refused file must be kept as exactly one backup, byte for byte, so the
                // user's data is not lost when new preferences are saved.
                var backup = Assert.Single(Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*"));
                Assert.Equal(input, File.ReadAllBytes(backup));
                // The load error is picked out before anything is saved, since a refused save logs
                // an ERROR line of its own.
                var error = Debug.Lines.FirstOrDefault(l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
                // What the app writes after such a start must load at the next one.
                Prefs.SetInt("Level", 2);
                Prefs.Save();
                // Two outcomes are allowed: the save is refused with a logged error, or the second
                // load gives back the 2 that was just set. A save that reports nothing and then
                // cannot be read fails the test.
                var refused = Debug.Lines.Any(l => l.StartsWith("ERROR: Could not save", StringComparison.Ordinal));
                Prefs.Load(_dir);
                Assert.True(refused || Prefs.GetInt("Level") == 2, "the saved preferences did not load");
                return error;
            }
        }
    }
}
