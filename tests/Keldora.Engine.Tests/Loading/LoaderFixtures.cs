using System.ComponentModel.DataAnnotations;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Loading;

/// <summary>Where the test scenes lie: beside the test binaries when copied there, else in the source tree.</summary>
public static class TestScenes
{
    public static string Folder { get; } = Find();

    public static string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    public static string TestScene => PathOf("test.scene.json");

    private static string Find()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "Scenes");
        if (File.Exists(System.IO.Path.Combine(beside, "test.scene.json"))) return beside;
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(SourceFile())!, "..", "Scenes"));
    }

    private static string SourceFile([CallerFilePath] string path = "") => path;
}

/// <summary>A folder of its own for a scene written by a test, with a good and a broken sound beside it.</summary>
public sealed class SceneFolder : IDisposable
{
    private readonly ScratchFolder _scratch = new("scene");

    public SceneFolder()
    {
        File.Copy(TestScenes.PathOf("sounds/beep.wav"), System.IO.Path.Combine(Path, "beep.wav"));
        File.WriteAllBytes(System.IO.Path.Combine(Path, "junk.ogg"), "OggS but not really a page"u8.ToArray());
    }

    public string Path => _scratch.Path;

    /// <summary>Writes the scene; single quotes stand for double quotes so the C# text stays readable.</summary>
    public string Write(string json, string name = "bad.scene.json")
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, json.Replace('\'', '"'));
        return file;
    }

    public void Dispose() => _scratch.Dispose();
}

/// <summary>A behaviour with one field of every kind a scene file can set.</summary>
public sealed class SlotKeeper : Behaviour
{
    public GameObject?[] items = [];
    public List<AudioClip?> voices = new();
    public AudioSource? speaker;
    public Collider? solid;
    public Transform? spot;
    public GameObject? self;
    public GameObject? sibling;
    public int count = 3;
    public float speed = 1.5f;
    public double weight;
    public string label = "none";
    public string? note;
    public Shape look = Shape.Box;
    public CollisionFlags touching;
    public ColorRgba tint = ColorRgba.White;
    public Vector2 offset;
    public Vector3 aim;
    public float? limit;
    [Range(0, 10)] public int level;
    public List<int> numbers = new();
    public Shape[] looks = [];
    public List<Vector3> path = new();
    public readonly List<GameObject?> fixedSlots = new();
    public AnimatorController? brain;

    /// <summary>Set after the fields, so it sees the file's count.</summary>
    public int CountSeenBySetter { get; private set; }

    public int Total
    {
        get => CountSeenBySetter;
        set => CountSeenBySetter = count + value;
    }

    public int hits;

    public void ring() => hits++;
}

/// <summary>A component whose setter refuses a value, as a game's property may.</summary>
public sealed class FussySetter : Component
{
    private int _value;

    public int value
    {
        get => _value;
        set => _value = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }
}

/// <summary>No public parameterless constructor: not something a file can name.</summary>
public sealed class NeedsArgument(int x) : Component
{
    public int X { get; } = x;
}
