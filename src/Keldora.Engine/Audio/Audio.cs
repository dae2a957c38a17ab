using System.ComponentModel.DataAnnotations;

namespace Keldora.Engine;

/// <summary>A sound asset: its name, length and where its file lies (relative to the content folder).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? file = null) { Name = name; Length = length; File = file; }
    public string Name { get; }
    public float Length { get; }
    public string? File { get; }
    public override string ToString() => Name;
}

/// <summary>The device that makes sources audible. Headless play uses none.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void VolumeChanged(AudioSource source);
}

public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void VolumeChanged(AudioSource source) { }
}

/// <summary>
/// Plays one clip at a time from the start. Its clock runs in game time, so headless play knows
/// when a clip has ended; a device mirrors it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;

    public bool loop;
    public bool playOnAwake;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            if (GameObject.Scene is { } s) s.World.Trace.Record("clip", GameObject.Name, value?.Name ?? "none");
        }
    }

    [Range(0, 1)]
    public float volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (GameObject.Scene is { } s) { s.World.Trace.Record("volume", GameObject.Name, v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)); s.World.Audio.VolumeChanged(this); }
        }
    }

    public bool isPlaying { get; private set; }
    // A clip started during a frame has not yet played any of that frame's time.
    private long _startedFrame = -1;
    public float time { get; private set; }

    /// <summary>Plays the clip from its start, cutting off whatever this source was playing.</summary>
    public void Play()
    {
        if (_clip is null) { World.Log.Warning($"AudioSource '{GameObject.Name}' has no clip to play"); return; }
        time = 0f;
        isPlaying = true;
        _startedFrame = World.InFrame ? World.Time.Frame : World.Time.Frame + 1;
        World.Trace.Record("play", GameObject.Name, _clip.Name);
        World.Audio.Play(this);
    }

    public void Stop()
    {
        World.Trace.Record("stop", GameObject.Name, _clip?.Name ?? "none");
        bool was = isPlaying;
        isPlaying = false;
        time = 0f;
        if (was) World.Audio.Stop(this);
    }

    internal void StopSilently()
    {
        isPlaying = false;
        World.Audio.Stop(this);
    }

    protected internal override void OnSceneReady()
    {
        if (playOnAwake && _clip is not null && GameObject.ActiveInHierarchy) Play();
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || _clip is null || World.Time.Frame == _startedFrame) return;
        time += dt;
        if (time < _clip.Length) return;
        if (loop && _clip.Length > 0) time %= _clip.Length;
        else { isPlaying = false; time = 0f; }
    }
}
