/*
 * Plays the built village scene frame by frame, without a window, to check the touch path from a
 * finger on the fire key to the rifle's sound. Each frame lays out the UI, lets UiInteraction
 * match the touches against it and write to the world's input, and the shots are then counted in
 * the trace.
 */
using System.Numerics;
using Keldora.Desktop.Hosting;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Devices;

/// <summary>The rifle's on-screen fire key in the real village: a finger on it fires, once per touch.</summary>
public sealed class FireKeyTests
{
    [Fact]
    public void A_touch_on_the_rifles_fire_key_fires_one_shot_per_touch()
    {
        var scenePath = ContentLocator.FindDefaultScene() ?? throw new InvalidOperationException("no village scene");
        var doc = SceneDocument.Load(scenePath, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var prefs = new Preferences();
        // These preferences are set before the world is built, so the scene starts with them.
        prefs.SetInt("showLogo", 1);
        prefs.SetInt("talk_pir", 1);
        var world = new World(w => doc.Build(w), prefs, new WorldOptions { RethrowFaults = true, TraceEnabled = true });
        var fps = world.Scene.FindWithTag("Player")!.GetComponent<Keldora.Game.FPS>()!;
        var interaction = new UiInteraction();
        var nodes = new List<UiNode>();
        const float w = 1280, h = 720;
        Pointer[] touching = Array.Empty<Pointer>();
        void Frame() => world.Step(1f / 60f, () =>
        {
            // Rebuilt every frame, because the fire key's node is looked up only after takeGun.
            UiLayout.Build(world.Scene, w, h, nodes);
            interaction.Update(nodes, touching, world.Input, UiLayout.ScaleFor(w, h), 1f / 60f);
        });
        // A shot is a "play" record of the Rifle, which is why the world is made with
        // TraceEnabled.
        int Shots() => world.Trace.Entries.Count(e => e is { Kind: "play", Subject: "Rifle" });

        // Play begins from the menu, as the rifle is handed over in the hunting ground.
        Frame();
        world.Scene.AllComponents.OfType<UiButton>().First(b => b.method == "btn_start").Click();
        for (int i = 0; i < 6 * 60; i++) Frame();
        fps.takeGun(true);
        Frame();
        // Single also fails the test if two nodes carry Q.
        var key = nodes.Single(n => n.Key is { key: Key.Q });
        var finger = new Pointer(5, key.Rect.Center, true);

        touching = new[] { finger };
        Frame();
        Assert.Equal(1, Shots());
        // Held down for a second: still the one shot.
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(1, Shots());
        // One frame without touches is the release; the next touch has the same pointer id and
        // lands slightly off centre, yet must count as new.
        touching = Array.Empty<Pointer>();
        Frame();
        touching = new[] { finger with { Position = key.Rect.Center + new Vector2(5, 5) } };
        Frame();
        Assert.Equal(2, Shots());
    }
}
