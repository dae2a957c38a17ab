using System.Numerics;
using Keldora.Engine;
using Keldora.Game;

namespace Keldora.Bench.Runs;

/// <summary>
/// The whole story on the real village, headless, played as a person would: the logo, the menu's start
/// control, the intro, the elder, the four errands, the final conversation and the closing scene, until
/// the scene reloads into a new game. The player is placed before each thing, turned onto it with the
/// look axes, and acts with E (and fires with Q); no story operation is called directly.
/// </summary>
public sealed class Playthrough
{
    private readonly HeadlessHost _host;

    /// <summary>Called after every frame (the soak samples here).</summary>
    public Action? AfterFrame { get; set; }

    public Playthrough(HeadlessHost host) => _host = host;

    public World World => _host.World;
    private Scene Scene => World.Scene;
    private FPS Fps => Cached().Fps;
    private FPSController Controller => Cached().Controller;
    private GameObject Intro => Cached().Intro;
    private GameObject Menu => Cached().Menu;

    // Looked up once a scene: the driver's own checks should not weigh on what is measured.
    private (int Generation, FPS Fps, FPSController Controller, GameObject Intro, GameObject Menu) _cache = (-1, null!, null!, null!, null!);

    private (int Generation, FPS Fps, FPSController Controller, GameObject Intro, GameObject Menu) Cached()
    {
        if (_cache.Generation == World.SceneGeneration) return _cache;
        var player = Scene.FindWithTag("Player")!;
        return _cache = (World.SceneGeneration, player.GetComponent<FPS>()!, player.GetComponent<FPSController>()!,
            Scene.Find("Canvas/Intro")!, Scene.Find("Canvas/Menu")!);
    }

    /// <summary>A world on the real village with its preferences in <paramref name="dataDir"/>.</summary>
    public static HeadlessHost NewHost(SceneDocument doc, string dataDir, float frameTime = 1f / 30f, ILogSink[]? sinks = null) =>
        new(new World(w => doc.Build(w), new Preferences(Path.Combine(dataDir, "preferences.json")),
            new WorldOptions { LogSinks = sinks ?? [], Random = new Random(1404) }), frameTime);

    public static SceneDocument LoadVillage() =>
        SceneDocument.Load(Content.ScenePath, new ComponentRegistry(typeof(Component).Assembly, typeof(FPS).Assembly));

    /// <summary>From the screen the game starts on (the logo or the menu) to the first frame of the next game's menu.</summary>
    public void PlayWholeStory()
    {
        int generation = World.SceneGeneration;
        StartFromMenu();
        Until(() => Fps.talk_pir == 0 && Controller.canMove && !Intro.ActiveInHierarchy, 60, "the intro");
        For(6);

        Act("Village/Square/Pir", () => Fps.talk_pir == 1, 200);
        For(16); // he walks off and gives his hint

        foreach (var errand in new Action[] { Bahram, Doctor, Farhad, Manije })
        {
            int before = Fps.intMony;
            errand();
            if (Fps.intMony != before + 100) throw new InvalidOperationException($"an errand paid {Fps.intMony - before}, not 100");
        }

        Act("Village/Square/Pir", () => Fps.talk_pir == 2, 60, free: false);
        Until(() => World.SceneGeneration != generation, 300, "the closing scene's reload");
        Until(() => Menu.ActiveInHierarchy, 10, "the new game's menu");
        if (World.Prefs.HasKey("talk_pir") || World.Prefs.HasKey("intMony"))
            throw new InvalidOperationException("the story's end kept the progress");
    }

    public void StartFromMenu()
    {
        Until(() => Menu.ActiveInHierarchy, 10, "the menu");
        Click("btn_start");
        Until(() => Controller.canMove, 10, "the start screen");
    }

    private void Bahram()
    {
        Act("Village/Bahram/Bahram", () => Fps.talk_bahram == 1, 200);
        Act("Village/Bahram/waterValue_lost", () => Fps.obj_ui[3].ActiveSelf);
        Act("Village/River/placewatervalue", () => Fps.needOil && !Fps.obj_ui[3].ActiveSelf);
        Act("Village/Bahram/OilCan", () => Fps.obj_ui[4].ActiveSelf);
        Act("Village/River/placewatervalue", () => Fps.bridgDn);
        Act("Village/Square/Shovel", () => Fps.obj_ui[5].ActiveSelf);
        Act("Village/Across/DiggingPlace/place_hafari", () => Fps.obj_ui[6].ActiveSelf);
        Act("Village/Bahram/Bahram", () => Fps.talk_bahram == 2);
    }

    private void Farhad()
    {
        Act("Village/Farhad/Farhad", () => Fps.talk_farhad == 1, 200);
        Act("Village/Lane/Father", () => Fps.talk_father == 1 && Fps.dogangry);
        Act("Village/Square/meat", () => Fps.obj_ui[7].ActiveSelf);
        Act("Village/Lane/dog", () => !Fps.dogangry);
        Act("Village/Doctor/sleep_Medic", () => Fps.obj_ui[8].ActiveSelf);
        Act("Village/Lane/parch", () => Fps.fatherSleep);
        Act("Village/Lane/key", () => Fps.haveKey);
        Act("Village/Lane/Doorway/dor_sheri", () => Fps.dor5 == 1);
        Act("Village/Lane/Court/Shirin", () => Fps.talk_shirin == 1);
        Act("Village/Farhad/Farhad", () => Fps.talk_farhad == 2);
    }

    private void Doctor()
    {
        const string at = "Village/Doctor/";
        Act(at + "Docter", () => Fps.talk_doc == 1, 200);
        Act(at + "m_pune", () => Fps.takeMahlul);
        // Each bowl opens the panel of herbs, which holds the player until a herb is chosen.
        Act(at + "Mixer/Mahlul1", () => Fps.obj_ui[11].ActiveInHierarchy, free: false);
        Click("btn_select_mahlul", 1);
        Act(at + "Mixer/Mahlul2", () => Fps.obj_ui[11].ActiveInHierarchy, free: false);
        Click("btn_select_mahlul", 3);
        // Each number is turned up or down until it reads as the recipe asks, as a person watching it would:
        // the buttons stand close together, and a press may land on the neighbour.
        SetNumber(at + "Mixer/but_1", () => Fps.howm1, 3);
        SetNumber(at + "Mixer/but_2", () => Fps.howm2, 5);
        SetNumber(at + "Mixer/but_3", () => Fps.howm3, 7);
        Act(at + "Mixer/but_make", () => Fps.medicMake);
        Act(at + "Docter", () => Fps.talk_doc == 2);
    }

    private void Manije()
    {
        var fps = Fps;
        Act("Village/Manije/Manije", () => fps.obj[29].ActiveSelf, 120);
        var herd = Scene.AllObjects().Where(g => g.Tag == "Dear").Select(g => g.GetComponent<Dear>()!).OrderBy(d => d.GameObject.Name).ToArray();
        var camp = fps.Transform.Position;
        var stands = new[] { camp, camp + new Vector3(0, 0, -9), camp + new Vector3(4, 0, 8) };
        float eyeHeight = Scene.Find("Player/Eyes")!.Transform.LocalPosition.Y;
        while (!fps.dearHuntDone)
        {
            // A standing deer in sight, farther than it notices the player, from the camp or beside the truck.
            var (spot, deer) = stands.SelectMany(s => herd.Where(d => !d.isDead).Select(d => (s, d))).FirstOrDefault(p =>
            {
                var eye = p.s + new Vector3(0, eyeHeight, 0);
                var at = Centre(p.d.GameObject);
                float dist = Vector3.Distance(eye, at);
                return dist > p.d.detectionRange + 1 && dist < 45
                    && Scene.Physics.Raycast(eye, at - eye, 50, out var hit, hitTriggers: false) && hit.gameObject == p.d.GameObject;
            });
            if (deer is null) throw new InvalidOperationException("no deer in sight");
            WalkTo(() => spot, () => Flat(fps.Transform.Position - spot) < 0.4f, "the stand");
            for (int shot = 0; shot < 8 && !deer.isDead; shot++)
            {
                Look(Centre(deer.GameObject));
                Step(i => i.Tap(Key.Q));
                For(0.6);
            }
            if (!deer.isDead) throw new InvalidOperationException(deer.GameObject.Name + " still stands");
            WalkTo(() => deer.Transform.Position, () => fps.dearInHand, "a carcass");
            WalkTo(() => Scene.FindWithTag("TruckBox")!.Transform.Position, () => !fps.dearInHand, "the truck");
        }
        // The drive home begins by itself.
        Until(() => Flat(fps.obj[28].Transform.Position - fps.Transform.Position) < 0.5f && Controller.canMove, 40, "the drive home");
        Act("Village/Manije/Manije", () => fps.talk_manije == 2);
    }

    private void SetNumber(string buttons, Func<int> number, int wanted)
    {
        for (int press = 0; number() != wanted; press++)
        {
            if (press > 20) throw new InvalidOperationException($"{buttons}: the number stays at {number()}, not {wanted}");
            Act(buttons + (number() < wanted ? "_u" : "_d"), () => true);
        }
    }

    /// <summary>
    /// Stands before the thing, turns onto it, presses E and plays on until <paramref name="done"/> holds and
    /// (unless <paramref name="free"/> is false) the player is free again.
    /// </summary>
    private void Act(string path, Func<bool> done, double maxSeconds = 60, bool free = true)
    {
        Aim(path);
        Step(i => i.Tap(Key.E));
        Until(() => done() && (!free || Controller.canMove), maxSeconds, "E on " + path);
    }

    /// <summary>Places the player on the ground before the thing and turns the view onto it, until the hand is offered for it.</summary>
    private void Aim(string path)
    {
        var thing = Scene.Find(path) ?? throw new ArgumentException("no " + path);
        var target = Centre(thing);
        var player = Fps.Transform;
        float eyeHeight = Scene.Find("Player/Eyes")!.Transform.LocalPosition.Y;
        for (float r = 0.6f; r <= 1.31f; r += 0.1f)
            for (int a = 0; a < 24; a++)
            {
                var feet = new Vector3(target.X, 0, target.Z) + new Vector3(MathF.Sin(a * MathF.PI / 12), 0, MathF.Cos(a * MathF.PI / 12)) * r;
                if (!Scene.Physics.Raycast(feet + new Vector3(0, 3, 0), -Vector3.UnitY, 6, out var ground, hitTriggers: false)) continue;
                if (IsWithin(ground.gameObject!, thing) || ground.point.Y > target.Y - 0.2f) continue;
                feet = ground.point;
                var eye = feet + new Vector3(0, eyeHeight, 0);
                if (!Scene.Physics.Raycast(eye, target - eye, 1.5f, out var hit) || hit.gameObject != thing || hit.distance > 1.25f) continue;
                player.Position = feet;
                Scene.Physics.SyncTransforms();
                Look(target);
                Step();
                if (Fps.obj_ui[0].ActiveSelf && Fps.hand_name == thing.Name) return;
            }
        throw new InvalidOperationException("no place from which the hand reaches " + path);
    }

    /// <summary>One frame of look axes that turns the view onto the point.</summary>
    private void Look(Vector3 at)
    {
        var eye = Scene.Find("Player/Eyes")!.Transform;
        var d = Vector3.Normalize(at - eye.Position);
        float turn = (Yaw(d) - Yaw(Fps.Transform.Forward) + 540) % 360 - 180;
        float pitch = -MathF.Asin(d.Y) * 180 / MathF.PI;
        var c = Controller;
        float perAxis = c.mouseSensitivity * _host.FrameTime;
        Step(i =>
        {
            i.SetAxis(Input.MouseX, turn / perAxis);
            i.SetAxis(Input.MouseY, -(pitch - c.Pitch) / perAxis);
        });
    }

    private void WalkTo(Func<Vector3> target, Func<bool> done, string what)
    {
        double end = World.Time.Now + 40;
        while (!done())
        {
            if (World.Time.Now > end) throw new InvalidOperationException($"{what}: not reached from {Fps.Transform.Position}");
            var to = target() - Fps.Transform.Position;
            float turn = (Yaw(to) - Yaw(Fps.Transform.Forward) + 540) % 360 - 180;
            float perAxis = Controller.mouseSensitivity * _host.FrameTime;
            Step(i =>
            {
                i.SetAxis(Input.MouseX, turn / perAxis);
                i.SetAxis(Input.Vertical, 1);
            });
        }
    }

    /// <summary>Clicks the scene's control bound to that handler, inside a frame's input sampling.</summary>
    private void Click(string method, int? argument = null)
    {
        var button = Scene.AllComponents.OfType<UiButton>()
            .FirstOrDefault(b => b.method == method && (argument is null || b.argument == argument) && b.GameObject.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no control for {method}({argument}) on screen");
        Step(_ => button.Click());
    }

    private void Step(Action<Input>? input = null)
    {
        _host.Step(input);
        AfterFrame?.Invoke();
    }

    private void For(double seconds)
    {
        double end = World.Time.Now + seconds;
        while (World.Time.Now < end - 1e-6) Step();
    }

    private void Until(Func<bool> condition, double maxSeconds, string what)
    {
        double end = World.Time.Now + maxSeconds;
        while (!condition())
        {
            if (World.Time.Now > end) throw new InvalidOperationException($"{what}: not done within {maxSeconds} s of game time");
            Step();
        }
    }

    private static Vector3 Centre(GameObject thing)
    {
        var c = thing.GetComponent<Collider>()!;
        return thing.Transform.Position + Vector3.Transform(c.center, thing.Transform.Rotation);
    }

    private static bool IsWithin(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
