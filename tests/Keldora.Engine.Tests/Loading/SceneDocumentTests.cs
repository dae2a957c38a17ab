/*
 * Checks what a valid scene file turns into: the values, references and template expansions found
 * on live objects after a build. A test writes JSON to its own SceneFolder, loads it into a
 * SceneDocument, and lets a World call Build on that document to get a Scene. Assertions then look
 * objects up by path and compare fields, often by identity, to show that a reference points into
 * the same scene. The document outlives a build and can be built again, which one test uses to
 * prove that play does not leak back into it.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

/// <summary>
/// xUnit makes a new instance for each test, so tests do not share a scene folder, and Dispose
/// releases it when the test ends, passed or failed.
/// </summary>
public sealed class SceneDocumentTests : IDisposable
{
    /// <summary>
    /// Naming SlotKeeper's assembly lets scenes use SlotKeeper; engine components such as
    /// BoxCollider resolve through the same registry without being named here.
    /// </summary>
    private static readonly ComponentRegistry Registry = new(typeof(SlotKeeper).Assembly);
    private readonly SceneFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Goes through a real file rather than FromText because sound paths such as 'beep.wav' are
    /// resolved against the scene's folder.
    /// </summary>
    private SceneDocument LoadText(string json) => SceneDocument.Load(_dir.Write(json, "good.scene.json"), Registry);

    /// <summary>
    /// The world runs the callback itself and passes itself in, so the document is built against
    /// the world that will step it. Every call gives a separate world and scene.
    /// </summary>
    private static World WorldOf(SceneDocument doc) => new(w => doc.Build(w), new Preferences(), new WorldOptions { RethrowFaults = true });

    /// <summary>
    /// The tolerance is absolute, and a NaN fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_test_scene_loads_and_builds_a_walkable_yard()
    {
        // An empty registry is enough here: the shipped test scene has to load with engine
        // components alone.
        var doc = SceneDocument.Load(TestScenes.TestScene, new ComponentRegistry());
        var world = WorldOf(doc);
        var s = world.Scene;

        // Height of a box's upper face: its centre plus half its height. This holds for an
        // unrotated box of unit mesh size whose parents are not scaled, because a world position
        // is added to a local scale.
        float Top(string path) { var t = s.Find(path)!.Transform; return t.Position.Y + t.LocalScale.Y / 2; }
        Near(0f, Top("Ground"));
        Near(0.3f, Top("Ledge"));
        Near(0.6f, Top("Step"));
        foreach (var wall in new[] { "WallNorth", "WallSouth", "WallEast", "WallWest" })
        {
            var w = s.Find(wall)!;
            Assert.NotNull(w.GetComponent<BoxCollider>());
            Assert.Equal(new ColorRgba(0xb8, 0xa9, 0x8a), w.GetComponent<MeshRenderer>()!.color);
        }
        Assert.Equal(new Vector3(0, 1.5f, 20), s.Find("WallNorth")!.Transform.Position);
        Assert.True(s.Find("TriggerZone")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.False(s.Find("Ledge")!.GetComponent<BoxCollider>()!.isTrigger);

        var player = s.FindWithTag("Player")!;
        Assert.Equal("Player", player.Path);
        Assert.NotNull(player.GetComponent<CharacterMover>());
        Assert.Same(s.Find("Player/Camera")!.GetComponent<Camera>(), s.MainCamera);
        Assert.Same(s.MainCamera, s.LiveCamera);

        var door = s.Find("Door")!;
        Assert.Equal(0.25f, door.GetComponent<AudioSource>()!.clip!.Length, 3);
        Assert.Equal("sounds/beep.wav", door.GetComponent<AudioSource>()!.clip!.File);
        Assert.Equal(1.5f, s.Find("Radio")!.GetComponent<AudioSource>()!.clip!.Length, 3);

        // The door's controller drives its hinge, found by the track's path.
        var animator = door.GetComponent<Animator>()!;
        Assert.Equal("closed", animator.CurrentState);
        animator.SetBool("open", true);
        // 70 steps of 1/60 s make about 1.17 s, which must cover both the change of state and the
        // swing of the hinge to its final angle. A longer door clip would need more steps.
        for (int i = 0; i < 70; i++) world.Step(1f / 60);
        Assert.Equal("open", animator.CurrentState);
        Near(-95f, s.Find("Door/Hinge")!.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(0, world.FaultCount);
    }

    /// <summary>
    /// One object, 'Game', carries a value for nearly every kind of field a component can have, and
    /// 'Village' holds the targets it refers to. The comments and trailing commas are part of the
    /// test, as the loader must accept them. Two tests share this text and check exact values from
    /// it, so a change here has to be followed in both.
    /// </summary>
    private const string KeeperScene = """
        {
          'audio': { 'a': 'beep.wav', 'b': 'beep.wav' },
          'controllers': { 'idle': { 'default': 'rest', 'states': { 'rest': null } } },
          'objects': [
            { 'name': 'Game', 'components': [ {
                'type': 'SlotKeeper',
                // Forward references: the village comes later in the file.
                'items': ['Village/Pir', null, 'Village/Valve', null],
                'voices': ['b', null, 'a'],
                'speaker': 'Village/Narrator',
                'solid': 'Village/Valve',
                'spot': 'Village/Pir',
                'self': '.',
                'sibling': '../Village',
                'count': 7.0, 'speed': 2.5, 'weight': 0.125,
                'label': 'گندم', 'note': null,
                'look': 'Cylinder', 'touching': ['Sides', 'Below'],
                'tint': '#11223380', 'offset': [1, 2], 'aim': [3, 4, 5], 'limit': 9,
                'level': 10, 'numbers': [5, 1, 4], 'fixedSlots': [null, 'Game'],
                'brain': 'idle',
                'Total': 100,
                'enabled': false,
              } ] },
            { 'name': 'Village', 'children': [
                { 'name': 'Pir', 'active': false },
                { 'name': 'Valve', 'components': [ { 'type': 'SphereCollider' }, { 'type': 'BoxCollider', 'isTrigger': true } ] },
                { 'name': 'Narrator', 'components': [ { 'type': 'AudioSource', 'volume': 0.5 } ] },
              ] },
          ],
        }
        """;

    [Fact]
    public void References_and_slot_tables_resolve_in_order_with_nulls()
    {
        var doc = LoadText(KeeperScene);
        var s = WorldOf(doc).Scene;
        var k = s.Find("Game")!.GetComponent<SlotKeeper>()!;
        var pir = s.Find("Village/Pir")!;
        var valve = s.Find("Village/Valve")!;

        // Nulls keep their places, so the table has four entries and an index in the file is the
        // same index in the list.
        Assert.Equal(new GameObject?[] { pir, null, valve, null }, k.items);
        Assert.Equal(new[] { "b", null, "a" }, k.voices.Select(v => v?.Name));
        // Clips belong to the document, and the built component holds that same instance. Both
        // names point to beep.wav, so identity is what tells 'a' from 'b'.
        Assert.Same(doc.AudioClips["a"], k.voices[2]);
        Assert.Same(s.Find("Village/Narrator")!.GetComponent<AudioSource>(), k.speaker);
        // The first component of the field's type: the sphere, not the box after it.
        Assert.IsType<SphereCollider>(k.solid);
        Assert.Same(valve, k.solid!.GameObject);
        // An object path given to a Transform field yields that object's Transform, and the target
        // may be inactive, as Pir is.
        Assert.Same(pir.Transform, k.spot);
        Assert.Same(k.GameObject, k.self);
        // From a root object '..' leads to the scene, so '../Village' is looked up among the
        // roots.
        Assert.Same(s.Find("Village"), k.sibling);

        // 7.0 is accepted for an integer field because it has no fractional part; 1.5 is refused
        // in SceneErrorTests.
        Assert.Equal((7, 2.5f, 0.125), (k.count, k.speed, k.weight));
        Assert.Equal("گندم", k.label);
        Assert.Null(k.note);
        Assert.Equal(Shape.Cylinder, k.look);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, k.touching);
        // Eight hex digits are red, green, blue and alpha, so '#11223380' ends in alpha 0x80.
        Assert.Equal(new ColorRgba(0x11, 0x22, 0x33, 0x80), k.tint);
        Assert.Equal((new Vector2(1, 2), new Vector3(3, 4, 5), (float?)9f), (k.offset, k.aim, k.limit));
        // 10 is the upper end of this field's range of 0 to 10, so the limit itself must be
        // allowed.
        Assert.Equal(10, k.level);
        Assert.Equal(new[] { 5, 1, 4 }, k.numbers);
        Assert.Equal(new GameObject?[] { null, k.GameObject }, k.fixedSlots);
        Assert.Same(doc.Controllers["idle"], k.brain);
        // 107 is the 100 given to 'Total' plus the 7 given to 'count', so count has to be in place
        // before Total's setter runs. It stands earlier in the file.
        Assert.Equal(107, k.CountSeenBySetter);
        Assert.False(k.enabled);
        Assert.False(pir.ActiveSelf);
        Assert.True(valve.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(0.5f, s.Find("Village/Narrator")!.GetComponent<AudioSource>()!.volume);
        // Fields the file leaves alone keep the class's defaults.
        Assert.Equal(Vector3.One, valve.GetComponent<BoxCollider>()!.size);
        Assert.Equal(0, k.hits);
    }

    [Fact]
    public void Each_build_is_a_fresh_scene_with_the_files_values()
    {
        var doc = LoadText(KeeperScene);
        var world = WorldOf(doc);
        var first = world.Scene;
        var k1 = first.Find("Game")!.GetComponent<SlotKeeper>()!;

        // Play changes the first scene's objects and tables...
        k1.count = 99;
        k1.hits = 5;
        k1.items[1] = k1.GameObject;
        k1.voices.Clear();
        k1.numbers.Add(8);
        first.Find("Village/Pir")!.SetActive(true);
        first.Find("Village")!.Transform.LocalPosition = new Vector3(9, 9, 9);

        // Two ways to a new scene: a direct Build, and a reload through the world. The reload is
        // given one step to take effect before world.Scene is read.
        var second = doc.Build(world);
        world.App.LoadScene(0);
        world.Step(0.1f);
        var reloaded = world.Scene;
        Assert.NotSame(first, reloaded);

        foreach (var s in new[] { second, reloaded })
        {
            // No component or object may be shared with the played scene, or a change made there
            // would show up here.
            Assert.Empty(first.AllComponents.Intersect(s.AllComponents));
            Assert.Empty(first.AllObjects().Intersect(s.AllObjects()));
            var k = s.Find("Game")!.GetComponent<SlotKeeper>()!;
            // ...but each new build starts again from the class defaults and the file.
            Assert.Equal((7, 0), (k.count, k.hits));
            Assert.Null(k.items[1]);
            // Compared with the Pir of the scene under test, so a reference left pointing at the
            // first scene's object would fail.
            Assert.Same(s.Find("Village/Pir"), k.items[0]);
            Assert.Equal(3, k.voices.Count);
            Assert.Equal(new[] { 5, 1, 4 }, k.numbers);
            // The lists have to be new as well: a list shared through the document would carry the
            // null overwritten in k1.items into later scenes.
            Assert.NotSame(k1.items, k.items);
            Assert.False(s.Find("Village/Pir")!.ActiveSelf);
            Assert.Equal(Vector3.Zero, s.Find("Village")!.Transform.LocalPosition);
            Assert.Same(s.Find("Village/Narrator")!.GetComponent<AudioSource>(), k.speaker);
        }
        // The loop compares both scenes with the first; this closes the remaining pair.
        Assert.Empty(second.AllComponents.Intersect(reloaded.AllComponents));
    }

    [Fact]
    public void A_template_expands_with_args_overrides_children_and_set()
    {
        // An arg whose default is null must be supplied by the user of the template. A string that
        // is just '$width' takes the arg's value with its type, inside longer text the value is
        // written out, and '$$' stands for one dollar sign. Keys beside 'template' override the
        // template's own, 'children' adds to its children, and 'set' reaches into a part as
        // 'path#Component.field' or 'path#active'.
        var doc = LoadText("""
            {
              'templates': {
                'knob': { 'object': { 'name': 'Knob', 'position': [0.4, 1, 0], 'components': [ { 'type': 'BoxCollider' } ] } },
                'door': {
                  'args': { 'color': '#8a5a35', 'pos': null, 'owner': 'nobody', 'width': 1 },
                  'object': {
                    'name': 'Door', 'tag': 'Door', 'position': '$pos',
                    'components': [ { 'type': 'SlotKeeper', 'label': 'Door of $owner, $width m, $$5', 'spot': './Hinge/Knob', 'speed': '$width' } ],
                    'children': [
                      { 'name': 'Hinge', 'components': [ { 'type': 'MeshRenderer', 'color': '$color' } ],
                        'children': [ { 'template': 'knob' } ] },
                    ],
                  },
                },
                // A template that is another template with some args fixed.
                'red_door': { 'args': { 'p': null }, 'object': { 'template': 'door', 'args': { 'color': '#ff0000', 'pos': '$p' } } },
                'house': {
                  'args': { 'at': null, 'paint': '#ffffff' },
                  'object': { 'name': 'House', 'position': '$at',
                    'children': [ { 'template': 'door', 'name': 'Front', 'args': { 'pos': [0, 0, 2], 'color': '$paint' } } ] },
                },
              },
              'objects': [
                { 'template': 'door', 'name': 'dor_a', 'args': { 'pos': [3, 0, 4], 'owner': 'Pir', 'width': 1.5 } },
                { 'template': 'door', 'name': 'dor_b', 'tag': 'Gate', 'args': { 'pos': [5, 0, 4], 'color': '#553311' },
                  'position': [6, 0, 4],
                  'children': [ { 'name': 'Sign', 'components': [ { 'type': 'SlotKeeper', 'self': '..' } ] } ],
                  'set': { 'Hinge#MeshRenderer.color': '#010203', 'Hinge/Knob#BoxCollider.isTrigger': true,
                           '#SlotKeeper.count': 42, 'Hinge/Knob#active': false } },
                { 'template': 'house', 'name': 'House1', 'args': { 'at': [10, 0, 0], 'paint': '#00ff00' } },
                { 'template': 'red_door', 'name': 'dor_r', 'args': { 'p': [1, 0, 1] } },
              ],
            }
            """);
        var s = WorldOf(doc).Scene;

        var a = s.Find("dor_a")!;
        var ka = a.GetComponent<SlotKeeper>()!;
        Assert.Equal("Door", a.Tag);
        Assert.Equal(new Vector3(3, 0, 4), a.Transform.Position);
        // 'Door of $owner, $width m, $$5' with owner Pir and width 1.5; the decimal point must not
        // depend on the machine's culture.
        Assert.Equal("Door of Pir, 1.5 m, $5", ka.label);
        // The same width arrives as a number here, because '$width' is the field's entire value.
        Assert.Equal(1.5f, ka.speed);
        // The template sets no count, so this is the class default. It also shows that the 42 set
        // on dor_b stays out of dor_a.
        Assert.Equal(3, ka.count);
        // './Hinge/Knob' starts from the component's own object, which is how two doors from one
        // template find their own knobs.
        Assert.Same(s.Find("dor_a/Hinge/Knob")!.Transform, ka.spot);
        Assert.Equal(new ColorRgba(0x8a, 0x5a, 0x35), s.Find("dor_a/Hinge")!.GetComponent<MeshRenderer>()!.color);
        Assert.False(s.Find("dor_a/Hinge/Knob")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(s.Find("dor_a/Hinge/Knob")!.ActiveSelf);

        var b = s.Find("dor_b")!;
        var kb = b.GetComponent<SlotKeeper>()!;
        Assert.Equal("Gate", b.Tag);
        // The position on the use wins over the template's '$pos', which would have given (5, 0,
        // 4).
        Assert.Equal(new Vector3(6, 0, 4), b.Transform.Position);
        Assert.Equal("Door of nobody, 1 m, $5", kb.label);
        // With nothing before the '#', the set key means the template's root object.
        Assert.Equal(42, kb.count);
        // 'set' has the last word: the color arg #553311 has already gone to this hinge through
        // '$color'.
        Assert.Equal(new ColorRgba(1, 2, 3), s.Find("dor_b/Hinge")!.GetComponent<MeshRenderer>()!.color);
        Assert.True(s.Find("dor_b/Hinge/Knob")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.False(s.Find("dor_b/Hinge/Knob")!.ActiveSelf);
        // Children of the use come after those of the template.
        Assert.Equal(new[] { "Hinge", "Sign" }, b.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Same(b, s.Find("dor_b/Sign")!.GetComponent<SlotKeeper>()!.self);

        // A template inside a template, its args passed down.
        Assert.Equal(new Vector3(10, 0, 2), s.Find("House1/Front")!.Transform.Position);
        Assert.Equal(new ColorRgba(0, 255, 0), s.Find("House1/Front/Hinge")!.GetComponent<MeshRenderer>()!.color);
        Assert.NotNull(s.Find("House1/Front/Hinge/Knob"));
        // The arg passes through two templates: p becomes red_door's '$p', which is handed on as
        // the door's pos.
        Assert.Equal(new Vector3(1, 0, 1), s.Find("dor_r")!.Transform.Position);
        Assert.Equal(new ColorRgba(255, 0, 0), s.Find("dor_r/Hinge")!.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(new[] { "dor_a", "dor_b", "House1", "dor_r" }, s.Roots.Select(r => r.Name));
    }
}
