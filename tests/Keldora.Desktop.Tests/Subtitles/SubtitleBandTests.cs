/*
 * Checks that the script's lines fit the room kept for subtitles, and that the tracker remembers
 * what was heard. The fit test takes the metrics for a window and text size, splits each line into
 * pages, and holds every page to the limits on line count and height. The history test plays clips
 * through one AudioSource in a small world and hands the scene's sources to the tracker after each
 * start.
 */
using System.Text.Json.Nodes;
using Keldora.Desktop.Hosting;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Tests.Text;
using Keldora.Desktop.Text;
using Keldora.Engine;
using TextAlign = Keldora.Desktop.Text.TextAlign;

namespace Keldora.Desktop.Tests.Subtitles;

/// <summary>Every line of the game's script, paged with the real fonts, fits the band's place the layout keeps free.</summary>
public sealed class SubtitleBandTests
{
    private static readonly TextStyle Fa = new() { Align = TextAlign.Center, Direction = TextDirection.RightToLeft };
    private static readonly TextStyle En = new() { Align = TextAlign.Center, Direction = TextDirection.LeftToRight };
    private static readonly TextStyle Name = new() { Align = TextAlign.Right, Direction = TextDirection.RightToLeft, Bold = true };

    [SkippableTheory]
    [InlineData(1920, 1080, "small")]
    [InlineData(1920, 1080, "large")]
    [InlineData(1024, 600, "large")]
    [InlineData(1024, 768, "medium")]
    public void Every_page_of_every_line_fits_the_kept_band(int w, int h, string size)
    {
        // The script is looked for under the font directory's parent; when it is missing the test
        // is skipped, not failed.
        var path = Path.Combine(TextFonts.FindFontDirectory(), "..", DialogueScript.RelativePath);
        Skip.IfNot(File.Exists(path), "no dialogue script in content/ yet");
        var m = SubtitleRenderer.MetricsFor(w, h, DesktopSettings.SubtitlePixels(size));
        var lines = JsonNode.Parse(File.ReadAllText(path))!["lines"]!.AsArray();
        foreach (var (language, style) in new[] { ("fa", Fa), ("en", En) })
            foreach (var line in lines)
            {
                // A line without text in this language counts as empty and has no pages to
                // measure.
                var text = line![language]?.GetValue<string>() ?? "";
                if (text.Length == 0) continue;
                // Split learns from this callback how many lines a text wraps to. It must use the
                // same size, width and style as the layout checked below, or pages would be cut
                // for a different wrap.
                foreach (var page in SubtitlePages.Split(text, t => TextTestKit.Layout(t, m.Px, m.TextWidth, style).Lines.Count))
                {
                    var layout = TextTestKit.Layout(page, m.Px, m.TextWidth, style);
                    Assert.True(layout.Lines.Count <= SubtitlePages.MaxLines, $"\"{page}\" takes {layout.Lines.Count} lines");
                    Assert.True(layout.Height <= SubtitlePages.MaxLines * m.Px * SubtitleRenderer.LineFactor, $"\"{page}\" is {layout.Height:0} px high");
                }
            }
        // The speaker's name is laid out with no width given and held to the height of a single
        // line at its own size.
        var name = TextTestKit.Layout("بابا پیر", m.NamePx, null, Name);
        Assert.True(name.Height <= m.NamePx * SubtitleRenderer.LineFactor);
    }

    [Fact]
    public void The_lines_heard_are_kept_in_order_across_a_new_scene()
    {
        var script = DialogueScript.FromJson((JsonObject)JsonNode.Parse("""
            { "speakers": { "pir": { "fa": "بابا پیر", "en": "Elder" } },
              "lines": [ { "file": "voices/a.ogg", "speaker": "pir", "fa": "یک", "en": "one" },
                         { "file": "voices/b.ogg", "speaker": "pir", "fa": "دو", "en": "two" } ] }
            """)!, "lines.json");
        var tracker = new SubtitleTracker(script);
        AudioSource? narrator = null;
        var world = new World(x => { var s = new Scene(x); narrator = s.Create("Narrator").AddComponent<AudioSource>(); return s; }, new Preferences());
        var music = new AudioClip("music", 60, "music/village.ogg");
        // The music's file is not in the script, so it must leave no entry. Clip a comes back
        // after b and counts as heard again, hence one, two, one.
        foreach (var clip in new[] { new AudioClip("a", 1, "voices/a.ogg"), music, new AudioClip("b", 1, "voices/b.ogg"), new AudioClip("a", 1, "voices/a.ogg") })
        {
            narrator!.clip = clip;
            narrator.Play();
            tracker.Update(world.Scene.AudioSources);
            tracker.Update(world.Scene.AudioSources);   // still playing: heard once
        }
        // Reset comes between hearing and reading because the list has to outlive it.
        tracker.Reset();
        Assert.Equal(["one", "two", "one"], tracker.Heard.Select(l => l.Text("en")));
    }
}
