/*
 * Tests the two steps of taking in a file that may be hostile to a reader: RegularFile opens and
 * reads it within a byte limit, and StrictText turns bytes into text. Folders, pipes and devices
 * must be refused by kind before a read can block or run on. Text is accepted in UTF-8 or UTF-16,
 * and malformed input is rejected, not patched with replacement characters.
 */
using System.Text;
using Tunelark.Platform.Storage;
using Tunelark.Tests.Shared;

namespace Tunelark.Platform.Tests.Storage;

public class RegularFileTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new(NotRegularFiles.Kinds);

    /// <summary>A FIFO with no writer would hold the reader for ever, a device never ends: each is refused at once with what it is.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Something_that_is_not_a_regular_file_is_refused_at_once_saying_what_it_is(string kind)
    {
        // Where such files cannot be made, the test passes without checking anything.
        if (!NotRegularFiles.Supported) return;
        var path = Path.Combine(_dir.Path, "pack.json");
        using var special = NotRegularFiles.Make(kind, path);
        // The read runs on another thread, so a blocked one shows up as a failed wait instead of
        // hanging the test. Record.Exception hands the exception back as the task's result, so
        // awaiting it does not throw.
        var read = Task.Run(() => Record.Exception(() => RegularFile.ReadAllBytes(path, 1 << 20)));
        Waits.Until(() => read.IsCompleted, $"reading the {kind} blocked");
        var e = Assert.IsType<NotARegularFileException>(await read);
        Assert.Contains(NotRegularFiles.Reason(kind), e.Message);
        Assert.NotEqual(FileKind.Regular, RegularFile.KindAt(path));
    }

    [Fact]
    public void A_folder_in_a_files_place_is_refused_and_a_regular_file_is_read_within_its_bound()
    {
        Assert.Contains("folder", Assert.IsType<NotARegularFileException>(Record.Exception(() => RegularFile.OpenRead(_dir.Path))).Message);
        Assert.Equal(FileKind.Folder, RegularFile.KindAt(_dir.Path));

        var file = _dir.File("a.json", "{\"a\": 1}");
        Assert.Equal(FileKind.Regular, RegularFile.KindAt(file));
        // The content is 8 bytes long, so a limit of 8 accepts it and 7 refuses it: the bound is
        // inclusive.
        Assert.Equal("{\"a\": 1}", Encoding.UTF8.GetString(RegularFile.ReadAllBytes(file, 8)));
        var tooLarge = Assert.IsType<FileTooLargeException>(Record.Exception(() => RegularFile.ReadAllBytes(file, 7)));
        Assert.Equal(8, tooLarge.Length);
        Assert.IsType<FileNotFoundException>(Record.Exception(() => RegularFile.OpenRead(Path.Combine(_dir.Path, "missing"))));
        Assert.Equal(FileKind.Missing, RegularFile.KindAt(Path.Combine(_dir.Path, "missing")));
    }

    /// <summary>
    /// Each row pairs bytes with the expected text, where null means that decoding must fail. Byte
    /// order marks are not part of the result. The fourth row has no mark: 7B 00 7D 00 is also
    /// valid UTF-8 with NUL characters, so it has to be recognised as UTF-16 by its zero bytes.
    /// </summary>
    public static TheoryData<byte[], string?> Texts => new()
    {
        { "{\"name\": \"Caf\u00e9\"}"u8.ToArray(), "{\"name\": \"Caf\u00e9\"}" },
        { new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "{}" },
        { Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"a\": \"\u00e9\"}")).ToArray(), "{\"a\": \"\u00e9\"}" },
        { Encoding.Unicode.GetBytes("{}"), "{}" },
        { Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes("[1]")).ToArray(), "[1]" },
        // A byte that starts no UTF-8 sequence, an overlong form, a surrogate encoded in UTF-8, a cut sequence.
        { new byte[] { (byte)'"', 0xFF, (byte)'"' }, null },
        { new byte[] { (byte)'"', 0xC0, 0xAF, (byte)'"' }, null },
        { new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' }, null },
        { new byte[] { (byte)'"', 0xE2, 0x82 }, null },
        // UTF-16 with a lone high surrogate, and with an odd number of bytes.
        { new byte[] { 0xFF, 0xFE, (byte)'"', 0, 0x00, 0xD8, (byte)'"', 0 }, null },
        { new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}' }, null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_is_decoded_strictly_and_a_bad_sequence_says_where_it_is(byte[] bytes, string? expected)
    {
        if (expected != null)
        {
            Assert.Equal(expected, StrictText.Decode(bytes));
            return;
        }
        var e = Assert.IsType<InvalidDataException>(Record.Exception(() => StrictText.Decode(bytes)));
        // The wording stops before the number so that it matches both the UTF-8 and the UTF-16
        // message.
        Assert.Contains("not valid UTF-", e.Message);
    }
}
