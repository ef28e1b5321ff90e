using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The scene's sound service: the effects and music volumes (stored under "KeySound" and
/// "KeyMusic"), the background music, and one-shot effects. Hits and gear sounds share one
/// throttle so that a crowd does not pile them up; other clips are throttled per clip.
/// </summary>
public class SoundControl : Behaviour
{
    public static SoundControl? Instance;

    public Slider? sliderMusic;
    public Slider? sliderSound;
    public AudioSource? AudSound;
    public AudioSource? AudMusic;
    public AudioClip? Aud_Click;
    public AudioClip? Aud_Hit;
    public AudioClip? Aud_Gear;
    public AudioClip? Aud_BGR;
    public AudioClip? Aud_Waring;
    public float vlSound = 1f;
    public float vlMusic = 1f;
    public float limitTime = 0.05f;
    public float runlimitTime;
    public float soundCooldown = 0.05f;
    public Dictionary<AudioClip, float> lastPlayTime = new();

    public override void Awake()
    {
        if (Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void Start()
    {
        vlSound = Prefs.GetFloat(KeySave.KeySound, 1f);
        vlMusic = Prefs.GetFloat(KeySave.KeyMusic, 1f);
        // Shown without firing the sliders' change handlers: nothing changed yet.
        sliderSound?.SetValueWithoutNotify(vlSound);
        sliderMusic?.SetValueWithoutNotify(vlMusic);
        if (AudSound != null) AudSound.volume = vlSound;
        if (AudMusic != null) AudMusic.volume = vlMusic;
        Debug.Log($"SoundControl: sound volume {vlSound}, music volume {vlMusic}");
        if (vlMusic > 0f) StartMusic();
    }

    public override void Update()
    {
        if (runlimitTime >= 0f) runlimitTime -= Time.deltaTime;
    }

    public void PlayClick()
    {
        if (vlSound > 0f) OneShot(Aud_Click);
    }

    public void PlayHit() => PlayThrottled(Aud_Hit);

    public void PlayGear() => PlayThrottled(Aud_Gear);

    /// <summary>The clip once, unless the same clip played less than <see cref="soundCooldown"/> s of game time ago.</summary>
    public void PlayOther(AudioClip? clip)
    {
        if (!(vlSound > 0f) || clip == null) return;
        var now = Time.time;
        if (lastPlayTime.TryGetValue(clip, out var last) && now - last < soundCooldown) return;
        OneShot(clip);
        lastPlayTime[clip] = now;
    }

    /// <summary>The clip once whatever the throttle (the end of a battle), restarting the throttle.</summary>
    public void PlayOthernt(AudioClip? clip)
    {
        if (!(vlSound > 0f)) return;
        OneShot(clip);
        runlimitTime = limitTime;
    }

    public void PlayBGRMusic()
    {
        if (vlMusic > 0f) OneShot(Aud_BGR);
    }

    public void ChangeVlSound()
    {
        if (sliderSound == null) return;
        vlSound = sliderSound.value;
        if (AudSound != null) AudSound.volume = vlSound;
        Prefs.SetFloat(KeySave.KeySound, vlSound);
        Prefs.Save();
    }

    public void ChangeVlMusic()
    {
        if (sliderMusic == null) return;
        vlMusic = sliderMusic.value;
        if (AudMusic != null) AudMusic.volume = vlMusic;
        Prefs.SetFloat(KeySave.KeyMusic, vlMusic);
        Prefs.Save();
        if (vlMusic > 0f)
        {
            if (AudMusic != null && !AudMusic.isPlaying) StartMusic();
        }
        else AudMusic?.Stop();
    }

    private void PlayThrottled(AudioClip? clip)
    {
        if (!(vlSound > 0f) || runlimitTime >= 0f) return;
        OneShot(clip);
        runlimitTime = limitTime;
    }

    private void StartMusic()
    {
        if (AudMusic == null) return;
        AudMusic.Stop();
        AudMusic.clip = Aud_BGR;
        AudMusic.loop = true;
        if (Aud_BGR != null) AudMusic.Play();
    }

    private void OneShot(AudioClip? clip)
    {
        if (clip != null && AudSound != null) AudSound.PlayOneShot(clip);
    }

    /// <summary>
    /// A sound service with its two sources and the game's own clips, for a scene builder.
    /// Sliders belong to a settings panel and are set on it by whoever builds one.
    /// </summary>
    public static SoundControl Create(Transform? parent = null)
    {
        var go = new GameObject("SoundControl");
        if (parent != null) go.transform.SetParent(parent, false);
        var effects = new GameObject("AudSound");
        effects.transform.SetParent(go.transform, false);
        var music = new GameObject("AudMusic");
        music.transform.SetParent(go.transform, false);
        var sound = new SoundControl
        {
            AudSound = effects.AddComponent<AudioSource>(),
            AudMusic = music.AddComponent<AudioSource>(),
            Aud_Click = GameSounds.Click,
            Aud_Hit = GameSounds.Hit,
            Aud_Gear = GameSounds.Gear,
            Aud_BGR = GameSounds.Music,
            Aud_Waring = GameSounds.Warning,
        };
        return go.AddComponent(sound);
    }
}
