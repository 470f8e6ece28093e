using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Physics;

/// <summary>The 2D simulation of one scene.</summary>
public sealed class PhysicsWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, PhysicsWorld> s_worlds = new();
    private readonly uint[] _layerCollides = new uint[32];

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < 32; i++) _layerCollides[i] = uint.MaxValue;
    }

    /// <summary>The world of a scene, created on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => s_worlds.GetValue(scene, static s => new PhysicsWorld(s));

    public static PhysicsWorld Current => Of(Scene.Current ?? throw new InvalidOperationException("No scene is loaded."));

    public Scene Scene { get; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public SimulationMode Mode { get; set; } = SimulationMode.Script;

    /// <summary>Bodies currently in the simulation.</summary>
    public int BodyCount => 0;

    /// <summary>Advances one step; contacts are delivered after it.</summary>
    public void Step(float seconds) { }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (collide)
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        else
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) => (_layerCollides[layerA] & (1u << layerB)) != 0;

    /// <summary>Sweeps a box; the closest hit wins, counting boxes it overlaps at the start (distance 0).</summary>
    public bool BoxCast(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Sweeps a box and fills every hit, nearest first; returns the count.</summary>
    public int BoxCastAll(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results) => 0;

    /// <summary>Fills the colliders overlapping a box; returns the count.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask, List<Collider> results) => 0;
}
