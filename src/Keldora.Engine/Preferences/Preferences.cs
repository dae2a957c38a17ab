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

    /// <summary>
    /// The largest preference file read: the game's own is a few hundred bytes, and a file far beyond
    /// that is not progress but something else at the path.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>False when the path holds no file the store may replace (a folder, a device, a pipe): progress then stays in memory.</summary>
    public bool Saves { get; private set; } = true;

    /// <summary>Writes the store now. A failing disk is logged, and the whole store is written again at the next change.</summary>
    public void Flush()
    {
        _dirty = false;
        if (FilePath is null || !Saves) return;
        try
        {
            SafeFile.WriteAtomically(FilePath, Serialize());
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

    private void Load()
    {
        var path = FilePath!;
        // What a save cut short by a crash left behind; the file itself is still the old one, whole.
        foreach (var stale in SafeFile.LeftoverTemporaries(path))
            try { File.Delete(stale); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            var kind = SafeFile.KindOf(path);
            if (kind == FileKind.Missing) return;
            if (kind != FileKind.Regular)
            {
                // Nothing is moved or replaced: whatever it is, it is not ours to touch.
                Saves = false;
                Warn($"Preference file {path} is not a regular file but {SafeFile.Describe(kind)}; progress will not be saved in this session");
                return;
            }
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is not FileRefusedException) { Saves = false; Warn($"Preference file {path} cannot be read ({e.Message}); progress will not be saved in this session"); return; }
            SetAside(path, e.Message);
            return;
        }

        string? problem = null;
        var bad = new List<string>();
        try
        {
            // A byte-order mark from a hand edit is not damage.
            var json = bytes.AsMemory();
            if (json.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && TryWholeInt(p.Value.GetRawText(), out var v)) _values[p.Name] = v;
                    else bad.Add($"\"{Echo.Of(p.Name)}\" ({Echo.Of(p.Value.GetRawText())})");
                }
        }
        catch (JsonException e) { problem = Echo.Message(e); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DecoderFallbackException) { problem = Echo.Message(e); }

        if (problem is not null)
        {
            _values.Clear();
            SetAside(path, problem);
            return;
        }
        if (bad.Count == 0) return;
        // One hand-edited value costs that key only: the rest is progress. The file as it was is kept
        // beside it, and the next save writes the good keys.
        var aside = AsideName(path);
        try { SafeFile.WriteAtomically(aside, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not copy it: " + e.Message + ")"; }
        _dirty = true;
        var which = bad.Count == 1 ? "key " + bad[0] + " is" : "keys " + string.Join(", ", bad.Take(5)) + (bad.Count > 5 ? $" and {bad.Count - 5} more" : "") + " are";
        Warn($"Preference file {path}: {which} not a 32-bit whole number and dropped; the other {_values.Count} kept; the file as it was is kept as {aside}");
    }

    private void SetAside(string path, string problem)
    {
        var aside = AsideName(path);
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + e.Message + ")"; }
        Warn($"Preference file {path} is unreadable ({problem}); kept aside as {aside}; starting with an empty store");
    }

    private static string AsideName(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An integer, also when written as a whole decimal such as 1.0 or 3e2: decided on the digits as
    /// written, so 300.00000000000001 is not taken for 300 by rounding.
    /// </summary>
    internal static bool TryWholeInt(string raw, out int value)
    {
        value = 0;
        if (int.TryParse(raw, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)) return true;
        var s = raw.AsSpan();
        bool negative = s.StartsWith("-");
        if (negative) s = s[1..];
        int e = s.IndexOfAny('e', 'E');
        long exponent = 0;
        if (e >= 0)
        {
            if (!long.TryParse(s[(e + 1)..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out exponent)) return false;
            s = s[..e];
        }
        int dot = s.IndexOf('.');
        var whole = dot < 0 ? s : s[..dot];
        var fraction = dot < 0 ? ReadOnlySpan<char>.Empty : s[(dot + 1)..];
        var digits = (whole.ToString() + fraction.ToString()).TrimStart('0');
        long shift = exponent - fraction.Length; // value = digits × 10^shift
        if (digits.Length == 0) return true;
        if (shift < 0)
        {
            // Whole only when the digits dropped by the shift are all zeros.
            if (-shift > digits.Length || digits.AsSpan(digits.Length + (int)shift).ContainsAnyExcept('0')) return false;
            digits = digits[..(digits.Length + (int)shift)];
            shift = 0;
        }
        if (digits.Length + shift > 10) return false;
        var n = long.Parse(digits + new string('0', (int)shift), System.Globalization.CultureInfo.InvariantCulture);
        if (negative) n = -n;
        if (n < int.MinValue || n > int.MaxValue) return false;
        value = (int)n;
        return true;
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
