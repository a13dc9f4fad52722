/*
 * Runs the sound-bank command into a temporary folder, checks the WAV files it leaves by name and
 * one of them by its header, then runs the verb on a path that cannot be a folder.
 */
using System.Buffers.Binary;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

public class SoundBankVerbTests
{
    [Fact]
    public void Sound_bank_writes_every_clip_and_every_piece_of_music_as_a_wav_and_a_bad_folder_is_an_error()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glyphmoor-bank-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, CommandLine.Build().Parse(new[] { "sound-bank", "--out", dir }).Invoke());
            var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
            foreach (var name in SoundBank.ClipNames) Assert.Contains(name, files);
            foreach (var map in MapTemplates.Themes)
                foreach (var track in new[] { "board", "battle", "win", "lose" })
                    Assert.Contains($"music_{track}_{map.name}", files);
            var board = File.ReadAllBytes(Path.Combine(dir, "music_board_meadow.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(board, 0, 4));
            // Offset 24 of the header holds the sample rate. Offset 40, read below, holds the data
            // size in bytes, halved because a sample takes two: more than 882000 bytes pass.
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(board.AsSpan(24)));
            // A loop of several seconds, not a stub.
            Assert.True(BinaryPrimitives.ReadInt32LittleEndian(board.AsSpan(40)) / 2 > 44100 * 10);

            // The path runs through a file written above, so no folder can be made there whatever
            // rights the user has.
            var blocked = Path.Combine(dir, "music_board_meadow.wav", "inside");
            var err = new StringWriter();
            Assert.Equal(1, SoundBankVerb.Run(blocked, TextWriter.Null, err));
            Assert.Contains("wrote 0 of", err.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
