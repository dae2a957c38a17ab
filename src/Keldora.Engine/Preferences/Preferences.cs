using System.Text;
using System.Text.Json;

namespace Keldora.Engine;

/// <summary>
/// The per-app store of integers by text key. Kept in one JSON file; every change reaches the disk
/// before the frame that made it ends, by writing a temporary file, flushing it and renaming it over
/// the old one, so a crash at any instant leaves the old file or the new one, whole.
/// </summary>
public sealed class Preferences
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private World? _world;
    private bool _dirty;
    private readonly List<string> _loadWarnings = new();

    /// <summary>A store with no file (for tests and tools).</summary>
    public Preferences() { }

    /// <summary>Opens the store kept at <paramref name="path"/>; a missing file is an empty store.</summary>
    public Preferences(string path)
    {
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }
    public IReadOnlyDictionary<string, int> Values => _values;

    internal void Attach(World world)
    {
        _world = world;
        foreach (var w in _loadWarnings) world.Log.Warning(w);
        _loadWarnings.Clear();
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _dirty = true;
        _world?.Trace.Record("pref-set", key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
        _world?.Trace.Record("pref-delete", key, "");
    }

    internal void FlushIfDirty()
    {
        if (_dirty) Flush();
    }

    /// <summary>Writes the store now. A failing disk is logged, and the whole store is written again at the next change.</summary>
    public void Flush()
    {
        _dirty = false;
        if (FilePath is null) return;
        try
        {
            WriteAtomically(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retried at the next change rather than every frame, so a broken disk gives one line per change.
            Warn($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A byte-order mark from a hand edit is not damage.
            var json = bytes.AsMemory();
            if (json.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !TryWholeInt(p.Value, out var v))
                    {
                        problem = $"key \"{p.Name}\" is not a 32-bit integer";
                        break;
                    }
                    _values[p.Name] = v;
                }
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException) { problem = e.Message; }

        if (problem is null) return;
        _values.Clear();
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + e.Message + ")"; }
        Warn($"Preference file {path} is unreadable ({problem}); kept aside as {aside}; starting with an empty store");
    }

    /// <summary>An integer, also when written as a whole decimal such as 1.0.</summary>
    private static bool TryWholeInt(JsonElement e, out int value)
    {
        if (e.TryGetInt32(out value)) return true;
        if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) { value = (int)d; return true; }
        return false;
    }

    private void Warn(string text)
    {
        if (_world is null) _loadWarnings.Add(text);
        else _world.Log.Warning(text);
    }
}

/// <summary>Where player data lives on the desktop.</summary>
public sealed record DataPaths(string DataDir, string StateDir)
{
    public string PreferencesFile => Path.Combine(DataDir, "preferences.json");
    public string LogFile => Path.Combine(StateDir, "keldora.log");

    /// <summary>$XDG_DATA_HOME/keldora, else ~/.local/share/keldora; an explicit folder overrides both.</summary>
    public static DataPaths Resolve(string? overrideDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(overrideDir))
        {
            var d = Path.GetFullPath(overrideDir);
            return new DataPaths(d, Path.Combine(d, "state"));
        }
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = env("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".local", "share");
        var state = env("XDG_STATE_HOME") is { Length: > 0 } s && Path.IsPathRooted(s) ? s : Path.Combine(home, ".local", "state");
        return new DataPaths(Path.Combine(data, "keldora"), Path.Combine(state, "keldora"));
    }
}
