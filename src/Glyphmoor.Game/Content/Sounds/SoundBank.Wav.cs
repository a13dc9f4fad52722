using System.Buffers.Binary;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

public sealed partial class SoundBank
{
    /// <summary>
    /// Writes a clip as a 16-bit mono PCM WAV file, for listening to the bank outside the game.
    /// A failure (bad folder, no permission) is an error line and a false, never a crash.
    /// </summary>
    internal static bool WriteWav(AudioClip clip, string path)
    {
        try
        {
            var samples = clip.samples;
            int dataBytes = samples.Length * 2;
            var bytes = new byte[44 + dataBytes];
            var span = bytes.AsSpan();
            "RIFF"u8.CopyTo(span);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
            "WAVE"u8.CopyTo(span[8..]);
            "fmt "u8.CopyTo(span[12..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
            BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
            BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
            "data"u8.CopyTo(span[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
            for (int i = 0; i < samples.Length; i++)
            {
                float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
                BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)MathF.Round(v * short.MaxValue));
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write '{clip.name}' to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes every clip of the bank into <paramref name="folder"/> as name.wav; returns how many were written.</summary>
    internal int ExportWav(string folder) => ExportWav(All, folder);

    /// <summary>Writes the clips into <paramref name="folder"/> as name.wav; returns how many were written.</summary>
    public static int ExportWav(IEnumerable<AudioClip> clips, string folder)
    {
        int written = 0;
        foreach (var clip in clips)
            if (WriteWav(clip, Path.Combine(folder, clip.name + ".wav"))) written++;
        return written;
    }
}
