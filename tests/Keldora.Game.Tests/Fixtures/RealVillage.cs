using System.Numerics;
using System.Reflection;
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

    /// <summary>The preference keys that hold the progress, in the order the game writes them.</summary>
    public static readonly string[] ProgressKeys =
        { "talk_pir", "talk_manije", "talk_bahram", "talk_farhad", "talk_shirin", "talk_doc", "intMony" };

    public static RealVillage Launch(params (string Key, int Value)[] stored)
    {
        var scratch = new ScratchFolder("village");
        // Nothing stored is an empty data folder, as on a first start: no preference file at all.
        if (stored.Length > 0)
        {
            var p = new Preferences(scratch.PathOf("preferences.json"));
            foreach (var (k, v) in stored) p.SetInt(k, v);
            p.Flush();
        }
        return new RealVillage(scratch.Path, scratch);
    }

    public string PreferencesFile => Path.Combine(Dir, "preferences.json");

    /// <summary>
    /// Waits for the menu (after the logo, when it shows), clicks its start control and plays through the
    /// start screen until the player may move.
    /// </summary>
    public void StartFromMenu()
    {
        Assert.True(Host.RunUntil(() => Main.obj[1].ActiveInHierarchy && !Main.obj[0].ActiveInHierarchy, 8), "the menu should show");
        Tap("btn_start");
        Assert.True(Host.RunUntil(() => Controller.canMove, 5.5), "the start screen should hand over to play");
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

    /// <summary>
    /// Stands the player on the ground before the thing, facing it well within the hand's reach, as he could
    /// have walked there; a spot is taken only once two frames of play keep the hand button on the thing.
    /// </summary>
    public void Aim(string path)
    {
        var scene = Scene;
        var thing = scene.Find(path) ?? throw new ArgumentException("no " + path);
        var name = thing.Name;
        var collider = thing.GetComponent<Collider>() ?? throw new ArgumentException(path + " has no collider");
        var target = thing.Transform.Position + Vector3.Transform(collider.center, thing.Transform.Rotation);
        var player = Fps.Transform;
        var eye = scene.Find("Player/Eyes")!.Transform;
        float eyeHeight = eye.LocalPosition.Y;
        for (float r = 0.6f; r <= 1.31f; r += 0.1f)
            for (int a = 0; a < 24; a++)
            {
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 12), 0, MathF.Cos(a * MathF.PI / 12));
                var feet = new Vector3(target.X, 0, target.Z) + dir * r;
                if (!scene.Physics.Raycast(feet + new Vector3(0, 3, 0), -Vector3.UnitY, 6, out var ground, hitTriggers: false)) continue;
                if (IsWithin(ground.gameObject!, thing) || ground.point.Y > target.Y - 0.2f) continue;
                feet = ground.point;
                var look = Vector3.Normalize(target - (feet + new Vector3(0, eyeHeight, 0)));
                float pitch = MathF.Asin(look.Y) * 180f / MathF.PI;
                if (MathF.Abs(pitch) > 60f) continue;
                if (!scene.Physics.Raycast(feet + new Vector3(0, eyeHeight, 0), look, 1.5f, out var hit)
                    || hit.gameObject != thing || hit.distance > 1.25f) continue;

                player.Position = feet;
                player.Rotation = Rotation.Euler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
                foreach (var p in new[] { -pitch, pitch })
                {
                    eye.LocalRotation = Rotation.Euler(p, 0f, 0f);
                    if (Vector3.Dot(eye.Forward, look) > 0.9999f) { ControllerPitch.SetValue(Controller, p); break; }
                }
                scene.Physics.SyncTransforms();
                Host.Step();
                Host.Step();
                if (Fps.obj_ui[0].ActiveSelf && Fps.hand_name == name) return;
            }
        throw new InvalidOperationException($"no place on the ground from which {path} stays within reach");
    }

    private static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static readonly FieldInfo ControllerPitch = typeof(FPSController).GetField("xRotation", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(FPSController), "xRotation");

    /// <summary>A frame in which E goes down, through the input layer.</summary>
    public void PressE() => Host.Step(i => i.Tap(Key.E));

    /// <summary>A frame in which the on-screen hand control is clicked; it must be on screen, as the look ray left it.</summary>
    public void PressHand()
    {
        var hand = Fps.obj_ui[0];
        Assert.True(hand.ActiveInHierarchy, $"the hand control is not on screen (the view rests on '{Fps.hand_name}')");
        Host.Step(_ => hand.GetComponent<UiButton>()!.Click());
    }

    /// <summary>A frame in which the scene's control bound to that handler is clicked while input is sampled, as a window would.</summary>
    public void Tap(string method, int? argument = null) => Host.Step(_ => Click(method, argument));

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;

    private float DegreesPerAxis => Controller.mouseSensitivity * Host.FrameTime;

    /// <summary>One frame of look axes that turns the view onto the point.</summary>
    public void Look(Vector3 at)
    {
        var eye = Scene.Find("Player/Eyes")!.Transform;
        var d = Vector3.Normalize(at - eye.Position);
        float turn = (Yaw(d) - Yaw(Fps.Transform.Forward) + 540) % 360 - 180;
        float pitch = -MathF.Asin(d.Y) * 180 / MathF.PI;
        Host.Step(i =>
        {
            i.SetAxis(Input.MouseX, turn / DegreesPerAxis);
            i.SetAxis(Input.MouseY, -(pitch - Controller.Pitch) / DegreesPerAxis);
        });
    }

    /// <summary>Walks with the move axis towards the point, turning with the look axis on the way, until <paramref name="done"/> holds.</summary>
    public void WalkTo(Func<Vector3> target, Func<bool> done, string what)
    {
        double end = Host.Now + 40;
        while (!done())
        {
            Assert.True(Host.Now < end, $"{what}: not reached from {Fps.Transform.Position}");
            var to = target() - Fps.Transform.Position;
            float turn = (Yaw(to) - Yaw(Fps.Transform.Forward) + 540) % 360 - 180;
            Host.Step(i =>
            {
                i.SetAxis(Input.MouseX, turn / DegreesPerAxis);
                i.SetAxis(Input.Vertical, 1);
            });
        }
    }

    public void Dispose() => _scratch?.Dispose();
}
