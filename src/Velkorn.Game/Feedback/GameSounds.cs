using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The game's sounds, made in code once and shared: the service's click, hit, gear, warning and
/// music, the battle's win and loss, a board cell's shot, and one attack sound per gear kind.
/// </summary>
public static class GameSounds
{
    private static AudioClip? _click, _hit, _gear, _shot, _music, _warning, _win, _lose;
    private static readonly AudioClip?[] Gears = new AudioClip?[Enum.GetValues<typeGear>().Length];

    public static AudioClip Click => _click ??= ToneSynth.Chirp("Click", 1500f, 900f, 0.045f, Waveform.Square, 0.25f, Envelope.Pluck);

    public static AudioClip Hit => _hit ??= ToneSynth.Mix("Hit",
        ToneSynth.Noise("Hit/crack", 0.09f, 0.45f, Envelope.Pluck, smoothing: 0.55f, seed: 3),
        ToneSynth.Chirp("Hit/thump", 220f, 90f, 0.09f, Waveform.Sine, 0.5f, Envelope.Pluck));

    public static AudioClip Gear => _gear ??= ToneSynth.Mix("Gear",
        ToneSynth.Chirp("Gear/tick", 900f, 650f, 0.05f, Waveform.Triangle, 0.35f, Envelope.Pluck),
        ToneSynth.Noise("Gear/grind", 0.05f, 0.15f, Envelope.Pluck, smoothing: 0.3f, seed: 5));

    /// <summary>A board cell letting a shot go: a spring's twang over a short whoosh.</summary>
    public static AudioClip Shot => _shot ??= ToneSynth.Mix("Shot",
        ToneSynth.Chirp("Shot/twang", 520f, 300f, 0.07f, Waveform.Triangle, 0.3f, Envelope.Pluck),
        ToneSynth.Noise("Shot/whoosh", 0.08f, 0.2f, Envelope.Pluck, smoothing: 0.6f, seed: 7));

    public static AudioClip Warning => _warning ??= ToneSynth.Notes("Warning", Waveform.Square, 0.22f, Envelope.Flat,
        (660f, 0.18f), (880f, 0.18f), (660f, 0.18f), (880f, 0.18f));

    public static AudioClip Win => _win ??= ToneSynth.Notes("Win", Waveform.Triangle, 0.4f, Envelope.Soft,
        (523f, 0.14f), (659f, 0.14f), (784f, 0.14f), (1047f, 0.45f));

    public static AudioClip Lose => _lose ??= ToneSynth.Notes("Lose", Waveform.Triangle, 0.4f, Envelope.Soft,
        (392f, 0.2f), (330f, 0.2f), (262f, 0.2f), (196f, 0.55f));

    /// <summary>A short looping tune: a pentatonic melody over a walking bass.</summary>
    public static AudioClip Music => _music ??= ToneSynth.Mix("Music",
        ToneSynth.Notes("Music/lead", Waveform.Triangle, 0.18f, Envelope.Soft,
            (392f, 0.25f), (440f, 0.25f), (523f, 0.5f), (440f, 0.25f), (392f, 0.25f), (330f, 0.5f),
            (294f, 0.25f), (330f, 0.25f), (392f, 0.5f), (440f, 0.25f), (392f, 0.25f), (330f, 0.5f),
            (392f, 0.25f), (523f, 0.25f), (587f, 0.5f), (523f, 0.25f), (440f, 0.25f), (392f, 1f)),
        ToneSynth.Notes("Music/bass", Waveform.Sine, 0.22f, Envelope.Pluck,
            (98f, 0.5f), (131f, 0.5f), (147f, 0.5f), (131f, 0.5f), (98f, 0.5f), (131f, 0.5f), (147f, 0.5f), (165f, 0.5f),
            (98f, 0.5f), (131f, 0.5f), (147f, 0.5f), (196f, 0.5f)));

    /// <summary>
    /// Makes the sound service's clips ahead of the first scene, from any thread: the music alone
    /// is seconds of samples, made while the window opens instead of in the first scene's build.
    /// Should a scene ask while they are being made, it makes its own copy, the same sound.
    /// </summary>
    public static void Prefetch()
    {
        _ = Click;
        _ = Hit;
        _ = Gear;
        _ = Warning;
        _ = Music;
    }

    /// <summary>The attack sound of a gear kind: each kind its own.</summary>
    public static AudioClip ForGear(typeGear type)
    {
        var i = (int)type;
        if (i < 0 || i >= Gears.Length) return Gear;
        return Gears[i] ??= MakeGear(type);
    }

    private static AudioClip MakeGear(typeGear type)
    {
        var name = "Gear/" + type;
        return type switch
        {
            typeGear.Fire => ToneSynth.Mix(name,
                ToneSynth.Noise(name + "/roar", 0.22f, 0.35f, new Envelope(0.02f, 0.1f, 0.4f, 0.08f), smoothing: 0.7f, seed: 11),
                ToneSynth.Chirp(name + "/rise", 180f, 420f, 0.22f, Waveform.Saw, 0.12f, Envelope.Soft)),
            typeGear.Ice => ToneSynth.Chirp(name, 1800f, 2900f, 0.16f, Waveform.Sine, 0.3f, Envelope.Soft),
            typeGear.Bumerang => ToneSynth.Chirp(name, 500f, 260f, 0.2f, Waveform.Triangle, 0.3f, Envelope.Soft),
            typeGear.Lightning => ToneSynth.Mix(name,
                ToneSynth.Noise(name + "/crackle", 0.3f, 0.4f, Envelope.Pluck, smoothing: 0.05f, seed: 13),
                ToneSynth.Chirp(name + "/zap", 2200f, 260f, 0.3f, Waveform.Saw, 0.2f, Envelope.Pluck)),
            typeGear.Poison => ToneSynth.Notes(name, Waveform.Sine, 0.3f, Envelope.Pluck, (260f, 0.06f), (330f, 0.06f), (220f, 0.08f)),
            typeGear.Boom => ToneSynth.Mix(name,
                ToneSynth.Noise(name + "/blast", 0.55f, 0.55f, new Envelope(0.005f, 0.2f, 0.3f, 0.25f), smoothing: 0.92f, seed: 17),
                ToneSynth.Chirp(name + "/thud", 130f, 35f, 0.45f, Waveform.Sine, 0.55f, Envelope.Pluck)),
            typeGear.Brick => ToneSynth.Mix(name,
                ToneSynth.Noise(name + "/knock", 0.1f, 0.4f, Envelope.Pluck, smoothing: 0.8f, seed: 19),
                ToneSynth.Chirp(name + "/body", 160f, 110f, 0.1f, Waveform.Square, 0.15f, Envelope.Pluck)),
            typeGear.Slipper => ToneSynth.Noise(name, 0.07f, 0.45f, Envelope.Pluck, smoothing: 0.35f, seed: 23),
            typeGear.Durian => ToneSynth.Chirp(name, 340f, 180f, 0.18f, Waveform.Square, 0.18f, Envelope.Pluck),
            typeGear.Pencil => ToneSynth.Chirp(name, 2400f, 1800f, 0.035f, Waveform.Square, 0.16f, Envelope.Pluck),
            typeGear.Pizza => ToneSynth.Chirp(name, 620f, 380f, 0.12f, Waveform.Triangle, 0.28f, Envelope.Pluck),
            typeGear.MushRoom => ToneSynth.Chirp(name, 260f, 720f, 0.18f, Waveform.Sine, 0.35f, Envelope.Soft),
            typeGear.SolDefense => ToneSynth.Notes(name, Waveform.Square, 0.16f, Envelope.Flat, (392f, 0.08f), (523f, 0.14f)),
            typeGear.SolGun => ToneSynth.Notes(name, Waveform.Square, 0.16f, Envelope.Flat, (440f, 0.08f), (587f, 0.14f)),
            typeGear.SolBumerang => ToneSynth.Notes(name, Waveform.Square, 0.16f, Envelope.Flat, (349f, 0.08f), (466f, 0.14f)),
            typeGear.SolFly => ToneSynth.Notes(name, Waveform.Square, 0.16f, Envelope.Flat, (523f, 0.08f), (698f, 0.14f)),
            typeGear.Ball => ToneSynth.Noise(name, 0.35f, 0.35f, new Envelope(0.03f, 0.1f, 0.6f, 0.12f), smoothing: 0.96f, seed: 29),
            typeGear.EnergyNumber => ToneSynth.Tone(name, 1320f, 0.12f, Waveform.Sine, 0.25f, Envelope.Pluck),
            _ => Gear,
        };
    }
}
