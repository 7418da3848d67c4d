using static Lumikin.Platform.AssetBytes;

namespace Lumikin.Platform;

/// <summary>
/// The check of a WAV sound (<see cref="SoundCheck"/>): its chunks walked to the sound data, each
/// inside the file, a format the app plays, and the length the data gives.
/// </summary>
internal static class WavCheck
{
    /// <summary>Chunks looked at before the sound data; real files have a handful.</summary>
    const int MaxChunks = 256;

    internal static string Check(AssetFile f, out float seconds)
    {
        seconds = 0;
        Span<byte> b = stackalloc byte[12];
        if (!f.Read(0, b) || Tag(b[8..]) != "WAVE") return "a RIFF file that is not a WAVE sound";
        long pos = 12;
        uint byteRate = 0;
        bool format = false;
        Span<byte> header = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        for (int n = 0; n < MaxChunks; n++)
        {
            if (!f.Read(pos, header)) return format ? "no sound data (data chunk)" : "no format (fmt chunk)";
            var id = Tag(header);
            long size = L32(header, 4);
            long body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || !f.Read(body, fmt) || !f.Has(body, size)) return "the format (fmt chunk) is cut short";
                ushort tag = L16(fmt, 0), channels = L16(fmt, 2), blockAlign = L16(fmt, 12), bits = L16(fmt, 14);
                uint rate = L32(fmt, 4);
                byteRate = L32(fmt, 8);
                if (tag is not (1 or 2 or 3 or 6 or 7 or 0x11 or 0xFFFE)) return $"WAV format {tag} is not one the app plays";
                if (channels is 0 or > 8) return $"{channels} channels";
                if (rate is < 1000 or > 384000) return $"a sample rate of {rate} Hz";
                if (byteRate == 0 || blockAlign == 0) return "the format gives no byte rate or block size";
                if (tag is 1 or 3 && bits is not (8 or 16 or 24 or 32 or 64)) return $"{bits} bits per sample";
                format = true;
            }
            else if (id == "data")
            {
                if (!format) return "the sound data comes before its format (fmt chunk)";
                if (size == 0) return "the sound data (data chunk) is empty";
                if (!f.Has(body, size)) return $"the sound data claims {size} bytes but the file ends {f.Length - body} bytes after its start";
                seconds = (float)(size / (double)byteRate);
                return null;
            }
            else if (!f.Has(body, size)) return $"the '{Printable(id)}' chunk claims {size} bytes, past the end of the file";
            pos = body + size + (size & 1);
        }
        return $"more than {MaxChunks} chunks before the sound data";
    }
}
