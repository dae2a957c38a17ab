using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>Every voice clip is there, has its line, and ends before the next clip of its scene cuts it off.</summary>
public class AudioTests
{
    /// <summary>
    /// The time from a clip's start to the next clip on the narrator in its scene, or to the scene's end,
    /// as the story's timed scenes play them (seconds). Clips played on their own are not listed.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, double> Waits = new Dictionary<int, double>
    {
        // Manije, first and second conversation, and her hunt.
        [33] = 3.5, [0] = 6.4, [34] = 9.2, [1] = 7, [35] = 2, [2] = 10, [36] = 19, [3] = 7.8, [76] = 2.2,
        [46] = 5.6, [4] = 4,
        // The doctor.
        [26] = 4, [5] = 3.8, [27] = 10.2, [6] = 16.5, [28] = 5.2, [31] = 5.1, [7] = 11, [32] = 1.7,
        // Farhad.
        [58] = 5.6, [8] = 6.5, [59] = 4.7, [9] = 11.7, [60] = 6.6, [10] = 7.2, [61] = 1.6, [11] = 4.3, [62] = 5.7, [12] = 2.5,
        [72] = 6.1, [13] = 2.1, [73] = 2, [14] = 4.6,
        // Bahram.
        [47] = 4.2, [16] = 9.8, [48] = 10.6, [15] = 13.3, [49] = 2, [17] = 28.2, [50] = 4, [18] = 30, [51] = 2.7,
        [57] = 4.7, [19] = 11.5,
        // The elder, his final conversation and the wedding.
        [24] = 7.8, [20] = 106, [25] = 4, [75] = 6.6, [21] = 20.4, [88] = 21,
        // Shirin and her father.
        [70] = 5, [22] = 9.8, [71] = 2.7, [65] = 9.1, [79] = 7, [66] = 12,
        // The errands' scenes.
        [56] = 5, [55] = 4, [64] = 4, [68] = 3, [80] = 5, [30] = 3,
        // The drives: line 37 plays on both arrivals, and on the way back the next line follows 2 s after it.
        [77] = 18, [37] = 2, [38] = 18, [44] = 10,
        // The intro.
        [81] = 37.5,
    };

    private static readonly int[] NoRole = { 43, 67, 78, 83 };

    public static TheoryData<int> Slots()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < 96; i++) if (!NoRole.Contains(i)) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Clip_has_its_line_and_fits_its_wait(int slot)
    {
        var clip = Village.Fps(Village.NewWorld()).auc[slot];
        Assert.NotNull(clip);
        var line = Village.Dialogue.Lines.SingleOrDefault(l => l.Slot == slot);
        Assert.True(line is not null, $"auc[{slot}] has no line in the dialogue script");
        Assert.Equal(line!.File, clip!.File);
        Assert.True(Village.Dialogue.Speakers.ContainsKey(line.Speaker), $"auc[{slot}]: unknown speaker {line.Speaker}");
        Assert.Contains(line.Fa, c => c is >= '\u0600' and <= '\u06FF');
        Assert.False(string.IsNullOrWhiteSpace(line.En));
        Assert.True(clip.Length > 0.3f, $"auc[{slot}] is {clip.Length:0.00} s long");
        double wait = Waits.TryGetValue(slot, out var w) ? w : line.MaxSeconds;
        Assert.True(clip.Length <= wait + 1e-3, $"auc[{slot}] plays {clip.Length:0.00} s but has {wait} s before it is cut off");
    }

    [Fact]
    public void The_elders_monologue_fills_most_of_its_time()
    {
        var clip = Village.Fps(Village.NewWorld()).auc[20]!;
        Assert.InRange(clip.Length, 0.6 * 106, 106);
    }

    [Fact]
    public void Every_line_of_the_script_is_played_by_its_clip()
    {
        var fps = Village.Fps(Village.NewWorld());
        foreach (var line in Village.Dialogue.Lines)
        {
            Assert.InRange(line.Slot, 0, fps.auc.Length - 1);
            Assert.Equal(line.File, fps.auc[line.Slot]?.File);
        }
        Assert.Equal(Village.Dialogue.Lines.Count, Village.Dialogue.Lines.Select(l => l.Slot).Distinct().Count());
    }

    [Fact]
    public void No_sound_file_is_left_unused()
    {
        var w = Village.NewWorld();
        var used = new HashSet<string>();
        foreach (var c in Village.Fps(w).auc) if (c?.File is { } f) used.Add(f);
        foreach (var s in w.Scene.AudioSources) if (s.clip?.File is { } f) used.Add(f);
        foreach (var dir in new[] { "voices", "sounds", "music" })
            foreach (var file in Directory.GetFiles(System.IO.Path.Combine(Village.ContentRoot, dir), "*.ogg"))
            {
                var rel = dir + "/" + System.IO.Path.GetFileName(file);
                Assert.True(used.Contains(rel), $"{rel} is in the content folder but nothing plays it");
            }
        // And the scene names no clip that nothing plays.
        foreach (var clip in Village.Document.AudioClips.Values) Assert.Contains(clip.File!, used);
    }
}
