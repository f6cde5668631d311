using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Physics;

/// <summary>
/// Contacts, folded from Jitter's shape pairs into body pairs (one body per object, so object pairs).
/// Solid pairs are read from the bodies' arbiters after each step; trigger pairs come from the narrow-phase filter,
/// which records the overlap and drops the collision so a trigger never pushes. Both are compared with the previous
/// step to give begin, continues (solid, every step) and end. Events are copied into our own structs, sorted by
/// body serials so the order does not depend on hash order, and delivered after the step.
/// Only awake bodies' contacts are read: a pair whose bodies both rest (asleep or static) cannot have changed, so it
/// is kept as it was. "Still touching" is built only for a pair one of whose objects has a component that hears it
/// (a resting pair's from the point and normal it last had), and each call goes only to components whose type
/// implements it.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnd, SolidEnd, TriggerBegin, SolidBegin, SolidContinues, Cancelled }

    private struct PairState
    {
        public PhysicsBody A, B;
        public long SeenStep;
        /// <summary>Solid pairs: where they last touched, kept for "still touching" while both rest.</summary>
        public Vector3 Point, Normal;
    }

    private struct ContactEvent
    {
        public EventKind Kind;
        public PhysicsBody A, B;
        public Vector3 Point, Normal; // normal: the direction B is pushed
        public float RelativeSpeed;
    }

    private readonly Dictionary<long, PairState> _solidPairs = new();
    private readonly Dictionary<long, PairState> _triggerPairs = new();
    /// <summary>Overlaps the narrow-phase filter saw in this step: key → (trigger, other).</summary>
    private readonly Dictionary<long, PairState> _triggerHits = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<long> _endedKeys = new();
    private static readonly Comparison<ContactEvent> Order = CompareEvents; // cached: sorting with an IComparer allocates
    private bool _delivering;
    private int _delivered; // events up to this index have been handed out
    private long _stamp;

    private static long KeyOf(PhysicsBody a, PhysicsBody b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    private void CollectContacts()
    {
        long stamp = ++_stamp;

        // Solid: every arbiter with a contact point, seen from an awake mover (statics never touch statics, and
        // the pairs of a sleeping body are kept below unless an awake body sees them).
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            var rb = b.Rigid!;
            if (!rb.IsActive) continue;
            foreach (var arb in rb.Contacts)
            {
                ref ContactData cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var otherRb = ReferenceEquals(arb.Body1, rb) ? arb.Body2 : arb.Body1;
                if (otherRb.Tag is not PhysicsBody other || ReferenceEquals(other, b) || other.Rigid is null) continue;
                long key = KeyOf(b, other);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_solidPairs, key, out bool existed);
                if (existed && pair.SeenStep == stamp) continue; // another shape pair of the same two bodies
                pair.SeenStep = stamp;
                if (!existed) { pair.A = b.Serial < other.Serial ? b : other; pair.B = b.Serial < other.Serial ? other : b; }
                ReadContact(pair.A, pair.B, arb, ref cd, out pair.Point, out pair.Normal);
                if (!existed) AddSolidEvent(EventKind.SolidBegin, pair.A, pair.B, pair.Point, pair.Normal);
                else if (ContactCalls.HearsContinues(pair.A) || ContactCalls.HearsContinues(pair.B))
                    AddSolidEvent(EventKind.SolidContinues, pair.A, pair.B, pair.Point, pair.Normal);
            }
        }
        foreach (var (key, pair) in _solidPairs)
        {
            if (pair.SeenStep == stamp) continue;
            if (IsResting(pair.A) && IsResting(pair.B))
            {
                if (ContactCalls.HearsContinues(pair.A) || ContactCalls.HearsContinues(pair.B))
                    _events.Add(new ContactEvent { Kind = EventKind.SolidContinues, A = pair.A, B = pair.B, Point = pair.Point, Normal = pair.Normal });
                continue;
            }
            _events.Add(new ContactEvent { Kind = EventKind.SolidEnd, A = pair.A, B = pair.B });
            _endedKeys.Add(key);
        }
        foreach (var key in _endedKeys) _solidPairs.Remove(key);
        _endedKeys.Clear();

        // Triggers.
        foreach (var (key, hit) in _triggerHits)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool existed);
            pair.SeenStep = stamp;
            if (existed) continue;
            pair.A = hit.A; pair.B = hit.B;
            _events.Add(new ContactEvent { Kind = EventKind.TriggerBegin, A = hit.A, B = hit.B });
        }
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.SeenStep == stamp) continue;
            // A body asleep inside a trigger is no longer tested: that is not an exit.
            if (pair.B.Rigid is { IsActive: false } && pair.A.Rigid is not null) continue;
            _events.Add(new ContactEvent { Kind = EventKind.TriggerEnd, A = pair.A, B = pair.B });
            _endedKeys.Add(key);
        }
        foreach (var key in _endedKeys) _triggerPairs.Remove(key);
        _endedKeys.Clear();
    }

    /// <summary>Asleep or static: its contacts cannot have changed since it came to rest.</summary>
    private static bool IsResting(PhysicsBody b) => b.Kind is BodyKind.Static or BodyKind.Trigger || b.Rigid is { IsActive: false };

    /// <summary>The first contact point of an arbiter, and the normal along which <paramref name="b"/> is pushed.</summary>
    private static void ReadContact(PhysicsBody a, PhysicsBody b, Arbiter arb, ref ContactData cd, out Vector3 point, out Vector3 normal)
    {
        ref var c = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else c = ref cd.Contact3;
        }
        point = arb.Body1.Position + c.RelativePosition1;
        JVector n = c.Normal; // pushes arbiter body 2 along it
        normal = ReferenceEquals(arb.Body2.Tag, b) ? n : -n;
    }

    private void AddSolidEvent(EventKind kind, PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal)
    {
        var relative = b.PointVelocity(point) - a.PointVelocity(point);
        _events.Add(new ContactEvent
        {
            Kind = kind, A = a, B = b, Point = point, Normal = normal,
            RelativeSpeed = MathF.Abs(Vector3.Dot(relative, normal)),
        });
    }

    private void WakeBodiesInside(PhysicsBody trigger)
    {
        foreach (var (_, pair) in _triggerPairs)
            if (ReferenceEquals(pair.A, trigger)) pair.B.WakeUp();
    }

    /// <summary>Ends every pair of a body leaving the world; delivered at once unless a delivery is running.</summary>
    private void EndContactsOf(PhysicsBody b)
    {
        foreach (var (key, pair) in _solidPairs)
        {
            if (!ReferenceEquals(pair.A, b) && !ReferenceEquals(pair.B, b)) continue;
            if (!CancelPendingBegin(pair.A, pair.B)) _events.Add(new ContactEvent { Kind = EventKind.SolidEnd, A = pair.A, B = pair.B });
            _endedKeys.Add(key);
        }
        foreach (var key in _endedKeys) _solidPairs.Remove(key);
        _endedKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (!ReferenceEquals(pair.A, b) && !ReferenceEquals(pair.B, b)) continue;
            if (!CancelPendingBegin(pair.A, pair.B)) _events.Add(new ContactEvent { Kind = EventKind.TriggerEnd, A = pair.A, B = pair.B });
            _endedKeys.Add(key);
        }
        foreach (var key in _endedKeys) _triggerPairs.Remove(key);
        _endedKeys.Clear();
        if (!_delivering) Deliver();
    }

    /// <summary>
    /// A pair that ends before its begin was handed out is dropped altogether (neither side hears begin or end),
    /// so every listener sees begins and ends in matching pairs. True when such a begin was found.
    /// </summary>
    private bool CancelPendingBegin(PhysicsBody a, PhysicsBody b)
    {
        bool cancelled = false;
        for (int i = _delivering ? _delivered : 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!(ReferenceEquals(e.A, a) && ReferenceEquals(e.B, b) || ReferenceEquals(e.A, b) && ReferenceEquals(e.B, a))) continue;
            if (e.Kind is EventKind.TriggerBegin or EventKind.SolidBegin) cancelled = true;
            if (e.Kind != EventKind.TriggerEnd && e.Kind != EventKind.SolidEnd) { e.Kind = EventKind.Cancelled; _events[i] = e; }
        }
        return cancelled;
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        _events.Sort(Order);
        _delivering = true;
        try
        {
            // Listeners may end more contacts (deactivating an object); those are appended and delivered in this pass.
            for (int i = 0; i < _events.Count; i++)
            {
                _delivered = i + 1;
                var e = _events[i];
                if (e.Kind == EventKind.Cancelled) continue;
                bool ending = e.Kind is EventKind.SolidEnd or EventKind.TriggerEnd;
                // A begin or continue whose body left during this delivery has already been ended.
                if (!ending && (e.A.Rigid is null || e.B.Rigid is null)) continue;
                Notify(e.A.Object, e.B.Object, e, flip: true);
                Notify(e.B.Object, e.A.Object, e, flip: false);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
            _delivered = 0;
        }
    }

    private void Notify(SceneObject listener, SceneObject other, in ContactEvent e, bool flip)
    {
        int call = e.Kind switch
        {
            EventKind.TriggerBegin => ContactCalls.TriggerBegin,
            EventKind.TriggerEnd => ContactCalls.TriggerEnd,
            EventKind.SolidBegin => ContactCalls.SolidBegin,
            EventKind.SolidContinues => ContactCalls.SolidContinues,
            _ => ContactCalls.SolidEnd,
        };
        var components = listener.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if ((ContactCalls.Of(component) & call) == 0 || !component.IsActiveAndEnabled) continue;
            var l = (IContactListener)component;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerBegin: l.TriggerBegin(other); break;
                    case EventKind.TriggerEnd: l.TriggerEnd(other); break;
                    case EventKind.SolidEnd: l.SolidEnd(other); break;
                    case EventKind.SolidBegin: l.SolidBegin(new Contact(other, e.Point, flip ? -e.Normal : e.Normal, e.RelativeSpeed)); break;
                    case EventKind.SolidContinues: l.SolidContinues(new Contact(other, e.Point, flip ? -e.Normal : e.Normal, e.RelativeSpeed)); break;
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"A contact handler of '{listener.Name}' failed: {ex}");
            }
        }
    }

    private static int CompareEvents(ContactEvent x, ContactEvent y)
    {
        int c = x.A.Serial.CompareTo(y.A.Serial);
        if (c != 0) return c;
        c = x.B.Serial.CompareTo(y.B.Serial);
        return c != 0 ? c : ((int)x.Kind).CompareTo((int)y.Kind);
    }

    /// <summary>Runs inside Jitter's step: records trigger overlaps (nothing else) and drops them as collisions.</summary>
    private sealed class TriggerFilter(INarrowPhaseFilter? inner, PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = shapeA.RigidBody.Tag as PhysicsBody;
            var b = shapeB.RigidBody.Tag as PhysicsBody;
            bool ta = a is { IsTrigger: true }, tb = b is { IsTrigger: true };
            if (!ta && !tb) return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
            if (ta && tb || a is null || b is null || penetration < 0) return false;
            var trigger = ta ? a : b;
            var other = ta ? b : a;
            owner._triggerHits.TryAdd(KeyOf(trigger, other), new PairState { A = trigger, B = other });
            return false;
        }
    }
}
