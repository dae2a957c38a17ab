namespace Keldora.Desktop.Hosting;

/// <summary>Finds the game's content: beside the program (a build copies it there), else in a folder above it, else in the working folder.</summary>
public static class ContentLocator
{
    public const string DefaultScene = "content/village.scene.json";

    public static string? FindDefaultScene(string? startDirectory = null)
    {
        foreach (var start in new[] { startDirectory ?? AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DefaultScene);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>The fonts folder: the scene's content folder's own, else the game's.</summary>
    public static string FontDirectory(string contentRoot)
    {
        var own = Path.Combine(contentRoot, "fonts");
        if (File.Exists(Path.Combine(own, Text.TextFonts.RegularFile))) return own;
        return Text.TextFonts.FindFontDirectory();
    }
}

/// <summary>A problem that stops the game before it starts; its message is the one line the player sees.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
