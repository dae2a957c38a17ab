using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keldora.Engine;

/// <summary>What the physics keeps for one character mover between frames.</summary>
internal sealed class MoverState
{
    public readonly CapsuleShape Shape = new(0.35f, 1.1f);
    public float Radius = 0.35f;
    public float HalfLength = 0.55f;
    /// <summary>Triggers the capsule overlapped at the last trigger step, and the ones found now.</summary>
    public List<ColliderProxy> Inside = new();
    public List<ColliderProxy> Found = new();
}

public sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;
    private const int MaxDepenetration = 4;
    private const float MaxPieces = 8f;

    private enum Pass { Up, Side, Down }

    private struct Contact
    {
        /// <summary>Fraction of the swept motion at first touch; zero when already touching.</summary>
        public float Fraction;
        /// <summary>Surface normal facing the capsule.</summary>
        public Vector3 Normal;
        public Vector3 Point;
        /// <summary>How deep the capsule already is (negative: how far apart), when touching at the start.</summary>
        public float Depth;
    }

    private struct MoveResult
    {
        public Vector3 Center;
        public CollisionFlags Flags;
        /// <summary>The move ended standing on something walkable, whose surface there is at this height.</summary>
        public bool Standing;
        public float SupportY;
    }

    /// <summary>The capsule's own settings for one move, so the passes need not reread the mover.</summary>
    private readonly struct Body(MoverState state, Transform self, float skin, float minWalkY)
    {
        public readonly MoverState State = state;
        public readonly Transform Self = self;
        public readonly float Skin = skin;
        public readonly float MinWalkY = minWalkY;
        public bool Walkable(Vector3 n) => n.Y >= MinWalkY;
    }

    internal CollisionFlags MoveCharacter(CharacterMover mover, Vector3 motion)
    {
        SyncForQuery();
        var state = StateOf(mover);
        var t = mover.Transform;
        if (!IsFinite(motion)) motion = Vector3.Zero;
        float skin = MathF.Max(mover.skinWidth, 1e-3f);
        float minWalkY = MathF.Cos(Math.Clamp(mover.slopeLimit, 0f, 90f) * Rotation.Deg2Rad) - 1e-4f;
        var body = new Body(state, t, skin, minWalkY);

        Vector3 offset = CenterOffset(mover);
        Vector3 start = t.Position + offset;
        Vector3 center = start;
        Depenetrate(body, ref center);

        // A long move is made in pieces no longer than the radius, so each piece meets one stair at a time.
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float pieceLength = MathF.Max(state.Radius, 0.05f);
        int pieces = (int)Math.Clamp(MathF.Ceiling(horizontal.Length() / pieceLength), 1f, MaxPieces);
        var result = new MoveResult { Center = center };
        CollisionFlags flags = CollisionFlags.None;
        for (int i = 0; i < pieces; i++)
        {
            result = MovePiece(body, result.Center, horizontal / pieces, motion.Y / pieces, mover.stepOffset);
            flags |= result.Flags;
        }
        result.Flags = flags;

        t.Position = result.Center - offset;
        float dt = _scene.World.Time.DeltaTime;
        mover.velocity = dt > 0f ? (result.Center - start) / dt : Vector3.Zero;
        mover.isGrounded = result.Standing;
        mover.collisionFlags = result.Flags;
        return result.Flags;
    }

    private MoveResult MovePiece(in Body body, Vector3 center, Vector3 horizontal, float vertical, float stepOffset)
    {
        float step = MathF.Max(stepOffset, 0f);
        if (step <= 0f || horizontal.LengthSquared() <= 1e-12f) return TryMove(body, center, horizontal, vertical, 0f);
        var stepped = TryMove(body, center, horizontal, vertical, step);
        bool sound = StepIsSound(body, stepped, center, vertical, step);
        // Lifting can also be what stops it (a beam at head height): a blocked lift is weighed against a plain move.
        if (sound && (stepped.Flags & CollisionFlags.Sides) == 0) return stepped;
        var plain = TryMove(body, center, horizontal, vertical, 0f);
        if (!sound) return plain;
        var dir = Vector3.Normalize(horizontal);
        float steppedGain = Vector3.Dot(stepped.Center - center, dir);
        float plainGain = Vector3.Dot(plain.Center - center, dir);
        return plainGain > steppedGain + 1e-4f ? plain : stepped;
    }

    private static Vector3 CenterOffset(CharacterMover m) => Vector3.Transform(m.center, m.Transform.Rotation);

    private static MoverState StateOf(CharacterMover m)
    {
        var s = m.State ??= new MoverState();
        float r = MathF.Max(m.radius, 1e-3f);
        float half = MathF.Max(m.height * 0.5f - r, 0f);
        if (r != s.Radius) { s.Shape.Radius = r; s.Radius = r; }
        if (half != s.HalfLength) { s.Shape.Length = 2f * half; s.HalfLength = half; }
        return s;
    }

    /// <summary>
    /// Lift by the step offset, move across, settle back down: a ledge no higher than the lift is cleared
    /// on the way across and stood on when settling. The down pass also catches the ground the move ends on.
    /// </summary>
    private MoveResult TryMove(in Body body, Vector3 center, Vector3 horizontal, float vertical, float step)
    {
        var r = new MoveResult();
        Vector3 p = center;
        float up = step + MathF.Max(vertical, 0f);
        float stepRaised = 0f;
        if (up > 0f)
        {
            float before = p.Y;
            p = Slide(body, p, new Vector3(0f, up, 0f), Pass.Up, vertical > 0f, ref r);
            // What a low ceiling allowed goes to the jump first; only the rest is taken back down.
            stepRaised = Math.Clamp(p.Y - before - MathF.Max(vertical, 0f), 0f, step);
        }
        if (horizontal.LengthSquared() > 0f) p = Slide(body, p, horizontal, Pass.Side, true, ref r);
        float down = stepRaised + MathF.Max(-vertical, 0f);
        r.Standing = false;
        if (down > 0f) p = Slide(body, p, new Vector3(0f, -down, 0f), Pass.Down, true, ref r);
        // Resting on ground keeps a skin-wide gap; a short probe finds what the capsule stands on and sets the
        // gap right again, since sliding down along something else may have left it nearer or farther.
        if (Sweep(body, p, new Vector3(0f, -2f * body.Skin, 0f), out var probe))
        {
            r.Flags |= CollisionFlags.Below;
            if (Supports(body, probe, out float supportY))
            {
                r.Standing = true;
                r.SupportY = supportY;
                float gap = probe.Fraction > 0f ? probe.Fraction * 2f * body.Skin : -probe.Depth;
                p.Y += body.Skin - gap;
            }
        }
        r.Center = p;
        return r;
    }

    /// <summary>
    /// Whether the lifted move made a real step: it climbed no more than the offset (not over a higher ledge by
    /// sliding across its rim) and, if it climbed at all, ended standing on something whose top is within reach.
    /// Otherwise the move is made again without lifting.
    /// </summary>
    private static bool StepIsSound(in Body body, in MoveResult r, Vector3 start, float vertical, float step)
    {
        float tolerance = 2f * body.Skin;
        float climb = r.Center.Y - start.Y - MathF.Max(vertical, 0f);
        if (climb <= tolerance) return true;
        if (climb > step + tolerance || !r.Standing) return false;
        // Measured from the ground under the feet (the capsule rests a skin above it), with only a hair of
        // slack: the skin-wide tolerance of the climb above would let a ledge well over the offset through.
        float ground = start.Y - body.State.HalfLength - body.State.Radius - body.Skin;
        return r.SupportY - ground <= step + 1e-3f;
    }

    /// <summary>How far up a step's edge must push the capsule's round bottom (the contact normal's rise) to hold it.</summary>
    private const float RimSupportMinY = 0.3f;

    /// <summary>
    /// Whether a contact below holds the capsule up. A walkable contact does; so does the rim of something with a
    /// walkable top (a step's edge), found by looking straight down just inside the contact. A steep face does not.
    /// </summary>
    private bool Supports(in Body body, in Contact c, out float surfaceY)
    {
        surfaceY = c.Point.Y;
        if (body.Walkable(c.Normal)) return true;
        // Touching an edge with the side of the round bottom holds nothing up; resting on it with the underside does.
        if (c.Normal.Y < RimSupportMinY) return false;
        var inward = new Vector3(-c.Normal.X, 0f, -c.Normal.Z);
        float len = inward.Length();
        if (len < 1e-6f) return false;
        Vector3 from = c.Point + inward / len * 0.002f + new Vector3(0f, 0.03f, 0f);
        if (!CastRay(from, -Vector3.UnitY, 0.06f, false, body.Self, out var hit) || !body.Walkable(hit.normal)) return false;
        surfaceY = hit.point.Y;
        return true;
    }

    /// <summary>Collide and slide: move until something is met, take away the part of the motion into it, go on.</summary>
    private Vector3 Slide(in Body body, Vector3 p, Vector3 motion, Pass pass, bool flagHits, ref MoveResult r)
    {
        Vector3 remaining = motion;
        Vector3 previousNormal = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            if (!Sweep(body, p, remaining, out var hit)) { p += remaining; break; }
            // Walking into a walkable slope is meeting ground, not a wall.
            if (flagHits)
                r.Flags |= pass switch
                {
                    Pass.Up => CollisionFlags.Above,
                    Pass.Side when !body.Walkable(hit.Normal) => CollisionFlags.Sides,
                    _ => CollisionFlags.Below,
                };

            Vector3 dir = remaining / dist;
            float travel = 0f;
            if (hit.Fraction > 0f)
            {
                // Stop a skin short of the surface, measured along its normal, so the next sweep starts clear.
                float approach = -Vector3.Dot(dir, hit.Normal);
                float back = approach > 0.1f ? body.Skin / approach : body.Skin * 10f;
                travel = Math.Clamp(hit.Fraction * dist - back, 0f, dist);
                p += dir * travel;
            }
            else
            {
                p += hit.Normal * MathF.Max(hit.Depth + body.Skin, 0f);
            }
            remaining = dir * (dist - travel);

            Vector3 n;
            switch (pass)
            {
                case Pass.Up:
                    return p;
                case Pass.Down:
                    // Come to rest on what holds it up; slide off steep faces and round things.
                    if (Supports(body, hit, out r.SupportY)) { r.Standing = true; return p; }
                    n = hit.Normal;
                    break;
                default:
                    n = body.Walkable(hit.Normal) ? hit.Normal : Flatten(hit.Normal);
                    break;
            }
            float into = Vector3.Dot(remaining, n);
            if (into < 0f) remaining -= into * n;
            // In a corner, follow the crease instead of sliding back into the first wall.
            if (previousNormal != Vector3.Zero && Vector3.Dot(remaining, previousNormal) < 0f)
            {
                var crease = Vector3.Cross(previousNormal, n);
                float cl = crease.LengthSquared();
                remaining = cl > 1e-8f ? crease * (Vector3.Dot(remaining, crease) / cl) : Vector3.Zero;
            }
            if (Vector3.Dot(remaining, motion) <= 0f) break;
            previousNormal = n;
        }
        return p;
    }

    /// <summary>A steep face met while walking acts as an upright wall, so it neither lifts nor presses down.</summary>
    private static Vector3 Flatten(Vector3 n)
    {
        var h = new Vector3(n.X, 0f, n.Z);
        float l = h.Length();
        return l > 1e-4f ? h / l : n;
    }

    /// <summary>The first solid the capsule meets along the motion, if within it.</summary>
    private bool Sweep(in Body body, Vector3 p, Vector3 motion, out Contact hit)
    {
        hit = default;
        var st = body.State;
        float reach = st.Radius + body.Skin;
        var ext = new Vector3(reach, st.HalfLength + reach, reach);
        Vector3 end = p + motion;
        var box = new JBoundingBox(Vector3.Min(p, end) - ext, Vector3.Max(p, end) + ext);
        Gather(box, false, body.Self);
        if (_candidates.Count == 0) return false;
        // The box the capsule itself sweeps through, without the query's margin: what lies clear of it cannot be met.
        var own = new Vector3(st.Radius, st.HalfLength + st.Radius, st.Radius);
        Vector3 sweptMin = Vector3.Min(p, end) - own, sweptMax = Vector3.Max(p, end) + own;

        JVector jp = p, jm = motion, zero = JVector.Zero;
        JQuaternion upright = JQuaternion.Identity;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Clear(c.WorldBoundingBox, sweptMin, sweptMax)) continue;
            RigidBodyShape shape = c.Shape;
            if (!NarrowPhase.Sweep(st.Shape, shape, upright, c.Orientation, jp, c.Position, jm, zero,
                    out _, out var pointB, out var normal, out float lambda))
                continue;
            if (!(lambda <= 1f) || lambda >= best) continue;
            var contact = new Contact { Fraction = lambda, Point = pointB };
            if (lambda > 0f && normal.LengthSquared() > 0.5f)
            {
                contact.Normal = -(Vector3)normal;
            }
            else
            {
                // Already touching: the sweep gives no normal, the signed distance does.
                if (!NarrowPhase.Collision(st.Shape, shape, upright, c.Orientation, jp, c.Position,
                        out _, out pointB, out normal, out float depth))
                    continue;
                contact.Fraction = 0f;
                contact.Normal = -(Vector3)normal;
                contact.Point = pointB;
                contact.Depth = depth;
                // Moving away from what it touches is always allowed.
                if (Vector3.Dot(motion, contact.Normal) >= 0f) continue;
            }
            best = contact.Fraction;
            hit = contact;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Whether a collider's bounds lie clear of a box by more than a hair: then the exact (and far dearer) shape
    /// test cannot find a touch. The ground under a walking capsule is the common case: near enough to be
    /// gathered for every pass, but clear of the lift and the sideways move by the skin's width.
    /// </summary>
    private static bool Clear(in JBoundingBox b, Vector3 min, Vector3 max)
    {
        const float hair = 1e-4f;
        return b.Min.X > max.X + hair || b.Max.X < min.X - hair
            || b.Min.Y > max.Y + hair || b.Max.Y < min.Y - hair
            || b.Min.Z > max.Z + hair || b.Max.Z < min.Z - hair;
    }

    /// <summary>Pushes the capsule out of solids it already overlaps (something moved into it, or it was placed there).</summary>
    private void Depenetrate(in Body body, ref Vector3 p)
    {
        var st = body.State;
        JQuaternion upright = JQuaternion.Identity;
        for (int pass = 0; pass < MaxDepenetration; pass++)
        {
            var ext = new Vector3(st.Radius, st.HalfLength + st.Radius, st.Radius);
            var box = new JBoundingBox(p - ext, p + ext);
            Gather(box, false, body.Self);
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (Clear(c.WorldBoundingBox, p - ext, p + ext)) continue;
                RigidBodyShape shape = c.Shape;
                JVector jp = p;
                if (!NarrowPhase.MprEpa(st.Shape, shape, upright, c.Orientation, jp, c.Position,
                        out _, out _, out var normal, out float depth, 0.01f))
                    continue;
                if (!(depth > 0f) || !float.IsFinite(depth)) continue;
                p -= (Vector3)normal * (depth + body.Skin);
                moved = true;
            }
            if (!moved) break;
        }
    }
}
