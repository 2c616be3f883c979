/*
 * Builds sound clips from file bytes and reads or writes the WAV container. TryCreate branches on
 * the extension: WAV bytes go through WavInfo.TryRead, which walks the chunks for rate, channels
 * and frame count, while .ogg and .mp3 bytes are kept unparsed with a hinted length. WavInfo.Write
 * goes the other way, and CreateSilent joins the two by writing zero samples and reading them
 * back. A device may attach its own state to a clip, which OnRelease gives up.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>A sound. WAV headers are read here, so the length is known without a device; other formats take it from the bundle index.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>
    /// The caller's array itself, not a copy: changing it after TryCreate changes the clip.
    /// </summary>
    private readonly byte[] _data;

    private AudioClip(byte[] data, string extension, float length, int frequency, int channels, int samples)
    {
        _data = data;
        Extension = extension;
        Length = length;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; internal set; }
    /// <summary>
    /// Frequency, Channels and Samples are 0 for .ogg and .mp3, whose headers are not parsed.
    /// </summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one per channel group).</summary>
    public int Samples { get; }
    /// <summary>Long clips (music) stream from their bytes instead of decoding at once.</summary>
    public bool Streamed => Length > 10f;
    /// <summary>".wav", ".ogg", ".mp3": what the device decodes.</summary>
    public string Extension { get; }
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>Device resources of this clip (voices, decoded sound); released with the clip.</summary>
    internal object? DeviceHandle;
    internal Action<AudioClip>? DeviceRelease;

    /// <summary>
    /// The callback runs before DeviceHandle is cleared, so it can still reach what it must free.
    /// Clearing both fields makes a second release do nothing.
    /// </summary>
    protected override void OnRelease()
    {
        DeviceRelease?.Invoke(this);
        DeviceRelease = null;
        DeviceHandle = null;
    }

    /// <summary>Reads a clip from file bytes; <paramref name="lengthHint"/> serves formats whose header we do not parse.</summary>
    public static bool TryCreate(byte[] bytes, string extension, string name, out AudioClip? clip, out string error, float lengthHint = 0f)
    {
        clip = null;
        // Lower-cased first, so ".WAV" matches and Extension is stored in one form.
        extension = extension.ToLowerInvariant();
        if (extension == ".wav")
        {
            if (!WavInfo.TryRead(bytes, out var info, out error)) return false;
            // The float cast keeps fractions: 11025 frames at 22050 Hz give 0.5 seconds. TryRead
            // has already refused a rate of zero or less.
            clip = new AudioClip(bytes, extension, info.Frames / (float)info.SampleRate, info.SampleRate, info.Channels, info.Frames) { Name = name };
            return true;
        }
        if (extension is ".ogg" or ".mp3")
        {
            if (bytes.Length == 0)
            {
                error = "empty file";
                return false;
            }
            error = "";
            // A NaN, infinite, zero or negative hint becomes length 0, which also makes Streamed
            // false until Length is set.
            clip = new AudioClip(bytes, extension, float.IsFinite(lengthHint) && lengthHint > 0f ? lengthHint : 0f, 0, 0, 0) { Name = name };
            return true;
        }
        error = $"unsupported audio format '{extension}'";
        return false;
    }

    /// <summary>16-bit PCM samples (interleaved when there are several channels) as RIFF/WAVE file bytes.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int sampleRate, int channels = 1) => WavInfo.Write(samples, sampleRate, channels);

    /// <summary>A clip of silence, for tests and placeholders.</summary>
    public static AudioClip CreateSilent(string name, float seconds, int sampleRate = 22050)
    {
        // At least one frame, even for zero or negative seconds; 0.5 seconds at 22050 Hz gives
        // 11025.
        int frames = Math.Max(1, (int)(seconds * sampleRate));
        var wav = WavInfo.Write(new short[frames], sampleRate, 1);
        TryCreate(wav, ".wav", name, out var clip, out _);
        return clip!;
    }
}

/// <summary>
/// DataOffset and DataLength are in bytes from the start of the file; Frames counts whole sample
/// frames only.
/// </summary>
internal readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, int Frames, int DataOffset, int DataLength)
{
    public static bool TryRead(ReadOnlySpan<byte> b, out WavInfo info, out string error)
    {
        info = default;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int pos = 12;
        int rate = 0, channels = 0, bits = 0, format = 0, blockAlign = 0;
        bool haveFmt = false;
        // Runs while an 8-byte chunk header still fits; a shorter tail is ignored.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // Comparing with the bytes left, rather than adding size to body, cannot overflow.
            // Past this check size fits an int, which the casts below rely on.
            if (size > (uint)(b.Length - body))
            {
                // A truncated data chunk still plays what is there; any other chunk must be whole.
                if (!id.SequenceEqual("data"u8) || !haveFmt)
                {
                    error = $"chunk '{System.Text.Encoding.ASCII.GetString(id)}' at byte {pos} runs past the end";
                    return false;
                }
                size = (uint)(b.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = "fmt chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                // Skips the byte rate at offset 8, which is not needed here.
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt)
                {
                    error = "data chunk before fmt chunk";
                    return false;
                }
                // 1 is PCM, 3 is IEEE float and 0xFFFE is the extensible format. Refusing a zero
                // blockAlign also protects the division below.
                if (format is not (1 or 3 or 0xFFFE) || channels <= 0 || rate <= 0 || blockAlign <= 0 || bits is not (8 or 16 or 24 or 32))
                {
                    error = $"unsupported WAVE format {format} ({channels} channels, {rate} Hz, {bits} bits)";
                    return false;
                }
                // Integer division drops a partial last frame: 10 bytes with a blockAlign of 4
                // give 2 frames, though DataLength stays 10.
                info = new WavInfo(rate, channels, bits, (int)(size / (uint)blockAlign), body, (int)size);
                error = "";
                return true;
            }
            // RIFF chunks are padded to even length: a 5-byte body at 20 puts the next chunk at
            // 26.
            pos = body + (int)size + (int)(size & 1);
        }
        error = haveFmt ? "no data chunk" : "no fmt chunk";
        return false;
    }

    /// <summary>16-bit PCM.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        // The samples of all channels are counted together, two bytes each.
        int dataLen = samples.Length * 2;
        // 44 header bytes: 12 for RIFF/WAVE, 24 for the fmt chunk and 8 for the data chunk's
        // header.
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second: 22050 Hz mono gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }
}
