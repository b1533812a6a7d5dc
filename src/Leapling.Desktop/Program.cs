/*
 * Prints one line to the console and returns exit code 0, whatever the arguments.
 */
namespace Leapling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("leapling: the window is on its way");
        return 0;
    }
}
