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
    /// Stands the player on the ground before the thing, facing it well within the hand's reach, as he could
    /// have walked there; a spot is taken only once two frames of play keep the hand button on the thing.
    /// </summary>
    public void Aim(string path)
    {
        var thing = Scene.Find(path) ?? throw new ArgumentException("no " + path);
        var target = Centre(thing);
        var player = Fps.Transform;
        var eye = Scene.Find("Player/Eyes")!.Transform;
        float eyeHeight = eye.LocalPosition.Y;
        for (float r = 0.6f; r <= 1.31f; r += 0.1f)
            for (int a = 0; a < 24; a++)
            {
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 12), 0, MathF.Cos(a * MathF.PI / 12));
                var feet = new Vector3(target.X, 0, target.Z) + dir * r;
                if (!Scene.Physics.Raycast(feet + new Vector3(0, 3, 0), -Vector3.UnitY, 6, out var ground, hitTriggers: false)) continue;
                if (IsWithin(ground.gameObject!, thing) || ground.point.Y > target.Y - 0.2f) continue;
                feet = ground.point;
                var look = Vector3.Normalize(target - (feet + new Vector3(0, eyeHeight, 0)));
                var (yaw, pitch) = Angles(look);
                if (MathF.Abs(pitch) > 60f) continue;
                if (!Scene.Physics.Raycast(feet + new Vector3(0, eyeHeight, 0), look, 1.5f, out var hit)
                    || hit.gameObject != thing || hit.distance > 1.25f) continue;

                player.Position = feet;
                player.Rotation = Rotation.Euler(0f, yaw, 0f);
                // Through the controller, so the next frames keep the view where it is set.
                eye.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
                ControllerPitch.SetValue(Controller, pitch);
                Scene.Physics.SyncTransforms();
                Host.Step();
                Host.Step();
                if (Fps.obj_ui[0].ActiveSelf && Fps.hand_name == thing.Name) return;
            }
        throw new InvalidOperationException($"no place on the ground from which {path} stays within reach");
    }

    /// <summary>A frame in which E goes down, through the input layer.</summary>
    public void PressE() => Host.Step(i => i.Tap(Key.E));

    /// <summary>The middle of the thing's collider, where a look or a shot at it goes.</summary>
    public static Vector3 Centre(GameObject thing)
    {
        var collider = thing.GetComponent<Collider>() ?? throw new ArgumentException(thing.Path + " has no collider");
        return thing.Transform.Position + Vector3.Transform(collider.center, thing.Transform.Rotation);
    }

    /// <summary>The body's turn about the up axis and the eye's pitch (positive looks down) that look along <paramref name="direction"/>, in degrees.</summary>
    public static (float Yaw, float Pitch) Angles(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        return (MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, -MathF.Asin(d.Y) * 180f / MathF.PI);
    }

    private static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static readonly FieldInfo ControllerPitch = typeof(FPSController).GetField("xRotation", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(FPSController), "xRotation");

    /// <summary>A frame in which the on-screen hand control is clicked; it must be on screen, as the look ray left it.</summary>
    public void PressHand()
    {
        var hand = Fps.obj_ui[0];
        Assert.True(hand.ActiveInHierarchy, $"the hand control is not on screen (the view rests on '{Fps.hand_name}')");
        Host.Step(_ => hand.GetComponent<UiButton>()!.Click());
    }

    /// <summary>A frame in which the scene's control bound to that handler is clicked while input is sampled, as a window would.</summary>
    public void Tap(string method, int? argument = null) => Host.Step(_ => Click(method, argument));

    private float DegreesPerAxis => Controller.mouseSensitivity * Host.FrameTime;

    /// <summary>The body's turn, in degrees (-180 to 180), that faces it along <paramref name="direction"/>; none when it is there already.</summary>
    private float TurnTowards(Vector3 direction) =>
        direction.LengthSquared() < 1e-12f ? 0f : (Angles(direction).Yaw - Angles(Fps.Transform.Forward).Yaw + 540) % 360 - 180;

    /// <summary>One frame of look axes that turns the view onto the point.</summary>
    public void Look(Vector3 at)
    {
        var eye = Scene.Find("Player/Eyes")!.Transform;
        float turn = TurnTowards(at - eye.Position);
        float pitch = Angles(at - eye.Position).Pitch;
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
            float turn = TurnTowards(target() - Fps.Transform.Position);
            Host.Step(i =>
            {
                i.SetAxis(Input.MouseX, turn / DegreesPerAxis);
                i.SetAxis(Input.Vertical, 1);
            });
        }
    }

    public void Dispose() => _scratch?.Dispose();
}
