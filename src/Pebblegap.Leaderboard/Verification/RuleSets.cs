using System.Reflection;
using System.Runtime.Loader;
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>Makes a warm re-runner on the calling thread: replay bytes and a stop token in, its kind and one line out.</summary>
public delegate Func<byte[], CancellationToken, (int Kind, string Reason)> RerunnerFactory();

/// <summary>One set of rules a replay may name: its version and content hash, and how to re-run by it.</summary>
public sealed class RuleSet
{
    public RuleSet(int version, byte[] hash, string source, RerunnerFactory makeRerunner, string? builtInContent = null)
    {
        BuiltInContent = builtInContent;
        Version = version;
        Hash = hash;
        Source = source;
        MakeRerunner = makeRerunner;
    }

    public int Version { get; }
    public byte[] Hash { get; }

    /// <summary>Where it came from: "built in" or the folder it was loaded from.</summary>
    public string Source { get; }

    public RerunnerFactory MakeRerunner { get; }

    /// <summary>For the built-in rules, their content folder: they share the service's engine, so a replay read once is played as read.</summary>
    public string? BuiltInContent { get; }

    public string Name => ReplayHeader.RulesNameOf(Version, Hash);
}

/// <summary>
/// The rule sets this service verifies by: its own (the rules library it was built with) and each published rules
/// library given with --rules, loaded into an AssemblyLoadContext of its own with its own engine, so the previous
/// release's runs verify by the previous release's code while its players update.
/// </summary>
public sealed class RuleSets
{
    /// <summary>What a replay of rules this service does not hold is told (and its game shows).</summary>
    public const string UpdateTheGame = "this version can no longer be verified: update the game";

    /// <summary>The <see cref="RuleSet.Source"/> of the rules the service was built with.</summary>
    public const string BuiltIn = "built in";

    private readonly List<RuleSet> _sets = new();

    private RuleSets() { }

    public IReadOnlyList<RuleSet> All => _sets;

    /// <summary>The built-in rules (over the given content, by default the service's own), then each folder's in order.</summary>
    public static RuleSets Load(IEnumerable<string> folders, string? contentRoot = null, Action<string>? info = null)
    {
        var sets = new RuleSets();
        contentRoot ??= AssetStore.DefaultContentRoot;
        string root = contentRoot;
        sets._sets.Add(new RuleSet(GameRules.RulesVersion, GameRules.Hash(root), BuiltIn, () => RuleSetEntry.Rerunner(root), root));
        foreach (var folder in folders)
        {
            var set = FromFolder(folder);
            if (sets.Find(set.Version, set.Hash) is { } same)
            {
                info?.Invoke("the rules in " + folder + " (" + set.Name + ") are " + (same.Source == BuiltIn ? "the built-in ones" : "those in " + same.Source) + "; not loaded twice");
                continue;
            }
            sets._sets.Add(set);
        }
        return sets;
    }

    public RuleSet? Find(int version, ReadOnlySpan<byte> hash)
    {
        foreach (var set in _sets)
            if (set.Version == version && hash.SequenceEqual(set.Hash)) return set;
        return null;
    }

    /// <summary>Why a replay of rules none of these are is refused: an old game's is told to update, a newer one's that this service is behind.</summary>
    public string Unknown(ReplayHeader header)
    {
        int newest = _sets.Max(s => s.Version);
        if (header.RulesVersion > newest)
            return "this service cannot verify rules " + header.RulesName + " yet (it verifies " + string.Join(", ", _sets.Select(s => s.Name)) + ")";
        return UpdateTheGame;
    }

    /// <summary>A published rules library (dotnet publish src/Pebblegap.Game) with its content folder beside it.</summary>
    private static RuleSet FromFolder(string folder)
    {
        string dir = Path.GetFullPath(folder);
        string library = Path.Combine(dir, "Pebblegap.Game.dll");
        string content = Path.Combine(dir, "content");
        if (!File.Exists(library)) throw new ArgumentException("--rules " + folder + ": no Pebblegap.Game.dll there (give the output of dotnet publish src/Pebblegap.Game)");
        if (!Directory.Exists(content)) throw new ArgumentException("--rules " + folder + ": no content folder beside Pebblegap.Game.dll");

        var context = new RulesLoadContext(library);
        Type entry;
        try
        {
            entry = context.LoadFromAssemblyPath(library).GetType("Pebblegap.Replays.RuleSetEntry")
                ?? throw new ArgumentException("--rules " + folder + ": its Pebblegap.Game.dll is a release without a rules entry; it cannot be loaded");
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
        {
            throw new ArgumentException("--rules " + folder + ": its rules library cannot be loaded: " + e.Message);
        }
        int contract = (int)entry.GetField("Contract", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        if (contract != RuleSetEntry.Contract)
            throw new ArgumentException("--rules " + folder + ": its rules entry is of contract " + contract + ", this service speaks " + RuleSetEntry.Contract);
        var version = (int)entry.GetProperty("RulesVersion")!.GetValue(null)!;
        var hash = entry.GetMethod("RulesHash")!.CreateDelegate<Func<string, byte[]>>()(content);
        var rerunner = entry.GetMethod("Rerunner")!.CreateDelegate<Func<string, Func<byte[], CancellationToken, (int, string)>>>();
        return new RuleSet(version, hash, dir, () => rerunner(content));
    }

    /// <summary>The library's own assemblies (its engine, content readers, physics) from its folder; the .NET library from the service's.</summary>
    private sealed class RulesLoadContext : AssemblyLoadContext
    {
        private readonly AssemblyDependencyResolver _resolver;

        public RulesLoadContext(string library) : base("rules " + Path.GetDirectoryName(library), isCollectible: false) =>
            _resolver = new AssemblyDependencyResolver(library);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;

        protected override IntPtr LoadUnmanagedDll(string name) =>
            _resolver.ResolveUnmanagedDllToPath(name) is { } path ? LoadUnmanagedDllFromPath(path) : IntPtr.Zero;
    }
}
