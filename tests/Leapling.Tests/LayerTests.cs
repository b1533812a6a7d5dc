/*
 * Enforces the order of the game's namespaces by reading type uses out of the compiled assembly
 * with TypeUseReader. LayerOf turns a namespace into its index in Layers, and the first test
 * compares the indexes at both ends of each use. The other two guard that check: one keeps the
 * table, the namespaces found and the source folders in step, the other proves the reader reports
 * the kinds of use the rule depends on.
 */
namespace Leapling.Tests;

/// <summary>
/// The game's folders are layers, and each uses only those below it. Read from the compiled game, so a use no
/// <c>using</c> line shows (a fully named type, a lambda's capture, an attribute, a generic argument) counts too.
/// </summary>
public class LayerTests
{
    /// <summary>Bottom first. Namespaces on one line are siblings: they may not use each other.</summary>
    static readonly string[][] Layers =
    [
        ["Profile"],
        ["Art", "Sound"],
        ["Kit"],
        ["Replay"],
        ["Game"],
        ["Scenery", "Share", "Board", "Ads", "Autoplay"],
        ["Menu"],
        ["Scenes"],
    ];

    /// <summary>
    /// Gives the index in Layers, or null for a namespace outside the table. "Leapling.Game" gives
    /// 4, while "Leapling.Engine" and a nested "Leapling.Game.X" give null, since the rest of the
    /// name must match an entry exactly.
    /// </summary>
    static int? LayerOf(string ns)
    {
        if (!ns.StartsWith("Leapling.", StringComparison.Ordinal)) return null;
        string folder = ns["Leapling.".Length..];
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(folder)) return i;
        return null;
    }

    static string GameAssembly => typeof(Leapling.Game.GameManager).Assembly.Location;

    [Fact]
    public void No_type_uses_one_of_a_layer_above_its_own_or_of_a_sibling()
    {
        using var reader = new TypeUseReader(GameAssembly);
        // Collects the breaches so one run reports them together, without repeats and in a stable
        // order.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (user, used, how) in reader.Uses())
        {
            string from = TypeUseReader.NamespaceOf(user), to = TypeUseReader.NamespaceOf(used);
            // With either end outside the table there is nothing to compare, so uses of the engine
            // or of system libraries pass here.
            if (from == to || LayerOf(from) is not int a || LayerOf(to) is not int b) continue;
            // A higher index is a higher layer: Game (4) using Menu (6) is wrong, Menu using Game
            // is allowed.
            if (b > a) wrong.Add($"{user} uses {used}, a layer above ({how})");
            else if (b == a) wrong.Add($"{user} uses {used}, a sibling ({how})");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} uses against the layers:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_namespace_of_the_game_has_a_layer_and_a_folder()
    {
        using var reader = new TypeUseReader(GameAssembly);
        var spaces = reader.Uses().SelectMany(u => new[] { TypeUseReader.NamespaceOf(u.User), TypeUseReader.NamespaceOf(u.Used) })
            .Where(n => n.StartsWith("Leapling.", StringComparison.Ordinal) && !n.StartsWith("Leapling.Engine", StringComparison.Ordinal))
            .ToHashSet();
        // Assert.All passes on an empty set, so a reader that found nothing has to fail here.
        Assert.NotEmpty(spaces);
        Assert.All(spaces, n => Assert.True(LayerOf(n) is not null, $"{n} has no layer"));
        string src = Path.Combine(RepoRoot(), "src", "Leapling");
        var folders = Directory.GetDirectories(src).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).ToHashSet();
        // Both sides are sorted because a set has no order. A folder missing from Layers fails,
        // and so does an entry without a folder.
        Assert.Equal(Layers.SelectMany(l => l).Order(), folders.Order()!);
        Assert.All(folders, f => Assert.True(File.Exists(Path.Combine(src, f!, "README.md")), $"{f} has no README"));
    }

    /// <summary>The reader must see each kind of use, or the layers would pass for want of looking.</summary>
    [Fact]
    public void The_reader_sees_signatures_code_and_bases()
    {
        using var reader = new TypeUseReader(GameAssembly);
        var uses = reader.Uses().ToList();
        Assert.Contains(uses, u => u.User == "Leapling.Scenes.GameScene" && u.Used == "Leapling.Game.GameManager" && u.How.StartsWith("the code of", StringComparison.Ordinal));
        Assert.Contains(uses, u => u.User == "Leapling.Game.GameManager" && u.How.StartsWith("the field", StringComparison.Ordinal) && u.Used == "Leapling.Game.Platform");
        Assert.Contains(uses, u => u.User == "Leapling.Scenery.ArrowEffect" && u.Used == "Leapling.Scenery.LoopingTween" && u.How.Contains("derives from", StringComparison.Ordinal));
        Assert.Contains(uses, u => u.User == "Leapling.Share.ShareSheet" && u.Used == "Leapling.Kit.IOverlay" && u.How.Contains("implements", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tests run from a build output folder, so this climbs the parents until one holds the
    /// solution file, and throws if it reaches the root without finding it.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Leapling.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Leapling.sln above " + AppContext.BaseDirectory);
    }
}
