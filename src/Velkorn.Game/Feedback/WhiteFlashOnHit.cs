using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A white hit flash for a unit drawn as a single sprite: the same hit-effect parameters that
/// skeletons use, drawn through the sprite's flash.
/// </summary>
public class WhiteFlashOnHit : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public SkeletonMaterial? material;
    public float flashTime = 0.1f;
    public float fadeTime = 0.2f;
    public Coroutine? flashRoutine;

    public override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        material ??= new SkeletonMaterial();
    }

    public override void Update()
    {
        // A test control, as on the phone build: only for developers.
        if (DevFlags.Enabled && Input.GetKeyDown(Key.T)) TriggerHitFlash();
    }

    public void TriggerHitFlash()
    {
        if (!gameObject.activeInHierarchy) return;
        if (flashRoutine != null) StopCoroutine(flashRoutine);
        flashRoutine = StartCoroutine(Flash());
    }

    private IEnumerator Flash()
    {
        var m = material ??= new SkeletonMaterial();
        m.SetFloat(SkeletonMaterial.HitEffectOn, 1f);
        m.SetColor(SkeletonMaterial.HitEffectColor, Color.White);
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f);
        Apply();
        yield return new WaitForSeconds(flashTime);
        var t = 0f;
        while (t < fadeTime)
        {
            t += Time.deltaTime;
            m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f - MathF.Min(1f, fadeTime > 0f ? t / fadeTime : 1f));
            Apply();
            yield return null;
        }
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
        m.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
        Apply();
        flashRoutine = null;
    }

    public override void OnDisable()
    {
        // The routine stops with the object; do not leave a pooled unit white.
        flashRoutine = null;
        if (material == null) return;
        material.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
        material.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
        Apply();
    }

    private void Apply()
    {
        if (spriteRenderer == null || material == null) return;
        spriteRenderer.flash = material.Flash;
        spriteRenderer.flashColor = material.FlashColor;
    }
}
