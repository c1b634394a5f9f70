using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Sound data: <see cref="Samples"/> frames of <see cref="Channels"/> interleaved float samples
/// (−1..1) at <see cref="Frequency"/> frames per second. Made in code or read from a WAV file. A
/// clip made with a generator (<see cref="Create(string, int, int, int, Action{float[]})"/>) knows
/// its length at once and makes its samples only when they are first read or played.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;
    private Action<float[]>? _generate;
    private readonly int _length; // interleaved samples

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name ?? "";
        _samples = data;
        _length = data.Length;
        Channels = channels;
        Frequency = frequency;
    }

    private AudioClip(string name, int length, Action<float[]> generate, int channels, int frequency)
    {
        Name = name ?? "";
        _length = length;
        _generate = generate;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>
    /// A clip of the given length in frames whose interleaved samples <paramref name="generate"/>
    /// writes into a zeroed buffer when they are first needed (read, written or played), once.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, Action<float[]> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        Check(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples * channels, generate, channels, frequency);
    }

    /// <summary>Whether the samples exist yet (false for a generated clip not read or played so far).</summary>
    public bool IsGenerated => _samples is not null;

    private float[] Data
    {
        get
        {
            if (_samples is not null) return _samples;
            var samples = new float[_length];
            var generate = _generate!;
            _generate = null;
            try { generate(samples); }
            catch (Exception e)
            {
                Log.Error($"The sound '{Name}' could not be made ({e.GetType().Name}: {e.Message}); it stays silent.", this);
                Array.Clear(samples);
            }
            _samples = samples;
            return samples;
        }
    }

    /// <summary>A silent clip of the given length in frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(lengthSamples, channels, frequency);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip holding a copy of interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(interleaved.Length / Math.Max(1, channels), channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        return new AudioClip(name, (float[])interleaved.Clone(), channels, frequency);
    }

    private static void Check(int length, int channels, int frequency)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip cannot have a negative length.");
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"A clip has 1 to 8 channels; got {channels}.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "The frequency must be positive.");
    }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples => _length / Channels;

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Goes up with every <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    internal float[] RawData => Data;

    /// <summary>
    /// Fills <paramref name="data"/> with interleaved samples from frame <paramref name="offsetSamples"/> on,
    /// going round to the start when the clip ends; false for an empty clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "The offset cannot be negative.");
        if (_length == 0) return false;
        var samples = Data;
        int pos = (int)((long)offsetSamples * Channels % samples.Length);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = samples[pos];
            if (++pos == samples.Length) pos = 0;
        }
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on (going round at the end).</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "The offset cannot be negative.");
        if (_length == 0) return false;
        var samples = Data;
        int pos = (int)((long)offsetSamples * Channels % samples.Length);
        for (int i = 0; i < data.Length; i++)
        {
            samples[pos] = data[i];
            if (++pos == samples.Length) pos = 0;
        }
        Version++;
        return true;
    }

    /// <summary>Reads a WAV file (PCM 8, 16, 24 or 32 bit, or 32-bit float); logs the reason and returns null when it cannot.</summary>
    public static AudioClip? LoadWav(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot read the sound file '{path}': {e.Message}");
            return null;
        }
        return FromWav(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads WAV data; logs the reason and returns null when it is not a WAV this engine plays.</summary>
    public static AudioClip? FromWav(byte[] bytes, string name, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return ParseWav(bytes, name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The sound '{source ?? name}' is not a usable WAV file: {e.Message}");
            return null;
        }
    }

    private static AudioClip ParseWav(byte[] b, string name)
    {
        var s = b.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("no RIFF/WAVE header");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > s.Length)
            {
                if (id.SequenceEqual("data"u8) && size > 0) size = s.Length - body; // a truncated file: keep what is there
                else throw new InvalidDataException("a chunk runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = s.Slice(body, size);
                haveData = true;
            }
            pos = body + size + (size & 1);
        }
        if (!haveFmt) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels < 1 || channels > 8) throw new InvalidDataException($"{channels} channels");
        if (rate < 1) throw new InvalidDataException($"sample rate {rate}");
        bool pcm = format == 1, flt = format == 3;
        if (!(pcm && bits is 8 or 16 or 24 or 32) && !(flt && bits == 32))
            throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");
        int bytesPer = bits / 8;
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var x = data.Slice(i * bytesPer, bytesPer);
            samples[i] = (flt, bits) switch
            {
                (true, _) => BinaryPrimitives.ReadSingleLittleEndian(x),
                (_, 8) => (x[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                (_, 24) => ((x[0] | (x[1] << 8) | ((sbyte)x[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var samples = Data;
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return bytes;
    }
}
