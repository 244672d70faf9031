/*
 * Detects overlaps that involve trigger areas, reports them to behaviours, and answers the overlap
 * queries. UpdateTriggers compares the collider list with the open pairs and queues enter, stay
 * and exit events; Dispatch later delivers them through Deliver and DeliverTo. Detection and
 * delivery are separate, so callbacks may disable or move areas without disturbing the sweep. The
 * pairs dictionary links the two halves: its stamp says whether a pair was seen in the latest
 * sweep, and its entered flag whether its enter was delivered. The queries read the same collider
 * list but refresh shapes themselves.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hopfall.Engine;

public sealed partial class PhysicsModule
{
    struct TriggerPair
    {
        public Collider2D a, b;
        public int stamp;
        public bool entered;     // enter delivered: an exit is owed
    }

    enum TriggerKind : byte { Enter, Stay, Exit }

    struct TriggerEvent
    {
        public TriggerKind kind;
        public Collider2D a, b;
        public long key;
    }

    /// <summary>
    /// Static, so the reflection result for a type is shared between modules; the concurrent
    /// dictionary allows for modules on different threads.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> staysByType = new();

    readonly Dictionary<long, TriggerPair> pairs = new();
    readonly List<TriggerEvent> queue = new();
    /// <summary>
    /// Scratch list for DeliverTo. It can be shared because the dispatching flag keeps deliveries
    /// from nesting.
    /// </summary>
    readonly List<Behaviour> targets = new();
    int stamp;
    int sweepAxis;   // 0: x, 1: y
    bool dispatching;

    /// <summary>
    /// The smaller id goes in the upper 32 bits, so both orders give one key: ids 3 and 7 give (3
    /// &lt;&lt; 32) | 7 either way.
    /// </summary>
    static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Finds overlapping pairs (sort-and-sweep on x, then exact shapes) and queues enter/stay/exit.</summary>
    void UpdateTriggers()
    {
        var n = colliders.Count;
        double sx = 0, sxx = 0, sy = 0, syy = 0;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var rb = c.FindBody();
            c.bodyCache = rb;
            c.participates = c.registered && (rb == null || (rb.simulated && rb.body != null && rb.listed));
            // Areas that do not take part are refreshed too, because the sort below reads the
            // shape of each area in the list.
            var s = c.RefreshShape();
            double cx = (s.minX + s.maxX) * 0.5, cy = (s.minY + s.maxY) * 0.5;
            sx += cx; sxx += cx * cx; sy += cy; syy += cy * cy;
        }
        // Sweep along the axis the areas spread over most (a board of columns sweeps along y).
        if (n > 1)
        {
            // Variance of the centres, as the mean of squares minus the square of the mean.
            var varX = sxx / n - (sx / n) * (sx / n);
            var varY = syy / n - (sy / n) * (sy / n);
            // The axis changes only when the other spread is more than 1.5 times larger. With varX
            // 4, varY must exceed 6; near-equal spreads would otherwise flip the axis back and
            // forth and force a full re-sort each time.
            if (sweepAxis == 0 && varY > varX * 1.5) sweepAxis = 1;
            else if (sweepAxis == 1 && varX > varY * 1.5) sweepAxis = 0;
        }
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            c.sortKey = sweepAxis == 0 ? c.shape!.minX : c.shape!.minY;
        }
        // Insertion sort: the order barely changes between steps.
        for (var i = 1; i < n; i++)
        {
            // This reorders the module's collider list itself, so other loops over it, the queries
            // included, see the sweep order.
            var c = colliders[i];
            var k = c.sortKey;
            var j = i - 1;
            while (j >= 0 && colliders[j].sortKey > k) { colliders[j + 1] = colliders[j]; j--; }
            colliders[j + 1] = c;
        }

        stamp++;
        for (var i = 0; i < n; i++)
        {
            var a = colliders[i];
            if (!a.participates) continue;
            var sa = a.shape!;
            var hi = sweepAxis == 0 ? sa.maxX : sa.maxY;
            for (var j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                // The list is sorted by lower edge, so once one area starts at or past the end of
                // a, the later ones do too. For a spanning 0 to 2 and later keys 1, 2 and 5, only
                // the first is tested.
                if (b.sortKey >= hi) break;
                var sb = b.shape!;
                if (!b.participates || !ShapeMath.AabbOverlap(sa, sb)) continue;
                if (!Eligible(a, b) || !ShapeMath.Overlap(sa, sb)) continue;
                Touch(a, b);
            }
        }

        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.stamp == stamp)
            {
                // A new pair is not entered until Dispatch runs, so the sweep that finds it queues
                // an enter and no stay.
                if (p.entered)
                    queue.Add(new TriggerEvent { kind = TriggerKind.Stay, a = p.a, b = p.b, key = kv.Key });
                continue;
            }
            // Dictionary allows Remove during enumeration; adding here would break the loop. A
            // pair also ends up here when it stops being Eligible, for example after its layers
            // are set to ignore each other.
            pairs.Remove(kv.Key);
            p.a.openPairs--; p.b.openPairs--;
            if (p.entered) queue.Add(new TriggerEvent { kind = TriggerKind.Exit, a = p.a, b = p.b, key = kv.Key });
        }
    }

    bool Eligible(Collider2D a, Collider2D b)
    {
        var ra = a.bodyCache; var rb = b.bodyCache;
        if (ra == null && rb == null) return false;     // two areas without a body never meet
        if (ra == rb) return false;                     // parts of one body
        if (!a.isTrigger && !b.isTrigger) return false; // solid pairs are Aether's
        return !IsLayerPairIgnored(a.gameObject.layer, b.gameObject.layer);
    }

    void Touch(Collider2D a, Collider2D b)
    {
        var key = Key(a, b);
        // The reference points into the dictionary's storage, so nothing may be added to pairs
        // while it is in use. The stamp is set for old and new pairs alike; only a new one goes on
        // to queue an enter.
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var exists);
        p.stamp = stamp;
        if (exists) return;
        p.a = a; p.b = b; p.entered = false;
        a.openPairs++; b.openPairs++;
        queue.Add(new TriggerEvent { kind = TriggerKind.Enter, a = a, b = b, key = key });
    }

    /// <summary>Ends every open pair of an area that stops taking part (disabled, deactivated, destroyed).</summary>
    void RemovePairsOf(Collider2D c)
    {
        // The count spares a scan of the whole dictionary for areas with no open pair. It must
        // change together with each add to and remove from pairs.
        if (c.openPairs <= 0) return;
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.a != c && p.b != c) continue;
            pairs.Remove(kv.Key);
            p.a.openPairs--; p.b.openPairs--;
            if (p.entered) queue.Add(new TriggerEvent { kind = TriggerKind.Exit, a = p.a, b = p.b, key = kv.Key });
        }
    }

    /// <summary>Delivers queued notifications; callbacks may queue more (they run in this same pass).</summary>
    void Dispatch()
    {
        // A call from inside a callback returns at once; the outer loop rereads queue.Count and
        // reaches the new events itself.
        if (dispatching || queue.Count == 0) return;
        dispatching = true;
        try
        {
            for (var i = 0; i < queue.Count; i++)
            {
                var e = queue[i];
                // An exit is not looked up, because its pair was removed when the event was
                // queued.
                if (e.kind != TriggerKind.Exit)
                {
                    ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, e.key);
                    // A pair that ended and was found again may hold its sides the other way
                    // round; it has an enter of its own in the queue.
                    if (Unsafe.IsNullRef(ref p) || p.a != e.a) continue;   // ended before it was told
                    if (e.kind == TriggerKind.Enter)
                    {
                        if (p.entered) continue;
                        // Set before the callbacks run, so that if one of them disables an area,
                        // RemovePairsOf sees that an exit is owed.
                        p.entered = true;
                    }
                    else if (!p.entered) continue;
                }
                Deliver(e.kind, e.a, e.b);
                Deliver(e.kind, e.b, e.a);
            }
        }
        finally
        {
            queue.Clear();
            dispatching = false;
        }
    }

    /// <summary>Tells the behaviours of the area's object, and of its body's object when that is another one.</summary>
    void Deliver(TriggerKind kind, Collider2D self, Collider2D other)
    {
        var go = self.gameObject;
        if (go == null) return;
        DeliverTo(go, kind, other);
        // The body is the one found by the latest UpdateTriggers, not looked up again.
        var rb = self.bodyCache;
        if (rb != null && rb.gameObject != go && !rb.destroyed) DeliverTo(rb.gameObject, kind, other);
    }

    void DeliverTo(GameObject go, TriggerKind kind, Collider2D other)
    {
        // Callbacks may add or remove components, so the receivers are collected first. Each is
        // checked again before its call, since an earlier callback may have disabled it.
        targets.Clear();
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isActiveAndEnabled && (kind != TriggerKind.Stay || HasStay(b))) targets.Add(b);
        for (var i = 0; i < targets.Count; i++)
        {
            var b = targets[i];
            if (!b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: b.OnTriggerEnter2D(other); break;
                    case TriggerKind.Stay: b.OnTriggerStay2D(other); break;
                    default: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                // A throwing callback is logged, and the remaining receivers still get their call.
                EngineLog.Error($"{b.GetType().Name}.OnTrigger{kind}2D on '{go.name}' failed: {e}");
            }
        }
        targets.Clear();
    }

    /// <summary>
    /// True when the method found is declared below Behaviour, meaning some class overrides it.
    /// Types that don't are skipped for the stay events, which recur on each sweep.
    /// </summary>
    static bool HasStay(Behaviour b) => staysByType.GetOrAdd(b.GetType(), static t =>
    {
        var m = t.GetMethod("OnTriggerStay2D", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Collider2D) });
        return m != null && m.DeclaringType != typeof(Behaviour);
    });

    // ---------------------------------------------------------------- queries

    bool Queryable(Collider2D c, int layerMask)
    {
        if (!c.registered || (layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !queriesHitTriggers) return false;
        // Looks the body up afresh instead of using bodyCache, so a query between sweeps respects
        // the current hierarchy.
        var rb = c.FindBody();
        return rb == null || (rb.simulated && rb.listed);
    }

    /// <summary>
    /// The first hit follows the collider list, which the sweep reorders, so with several areas
    /// under the point the one returned can change between steps.
    /// </summary>
    internal Collider2D? OverlapPoint(Vector2 p, int layerMask)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Queryable(c, layerMask) && ShapeMath.ContainsPoint(c.RefreshShape(), p)) return c;
        }
        return null;
    }

    internal Collider2D[] OverlapPointAll(Vector2 p, int layerMask)
    {
        var list = new List<Collider2D>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Queryable(c, layerMask) && ShapeMath.ContainsPoint(c.RefreshShape(), p)) list.Add(c);
        }
        return list.ToArray();
    }

    internal Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Queryable(c, layerMask) && CircleHits(c, center, radius)) return c;
        }
        return null;
    }

    internal Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask)
    {
        var list = new List<Collider2D>();
        OverlapCircle(center, radius, layerMask, list);
        return list.ToArray();
    }

    internal int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Queryable(c, layerMask) && CircleHits(c, center, radius)) results.Add(c);
        }
        return results.Count;
    }

    static bool CircleHits(Collider2D c, Vector2 center, float radius)
    {
        var s = c.RefreshShape();
        // Cheap rejection by bounding box before the exact test. A circle at x 0 with radius 1
        // reaches 1, so a box starting at 1.5 is ruled out.
        if (center.X + radius < s.minX || center.X - radius > s.maxX || center.Y + radius < s.minY || center.Y - radius > s.maxY) return false;
        return ShapeMath.OverlapsCircle(s, center, radius);
    }

    /// <summary>
    /// Tests shapes and the layer mask only; ignored layer pairs, shared bodies and
    /// queriesHitTriggers play no part here.
    /// </summary>
    internal bool TouchesLayers(Collider2D self, int layerMask)
    {
        if (!self.isActiveAndEnabled) return false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == self || !c.registered || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (self.IsTouching(c)) return true;
        }
        return false;
    }
}
