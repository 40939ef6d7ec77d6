namespace Engine;

/// <summary>Opens the reader of an encoding and checks what the file declares against the limits.</summary>
internal static class SampleReaders
{
    public const int MaxChannels = 8;
    public const int MinRate = 1000;
    public const int MaxRate = 192_000;

    /// <summary>A reader over the file, or a <see cref="FormatException"/> saying why the file cannot play.</summary>
    public static ISampleReader Open(string encoding, byte[] data)
    {
        ISampleReader reader = encoding switch
        {
            "wav" => new WavReader(data),
            "ogg" => OggReader.Open(data),
            _ => throw new FormatException($"sounds of the kind \"{encoding}\" are not played"),
        };
        if (reader.Channels is < 1 or > MaxChannels || reader.SampleRate is < MinRate or > MaxRate)
        {
            var (channels, rate) = (reader.Channels, reader.SampleRate);
            reader.Dispose();
            throw new FormatException($"{channels} channels at {rate} Hz is outside what is played (1..{MaxChannels} channels, {MinRate}..{MaxRate} Hz)");
        }
        return reader;
    }
}
