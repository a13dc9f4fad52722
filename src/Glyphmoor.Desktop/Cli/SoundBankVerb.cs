/*
 * Wires a command-line verb to the WAV export: Create builds the command, whose action passes the
 * parsed folder and the console's writers to Run, and Run's result becomes the exit code.
 */
using System.CommandLine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Cli;

/// <summary><c>glyphmoor sound-bank --out DIR</c>: every sound effect and piece of music as WAV files, to listen to without playing.</summary>
public static class SoundBankVerb
{
    public static Command Create()
    {
        var outDir = new Option<string>("--out") { Description = "The folder to write the WAV files into (made if missing)", Required = true };
        var cmd = new Command("sound-bank", "Write every sound effect and music loop as 16-bit WAV files");
        cmd.Options.Add(outDir);
        // The option is required, so a missing --out is a parse error and never reaches this
        // action.
        cmd.SetAction(p => Run(p.GetValue(outDir)!, Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        var clips = SoundBank.Shared.All.Concat(MusicBank.All()).ToList();
        int written = SoundBank.ExportWav(clips, folder);
        // A partial export counts as failure: 9 of 10 written returns 1, and the 9 stay on disk.
        if (written < clips.Count)
        {
            error.WriteLine($"wrote {written} of {clips.Count} sounds to {folder}; see the errors above");
            return 1;
        }
        // The breakdown is worked out apart from the clip list, so a new group of sounds must be
        // added here too.
        output.WriteLine($"wrote {written} sounds to {Path.GetFullPath(folder)} ({SoundBank.ClipNames.Count} effects, {SoundBank.Tiers * SoundBank.Kinds} tier voices, the death cries and {MusicRecipes.Maps * 4} pieces of music)");
        return 0;
    }
}
