using Kickstand.Engine;

namespace Kickstand;

/// <summary>Runs the world in a desktop window.</summary>
public static class WindowBackend
{
    public static int Run(World world, ScriptedInput? script, LaunchOptions options, TextWriter stderr)
    {
        stderr.WriteLine("Kickstand: the window backend is not built yet; run with --headless");
        return 1;
    }
}
