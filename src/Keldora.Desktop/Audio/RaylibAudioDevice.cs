using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Audio;

/// <summary>
/// Makes the scene's audio sources heard through raylib's device. Each source has a voice of its own
/// (an alias of the decoded clip for short sounds, or its own stream for voices and music), so a
/// source that cuts itself off never cuts another. The engine's clock stays the master: a source the
/// engine considers ended is silenced, and a looping one is started again when its sound runs out.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Clips longer than this (voices, music) are streamed rather than decoded whole: decoded, the game's
    /// hundred-odd voice lines would take hundreds of megabytes; the short sounds are few and replayed often.
    /// </summary>
    public const float StreamAbove = 3f;

    private readonly string _contentRoot;
    private readonly Action<string> _warn;
    private readonly Dictionary<string, Sound> _decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice
    {
        public string? File;
        public Sound Alias;
        public bool HasAlias;
        public Music Stream;
        public bool HasStream;
        public bool Playing;
    }

    public RaylibAudioDevice(string contentRoot, Action<string> warn)
    {
        _contentRoot = contentRoot;
        _warn = warn;
    }

    public void Play(AudioSource source)
    {
        var file = source.clip?.File;
        if (file is null) return;
        var v = VoiceFor(source, file, source.clip!.Length);
        if (v is null) return;
        if (v.HasStream)
        {
            Raylib.StopMusicStream(v.Stream);
            v.Stream.Looping = source.loop;
            Raylib.SetMusicVolume(v.Stream, Volume(source));
            Raylib.PlayMusicStream(v.Stream);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, Volume(source));
            Raylib.PlaySound(v.Alias);
        }
        v.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.HasStream) Raylib.StopMusicStream(v.Stream);
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    public void VolumeChanged(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.HasStream) Raylib.SetMusicVolume(v.Stream, Volume(source));
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Volume(source));
    }

    /// <summary>The player's own gain for a source (the voices' volume setting), over the scene's volume.</summary>
    public Func<AudioSource, float> Gain { get; set; } = _ => 1f;

    private float Volume(AudioSource source) => Math.Clamp(source.volume * Gain(source), 0f, 1f);

    /// <summary>Applies a changed gain to everything sounding.</summary>
    public void GainChanged()
    {
        foreach (var source in _voices.Keys) VolumeChanged(source);
    }

    /// <summary>The clips sounding on the device now, by name (what a listener would hear).</summary>
    public IEnumerable<string> Sounding()
    {
        foreach (var (source, v) in _voices)
        {
            if (!v.Playing) continue;
            bool on = v.HasStream ? Raylib.IsMusicStreamPlaying(v.Stream) : v.HasAlias && Raylib.IsSoundPlaying(v.Alias);
            if (on && source.clip is { } c) yield return c.Name;
        }
    }

    /// <summary>Once a frame: feeds streams, restarts loops, silences what the engine has ended.</summary>
    public void Update()
    {
        foreach (var (source, v) in _voices)
        {
            if (!v.Playing) continue;
            if (!source.isPlaying) { Stop(source); continue; }
            if (v.HasStream) Raylib.UpdateMusicStream(v.Stream);
            else if (source.loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    /// <summary>
    /// Drops the voices of sources whose scene has ended (after a reload); the new scene's sources, some of
    /// which may already play on awake, keep theirs. Decoded clips are kept for reuse.
    /// </summary>
    public void ReleaseEndedVoices()
    {
        List<AudioSource>? gone = null;
        foreach (var source in _voices.Keys)
            if (source.GameObject.Scene is not { Ended: false }) (gone ??= new()).Add(source);
        if (gone is null) return;
        foreach (var source in gone)
        {
            Free(_voices[source]);
            _voices.Remove(source);
        }
    }

    private void ReleaseVoices()
    {
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
    }

    private Voice? VoiceFor(AudioSource source, string file, float length)
    {
        if (!_voices.TryGetValue(source, out var v)) _voices[source] = v = new Voice();
        if (v.File == file && (v.HasAlias || v.HasStream)) return v;
        Free(v);
        v.File = file;
        if (_failed.Contains(file)) return null;
        var path = Path.Combine(_contentRoot, file);
        if (length > StreamAbove)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music)) return Fail(file, path);
            v.Stream = music;
            v.HasStream = true;
            return v;
        }
        if (!_decoded.TryGetValue(file, out var sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound)) return Fail(file, path);
            _decoded[file] = sound;
        }
        v.Alias = Raylib.LoadSoundAlias(sound);
        v.HasAlias = true;
        return v;
    }

    private Voice? Fail(string file, string path)
    {
        _failed.Add(file);
        _warn($"Could not play sound file {path}");
        return null;
    }

    private static void Free(Voice v)
    {
        if (v.HasStream) { Raylib.StopMusicStream(v.Stream); Raylib.UnloadMusicStream(v.Stream); v.HasStream = false; }
        if (v.HasAlias) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        v.Playing = false;
        v.File = null;
    }

    public void Dispose()
    {
        ReleaseVoices();
        foreach (var s in _decoded.Values) Raylib.UnloadSound(s);
        _decoded.Clear();
    }
}
