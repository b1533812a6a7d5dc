using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Tests;

/// <summary>
/// Nothing that reaches the game's state calls the library's transcendental functions (which end in the C library,
/// different on every system) or its fused and estimated arithmetic (which differs from processor to processor and
/// between the just-in-time and the native compiler). The check reads the compiled code of the engine and the game,
/// so it sees what the compiler emitted (lambdas, method groups, generic math such as float.Sin), and it follows
/// each call into the runtime's vector and math types, so a helper such as Vector3.Lerp, which fuses inside, is
/// caught without anyone having to know it does; a runtime update that starts fusing in another is caught too.
/// </summary>
public class StatePathMathTests
{
    /// <summary>What only draws, sounds or paints pictures: its results never reach the state.</summary>
    static readonly string[] OffStatePath =
    [
        "Leapling.Art.",            // pictures drawn once into textures
        "Leapling.Sound.",          // synthesised samples
        "Leapling.Scenery.UIOutline2", // the directions of a drawn outline
    ];

    static readonly HashSet<string> Transcendental = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1",
        "Pow", "Cbrt", "Hypot", "RootN", "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi",
    };

    static readonly HashSet<string> ScalarMath = new(StringComparer.Ordinal)
    {
        "System.Math", "System.MathF", "System.Single", "System.Double", "System.Half",
    };

    /// <summary>The reason a method of the runtime may not be called on the state path, or null.</summary>
    static string? Forbidden(string typeAndName)
    {
        int sep = typeAndName.IndexOf("::", StringComparison.Ordinal);
        string type = typeAndName[..sep], name = typeAndName[(sep + 2)..];
        bool vectorType = type.StartsWith("System.Numerics.", StringComparison.Ordinal)
                          || type.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal);
        // Integer logarithms are exact; only the floating-point ones are the C library's.
        if (Transcendental.Contains(name) && (ScalarMath.Contains(type) || (vectorType && type != "System.Numerics.BitOperations")))
            return "a transcendental function";
        if (name.Contains("MultiplyAdd", StringComparison.Ordinal) || name.Contains("FusedMultiply", StringComparison.Ordinal)
            || type.StartsWith("System.Runtime.Intrinsics.X86.Fma", StringComparison.Ordinal))
            return "fused arithmetic";
        if (name.EndsWith("Estimate", StringComparison.Ordinal)) return "estimated arithmetic";
        return null;
    }

    /// <summary>The runtime's types whose code is followed to see what it reaches.</summary>
    static bool Followed(string typeAndName) =>
        typeAndName.StartsWith("System.Numerics.", StringComparison.Ordinal)
        || typeAndName.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal)
        || ScalarMath.Contains(typeAndName[..typeAndName.IndexOf("::", StringComparison.Ordinal)]);

    sealed class RuntimeCode(CallReader coreLib)
    {
        readonly Dictionary<string, string?> reaches = new(StringComparer.Ordinal);

        /// <summary>The forbidden method this one of the runtime's calls, through any chain of its vector and math
        /// types; null when there is none.</summary>
        public string? Reaches(string typeAndName)
        {
            if (Forbidden(typeAndName) is not null) return typeAndName;
            if (!Followed(typeAndName)) return null;
            if (reaches.TryGetValue(typeAndName, out var known)) return known;
            reaches[typeAndName] = null; // a cycle adds nothing new
            string? found = null;
            foreach (var overload in coreLib.Find(typeAndName))
            {
                foreach (var (callee, _) in coreLib.Calls(overload))
                    if (callee != typeAndName && Reaches(callee) is { } f) { found = f; break; }
                if (found is not null) break;
            }
            reaches[typeAndName] = found;
            return found;
        }
    }

    static List<string> Violations(string assemblyPath, RuntimeCode runtime, Func<string, bool> onStatePath)
    {
        var found = new List<string>();
        using var reader = new CallReader(assemblyPath);
        foreach (var (type, outermost, handle) in reader.Types())
        {
            if (!onStatePath(outermost)) continue;
            foreach (var (method, mh) in reader.Methods(handle))
            foreach (var (callee, local) in reader.Calls(mh))
            {
                if (!local.IsNil) continue; // our own methods are checked where they are written
                if (runtime.Reaches(callee) is not { } bad) continue;
                found.Add(bad == callee
                    ? $"{type}::{method} calls {callee}"
                    : $"{type}::{method} calls {callee}, which reaches {bad}");
            }
        }
        return found;
    }

    static bool StatePath(string type) => !OffStatePath.Any(p => type.StartsWith(p, StringComparison.Ordinal));

    [Fact]
    public void Nothing_on_the_state_path_calls_the_librarys_transcendental_or_fused_arithmetic()
    {
        using var coreLib = new CallReader(typeof(object).Assembly.Location);
        var runtime = new RuntimeCode(coreLib);
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(Leapling.Engine.Runtime).Assembly, typeof(GameManager).Assembly })
            found.AddRange(Violations(assembly.Location, runtime, StatePath));
        Assert.True(found.Count == 0, "use DeterministicMath or Transforms instead:\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>The check sees what it is meant to: the pictures' code, which may use the library, is full of it,
    /// and the vector library's lerp is known to fuse.</summary>
    [Fact]
    public void The_check_sees_library_calls_off_the_state_path_and_inside_the_runtime()
    {
        using var coreLib = new CallReader(typeof(object).Assembly.Location);
        var runtime = new RuntimeCode(coreLib);
        var art = Violations(typeof(GameManager).Assembly.Location, runtime, t => !StatePath(t));
        Assert.Contains(art, v => v.Contains("calls System.MathF::Sin", StringComparison.Ordinal));
        Assert.Contains(art, v => v.Contains("calls System.MathF::Exp", StringComparison.Ordinal));
        Assert.NotNull(runtime.Reaches("System.Numerics.Vector3::Lerp"));
        Assert.NotNull(runtime.Reaches("System.Numerics.Matrix4x4::op_Multiply"));
        Assert.Null(runtime.Reaches("System.Numerics.Vector2::op_Addition"));
        Assert.Null(runtime.Reaches("System.MathF::Sqrt"));
    }
}

/// <summary>
/// The physics library turns bodies with the C library's sine and cosine. The game never turns one: every body and
/// box stands at angle 0 and the character's rotation is fixed, so the library only ever asks for the sine and
/// cosine of 0, which are exact on every system.
/// </summary>
public class FixedRotationTests : RunTest
{
    [Fact]
    public void No_body_ever_turns_in_play_restarts_continues_or_the_menus()
    {
        RunFixtures.ResetStatics();
        using var host = new HeadlessHost(Leapling.Scenes.GameScenes.BuildList, seed: 12);
        host.Boot(Leapling.Scenes.GameScenes.Game);
        var rt = host.Runtime;
        var auto = new Leapling.Autoplay.AutoPlayer(rt, 12) { Variety = true, VarietyEvery = 2, MissEvery = 3 };
        int bodiesSeen = 0;
        for (int f = 1; f <= 8000; f++)
        {
            auto.BeforeFrame();
            host.Frame();
            auto.AfterFrame();
            Assert.True(rt.Physics.TurnedBodies == 0, $"a body turned at frame {f}");
            bodiesSeen = Math.Max(bodiesSeen, rt.Physics.BodyCount);
            if (Player.instance is { } p && Component.InLoadedScene(p))
                Assert.True(p.GetComponent<RigidBody2D>()!.FixedRotation, "the character may turn");
        }
        Assert.True(auto.Deaths >= 2 && auto.Continues >= 1 && auto.MenuTrips >= 1,
            $"the session saw {auto.Deaths} deaths, {auto.Continues} continues and {auto.MenuTrips} menu trips");
        Assert.True(bodiesSeen > 10, $"only {bodiesSeen} bodies");
    }
}
