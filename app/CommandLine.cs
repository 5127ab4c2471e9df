namespace Tetherlight.App;

/// <summary>The command line of the game; the real options arrive with the runner.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("Tetherlight " + string.Join(' ', args));
        return 0;
    }
}
