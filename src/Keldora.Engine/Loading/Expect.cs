/*
 * Turns JSON nodes into typed values while a scene is read, or throws a LoadError carrying the
 * caller's Site. JsonText decides the kind and the value; the methods here add the range and key
 * rules and the wording. A missing key and a JSON null both arrive as a null node and are refused
 * as "null".
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keldora.Engine;

/// <summary>Checks of the JSON's shape that fail with a message naming the place.</summary>
internal static class Expect
{
    public static JsonObject Object(JsonNode? n, Site site, string what = "an object") =>
        n as JsonObject ?? throw new LoadError(site, $"expected {what}, got {JsonText.Show(n)}");

    public static JsonArray Array(JsonNode? n, Site site, string what = "an array") =>
        n as JsonArray ?? throw new LoadError(site, $"expected {what}, got {JsonText.Show(n)}");

    public static void Keys(JsonObject o, Site site, params string[] allowed)
    {
        // Keys match by exact case, so "Name" is refused where "name" is allowed. The System
        // prefix is needed because the Array method above hides the type.
        foreach (var (key, _) in o)
            if (System.Array.IndexOf(allowed, key) < 0)
                throw new LoadError(site, $"unknown key \"{Echo.Of(key)}\" (known: {string.Join(", ", allowed)})");
    }

    public static string String(JsonNode? n, Site site, string what = "a string") =>
        JsonText.AsString(n) ?? throw new LoadError(site, $"expected {what}, got {JsonText.Show(n)}");

    public static bool Bool(JsonNode? n, Site site) =>
        JsonText.TryBool(n, out var b) ? b : throw new LoadError(site, $"expected true or false, got {JsonText.Show(n)}");

    public static float Number(JsonNode? n, Site site, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!JsonText.TryNumber(n, out var d))
            throw new LoadError(site, JsonText.IsNumber(n) ? $"{JsonText.Show(n)} is out of range" : $"expected a number, got {JsonText.Show(n)}");
        // A finite double such as 1e39 would turn into infinity in the cast below, so it is
        // refused even without limits.
        if (d < min || d > max || Math.Abs(d) > float.MaxValue)
            throw new LoadError(site, $"{JsonText.Show(n)} is out of range ({RangeText(min, max)})");
        return (float)d;
    }

    public static Vector3 Vector3(JsonNode? n, Site site)
    {
        // A wrong count or kind shows the whole array; a number out of range is left to Number,
        // which shows just that element.
        if (n is not JsonArray { Count: 3 } a || a.Any(x => !JsonText.IsNumber(x)))
            throw new LoadError(site, $"expected an array of 3 numbers, got {JsonText.Show(n)}");
        return new Vector3(Number(a[0], site), Number(a[1], site), Number(a[2], site));
    }

    public static string RangeText(double min, double max) =>
        double.IsNegativeInfinity(min) ? $"at most {max}" : double.IsPositiveInfinity(max) ? $"at least {min}" : $"{min} to {max}";

    public static JsonValueKind Kind(JsonNode? n) => JsonText.Kind(n);
}
