namespace Velkorn.Engine;

/// <summary>Sound samples (mono or interleaved stereo floats -1..1), usually generated in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public string name;
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public float length => Samples.Length / (float)(Frequency * Channels);

    /// <summary>Backend handle once uploaded to a device; null when there is no device.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => name;
}
