/*
 * Checks the real village's renderers and cutscene cameras against what happens when the story
 * plays. The first test works out from animator tracks and mover components which transforms can
 * move and compares that with each renderer's dynamic flag; the second plays much of the story and
 * compares world matrices before and after. The camera test sets the stage for one shot, lets it
 * settle, then tests distance, angle and line of sight, first against colliders and then against
 * drawn shapes. Worlds are built afresh for each test case, so what one changes does not reach
 * another.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>
/// What moves is marked dynamic and what is marked static never moves (the desktop merges static geometry
/// once), and every cutscene camera frames its subject with nothing in the way.
/// </summary>
public class MotionTests
{
    /// <summary>The transforms something moves: the parts an animator's clips key, the movers' objects, the player.</summary>
    private static HashSet<Transform> MovedParts(World w)
    {
        var fps = Village.Fps(w);
        // The player and obj[11] are entered by hand, since they can be moved by setting their
        // position directly, as the tests below do.
        var moved = new HashSet<Transform> { fps.Transform, fps.obj[11].Transform };
        foreach (var c in w.Scene.AllComponents)
        {
            if (c is Dear or ObjectMover or SimpleFishMover) moved.Add(c.Transform);
            // An empty track path means the animator's own transform; any other path is looked up
            // beneath it. Tracks of all the controller's clips count, whether or not a clip ever
            // plays here.
            if (c is Animator { controller: { } ctl } a)
                foreach (var track in ctl.Clips.Values.SelectMany(k => k.Tracks))
                    moved.Add(track.Path.Length == 0 ? a.Transform : a.Transform.Find(track.Path)!);
        }
        return moved;
    }

    private static bool Under(Transform t, HashSet<Transform> parts)
    {
        // The walk starts at the transform itself and goes up to the root, because a moving parent
        // carries everything below it.
        for (var x = t; x is not null; x = x.Parent)
            if (parts.Contains(x)) return true;
        return false;
    }

    [Fact]
    public void A_renderer_is_dynamic_exactly_when_something_moves_it()
    {
        var w = Village.NewWorld();
        var moved = MovedParts(w);
        // Comparing the two truths catches both mistakes: a static renderer that moves, and a
        // dynamic one that nothing moves.
        var wrong = w.Scene.AllComponents.OfType<MeshRenderer>()
            .Where(r => r.dynamic != Under(r.Transform, moved))
            .Select(r => $"{r.GameObject.Path} ({(r.dynamic ? "dynamic, but nothing moves it" : "static, but it moves")})")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
    }

    [Fact]
    public void Static_renderers_stay_put_while_the_whole_story_moves()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        var host = new HeadlessHost(w, 0.1f);
        // One step comes before the matrices are recorded, so that whatever the first step puts in
        // place is not taken for movement.
        host.Step();
        var statics = w.Scene.AllComponents.OfType<MeshRenderer>().Where(r => !r.dynamic)
            .ToDictionary(r => r, r => r.Transform.WorldMatrix);
        // Guards against an empty pass: with few or no static renderers the comparison at the end
        // would prove little.
        Assert.True(statics.Count > 500);

        // Objects are switched on before any animator is told to play, and the truck at home,
        // obj[25], gives way to the one that drives, obj[26].
        foreach (var i in new[] { 1, 26, 29, 33, 35, 36, 37, 38 }) fps.obj[i].SetActive(true);
        fps.obj[25].SetActive(false);
        for (int i = 0; i <= 6; i++) fps.anim[i].SetBool("open", true);
        foreach (var (i, t) in new[] { (7, "talk"), (8, "talk"), (9, "go"), (10, "go"), (11, "talk"), (12, "up"), (16, "fire"), (18, "go"), (19, "talk") })
            fps.anim[i].SetTrigger(t);
        foreach (var i in new[] { 14, 15, 17 }) fps.anim[i].SetBool("talk", true);
        fps.anim[13].SetBool("idle", false);
        foreach (var a in w.Scene.AllComponents.OfType<Dear>()) a.GetComponent<Animator>()!.SetBool("isRunning", true);
        foreach (var m in w.Scene.AllComponents.OfType<ObjectMover>()) m.animator!.SetBool("IsMoving", true);
        // Time runs between the groups of triggers so that each animation has a chance to play
        // before the next is asked for; anim[12] alone goes through up, drink, talk and sit.
        host.RunFor(5);
        fps.anim[12].SetTrigger("drink");
        fps.anim[11].SetTrigger("idles");
        fps.anim[19].SetTrigger("dance");
        fps.obj[11].Transform.Position = fps.obj[10].Transform.Position;
        host.RunFor(5);
        fps.anim[12].SetTrigger("talk");
        host.RunFor(3);
        fps.anim[12].SetTrigger("sit");
        // The player is put at the far end for the outward drive and, further down, back in the
        // village for the return. Each leg gets 12 s.
        fps.Transform.Position = fps.obj[27].Transform.Position;
        host.RunFor(12);
        fps.anim[18].SetTrigger("back");
        fps.Transform.Position = fps.obj[28].Transform.Position;
        host.RunFor(12);

        var moved = statics.Where(kv => !Near(kv.Key.Transform.WorldMatrix, kv.Value)).Select(kv => kv.Key.GameObject.Path).ToList();
        Assert.True(moved.Count == 0, "static renderers moved: " + string.Join(", ", moved.Take(20)));
        // And the play did move things: the doors stand open, the truck came home.
        Assert.NotEqual(Quaternion.Identity, fps.anim[0].Transform.LocalRotation);
        // obj[25] never left its place, so being within 6 units of it shows that the truck
        // returned.
        Assert.True(Vector3.Distance(fps.obj[26].Transform.Position, fps.obj[25].Transform.Position) < 6f);
    }

    /// <summary>
    /// Compares all sixteen elements with a tolerance of 1e-4, so rounding when matrices are
    /// recomputed is not reported as movement.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    // Camera slot, the thing it shows (by name), and the height above that thing's origin to look at.
    public static TheoryData<int, string, float> Shots() => new()
    {
        { 0, "PirSpeaking", 1.3f }, { 1, "Bahram", 1.3f }, { 2, "placewatervalue", 0.8f }, { 3, "Deck", 0f },
        { 4, "place_hafari", 0.2f }, { 5, "Farhad", 1.3f }, { 6, "Father", 1.0f }, { 7, "Shirin", 1.3f },
        { 8, "Father", 1.3f }, { 9, "DogPlace", 0.35f }, { 10, "dor_sheri", 1.1f }, { 11, "Docter", 1.3f },
        { 12, "but_make", 0.2f }, { 12, "Mahlul1", 0.15f }, { 12, "but_1_u", 0f }, { 12, "but_3_d", 0f },
        { 13, "Manije", 1.3f }, { 14, "Manije", 1.4f }, { 15, "Truck", 1.0f }, { 16, "Truck", 1.0f },
        { 17, "Groom", 1.2f }, { 17, "Rahim", 1.2f }, { 18, "Bride", 1.4f }, { 18, "Groom", 1.4f }, { 19, "Guest0", 1.3f },
        { 20, "Rahim", 1.3f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Cutscene_camera_frames_its_subject(int slot, string subject, float height)
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        // Set the stage as the scene that uses the camera does.
        if (slot == 0) { fps.obj[0].SetActive(false); fps.obj[1].SetActive(true); }
        if (slot is 15 or 16) { fps.obj[25].SetActive(false); fps.obj[26].SetActive(true); }
        if (slot >= 17) foreach (var i in new[] { 35, 36, 37 }) fps.obj[i].SetActive(true);
        if (slot == 9) fps.obj[11].Transform.Position = fps.obj[10].Transform.Position;
        // Shirin is talked to through her door once the key has opened it.
        if (slot == 7) fps.anim[4].SetBool("open", true);
        // The 1.5 s let the changes above take effect, such as the door swinging open, before
        // anything is measured.
        new HeadlessHost(w, 0.1f).RunFor(1.5);

        var cam = fps.obj_cam[slot].GetComponent<Camera>()!;
        var thing = Village.Thing(w.Scene, subject);
        var focus = thing.Transform.Position + new Vector3(0, height, 0);
        // A height of zero in the table means the centre of the subject's collider, if it has one;
        // the origin of a flat or offset part may lie away from what is seen.
        if (thing.GetComponent<Collider>() is { } c && height == 0) focus = c.Transform.TransformPoint(c.center);
        var eye = cam.Transform.Position;
        var to = focus - eye;
        float dist = to.Length();
        Assert.InRange(dist, 0.6f, 25f);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), cam.Transform.Forward), -1, 1)) * Rotation.Rad2Deg;
        // The subject must lie at least 2 degrees inside the edge of the view: with a field of
        // view of 60, less than 28 degrees off the axis.
        Assert.True(angle < cam.fieldOfView / 2 - 2, $"camera {slot} looks {angle:0}° away from {subject} (field of view {cam.fieldOfView}°)");
        // A hit in the last 0.6 units is accepted as being at the subject: at a distance of 5,
        // only hits nearer than 4.4 are examined. The hit object may be part of the subject or
        // contain it.
        if (w.Scene.Physics.Raycast(eye, to, dist, out var hit, hitTriggers: false) && hit.distance < dist - 0.6f)
            Assert.True(Village.IsWithin(hit.gameObject!, thing) || Village.IsWithin(thing, hit.gameObject!),
                $"camera {slot}: {hit.gameObject!.Path} stands between it and {subject}");
        // What is drawn counts too, colliders or not: a parapet or a crown of leaves hides as well as a wall.
        var inWay = DrawnBetween(w.Scene, eye, focus, thing);
        Assert.True(inWay is null, $"camera {slot}: {inWay} is drawn between it and {subject}");
    }

    /// <summary>The first renderer (outside the subject) that the line of sight passes through, by its shape.</summary>
    private static string? DrawnBetween(Scene scene, Vector3 eye, Vector3 focus, GameObject subject)
    {
        var renderers = scene.AllComponents.OfType<MeshRenderer>()
            .Where(r => r.enabled && r.GameObject.ActiveInHierarchy && !Village.IsWithin(r.GameObject, subject) && r.shape != Shape.Plane)
            .Select(r => (r, Matrix4x4.Invert(r.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity))
            .ToList();
        var dir = focus - eye;
        float len = dir.Length();
        // Samples the line every 0.04 units, starting 0.2 from the eye and stopping 0.4 short of
        // the focus, so things touching either end do not count.
        for (float s = 0.2f; s < len - 0.4f; s += 0.04f)
        {
            var p = eye + dir * (s / len);
            foreach (var (r, inv) in renderers)
                if (Inside(r, Vector3.Transform(p, inv))) return r.GameObject.Path;
        }
        return null;
    }

    /// <summary>
    /// Expects the point in the renderer's local space, where shapes have unit size: a radius of
    /// 0.5, hence the 0.25 for its square, and a height of 1.
    /// </summary>
    internal static bool Inside(MeshRenderer r, Vector3 q)
    {
        float rr = q.X * q.X + q.Z * q.Z;
        // The cone's radius shrinks evenly, from 0.5 at the base to 0.25 at half height and 0 at
        // the tip. Domes and hills stand on y = 0 and curve inwards: at y = 0.75 the radius is
        // 0.25. Any other shape or mesh is treated as its unit box.
        return r.shape switch
        {
            Shape.Sphere => rr + q.Y * q.Y <= 0.25f,
            Shape.Cylinder => MathF.Abs(q.Y) <= 0.5f && rr <= 0.25f,
            Shape.Cone => MathF.Abs(q.Y) <= 0.5f && rr <= 0.25f * (0.5f - q.Y) * (0.5f - q.Y),
            Shape.Mesh when r.mesh is "dome" or "hill" => q.Y >= 0 && q.Y <= 1 && rr <= 0.25f * (1 - q.Y),
            _ => MathF.Abs(q.X) <= 0.5f && MathF.Abs(q.Y) <= 0.5f && MathF.Abs(q.Z) <= 0.5f,
        };
    }
}
