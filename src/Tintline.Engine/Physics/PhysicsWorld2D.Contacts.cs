using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = nkast.Aether.Physics2D.Common.Transform;

namespace Tintline.Engine.Physics;

/// <summary>Two colliders that touch (solid contact) or overlap (trigger), with what was last told about them.</summary>
internal sealed class ColliderPair
{
    /// <summary>Ready for a new pair; pairs come and go with every landing and trigger, so the world reuses them.</summary>
    public void Reset(Collider2D a, Collider2D b, bool trigger)
    {
        A = a;
        B = b;
        Trigger = trigger;
        Contacts = 0;
        Overlapping = Delivered = Queued = false;
    }

    public Collider2D A = null!; // the lower id
    public Collider2D B = null!;
    public bool Trigger;
    public int Contacts;          // touching contacts of the library between their fixtures
    public bool Overlapping;      // trigger pairs: found in the last overlap pass
    public bool Delivered;        // touching as far as the components were told
    public bool Queued;

    public bool Touching => Trigger ? Overlapping : Contacts > 0;
}

public sealed partial class PhysicsWorld2D
{
    readonly Dictionary<long, ColliderPair> solidPairs = new();
    readonly Dictionary<long, ColliderPair> triggerPairs = new();
    readonly List<ColliderPair> activeTriggerPairs = new(); // in the order they were found
    readonly Stack<ColliderPair> spare = new();
    List<ColliderPair> solidQueue = new();
    List<ColliderPair> triggerQueue = new();
    List<ColliderPair> delivering = new();
    readonly List<Collider2D> candidates = new();
    readonly List<AABB> moverBoxes = new();
    readonly List<Component> targets = new();

    static long Key(Collider2D a, Collider2D b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    ColliderPair PairOf(Dictionary<long, ColliderPair> pairs, Collider2D a, Collider2D b, bool trigger)
    {
        long key = Key(a, b);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = spare.Count > 0 ? spare.Pop() : new ColliderPair();
            if (a.id < b.id) p.Reset(a, b, trigger);
            else p.Reset(b, a, trigger);
            pairs[key] = p;
            if (trigger) activeTriggerPairs.Add(p);
        }
        return p;
    }

    void QueueSolid(ColliderPair p)
    {
        if (p.Queued) return;
        p.Queued = true;
        solidQueue.Add(p);
    }

    // Inside the library's step, with its world locked: only count, deliver later.
    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && a != b)
        {
            var p = PairOf(solidPairs, a, b, false);
            p.Contacts++;
            QueueSolid(p);
        }
        return true;
    }

    void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && a != b
            && solidPairs.TryGetValue(Key(a, b), out var p))
        {
            if (p.Contacts > 0) p.Contacts--;
            QueueSolid(p);
        }
    }

    /// <summary>A collider that leaves ends all its pairs (the library reports most ends itself; this catches the rest).</summary>
    void EndPairsOf(Collider2D c)
    {
        foreach (var p in solidPairs.Values)
            if ((p.A == c || p.B == c) && p.Contacts > 0)
            {
                p.Contacts = 0;
                QueueSolid(p);
            }
        foreach (var p in activeTriggerPairs)
            if (p.A == c || p.B == c) p.Overlapping = false;
    }

    /// <summary>
    /// Every trigger area against every collider whose box it overlaps, by exact shape: the library reports no
    /// pair of a moved static or kinematic area with still ones, so the world finds them all itself. Two static
    /// colliders that game code never moved (a speed zone reaching into the floor) are not reported.
    /// </summary>
    void FindTriggerOverlaps()
    {
        foreach (var p in activeTriggerPairs) p.Overlapping = false;
        // A still area can only meet colliders that move; there are few of those, so test them directly.
        bool fewMovers = movers.Count <= 64;
        if (fewMovers)
        {
            moverBoxes.Clear();
            foreach (var m in movers) moverBoxes.Add(m.ComputeAabb());
        }
        foreach (var t in triggers)
        {
            candidates.Clear();
            bool tStill = IsStill(t);
            var box = tStill ? t.joinedBox : t.ComputeAabb();
            if (tStill && fewMovers)
            {
                for (int i = 0; i < movers.Count; i++)
                {
                    var mb = moverBoxes[i];
                    if (movers[i] != t && AABB.TestOverlap(ref box, ref mb)) candidates.Add(movers[i]);
                }
            }
            else QueryBox(box, t);
            candidates.Sort(static (x, y) => x.id.CompareTo(y.id));
            var tf = t.Frame;
            foreach (var c in candidates)
            {
                if (tStill && IsStill(c)) continue; // two things that never moved have nothing to report
                if (!Layers.Collides(t.layerIndex, c.layerIndex)) continue;
                if (c.attached != null && c.attached == t.attached) continue; // parts of one body
                if (c.attached == null && t.attached == null && c.Object == t.Object) continue;
                if (c.IsTrigger && triggerPairs.TryGetValue(Key(t, c), out var seen) && seen.Overlapping) continue;
                if (!ShapesOverlap(t, tf, c)) continue;
                PairOf(triggerPairs, t, c, true).Overlapping = true;
            }
        }
        foreach (var p in activeTriggerPairs)
            if (p.Overlapping != p.Delivered && !p.Queued)
            {
                p.Queued = true;
                triggerQueue.Add(p);
            }
    }

    /// <summary>Static and never moved by game code since it joined.</summary>
    static bool IsStill(Collider2D c) => !c.moved && c.attached is null or { Kind: BodyKind.Static };

    /// <summary>Every collider whose box meets the box, into the candidates, but the one asking.</summary>
    void QueryBox(AABB box, Collider2D? asking)
    {
        index.Query(box, candidates);
        if (asking != null) candidates.Remove(asking);
    }

    /// <summary>
    /// The physics library's own overlap test (distance between the shapes, skins included, under ten float
    /// epsilons), run on the collider's prepared proxies, as the library's test builds new ones each call.
    /// </summary>
    internal static bool ShapesOverlap(Collider2D a, Transform fa, Collider2D b)
    {
        var fb = b.Frame;
        for (int i = 0; i < a.overlapProxies.Count; i++)
            for (int j = 0; j < b.overlapProxies.Count; j++)
            {
                var input = new DistanceInput { ProxyA = a.overlapProxies[i], ProxyB = b.overlapProxies[j], TransformA = fa, TransformB = fb, UseRadii = true };
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < 10.0f * OverlapEpsilon) return true;
            }
        return false;
    }

    const float OverlapEpsilon = 1.192092896e-07f; // the physics library's epsilon

    /// <summary>
    /// Delivers the notifications of the last step: first the solid contacts that began or ended, in the order the
    /// step found them, then the trigger areas entered and left, in the order the pairs were first found. Each goes
    /// to every active, enabled component of the lower-numbered collider's object, then of the other's.
    /// </summary>
    public void DeliverNotifications()
    {
        (delivering, solidQueue) = (solidQueue, delivering);
        foreach (var p in delivering)
        {
            p.Queued = false;
            bool now = p.Touching;
            if (now != p.Delivered)
            {
                p.Delivered = now;
                if (now)
                {
                    Notify(p.A.Object, p.B.Object, Kind.CollisionBegin);
                    Notify(p.B.Object, p.A.Object, Kind.CollisionBegin);
                }
                else
                {
                    Notify(p.A.Object, p.B.Object, Kind.CollisionEnd);
                    Notify(p.B.Object, p.A.Object, Kind.CollisionEnd);
                }
            }
        }
        foreach (var p in delivering)
            if (!p.Touching && !p.Delivered && !p.Queued && solidPairs.Remove(Key(p.A, p.B))) spare.Push(p);
        delivering.Clear();

        (delivering, triggerQueue) = (triggerQueue, delivering);
        bool anyLeft = false;
        foreach (var p in delivering)
        {
            p.Queued = false;
            bool now = p.Touching;
            if (now == p.Delivered) continue;
            p.Delivered = now;
            var kind = now ? Kind.TriggerEnter : Kind.TriggerLeave;
            Notify(p.A.Object, p.B.Object, kind);
            Notify(p.B.Object, p.A.Object, kind);
            if (!now) anyLeft = true;
        }
        delivering.Clear();
        if (anyLeft)
        {
            // Pairs no longer overlapping leave, the others keep their order.
            int kept = 0;
            for (int i = 0; i < activeTriggerPairs.Count; i++)
            {
                var p = activeTriggerPairs[i];
                if (p.Delivered || p.Overlapping || p.Queued) activeTriggerPairs[kept++] = p;
                else
                {
                    triggerPairs.Remove(Key(p.A, p.B));
                    spare.Push(p);
                }
            }
            activeTriggerPairs.RemoveRange(kept, activeTriggerPairs.Count - kept);
        }
    }

    enum Kind { CollisionBegin, CollisionEnd, TriggerEnter, TriggerLeave }

    void Notify(SceneObject to, SceneObject other, Kind kind)
    {
        if (to.IsDestroyed || !to.ActiveInHierarchy) return;
        targets.Clear();
        var own = to.Components;
        for (int i = 0; i < own.Count; i++) targets.Add(own[i]); // a copy: a handler may add components
        foreach (var c in targets)
        {
            if (!c.IsActiveAndEnabled) continue;
            // The engine's guard, written out: a closure per call would allocate on every contact.
            try
            {
                switch (kind)
                {
                    case Kind.CollisionBegin: c.InvokeOnCollisionBegin(other); break;
                    case Kind.CollisionEnd: c.InvokeOnCollisionEnd(other); break;
                    case Kind.TriggerEnter: c.InvokeOnTriggerEnter(other); break;
                    case Kind.TriggerLeave: c.InvokeOnTriggerLeave(other); break;
                }
            }
            catch (Exception e) when (Engine.Exceptions == ExceptionPolicy.Log) { Engine.ReportException(c, e); }
        }
    }

    int CountTouching()
    {
        int n = 0;
        foreach (var p in solidPairs.Values) if (p.Delivered) n++;
        foreach (var p in activeTriggerPairs) if (p.Delivered) n++;
        return n;
    }

    /// <summary>The objects a collider touches or overlaps now, as last delivered (for tools and tests).</summary>
    public List<SceneObject> TouchingObjects(Collider2D c)
    {
        var list = new List<SceneObject>();
        foreach (var p in solidPairs.Values)
            if (p.Delivered && (p.A == c || p.B == c)) list.Add(p.A == c ? p.B.Object : p.A.Object);
        foreach (var p in activeTriggerPairs)
            if (p.Delivered && (p.A == c || p.B == c)) list.Add(p.A == c ? p.B.Object : p.A.Object);
        return list;
    }
}
