/*
 * Checks that a scene path or scene text from outside ends in one SceneLoadException with a short
 * message. The tests go in by two doors: SceneDocument.FromText takes the JSON directly and uses
 * its path argument for names and folders, while SceneDocument.Load reads what lies on disk. Cases
 * that need odd files build them in a Scratch folder first, and those that could block on a pipe
 * run inside Scratch.Bounded.
 */
using System.Text;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Engine.Tests.Loading;

/// <summary>What a scene file's path can hold, and values of any size in it: one short, clear error each.</summary>
public sealed class OutsideInputTests
{
    private static readonly ComponentRegistry Registry = new(typeof(Component).Assembly);
    /// <summary>
    /// Long enough that quoting it whole, even once, breaks the 600-character limit checked below.
    /// </summary>
    private static readonly string Huge = new('x', 1_000_000);

    // a scene with a huge value where the message quotes it
    public static TheoryData<string, string> HugeValues() => new()
    {
        { "unknown top-level key", $"{{ \"{Huge}\": 1, \"objects\": [] }}" },
        { "name with a slash", $"{{ \"objects\": [ {{ \"name\": \"a/{Huge}\" }} ] }}" },
        { "unknown object key", $"{{ \"objects\": [ {{ \"name\": \"A\", \"{Huge}\": 1 }} ] }}" },
        { "unknown component", $"{{ \"objects\": [ {{ \"name\": \"A\", \"components\": [ {{ \"type\": \"{Huge}\" }} ] }} ] }}" },
        { "repeated key", $"{{ \"objects\": [], \"{Huge}\": 1, \"{Huge}\": 2 }}" },
        { "missing sound", $"{{ \"audio\": {{ \"x\": \"{Huge}.ogg\" }}, \"objects\": [] }}" },
        { "value of the wrong kind", $"{{ \"objects\": [ {{ \"name\": \"A\", \"tag\": [\"{Huge}\"] }} ] }}" },
        { "duplicate object", $"{{ \"objects\": [ {{ \"name\": \"{Huge}\" }}, {{ \"name\": \"{Huge}\" }} ] }}" },
    };

    [Theory]
    [MemberData(nameof(HugeValues))]
    public void A_huge_value_is_quoted_as_a_short_prefix_and_its_length(string what, string scene)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.FromText(scene, "/tmp/big.scene.json", Registry));
        Assert.StartsWith("big.scene.json", e.Message);
        // The limit covers the whole message, file name and place included; the row's label serves
        // just to tell which case failed.
        Assert.True(e.Message.Length < 600, $"{what}: a message of {e.Message.Length} characters");
        Assert.Contains("characters)", e.Message);
    }

    // what lies at the scene path, what the one error must say
    public static TheoryData<string, string> ScenePaths() => new()
    {
        { "missing", "file not found" },
        { "directory", "not a regular file but a directory" },
        { "fifo", "not a regular file but a FIFO (named pipe)" },
        { "zero device", "not a regular file but a character device" },
        { "link to fifo", "not a regular file but a FIFO (named pipe)" },
        { "dangling link", "file not found" },
    };

    [SkippableTheory]
    [MemberData(nameof(ScenePaths))]
    public void A_scene_path_that_holds_no_regular_file_is_one_error_naming_it(string kind, string problem)
    {
        using var scratch = new Scratch("keldora-scene-path-");
        var path = scratch["odd.scene.json"];
        scratch.Make(kind, path);
        // Opening a FIFO with no writer can block for good, hence Bounded. Record.Exception sits
        // inside it so the exception comes back as a value; a load that succeeds gives null, which
        // IsType rejects.
        var e = Assert.IsType<SceneLoadException>(Scratch.Bounded(() => Record.Exception(() => SceneDocument.Load(path, Registry)), "loading the scene"));
        Assert.StartsWith("odd.scene.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_scene_path_is_an_error_not_a_fault(string path)
    {
        // Assert.Throws wants this exact type, so an ArgumentException escaping from the file
        // calls would fail the test.
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(path, Registry));
        Assert.Contains("is not a file name", e.Message);
    }

    [Fact]
    public void A_scene_file_that_is_not_UTF8_is_refused_with_the_byte_offset()
    {
        using var scratch = new Scratch("keldora-scene-utf8-");
        var path = scratch["latin1.scene.json"];
        var bytes = Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"Caf?\" } ] }");
        // The text is pure ASCII, so the index of '?' is also its byte offset, 29 here. 0xE9 opens
        // a three-byte sequence in UTF-8, but the closing quote follows it, so the decoder must
        // stop at that byte.
        int at = Array.IndexOf(bytes, (byte)'?');
        bytes[at] = 0xE9; // é in Latin-1, alone
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<SceneLoadException>(() => SceneDocument.Load(path, Registry));
        Assert.StartsWith("latin1.scene.json: not valid UTF-8 text: byte 0xE9 at offset " + at, e.Message);
    }

    [SkippableFact]
    public void A_sound_that_is_a_pipe_is_refused_by_name_rather_than_waited_on()
    {
        using var scratch = new Scratch("keldora-sound-pipe-");
        Directory.CreateDirectory(scratch["sounds"]);
        scratch.Make("fifo", scratch["sounds/pipe.ogg"]);
        // s.scene.json is not written to disk: its path just gives the folder from which
        // "sounds/pipe.ogg" is resolved. No object uses the sound, so the refusal must come from
        // reading the "audio" table itself.
        var e = Assert.IsType<SceneLoadException>(Scratch.Bounded(() => Record.Exception(() =>
            SceneDocument.FromText("{ \"audio\": { \"x\": \"sounds/pipe.ogg\" }, \"objects\": [] }", scratch["s.scene.json"], Registry)), "reading the sound"));
        Assert.Contains("file \"sounds/pipe.ogg\" cannot be read: not a regular file but a FIFO", e.Message);
    }
}
