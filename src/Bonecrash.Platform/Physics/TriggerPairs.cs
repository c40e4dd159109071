using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using System.Runtime.CompilerServices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Bonecrash.Platform;

/// <summary>
/// What touches the triggers (a course's bounds, a finish line, a lever's reach, a figure's trunk box, a blast).
/// The library would test each such pair in every substep by building two vertex arrays; these pairs are
/// kept here instead of as the library's sensor contacts, and they follow what those contacts would do step for step:
/// <list type="bullet">
/// <item>a pair is made when the broad phase pairs the two fixtures, by the library's rules (at least one dynamic
/// body, no joint between the two that stops collision, the collision filter), with the side order the library's
/// contact would have;</item>
/// <item>it is tested where the library updates its contacts, at the start of each substep (this is a controller of
/// the world: controllers run just before that), skipped while neither body moves or one is switched off, and
/// dropped when the two broad-phase boxes part;</item>
/// <item>it goes (with an exit when it touched) when a fixture or body goes, is switched off or changes type, or
/// when a joint that stops collision comes between its bodies;</item>
/// <item>its events take the place in the queue that the contact's would have had: contacts are visited newest
/// first, so every contact and pair gets a creation number and ours are slotted in among the library's; the walks
/// along a body's contacts (wakes, force regions, the sweep's check) see the pairs where they saw the contacts.</item>
/// </list>
/// The overlap is the library's own distance test, fed with vertex lists kept here.
/// </summary>
internal sealed class TriggerPairs : Controller
{
    sealed class Pair
    {
        public long Stamp;
        public long Key;
        public Fixture Trigger = null!;
        public Fixture Other = null!;
        public int OtherChild;
        public int TriggerProxy, OtherProxy;
        /// <summary>Whether the library's contact would list the trigger as its fixture A.</summary>
        public bool TriggerIsA;
        public bool Touching;
        /// <summary>A joint came between the two bodies: whether they still collide is asked again at the next test.</summary>
        public bool Refilter;
    }

    struct Pending
    {
        public long Stamp;
        public PhysicsWorld.EventKind Kind;
        public Collider A, B;
    }

    readonly PhysicsWorld _world;
    readonly ContactManager _contacts;
    readonly BroadphaseDelegate _addPair;
    // Sized for a busy ride from the start (level 1's crowd of released figures makes some 160 pairs at once): a
    // ride that meets more at once than ever before should not be the moment these grow.
    const int Room = 512;
    /// <summary>Pairs oldest first (the library's contact list runs newest first).</summary>
    readonly List<Pair> _pairs = new(Room);
    readonly Dictionary<long, Pair> _byProxies = new(Room);
    readonly Stack<Pair> _spare = new(Room);
    /// <summary>The creation number of each of the library's contacts (they are pooled: a reused one is numbered anew).</summary>
    readonly Dictionary<Contact, long> _stamps = new(2 * Room, ReferenceEqualityComparer.Instance);
    readonly List<Pending> _pending = new(Room);
    readonly List<Pair> _scratch = new(Room / 4);
    int _pendingAt;
    long _stamp;

    /// <summary>Overlap tests run since the world was made.</summary>
    internal long Tests;

    /// <summary>
    /// Worlds made while this is set leave triggers to the library's own sensor contacts, as a yardstick: the tests
    /// check that both give the same events in the same order, the ride benchmark shows what the library's cost.
    /// </summary>
    [ProcessWide("a yardstick switch for tests and benchmarks, set around a run")]
    internal static bool LibraryKeepsTriggers;

    /// <summary>Whether this world's triggers are paired here (see <see cref="LibraryKeepsTriggers"/>).</summary>
    internal readonly bool Active;

    public TriggerPairs(PhysicsWorld world)
    {
        _world = world;
        _contacts = world.World.ContactManager;
        _addPair = _contacts.OnBroadphaseCollision;
        Active = !LibraryKeepsTriggers;
        if (!Active) return;
        _contacts.OnBroadphaseCollision = OnPair;
        _contacts.ContactFilter = LibraryKeeps;
        world.World.JointAdded += OnJointAdded;
        world.World.Add(this);
        for (int i = 0; i < Room / 2; i++) _spare.Push(new Pair());
    }

    internal int PairCount => _pairs.Count;

    static bool IsEnginePaired(Fixture f) => f.Tag is Collider { _enginePaired: true };

    /// <summary>The library makes no contact with a trigger: this class keeps those pairs.</summary>
    static bool LibraryKeeps(Fixture a, Fixture b) => !IsEnginePaired(a) && !IsEnginePaired(b);

    // ---- pairing ----

    void OnPair(int proxyIdA, int proxyIdB)
    {
        var head = _contacts.ContactList.Next;
        _addPair(proxyIdA, proxyIdB);
        var now = _contacts.ContactList.Next;
        if (now != head) { _stamps[now] = ++_stamp; return; }

        var bp = _contacts.BroadPhase;
        var pa = bp.GetProxy(proxyIdA);
        var pb = bp.GetProxy(proxyIdB);
        var fa = pa.Fixture;
        var fb = pb.Fixture;
        bool pairedA = IsEnginePaired(fa);
        if (!pairedA && !IsEnginePaired(fb)) return; // the library's own
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        if (bodyA == bodyB) return;
        long key = Key(proxyIdA, proxyIdB);
        if (_byProxies.TryGetValue(key, out var known))
        {
            if (known.Trigger == (pairedA ? fa : fb) && known.Other == (pairedA ? fb : fa)) return;
            Drop(known); // proxies handed out anew: the old pair is stale
        }
        // The library's rules for a new contact, in its order.
        if (!BodiesCollide(bodyB, bodyA) || !FixturesCollide(fa, fb)) return;
        if (fa.BeforeCollision != null && !fa.BeforeCollision(fa, fb)) return;
        if (fb.BeforeCollision != null && !fb.BeforeCollision(fb, fa)) return;

        var p = _spare.Count > 0 ? _spare.Pop() : new Pair();
        p.Stamp = ++_stamp;
        p.Key = key;
        // The trigger side (the first when both are triggers).
        p.Trigger = pairedA ? fa : fb;
        p.Other = pairedA ? fb : fa;
        p.TriggerProxy = pairedA ? proxyIdA : proxyIdB;
        p.OtherProxy = pairedA ? proxyIdB : proxyIdA;
        p.OtherChild = pairedA ? pb.ChildIndex : pa.ChildIndex;
        p.TriggerIsA = (KeepsOrder(fa.Shape.ShapeType, fb.Shape.ShapeType) ? fa : fb) == p.Trigger;
        p.Touching = false;
        p.Refilter = false;
        _pairs.Add(p);
        _byProxies[key] = p;
    }

    /// <summary>A joint that stops its bodies colliding has the library look again at their contacts; so do their pairs.</summary>
    void OnJointAdded(World world, nkast.Aether.Physics2D.Dynamics.Joints.Joint joint)
    {
        if (joint.CollideConnected || joint.IsFixedType()) return;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            var tb = p.Trigger.Body;
            var ob = p.Other.Body;
            if ((tb == joint.BodyA && ob == joint.BodyB) || (tb == joint.BodyB && ob == joint.BodyA)) p.Refilter = true;
        }
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Which fixture a new contact lists first: the library orders the pair by shape type.</summary>
    static bool KeepsOrder(ShapeType a, ShapeType b) =>
        (a >= b || (a == ShapeType.Edge && b == ShapeType.Polygon)) && (b != ShapeType.Edge || a != ShapeType.Polygon);

    static bool BodiesCollide(Body body, Body other)
    {
        if (body.BodyType != BodyType.Dynamic && other.BodyType != BodyType.Dynamic) return false;
        for (var je = body.JointList; je != null; je = je.Next)
            if (je.Other == other && !je.Joint.CollideConnected) return false;
        return true;
    }

    static bool FixturesCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        if ((a.CollidesWith & b.CollisionCategories) != Category.None) return (b.CollidesWith & a.CollisionCategories) != Category.None;
        return false;
    }

    // ---- the substep's test (where the library updates its contacts) ----

    public override void Update(float dt)
    {
        var bp = _contacts.BroadPhase;
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            var tb = p.Trigger.Body;
            var ob = p.Other.Body;
            if (!tb.Enabled || !ob.Enabled) continue;
            if (p.Refilter)
            {
                var fa = p.TriggerIsA ? p.Trigger : p.Other;
                var fb = p.TriggerIsA ? p.Other : p.Trigger;
                if (!BodiesCollide(fb.Body, fa.Body) || !FixturesCollide(fa, fb))
                {
                    if (p.Touching) Pend(p, PhysicsWorld.EventKind.TriggerExit);
                    RemoveAt(i);
                    continue;
                }
                p.Refilter = false;
            }
            bool activeT = tb.Awake && tb.BodyType != BodyType.Static;
            bool activeO = ob.Awake && ob.BodyType != BodyType.Static;
            if (!activeT && !activeO) continue;
            if (!bp.TestOverlap(p.TriggerProxy, p.OtherProxy))
            {
                if (p.Touching) Pend(p, PhysicsWorld.EventKind.TriggerExit);
                RemoveAt(i);
                continue;
            }
            bool touching = Overlaps(p);
            if (touching == p.Touching) continue;
            p.Touching = touching;
            Pend(p, touching ? PhysicsWorld.EventKind.TriggerEnter : PhysicsWorld.EventKind.TriggerExit);
        }
    }

    /// <summary>
    /// The library's own overlap test (its distance between the two shapes, touching below ten float epsilons),
    /// fed with vertex lists this class keeps instead of new ones each time: the same numbers in, the same answer out.
    /// </summary>
    bool Overlaps(Pair p)
    {
        var ta = p.TriggerIsA;
        var fa = ta ? p.Trigger : p.Other;
        var fb = ta ? p.Other : p.Trigger;
        fa.Body.GetTransform(out var xa);
        fb.Body.GetTransform(out var xb);
        Tests++;
        return Overlap(fa.Shape, ta ? 0 : p.OtherChild, xa, fb.Shape, ta ? p.OtherChild : 0, xb, _verticesA, _verticesB);
    }

    /// <summary>The library's overlap test of two shapes (a child of each) at two poses, on the given vertex lists.</summary>
    internal static bool Overlap(Shape a, int childA, in ATransform xa, Shape b, int childB, in ATransform xb, AVec[][] listsA, AVec[][] listsB)
    {
        var input = new DistanceInput { UseRadii = true, TransformA = xa, TransformB = xb };
        Proxy(ref input.ProxyA, a, childA, listsA);
        Proxy(ref input.ProxyB, b, childB, listsB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    internal static AVec[][] NewLists() => new AVec[17][];

    /// <summary>One list per length for each side, reused (a shape has at most a polygon's corners).</summary>
    readonly AVec[][] _verticesA = NewLists(), _verticesB = NewLists();

    /// <summary>A shape's vertices and radius for the distance test, as the library lists them for that shape (or its one segment of a chain).</summary>
    static void Proxy(ref DistanceProxy proxy, Shape shape, int child, AVec[][] lists)
    {
        AVec[] v;
        switch (shape)
        {
            case CircleShape circle:
                v = List(lists, 1);
                v[0] = circle.Position;
                break;
            case PolygonShape polygon:
                var corners = polygon.Vertices;
                v = List(lists, corners.Count);
                for (int i = 0; i < corners.Count; i++) v[i] = corners[i];
                break;
            case ChainShape chain:
                var points = chain.Vertices;
                v = List(lists, 2);
                v[0] = points[child];
                v[1] = child + 1 < points.Count ? points[child + 1] : points[0];
                break;
            case EdgeShape edge:
                v = List(lists, 2);
                v[0] = edge.Vertex1;
                v[1] = edge.Vertex2;
                break;
            default:
                v = Array.Empty<AVec>();
                break;
        }
        ProxyVertices(ref proxy) = v;
        ProxyRadius(ref proxy) = v.Length > 0 ? shape.Radius : 0f;
    }

    static AVec[] List(AVec[][] lists, int length) =>
        length < lists.Length ? lists[length] ??= new AVec[length] : new AVec[length];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVec[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float ProxyRadius(ref DistanceProxy proxy);

    // ---- events in the library's order ----

    void Pend(Pair p, PhysicsWorld.EventKind kind)
    {
        var t = (Collider)p.Trigger.Tag;
        var o = (Collider)p.Other.Tag;
        _pending.Add(new Pending { Stamp = p.Stamp, Kind = kind, A = p.TriggerIsA ? t : o, B = p.TriggerIsA ? o : t });
    }

    /// <summary>The library reports on one of its contacts: the pairs' events that its list visits first go out first.</summary>
    internal void BeforeLibraryEvent(Contact c)
    {
        if (_pendingAt >= _pending.Count) return;
        long stamp = _stamps.TryGetValue(c, out var s) ? s : long.MaxValue;
        while (_pendingAt < _pending.Count && _pending[_pendingAt].Stamp > stamp) Emit(_pendingAt++);
    }

    /// <summary>The library's pass is over: what is still waiting goes out.</summary>
    internal void FlushPending()
    {
        while (_pendingAt < _pending.Count) Emit(_pendingAt++);
        _pending.Clear();
        _pendingAt = 0;
    }

    void Emit(int i)
    {
        var e = _pending[i];
        _world.QueueTrigger(e.Kind, e.A, e.B);
    }

    // ---- pairs that go with their fixture or body ----

    /// <summary>
    /// The library is about to destroy the contacts of <paramref name="body"/> (or only those of
    /// <paramref name="fixture"/> on it): the pairs go too, an exit for each that touched, in the library's order.
    /// Call <see cref="FlushPending"/> once the library is done.
    /// </summary>
    internal void ContactsGoing(Body body, Fixture? fixture)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            bool goes = fixture != null
                ? p.Trigger == fixture || p.Other == fixture
                : p.Trigger.Body == body || p.Other.Body == body;
            if (!goes) continue;
            if (p.Touching) Pend(p, PhysicsWorld.EventKind.TriggerExit);
            RemoveAt(i);
        }
    }

    void Drop(Pair p)
    {
        int i = _pairs.IndexOf(p);
        if (i >= 0) RemoveAt(i);
    }

    void RemoveAt(int i)
    {
        var p = _pairs[i];
        _pairs.RemoveAt(i);
        _byProxies.Remove(p.Key);
        p.Trigger = null!;
        p.Other = null!;
        _spare.Push(p);
    }

    // ---- what else the library does along a body's contacts ----

    /// <summary>
    /// What touches a trigger fixture, newest first (as its body's contact list runs: every contact
    /// of such a fixture is a pair).
    /// </summary>
    internal List<Fixture> TouchingOf(Fixture trigger, List<Fixture> into)
    {
        into.Clear();
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (!p.Touching) continue;
            if (p.Trigger == trigger) into.Add(p.Other);
            else if (p.Other == trigger) into.Add(p.Trigger);
        }
        return into;
    }

    /// <summary>Whether some pair joins the two bodies (where the library would have a contact between them).</summary>
    internal bool Links(Body a, Body b)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            var ta = p.Trigger.Body;
            var oa = p.Other.Body;
            if ((ta == a && oa == b) || (ta == b && oa == a)) return true;
        }
        return false;
    }

    /// <summary>
    /// The bodies on the far side of <paramref name="body"/>'s contacts and pairs, newest first (its contact list as
    /// the library would have it), that are awake and not yet in the step's work, join it.
    /// </summary>
    internal void ActivateAlong(PhysicsWorld world, Body body)
    {
        _scratch.Clear();
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.Trigger.Body == body || p.Other.Body == body) _scratch.Add(p);
        }
        int next = 0;
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            if (_scratch.Count > next)
            {
                long stamp = _stamps.TryGetValue(ce.Contact, out var s) ? s : long.MaxValue;
                while (next < _scratch.Count && _scratch[next].Stamp > stamp) ActivateOther(world, _scratch[next++], body);
            }
            ActivateIfAwake(world, ce.Other);
        }
        while (next < _scratch.Count) ActivateOther(world, _scratch[next++], body);
        _scratch.Clear();
    }

    static void ActivateOther(PhysicsWorld world, Pair p, Body body) =>
        ActivateIfAwake(world, p.Trigger.Body == body ? p.Other.Body : p.Trigger.Body);

    static void ActivateIfAwake(PhysicsWorld world, Body other)
    {
        if (other is { Awake: true, Tag: RigidBody rb } && rb._activeIndex < 0) world.Activate(rb);
    }

    /// <summary>
    /// A fixture's material changed: the library's contacts of <paramref name="f"/> mix it anew, and each contact
    /// and pair wakes the body on its far side and the fixture's own (newest first, as the library walks them).
    /// </summary>
    internal void WakeAlongContacts(Fixture f)
    {
        _scratch.Clear();
        for (int i = _pairs.Count - 1; i >= 0; i--)
            if (_pairs[i].Trigger == f || _pairs[i].Other == f) _scratch.Add(_pairs[i]);
        int next = 0;
        for (var edge = f.Body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c.FixtureA != f && c.FixtureB != f) continue;
            long stamp = _stamps.TryGetValue(c, out var s) ? s : long.MaxValue;
            while (next < _scratch.Count && _scratch[next].Stamp > stamp) WakePair(_scratch[next++], f);
            c.ResetFriction();
            c.ResetRestitution();
            PhysicsWorld.Wake(edge.Other);
            if (f.Body.BodyType != BodyType.Static) PhysicsWorld.Wake(f.Body);
        }
        while (next < _scratch.Count) WakePair(_scratch[next++], f);
        _scratch.Clear();
    }

    static void WakePair(Pair p, Fixture f)
    {
        PhysicsWorld.Wake(p.Trigger == f ? p.Other.Body : p.Trigger.Body);
        if (f.Body.BodyType != BodyType.Static) PhysicsWorld.Wake(f.Body);
    }

    internal void Clear()
    {
        foreach (var p in _pairs) { p.Trigger = null!; p.Other = null!; }
        _pairs.Clear();
        _byProxies.Clear();
        _stamps.Clear();
        _pending.Clear();
        _pendingAt = 0;
    }
}
