using System.Globalization;
using System.Text.RegularExpressions;
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Story2;

/// <summary>
/// A timeline as the player could observe it in the real village, one line per moment: the seconds since
/// a start, then what happened then, in order. Tables are written in the slot tables' words ("show
/// cam[11]", "say 26", "anim[15] talk=true", "aud[12] play") and turned into the village's object names,
/// so a table reads as the story is written and compares with the trace as it stands.
/// </summary>
internal static partial class Timeline
{
    /// <summary>Short forms: freeze and release also switch the movement controls; a payment from 100 or more.</summary>
    private static readonly Dictionary<string, string> Macros = new()
    {
        ["freeze"] = "freeze; hide ui[1]",
        ["release"] = "release; show ui[1]",
        ["pay"] = "show ui[13]; start saveGame; play aud[15]",
    };

    /// <summary>The table's rows (seconds since the start, actions) in the village's names.</summary>
    public static string Expected(FPS fps, params (double At, string Actions)[] rows)
    {
        // Rows with no wait between them happen in one moment.
        var moments = new List<(double At, List<string> Actions)>();
        foreach (var (at, actions) in rows)
        {
            if (moments.Count == 0 || moments[^1].At != at) moments.Add((at, new List<string>()));
            moments[^1].Actions.AddRange(actions.Split("; ", StringSplitOptions.RemoveEmptyEntries)
                .SelectMany(a => Macros.TryGetValue(a, out var m) ? m.Split("; ") : new[] { a })
                .Select(a => SlotRef().Replace(a, m => Name(fps, m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))));
        }
        return string.Join('\n', moments.Select(m => Line(m.At, m.Actions)));
    }

    /// <summary>What was observed from trace entry <paramref name="mark"/> on, timed from <paramref name="t0"/>.</summary>
    public static string Observed(World world, int mark, double t0)
    {
        var moments = new List<(double At, List<string> Actions)>();
        var entries = world.Trace.Entries;
        var fps = world.Scene.Find("Player")!.GetComponent<FPS>()!;
        // The village lives on around a scene: the dog barks and the walker sets his animator every frame.
        var barks = new HashSet<string> { fps.aud[13].GameObject.Name, fps.aud[14].GameObject.Name };
        var story = fps.anim.Select(a => a.GameObject.Name).ToHashSet();
        for (int i = mark; i < entries.Count; i++)
        {
            var e = entries[i];
            string? text = e.Kind switch
            {
                "play" when e.Subject == "Narrator" => "say " + e.Detail,
                // Footsteps are the controller's own, paced by its measured speed.
                "play" when e.Subject.StartsWith("Step", StringComparison.Ordinal) => null,
                "sequence" when e.Subject is "walksnd" or "dog_sound" => null,
                "play" when barks.Contains(e.Subject) => null,
                "bool" or "trigger" when !story.Contains(e.Subject) => null,
                "play" or "stop" => e.Kind + " " + e.Subject,
                "show" or "hide" => e.Kind + " " + e.Subject,
                "bool" => e.Subject + " " + e.Detail,
                "trigger" => e.Subject + " !" + e.Detail,
                "canMove" => e.Detail == "false" ? "freeze" : "release",
                "sequence" => "start " + e.Subject,
                _ => null,
            };
            if (text is null) continue;
            double at = Math.Round(e.Time - t0, 2);
            if (moments.Count == 0 || moments[^1].At != at) moments.Add((at, new List<string>()));
            moments[^1].Actions.Add(text);
        }
        return string.Join('\n', moments.Select(m => Line(m.At, m.Actions)));
    }

    private static string Line(double at, IEnumerable<string> actions) =>
        at.ToString("0.00", CultureInfo.InvariantCulture) + "  " + string.Join("; ", actions);

    private static string Name(FPS fps, string table, int i) => table switch
    {
        "obj" => fps.obj[i].Name,
        "ui" => fps.obj_ui[i].Name,
        "cam" => fps.obj_cam[i].Name,
        "anim" => fps.anim[i].GameObject.Name,
        "aud" => fps.aud[i].GameObject.Name,
        "auc" => fps.auc[i].Name,
        _ => throw new ArgumentException("no slot table " + table),
    };

    [GeneratedRegex(@"\b(obj|ui|cam|anim|aud|auc)\[(\d+)\]")]
    private static partial Regex SlotRef();

    /// <summary>
    /// A table as the story writes it: rows split by " | ", each "wait: actions", the wait counted from the
    /// row before (as a sequence waits), "say 26" the narrator's clip 26.
    /// </summary>
    public static string Expected(FPS fps, string table)
    {
        if (table.Length == 0) return "";
        double at = 0;
        var rows = new List<(double, string)>();
        foreach (var row in table.Split(" | "))
        {
            int colon = row.IndexOf(':', StringComparison.Ordinal);
            at += double.Parse(row[..colon], CultureInfo.InvariantCulture);
            rows.Add((Math.Round(at, 2), Regex.Replace(row[(colon + 1)..].Trim(), @"\bsay (\d+)", m => "say auc[" + m.Groups[1].Value + "]")));
        }
        return Expected(fps, rows.ToArray());
    }

    /// <summary>Sets the manager's story fields by name: "talk_doc=1 medicMake".</summary>
    public static void SetState(FPS fps, string state)
    {
        foreach (var token in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split('=');
            var field = typeof(FPS).GetField(parts[0], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                ?? throw new ArgumentException("FPS has no field " + parts[0]);
            field.SetValue(fps, parts.Length == 1 ? true : int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A stored game with the elder met and 100 earned, started from the menu: the player walks the village.</summary>
    public static RealVillage InPlay(params (string Key, int Value)[] more)
    {
        var v = RealVillage.Launch(new[] { ("showLogo", 1), ("talk_pir", 1), ("intMony", 100) }.Concat(more).ToArray());
        v.StartFromMenu();
        return v;
    }

    /// <summary>Runs a started moment of the village to <paramref name="seconds"/> after <paramref name="t0"/> and reads it.</summary>
    public static string RunAndRead(RealVillage v, int mark, double t0, double seconds)
    {
        v.Host.RunToTime(t0 + seconds);
        return Observed(v.World, mark, t0);
    }
}
