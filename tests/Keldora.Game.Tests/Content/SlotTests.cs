/*
 * Checks that the village scene built from the content folder puts the right objects, animators,
 * sounds and clips at the slot numbers by which FPS and Main index their arrays. Each test builds
 * its own world through Village.NewWorld, so what one test moves or switches on never reaches
 * another. The theories draw their rows from the static TheoryData members beside them, one row
 * per slot. The sound and footstep tests step a HeadlessHost before they judge; the others look at
 * the world as it was built. A slot renumbered in the scene therefore has to be renumbered in
 * these tables too.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>Every slot of the game manager's and the front end's tables holds the right kind of thing, in its start state.</summary>
public class SlotTests
{
    // Shown: the elder at his place, the digging place, the key, the mixer's empty bowls and flask, the parked truck.
    // Free (null): a position marker or a thing the game moves, never shown or hidden.
    private static readonly int[] ObjShown = { 0, 5, 8, 20, 21, 24, 25 };
    /// <summary>
    /// StartStates asks this list before ObjShown, so an index written in both would count as free.
    /// An index in neither is expected hidden: 9 gives null, 5 gives true, 3 gives false.
    /// </summary>
    private static readonly int[] ObjFree = { 9, 10, 11, 27, 28 };

    /// <summary>
    /// The flag has three values: true must start shown, false must start hidden, and null must
    /// only be filled. The loops give 38 rows for obj, 19 for obj_ui, 21 for obj_cam and 10 for
    /// Main.obj, 88 cases in all.
    /// </summary>
    public static TheoryData<string, int, bool?> StartStates()
    {
        var d = new TheoryData<string, int, bool?>();
        // Slot 7 gets no row, so this theory does not ask whether it is filled.
        for (int i = 0; i <= 38; i++)
            if (i != 7) d.Add("obj", i, ObjFree.Contains(i) ? null : ObjShown.Contains(i));
        // Only slot 1 must start shown; 2 to 17 must start hidden, 0 and 19 may be either, and 18
        // gets no row.
        for (int i = 0; i <= 19; i++)
            if (i != 18) d.Add("obj_ui", i, i is >= 2 and <= 17 ? false : i == 1 ? true : null);
        for (int i = 0; i <= 20; i++) d.Add("obj_cam", i, false);
        // The front end: logo and menu wait to be shown, the panels are closed, the pop-up is the scene's choice.
        foreach (var (i, shown) in new[] { (0, false), (1, false), (2, false), (5, false), (6, (bool?)null), (7, null), (8, null), (9, false), (10, false), (14, false) })
            d.Add("Main.obj", i, shown);
        return d;
    }

    [Theory]
    [MemberData(nameof(StartStates))]
    public void Slot_is_filled_in_its_start_state(string table, int index, bool? shown)
    {
        // A new world for each row keeps the start state untouched by other cases.
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        // The last arm serves "Main.obj". A new table needs an arm of its own, or its rows would
        // be checked against the front end's slots.
        var slots = table switch
        {
            "obj" => fps.obj,
            "obj_ui" => fps.obj_ui,
            "obj_cam" => fps.obj_cam,
            _ => Village.Front(w).obj,
        };
        // Checked before indexing, so a table that is too short fails with its name and length
        // instead of an index exception.
        Assert.True(index < slots.Length, $"{table} has {slots.Length} entries, {index} is missing");
        var o = slots[index];
        Assert.NotNull(o);
        // The pattern matches only a flag that has a value, so a null row ends its state check
        // here.
        if (shown is { } s) Assert.True(o.ActiveSelf == s, $"{table}[{index}] ({o.Path}) should start {(s ? "shown" : "hidden")}");
        if (table == "obj_cam")
        {
            // Cutscene cameras must not be main, because the wiring test below expects exactly one
            // main camera in the scene.
            var cam = o.GetComponent<Camera>();
            Assert.NotNull(cam);
            Assert.False(cam.isMain, $"{o.Path} is a cutscene camera, not the player's");
        }
        if (table is "obj_ui" or "Main.obj") Assert.True(Village.IsWithin(o, w.Scene.Find("Canvas")!), $"{o.Path} is not on the screen");
    }

    public static TheoryData<int, string, string> AnimatorParameters() => new()
    {
        { 0, "open", "bool" }, { 1, "open", "bool" }, { 2, "open", "bool" }, { 3, "open", "bool" },
        { 4, "open", "bool" }, { 5, "open", "bool" }, { 6, "open", "bool" },
        { 7, "talk idle", "trigger" }, { 8, "talk idle", "trigger" }, { 9, "go", "trigger" }, { 10, "go", "trigger" },
        { 11, "talk idle idles", "trigger" }, { 12, "up drink talk sit", "trigger" }, { 13, "idle", "bool" },
        { 14, "talk", "bool" }, { 15, "talk", "bool" }, { 16, "fire", "trigger" }, { 17, "talk", "bool" },
        { 18, "go back", "trigger" }, { 19, "talk dance", "trigger" },
    };

    /// <summary>
    /// Names in a row are separated by spaces and share one kind, so "talk idle idles" asks for
    /// three triggers: talk, idle and idles. A parameter whose own name held a space could not be
    /// written this way.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnimatorParameters))]
    public void Animator_takes_its_parameters_and_each_one_changes_its_state(int index, string names, string kind)
    {
        var w = Village.NewWorld();
        var a = Village.Fps(w).anim[index];
        Assert.NotNull(a.controller);
        // Anything but "bool" is taken as a trigger.
        var want = kind == "bool" ? ParameterKind.Bool : ParameterKind.Trigger;
        foreach (var name in names.Split(' '))
            Assert.Contains(a.controller!.Parameters, p => p.Name == name && p.Kind == want);
        // A parameter nothing reacts to would leave the thing standing still.
        foreach (var name in names.Split(' '))
            Assert.Contains(a.controller!.Transitions, t => t.Conditions.Any(c => c.Parameter == name));
    }

    /// <summary>
    /// Ties slots to each other as well as to names: where an animator and an object slot must be
    /// the same thing, the two references are compared, so renaming that thing in the scene does
    /// not break the check.
    /// </summary>
    [Fact]
    public void The_animated_things_are_the_ones_named()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        // The order is the slot order, since the loop compares doors[i] with anim[i] for 0 to 6.
        // Village.OpenEverything opens the same seven slots.
        string[] doors = { "dor_pl", "dor_god", "dor_manij", "dor_sher", "dor_sheri", "dor_bahram", "dor_doc" };
        for (int i = 0; i < doors.Length; i++) Assert.Equal(doors[i], fps.anim[i].GameObject.Name);
        Assert.Equal(fps.obj[1], fps.anim[7].GameObject);
        foreach (var (i, name) in new[] { (8, "Bahram"), (11, "Farhad"), (12, "Father"), (13, "dog"), (14, "Shirin"), (15, "Docter"), (17, "Manije") })
            Assert.Equal(name, fps.anim[i].GameObject.Name);
        Assert.Equal(fps.obj[29], fps.anim[16].GameObject);
        Assert.Equal(fps.obj[26], fps.anim[18].GameObject);
        // It is enough that one of the three objects holds the animator; IsWithin also accepts the
        // object itself.
        Assert.Contains(new[] { 35, 36, 37 }, i => Village.IsWithin(fps.anim[19].GameObject, fps.obj[i]));
        Assert.Equal("Pir", fps.obj[0].Name);
        Assert.Equal("Pir", fps.obj[34].Name);
        Assert.Equal("key", fps.obj[8].Name);
        Assert.Equal("place_hafari", fps.obj[5].Name);
        Assert.True(Village.IsWithin(fps.obj[2], Village.Thing(w.Scene, "placewatervalue")));
        // Each group is checked only for its parent, so the order of the indices carries no
        // meaning; the message names the slot that strayed.
        foreach (var i in new[] { 16, 15, 14, 20 }) Assert.True(Village.IsWithin(fps.obj[i], Village.Thing(w.Scene, "Mahlul1")), $"obj[{i}]");
        foreach (var i in new[] { 19, 18, 17, 21 }) Assert.True(Village.IsWithin(fps.obj[i], Village.Thing(w.Scene, "Mahlul2")), $"obj[{i}]");
        // StartStates already wants slots 20 and 21 active; an active object with its renderer off
        // would still be invisible, hence this second check.
        Assert.True(fps.obj[20].GetComponent<MeshRenderer>()!.enabled);
        Assert.True(fps.obj[21].GetComponent<MeshRenderer>()!.enabled);
        Assert.True(Village.IsWithin(fps.obj[29], fps.cam_player!.GameObject), "the rifle is in the player's view");
        Assert.True(Village.IsWithin(fps.obj[33], fps.GameObject), "the carried deer is on the player");
        Assert.True(Village.IsWithin(fps.gunflash!.GameObject, fps.obj[29]), "the flash is at the rifle");
        // SingleOrDefault returns null for no match and throws for several, so the test passes
        // only with exactly one TruckBox under slot 38.
        Assert.NotNull(w.Scene.AllObjects().SingleOrDefault(o => o.Tag == "TruckBox" && Village.IsWithin(o, fps.obj[38])));
        Assert.NotNull(fps.obj[11].GetComponent<Animator>());
    }

    // What each sound source plays: its file under the content folder.
    public static TheoryData<int, string> Sources() => new()
    {
        { 0, "sounds/mixer_click.ogg" }, { 1, "sounds/door.ogg" }, { 2, "sounds/drink.ogg" }, { 3, "sounds/draught.ogg" },
        { 4, "sounds/rifle.ogg" }, { 6, "sounds/pickup.ogg" }, { 7, "sounds/deer_pickup.ogg" }, { 8, "sounds/key.ogg" },
        { 9, "sounds/dig.ogg" }, { 11, "sounds/mechanism.ogg" }, { 12, "sounds/car.ogg" }, { 13, "sounds/bark_calm.ogg" },
        { 14, "sounds/bark_angry.ogg" }, { 15, "sounds/money.ogg" }, { 16, "music/village.ogg" }, { 17, "music/dance.ogg" },
    };

    /// <summary>
    /// Slots 5 and 10 have no row and are not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Sound_source_plays_its_sound(int index, string file)
    {
        var w = Village.NewWorld();
        var s = Village.Fps(w).aud[index];
        // A source without a clip gives null here and fails as a plain mismatch.
        Assert.Equal(file, s.clip?.File);
        Assert.NotSame(Village.Fps(w).aut, s);
        // Only the village music plays from the start, and it plays on.
        new HeadlessHost(w, 0.1f).Step();
        // Read after one step of 0.1 s and checked both ways: slot 16 must be playing, and the
        // source of any other row must be silent.
        Assert.Equal(index == 16, s.isPlaying);
        if (index is 16) Assert.True(s.loop);
    }

    /// <summary>
    /// File names follow from the slot with two digits, so slot 7 must hold voices/auc_07.ogg. With
    /// four slots left out, 92 of the 96 are compared.
    /// </summary>
    [Fact]
    public void Clip_table_holds_every_voice_at_its_slot()
    {
        var fps = Village.Fps(Village.NewWorld());
        Assert.True(fps.auc.Length >= 96);
        for (int i = 0; i < 96; i++)
        {
            if (i is 43 or 67 or 78 or 83) continue;
            Assert.Equal($"voices/auc_{i:00}.ogg", fps.auc[i]?.File);
        }
        Assert.NotNull(fps.aut);
        Assert.Null(fps.aut!.clip);
        Assert.False(fps.aut.loop);
    }

    [Fact]
    public void Game_manager_and_front_end_are_wired_to_the_player()
    {
        var w = Village.NewWorld();
        var player = w.Scene.FindWithTag("Player")!;
        // Village.Fps finds the game manager by this tag, so a second tagged object would make
        // that lookup ambiguous.
        Assert.Single(w.Scene.AllObjects(), o => o.Tag == "Player");
        var fps = player.GetComponent<FPS>()!;
        var fpsc = player.GetComponent<FPSController>()!;
        Assert.NotNull(player.GetComponent<CharacterMover>());
        Assert.Same(fpsc, fps._fpsc);
        Assert.True(fps.canfire);
        Assert.Same(w.Scene.MainCamera, fps.cam_player);
        Assert.Single(w.Scene.Cameras, c => c.isMain);
        Assert.Same(fps.cam_player!.GameObject, fpsc.playerCamera);
        Assert.True(Village.IsWithin(fps.cam_player.GameObject, player));
        // The difference of world heights puts the eyes 1.5 to 1.7 above the player's origin,
        // wherever he stands.
        Assert.InRange(fps.cam_player.Transform.Position.Y - player.Transform.Position.Y, 1.5f, 1.7f);
        Assert.True(Village.IsWithin(fps.aut!.GameObject, player));
        Assert.True(Village.IsWithin(fps.txtMony!.GameObject, fps.obj_ui[2]));
        Assert.Equal("0", fps.txtMony.text);
        foreach (var label in new[] { fps.txtm1, fps.txtm2, fps.txtm3 }) Assert.Equal("1", label!.text);
        Assert.NotSame(fpsc.step1, fpsc.step2);
        Assert.NotNull(fpsc.step1!.clip);
        Assert.NotNull(fpsc.step2!.clip);
        // Movement starts locked, which is why the footstep test has to set canMove itself.
        Assert.False(fpsc.canMove);

        var main = Village.Front(w);
        Assert.Same(fps, main._fps);
        // Slot 14 is the highest that these tests read, so 15 entries are the least that will do.
        Assert.True(main.obj.Length >= 15);
        // Sensitivity in the controller's own units around its default; music volume on the source's 0 to 1 scale.
        Assert.InRange(main.mSlider!.minValue, 1f, 100f);
        Assert.InRange(main.mSlider.maxValue, 100f, 1000f);
        Assert.Equal(100f, main.mSlider.value);
        Assert.Equal(0f, main.sSlider!.minValue);
        Assert.Equal(1f, main.sSlider.maxValue);
        Assert.InRange(main.sSlider.value, 0.2f, 1f);
        // Both sit in the settings panel, which the pause panel (and the menu) opens.
        var settings = w.Scene.AllComponents.OfType<PanelSwitch>().Single().target!;
        Assert.True(Village.IsWithin(main.mSlider.GameObject, settings) && Village.IsWithin(main.sSlider.GameObject, settings));
        // Slot 9 is the pause panel and slot 1 the menu; each needs its own button that calls a
        // PanelSwitch with 1, the argument that opens.
        foreach (var from in new[] { main.obj[9], main.obj[1] })
            Assert.Contains(w.Scene.AllComponents.OfType<UiButton>(), b => b.target is PanelSwitch && b.argument == 1 && Village.IsWithin(b.GameObject, from));
    }

    public static TheoryData<string, float, float, bool, bool> Gaits() => new()
    {
        // name, horizontal, vertical, run key: the measured speed must fall on the walking or running side of 1 and 3.
        { "straight walk", 0, 1, false, false },
        { "diagonal walk", 1, 1, false, false },
        { "sideways walk", -1, 0, false, false },
        { "straight run", 0, 1, true, true },
        { "diagonal run", 1, 1, true, true },
    };

    /// <summary>
    /// Runs one second of held input and reads the speed and step interval that the controller
    /// arrived at. The diagonal rows catch a speed that grows with both axes: a walk of 2.5
    /// multiplied by √2 would read 3.54 and fail as a walk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gaits))]
    public void Footsteps_take_the_interval_of_the_gait(string gait, float h, float v, bool run, bool running)
    {
        var w = Village.NewWorld();
        var fpsc = Village.Fps(w)._fpsc!;
        var host = new HeadlessHost(w, 1f / 60f);
        host.Step();
        fpsc.canMove = true;
        // Turn away from the elder first, into the open square.
        fpsc.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
        // Half a second passes without input, so the measured second begins from a standing
        // player.
        host.RunFor(0.5);
        host.RunFor(1.0, input =>
        {
            input.SetAxis(Input.Horizontal, h);
            input.SetAxis(Input.Vertical, v);
            input.SetKey(Key.LeftShift, run);
        });
        // The walking range stays 0.05 inside the limits of 1 and 3, so a speed sitting on a limit
        // fails.
        if (running) Assert.True(fpsc.speed_player > 3f, $"{gait}: {fpsc.speed_player}");
        else Assert.InRange(fpsc.speed_player, 1.05f, 2.95f);
        // The expected interval is read from the controller's own fields, so the delays can be
        // tuned without touching this test, as long as the order asserted next holds.
        Assert.Equal(running ? fpsc.runStepDelay : fpsc.walkStepDelay, fpsc.stepDely);
        Assert.True(fpsc.walkStepDelay > fpsc.runStepDelay && fpsc.runStepDelay > 0.1f);
    }
}
