using System.Text.Json;
using System.Text.Json.Nodes;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// The desktop's own settings, kept in the data folder beside the progress: whether subtitles show and
/// in which language, and the graphics quality. A file that cannot be read is reported in one line and the defaults are used;
/// every change is written whole through a temporary file, so a crash leaves the old or the new file.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>Two small values; anything near this size is not the game's file.</summary>
    public const long MaxFileBytes = 64 << 10;

    public DesktopSettings(string path) => FilePath = path;

    public string FilePath { get; }
    public bool Subtitles { get; private set; } = true;
    /// <summary>"fa" (the default) or "en".</summary>
    public string Language { get; private set; } = "fa";
    /// <summary>"low", "medium" or "high"; null until the game has measured the machine once.</summary>
    public string? Quality { get; private set; }

    /// <summary>Reads the file; returns a warning line when it was there but unusable.</summary>
    public string? Load()
    {
        try
        {
            if (SafeFile.KindOf(FilePath) == FileKind.Missing) return null;
            var node = JsonNode.Parse(SafeFile.ReadAllText(FilePath, MaxFileBytes)) as JsonObject ?? throw new JsonException("not a JSON object");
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
            string? quality = Quality;
            if (node["quality"] is { } q)
            {
                var v = q.GetValueKind() == JsonValueKind.String ? q.GetValue<string>() : null;
                if (v is not ("low" or "medium" or "high")) throw new JsonException("\"quality\" must be \"low\", \"medium\" or \"high\"");
                quality = v;
            }
            Subtitles = subtitles;
            Language = language;
            Quality = quality;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            return $"Settings file {FilePath} is unreadable ({Echo.Message(e)}); using the defaults";
        }
    }

    public string? SetSubtitles(bool on) { Subtitles = on; return Save(); }
    public string? SetLanguage(string language)
    {
        if (language is not ("fa" or "en")) throw new ArgumentOutOfRangeException(nameof(language));
        Language = language;
        return Save();
    }

    public string? SetQuality(string quality)
    {
        if (quality is not ("low" or "medium" or "high")) throw new ArgumentOutOfRangeException(nameof(quality));
        Quality = quality;
        return Save();
    }

    /// <summary>Writes the file; returns a warning line when the disk refused.</summary>
    public string? Save()
    {
        var node = new JsonObject { ["subtitles"] = Subtitles, ["language"] = Language };
        if (Quality is not null) node["quality"] = Quality;
        var json = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            SafeFile.WriteAtomically(FilePath, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not save settings to {FilePath}: {e.Message}";
        }
    }
}
