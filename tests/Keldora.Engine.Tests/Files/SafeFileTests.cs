/*
 * Checks how SafeFile reads, replaces and decodes files, using real files, pipes, devices and
 * links made on disk. Each test runs in its own Scratch folder, since xUnit builds a new instance
 * per test and Dispose clears the folder afterwards. The theory takes each kind in Paths through a
 * read and then a write, with Outcome turning exceptions into words a table row can state. The
 * other tests cover the size limit, UTF-8 decoding, two writers at once and a full disk.
 */
using System.Text;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Engine.Tests.Files;

public sealed class SafeFileTests : IDisposable
{
    private readonly Scratch _scratch = new("keldora-safefile-");
    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Catches inside the action, so the exception does not reach Scratch.Bounded wrapped in an
    /// AggregateException. A refusal keeps its message after the prefix, which is why callers
    /// compare with StartsWith and then search for the named kind. Other exceptions escape and fail
    /// the test.
    /// </summary>
    private static string Outcome(Action action)
    {
        try { action(); return "ok"; }
        catch (FileNotFoundException) { return "missing"; }
        catch (DirectoryNotFoundException) { return "missing"; }
        catch (FileRefusedException e) { return "refused: " + e.Message; }
    }

    // kind at the path, what a read gives, what a write gives, what the refusal names
    public static TheoryData<string, string, string, string> Paths() => new()
    {
        { "missing", "missing", "ok", "" },
        { "regular", "ok", "ok", "" },
        { "directory", "refused", "refused", "directory" },
        { "fifo", "refused", "refused", "FIFO" },
        { "null device", "refused", "refused", "character device" },
        { "zero device", "refused", "refused", "character device" },
        { "full device", "refused", "refused", "character device" },
        { "link to regular", "ok", "ok", "" },
        { "link to fifo", "refused", "refused", "FIFO" },
        { "link to full device", "refused", "refused", "character device" },
        { "dangling link", "missing", "ok", "" },
        { "read-only", "ok", "refused", "read-only" },
        { "missing folder", "missing", "ok", "" },
    };

    /// <summary>
    /// Skippable because the device rows need mknod, and Scratch skips the test where that call
    /// fails.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Paths))]
    public void Only_regular_files_are_read_and_only_regular_files_or_none_are_replaced(string kind, string read, string write, string named)
    {
        // For "missing folder" the path lies two folders deep in nothing, so its "ok" write also
        // shows that the folders get created.
        var path = _scratch.PathFor(kind, "file.json");
        _scratch.Make(kind, path, "{\"old\": 1}");
        // Links are not followed here, so a link is later compared as a link and not as its
        // target.
        var kindBefore = SafeFile.KindOf(path, followLinks: false);

        // Opening a pipe that has no writer can block forever; the time limit turns that into a
        // failure.
        var readOutcome = Scratch.Bounded(() => Outcome(() => SafeFile.ReadAllBytes(path, 1 << 20)), "reading");
        Assert.StartsWith(read, readOutcome);
        if (read == "refused") Assert.Contains(named, readOutcome);

        var writeOutcome = Scratch.Bounded(() => Outcome(() => SafeFile.WriteAtomically(path, "{\"new\": 2}"u8)), "writing");
        Assert.StartsWith(write, writeOutcome);
        if (write == "refused") Assert.Contains(named, writeOutcome);

        if (write == "ok")
        {
            // This read follows links, so for the dangling link it shows that the write created
            // the missing target.
            Assert.Equal("{\"new\": 2}", File.ReadAllText(path));
            // A link still leads where it led; only its target was replaced.
            if (kind.Contains("link")) Assert.Equal(FileKind.SymbolicLink, SafeFile.KindOf(path, followLinks: false));
        }
        else
        {
            Assert.Equal(kindBefore, SafeFile.KindOf(path, followLinks: false));
            if (kind == "read-only") Assert.Equal("{\"old\": 1}", File.ReadAllText(path));
        }
        // Link targets lie in the same folder as the link, so this one search covers temporary
        // files left beside either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void A_file_over_its_limit_is_refused_with_both_sizes_and_one_at_the_limit_is_read()
    {
        var path = _scratch["big"];
        File.WriteAllBytes(path, new byte[4096]);
        // The limit is inclusive: 4096 bytes pass a limit of 4096 and are refused at 4095.
        Assert.Equal(4096, SafeFile.ReadAllBytes(path, 4096).Length);
        var e = Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(path, 4095));
        Assert.Contains("larger than the 4095 bytes", e.Message);
        Assert.Contains("4 KiB", e.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0xFF, 0x7D }, 5)] // a byte that never starts a character
    [InlineData(new byte[] { 0x7B, 0x7D, 0xD8 }, 2)] // a character cut off at the end
    [InlineData(new byte[] { 0x22, 0xC0, 0x80, 0x22 }, 1)] // an overlong encoding of NUL
    [InlineData(new byte[] { 0x22, 0xED, 0xA0, 0x80, 0x22 }, 1)] // an encoded surrogate
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x22, 0xFE }, 4)] // after a byte-order mark, counted from the file's start
    public void Text_that_is_not_UTF8_is_refused_with_the_byte_offset(byte[] bytes, int offset)
    {
        // The offset is the index of the first byte of the bad sequence. In the first row five
        // valid bytes (0 to 4) come before 0xFF at 5; in the last, three mark bytes and a quote
        // put 0xFE at 4.
        var e = Assert.Throws<FileRefusedException>(() => SafeFile.DecodeUtf8(bytes));
        Assert.Contains($"at offset {offset}", e.Message);
    }

    [Fact]
    public void Persian_text_with_a_byte_order_mark_reads_as_written()
    {
        var path = _scratch["fa.json"];
        // UTF8Encoding(true) makes WriteAllText put the mark first, so the equality below holds
        // only if reading drops it.
        File.WriteAllText(path, "{\"fa\": \"سلام\"}", new UTF8Encoding(true));
        Assert.Equal("{\"fa\": \"سلام\"}", SafeFile.ReadAllText(path, 1024));
    }

    [Fact]
    public async Task Two_writers_on_one_path_never_leave_a_partial_or_empty_file()
    {
        var path = _scratch["shared.json"];
        // The two texts differ in both length and letters, so a cut or mixed file equals neither.
        var a = Encoding.UTF8.GetBytes("{\"writer\": \"a\", \"pad\": \"" + new string('a', 20000) + "\"}");
        var b = Encoding.UTF8.GetBytes("{\"writer\": \"b\", \"pad\": \"" + new string('b', 30000) + "\"}");
        // Written before the writers start, so the reader's first look already finds a whole file.
        SafeFile.WriteAtomically(path, a);
        var failures = new List<string>();
        void Writer(byte[] bytes)
        {
            for (int i = 0; i < 150; i++)
                try { SafeFile.WriteAtomically(path, bytes); }
                catch (IOException e) { lock (failures) failures.Add(e.Message); }
        }
        var writers = new[] { Task.Run(() => Writer(a)), Task.Run(() => Writer(b)) };
        int reads = 0;
        // The second condition forces at least one read even when both writers finish before the
        // loop begins.
        while (!writers.All(t => t.IsCompleted) || reads == 0)
        {
            var now = File.ReadAllBytes(path);
            Assert.True(now.AsSpan().SequenceEqual(a) || now.AsSpan().SequenceEqual(b), $"a reader found {now.Length} bytes that neither writer wrote");
            reads++;
        }
        // Rethrows whatever Writer did not catch; after it, failures can be read without the lock.
        await Task.WhenAll(writers);
        Assert.Empty(failures);
        Assert.Empty(Directory.GetFiles(_scratch.Dir, "*.tmp"));
    }

    [SkippableFact]
    public void On_a_full_disk_a_write_fails_cleanly_and_the_old_file_stays_whole()
    {
        var disk = _scratch.SmallDisk(64);
        var path = Path.Combine(disk, "progress.json");
        // The old file must be in place before Fill uses up the remaining space.
        SafeFile.WriteAtomically(path, "{\"intMony\": 100}"u8);
        Scratch.Fill(disk);
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAtomically(path, Encoding.UTF8.GetBytes("{\"intMony\": 200, \"pad\": \"" + new string('x', 8192) + "\"}")));
        Assert.Equal("{\"intMony\": 100}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
    }
}
