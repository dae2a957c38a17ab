/*
 * Builds the small world that the FPSController tests run in and pairs it with a headless host of
 * fixed frame length. Create assembles the scene inside the World's callback and lets the caller's
 * hooks adjust it last; the properties then find the objects by tag, path or component on each
 * access.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Player;

/// <summary>A player body with camera, mover, controller and step sounds, on optional ground.</summary>
internal sealed class PlayerRig
{
    public required World World;
    public required HeadlessHost Host;
    public GameObject Body => World.Scene.FindWithTag("Player")!;
    public FPSController Controller => Body.GetComponent<FPSController>()!;
    /// <summary>
    /// There is nothing to find after Create with mover: false; the ! only silences the nullable
    /// warning.
    /// </summary>
    public CharacterMover Mover => Body.GetComponent<CharacterMover>()!;
    public GameObject Eye => Body.Transform.Find("Eye")!.GameObject;

    public static PlayerRig Create(Vector3 start, bool ground = true, bool mover = true, float frame = 0.02f,
        Action<FPSController>? tune = null, Action<Scene>? extra = null, MemoryLogSink? log = null)
    {
        var world = new World(w =>
        {
            var s = new Scene(w);
            if (ground)
            {
                var g = s.Create("Ground");
                // The box is 1 high and centred at −0.5, so its top lies at y = 0, where most
                // bodies start.
                g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
                g.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
            }
            var body = s.Create("Player", tag: "Player");
            body.Transform.LocalPosition = start;
            if (mover) body.AddComponent<CharacterMover>();
            var eye = s.Create("Eye", body);
            eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            eye.AddComponent(new Camera { isMain = true });
            var c = body.AddComponent<FPSController>();
            c.playerCamera = eye;
            c.walkStepDelay = 0.5f;
            c.runStepDelay = 0.3f;
            c.stepDely = 0.5f;
            c.step1 = s.Create("Step1", body).AddComponent<AudioSource>();
            c.step1.clip = new AudioClip("step1", 0.2f);
            c.step2 = s.Create("Step2", body).AddComponent<AudioSource>();
            c.step2.clip = new AudioClip("step2", 0.2f);
            // Runs after the defaults above, so a test can override them, and before the world's
            // first frame.
            tune?.Invoke(c);
            extra?.Invoke(s);
            return s;
        }, new Preferences(), new WorldOptions
        {
            RethrowFaults = true, TraceEnabled = true,
            LogSinks = log is null ? Array.Empty<ILogSink>() : new ILogSink[] { log },
        });
        // The host is not stepped here, so a test's first Step is also the controller's first
        // frame.
        return new PlayerRig { World = world, Host = new HeadlessHost(world, frame) };
    }
}
