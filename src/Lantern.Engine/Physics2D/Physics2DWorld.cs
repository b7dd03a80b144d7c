using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The enabled 2D colliders of one engine context and the pairs that overlapped at the last fixed step. Each step tests
/// every pair that includes a trigger (separating axes of the two boxes) and sends enter, stay or
/// exit to the handlers on both nodes. A pair whose collider is disabled or destroyed sends its
/// exit to the side that is still there. No allocation once the lists have grown.
/// </summary>
internal sealed class Physics2DWorld
{
    struct Contact
    {
        public Collider2D a, b;
        public bool touching;
    }

    readonly List<Collider2D> mColliders = new();
    readonly List<Contact> mContacts = new();
    Vector2[] mCorners = new Vector2[64];

    internal void Add(Collider2D c)
    {
        if (!mColliders.Contains(c)) mColliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        mColliders.Remove(c);
        for (int i = mContacts.Count - 1; i >= 0; i--)
        {
            var k = mContacts[i];
            if (!ReferenceEquals(k.a, c) && !ReferenceEquals(k.b, c)) continue;
            mContacts.RemoveAt(i);
            var other = ReferenceEquals(k.a, c) ? k.b : k.a;
            Send(other, c, 2);
        }
    }

    /// <summary>Runs the pass when <paramref name="caller"/> is the first live collider: once per fixed step.</summary>
    internal void StepFrom(Collider2D caller)
    {
        // colliders dropped without their moments (an engine reset) leave the list here
        while (mColliders.Count > 0 && mColliders[0].mDestroyed) mColliders.RemoveAt(0);
        if (mColliders.Count == 0 || !ReferenceEquals(mColliders[0], caller)) return;
        Step();
    }

    void Step()
    {
        for (int i = mColliders.Count - 1; i >= 0; i--) if (mColliders[i].mDestroyed) mColliders.RemoveAt(i);
        int n = mColliders.Count;
        if (mCorners.Length < n * 4) mCorners = new Vector2[n * 8];
        for (int i = 0; i < n; i++) mColliders[i].WorldCorners(mCorners.AsSpan(i * 4, 4));
        for (int i = mContacts.Count - 1; i >= 0; i--)
        {
            var k = mContacts[i];
            if (k.a.mDestroyed || k.b.mDestroyed) mContacts.RemoveAt(i);
            else { k.touching = false; mContacts[i] = k; }
        }

        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                var a = mColliders[i];
                var b = mColliders[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (!Overlap(mCorners.AsSpan(i * 4, 4), mCorners.AsSpan(j * 4, 4))) continue;
                int k = Find(a, b);
                if (k >= 0)
                {
                    var c = mContacts[k];
                    c.touching = true;
                    mContacts[k] = c;
                    Send(a, b, 1);
                    Send(b, a, 1);
                }
                else
                {
                    mContacts.Add(new Contact { a = a, b = b, touching = true });
                    Send(a, b, 0);
                    Send(b, a, 0);
                }
            }

        for (int i = mContacts.Count - 1; i >= 0; i--)
        {
            var k = mContacts[i];
            if (k.touching) continue;
            mContacts.RemoveAt(i);
            Send(k.a, k.b, 2);
            Send(k.b, k.a, 2);
        }
    }

    int Find(Collider2D a, Collider2D b)
    {
        for (int i = 0; i < mContacts.Count; i++)
        {
            var k = mContacts[i];
            if ((ReferenceEquals(k.a, a) && ReferenceEquals(k.b, b)) || (ReferenceEquals(k.a, b) && ReferenceEquals(k.b, a))) return i;
        }
        return -1;
    }

    /// <summary>Calls kind 0 (enter), 1 (stay) or 2 (exit) on the live handlers of <paramref name="self"/>'s node.</summary>
    static void Send(Collider2D self, Collider2D other, int kind)
    {
        var node = self.Node;
        if (node is null || node.mDestroyed || !node.ActiveInHierarchy) return;
        ref readonly var comps = ref node.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITrigger2DHandler h || comps[i].mDestroyed) continue;
            if (comps[i] is Behaviour bh && !bh.IsActiveAndEnabled) continue;
            try
            {
                if (kind == 0) h.OnTriggerEnter2D(other);
                else if (kind == 1) h.OnTriggerStay2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Two convex quads overlap unless an edge direction of one separates them (touching is not overlapping).</summary>
    static bool Overlap(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q) => !Separated(p, q) && !Separated(q, p);

    static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int e = 0; e < 2; e++)
        {
            var edge = p[e + 1] - p[e];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            Project(p, axis, out float p0, out float p1);
            Project(q, axis, out float q0, out float q1);
            if (p1 <= q0 || q1 <= p0) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(pts[0], axis);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    internal void Clear()
    {
        mColliders.Clear();
        mContacts.Clear();
    }
}
