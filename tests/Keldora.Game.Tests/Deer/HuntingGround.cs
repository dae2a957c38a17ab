using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Content;

namespace Keldora.Game.Tests.Deer;

/// <summary>
/// The real village with the player put in the deer's walled meadow; the deer a test does not watch are
/// hidden so the log lines are those of one deer.
/// </summary>
internal sealed class HuntingGround
{
    public const float Dt = 1f / 30f;

    public HuntingGround(params string[] watched)
    {
        World = Village.NewWorld(Log);
        Fps = Village.Fps(World);
        Player = Fps.GameObject;
        foreach (var d in World.Scene.AllComponents.OfType<Dear>().ToList())
            if (watched.Length > 0 && !watched.Contains(d.GameObject.Name)) d.GameObject.SetActive(false);
        // Far from every deer until a test brings him closer.
        Stand(new Vector3(370, 0, 30));
        Step();
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public FPS Fps { get; }
    public GameObject Player { get; }
    public Scene Scene => World.Scene;

    public Dear Deer(string name) => Village.Thing(Scene, name).GetComponent<Dear>()!;

    public void Stand(Vector3 feet) => Player.Transform.Position = feet;

    /// <summary>A frame, with the player put back where the test wants him (the controller's gravity may nudge him).</summary>
    public void Step(Vector3? player = null)
    {
        if (player is { } p) Stand(p);
        World.Step(Dt);
    }

    /// <summary>A marker of the test's own, for a route of its own.</summary>
    public GameObject Marker(string name, Vector3 at)
    {
        var m = Scene.Create(name);
        m.Transform.Position = at;
        return m;
    }

    /// <summary>The deer's log lines so far: "Moving to point: …" and "Failed to set destination!".</summary>
    public List<string> RouteLines() =>
        Log.Lines.Where(l => l.Text.StartsWith("Moving to point: ", StringComparison.Ordinal) || l.Text == "Failed to set destination!")
            .Select(l => l.ToString()).ToList();

    /// <summary>Clips the narrator has started, in order.</summary>
    public List<string> NarratorPlays() =>
        World.Trace.Of("play").Where(e => e.Subject == Fps.aut!.GameObject.Name).Select(e => e.Detail).ToList();
}
