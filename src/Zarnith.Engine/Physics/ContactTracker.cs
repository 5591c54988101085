using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zarnith.Engine.Core;
using Vector2 = System.Numerics.Vector2;

namespace Zarnith.Engine.Physics;

/// <summary>
/// Counts touching contacts per pair of colliders while the physics library steps (a collider may have several
/// fixtures, a chain one contact per edge), then, after the step, tells both objects: collision enter once when a
/// solid pair starts touching; trigger enter, then stay on every later step, then exit when a trigger pair stops
/// touching or one side is disabled or destroyed. Receivers are the active components of each collider's object
/// and, for a collider on a child, of its body's object.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> _byKey = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pool = new();
    private readonly Collision _collisionA = new();
    private readonly Collision _collisionB = new();
    private readonly Action<Exception, Component> _onError;

    public ContactTracker(World world, Action<Exception, Component> onError)
    {
        _onError = onError;
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
        world.ContactManager.PreSolve = OnPreSolve;
    }

    public int PairCount => _pairs.Count;

    /// <summary>Sends this step's notifications. Callbacks may destroy, disable or move anything.</summary>
    public void Deliver()
    {
        int count = _pairs.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _pairs[i];
            if (p.Touching > 0)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    if (p.IsTrigger) SendTrigger(p, Kind.Enter);
                    else SendCollision(p);
                }
                else if (p.IsTrigger) SendTrigger(p, Kind.Stay);
            }
            else if (p.Entered && p.IsTrigger)
            {
                p.Entered = false;
                SendTrigger(p, Kind.Exit);
            }
        }
        // Exits caused by the callbacks above go out now rather than a step late.
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Touching > 0 || !p.Entered || !p.IsTrigger) continue;
            p.Entered = false;
            SendTrigger(p, Kind.Exit);
        }
        RemoveEnded();
    }

    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b || a == b) return true;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (!_byKey.TryGetValue(key, out var pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
            pair.Init(key, a, b);
            _byKey[key] = pair;
            _pairs.Add(pair);
        }
        pair.Touching++;
        if (!pair.Entered && !pair.IsTrigger && pair.Touching == 1) pair.Capture(contact);
        return true;
    }

    /// <summary>
    /// Triggers are ordinary fixtures whose contacts are switched off before the solver sees them: the library's
    /// own sensors allocate on every overlap test, these do not.
    /// </summary>
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider { IsTrigger: true } || contact.FixtureB.Tag is Collider { IsTrigger: true })
            contact.Enabled = false;
    }

    private void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_byKey.TryGetValue(key, out var pair) && pair.Touching > 0) pair.Touching--;
    }

    private void RemoveEnded()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            if (p.Touching > 0 || (p.Entered && p.IsTrigger))
            {
                _pairs[w++] = p;
                continue;
            }
            _byKey.Remove(p.Key);
            p.Clear();
            _pool.Push(p);
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
    }

    private void SendTrigger(ContactPair p, Kind kind)
    {
        SendTo(p.A.GameObject, p.BodyObjectA, p.B, kind, null);
        SendTo(p.B.GameObject, p.BodyObjectB, p.A, kind, null);
    }

    private void SendCollision(ContactPair p)
    {
        if (p.A.IsDestroyed || p.B.IsDestroyed) return;
        _collisionA.Set(p.A, p.B, -p.Normal, p.VelocityA - p.VelocityB, p.PointCount, p.Point0, p.Point1);
        _collisionB.Set(p.B, p.A, p.Normal, p.VelocityB - p.VelocityA, p.PointCount, p.Point0, p.Point1);
        SendTo(p.A.GameObject, p.BodyObjectA, p.B, Kind.Collision, _collisionA);
        SendTo(p.B.GameObject, p.BodyObjectB, p.A, Kind.Collision, _collisionB);
    }

    private void SendTo(GameObject own, GameObject? bodyObject, Collider other, Kind kind, Collision? collision)
    {
        SendToObject(own, other, kind, collision);
        if (bodyObject is not null && bodyObject != own) SendToObject(bodyObject, other, kind, collision);
    }

    private void SendToObject(GameObject obj, Collider other, Kind kind, Collision? collision)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnTriggerEnter(other); break;
                    case Kind.Stay: c.OnTriggerStay(other); break;
                    case Kind.Exit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception e)
            {
                _onError(e, c);
            }
        }
    }

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
        Collision,
    }

    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public bool IsTrigger;
        public int Touching;
        public bool Entered;
        public Vector2 Normal;
        public Vector2 VelocityA;
        public Vector2 VelocityB;
        public Vector2 Point0;
        public Vector2 Point1;
        public int PointCount;

        public void Init(long key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
            BodyObjectA = a.AttachedRigidbody?.GameObject;
            BodyObjectB = b.AttachedRigidbody?.GameObject;
            IsTrigger = a.IsTrigger || b.IsTrigger;
        }

        /// <summary>Contact data at the first touch, before the solver changes the velocities.</summary>
        public void Capture(Contact contact)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            // The library's normal points from its fixture A to B; ours from B to A when A is our A.
            bool same = contact.FixtureA.Tag == A;
            var n = normal.ToNumerics();
            Normal = same ? n : -n;
            PointCount = Math.Min(contact.Manifold.PointCount, 2);
            Point0 = points[0].ToNumerics();
            Point1 = points[1].ToNumerics();
            var va = contact.FixtureA.Body.LinearVelocity.ToNumerics();
            var vb = contact.FixtureB.Body.LinearVelocity.ToNumerics();
            VelocityA = same ? va : vb;
            VelocityB = same ? vb : va;
        }

        public void Clear()
        {
            A = null!;
            B = null!;
            BodyObjectA = null;
            BodyObjectB = null;
            Touching = 0;
            Entered = false;
        }
    }
}
