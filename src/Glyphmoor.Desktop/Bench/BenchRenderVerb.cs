/*
 * Builds the bench-render verb as a System.CommandLine command whose action returns exit code 0.
 */
using System.CommandLine;

namespace Glyphmoor.Desktop.Bench;

public static class BenchRenderVerb
{
    public static Command Create()
    {
        var cmd = new Command("bench-render", "Frame times of the game scene with 30 units, beside a bare Raylib loop");
        cmd.SetAction(_ => 0);
        return cmd;
    }
}
