using System.Reflection;
using Keldora.Desktop.Hosting;
using Keldora.Engine;

namespace Keldora.Desktop.Tests.Hosting;

/// <summary>What a packaged game relies on: its content found beside the program from any working folder, and its version shown.</summary>
public sealed class PackageTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("package");
    public void Dispose() => _scratch.Dispose();

    private string Make(string relative)
    {
        var path = _scratch.PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{}");
        return path;
    }

    [Fact]
    public void The_content_beside_the_program_wins_over_any_the_working_folder_has()
    {
        // The tests run inside the repository, whose own content is above the working folder: a published
        // game started from there must still play the content it was shipped with.
        var shipped = Make("opt/keldora/" + ContentLocator.DefaultScene);
        Assert.Equal(shipped, ContentLocator.FindDefaultScene(_scratch.PathOf("opt/keldora")));
    }

    [Fact]
    public void A_program_without_content_of_its_own_finds_the_content_in_a_folder_above_it()
    {
        var above = Make("checkout/" + ContentLocator.DefaultScene);
        Assert.Equal(above, ContentLocator.FindDefaultScene(_scratch.PathOf("checkout/src/Keldora.Desktop/bin/Release/net10.0")));
    }

    [Theory]
    [InlineData("1.0.0+3f2c9a1b7e", "1.0.0")]
    [InlineData("1.2.0-beta.2+3f2c9a1b7e", "1.2.0-beta.2")]
    [InlineData("2.0.1", "2.0.1")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_version_is_shown_without_the_commit_the_build_appends(string? informational, string shown) =>
        Assert.Equal(shown, GameVersion.Display(informational));

    [Fact]
    public void The_about_panel_of_the_real_village_shows_the_projects_version()
    {
        var scene = ContentLocator.FindDefaultScene() ?? throw new InvalidOperationException("no village scene");
        var doc = SceneDocument.Load(scene, new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly));
        var world = new World(w => doc.Build(w), new Preferences());
        var label = world.Scene.Find(GameVersion.LabelPath)?.GetComponent<UiText>();
        Assert.NotNull(label);
        Assert.Equal("", label.text);

        GameVersion.Fill(world.Scene);

        // The project's Version property gives both the assembly's version and the one shown.
        var v = typeof(GameVersion).Assembly.GetName().Version!;
        Assert.Equal($"نسخه {v.Major}.{v.Minor}.{v.Build}", label.text);
        Assert.True(label.GameObject.Transform.Parent!.GameObject.GetComponent<UiRect>() is not null && label.GameObject.Transform.Parent.GameObject.Name == "About");
    }
}
