/*
 * Feeds randomly damaged copies of the game's JSON files to their loaders. CsCheck draws one to
 * four mutations per sample, Mutate applies them to the intact bytes, and the result is written
 * under a fresh name and loaded. A load may succeed or fail with the one exception type its test
 * catches; any other exception fails the sample. AssertClear judges every message, whether thrown,
 * warned or logged.
 */
using System.Text;
using CsCheck;
using Keldora.Desktop.Hosting;
using Keldora.Desktop.Subtitles;
using Keldora.Engine;
using Keldora.Tests;

namespace Keldora.Desktop.Tests.Loading;

/// <summary>
/// The game's own files, damaged at random as a disk or a hand edit may damage them: every loader gives
/// a clean load or one short, single-line error naming the file, and never an unexpected fault.
/// </summary>
public sealed class MutationTests : IDisposable
{
    private readonly Scratch _scratch = new("keldora-mutations-");
    /// <summary>
    /// Found once for the class, from the folder of the default scene. Without that scene, no test
    /// here can run.
    /// </summary>
    private static readonly string Content = Path.GetDirectoryName(ContentLocator.FindDefaultScene()
        ?? throw new InvalidOperationException("the game's content/village.scene.json is not beside the tests"))!;

    public void Dispose() => _scratch.Dispose();

    /// <summary>One change to a file's bytes: where (a fraction of its length), what, and how much.</summary>
    private sealed record Mutation(int Kind, double At, int Length, int Token, byte Byte)
    {
        /// <summary>
        /// Besides plain JSON pieces there are values at the edges: a number too large for a
        /// double, half of a surrogate pair, a NUL, a byte order mark, and a string of 300,000
        /// letters that would swamp any message quoting it whole.
        /// </summary>
        private static readonly string[] Tokens =
        [
            "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e400", "-0", "300.5", "\"\\ud800\"", "\\", "//", "/*",
            "\"objects\"", "\"name\"", "\"type\"", "\"components\"", "\"audio\"", "\u0000", "\uFEFF", "\"" + new string('z', 300_000) + "\"",
        ];

        public byte[] Apply(byte[] data)
        {
            // At is a fraction, so one mutation fits a file of any length, and the span is cut to
            // what is left. With 80 bytes, At 0.75 and Length 400, at is 60 and n is 20. At the
            // very end n is 0, and kind 0 then adds a byte instead of changing one.
            int at = (int)(At * data.Length);
            int n = Math.Min(Length, data.Length - at);
            return Kind switch
            {
                0 => [.. data[..at], Byte, .. data[Math.Min(at + 1, data.Length)..]], // one byte changed (often not UTF-8)
                1 => [.. data[..at], .. data[(at + n)..]], // a span cut out
                2 => [.. data[..at], .. Encoding.UTF8.GetBytes(Tokens[Token % Tokens.Length]), .. data[at..]], // a token put in
                3 => [.. data[..at], .. data[at..(at + n)], .. data[at..]], // a span doubled
                _ => data[..at], // cut short
            };
        }
    }

    /// <summary>
    /// Both bounds of the first range are used: kinds 0 to 3 have their own arms in Apply, and 4
    /// reaches the last one, which cuts the file short.
    /// </summary>
    private static readonly Gen<Mutation> OneMutation =
        Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Int[1, 400], Gen.Int[0, 100], Gen.Byte,
            (kind, at, length, token, b) => new Mutation(kind, at, length, token, b));

    private static readonly Gen<Mutation[]> Mutations = OneMutation.Array[1, 4];

    /// <summary>
    /// Each mutation works on the result of the one before, so its position is a fraction of the
    /// current length: two cuts at 0.5 leave 25 bytes of 100. Apply returns a new array each time,
    /// which leaves the original intact for samples running on other threads.
    /// </summary>
    private static byte[] Mutate(byte[] original, Mutation[] ms) => ms.Aggregate(original, (d, m) => m.Apply(d));

    /// <summary>A clear error: one line, short, naming the file.</summary>
    private static void AssertClear(string message, string names)
    {
        // The limit counts the path as well, and means a loader must shorten what it quotes from a
        // damaged file.
        Assert.True(message.Length < 1500, $"a message of {message.Length} characters");
        Assert.False(message.Contains('\n'), "a message of several lines: " + message);
        Assert.Contains(names, message);
    }

    /// <summary>
    /// A random prefix keeps samples that run at the same time from writing to one another's file.
    /// </summary>
    private string Unique(string name) => Path.Combine(_scratch.Dir, Guid.NewGuid().ToString("N")[..8] + "-" + name);

    [Fact]
    public void The_village_scene_loads_or_fails_with_one_clear_error()
    {
        // Beside the real content, so sound files resolve as in the game.
        var folder = _scratch["village"];
        Directory.CreateDirectory(folder);
        // The subfolders are linked, not copied; only the scene file differs between samples.
        foreach (var sub in Directory.GetDirectories(Content)) Directory.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(sub)), sub);
        var original = File.ReadAllBytes(Path.Combine(Content, "village.scene.json"));
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly);
        Mutations.Sample(ms =>
        {
            var path = Path.Combine(folder, Guid.NewGuid().ToString("N")[..8] + ".scene.json");
            File.WriteAllBytes(path, Mutate(original, ms));
            try { SceneDocument.Load(path, registry); }
            catch (SceneLoadException e) { AssertClear(e.Message, Path.GetFileName(path)); }
            finally { File.Delete(path); }
        }, iter: 150, threads: 4);
    }

    [Fact]
    public void The_content_settings_load_or_fail_with_one_clear_error()
    {
        var original = File.ReadAllBytes(Path.Combine(Content, "settings.json"));
        Mutations.Sample(ms =>
        {
            var path = Unique("settings.json");
            File.WriteAllBytes(path, Mutate(original, ms));
            var warnings = new List<string>();
            try { AppSettings.Load(path, Keldora.Game.Main.SettingKeys, warnings.Add); }
            catch (InvalidDataException e) { AssertClear(e.Message, path); }
            // Warnings count even when the load succeeds, so they are checked outside the catch.
            foreach (var w in warnings) AssertClear(w, path);
        }, iter: 400);
    }

    [Fact]
    public void The_dialogue_script_loads_or_fails_with_one_clear_error()
    {
        var original = File.ReadAllBytes(Path.Combine(Content, DialogueScript.RelativePath));
        Mutations.Sample(ms =>
        {
            var path = Unique("lines.json");
            File.WriteAllBytes(path, Mutate(original, ms));
            try { DialogueScript.Load(path); }
            catch (InvalidDataException e) { AssertClear(e.Message, path); }
        }, iter: 200);
    }

    [Fact]
    public void The_player_files_always_open_with_at_most_one_clear_warning()
    {
        var prefs = Encoding.UTF8.GetBytes("{\n  \"intMony\": 300,\n  \"showLogo\": 1,\n  \"talk_bahram\": 2,\n  \"talk_doc\": 1,\n  \"talk_pir\": 1\n}");
        var settings = Encoding.UTF8.GetBytes("{\n  \"subtitles\": true,\n  \"language\": \"fa\"\n}\n");
        Mutations.Sample(ms =>
        {
            var prefsPath = Unique("preferences.json");
            File.WriteAllBytes(prefsPath, Mutate(prefs, ms));
            var log = new MemoryLogSink();
            var store = new Preferences(prefsPath);
            // The store is opened before any log exists; building a world around it is what brings
            // its complaint to the sink.
            _ = new World(w => new Scene(w), store, new WorldOptions { LogSinks = [log] });
            Assert.True(log.Lines.Count <= 1, string.Join("\n", log.Lines));
            foreach (var l in log.Lines) AssertClear(l.Text, prefsPath);

            var settingsPath = Unique(DesktopSettings.FileName);
            File.WriteAllBytes(settingsPath, Mutate(settings, ms));
            if (new DesktopSettings(settingsPath).Load() is { } warning) AssertClear(warning, settingsPath);
        }, iter: 400);
    }
}
