/*
 * Feeds broken scene files to SceneDocument.Load and checks the wording of the SceneLoadException
 * that comes out. Most cases are rows of BadFiles, a table of scene text and message fragments,
 * run by a single theory that writes the text to a SceneFolder and loads it. Two further tests pin
 * one complete message and the message for a file that does not exist. No test builds a scene
 * itself, so a fault must be found during Load to count.
 */
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

/// <summary>Every kind of bad file fails at load with one message naming the file, the place and the fault.</summary>
public sealed class SceneErrorTests : IDisposable
{
    /// <summary>
    /// The registry covers SlotKeeper's assembly because the rows use components made for testing,
    /// such as SlotKeeper and FussySetter. NeedsArgument is asked for as well and must be reported
    /// as unknown, just like Collider, so a type's name alone does not make it usable in a scene.
    /// </summary>
    private static readonly ComponentRegistry Registry = new(typeof(SlotKeeper).Assembly);
    /// <summary>
    /// xUnit creates the class anew for each row of the theory, so the rows do not see one
    /// another's files although they write the same file name.
    /// </summary>
    private readonly SceneFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Wraps component text in a scene with a single root object, whose name the expected messages
    /// quote as object "A". The text goes inside the array unchanged, so it may hold several
    /// components separated by commas, as the row expecting SphereCollider[1] does. Doubled braces
    /// are literal braces in an interpolated string.
    /// </summary>
    private static string One(string components, string name = "A") => $"{{ 'objects': [ {{ 'name': '{name}', 'components': [ {components} ] }} ] }}";

    /// <summary>
    /// Holds the second object of a two-object scene; the row that uses it writes the first one, A,
    /// itself. B has a collider but no AudioSource, so a path to B is found and the fault lies in
    /// the missing component.
    /// </summary>
    private const string TwoObjects = "{ 'name': 'B', 'components': [ { 'type': 'SphereCollider' } ] }";

    public static TheoryData<string, string[]> BadFiles => new()
    {
        // The file itself
        { "{ 'objects': [], 'object': [] }", ["unknown top-level key \"object\""] },
        { "{ 'audio': {} }", ["missing \"objects\""] },
        { "{\n  'objects': [\n    { 'name': 'A' }\n    { 'name': 'B' }\n  ]\n}", ["malformed JSON at line 4, position 5"] },
        { "{ 'objects': [\n { 'name': 'A',\n   'name': 'B' } ] }", ["malformed JSON at line 3, position 4", "key \"name\" appears twice"] },

        // Objects
        { "{ 'objects': [ { 'name': 'A', 'colour': 'red' } ] }", ["object \"A\": unknown key \"colour\""] },
        { "{ 'objects': [ { 'name': 'Village', 'children': [ { 'name': 'Door' }, { 'name': 'Door' } ] } ] }", ["object \"Village/Door\": duplicate object path"] },
        { "{ 'objects': [ { 'name': 'A' }, { 'name': 'A' } ] }", ["object \"A\": duplicate object path"] },
        { "{ 'objects': [ { 'name': 'A/B' } ] }", ["key \"name\"", "not a usable name"] },
        { "{ 'objects': [ { 'name': 'A', 'position': 'here' } ] }", ["object \"A\", key \"position\": expected an array of 3 numbers, got \"here\""] },
        { "{ 'objects': [ { 'name': 'A', 'children': [ { 'tag': 'x' } ] } ] }", ["object \"A\", child 0", "has no \"name\""] },

        // Components and fields
        { One("{ 'type': 'BoxColider' }"), ["object \"A\", component BoxColider", "unknown component type \"BoxColider\" (did you mean \"BoxCollider\"?)"] },
        { One("{ 'type': 'Collider' }"), ["unknown component type \"Collider\""] },
        { One("{ 'type': 'NeedsArgument' }"), ["unknown component type \"NeedsArgument\""] },
        { One("{ 'type': 'BoxCollider', 'sise': [1, 1, 1] }"), ["object \"A\", component BoxCollider, field \"sise\"", "has no field"] },
        { One("{ 'type': 'CharacterMover', 'isGrounded': true }"), ["component CharacterMover, field \"isGrounded\"", "no public setter"] },
        { One("{ 'type': 'SlotKeeper', 'count': 1.5 }"), ["field \"count\": expected an integer, got 1.5"] },
        { One("{ 'type': 'SlotKeeper', 'count': null }"), ["field \"count\": expected an integer, got null"] },
        { One("{ 'type': 'SlotKeeper', 'label': 5 }"), ["field \"label\": expected a string, got 5"] },
        { One("{ 'type': 'SlotKeeper', 'look': 'Cube' }"), ["field \"look\": expected one of Box, Sphere"] },
        { One("{ 'type': 'SlotKeeper', 'tint': 'red' }"), ["field \"tint\": expected a colour"] },
        { One("{ 'type': 'SlotKeeper', 'items': 'Village' }"), ["field \"items\": expected an array of object paths"] },
        { One("{ 'type': 'SlotKeeper', 'numbers': [1, 'two'] }"), ["field \"numbers\", entry 1: expected an integer, got \"two\""] },
        { One("{ 'type': 'BoxCollider', 'size': [1, 2] }"), ["field \"size\": expected an array of 3 numbers, got [1,2]"] },
        // A list names what it holds in the plural.
        { One("{ 'type': 'SlotKeeper', 'numbers': 5 }"), ["field \"numbers\": expected an array of integers, got 5"] },
        { One("{ 'type': 'SlotKeeper', 'looks': 'Box' }"), ["field \"looks\": expected an array of names of Shape, got \"Box\""] },
        { One("{ 'type': 'SlotKeeper', 'path': 7 }"), ["field \"path\": expected an array of arrays of 3 numbers, got 7"] },
        { One("{ 'type': 'SlotKeeper', 'voices': true }"), ["field \"voices\": expected an array of clip names, got true"] },
        // Out of range: for the type, for the engine's components, and by a field's [Range]
        { One("{ 'type': 'SlotKeeper', 'count': 3000000000 }"), ["field \"count\": 3000000000 is out of range"] },
        { One("{ 'type': 'SlotKeeper', 'speed': 1e300 }"), ["field \"speed\": 1e300 is out of range"] },
        { One("{ 'type': 'AudioSource', 'volume': 2 }"), ["component AudioSource, field \"volume\": 2 is out of range (0 to 1)"] },
        { One("{ 'type': 'BoxCollider', 'size': [1, -2, 1] }"), ["field \"size\": -2 is out of range (at least 0)"] },
        { One("{ 'type': 'Camera', 'fieldOfView': 180 }"), ["component Camera, field \"fieldOfView\": 180 is out of range (1 to 179)"] },
        { One("{ 'type': 'Camera', 'nearClip': 0 }"), ["field \"nearClip\": 0 is out of range"] },
        { One("{ 'type': 'CharacterMover', 'slopeLimit': 91 }"), ["component CharacterMover, field \"slopeLimit\": 91 is out of range (0 to 90)"] },
        { One("{ 'type': 'CapsuleCollider', 'height': -1 }"), ["field \"height\": -1 is out of range (at least 0)"] },
        { One("{ 'type': 'UiText', 'fontSize': -3 }"), ["component UiText, field \"fontSize\": -3 is out of range (at least 0)"] },
        { One("{ 'type': 'ParticleEffect', 'duration': -0.5 }"), ["field \"duration\": -0.5 is out of range (at least 0)"] },
        { One("{ 'type': 'SlotKeeper', 'level': 11 }"), ["field \"level\": 11 is out of range (0 to 10)"] },
        // A setter that refuses its value is found by the dry build at load.
        { One("{ 'type': 'FussySetter', 'value': -1 }"), ["component FussySetter, field \"value\": setting it failed", "must not be negative"] },

        // References
        { One("{ 'type': 'SlotKeeper', 'items': ['A', 'Nope/X'] }"), ["object \"A\", component SlotKeeper, field \"items\", entry 1: no object \"Nope/X\""] },
        { One("{ 'type': 'SlotKeeper', 'self': '../../Up' }"), ["field \"self\": no object at \"../../Up\" from \"A\""] },
        // ".." from a root object is the scene itself: never an object, and a name below it is looked up among the roots.
        { One("{ 'type': 'SlotKeeper', 'self': '..' }"), ["field \"self\": \"..\" from \"A\" is the scene itself, not an object"] },
        { One("{ 'type': 'SlotKeeper', 'self': '../' }"), ["field \"self\": \"../\" from \"A\" is the scene itself, not an object"] },
        { One("{ 'type': 'SlotKeeper', 'self': '../Nope' }"), ["field \"self\": no object at \"../Nope\" from \"A\""] },
        { One("{ 'type': 'SlotKeeper', 'self': '../A/..' }"), ["field \"self\": \"../A/..\" from \"A\" is the scene itself, not an object"] },
        { $"{{ 'objects': [ {{ 'name': 'A', 'components': [ {{ 'type': 'SlotKeeper', 'speaker': 'B' }} ] }}, {TwoObjects} ] }}", ["field \"speaker\": object \"B\" has no AudioSource"] },
        { One("{ 'type': 'AudioSource', 'clip': 'nope' }"), ["component AudioSource, field \"clip\": no clip \"nope\" in \"audio\""] },
        { One("{ 'type': 'Animator', 'controller': 'nope' }"), ["component Animator, field \"controller\": no controller \"nope\""] },
        { One("{ 'type': 'SphereCollider' }, { 'type': 'SphereCollider', 'radius': 'big' }"), ["component SphereCollider[1], field \"radius\""] },

        // Sounds
        { "{ 'audio': { 'x': 'missing.ogg' }, 'objects': [] }", ["audio \"x\": file \"missing.ogg\" not found"] },
        { "{ 'audio': { 'x': 'junk.ogg' }, 'objects': [] }", ["audio \"x\": file \"junk.ogg\" cannot be read"] },
        { "{ 'audio': { 'x': 7 }, 'objects': [] }", ["audio \"x\": expected a file path"] },

        // Clips and controllers
        { "{ 'clips': { 'k': { 'tracks': [ { 'path': '', 'property': 'position', 'keys': [[0, [0,0,0]], [2, [1,0,0]], [1, [2,0,0]]] } ] } }, 'objects': [] }",
            ["clip \"k\", track 0, field \"keys\", entry 2: keys must be in ascending time order"] },
        { "{ 'clips': { 'k': { 'length': 1, 'tracks': [ { 'path': '', 'property': 'position', 'keys': [[0, [0,0,0]], [2, [1,0,0]]] } ] } }, 'objects': [] }",
            ["clip \"k\", track 0, field \"keys\", entry 1: key time 2 is past the clip's length 1"] },
        { "{ 'clips': { 'k': { 'tracks': [ { 'path': '', 'property': 'colour', 'keys': [[0, [0,0,0]]] } ] } }, 'objects': [] }",
            ["clip \"k\", track 0, field \"property\""] },
        { "{ 'controllers': { 'c': { 'default': 'a', 'states': { 'a': null }, 'transitions': [ { 'from': 'a', 'to': 'b', 'when': {} } ] } }, 'objects': [] }",
            ["controller \"c\", transition 0 (a → b): \"to\" names unknown state \"b\""] },
        { "{ 'controllers': { 'c': { 'default': 'z', 'states': { 'a': null } } }, 'objects': [] }", ["controller \"c\", field \"default\""] },
        { "{ 'controllers': { 'c': { 'default': 'a', 'states': { 'a': 'nope' } } }, 'objects': [] }", ["controller \"c\", state \"a\": unknown clip \"nope\""] },
        { "{ 'controllers': { 'c': { 'parameters': { 'go': 'trigger' }, 'default': 'a', 'states': { 'a': null, 'b': null }, 'transitions': [ { 'from': '*', 'to': 'b', 'when': { 'go': false } } ] } }, 'objects': [] }",
            ["transition 0 (* → b), field \"when\": \"go\" is a trigger"] },
        { "{ 'controllers': { 'c': { 'default': 'a', 'states': { 'a': null, 'b': null }, 'transitions': [ { 'from': 'a', 'to': 'b' } ] } }, 'objects': [] }",
            ["transition 0 (a → b): a transition needs \"when\" or \"exitTime\""] },
        { "{ 'clips': { 'k': { 'tracks': [ { 'path': 'Arm', 'property': 'rotation', 'keys': [[0, [0,0,0]]] } ] } }, 'controllers': { 'c': { 'default': 'a', 'states': { 'a': 'k' } } }, "
            + "'objects': [ { 'name': 'A', 'components': [ { 'type': 'Animator', 'controller': 'c' } ] } ] }",
            ["object \"A\", component Animator, field \"controller\": clip \"k\" moves \"Arm\", which is not a part of this object"] },
        { "{ 'clips': { 'k': { 'length': 1, 'events': [ { 'time': 0.5, 'method': 'take' } ] } }, 'controllers': { 'c': { 'default': 'a', 'states': { 'a': 'k' } } }, "
            + "'objects': [ { 'name': 'A', 'components': [ { 'type': 'Animator', 'controller': 'c' }, { 'type': 'SlotKeeper' } ] } ] }",
            ["object \"A\", component Animator, field \"controller\": clip \"k\" calls \"take\", but no behaviour"] },

        // Templates
        { "{ 'objects': [ { 'template': 'dor', 'name': 'D' } ] }", ["object \"D\": unknown template \"dor\""] },
        { "{ 'templates': { 't': { 'args': { 'pos': null }, 'object': { 'name': 'T', 'position': '$pos' } } }, 'objects': [ { 'template': 't', 'name': 'D' } ] }",
            ["object \"D\" (template \"t\"): missing template arg \"pos\""] },
        { "{ 'templates': { 't': { 'args': { 'color': '#ffffff' }, 'object': { 'name': 'T' } } }, 'objects': [ { 'template': 't', 'args': { 'colour': '#000000' } } ] }",
            ["object \"T\" (template \"t\"): template \"t\" has no arg \"colour\""] },
        { "{ 'templates': { 't': { 'args': { 'color': '#ffffff' }, 'object': { 'name': 'T', 'components': [ { 'type': 'MeshRenderer', 'color': '$colr' } ] } } }, 'objects': [] }",
            ["template \"t\": \"$colr\" is not one of its args (color)"] },
        { "{ 'templates': { 'a': { 'object': { 'name': 'A', 'children': [ { 'template': 'b' } ] } }, 'b': { 'object': { 'name': 'B', 'children': [ { 'template': 'a' } ] } } }, 'objects': [ { 'template': 'a' } ] }",
            ["template \"a\" contains itself (a → b → a)"] },
        { "{ 'templates': { 't': { 'args': { 'pos': [0, 0, 0] }, 'object': { 'name': 'T', 'tag': 'at $pos' } } }, 'objects': [ { 'template': 't' } ] }",
            ["arg \"pos\" is an array and cannot stand inside the text \"at $pos\""] },
        { "{ 'templates': { 't': { 'object': { 'name': 'T', 'children': [ { 'name': 'Hinge' } ] } } }, 'objects': [ { 'template': 't', 'set': { 'Hinge#BoxCollider.size': [1, 1, 1] } } ] }",
            ["object \"T\" (template \"t\"), set \"Hinge#BoxCollider.size\": part \"Hinge\" has no BoxCollider component"] },
        { "{ 'templates': { 't': { 'object': { 'name': 'T' } } }, 'objects': [ { 'template': 't', 'set': { 'Knob#active': false } } ] }",
            ["set \"Knob#active\": no part \"Knob\""] },
        // A fault in a template's part names the expanded object and the template it came from.
        { "{ 'templates': { 't': { 'object': { 'name': 'T', 'components': [ { 'type': 'BoxCollider', 'size': 'big' } ] } } }, 'objects': [ { 'template': 't', 'name': 'D1' } ] }",
            ["object \"D1\" (template \"t\"), component BoxCollider, field \"size\": expected an array of 3 numbers, got \"big\""] },
    };

    /// <summary>
    /// The fragments are matched against the real wording, so changing a message in the loader
    /// means changing its rows here. To cover a new fault, add a row; the method needs no change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_at_load_with_one_clear_message(string json, string[] fragments)
    {
        // Written under the folder's default name, which the assertions below expect to be
        // bad.scene.json. The sound rows also lean on this folder: junk.ogg must exist there with
        // unreadable content, while missing.ogg must not exist, since the two expect different
        // messages.
        var path = _dir.Write(json);
        // Load alone has to throw. That includes faults which need the finished object tree, such
        // as a path to a missing object, a clip that moves a part the Animator's object lacks, or
        // an event no behaviour answers. Assert.Throws accepts this exact type, so a JSON or
        // reflection exception that slips through unwrapped fails the row.
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(path, Registry));
        Assert.StartsWith("bad.scene.json: ", e.Message);
        // The File property carries the bare file name, without the folder, and agrees with the
        // start of the message.
        Assert.Equal("bad.scene.json", e.File);
        // Contains ignores order and position, so a row with two fragments proves that both are
        // present but not how they are joined. The next test pins the joining.
        foreach (var f in fragments) Assert.Contains(f, e.Message);
    }

    [Fact]
    public void The_message_reads_as_file_object_component_field_problem()
    {
        // The faulty component sits on a child object, so the message has to give the full path
        // Village/Door1 and not just the name.
        var path = _dir.Write("{ 'objects': [ { 'name': 'Village', 'children': [ { 'name': 'Door1', 'components': [ { 'type': 'BoxCollider', 'size': 'big' } ] } ] } ] }",
            "village.scene.json");
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(path, Registry));
        // Full equality, unlike the fragments above: it fixes the order from file to problem, the
        // commas between the places, the colon before the problem, and that nothing follows. An
        // extra hint added to this kind of error would break it.
        Assert.Equal("village.scene.json: object \"Village/Door1\", component BoxCollider, field \"size\": expected an array of 3 numbers, got \"big\"", e.Message);
    }

    [Fact]
    public void A_missing_scene_file_is_named()
    {
        // The folder exists and just the file is absent, so the error is about the scene file and
        // not about its directory.
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(Path.Combine(_dir.Path, "gone.scene.json"), Registry));
        // Compares the start alone, which leaves the loader free to add details such as the full
        // path after it.
        Assert.StartsWith("gone.scene.json: file not found", e.Message);
    }
}
