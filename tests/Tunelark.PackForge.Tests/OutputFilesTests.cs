/*
 * Checks what a run leaves on disk: which old files count as stale, and the exact bytes of the WAV
 * fallback. The stale test builds a small output tree with Touch and passes the paths it wants
 * kept to Forge.StaleFiles. The WAV test reads header fields and samples straight from the encoded
 * array.
 */
using Tunelark.PackForge.Audio;

namespace Tunelark.PackForge.Tests;

public sealed class OutputFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("packforge-out-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Creates missing folders first and returns the full path, the form in which the kept set and
    /// the result are compared.
    /// </summary>
    string Touch(string rel)
    {
        var path = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }

    [Fact]
    public void Only_sound_preview_and_picture_files_this_run_did_not_write_are_stale()
    {
        var kept = Touch("Sound/1/01_kick.ogg");
        var renamed = Touch("Sound/1/01_kick.wav");
        var oldPicture = Touch("Pictures/Icons/Old.png");
        var preview = Touch("Preview/1.ogg");
        // These three must survive: a foreign file type in a sound folder, and files outside the
        // three output folders.
        Touch("Sound/1/notes.txt");
        Touch("Preset/Preset.json");
        Touch("Other/thing.ogg");

        var stale = Forge.StaleFiles(_dir, new HashSet<string> { kept, preview }).Order().ToArray();

        Assert.Equal(new[] { oldPicture, renamed }.Order(), stale);
    }

    [Fact]
    public void Wav_fallback_is_16_bit_stereo_48k_with_the_exact_frames()
    {
        var buf = new StereoBuffer(3);
        buf.L[0] = 1f; buf.R[0] = -1f; buf.L[1] = 0.5f; buf.R[2] = 2f;

        var wav = WavWriter.Encode(buf);

        // A 44-byte header, then 3 frames of 2 channels at 2 bytes each.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal((short)2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(48000, BitConverter.ToInt32(wav, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        short S(int frame, int ch) => BitConverter.ToInt16(wav, 44 + frame * 4 + ch * 2);
        // Samples scale by 32767 and round, so 0.5 gives 16383.5 and then 16384; the 2.0 is
        // clamped to full scale instead of overflowing.
        Assert.Equal(new short[] { 32767, -32767, 16384, 0, 0, 32767 }, new[] { S(0, 0), S(0, 1), S(1, 0), S(1, 1), S(2, 0), S(2, 1) });
    }
}
