/*
 * Checks how the length in seconds of Ogg Vorbis and WAV sounds is found, and what is reported for
 * data that cannot be read. The sample files are asked through the format's own reader and through
 * AudioFileInfo, which must choose the reader itself. Unusual WAV data is assembled in memory by
 * WavFile, with Format supplying the "fmt " body, and broken Ogg data comes mostly from damaging
 * the good sample.
 */
using System.Buffers.Binary;
using System.Text;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

public sealed class AudioInfoTests
{
    // Made with sox and oggenc: 1.5 s of a 440 Hz tone at 11025 Hz, mono; 16538 samples.
    private static readonly string Ogg = TestScenes.PathOf("sounds/tone.ogg");
    // 0.25 s at 8000 Hz, 16-bit mono.
    private static readonly string Wav = TestScenes.PathOf("sounds/beep.wav");

    [Fact]
    public void Ogg_length_is_the_last_granule_over_the_sample_rate()
    {
        // Compared to nine decimals, so a rounded 1.5 would fail: the quotient is about 1.500045.
        Assert.Equal(16538 / 11025.0, OggInfo.Duration(Ogg), 9);
        Assert.Equal(16538 / 11025.0, AudioFileInfo.Duration(Ogg), 9);
    }

    [Fact]
    public void Wav_length_comes_from_the_data_chunk()
    {
        Assert.Equal(0.25, WavInfo.Duration(Wav), 9);
        Assert.Equal(0.25, AudioFileInfo.Duration(Wav), 9);
    }

    [Fact]
    public void Wav_chunks_before_the_format_are_skipped_with_their_padding()
    {
        // An odd-sized chunk is padded to an even length; missing that lands mid-chunk.
        var bytes = WavFile(("LIST", new byte[3]), ("fmt ", Format(rate: 1000, blockAlign: 2)), ("data", new byte[500]));
        // 500 data bytes at 2 bytes a sample are 250 samples, which last 0.25 s at 1000 a second.
        Assert.Equal(0.25, WavInfo.Duration(new MemoryStream(bytes)), 9);
    }

    [Fact]
    public void A_streamed_wav_without_a_data_size_runs_to_the_end()
    {
        var bytes = WavFile(("fmt ", Format(rate: 1000, blockAlign: 2)), ("data", new byte[300]));
        // The data chunk is last, so its size field is the four bytes just before the 300-byte
        // body. With the size unknown, the length comes from the bytes present: 300 / 2 / 1000 =
        // 0.15 s.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 300 - 4), uint.MaxValue);
        Assert.Equal(0.15, WavInfo.Duration(new MemoryStream(bytes)), 9);
    }

    [Theory]
    [InlineData("empty", "empty file")]
    [InlineData("not ogg", "not an Ogg file")]
    [InlineData("cut in a page", "truncated Ogg page")]
    [InlineData("not vorbis", "does not hold Vorbis")]
    [InlineData("garbage after a page", "no Ogg page at byte")]
    public void A_broken_ogg_file_says_why(string damage, string reason)
    {
        var good = File.ReadAllBytes(Ogg);
        byte[] bad = damage switch
        {
            "empty" => [],
            "not ogg" => File.ReadAllBytes(Wav),
            "cut in a page" => good[..(good.Length - 10)],
            "not vorbis" => Replace(good, "vorbis", "theora"),
            "garbage after a page" => [.. good, .. "junk at the end, longer than a page header"u8.ToArray()],
            _ => throw new ArgumentException(damage),
        };
        var e = Assert.Throws<InvalidDataException>(() => OggInfo.Duration(new MemoryStream(bad)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_file_of_neither_kind_is_refused()
    {
        using var dir = new ScratchFolder("audio");
        var path = dir.PathOf("sound.mp3");
        File.WriteAllText(path, "ID3 not a sound we read");
        var e = Assert.Throws<InvalidDataException>(() => AudioFileInfo.Duration(path));
        Assert.Contains("not an Ogg Vorbis or WAV file", e.Message);
    }

    /// <summary>
    /// Overwrites the first match in a copy, so both words need the same length to leave later
    /// offsets unchanged, as "vorbis" and "theora" do. If the word is absent, the index is -1 and
    /// CopyTo throws.
    /// </summary>
    private static byte[] Replace(byte[] data, string from, string to)
    {
        var copy = (byte[])data.Clone();
        int at = copy.AsSpan().IndexOf(Encoding.ASCII.GetBytes(from));
        Encoding.ASCII.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Fills the 16-byte PCM format body: tag 1, one channel, rate, bytes per second, block size,
    /// bits per sample. The bits are 8 × blockAlign only because there is a single channel; a
    /// blockAlign of 2 gives 16.
    /// </summary>
    private static byte[] Format(int rate, int blockAlign)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 1);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)(8 * blockAlign));
        return f;
    }

    /// <summary>
    /// Writes the chunks in the order given; each Id must be four ASCII characters, hence the space
    /// in "fmt ".
    /// </summary>
    private static byte[] WavFile(params (string Id, byte[] Body)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            ms.Write(size);
            ms.Write(body);
            // The padding byte is not counted in the size already written: a 3-byte body says 3
            // but takes 4.
            if (body.Length % 2 == 1) ms.WriteByte(0);
        }
        var bytes = ms.ToArray();
        // The RIFF size is known only now, and leaves out the 8 bytes of the tag and the size
        // itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
