using System.Text.Json;
using System.Text.Json.Nodes;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// The desktop's own settings, kept in the data folder beside the progress: subtitles (shown, language,
/// size, backdrop), look (sensitivity, inverted), volumes, full screen and graphics quality. A file that
/// cannot be read is reported in one line and the defaults are used; every change is written whole
/// through a temporary file, so a crash leaves the old or the new file.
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
    /// <summary>"small" (46 px at 1080p, the default), "medium" or "large".</summary>
    public string SubtitleSize { get; private set; } = "small";
    /// <summary>How dark the subtitle band's backdrop is, 0 (none) to 1 (solid).</summary>
    public float SubtitleBackground { get; private set; } = 0.7f;
    /// <summary>Look sensitivity as the game counts it; null keeps the scene's own value.</summary>
    public float? LookSensitivity { get; private set; }
    public bool InvertLook { get; private set; }
    /// <summary>The music's volume, 0..1; null keeps the scene's own value.</summary>
    public float? MusicVolume { get; private set; }
    public float VoiceVolume { get; private set; } = 1f;
    public bool Fullscreen { get; private set; }
    /// <summary>"low", "medium" or "high"; null until chosen, when the first start measures the machine.</summary>
    public string? Quality { get; private set; }

    public static readonly string[] Sizes = ["small", "medium", "large"];
    public static readonly string[] Qualities = ["low", "medium", "high"];

    /// <summary>Letter height of subtitles at 1080 lines, by size; the smallest is the readable minimum.</summary>
    public static float SubtitlePixels(string size) => size switch { "large" => 62f, "medium" => 54f, _ => 46f };

    // The numbers a slider may set, with their ranges; anything outside is refused when read from the file.
    private static readonly Dictionary<string, (float Min, float Max)> Ranges = new()
    {
        ["subtitleBackground"] = (0f, 1f), ["lookSensitivity"] = (1f, 1000f), ["musicVolume"] = (0f, 1f), ["voiceVolume"] = (0f, 1f),
    };

    /// <summary>A choice's current value by its setting name ("on"/"off" for the switches), or null for an unknown name.</summary>
    public string? ValueOf(string setting) => setting switch
    {
        "subtitles" => Subtitles ? "on" : "off",
        "language" => Language,
        "subtitleSize" => SubtitleSize,
        "invertLook" => InvertLook ? "on" : "off",
        "fullscreen" => Fullscreen ? "on" : "off",
        "quality" => Quality,
        _ => null,
    };

    /// <summary>A slider's stored value by its setting name, or null when none is kept.</summary>
    public float? NumberOf(string setting) => setting switch
    {
        "subtitleBackground" => SubtitleBackground,
        "lookSensitivity" => LookSensitivity,
        "musicVolume" => MusicVolume,
        "voiceVolume" => VoiceVolume,
        _ => null,
    };

    /// <summary>Keeps the graphics quality in force (measured, forced by the panel); a warning when it could not be saved.</summary>
    public string? SetQuality(string quality) =>
        Qualities.Contains(quality) ? Choose("quality", quality) : throw new ArgumentOutOfRangeException(nameof(quality), quality, null);

    /// <summary>Sets a choice and saves; an unknown setting or value changes nothing and says so.</summary>
    public string? Choose(string setting, string value)
    {
        if (!Apply(setting, value)) return $"Unknown setting value {setting} = \"{value}\"";
        return Save();
    }

    /// <summary>Sets a number without saving (a slider being dragged); <see cref="Save"/> writes it.</summary>
    public bool SetNumber(string setting, float value)
    {
        if (!Ranges.TryGetValue(setting, out var r) || !float.IsFinite(value)) return false;
        value = Math.Clamp(value, r.Min, r.Max);
        if (NumberOf(setting) == value) return false;
        switch (setting)
        {
            case "subtitleBackground": SubtitleBackground = value; break;
            case "lookSensitivity": LookSensitivity = value; break;
            case "musicVolume": MusicVolume = value; break;
            default: VoiceVolume = value; break;
        }
        return true;
    }

    private bool Apply(string setting, string value)
    {
        switch (setting)
        {
            case "subtitles" when value is "on" or "off": Subtitles = value == "on"; return true;
            case "language" when value is "fa" or "en": Language = value; return true;
            case "subtitleSize" when Sizes.Contains(value): SubtitleSize = value; return true;
            case "invertLook" when value is "on" or "off": InvertLook = value == "on"; return true;
            case "fullscreen" when value is "on" or "off": Fullscreen = value == "on"; return true;
            case "quality" when Qualities.Contains(value): Quality = value; return true;
            default: return false;
        }
    }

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
            // The rest is read into a copy, so a bad value anywhere leaves every setting at its default.
            var read = new DesktopSettings(FilePath) { Subtitles = subtitles, Language = language };
            foreach (var (key, kind) in new[] { ("subtitleSize", 0), ("quality", 0), ("invertLook", 1), ("fullscreen", 1) })
            {
                if (node[key] is not { } v) continue;
                string? text = kind == 1
                    ? v.GetValueKind() switch { JsonValueKind.True => "on", JsonValueKind.False => "off", _ => null }
                    : v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
                if (text is null || !read.Apply(key, text)) throw new JsonException($"\"{key}\" has an unusable value");
            }
            foreach (var (key, range) in Ranges)
            {
                if (node[key] is not { } v) continue;
                if (v.GetValueKind() != JsonValueKind.Number || v.GetValue<double>() is var d && (d < range.Min || d > range.Max))
                    throw new JsonException($"\"{key}\" must be a number from {range.Min} to {range.Max}");
                read.SetNumber(key, (float)v.GetValue<double>());
            }
            Subtitles = subtitles;
            Language = language;
            SubtitleSize = read.SubtitleSize; Quality = read.Quality; InvertLook = read.InvertLook; Fullscreen = read.Fullscreen;
            SubtitleBackground = read.SubtitleBackground; LookSensitivity = read.LookSensitivity; MusicVolume = read.MusicVolume;
            VoiceVolume = read.VoiceVolume;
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

    /// <summary>Writes the file; returns a warning line when the disk refused.</summary>
    public string? Save()
    {
        var o = new JsonObject
        {
            ["subtitles"] = Subtitles, ["language"] = Language, ["subtitleSize"] = SubtitleSize,
            ["subtitleBackground"] = Math.Round(SubtitleBackground, 3), ["invertLook"] = InvertLook, ["voiceVolume"] = Math.Round(VoiceVolume, 3),
            ["fullscreen"] = Fullscreen,
        };
        if (Quality is not null) o["quality"] = Quality;
        if (LookSensitivity is { } look) o["lookSensitivity"] = Math.Round(look, 2);
        if (MusicVolume is { } music) o["musicVolume"] = Math.Round(music, 3);
        var json = o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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
