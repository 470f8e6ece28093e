using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pebblegap.Engine.Physics;

// Stepping: gravity per body, the step, simulated motion written back, contacts delivered after the step.
public sealed partial class PhysicsWorld
{
    private List<PendingContact> _pending = new(32);
    private List<PendingContact> _delivering = new(32);
    private bool _inDelivery;

    /// <summary>Advances one step; contacts that began in it are delivered after it.</summary>
    public void Step(float seconds)
    {
        if (Mode == SimulationMode.Off || _discarded) return;
        Sync();
        ApplyGravity();
        if (seconds > 0) _world.Step(seconds);
        WriteBack();
        DeliverContacts();
    }

    private void ApplyGravity()
    {
        var g = Gravity;
        for (int i = 0; i < _active.Count; i++)
        {
            var host = _active[i];
            var rb = host.Rigid;
            var body = host.Body;
            // A force would wake a sleeping body, and a resting body must be free to sleep.
            if (rb == null || rb.GravityScale == 0 || body.BodyType != BodyType.Dynamic || !body.Awake) continue;
            float k = body.Mass * rb.GravityScale;
            var force = new AVector2(g.X * k, g.Y * k);
            var center = body.WorldCenter;
            body.ApplyForce(ref force, ref center);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var host = _active[i];
            var body = host.Body;
            if (host.Rigid == null || body.BodyType == BodyType.Static) continue;
            var p = body.Position;
            float radians = body.Rotation;
            if (p.X == host.Position.X && p.Y == host.Position.Y && radians == host.Radians) continue;
            var t = host.Owner.Transform;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (radians != host.Radians) t.Rotation = radians * Rad2Deg;
            host.Position = new Vector2(p.X, p.Y);
            host.Radians = radians;
            host.Version = t.HierarchyVersion;
            var colliders = host.Colliders;
            for (int k = 0; k < colliders.Count; k++) colliders[k].Version = colliders[k].Transform.HierarchyVersion;
        }
    }

    // ---- contacts --------------------------------------------------------------------------

    private readonly record struct PendingContact(Collider A, Collider B, bool Trigger);

    // Runs inside the Aether step, where the world is locked: only record.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is Collider a && fb.Tag is Collider b) _pending.Add(new PendingContact(a, b, a.IsTrigger || b.IsTrigger));
        return true;
    }

    // A trigger detects, it never pushes: its contact is taken out of every step's solve.
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider { IsTrigger: true } || contact.FixtureB.Tag is Collider { IsTrigger: true })
            contact.Enabled = false;
    }

    private void DeliverContacts()
    {
        // A step made from a contact callback leaves its contacts to this loop.
        if (_inDelivery) return;
        _inDelivery = true;
        try
        {
            while (_pending.Count > 0)
            {
                (_pending, _delivering) = (_delivering, _pending);
                for (int i = 0; i < _delivering.Count; i++)
                {
                    var p = _delivering[i];
                    // Skip pairs whose side was deactivated, disabled or destroyed by an earlier callback.
                    if (!p.A.IsActiveAndEnabled || !p.B.IsActiveAndEnabled) continue;
                    Notify(p.A.SceneObject, p.B, p.Trigger);
                    Notify(p.B.SceneObject, p.A, p.Trigger);
                }
                _delivering.Clear();
            }
        }
        finally
        {
            _inDelivery = false;
        }
    }

    private static void Notify(SceneObject target, Collider other, bool trigger)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger) c.OnTriggerContact(other);
                else c.OnCollisionContact(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}' failed in a contact with '{other.SceneObject.Name}': {e}");
            }
        }
    }
}
