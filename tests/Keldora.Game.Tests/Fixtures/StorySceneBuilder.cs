/*
 * Assembles a story scene entirely through engine calls, with the slot tables, animators, sounds
 * and usable objects that the FPS and Main components refer to. Build does the work in dependency
 * order: the player and its FPS component first, then the tables that FPS indexes, then Main,
 * which is handed that FPS, and last the things a ray can hit. The private helpers create an
 * object and its component in one step, so that names and starting values follow one pattern.
 * Table lengths, slot numbers and starting visibility are fixed here, and tests index into them
 * directly, so a slot that moves breaks the tests that use its number.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>
/// The story's scene built in code: the player with the game manager, every slot of its tables, the front
/// end with its panels and sliders, and every usable thing, parked out of reach until a test aims at it.
/// Objects are named after their slots ("obj_3", "ui_14", "anim_0", "aud_6", "cam_2", "menu_9"), clips
/// after theirs ("auc_74"), so a trace reads as the slot tables.
/// </summary>
internal static class StorySceneBuilder
{
    /// <summary>Every name the hand press knows.</summary>
    public static readonly string[] UsableNames =
    {
        "dor_pl", "dor_god", "dor_manij", "dor_sher", "dor_sheri", "dor_bahram", "dor_doc",
        "Pir", "Bahram", "Farhad", "Father", "Shirin", "Docter", "Manije",
        "placewatervalue", "waterValue_lost", "OilCan", "Shovel", "place_hafari",
        "meat", "dog", "key", "sleep_Medic", "parch", "m_pune", "Mahlul1", "Mahlul2",
        "but_1_u", "but_1_d", "but_2_u", "but_2_d", "but_3_u", "but_3_d", "but_make",
    };

    /// <summary>Usable-tagged things whose names are near misses of real ones.</summary>
    public static readonly string[] DecoyNames = { "Dor_pl", "dor_pl ", "pir", "OilCan2" };

    /// <summary>
    /// Height of the eye above the player's own origin; the main camera sits on that object, so it
    /// turns and moves with the player.
    /// </summary>
    public const float EyeHeight = 1.6f;
    public const float ThingSize = 0.2f;

    /// <summary>
    /// Fills a new scene in the given world and returns it without running a frame. Objects are
    /// created before the fields that refer to them are set.
    /// </summary>
    public static Scene Build(World w)
    {
        var s = new Scene(w, "story");

        // The box is 1 thick and centred at -0.5, which puts its top at height 0. At 400 wide it
        // reaches 200 each way, well past the farthest parking spot at x = 117.
        var ground = s.Create("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400) });

        // The player: controller, game manager, a camera at eye height.
        var player = s.Create("Player", tag: "Player");
        player.AddComponent<CharacterMover>();
        var eye = s.Create("Eye", player);
        eye.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = (Camera)eye.AddComponent(new Camera { isMain = true });
        var fpsc = player.AddComponent<FPSController>();
        fpsc.playerCamera = eye;
        fpsc.walkStepDelay = 0.5f;
        fpsc.runStepDelay = 0.3f;
        fpsc.stepDely = 0.5f;
        // Both step clips last 0.2 s, shorter than the smallest delay of 0.3 s set above, so one
        // step has ended before the next is due.
        fpsc.step1 = Source(s, "Step1", player, "step1", 0.2f);
        fpsc.step2 = Source(s, "Step2", player, "step2", 0.2f);
        // The menu is up before play: the player stands still until the start screen ends.
        fpsc.canMove = false;

        var fps = player.AddComponent<FPS>();
        fps._fpsc = fpsc;
        fps.cam_player = camera;
        // The narrator starts with no clip, so the length passed here is ignored; the auc table
        // below holds the lines it can speak.
        fps.aut = Source(s, "Narrator", player, null, 0f);
        fps.canfire = true;
        fps.gunflash = s.Create("GunFlash", eye).AddComponent<ParticleEffect>();

        var world = s.Create("World");
        // Slots of obj that are active when the scene begins; the remaining ones of the 39 start
        // hidden. Slot 0 starts shown and slot 34 hidden, for example.
        var shownAtStart = new HashSet<int> { 0, 5, 8, 9, 10, 11, 24, 25, 27, 28 };
        fps.obj = Enumerable.Range(0, 39).Select(i => Slot(s, $"obj_{i}", world, shownAtStart.Contains(i))).ToArray();

        var canvas = s.Create("Canvas");
        canvas.AddComponent(new UiRect { stretch = true });
        // Only ui_1 starts shown. Many presses begin by hiding it, and that appears in a trace
        // only if it was visible before.
        fps.obj_ui = Enumerable.Range(0, 20).Select(i => Slot(s, $"ui_{i}", canvas, i == 1)).ToArray();
        // The money text hangs under slot 2, which starts hidden, so the text is not visible in
        // the hierarchy until that slot is shown.
        fps.txtMony = s.Create("MoneyText", fps.obj_ui[2]).AddComponent<UiText>();

        var cams = s.Create("Cameras");
        fps.obj_cam = Enumerable.Range(0, 21).Select(i =>
        {
            // The slot is switched off before its camera is added, so none of these cameras is
            // active beside the player's own at the start.
            var c = Slot(s, $"cam_{i}", cams, false);
            c.AddComponent<Camera>();
            return c;
        }).ToArray();

        var animators = s.Create("Animators");
        fps.anim = Enumerable.Range(0, 20).Select(i =>
        {
            var a = s.Create($"anim_{i}", animators).AddComponent<Animator>();
            // Each slot gets its own controller with the parameters that the game sets on that
            // slot, since parameters are addressed by name.
            a.controller = Controller($"ctl_{i}", AnimatorParameters(i));
            return a;
        }).ToArray();

        var sounds = s.Create("Sounds");
        // Slot 16 is the music: a 60 s clip that loops and plays from the start, and the source
        // whose volume the front end's slider drives. The other slots hold one-second effects.
        fps.aud = Enumerable.Range(0, 18).Select(i => Source(s, $"aud_{i}", sounds, i == 16 ? "music" : $"snd_{i}", i == 16 ? 60f : 1f)).ToArray();
        fps.aud[16].loop = true;
        fps.aud[16].playOnAwake = true;
        // Numbers are padded to two digits, so index 7 is "auc_07". Clip 81 is the intro
        // narration; its 36 s fit inside the 37.5 s for which the intro panel stays up.
        fps.auc = Enumerable.Range(0, 96).Select(i => new AudioClip($"auc_{i:00}", i == 81 ? 36f : 3f)).ToArray();

        var mixer = s.Create("MixerNumbers");
        fps.txtm1 = Label(s, "txtm1", mixer);
        fps.txtm2 = Label(s, "txtm2", mixer);
        fps.txtm3 = Label(s, "txtm3", mixer);

        // The front end and its panels.
        var frontend = s.Create("Frontend");
        // Main works on the same FPS instance as the player, so the tables filled above must be in
        // place before a frame runs.
        var main = frontend.AddComponent<Main>();
        main._fps = fps;
        // The logo (slot 0) and the menu (slot 1) are not listed: both start hidden, and Main
        // decides at its start which one to show.
        var menuShown = new HashSet<int> { 7, 8 };
        main.obj = Enumerable.Range(0, 15).Select(i => Slot(s, $"menu_{i}", canvas, menuShown.Contains(i))).ToArray();
        // Tests expect the two starting values, 100 and 0.7, to reach the controller and the music
        // after the first frame.
        main.mSlider = (UiSlider)s.Create("SensitivitySlider", canvas).AddComponent(new UiSlider { minValue = 10, maxValue = 300, value = 100 });
        main.sSlider = (UiSlider)s.Create("VolumeSlider", canvas).AddComponent(new UiSlider { minValue = 0, maxValue = 1, value = 0.7f });

        // Usable things, each parked far from the player and from each other.
        var things = s.Create("Things");
        // Decoys follow the usable names in one list, so the index gives every entry a different
        // spot. They get the same tag and collider, which leaves the name as the only difference.
        var all = UsableNames.Concat(DecoyNames).ToArray();
        for (int i = 0; i < all.Length; i++)
        {
            var t = s.Create(all[i], things, "with_hand");
            t.Transform.LocalPosition = ParkingSpot(i);
            t.AddComponent(new BoxCollider { size = new Vector3(ThingSize) });
        }
        // An untagged obstacle for blocking the view. It takes the next free spot: 34 usable names
        // and 4 decoys make index 38, at (114, 1, 63).
        var wall = s.Create("Wall", things);
        wall.Transform.LocalPosition = ParkingSpot(all.Length);
        wall.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.05f) });
        return s;
    }

    /// <summary>
    /// Rows of 20, 3 apart in both directions: index 0 is at (60, 1, 60), 19 at (117, 1, 60) and 20
    /// starts the next row at (60, 1, 63).
    /// </summary>
    public static Vector3 ParkingSpot(int i) => new(60 + 3 * (i % 20), 1, 60 + 3 * (i / 20));

    private static GameObject Slot(Scene s, string name, GameObject parent, bool shown)
    {
        var go = s.Create(name, parent);
        go.SetActive(shown);
        return go;
    }

    private static AudioSource Source(Scene s, string name, GameObject parent, string? clip, float length)
    {
        var src = s.Create(name, parent).AddComponent<AudioSource>();
        if (clip is not null) src.clip = new AudioClip(clip, length);
        return src;
    }

    private static TextLabel3D Label(Scene s, string name, GameObject parent)
    {
        var l = s.Create(name, parent).AddComponent<TextLabel3D>();
        l.text = "1";
        return l;
    }

    /// <summary>
    /// Parameter names and kinds for one animator slot. Slots 0 to 6 are the doors with their
    /// "open" flag; with 20 slots built, only slot 19 falls through to the last arm.
    /// </summary>
    private static AnimatorParameter[] AnimatorParameters(int slot) => slot switch
    {
        <= 6 => new[] { new AnimatorParameter("open", ParameterKind.Bool) },
        7 or 8 => Triggers("talk", "idle"),
        9 or 10 => Triggers("go"),
        11 => Triggers("talk", "idle", "idles"),
        12 => Triggers("up", "drink", "talk", "sit"),
        13 => new[] { new AnimatorParameter("idle", ParameterKind.Bool) },
        14 or 15 or 17 => new[] { new AnimatorParameter("talk", ParameterKind.Bool) },
        16 => Triggers("fire"),
        18 => Triggers("go", "back"),
        _ => Triggers("talk", "dance"),
    };

    private static AnimatorParameter[] Triggers(params string[] names) =>
        names.Select(n => new AnimatorParameter(n, ParameterKind.Trigger)).ToArray();

    /// <summary>
    /// One state without a clip and no transitions: parameters can be set and read back, while the
    /// animator has no other state to go to.
    /// </summary>
    private static AnimatorController Controller(string name, AnimatorParameter[] parameters) =>
        new(name, parameters, new[] { new AnimatorState("idle", null) }, "idle",
            Array.Empty<AnimatorTransition>(), new Dictionary<string, AnimationClipData>());
}
