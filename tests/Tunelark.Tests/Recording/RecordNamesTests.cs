using Tunelark.Recording;

namespace Tunelark.Tests.Recording;

public class RecordNamesTests
{
    [Theory]
    [InlineData("Dusty Tapes", "Dusty Tapes 2023-12-18 09-05-07")]
    [InlineData("AC/DC: Live", "AC-DC- Live 2023-12-18 09-05-07")]
    [InlineData("Vol. 2", "Vol. 2 2023-12-18 09-05-07")]
    [InlineData("", "2023-12-18 09-05-07")]
    public void The_generated_name_is_the_pack_and_a_stamp_with_no_slash_or_colon(string pack, string expected)
    {
        var name = RecordNames.Generate(pack, new DateTime(2023, 12, 18, 9, 5, 7));
        Assert.Equal(expected, name);
        Assert.Equal(expected + ".wav", RecordNames.FileNameFor(name));
    }

    [Fact]
    public void A_long_name_is_cut_to_fit_a_file_name_without_splitting_a_character()
    {
        // The cut at 100 characters falls inside a pair: the half is dropped.
        var notes = RecordNames.SafeStem("a" + string.Concat(Enumerable.Repeat("🎵", 60)));
        Assert.Equal(99, notes.Length);
        Assert.False(char.IsHighSurrogate(notes[^1]));
        // 100 characters of three bytes each are more than a file name takes: 80 are kept.
        var wide = RecordNames.SafeStem(new string('中', 300));
        Assert.Equal(80, wide.Length);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(wide + ".wav") <= 255);
    }
}
