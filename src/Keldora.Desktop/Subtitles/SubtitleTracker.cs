using Keldora.Engine;

namespace Keldora.Desktop.Subtitles;

/// <summary>What the subtitle band shows now: the line, and how far into its clip the source is (0..1).</summary>
public readonly record struct ActiveLine(DialogueLine Line, AudioSource Source, float Progress);

/// <summary>
/// Follows the scene's audio sources and picks the line to show: the clip that started last among those
/// playing a clip with a line in the script. The line goes when its clip ends, is cut off or is stopped,
/// because the source then no longer plays that clip.
/// </summary>
public sealed class SubtitleTracker
{
    private readonly DialogueScript _script;
    private readonly Dictionary<AudioSource, (AudioClip? Clip, float Time, long Started)> _seen = new(ReferenceEqualityComparer.Instance);
    private long _stamp;

    public SubtitleTracker(DialogueScript script) => _script = script;

    /// <summary>Forgets the sources of the scene that is gone; what was heard stays.</summary>
    public void Reset() => _seen.Clear();

    /// <summary>Every line heard since launch, oldest first (kept across returns to the menu, as one sitting's play).</summary>
    public IReadOnlyList<DialogueLine> Heard => _heard;
    private readonly List<DialogueLine> _heard = new();
    public const int HeardLimit = 500;

    public ActiveLine? Update(IReadOnlyList<AudioSource> sources)
    {
        ActiveLine? best = null;
        long bestStarted = long.MinValue;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.isPlaying || s.clip is null)
            {
                _seen.Remove(s);
                continue;
            }
            // A new clip, or the same clip played again from the start, is a new start.
            bool fresh = !_seen.TryGetValue(s, out var prev) || prev.Clip != s.clip || s.time < prev.Time;
            if (fresh) prev = (s.clip, s.time, ++_stamp);
            _seen[s] = (s.clip, s.time, prev.Started);
            var line = _script.ForFile(s.clip.File);
            if (fresh && line is not null)
            {
                if (_heard.Count >= HeardLimit) _heard.RemoveAt(0);
                _heard.Add(line);
            }
            if (line is null || prev.Started <= bestStarted) continue;
            bestStarted = prev.Started;
            float progress = s.clip.Length > 0 ? Math.Clamp(s.time / s.clip.Length, 0f, 1f) : 0f;
            best = new ActiveLine(line, s, progress);
        }
        return best;
    }
}
