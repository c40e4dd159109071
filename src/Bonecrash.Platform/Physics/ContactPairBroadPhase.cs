using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// The world's broad phase: the library's own proxy tree (so proxy ids, queries and ray casts are exactly the
/// library's), with a pair pass that reports only the pairs the contact manager can make a contact of. Two proxies
/// of one body, or of two bodies neither of which is dynamic, never touch; the library would gather them, sort
/// them and hand each to the contact manager only for it to turn them away. A long course's ground is thousands
/// of static proxies on one body, all new at once: the library's pass pairs each with its neighbours, here it
/// pairs them with nothing, and while every dynamic proxy is new or moved too (a scene being built), they need not
/// look at all: each dynamic proxy finds them from its own side. The pairs that are reported are the library's, in
/// its order (sorted by the higher proxy id, then the lower, each once), so contacts are created in the same order
/// and rides are unchanged.
/// </summary>
internal sealed class ContactPairBroadPhase : IBroadPhase
{
    readonly DynamicTree<FixtureProxy> _tree = new();
    readonly BroadPhaseQueryCallback _pairWith;
    /// <summary>Proxies added, moved out of their box or touched since the last pair pass (-1: removed since).</summary>
    int[] _moved = new int[64];
    int _movedCount;
    /// <summary>Pairs of the pass, each as (higher id &lt;&lt; 32) | lower id, so sorting the numbers sorts the pairs.</summary>
    long[] _pairs = new long[64];
    int _pairCount;
    /// <summary>Per proxy id: whether its body is dynamic, and the pass that last counted it as moved.</summary>
    bool[] _dynamic = new bool[64];
    int[] _countedIn = new int[64];
    int _dynamicCount;
    int _pass;
    int _queryId;
    Body? _queryBody;
    bool _queryDynamic;

    public ContactPairBroadPhase() => _pairWith = PairWith;

    public int ProxyCount { get; private set; }

    /// <summary>Pairs turned away so far without troubling the contact manager.</summary>
    internal long Skipped { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id = _tree.AddProxy(ref aabb);
        ProxyCount++;
        Moved(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        SetDynamic(proxyId, false);
        for (int i = 0; i < _movedCount; i++)
            if (_moved[i] == proxyId) _moved[i] = -1;
        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) Moved(proxyId);
    }

    /// <summary>The library touches every proxy of a body whose type changed (and of a fixture whose filter changed).</summary>
    public void TouchProxy(int proxyId)
    {
        SetDynamic(proxyId, IsDynamic(_tree.GetUserData(proxyId)));
        Moved(proxyId);
    }

    void Moved(int id)
    {
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = id;
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        _tree.SetUserData(proxyId, proxy);
        SetDynamic(proxyId, IsDynamic(proxy));
    }

    static bool IsDynamic(in FixtureProxy proxy) => proxy.Fixture?.Body?.BodyType == BodyType.Dynamic;

    void SetDynamic(int id, bool dynamic)
    {
        if (id >= _dynamic.Length)
        {
            int size = Math.Max(id + 1, _dynamic.Length * 2);
            Array.Resize(ref _dynamic, size);
            Array.Resize(ref _countedIn, size);
        }
        if (_dynamic[id] == dynamic) return;
        _dynamic[id] = dynamic;
        _dynamicCount += dynamic ? 1 : -1;
    }

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);
    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);
    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        // A proxy that is not dynamic pairs only with dynamic ones; when every dynamic proxy is among the moved, each
        // of those finds it from its own side, and the others need not look at all (a new ground of thousands).
        _pass++;
        int movedDynamic = 0;
        for (int i = 0; i < _movedCount; i++)
        {
            int id = _moved[i];
            if (id < 0 || !_dynamic[id] || _countedIn[id] == _pass) continue;
            _countedIn[id] = _pass;
            movedDynamic++;
        }
        bool dynamicFindAll = movedDynamic == _dynamicCount;
        for (int i = 0; i < _movedCount; i++)
        {
            int id = _moved[i];
            if (id < 0 || (dynamicFindAll && !_dynamic[id])) continue;
            var body = _tree.GetUserData(id).Fixture?.Body;
            _queryId = id;
            _queryBody = body;
            _queryDynamic = body?.BodyType == BodyType.Dynamic;
            var box = _tree.GetFatAABB(id);
            _tree.Query(_pairWith, ref box);
        }
        _movedCount = 0;
        _queryBody = null;
        Array.Sort(_pairs, 0, _pairCount);
        for (int i = 0; i < _pairCount; i++)
        {
            long pair = _pairs[i];
            if (i > 0 && pair == _pairs[i - 1]) continue;
            callback((int)(pair & 0xFFFFFFFFL), (int)(pair >> 32));
        }
    }

    bool PairWith(int other)
    {
        if (other == _queryId) return true;
        var body = _tree.GetUserData(other).Fixture?.Body;
        // The contact manager would turn these away.
        if (body != null && _queryBody != null && (body == _queryBody || (!_queryDynamic && body.BodyType != BodyType.Dynamic)))
        {
            Skipped++;
            return true;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        int low = Math.Min(other, _queryId), high = Math.Max(other, _queryId);
        _pairs[_pairCount++] = ((long)high << 32) | (uint)low;
        return true;
    }
}
