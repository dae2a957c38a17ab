using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>The real village scene, read once, played in fresh worlds over a temporary preference file.</summary>
internal sealed class RealVillage : IDisposable
{
    /// <summary>The folder this launch made; a relaunch shares it without owning it.</summary>
    private readonly ScratchFolder? _scratch;

    private RealVillage(string dir, ScratchFolder? scratch)
    {
        Dir = dir;
        _scratch = scratch;
        World = new World(w => Content.Village.Document.Build(w), new Preferences(Path.Combine(dir, "preferences.json")),
            new WorldOptions { RethrowFaults = true, TraceEnabled = true, LogSinks = new ILogSink[] { Log } });
        Host = new HeadlessHost(World, 1f / 30f);
    }

    public static RealVillage Launch(params (string Key, int Value)[] stored)
    {
        var scratch = new ScratchFolder("village");
        var p = new Preferences(scratch.PathOf("preferences.json"));
        foreach (var (k, v) in stored) p.SetInt(k, v);
        p.Flush();
        return new RealVillage(scratch.Path, scratch);
    }

    /// <summary>The game started again on the same preference file.</summary>
    public RealVillage Relaunch() => new(Dir, null);

    public string Dir { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public Scene Scene => World.Scene;
    public FPS Fps => Scene.Find("Player")!.GetComponent<FPS>()!;
    public Main Main => Scene.Find("Frontend")!.GetComponent<Main>()!;
    public FPSController Controller => Scene.Find("Player")!.GetComponent<FPSController>()!;

    /// <summary>Clicks the scene's own control bound to that handler (and argument), as the player would.</summary>
    public void Click(string method, int? argument = null)
    {
        var button = Scene.AllObjects()
            .Select(g => g.GetComponent<UiButton>())
            .FirstOrDefault(b => b is not null && b.method == method && (argument is null || b.argument == argument))
            ?? throw new InvalidOperationException($"the scene has no control bound to {method}({argument})");
        Assert.True(button.GameObject.ActiveInHierarchy, $"the control '{button.GameObject.Path}' for {method} is not on screen");
        button.Click();
    }

    /// <summary>
    /// Stands the player where the look ray reaches the named usable thing first, facing it, and casts
    /// once; the player is paused meanwhile so the aim stays as set.
    /// </summary>
    public void StandBefore(string thingPath)
    {
        var thing = Scene.Find(thingPath) ?? throw new ArgumentException("no " + thingPath);
        var collider = thing.GetComponent<Collider>() ?? throw new ArgumentException(thingPath + " has no collider");
        var target = thing.Transform.Position + Vector3.Transform(collider.center, thing.Transform.Rotation);
        var player = Scene.Find("Player")!;
        var eye = Scene.Find("Player/Eyes")!.Transform;
        float eyeHeight = eye.LocalPosition.Y;
        Main.btn_pause(1);
        for (float r = 0.4f; r <= 1.4f; r += 0.1f)
            for (int a = 0; a < 24; a++)
            {
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 12), 0, MathF.Cos(a * MathF.PI / 12));
                var feet = new Vector3(target.X, 0, target.Z) + dir * r;
                // Stand on the ground below, if there is ground.
                if (!Scene.Physics.Raycast(feet + new Vector3(0, 3, 0), -Vector3.UnitY, 6, out var ground, hitTriggers: false)) continue;
                feet = ground.point;
                var from = feet + new Vector3(0, eyeHeight, 0);
                if (!Scene.Physics.Raycast(from, target - from, 1.5f, out var hit) || hit.gameObject != thing) continue;
                player.Transform.Position = feet;
                eye.LookAt(target);
                Scene.Physics.SyncTransforms();
                Host.Step();
                return;
            }
        throw new InvalidOperationException($"no place on the ground from which {thingPath} is within reach");
    }

    public void Dispose() => _scratch?.Dispose();
}
