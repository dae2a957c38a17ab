using System.Diagnostics;

namespace Keldora.Bench.Runs;

/// <summary>An X server of our own (Xvfb), on the first free display it picks, ended with this object.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _fdFile;
    private int _disposed;

    public string Display { get; }

    /// <summary>Whether the server still runs (a failed launch says so).</summary>
    public bool Running => !_server.HasExited;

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
        // shell redirect hands it a file to write to, so parallel runs never collide. -noreset: without it
        // the server resets whenever its last client leaves, and a game connecting meanwhile is refused.
        var fdFile = Path.Combine(Path.GetTempPath(), $"keldora-xvfb-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec Xvfb -displayfd 3 -screen 0 {width}x{height}x24 -nolisten tcp -noreset 3>'{fdFile}'");
        var server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (server.HasExited) throw new InvalidOperationException("Xvfb ended at once (exit code " + server.ExitCode + ")");
            var text = File.Exists(fdFile) ? File.ReadAllText(fdFile).Trim() : "";
            // The number is written a moment before clients are taken: wait until one is.
            if (text.Length > 0 && text.All(char.IsAsciiDigit) && Accepts(text))
            {
                var screen = new VirtualScreen(server, ":" + text, fdFile);
                // A run stopped from outside (SIGTERM, Ctrl+C) still ends its server.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
                Console.CancelKeyPress += (_, _) => screen.Dispose();
                return screen;
            }
            Thread.Sleep(50);
        }
        server.Kill();
        throw new InvalidOperationException("Xvfb named no display within 20 s");
    }

    /// <summary>Whether the server completes an X connection's opening handshake (not only the socket's accept).</summary>
    private static bool Accepts(string display)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.ReceiveTimeout = 2000;
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + display));
            // Little-endian, protocol 11.0, no authorisation.
            socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
            var reply = new byte[1];
            return socket.Receive(reply) == 1 && reply[0] == 1;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
        File.Delete(_fdFile);
    }
}
