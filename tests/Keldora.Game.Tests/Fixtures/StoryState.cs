using System.Globalization;
using System.Reflection;

namespace Keldora.Game.Tests.Fixtures;

/// <summary>The game manager's story state, set and read by the names its fields and slots have.</summary>
internal static class StoryState
{
    /// <summary>
    /// Sets story fields by name ("talk_farhad=1", "haveKey" for true) and shows icons or things by slot
    /// ("obj_ui[6]", "obj[2]").
    /// </summary>
    public static void Set(FPS fps, string state)
    {
        foreach (var token in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("obj_ui[", StringComparison.Ordinal)) { fps.obj_ui[Slot(token)].SetActive(true); continue; }
            if (token.StartsWith("obj[", StringComparison.Ordinal)) { fps.obj[Slot(token)].SetActive(true); continue; }
            var parts = token.Split('=');
            Field(parts[0]).SetValue(fps, parts.Length == 1 ? true : int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    public static object Get(FPS fps, string field) => Field(field).GetValue(fps)!;

    private static int Slot(string token) => int.Parse(token[(token.IndexOf('[') + 1)..token.IndexOf(']')], CultureInfo.InvariantCulture);

    private static FieldInfo Field(string name) =>
        typeof(FPS).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new ArgumentException("FPS has no field " + name);
}
