/*
 * Checks the way from a playing clip to the text shown: DialogueScript finds a line by its clip's
 * file, SubtitleTracker picks the line to show from the scene's audio sources, and SubtitlePages
 * cuts a text into pages and chooses one by progress. The tracker tests use a real World, where
 * time moves only through Run, and the tracker notices a change only when Shown or Update is
 * called after it. The page and script tests need no world.
 */
using System.Text.Json.Nodes;
using Keldora.Desktop.Subtitles;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Subtitles;

/// <summary>
/// xUnit makes a new instance for each test, so the world, sources and tracker start fresh, while
/// the parsed Script is shared.
/// </summary>
public sealed class SubtitleTrackerTests
{
    private static readonly DialogueScript Script = DialogueScript.FromJson((JsonObject)JsonNode.Parse("""
        { "speakers": { "pir": { "fa": "بابا پیر", "en": "Elder" }, "bahram": { "fa": "بهرام", "en": "Bahram" } },
          "lines": [
            { "file": "voices/auc_01.ogg", "speaker": "pir", "fa": "سلام", "en": "Hello" },
            { "file": "voices/auc_02.ogg", "speaker": "bahram", "fa": "شیر آب", "en": "The valve" } ] }
        """)!, "lines.json");

    private readonly AudioClip _one = new("auc_01", 2f, "voices/auc_01.ogg");
    private readonly AudioClip _two = new("auc_02", 3f, "voices/auc_02.ogg");
    private readonly AudioClip _music = new("village", 60f, "music/village.ogg");
    private readonly World _world;
    private readonly AudioSource _narrator, _music1;
    private readonly SubtitleTracker _tracker = new(Script);

    public SubtitleTrackerTests()
    {
        // A lambda cannot assign readonly fields, so the factory hands the sources out through
        // locals, which are read once World has been constructed.
        AudioSource? n = null, m = null;
        _world = new World(w =>
        {
            var s = new Scene(w);
            n = s.Create("Narrator").AddComponent<AudioSource>();
            m = s.Create("Music").AddComponent<AudioSource>();
            return s;
        }, new Preferences());
        _narrator = n!;
        _music1 = m!;
        // This clip's file is not in the script, so the music can play on beside the voices
        // without giving a line.
        _music1.clip = _music;
        _music1.loop = true;
    }

    /// <summary>
    /// Each call updates the tracker, so it is a step of the test and not just a look. Null means
    /// that no line is showing.
    /// </summary>
    private string? Shown() => _tracker.Update(_world.Scene.AudioSources)?.Line.Text("fa");
    /// <summary>
    /// Steps the world by 0.1 s at a time without updating the tracker. The slack of 1e-4 keeps
    /// rounding in the summed t from adding a step; 0.3 s takes three.
    /// </summary>
    private void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.1f) _world.Step(0.1f); }

    private void Say(AudioClip clip) { _narrator.clip = clip; _narrator.Play(); }

    [Fact]
    public void A_line_shows_while_its_clip_plays_and_goes_when_it_ends()
    {
        _music1.Play();
        Assert.Null(Shown());
        Say(_one);
        Assert.Equal("سلام", Shown());
        Run(1.5f);
        Assert.Equal("سلام", Shown());
        // At 1.5 s the 2 s clip was still playing; this brings the total to 2.5 s, past its end.
        Run(1f);
        Assert.Null(Shown());
    }

    [Fact]
    public void A_line_goes_when_its_clip_is_stopped_or_cut_off_by_the_next()
    {
        Say(_one);
        Assert.Equal("سلام", Shown());
        Say(_two);
        Assert.Equal("شیر آب", Shown());
        _narrator.Stop();
        Assert.Null(Shown());
    }

    [Fact]
    public void Of_two_sources_speaking_the_one_that_started_last_is_shown()
    {
        var other = _world.Scene.Create("Villager").AddComponent<AudioSource>();
        Say(_one);
        // The gap sets the two starts apart. When the later source stops, the first is only 0.3 s
        // into its 2 s clip, so its line must come back.
        Run(0.3f);
        other.clip = _two;
        other.Play();
        Assert.Equal("شیر آب", Shown());
        other.Stop();
        Assert.Equal("سلام", Shown());
        // The same clip played again from its start is a new start.
        Say(_one);
        Run(0.2f);
        other.Play();
        Assert.Equal("شیر آب", Shown());
    }

    [Fact]
    public void The_line_carries_its_speaker_in_both_languages_and_the_progress_of_its_clip()
    {
        Say(_two);
        Run(1.5f);
        var a = _tracker.Update(_world.Scene.AudioSources)!.Value;
        Assert.Equal(("بهرام", "Bahram", "The valve"), (a.Line.Speaker("fa"), a.Line.Speaker("en"), a.Line.Text("en")));
        // 1.5 s of a 3 s clip is 0.5, compared to one decimal because the time is a sum of float
        // steps.
        Assert.Equal(0.5f, a.Progress, 1);
    }
}

public sealed class SubtitlePageTests
{
    [Fact]
    public void Up_to_two_lines_make_one_page_and_more_are_split_at_the_wraps()
    {
        const string text = "یک دو سه چهار پنج";
        // Each pair is a wrapped line's start and length in the text. (0, 5) and (6, 11) are two
        // lines, which fit one page, so the text comes back whole, including the space at index 5
        // between them.
        Assert.Equal([text], SubtitlePages.Split(text, [(0, 5), (6, 11)]));
        // Wrapped as "یک" / "دو" / "سه" / "چهار" / "پنج": pages of two, two and one line.
        Assert.Equal(["یک دو", "سه چهار", "پنج"], SubtitlePages.Split(text, [(0, 2), (3, 2), (6, 2), (9, 4), (14, 3)]));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.24f, 0)]
    [InlineData(0.26f, 1)]
    [InlineData(0.74f, 1)]
    [InlineData(0.76f, 2)]
    [InlineData(1f, 2)]
    public void Each_page_lasts_in_proportion_to_its_length(float progress, int page)
    {
        // Lengths 10, 20, 10: the middle page has half the clip.
        IReadOnlyList<string> pages = [new string('a', 10), new string('b', 20), new string('c', 10)];
        // The pages end at 10/40 = 0.25, 30/40 = 0.75 and 1, so 0.24 is still page 0 and 0.26 is
        // page 1. Progress 1 must stay on the last page, 2, and not run past it.
        Assert.Equal(page, SubtitlePages.PageAt(pages, progress));
    }
}

public sealed class DialogueScriptTests
{
    [Theory]
    [InlineData("""{ "lines": [ { "fa": "x" } ] }""", "line 0: missing \"file\"")]
    [InlineData("""{ "lines": [ { "file": "voices/a.ogg", "speaker": "nobody" } ] }""", "unknown speaker \"nobody\"")]
    [InlineData("""{ "speakers": {} }""", "missing \"lines\"")]
    [InlineData("""{ "lines": [ { "file": 3 } ] }""", "\"file\" must be a string")]
    [InlineData("""{ "lines": [ }""", "lines.json")]
    public void A_bad_script_is_refused_naming_the_file_and_the_entry(string json, string expected)
    {
        using var dir = new ScratchFolder("lines");
        var path = dir.PathOf("lines.json");
        File.WriteAllText(path, json);
        // Throws accepts this exact type only, so the last case, which is not valid JSON, must
        // also surface as InvalidDataException and not as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => DialogueScript.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains("lines.json", e.Message);
    }

    [SkippableFact]
    public void The_game_script_loads_and_finds_its_lines_by_clip_file()
    {
        var path = Path.Combine(Keldora.Desktop.Text.TextFonts.FindFontDirectory(), "..", DialogueScript.RelativePath);
        Keldora.Desktop.Tests.Window.Need.Have(File.Exists(path) ? null : $"no dialogue script at {path}");
        var script = DialogueScript.Load(path);
        Assert.True(script.Count > 0);
        // Clips name their files with either separator and an optional "./"; both find the same line.
        var first = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!["lines"]![0]!["file"]!.GetValue<string>();
        // The name was read from the raw JSON, so the lookup is checked against the file itself. A
        // name such as voices/a.ogg is then also asked for as ./voices\a.ogg and must give the
        // very same object.
        Assert.NotNull(script.ForFile(first));
        Assert.Same(script.ForFile(first), script.ForFile("./" + first.Replace('/', '\\')));
    }
}
