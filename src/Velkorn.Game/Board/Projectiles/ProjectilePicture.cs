using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The picture of a pooled projectile: a launch shows the picture its thrower gives, or the
/// template's own when it gives none, never the last thrower's.
/// </summary>
internal sealed class ProjectilePicture
{
    private Sprite? _template;
    private bool _known;

    public void Show(SpriteRenderer? renderer, Sprite? picture)
    {
        if (renderer == null) return;
        if (!_known)
        {
            // Read before any launch has changed it: what the template was built with.
            _template = renderer.sprite;
            _known = true;
        }
        renderer.sprite = picture ?? _template;
    }
}
