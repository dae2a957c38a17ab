/*
 * Builds the table that gives a voice clip's file its speaker and its text in two languages. Load
 * reads and parses the JSON, then hands the root to FromJson, which collects the speakers before
 * the lines because each line names its speaker by key. Storing and lookup both pass the file
 * through Normalize, so a change there affects both sides alike. The table is filled before the
 * constructor receives it and is only read afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keldora.Desktop.Subtitles;

/// <summary>One spoken line: who says it and its text in Persian and in English.</summary>
public sealed record DialogueLine(string File, string SpeakerFa, string SpeakerEn, string Fa, string En)
{
    /// <summary>
    /// Only the exact string "en" selects English; any other value, "EN" included, gives Persian.
    /// </summary>
    public string Text(string language) => language == "en" ? En : Fa;
    public string Speaker(string language) => language == "en" ? SpeakerEn : SpeakerFa;
}

/// <summary>The dialogue script: the line of each voice clip, found by the clip's file under the content folder.</summary>
public sealed class DialogueScript
{
    public const string RelativePath = "dialogue/lines.json";
    /// <summary>The largest script read; the game's is some tens of kilobytes.</summary>
    public const long MaxFileBytes = 16L << 20;
    private readonly Dictionary<string, DialogueLine> _byFile;

    private DialogueScript(Dictionary<string, DialogueLine> byFile) => _byFile = byFile;

    public static DialogueScript Empty { get; } = new(new Dictionary<string, DialogueLine>());
    public int Count => _byFile.Count;

    /// <summary>
    /// Null for a null file and for a clip with no line; the match is case-sensitive.
    /// </summary>
    public DialogueLine? ForFile(string? file) =>
        file is not null && _byFile.TryGetValue(Normalize(file), out var l) ? l : null;

    // An array of its own: the inline form makes one on every call, and this runs every frame.
    private static readonly char[] Leading = ['.', '/'];

    /// <summary>
    /// Trims the whole leading run of dots and slashes, so ".\voice\a.ogg", "/voice/a.ogg" and
    /// "../voice/a.ogg" all become "voice/a.ogg".
    /// </summary>
    private static string Normalize(string file) => file.Replace('\\', '/').TrimStart(Leading);

    /// <summary>Reads the script; a bad file throws <see cref="InvalidDataException"/> naming the file and the entry.</summary>
    public static DialogueScript Load(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        JsonObject root;
        try
        {
            // Valid JSON with another root, such as an array or a bare null, makes the cast yield
            // null and reaches the throw.
            root = JsonNode.Parse(ReadText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException($"{path}: expected a JSON object");
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {Keldora.Engine.Echo.Message(e)}", e); }
        // Duplicate keys and broken escapes surface while reading the nodes.
        try { return FromJson(root, path); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { throw new InvalidDataException($"{path}: {Keldora.Engine.Echo.Message(e)}", e); }
    }

    private static string ReadText(string path)
    {
        try { return Keldora.Engine.SafeFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>
    /// The path only labels error messages; nothing is opened here.
    /// </summary>
    public static DialogueScript FromJson(JsonObject root, string path)
    {
        var speakers = new Dictionary<string, (string Fa, string En)>(StringComparer.Ordinal);
        // A missing "speakers" object is accepted, but then a line that names a speaker fails
        // below.
        if (root["speakers"] is JsonObject sp)
            foreach (var (key, node) in sp)
            {
                if (node is not JsonObject so) throw new InvalidDataException($"{path}: speaker \"{Keldora.Engine.Echo.Of(key)}\" must be an object");
                // A language without a name falls back to the speaker's key; an empty string is
                // kept as given.
                speakers[key] = (Str(so, "fa", $"{path}: speaker \"{Keldora.Engine.Echo.Of(key)}\"") ?? key, Str(so, "en", $"{path}: speaker \"{Keldora.Engine.Echo.Of(key)}\"") ?? key);
            }
        if (root["lines"] is not JsonArray lines) throw new InvalidDataException($"{path}: missing \"lines\" array");
        var byFile = new Dictionary<string, DialogueLine>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            // The zero-based index in the array, not a line of the text file.
            var where = $"{path}: line {i}";
            if (lines[i] is not JsonObject lo) throw new InvalidDataException($"{where}: must be an object");
            var file = Str(lo, "file", where) ?? throw new InvalidDataException($"{where}: missing \"file\"");
            var fa = Str(lo, "fa", where) ?? "";
            var en = Str(lo, "en", where) ?? "";
            // Without a speaker both names stay empty; an unknown one is an error.
            var speaker = Str(lo, "speaker", where);
            (string Fa, string En) who = ("", "");
            if (speaker is not null && !speakers.TryGetValue(speaker, out who))
                throw new InvalidDataException($"{where}: unknown speaker \"{Keldora.Engine.Echo.Of(speaker)}\"");
            // When two entries normalize to the same file the later one replaces the earlier, so
            // Count can be below the array's length.
            byFile[Normalize(file)] = new DialogueLine(Normalize(file), who.Fa, who.En, fa, en);
        }
        return new DialogueScript(byFile);
    }

    /// <summary>
    /// Null means absent or JSON null, leaving the caller to choose a default or throw; a number or
    /// other non-string throws here.
    /// </summary>
    private static string? Str(JsonObject o, string key, string where)
    {
        var n = o[key];
        if (n is null) return null;
        if (n.GetValueKind() != JsonValueKind.String) throw new InvalidDataException($"{where}: \"{key}\" must be a string");
        return n.GetValue<string>();
    }
}
