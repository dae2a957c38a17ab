using System.Reflection;
using Keldora.Engine;

namespace Keldora.Desktop.Hosting;

/// <summary>The program's version (the project's Version property), shown in the about panel.</summary>
public static class GameVersion
{
    /// <summary>Where the about panel keeps the version's label.</summary>
    public const string LabelPath = "Canvas/About/Version";

    public static string Current { get; } = Display(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version as a player reads it: without the build metadata after "+" (the commit the SDK appends).</summary>
    public static string Display(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return (plus >= 0 ? informational[..plus] : informational).Trim();
    }

    /// <summary>Writes the version into the scene's label, if the scene has one.</summary>
    public static void Fill(Scene scene, string? version = null)
    {
        version ??= Current;
        if (version.Length == 0 || scene.Find(LabelPath)?.GetComponent<UiText>() is not { } label) return;
        label.text = "نسخه " + version;
    }
}
