/*
 * Parses scene text in two passes over the same UTF-8 bytes and answers questions about the
 * resulting nodes. The first pass walks the tokens to find syntax errors, repeated keys and broken
 * escapes while their position is known; the second builds the node tree. Faults in the text
 * become a LoadError without a Site, since no object is known yet. The node helpers report a wrong
 * kind through their result and leave the message to the caller.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Keldora.Engine;

/// <summary>Reading the scene's JSON: comments and trailing commas allowed, duplicate keys refused.</summary>
internal static partial class JsonText
{
    /// <summary>
    /// Must allow the same things as ReaderOptions: text that passes the check but fails in
    /// JsonNode.Parse would raise a JsonException that is not turned into a LoadError.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private static readonly JsonSerializerOptions ShowOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses the text; a syntax error or a repeated key fails with its line and position.</summary>
    public static JsonNode? Parse(string text)
    {
        // The reader takes a leading byte order mark for a syntax error, so it is dropped before
        // encoding.
        var bytes = Encoding.UTF8.GetBytes(text.StartsWith('\uFEFF') ? text[1..] : text);
        CheckSyntaxAndDuplicates(bytes);
        return JsonNode.Parse(bytes, null, DocOptions);
    }

    private static void CheckSyntaxAndDuplicates(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        // One entry per open container: the keys seen so far for an object, null for an array. The
        // reader reports a property name only directly inside an object, so the set on top is not
        // null there.
        var keys = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: keys.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: keys.Push(null); break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray: keys.Pop(); break;
                    case JsonTokenType.PropertyName:
                        string name;
                        try { name = reader.GetString()!; }
                        catch (InvalidOperationException e)
                        {
                            var (nl, nc) = LineAndColumn(bytes, reader.TokenStartIndex);
                            throw new LoadError(null, $"malformed JSON at line {nl}, position {nc}: {Echo.Message(e)}", e);
                        }
                        if (!keys.Peek()!.Add(name))
                        {
                            var (line, col) = LineAndColumn(bytes, reader.TokenStartIndex);
                            throw new LoadError(null, $"malformed JSON at line {line}, position {col}: key \"{Echo.Of(name)}\" appears twice in one object");
                        }
                        break;
                    case JsonTokenType.String:
                        // Decoding here finds broken escapes (a lone surrogate) while the position is known.
                        try { _ = reader.GetString(); }
                        catch (InvalidOperationException e)
                        {
                            var (sl, sc) = LineAndColumn(bytes, reader.TokenStartIndex);
                            throw new LoadError(null, $"malformed JSON at line {sl}, position {sc}: {Echo.Message(e)}", e);
                        }
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its zero-based position; ours is one-based.
            var reason = Echo.Message(PositionSuffix().Replace(e.Message, "").Trim());
            // The exception counts from zero, and both numbers may be absent; an absent one is
            // shown as 1.
            long line = (e.LineNumber ?? 0) + 1, col = (e.BytePositionInLine ?? 0) + 1;
            throw new LoadError(null, $"malformed JSON at line {line}, position {col}: {reason}", e);
        }
    }

    private static (int line, long col) LineAndColumn(byte[] bytes, long index)
    {
        int line = 1;
        long lineStart = 0;
        for (long i = 0; i < index && i < bytes.Length; i++)
            if (bytes[i] == '\n') { line++; lineStart = i + 1; }
        return (line, index - lineStart + 1);
    }

    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex PositionSuffix();

    /// <summary>
    /// A JSON null is a null reference in the node tree, so it needs its own case before
    /// GetValueKind.
    /// </summary>
    public static JsonValueKind Kind(JsonNode? n) => n is null ? JsonValueKind.Null : n.GetValueKind();

    /// <summary>A short rendering of a value for a message.</summary>
    public static string Show(JsonNode? n)
    {
        return Echo.Of(n is null ? "null" : n.ToJsonString(ShowOptions));
    }

    /// <summary>
    /// The kind is tested first because GetValue throws on a node of another kind.
    /// </summary>
    public static string? AsString(JsonNode? n) => Kind(n) == JsonValueKind.String ? n!.GetValue<string>() : null;

    /// <summary>
    /// False for a non-number and also for a number too large for a double: 1e999 passes IsNumber
    /// but fails here, which lets Expect.Number tell the two apart.
    /// </summary>
    public static bool TryNumber(JsonNode? n, out double value)
    {
        value = 0;
        return Kind(n) == JsonValueKind.Number && n!.AsValue().TryGetValue(out value) && double.IsFinite(value);
    }

    public static bool IsNumber(JsonNode? n) => Kind(n) == JsonValueKind.Number;

    /// <summary>
    /// The return value says whether the node is a boolean at all, so a JSON false returns true
    /// with value false.
    /// </summary>
    public static bool TryBool(JsonNode? n, out bool value)
    {
        value = false;
        switch (Kind(n))
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: return true;
            default: return false;
        }
    }

    /// <summary>An English article with a noun, for "expected an object" and the like.</summary>
    public static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
