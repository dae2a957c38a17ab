/*
 * Turns the JSON of named clips and controllers into the data the animator uses, and throws a
 * LoadError that names the spot at the first thing that does not fit. ReadClips has to run first,
 * because ReadControllers looks up the clip of each state in such a dictionary. ReadClip gathers
 * tracks, through ReadKeys, and events, and works out the clip's length from them when none is
 * given. ReadController takes parameters, states and the default state before transitions, since
 * transitions are checked against the names gathered by then. The class keeps no state; everything
 * passes through arguments and results.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keldora.Engine;

/// <summary>Reads the "clips" and "controllers" sections into the animator's data, checking them whole.</summary>
internal static class AnimationReader
{
    /// <summary>
    /// A missing section gives an empty dictionary, so the caller needs no null check. Names
    /// compare ordinally: "Run" and "run" are two clips.
    /// </summary>
    public static Dictionary<string, AnimationClipData> ReadClips(JsonNode? section)
    {
        var clips = new Dictionary<string, AnimationClipData>(StringComparer.Ordinal);
        if (section is null) return clips;
        foreach (var (name, node) in Expect.Object(section, new Site("\"clips\""), "an object of named clips"))
            clips[name] = ReadClip(name, node);
        return clips;
    }

    private static AnimationClipData ReadClip(string name, JsonNode? node)
    {
        var site = new Site($"clip \"{Echo.Of(name)}\"");
        var o = Expect.Object(node, site, "a clip object");
        Expect.Keys(o, site, "length", "loop", "tracks", "events");
        // Null here means that no length was given. That differs from 0: a given length bounds the
        // time of each key and event below, while null lifts the bound and lets the latest time
        // decide.
        float? length = o.ContainsKey("length") ? Expect.Number(o["length"], site.Field("length"), min: 0) : null;
        bool loop = o.ContainsKey("loop") && Expect.Bool(o["loop"], site.Field("loop"));

        var tracks = new List<AnimationTrack>();
        // The latest key or event time seen so far; it becomes the clip's length only if the file
        // gives none.
        float lastTime = 0;
        if (o["tracks"] is { } tn)
        {
            var arr = Expect.Array(tn, site.Field("tracks"), "an array of tracks");
            for (int i = 0; i < arr.Count; i++)
            {
                var ts = site.Then($"track {i}");
                var t = Expect.Object(arr[i], ts, "a track object");
                Expect.Keys(t, ts, "path", "property", "keys");
                var path = Expect.String(t["path"], ts.Field("path"));
                // The names match exactly, in lower case; "Position" ends in the error arm.
                var property = Expect.String(t["property"], ts.Field("property")) switch
                {
                    "position" => TrackProperty.Position,
                    "rotation" => TrackProperty.Rotation,
                    "scale" => TrackProperty.Scale,
                    var p => throw new LoadError(ts.Field("property"), $"expected \"position\", \"rotation\" or \"scale\", got \"{Echo.Of(p)}\""),
                };
                var keys = ReadKeys(t["keys"], ts.Field("keys"), length);
                // ReadKeys returns keys in ascending time, so the last one holds the track's
                // greatest time and no scan is needed.
                if (keys.Count > 0) lastTime = Math.Max(lastTime, keys[^1].Time);
                tracks.Add(new AnimationTrack(path, property, keys));
            }
        }

        var events = new List<AnimationEvent>();
        if (o["events"] is { } en)
        {
            var arr = Expect.Array(en, site.Field("events"), "an array of events");
            for (int i = 0; i < arr.Count; i++)
            {
                var es = site.Then($"event {i}");
                var e = Expect.Object(arr[i], es, "an event object");
                Expect.Keys(e, es, "time", "method");
                float time = Expect.Number(e["time"], es.Field("time"), min: 0);
                // The end itself is allowed: with length 2, an event at 2 passes and one at 2.1
                // throws.
                if (length is { } l && time > l) throw new LoadError(es.Field("time"), $"{time} is past the clip's length {l}");
                var method = Expect.String(e["method"], es.Field("method"));
                if (method.Length == 0) throw new LoadError(es.Field("method"), "the method name is empty");
                // Events may come in any order and are kept in the order of the file, so each one
                // is compared instead of just the last.
                lastTime = Math.Max(lastTime, time);
                events.Add(new AnimationEvent(time, method));
            }
        }
        // Without a length, keys ending at 1.5 and an event at 2 give a clip of length 2. With
        // neither tracks nor events the length is 0.
        return new AnimationClipData(name, length ?? lastTime, loop, tracks, events);
    }

    /// <summary>
    /// Reads one track's keys and guarantees a list that is not empty, is sorted by time and stays
    /// within the clip's length if there is one. Each error carries the index of the key at fault.
    /// </summary>
    private static List<Keyframe> ReadKeys(JsonNode? node, Site site, float? length)
    {
        var arr = Expect.Array(node, site, "an array of [time, [x, y, z]] keys");
        if (arr.Count == 0) throw new LoadError(site, "a track needs at least one key");
        var keys = new List<Keyframe>(arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            var ks = site.Entry(i);
            // The pattern also turns away a null entry, so pair is a real array of two from here
            // on.
            if (arr[i] is not JsonArray pair || pair.Count != 2)
                throw new LoadError(ks, $"expected [time, [x, y, z]], got {JsonText.Show(arr[i])}");
            float time = Expect.Number(pair[0], ks, min: 0);
            var value = Expect.Vector3(pair[1], ks);
            // Equal times are let through: 0, 0.5, 0.5 is valid, while 0.4 after 0.5 throws.
            // Comparing with the previous key alone is enough, as the keys before it are already
            // in order.
            if (keys.Count > 0 && time < keys[^1].Time)
                throw new LoadError(ks, $"keys must be in ascending time order, but {time} comes after {keys[^1].Time}");
            if (length is { } l && time > l) throw new LoadError(ks, $"key time {time} is past the clip's length {l}");
            keys.Add(new Keyframe(time, value));
        }
        return keys;
    }

    /// <summary>
    /// The clips argument is the full set from ReadClips; a state that names a clip outside it
    /// fails the load.
    /// </summary>
    public static Dictionary<string, AnimatorController> ReadControllers(JsonNode? section, IReadOnlyDictionary<string, AnimationClipData> clips)
    {
        var result = new Dictionary<string, AnimatorController>(StringComparer.Ordinal);
        if (section is null) return result;
        foreach (var (name, node) in Expect.Object(section, new Site("\"controllers\""), "an object of named controllers"))
            result[name] = ReadController(name, node, clips);
        return result;
    }

    private static AnimatorController ReadController(string name, JsonNode? node, IReadOnlyDictionary<string, AnimationClipData> clips)
    {
        var site = new Site($"controller \"{Echo.Of(name)}\"");
        var o = Expect.Object(node, site, "a controller object");
        Expect.Keys(o, site, "parameters", "default", "states", "transitions");

        var parameters = new List<AnimatorParameter>();
        if (o["parameters"] is { } pn)
            foreach (var (pname, pv) in Expect.Object(pn, site.Field("parameters"), "an object of parameter kinds"))
            {
                var ps = site.Then($"parameter \"{Echo.Of(pname)}\"");
                // The value sets the kind and, for a bool, possibly its starting value: true or
                // false declares a bool that starts so, "bool" declares one without stating a
                // start, and "trigger" declares a trigger.
                parameters.Add(JsonText.Kind(pv) switch
                {
                    JsonValueKind.True => new AnimatorParameter(pname, ParameterKind.Bool, true),
                    JsonValueKind.False => new AnimatorParameter(pname, ParameterKind.Bool, false),
                    JsonValueKind.String when pv!.GetValue<string>() == "bool" => new AnimatorParameter(pname, ParameterKind.Bool),
                    JsonValueKind.String when pv!.GetValue<string>() == "trigger" => new AnimatorParameter(pname, ParameterKind.Trigger),
                    _ => throw new LoadError(ps, $"expected \"bool\", \"trigger\", true or false, got {JsonText.Show(pv)}"),
                });
            }
        // Transitions use this map twice: to refuse an unknown parameter and to decide which
        // values its condition may take.
        var kinds = parameters.ToDictionary(p => p.Name, p => p.Kind);

        var states = new List<AnimatorState>();
        // Holds just the clips that this controller's states name, and this set, not the whole
        // dictionary, goes to the controller. Two states that share a clip fill one entry.
        var used = new Dictionary<string, AnimationClipData>(StringComparer.Ordinal);
        var statesNode = o["states"] ?? throw new LoadError(site, "missing \"states\"");
        foreach (var (sname, sv) in Expect.Object(statesNode, site.Field("states"), "an object of state → clip"))
        {
            var ss = site.Then($"state \"{Echo.Of(sname)}\"");
            string? clip;
            float speed = 1f;
            // A state has a short and a long form: "run": "Run" is the same as "run": {"clip":
            // "Run"}, both at speed 1. A null clip, or a long form without "clip", makes a state
            // that has no clip.
            if (sv is JsonObject so)
            {
                Expect.Keys(so, ss, "clip", "speed");
                clip = so["clip"] is null ? null : Expect.String(so["clip"], ss.Field("clip"));
                if (so.ContainsKey("speed")) speed = Expect.Number(so["speed"], ss.Field("speed"));
            }
            else clip = sv is null ? null : Expect.String(sv, ss, "a clip name, null or {\"clip\", \"speed\"}");
            if (clip is not null)
            {
                if (!clips.TryGetValue(clip, out var data)) throw new LoadError(ss, $"unknown clip \"{Echo.Of(clip)}\"");
                used[clip] = data;
            }
            states.Add(new AnimatorState(sname, clip, speed));
        }
        if (states.Count == 0) throw new LoadError(site.Field("states"), "a controller needs at least one state");
        // Gathered before the default state and the transitions are read, so a transition may name
        // any state, whatever their order in the file.
        var stateNames = states.Select(s => s.Name).ToHashSet();

        var defaultState = o["default"] is null ? throw new LoadError(site, "missing \"default\" state") : Expect.String(o["default"], site.Field("default"));
        if (!stateNames.Contains(defaultState)) throw new LoadError(site.Field("default"), $"\"{Echo.Of(defaultState)}\" is not one of its states ({string.Join(", ", stateNames)})");

        var transitions = new List<AnimatorTransition>();
        if (o["transitions"] is { } tn)
        {
            var arr = Expect.Array(tn, site.Field("transitions"), "an array of transitions");
            for (int i = 0; i < arr.Count; i++)
            {
                // Until "from" and "to" are read, errors can give just the index; ts then adds
                // both names to make later messages easier to place.
                var ts0 = site.Then($"transition {i}");
                var t = Expect.Object(arr[i], ts0, "a transition object");
                Expect.Keys(t, ts0, "from", "to", "when", "exitTime");
                var from = Expect.String(t["from"], ts0.Field("from"));
                var to = Expect.String(t["to"], ts0.Field("to"));
                var ts = site.Then($"transition {i} ({from} → {to})");
                // "*" is exempt from the lookup because it stands for no single state; it is
                // stored as null below.
                if (from != "*" && !stateNames.Contains(from)) throw new LoadError(ts, $"\"from\" names unknown state \"{Echo.Of(from)}\"");
                if (!stateNames.Contains(to)) throw new LoadError(ts, $"\"to\" names unknown state \"{Echo.Of(to)}\"");
                // Null records that no exit time was given, which the check after the conditions
                // tells apart from an exit time of 0.
                float? exit = t.ContainsKey("exitTime") ? Expect.Number(t["exitTime"], ts.Field("exitTime"), min: 0) : null;
                var conditions = new List<TransitionCondition>();
                if (t["when"] is { } wn)
                    foreach (var (pname, cv) in Expect.Object(wn, ts.Field("when"), "an object of parameter → value"))
                    {
                        if (!kinds.TryGetValue(pname, out var kind)) throw new LoadError(ts.Field("when"), $"unknown parameter \"{Echo.Of(pname)}\"");
                        if (kind == ParameterKind.Trigger)
                        {
                            // A trigger can be waited for, written "trigger" or true, but not
                            // waited against: false is refused.
                            if (!(JsonText.AsString(cv) == "trigger" || JsonText.Kind(cv) == JsonValueKind.True))
                                throw new LoadError(ts.Field("when"), $"\"{Echo.Of(pname)}\" is a trigger: expected \"trigger\", got {JsonText.Show(cv)}");
                            conditions.Add(new TransitionCondition(pname));
                        }
                        else
                        {
                            // A bool condition keeps the wanted value, so false is as valid as
                            // true here.
                            if (!JsonText.TryBool(cv, out var want))
                                throw new LoadError(ts.Field("when"), $"\"{Echo.Of(pname)}\" is a bool: expected true or false, got {JsonText.Show(cv)}");
                            conditions.Add(new TransitionCondition(pname, want));
                        }
                    }
                // The animator skips such a transition for ever; better to say so now.
                if (conditions.Count == 0 && exit is null) throw new LoadError(ts, "a transition needs \"when\" or \"exitTime\"");
                transitions.Add(new AnimatorTransition(from == "*" ? null : from, to, conditions, exit));
            }
        }

        // The constructor may object to data that passed the checks above. Its ArgumentException
        // is turned into a LoadError that names the controller and keeps the cause as inner
        // exception.
        try { return new AnimatorController(name, parameters, states, defaultState, transitions, used); }
        catch (ArgumentException e) { throw new LoadError(site, Echo.Message(e), e); }
    }
}
