/*
 * Checks that a log file which cannot be written never brings the program down. One test uses a
 * stream that fails after a set number of bytes, another a small real disk that is filled up, and
 * the last tries paths that are not regular files. In the first two, the sink must mark itself
 * broken, and closing it afterwards must not throw.
 */
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Engine.Tests.Platform;

public sealed class LogFileTests
{
    /// <summary>A stream that takes <paramref name="room"/> bytes and then fails as a full disk does, on writes and on close.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public int Writes;
        /// <summary>
        /// Forwards to the array overload, so both kinds of write are counted and limited in one
        /// place.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted before the room check, so a refused attempt counts too. That lets the test
            // tell a sink that stopped trying from one whose writes keep failing.
            Writes++;
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        /// <summary>
        /// Closing fails as well, as it can when buffered data is written out late, so the sink has
        /// to absorb this error itself.
        /// </summary>
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_on_a_disk_that_fills_up_reports_once_stops_writing_and_closes_without_throwing()
    {
        var disk = new FullDisk(room: 200);
        var reports = new List<string>();
        var sink = new FileLogSink(disk, "/state/keldora.log", reports.Add);
        var memory = new MemoryLogSink();
        var log = new Log(null, [sink, memory]);
        for (int i = 0; i < 20; i++) log.Info($"line {i}");
        sink.WriteRaw("Unhandled exception:\n   at Somewhere()");

        Assert.True(sink.Broken);
        var report = Assert.Single(reports);
        Assert.Equal("warning: the log file /state/keldora.log cannot be written (No space left on device); the log goes on only here", report);
        Assert.Equal(20, memory.Lines.Count); // the other sinks hear every line
        int writes = disk.Writes;
        log.Warning("after the failure");
        Assert.Equal(writes, disk.Writes);
        var exit = Record.Exception(sink.Dispose);
        Assert.Null(exit);
    }

    [SkippableFact]
    public void A_log_file_on_a_real_full_disk_closes_without_throwing()
    {
        using var scratch = new Scratch("keldora-log-full-");
        var disk = scratch.SmallDisk(64);
        var path = Path.Combine(disk, "keldora.log");
        var sink = new FileLogSink(path);
        // Filled after the sink has opened its file, so opening succeeds and the failure falls on
        // the writes.
        Scratch.Fill(disk);
        var log = new Log(null, [sink]);
        for (int i = 0; i < 200; i++) log.Info("a line long enough to need a page of its own soon " + new string('x', 100));
        Assert.True(sink.Broken);
        Assert.Null(Record.Exception(sink.Dispose));
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("full device")]
    public void A_log_path_that_is_no_regular_file_is_refused_at_once(string kind)
    {
        using var scratch = new Scratch("keldora-log-special-");
        var path = scratch["keldora.log"];
        scratch.Make(kind, path);
        // Opening a fifo can block until its other end is opened, so the attempt runs inside
        // Bounded.
        var e = Assert.IsType<FileRefusedException>(Scratch.Bounded(() => Record.Exception(() => new FileLogSink(path)), "opening the log"));
        Assert.Contains("not a regular file", e.Message);
        // Looks at the path again after the refusal: what stood there must still be there, and of
        // the same kind.
        Assert.Equal(SafeFile.KindOf(path, followLinks: false), kind switch { "fifo" => FileKind.Fifo, "directory" => FileKind.Directory, _ => FileKind.CharacterDevice });
    }
}
