using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// The desktop's own settings, kept in the data folder beside the progress: whether subtitles show and
/// in which language. A file that cannot be read is reported in one line and the defaults are used;
/// every change is written whole through a temporary file, so a crash leaves the old or the new file.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public DesktopSettings(string path) => FilePath = path;

    public string FilePath { get; }
    public bool Subtitles { get; private set; } = true;
    /// <summary>"fa" (the default) or "en".</summary>
    public string Language { get; private set; } = "fa";

    /// <summary>Reads the file; returns a warning line when it was there but unusable.</summary>
    public string? Load()
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not a JSON object");
            bool subtitles = Subtitles;
            string language = Language;
            if (node["subtitles"] is { } s)
            {
                if (s.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) throw new JsonException("\"subtitles\" must be true or false");
                subtitles = s.GetValue<bool>();
            }
            if (node["language"] is { } l)
            {
                var v = l.GetValueKind() == JsonValueKind.String ? l.GetValue<string>() : null;
                if (v is not ("fa" or "en")) throw new JsonException("\"language\" must be \"fa\" or \"en\"");
                language = v;
            }
            Subtitles = subtitles;
            Language = language;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            return $"Settings file {FilePath} is unreadable ({e.Message}); using the defaults";
        }
    }

    public string? SetSubtitles(bool on) { Subtitles = on; return Save(); }
    public string? SetLanguage(string language)
    {
        if (language is not ("fa" or "en")) throw new ArgumentOutOfRangeException(nameof(language));
        Language = language;
        return Save();
    }

    /// <summary>Writes the file; returns a warning line when the disk refused.</summary>
    public string? Save()
    {
        var json = new JsonObject { ["subtitles"] = Subtitles, ["language"] = Language }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not save settings to {FilePath}: {e.Message}";
        }
    }
}

/// <summary>Writes a file so that a crash at any moment leaves either the old file or the new one, whole.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
