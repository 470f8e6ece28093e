using nkast.Aether.Physics2D.Dynamics;
using Pebblegap.Engine.Scenes;
using Vector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pebblegap.Engine.Physics;

/// <summary>
/// The 2D simulation of one scene (<see cref="Scene.Physics"/>). Bodies follow their transforms both ways: code moves are teleports
/// before each step, simulated motion is written back after it. Begin contacts are collected during the
/// step and delivered after it, so contact callbacks may change anything.
/// Its parts: stepping and contacts (PhysicsWorld.Stepping.cs), keeping bodies in step with the scene
/// (PhysicsWorld.Syncing.cs), box queries (PhysicsWorld.Queries.cs).
/// </summary>
public sealed partial class PhysicsWorld
{
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;

    private World _world;
    private readonly uint[] _collides = new uint[32];
    private bool _discarded;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = NewWorld();
        _collectCandidate = CollectCandidate;
        Array.Fill(_collides, uint.MaxValue);
    }

    public Scene Scene { get; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public SimulationMode Mode { get; set; } = SimulationMode.Script;

    /// <summary>Bodies currently in the simulation (inactive, disabled and unsimulated ones are out of it).</summary>
    public int BodyCount
    {
        get
        {
            if (_structureDirty) SyncStructure();
            return _world.BodyList.Count;
        }
    }

    // ---- layers ----------------------------------------------------------------------------

    /// <summary>Whether two layers touch (solids and triggers alike); all pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        // Fixtures in the world pick it up at the next sync; the rest when they enter.
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_collides[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    private World NewWorld()
    {
        // Gravity is applied per body so it can be scaled.
        var world = new World(AVector2.Zero);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.PreSolve = OnPreSolve;
        return world;
    }

    /// <summary>
    /// Starts the simulation afresh with the bodies now in it, as a scene just loaded with them would: a new simulation
    /// world that they enter in the order they were registered, keeping their motion. Otherwise the broad phase's ids
    /// and so the order of contacts carry the scene's history; after this, what happens next depends only on the bodies.
    /// A game calls it where a run starts, so a replay of the run can start it the same way in a fresh scene.
    /// </summary>
    public void Restart()
    {
        if (_discarded) return;
        for (int i = _active.Count - 1; i >= 0; i--) SetInWorld(_active[i], false);
        _world = NewWorld();
        _pending.Clear();
        SyncStructure();
    }

    // ---- scene lifetime --------------------------------------------------------------------

    /// <summary>The scene was unloaded: nothing is simulated or registered any more.</summary>
    internal void Discard()
    {
        _discarded = true;
        _rigidBodies.Clear();
        _colliders.Clear();
        _active.Clear();
        _pending.Clear();
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
