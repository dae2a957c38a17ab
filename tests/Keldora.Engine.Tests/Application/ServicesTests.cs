/*
 * Checks the services around a scene: opening links, loading settings, reading input and turning
 * transforms. Link tests swap in an Opener that records addresses, so a refusal shows both in the
 * return value and in an empty list. Settings tests write a real file in a temporary folder and
 * remove it afterwards. Input tests feed keys and axes by hand and use World.Step to end a frame.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// Records each address and launches nothing, so the tests can see exactly what would have
    /// reached the system.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Mail parameter names are decoded once and then compared with subject and body, ignoring
    /// case. So %61ttach becomes attach and is refused, and %2561ttach becomes %61ttach, which is
    /// also neither name. The value is checked too: %0D%0A is a line break, after which a Bcc
    /// header could begin. An encoded question mark in the address, %3F, is refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app/ir.keldora.game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=%D8%A7", true)]
    [InlineData("myket://comment?id=ir.keldora.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:a@example.org?attach=/etc/passwd", false)]
    [InlineData("mailto:help@example.org?subject=a&body=b%20c", true)]
    [InlineData("mailto:help@example.org?Subject=a&BODY=b", true)]
    // Parameters are read as the mail client reads them, percent-decoded; only subject and body pass.
    [InlineData("mailto:a@example.org?%61ttach=/etc/passwd", false)]
    [InlineData("mailto:a@example.org?subject=x&%41TTACHMENT=/etc/passwd", false)]
    [InlineData("mailto:a@example.org?subject=x&%2561ttach=/etc/passwd", false)]
    [InlineData("mailto:a@example.org?cc=b@example.org", false)]
    [InlineData("mailto:a@example.org?subject=x%0D%0ABcc:b@example.org", false)]
    [InlineData("mailto:a@example.org%3Fattach=/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org\n--option", false)]
    [InlineData("-help", false)]
    [InlineData("", false)]
    public void OnlyWebMailAndStoreLinksAreHandedToTheOpener(string url, bool opens)
    {
        var opener = new Opener();
        var world = new World(w => new Scene(w), new Preferences(), new WorldOptions { UrlOpener = opener });
        Assert.Equal(opens, world.App.OpenUrl(url));
        // The address must arrive unchanged and once, or not at all; the return value alone would
        // not show that.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opener.Opened);
    }

    [Fact]
    public void A_link_beyond_what_the_system_takes_is_refused_with_a_short_echo()
    {
        var opener = new Opener();
        var log = new MemoryLogSink();
        var world = new World(w => new Scene(w), new Preferences(), new WorldOptions { UrlOpener = opener, LogSinks = [log] });
        // The address is a little over 200,000 characters long. The warning must give that length
        // while staying under 300 characters itself, so it cannot repeat the whole link.
        var url = "https://example.org/?q=" + new string('a', 200_000);
        Assert.False(world.App.OpenUrl(url));
        Assert.Empty(opener.Opened);
        var warning = Assert.Single(log.Lines).Text;
        Assert.Contains($"{url.Length} characters", warning);
        Assert.True(warning.Length < 300, warning);
    }

    /// <summary>
    /// "links.sit" is one letter short of a known name. The next two differ only in case, which
    /// shows that setting names are case-sensitive. "volume" is near nothing, so no suggestion is
    /// made.
    /// </summary>
    [Theory]
    [InlineData("links.sit", "unknown setting \"links.sit\" (did you mean \"links.site\"?); it is ignored")]
    [InlineData("packageID", "unknown setting \"packageID\" (did you mean \"packageId\"?); it is ignored")]
    [InlineData("links.supportmail", "(did you mean \"links.supportMail\"?)")]
    [InlineData("volume", "unknown setting \"volume\"; it is ignored")]
    public void A_misspelt_setting_is_named_with_the_nearest_known_one(string key, string fragment)
    {
        var dir = Directory.CreateTempSubdirectory("keldora-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.json");
            File.WriteAllText(path, $"{{ \"links.site\": \"https://a.example\", \"{key}\": \"x\" }}");
            var warnings = new List<string>();
            // The list adds the caller's own setting names to the known ones. packageId is not in
            // it and is still suggested, so AppSettings knows that name itself.
            var s = AppSettings.Load(path, ["links.site", "links.supportMail"], warnings.Add);
            // The misspelt key costs a warning only; the valid setting beside it is still read.
            Assert.Equal("https://a.example", s.Get("links.site", ""));
            var w = Assert.Single(warnings);
            Assert.StartsWith($"Settings file {path}: ", w);
            Assert.Contains(fragment, w);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void KeysPressedThisFrameLastOneFrameAndHeldKeysLastUntilReleased()
    {
        var world = new World(w => new Scene(w), new Preferences());
        var input = world.Input;
        input.SetKey(Key.E, true);
        input.SetVirtualKey(Key.LeftShift, true);
        Assert.True(input.GetKeyDown(Key.E));
        // The step ends the frame: E stops counting as newly pressed but stays held until it is
        // released.
        world.Step(0.1f);
        input.SetKey(Key.E, true); // still held: not a new press
        Assert.False(input.GetKeyDown(Key.E));
        Assert.True(input.GetKey(Key.E));
        Assert.True(input.GetKey(Key.LeftShift));
        input.SetAxis(Input.Horizontal, 0.8f);
        input.SetVirtualAxis(Input.Horizontal, 0.8f);
        // The real and virtual axes add up to 1.6 and are limited to 1.
        Assert.Equal(1f, input.GetAxis(Input.Horizontal));
        input.SetAxis(Input.MouseX, 3f);
        // Mouse movement is a distance, not a stick position, so it is not limited to 1.
        Assert.Equal(3f, input.GetAxis(Input.MouseX));
        world.Step(0.1f);
        Assert.Equal(0f, input.GetAxis(Input.MouseX)); // mouse deltas last one frame
        // An unknown axis name throws, so a typing mistake cannot pass unnoticed.
        Assert.Throws<ArgumentException>(() => input.SetAxis("Jump", 1));
    }

    [Fact]
    public void RotationsFollowTheLookConventions()
    {
        // Positive pitch looks down, positive yaw turns right, forward is +Z.
        Assert.True(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(30, 0, 0)).Y < -0.49f);
        // A yaw of 90 degrees carries +Z onto +X. Above, a pitch of 30 gives Y = -sin 30 = -0.5.
        Assert.True(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)).X > 0.99f);
        var go = new GameObject("body");
        go.Transform.RotateAboutUp(90);
        go.Transform.RotateAboutUp(-45);
        // Turns about the up axis add to the current rotation: 90 - 45 = 45.
        Assert.Equal(45f, go.Transform.EulerAngles.Y, 3);
        var child = new GameObject("eye");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);
        child.Transform.LocalRotation = Rotation.Euler(20, 0, 0);
        Assert.Equal(20f, child.Transform.EulerAngles.X, 3);
        Assert.Equal(45f, child.Transform.EulerAngles.Y, 3);
        // The body's yaw of 45 degrees turns the child's offset of 1 along Z into sin 45, about
        // 0.707, along X. The body stands at the origin, so this is also the world position.
        Assert.Equal(new Vector3(MathF.Sqrt(0.5f), 1, MathF.Sqrt(0.5f)).X, child.Transform.Position.X, 4);
        // Position is in world space, so setting it must allow for the turned parent.
        child.Transform.Position = new Vector3(5, 5, 5);
        Assert.Equal(5f, child.Transform.Position.Z, 4);
        // The target lies straight along +Z from (5, 5, 5), so the world yaw becomes 0 although
        // the parent is still turned by 45 degrees.
        child.Transform.LookAt(new Vector3(5, 5, 10));
        Assert.Equal(1f, child.Transform.Forward.Z, 4);
        Assert.Equal(0f, child.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData("{ \"packageId\": \"ir.example.x\", \"links.site\": \"https://example.org\" }", "ir.example.x", "https://example.org")]
    [InlineData("// comments and trailing commas are fine\n{ \"links.site\": \"https://a.example\", }", "ir.keldora.game", "https://a.example")]
    [InlineData(null, "ir.keldora.game", "fallback")]
    public void SettingsComeFromTheirFileOrTheDefaults(string? json, string package, string site)
    {
        using var dir = new ScratchFolder("settings");
        var path = dir.PathOf("settings.json");
        // A null leaves the file absent, which gives the defaults and is not an error.
        if (json is not null) File.WriteAllText(path, json);
        var s = AppSettings.Load(path);
        Assert.Equal(package, s.PackageId);
        Assert.Equal(site, s.Get("links.site", "fallback"));
    }

    /// <summary>
    /// The cases are a value of the wrong type, a root that is not an object, and text that breaks
    /// off.
    /// </summary>
    [Theory]
    [InlineData("{ \"packageId\": 7 }", "setting \"packageId\" must be a string")]
    [InlineData("[1]", "expected an object")]
    [InlineData("{ \"a\": ", "not valid JSON")]
    public void ABadSettingsFileIsRefusedWithItsNameAndTheFault(string json, string fragment)
    {
        using var dir = new ScratchFolder("settings");
        var path = dir.PathOf("settings.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => AppSettings.Load(path));
        // The path comes first, so the reader of the message knows which file to mend.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_settings_file_that_is_not_UTF8_is_refused_with_the_byte_offset_not_read_as_replacement_characters()
    {
        var dir = Directory.CreateTempSubdirectory("keldora-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.json");
            var bytes = System.Text.Encoding.UTF8.GetBytes("{ \"links.site\": \"https://a.example/?\" }");
            // The question mark is one byte in UTF-8 and occurs once, so its index is the exact
            // offset the message must name. 0xFF can never occur in valid UTF-8.
            int at = Array.IndexOf(bytes, (byte)'?');
            bytes[at] = 0xFF;
            File.WriteAllBytes(path, bytes);
            var e = Assert.Throws<InvalidDataException>(() => AppSettings.Load(path));
            Assert.Equal($"{path}: not valid UTF-8 text: byte 0xFF at offset {at} does not start a whole character", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
