using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Tests.Ui;

/// <summary>The UI's panel and icon textures: made once while in use, freed after a second unused.</summary>
public sealed class UiTexturesTests
{
    /// <summary>Textures as numbered entries, so a test sees each one made and freed.</summary>
    private sealed class Store : ITextureStore
    {
        private uint _next = 1;
        public readonly HashSet<uint> Live = new();
        public readonly List<uint> Freed = new();

        public Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
        {
            Assert.Equal(width * height * 4, rgba.Length);
            Live.Add(_next);
            return new Texture2D { Id = _next++, Width = width, Height = height, Mipmaps = 1 };
        }

        public void Unload(Texture2D texture)
        {
            Assert.True(Live.Remove(texture.Id), $"texture {texture.Id} freed twice or never made");
            Freed.Add(texture.Id);
        }
    }

    private readonly Store _store = new();
    private double _now;
    private readonly UiTextures _tex;

    public UiTexturesTests() => _tex = new UiTextures(_store, () => _now);

    private static readonly ColorRgba Brown = new(60, 40, 20, 240);
    private Texture2D Panel(int w) => _tex.Panel(w, 80, 12, Brown, default, 0);
    private Texture2D Icon() => _tex.Icon("hand", 48, new ColorRgba(255, 255, 255, 255));

    /// <summary>A frame at the given time that draws the given textures.</summary>
    private void Frame(double at, params Func<Texture2D>[] draws)
    {
        _now = at;
        _tex.NextFrame();
        foreach (var d in draws) d();
    }

    [Fact]
    public void A_texture_in_use_is_made_once_and_one_unused_for_a_second_is_freed()
    {
        Frame(0.0, () => Panel(300), () => Panel(200), Icon);
        var kept = Panel(300);
        Assert.Equal(3, _store.Live.Count);

        // At 60 frames a second: the wide panel and the icon are drawn every frame, the narrow one no more.
        for (int f = 1; f <= 90; f++) Frame(f / 60.0, () => Panel(300), Icon);
        Assert.Equal(kept.Id, Panel(300).Id);
        Assert.Equal(2, _store.Live.Count);
        Assert.Single(_store.Freed);
        Assert.Equal(3, _tex.Created);

        // Drawn again, it is made anew.
        Frame(1.6, () => Panel(200));
        Assert.Equal(4, _tex.Created);
    }

    [Theory]
    [InlineData(0.9)]   // unused for less than a second
    [InlineData(3.0)]   // seconds have passed, but this is the first frame after a stall
    public void A_texture_drawn_in_the_frame_before_is_kept(double gap)
    {
        Frame(0.0, Icon);
        Frame(gap);
        Assert.Empty(_store.Freed);
        // One more frame without it, past the second: now it goes.
        Frame(gap + 1.05);
        Assert.Single(_store.Freed);
    }

    [Fact]
    public void Hundreds_made_within_a_second_are_kept_while_in_use_and_all_freed_at_the_end()
    {
        var sizes = Enumerable.Range(100, 450).ToArray();
        Frame(0.0, sizes.Select(w => (Func<Texture2D>)(() => Panel(w))).ToArray());
        Frame(0.5, sizes.Select(w => (Func<Texture2D>)(() => Panel(w))).ToArray());
        Assert.Equal(450, _store.Live.Count);
        Assert.Equal(450, _tex.Created);
        _tex.Dispose();
        Assert.Empty(_store.Live);
        Assert.Equal(450, _store.Freed.Count);
    }
}
