/*
 * Sets up a world with a single moving actor and steps it without a display, so movement tests can
 * read exact state after a known number of frames. Walking and Swimming describe their scene in a
 * callback, and Build turns that into a World with fresh preferences, an in-memory log and a host
 * of fixed frame time. Tests then advance it through Host or FramesUntil and read the actor's
 * components back by object name.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Actors;

/// <summary>A bare scene with one walker on a route of markers, or one fish between its start and a marker.</summary>
internal sealed class ActorRig
{
    public required World World;
    public required HeadlessHost Host;
    public required MemoryLogSink Log;
    /// <summary>
    /// Looked up by name on each access, so "Actor" and "Point" + index must stay the names that
    /// Walking and Swimming give their objects.
    /// </summary>
    public GameObject Actor => World.Scene.Find("Actor")!;
    public ObjectMover Mover => Actor.GetComponent<ObjectMover>()!;
    public SimpleFishMover Fish => Actor.GetComponent<SimpleFishMover>()!;
    public Animator Animator => Actor.GetComponent<Animator>()!;
    public GameObject Point(int i) => World.Scene.Find("Point" + i)!;

    /// <summary>
    /// IsIdle starts true, in step with the idle start state. The state walk is left only on
    /// IsIdle, so clearing IsMoving alone would not bring the walker back to idle. No state has a
    /// clip.
    /// </summary>
    private static readonly AnimatorController Walker = new("walker",
        new[] { new AnimatorParameter("IsMoving", ParameterKind.Bool), new AnimatorParameter("IsIdle", ParameterKind.Bool, true) },
        new[] { new AnimatorState("idle", null), new AnimatorState("walk", null) }, "idle",
        new[]
        {
            new AnimatorTransition("idle", "walk", new[] { new TransitionCondition("IsMoving") }),
            new AnimatorTransition("walk", "idle", new[] { new TransitionCondition("IsIdle") }),
        },
        new Dictionary<string, AnimationClipData>());

    /// <summary>A walker at <paramref name="start"/> with a mover over markers at <paramref name="points"/>.</summary>
    public static ActorRig Walking(Vector3 start, Vector3[] points, Action<ObjectMover>? tune = null, bool animator = true,
        float frame = 0.02f, Quaternion? facing = null)
    {
        return Build(frame, s =>
        {
            // ToList creates the markers right here, once. Left lazy, they would be made anew at
            // each enumeration. Point(i) and waypoints[i] are the same object.
            var markers = points.Select((p, i) =>
            {
                var m = s.Create("Point" + i);
                m.Transform.LocalPosition = p;
                return m;
            }).ToList();
            var actor = s.Create("Actor");
            actor.Transform.LocalPosition = start;
            actor.Transform.LocalRotation = facing ?? Quaternion.Identity;
            var mover = actor.AddComponent<ObjectMover>();
            mover.waypoints = markers;
            if (animator)
            {
                mover.animator = actor.AddComponent<Animator>();
                mover.animator.controller = Walker;
            }
            // Runs last, so a test can override anything set above before the first frame.
            tune?.Invoke(mover);
        });
    }

    /// <summary>A fish at <paramref name="start"/> swimming to a marker at <paramref name="b"/> and back.</summary>
    public static ActorRig Swimming(Vector3 start, Vector3 b, float speed, float frame = 0.02f)
    {
        return Build(frame, s =>
        {
            var end = s.Create("Point0");
            end.Transform.LocalPosition = b;
            var actor = s.Create("Actor");
            actor.Transform.LocalPosition = start;
            var fish = actor.AddComponent<SimpleFishMover>();
            fish.pointB = end;
            fish.speed = speed;
        });
    }

    private static ActorRig Build(float frame, Action<Scene> fill)
    {
        var log = new MemoryLogSink();
        var world = new World(w =>
        {
            var s = new Scene(w);
            fill(s);
            return s;
        }, new Preferences(), new WorldOptions { RethrowFaults = true, TraceEnabled = true, LogSinks = new ILogSink[] { log } });
        return new ActorRig { World = world, Host = new HeadlessHost(world, frame), Log = log };
    }

    /// <summary>Frames stepped until the condition holds (at most <paramref name="limit"/>); -1 if it never did.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 10_000)
    {
        // The condition is checked only after a step, so a result of 1 means it held after the
        // first frame, and one that held beforehand still costs a frame.
        for (int n = 1; n <= limit; n++)
        {
            Host.Step();
            if (condition()) return n;
        }
        return -1;
    }
}
