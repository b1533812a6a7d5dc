using BenchmarkDotNet.Running;

namespace Leapling.Bench;

public static class Program
{
    /// <summary>"figures" measures the game as it plays, "board" the daily board's server; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "figures")
        {
            PlayFigures.Print(frameOnly: args.Length > 1 && args[1] == "frame");
            return;
        }
        if (args.Length > 0 && args[0] == "board")
        {
            BoardFigures.Run(args[1..]).GetAwaiter().GetResult();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
