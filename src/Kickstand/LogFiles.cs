namespace Kickstand;

/// <summary>
/// The log of each launch in logs/kickstand.log, the four before it kept as kickstand.1.log (the last)
/// to kickstand.4.log, so the log of a run that crashed is still there after the next start.
/// </summary>
public static class LogFiles
{
    public const int Kept = 5;

    public static StreamWriter? Open(string dataDir, TextWriter stderr)
    {
        try
        {
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            Rotate(dir);
            return new StreamWriter(new FileStream(Path.Combine(dir, "kickstand.log"), FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Kickstand: cannot open the log file: {e.Message}");
            return null;
        }
    }

    static string Name(string dir, int n) => Path.Combine(dir, n == 0 ? "kickstand.log" : $"kickstand.{n}.log");

    static void Rotate(string dir)
    {
        var oldest = Name(dir, Kept - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = Kept - 2; n >= 0; n--)
        {
            var from = Name(dir, n);
            if (File.Exists(from)) File.Move(from, Name(dir, n + 1), overwrite: true);
        }
    }
}
