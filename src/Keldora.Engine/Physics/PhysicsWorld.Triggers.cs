using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keldora.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<(CharacterMover Mover, Collider Trigger)> _entries = new();

    /// <summary>Tells the behaviours on each character's object of the trigger volumes it has newly entered.</summary>
    internal void StepTriggers()
    {
        SyncForQuery();
        _entries.Clear();
        JQuaternion upright = JQuaternion.Identity;
        for (int i = 0; i < _movers.Count; i++)
        {
            var mover = _movers[i];
            var st = StateOf(mover);
            if (!mover.GameObject.ActiveInHierarchy)
            {
                // Out of play it is inside nothing; back in play, what it stands in is entered anew.
                st.Inside.Clear();
                continue;
            }
            Vector3 center = mover.Transform.Position + CenterOffset(mover);
            var ext = new Vector3(st.Radius, st.HalfLength + st.Radius, st.Radius);
            Gather(new JBoundingBox(center - ext, center + ext), true, mover.Transform);
            var found = st.Found;
            found.Clear();
            JVector jc = center;
            for (int k = 0; k < _candidates.Count; k++)
            {
                var c = _candidates[k];
                RigidBodyShape shape = c.Shape;
                if (NarrowPhase.Overlap(st.Shape, shape, upright, c.Orientation, jc, c.Position)) found.Add(c);
            }
            for (int k = 0; k < found.Count; k++)
                if (!st.Inside.Contains(found[k])) _entries.Add((mover, found[k].Collider));
            st.Found = st.Inside;
            st.Inside = found;
        }

        // Told after the scan: a behaviour may move things, show or hide objects, or add new ones.
        for (int i = 0; i < _entries.Count; i++)
        {
            var (mover, trigger) = _entries[i];
            var components = mover.GameObject.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                _scene.World.Guard(b, "OnTriggerEnter", () => b.InvokeTriggerEnter(trigger));
            }
        }
        _entries.Clear();
    }
}
