/*
 * Times four small operations with BenchmarkDotNet on objects taken from a live game. Setup lets
 * the autopilot play seed 1, then keeps the scene's pool, physics world and player box in fields,
 * which the benchmark methods share without resetting them between calls. Run is called for the
 * micro command and starts the measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Entity;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;

namespace Pebblegap.Bench;

/// <summary>micro: the small pieces a frame is made of, measured on the real game scene a minute into a run.</summary>
[MemoryDiagnoser]
public class MicroBenchmarks
{
    private static readonly Vector2 Down = new(0, -1);

    private SpawnFactory _pool = null!;
    private SceneObject _spawner = null!;
    private PhysicsWorld _world = null!;
    private Vector2 _center, _size;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        var session = AutoplaySession.Start(seed: 1);
        session.PlayUntilGameOver(60 * 60);
        var scene = session.Host.Runtime.Scenes.Active!;
        var obstacles = scene.FindFirst<ObstacleSpawner>()!;
        _spawner = obstacles.CachedObject;
        _pool = obstacles.CachedObject.GetComponentInChildren<SpawnFactory>()!;
        _world = scene.Physics;
        var bounds = GameManager.Instance.Player!.GetComponent<BoxCollider2D>()!.WorldBounds;
        _center = bounds.Center;
        _size = bounds.Size;
    }

    /// <summary>
    /// The counter cycles the argument through 12340 to 12347, so the value changes between calls
    /// but stays five digits long.
    /// </summary>
    [Benchmark(Description = "StringTools.Format(\"{0}\", score)")]
    public string StringToolsFormat() => StringTools.Format("{0}", 12340 + (_n++ & 7));

    [Benchmark(Description = "pool: hand out and put back")]
    public void PoolHandOutAndPutBack()
    {
        // Each item goes back within the same call, so repeated calls do not drain the pool.
        var item = (FactoryItem)_pool.GetItem(_spawner, 100_000f);
        _pool.PutBack(item);
    }

    [Benchmark(Description = "physics step, the run's bodies")]
    public void PhysicsStep() => _world.Step(1f / 60f);

    [Benchmark(Description = "ground check box cast")]
    public bool GroundCheckBoxCast() => _world.BoxCast(_center, _size, 0, Down, 0.1f, Layers.GroundMask, out _);

    public static int Run(string[] args)
    {
        var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10);
        var config = ManualConfig.CreateMinimumViable().AddJob(job).AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        // The command name in args[0] is dropped. With nothing after it, a filter matching
        // everything is passed, since the switcher would otherwise ask which benchmark to run.
        var rest = args.Length > 1 ? args[1..] : new[] { "--filter", "*" };
        BenchmarkSwitcher.FromTypes(new[] { typeof(MicroBenchmarks) }).Run(rest, config);
        return 0;
    }
}
