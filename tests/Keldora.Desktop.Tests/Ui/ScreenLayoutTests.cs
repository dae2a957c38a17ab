using Keldora.Desktop.Hosting;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Ui;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Ui;

/// <summary>
/// The village's screens laid out at every window size a player may have, from a small laptop to 4K and
/// at 4:3 and 21:9: on each screen no two controls, texts, icons or cards overlap, none leaves the window,
/// and the subtitle band at its largest stays clear of everything shown with it. Checked by the layout's
/// rectangles, so a change to the scene that puts one thing over another fails here.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static readonly (int W, int H)[] Sizes =
    [
        (1024, 600), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
        (1024, 768), (1600, 1200), (2048, 1536),   // 4:3
        (2560, 1080), (3440, 1440), (1920, 822),   // 21:9
    ];

    private const string Hud = "Canvas/HUD";
    // The HUD's elements that can be up together in play (the end cards cover the screen and stand alone).
    private static readonly string[] PlayHud =
    [
        "HandButton", "MoveControls", "Money", "Valve", "OilCan", "Shovel", "Toy", "Meat", "Draught", "Key", "ShirinTask",
        "RifleControls", "MoneyNotice", "SaveNotice", "SkipTalk", "PauseButton",
    ];

    /// <summary>A screen: what is shown, which subtree is checked, and whether subtitles may show over it.</summary>
    public static TheoryData<string> Screens() => new(ScreenTable.Keys);

    private static readonly Dictionary<string, (string[] Show, string Root, bool Subtitles)> ScreenTable = new()
    {
        ["logo"] = (["Canvas/Logo"], "Canvas/Logo", false),
        ["menu"] = (["Canvas/Menu"], "Canvas/Menu", false),
        ["about"] = (["Canvas/Menu", "Canvas/About"], "Canvas/About", false),
        ["help"] = (["Canvas/Menu", "Canvas/Help"], "Canvas/Help", false),
        ["settings"] = (["Canvas/Menu", "Canvas/Settings"], "Canvas/Settings", false),
        ["start"] = (["Canvas/Menu", "Canvas/FrontCover/StartScreen"], "Canvas/FrontCover/StartScreen", false),
        ["intro"] = (["Canvas/Menu", Hud, "Canvas/Intro"], "Canvas/Intro", true),
        ["play"] = ([Hud, .. PlayHud.Select(n => $"{Hud}/{n}")], Hud, true),
        // Mixing is in the doctor's house: no rifle then, and no pay until it is done.
        ["mixer"] = ([Hud, .. PlayHud.Except(["MoneyNotice", "RifleControls"]).Select(n => $"{Hud}/{n}"), $"{Hud}/MixerPanel"], Hud, true),
        ["pause"] = ([Hud, "Canvas/Pause"], "Canvas/Pause", false),
        ["end"] = ([Hud, $"{Hud}/EndPanel"], $"{Hud}/EndPanel", true),
        ["credits"] = ([Hud, $"{Hud}/Credits"], $"{Hud}/Credits", false),
    };

    private static readonly Lazy<SceneDocument> Doc = new(() =>
        SceneDocument.Load(ContentLocator.FindDefaultScene() ?? throw new InvalidOperationException("no village scene"),
            new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly)));

    /// <summary>What the player sees of a screen: the shown elements under its root, with touch controls on (the fullest case).</summary>
    private static List<UiNode> Layout(string screen, int w, int h, out ScreenRect[] bands)
    {
        var (show, root, subtitles) = ScreenTable[screen];
        var world = new World(x => Doc.Value.Build(x), new Preferences());
        foreach (var path in show) world.Scene.Find(path)!.SetActive(true);
        var nodes = new List<UiNode>();
        new UiTree(world.Scene) { ShowTouchControls = true }.Build(w, h, nodes);
        var top = world.Scene.Find(root)!;
        bands = subtitles
            ? DesktopSettings.Sizes.Select(s => SubtitleRenderer.MetricsFor(w, h, DesktopSettings.SubtitlePixels(s)).MaxBand(w, h)).ToArray()
            : [];
        return nodes.Where(n => UiLayout.IsWithin(n.Object, top)).ToList();
    }

    /// <summary>Whether an element is something seen or pressed (not a layout box, a backdrop or the invisible look pad).</summary>
    private static bool Solid(UiNode n, GameObject root)
    {
        if (n.Object == root || n.LookPad is not null || n.Object.GetComponent<UiRect>()!.stretch) return false;
        if (n.Object.Name == "CaptionBand") return false;
        return n.Text is { text.Length: > 0 } || n.Button is not null || n.Slider is not null || n.Choice is not null || n.Stick is not null
            || n.Key is not null || n.Image is { } img && (img.color.A > 0 || img.icon.Length > 0);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_on_a_screen_overlaps_or_leaves_the_window_at_any_size(string screen)
    {
        var faults = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            var nodes = Layout(screen, w, h, out var bands);
            var root = nodes[0].Object;
            var solid = nodes.Where(n => Solid(n, root)).ToList();
            foreach (var n in solid)
                if (n.Rect.X < -0.5f || n.Rect.Y < -0.5f || n.Rect.Right > w + 0.5f || n.Rect.Bottom > h + 0.5f)
                    faults.Add($"{w}x{h}: {n.Object.Path} leaves the window ({n.Rect})");
            for (int i = 0; i < solid.Count; i++)
                for (int j = i + 1; j < solid.Count; j++)
                {
                    var (a, b) = (solid[i], solid[j]);
                    // A part of a control (its caption, its icon) lies on it by design.
                    if (UiLayout.IsWithin(a.Object, b.Object) || UiLayout.IsWithin(b.Object, a.Object)) continue;
                    if (Overlap(a.Rect, b.Rect)) faults.Add($"{w}x{h}: {a.Object.Path} overlaps {b.Object.Path}");
                }
            foreach (var band in bands)
                foreach (var n in solid)
                    if (Overlap(band, n.Rect)) faults.Add($"{w}x{h}: the subtitle band ({band.H:0} px high) overlaps {n.Object.Path}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
    }

    [Fact]
    public void Every_dialog_has_one_control_to_back_out_with_and_backing_out_of_pause_resumes()
    {
        var world = new World(x => Doc.Value.Build(x), new Preferences());
        var dialogs = world.Scene.AllComponents.OfType<UiImage>().Where(i => i.modal).Select(i => i.GameObject).ToList();
        Assert.Contains(dialogs, d => d.Path == "Canvas/Pause");
        foreach (var dialog in dialogs)
        {
            var cancels = world.Scene.AllComponents.OfType<UiButton>().Where(b => b.cancel && UiLayout.IsWithin(b.GameObject, dialog)).ToList();
            Assert.True(cancels.Count == 1, $"{dialog.Path} has {cancels.Count} controls that Esc would press");
            if (dialog.Path == "Canvas/Pause") Assert.Equal(("btn_pause", 0), (cancels[0].method, cancels[0].argument));
        }
    }

    [Fact]
    public void Every_text_fits_its_box_with_the_real_fonts()
    {
        var world = new World(x => Doc.Value.Build(x), new Preferences());
        foreach (var go in world.Scene.AllObjects()) go.SetActive(true);
        var nodes = new List<UiNode>();
        new UiTree(world.Scene) { ShowTouchControls = true }.Build(1920, 1080, nodes);
        var faults = new List<string>();
        foreach (var n in nodes)
        {
            if (n.Text is not { text.Length: > 0 } t || t.text.All(char.IsDigit)) continue;
            // The area the renderer gives a text: its box less a small margin at each side.
            float pad = MathF.Min(n.Rect.W * 0.04f, n.Rect.H * 0.25f), width = n.Rect.W - 2 * pad;
            var layout = Keldora.Desktop.Tests.Text.TextTestKit.Layout(t.text, t.fontSize, MathF.Max(t.fontSize, width), UiRenderer.Style(t.align, t.bold));
            if (layout.Lines.Count > 1 && layout.Height > n.Rect.H) faults.Add($"{n.Object.Path}: \"{t.text}\" wraps to {layout.Lines.Count} lines in a box {n.Rect.W:0}×{n.Rect.H:0}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
