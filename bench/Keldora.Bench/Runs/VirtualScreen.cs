using System.Diagnostics;

namespace Keldora.Bench.Runs;

/// <summary>An X server of our own (Xvfb), on the first free display it picks, ended with this object.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _fdFile;

    public string Display { get; }

    private VirtualScreen(Process server, string display, string fdFile)
    {
        _server = server;
        Display = display;
        _fdFile = fdFile;
    }

    /// <summary>The display already given by DISPLAY, or a new virtual one when there is none.</summary>
    public static VirtualScreen? StartUnlessPresent() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? Start() : null;

    public static VirtualScreen Start(int width = 1280, int height = 720)
    {
        // -displayfd makes the server choose a free display and write its number to the descriptor; a
        // shell redirect hands it a file to write to, so parallel runs never collide.
        var fdFile = Path.Combine(Path.GetTempPath(), $"keldora-xvfb-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec Xvfb -displayfd 3 -screen 0 {width}x{height}x24 -nolisten tcp 3>'{fdFile}'");
        var server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (server.HasExited) throw new InvalidOperationException("Xvfb ended at once (exit code " + server.ExitCode + ")");
            var text = File.Exists(fdFile) ? File.ReadAllText(fdFile).Trim() : "";
            if (text.Length > 0 && text.All(char.IsAsciiDigit)) return new VirtualScreen(server, ":" + text, fdFile);
            Thread.Sleep(50);
        }
        server.Kill();
        throw new InvalidOperationException("Xvfb named no display within 20 s");
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
        File.Delete(_fdFile);
    }
}
