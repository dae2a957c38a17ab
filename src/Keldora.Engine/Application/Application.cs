namespace Keldora.Engine;

/// <summary>Settings the game reads; hosts fill them from a file or the defaults.</summary>
public sealed class AppSettings
{
    public string PackageId { get; init; } = "ir.keldora.game";
    /// <summary>The store app's own link scheme, opened like the web schemes.</summary>
    public string StoreScheme { get; init; } = "myket";
    public Dictionary<string, string> Values { get; init; } = new();

    public string Get(string key, string fallback) => Values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>The largest settings file read; the game's holds a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads settings from a JSON object of strings: "packageId", "storeScheme", and any other key kept as
    /// a value. A missing file gives the defaults; a bad one is refused with the file and key named. When
    /// <paramref name="knownKeys"/> are given, any other key is reported to <paramref name="warn"/> with
    /// the nearest known one, since a misspelt key would otherwise be ignored without a word.
    /// </summary>
    public static AppSettings Load(string path, IEnumerable<string>? knownKeys = null, Action<string>? warn = null)
    {
        string text;
        try
        {
            if (SafeFile.KindOf(path) == FileKind.Missing) return new AppSettings();
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        System.Text.Json.JsonDocument doc;
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(text,
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({Echo.Message(e)})", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new InvalidDataException($"{path}: expected an object of settings");
            var values = new Dictionary<string, string>();
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != System.Text.Json.JsonValueKind.String) throw new InvalidDataException($"{path}: setting \"{Echo.Of(p.Name)}\" must be a string");
                    values[p.Name] = p.Value.GetString()!;
                }
            }
            catch (InvalidOperationException e) { throw new InvalidDataException($"{path}: {Echo.Message(e)}", e); }
            if (knownKeys is not null)
            {
                var known = new[] { "packageId", "storeScheme" }.Concat(knownKeys).ToList();
                foreach (var key in values.Keys.Where(k => !known.Contains(k, StringComparer.Ordinal)).Order(StringComparer.Ordinal))
                    warn?.Invoke($"Settings file {path}: unknown setting \"{Echo.Of(key)}\"{Suggest.Hint(key, known)}; it is ignored");
            }
            var defaults = new AppSettings();
            return new AppSettings
            {
                PackageId = values.Remove("packageId", out var id) && id.Length > 0 ? id : defaults.PackageId,
                StoreScheme = values.Remove("storeScheme", out var scheme) && scheme.Length > 0 ? scheme : defaults.StoreScheme,
                Values = values,
            };
        }
    }
}

public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Application services: keep the screen awake, reload scene 0, quit, open a URL.</summary>
public sealed class Application
{
    private readonly World _world;
    private readonly IUrlOpener? _opener;

    internal Application(World world, AppSettings settings, IUrlOpener? opener)
    {
        _world = world;
        Settings = settings;
        _opener = opener;
    }

    public AppSettings Settings { get; }
    public string PackageId => Settings.PackageId;
    public bool KeepScreenAwake { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Builds scene 0 anew at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "the game has one scene, 0");
        _world.RequestReload();
    }

    public void Quit()
    {
        QuitRequested = true;
        _world.Trace.Record("quit", "app", "");
    }

    /// <summary>The longest link handed out: the game's are a few hundred characters, and the system refuses far longer arguments.</summary>
    public const int MaxLinkLength = 8192;

    /// <summary>
    /// Hands a link to the system's opener as one argument. Only web, mail and the store's own links
    /// go out; anything else is refused with a warning, since a link could otherwise start a program.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (url.Length > MaxLinkLength)
        {
            _world.Log.Warning($"Refused to open a link of {url.Length} characters (at most {MaxLinkLength}): {Echo.Of(url)}");
            return false;
        }
        if (!IsAllowed(url))
        {
            _world.Log.Warning($"Refused to open link with an unsupported scheme or parameters: {Echo.Of(url)}");
            return false;
        }
        OpenedUrls.Add(url);
        _world.Trace.Record("open-url", url, "");
        try { _opener?.Open(url); }
        catch (Exception e) { _world.Log.Warning($"Could not open {Echo.Of(url)}: {Echo.Of(e.Message)}"); return false; }
        return true;
    }

    /// <summary>A scheme of letters, digits and +-. that cannot reach files or run script.</summary>
    private static bool IsPlainScheme(string s) =>
        s.Length > 0 && char.IsAsciiLetterLower(s[0]) && s.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '+' or '-' or '.')
        && s is not ("file" or "data" or "javascript" or "vbscript");

    public bool IsAllowed(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon].ToLowerInvariant();
        if (scheme is "mailto") return IsPlainMail(url[(colon + 1)..]);
        if (scheme == Settings.StoreScheme.ToLowerInvariant() && IsPlainScheme(scheme)) return true;
        return (scheme is "http" or "https") && Uri.TryCreate(url, UriKind.Absolute, out var u) && !string.IsNullOrEmpty(u.Host);
    }

    /// <summary>
    /// Mail clients may honour parameters such as an attachment; a link from the game carries only a
    /// subject and a body. Names are compared as the mail client reads them, percent-decoded, so an
    /// encoded name cannot slip past.
    /// </summary>
    private static bool IsPlainMail(string rest)
    {
        int q = rest.IndexOf('?');
        var address = Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
        if (address.Any(c => char.IsControl(c) || c is '?' or '&' or '#')) return false;
        if (q < 0) return true;
        foreach (var pair in rest[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).Trim();
            if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase)) return false;
            // A line break in the subject would start a header of its own.
            if (name.Equals("subject", StringComparison.OrdinalIgnoreCase) && eq >= 0 && Uri.UnescapeDataString(pair[(eq + 1)..]).Any(char.IsControl)) return false;
        }
        return true;
    }
}
