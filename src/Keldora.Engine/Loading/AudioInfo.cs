/*
 * Works out how long a sound file lasts by walking its container structure, without decoding
 * samples. AudioFileInfo looks at the first four bytes, rewinds and hands the open stream to
 * OggInfo or WavInfo, which can also be called directly with a path or a stream. OggInfo goes page
 * by page to the end, because the total stands in the last page, while WavInfo stops at the data
 * chunk. Both read through ReadFully, which hides short reads, and malformed input ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Keldora.Engine;

/// <summary>Reads the length of an Ogg Vorbis file from its headers, without decoding any audio.</summary>
public static class OggInfo
{
    /// <summary>
    /// Seconds of audio: the last page's granule position (samples so far) over the sample rate of
    /// the identification header. Only the first logical stream is read.
    /// </summary>
    public static double Duration(string path)
    {
        using var fs = SafeFile.OpenRead(path, AudioFileInfo.MaxFileBytes);
        return Duration(fs);
    }

    /// <summary>
    /// Reads from the stream's current position, which must be the start of a page, and leaves the
    /// stream open for the caller.
    /// </summary>
    public static double Duration(Stream s)
    {
        // An Ogg page starts with 27 fixed bytes, the last of which counts the lacing bytes that
        // follow. One byte counts to 255 at most, so the second buffer fits any page.
        Span<byte> header = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        int? serial = null;
        int sampleRate = 0;
        long lastGranule = -1;
        long pageStart = 0;
        while (true)
        {
            int got = ReadFully(s, header);
            // No bytes at a page boundary is the normal end; a partial header is a cut-off file.
            if (got == 0) break;
            if (got < header.Length) throw new InvalidDataException($"truncated Ogg page at byte {pageStart}");
            if (!header[..4].SequenceEqual("OggS"u8))
                throw new InvalidDataException(pageStart == 0 ? "not an Ogg file" : $"no Ogg page at byte {pageStart}");
            if (header[4] != 0) throw new InvalidDataException($"unknown Ogg version {header[4]}");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(header[14..]);
            var segments = lacing[..header[26]];
            if (ReadFully(s, segments) < segments.Length) throw new InvalidDataException($"truncated Ogg page at byte {pageStart}");
            // The body's size is the sum of the lacing bytes: 255, 255 and 10 make 520 bytes.
            int bodyLength = 0;
            foreach (var b in segments) bodyLength += b;

            if (serial is null)
            {
                // The first page holds the identification header alone.
                var body = new byte[bodyLength];
                if (ReadFully(s, body) < bodyLength) throw new InvalidDataException("truncated identification header");
                // The sample rate fills bytes 12 to 15 of the body, so 16 bytes are the least that
                // can be read below.
                if (body.Length < 16 || body[0] != 1 || !body.AsSpan(1, 6).SequenceEqual("vorbis"u8))
                    throw new InvalidDataException("the Ogg file does not hold Vorbis audio");
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(12));
                if (sampleRate <= 0) throw new InvalidDataException($"bad sample rate {sampleRate}");
                serial = pageSerial;
            }
            else
            {
                // Seeking past the end does not fail by itself, so the length is compared first;
                // otherwise a cut-off last page would pass as whole.
                if (s.CanSeek)
                {
                    if (s.Position + bodyLength > s.Length) throw new InvalidDataException($"truncated Ogg page at byte {pageStart}");
                    s.Seek(bodyLength, SeekOrigin.Current);
                }
                else Skip(s, bodyLength, pageStart);
            }
            // -1 marks a page on which no packet ends.
            if (pageSerial == serial && granule != -1) lastGranule = granule;
            // Counted by hand, not taken from Position, so that error messages also work on a
            // stream that cannot seek.
            pageStart += header.Length + segments.Length + bodyLength;
        }
        if (serial is null) throw new InvalidDataException("empty file");
        if (lastGranule < 0) throw new InvalidDataException("no audio pages");
        // The cast keeps the fraction: 72000 samples at 48000 Hz give 1.5 seconds, where integer
        // division would give 1.
        return lastGranule / (double)sampleRate;
    }

    private static void Skip(Stream s, int count, long pageStart)
    {
        var buf = new byte[Math.Min(count, 4096)];
        while (count > 0)
        {
            int n = s.Read(buf, 0, Math.Min(buf.Length, count));
            if (n <= 0) throw new InvalidDataException($"truncated Ogg page at byte {pageStart}");
            count -= n;
        }
    }

    /// <summary>
    /// Stream.Read may return less than asked before the end, so this repeats until the span is
    /// full. A result below the span's length means the stream ended; callers compare the two.
    /// </summary>
    internal static int ReadFully(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }
}

/// <summary>Reads the length of a RIFF WAVE file from its format and data chunks.</summary>
public static class WavInfo
{
    public static double Duration(string path)
    {
        using var fs = SafeFile.OpenRead(path, AudioFileInfo.MaxFileBytes);
        return Duration(fs);
    }

    public static double Duration(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (OggInfo.ReadFully(s, head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        int sampleRate = 0, blockAlign = 0;
        // Chunks may come in any order as long as the format precedes the data. Fewer than 8 bytes
        // left ends the search.
        while (OggInfo.ReadFully(s, chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || OggInfo.ReadFully(s, fmt) < 16) throw new InvalidDataException("short format chunk");
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (sampleRate <= 0 || blockAlign <= 0) throw new InvalidDataException("bad format chunk");
                // Skips what is left of the format chunk plus the pad byte that follows an odd
                // size: size 18 skips 2, size 17 skips 1 and the pad.
                SkipBytes(s, size - 16 + (size & 1));
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (blockAlign == 0) throw new InvalidDataException("data chunk before the format chunk");
                long bytes = size;
                // Streamed writers leave the size unset; the data then runs to the end.
                if (size == uint.MaxValue || (s.CanSeek && s.Position + size > s.Length))
                    bytes = s.CanSeek ? s.Length - s.Position : throw new InvalidDataException("truncated data chunk");
                // The first division is between integers and drops an incomplete last frame:
                // 176402 bytes at 4 per frame are 44100 frames, or 1 second at 44100 Hz.
                return bytes / blockAlign / (double)sampleRate;
            }
            else SkipBytes(s, size + (size & 1));
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// A seek may land past the end without an error; the next chunk read then gets nothing and the
    /// caller reports that there is no data chunk.
    /// </summary>
    private static void SkipBytes(Stream s, long count)
    {
        if (s.CanSeek) { s.Seek(count, SeekOrigin.Current); return; }
        var buf = new byte[4096];
        while (count > 0)
        {
            int n = s.Read(buf, 0, (int)Math.Min(buf.Length, count));
            if (n <= 0) throw new InvalidDataException("truncated chunk");
            count -= n;
        }
    }
}

/// <summary>Length of a sound file, Ogg Vorbis or WAV, told apart by their first bytes.</summary>
public static class AudioFileInfo
{
    /// <summary>Only headers are read, but a sound file beyond this is not one of the game's.</summary>
    public const long MaxFileBytes = 512L << 20;

    public static double Duration(string path)
    {
        using var fs = SafeFile.OpenRead(path, AudioFileInfo.MaxFileBytes);
        Span<byte> magic = stackalloc byte[4];
        int n = OggInfo.ReadFully(fs, magic);
        // Both readers check the signature themselves, so they need the stream back at its start.
        fs.Position = 0;
        if (n == 4 && magic.SequenceEqual("OggS"u8)) return OggInfo.Duration(fs);
        if (n == 4 && magic.SequenceEqual("RIFF"u8)) return WavInfo.Duration(fs);
        throw new InvalidDataException("not an Ogg Vorbis or WAV file");
    }
}
