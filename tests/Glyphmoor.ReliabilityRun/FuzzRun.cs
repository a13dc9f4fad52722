namespace Glyphmoor.ReliabilityRun;

public static class FuzzRun
{
    public static bool LastFailed { get; private set; }
    public static List<string> Run(int cases, int seed, Action<string>? progress = null) => new() { "todo" };
}
