/*
 * Checks that InputScript turns timed keys, axes and clicks into the input a behaviour sees on
 * each frame. Create builds a world with a button at Canvas/Go and a Reader, whose Update adds one
 * entry to Seen per frame. The first test runs the host's own script; the second applies a script
 * by hand inside the callback given to World.Step, after setting device input.
 */
using Keldora.Engine;

namespace Keldora.Engine.Tests;

public class InputScriptTests
{
    /// <summary>What the game's behaviours see of the input in each frame's update.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<(bool EDown, bool Shift, bool ShiftDown, float Vertical)> Seen = new();
        protected override void Update()
        {
            var i = World.Input;
            Seen.Add((i.GetKeyDown(Key.E), i.GetKey(Key.LeftShift), i.GetKeyDown(Key.LeftShift), i.GetAxis(Input.Vertical)));
        }
    }

    private static (HeadlessHost Host, Reader Reader, MemoryLogSink Log) Create()
    {
        Reader? reader = null;
        var log = new MemoryLogSink();
        var world = TestWorld.Create(s =>
        {
            reader = s.Create("reader").AddComponent<Reader>();
            var canvas = s.Create("Canvas");
            s.Create("Go", canvas).AddComponent<UiButton>();
        }, log: log);
        return (new HeadlessHost(world, 0.1f), reader!, log);
    }

    [Fact]
    public void TapsClicksHoldsAndAxesLandOnTheirFramesAndLetGoOnce()
    {
        var (host, reader, log) = Create();
        // An entry starts on the first frame at or after its time and is over on the frame at its
        // end time. E at 0.25 shows in frame 3 (t = 0.3); shift from 0.1 to 0.3 covers frames 1
        // and 2.
        host.Script
            .Press(Key.E, 0.25)
            .Hold(Key.LeftShift, 0.1, 0.3)
            .Axis(Input.Vertical, 1f, 0.2, 0.4)
            .Axis(Input.Vertical, -1f, 0.3, 0.5) // overlaps the first: given later, it wins
            .Click("Canvas/Go", 0.15)
            .Click("Canvas/Nowhere", 0);
        host.RunFor(0.6);

        // Frame n samples its input at n × 0.1 s.
        (bool, bool, bool, float)[] expected =
        [
            (false, true, true, 0f),
            (false, true, false, 1f),
            (true, false, false, -1f),
            (false, false, false, -1f),
            (false, false, false, 0f),
            (false, false, false, 0f),
        ];
        Assert.Equal(expected, reader.Seen);
        var click = Assert.Single(host.World.Trace.Of("click"));
        Assert.Equal(("Go", 2L), (click.Subject, click.Frame));
        // A path without a button is logged and not thrown, and Single also fails if the warning
        // repeats on later frames.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("Scripted click: no button at \"Canvas/Nowhere\"", warning.Text);
    }

    [Fact]
    public void ADeviceUsedAlongsideIsAddedToAndNeverOverwritten()
    {
        var (host, reader, _) = Create();
        var world = host.World;
        var script = new InputScript().Hold(Key.LeftShift, 0, 0.2).Axis(Input.Vertical, 1f, 0, 0.2);
        // A window host samples its devices first, then the script, every frame.
        for (int i = 0; i < 4; i++)
            world.Step(0.1f, () =>
            {
                // The device keeps shift down throughout, so frames 2 to 4 show that the script's
                // release at 0.2 does not clear it.
                world.Input.SetKey(Key.LeftShift, true);
                world.Input.SetAxis(Input.Vertical, 0.5f);
                script.Apply(world);
            });

        Assert.Equal([(true, 1f), (true, 0.5f), (true, 0.5f), (true, 0.5f)], reader.Seen.Select(s => (s.Shift, s.Vertical)));
    }
}
