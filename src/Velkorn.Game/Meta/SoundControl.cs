using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The scene's sound service: volumes, music, and throttled one-shot effects.</summary>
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

    public void PlayClick()
    {
    }

    public void PlayHit()
    {
    }

    public void PlayGear()
    {
    }

    public void PlayOther(AudioClip? clip)
    {
    }

    public void PlayOthernt(AudioClip? clip)
    {
    }

    public void PlayBGRMusic()
    {
    }

    public void ChangeVlSound()
    {
    }

    public void ChangeVlMusic()
    {
    }
}
