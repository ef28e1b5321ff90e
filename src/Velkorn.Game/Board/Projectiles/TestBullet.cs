using Velkorn.Engine;

namespace Velkorn;

/// <summary>A test control that copies a bullet template at its own place now and then, while an enemy is shown.</summary>
public class TestBullet : Behaviour
{
    public Template? bulletPrefab;
    public float cooldown = 1f;
    public float timer;

    public override void Update()
    {
        timer += Time.deltaTime;
        if (timer < cooldown) return;
        timer = 0f;
        if (NearestEnemy() == null || bulletPrefab == null) return;
        GameObject.Instantiate(bulletPrefab, transform.position);
    }

    /// <summary>The nearest shown object tagged "Enemy" by plain 2D distance, or none.</summary>
    public GameObject? NearestEnemy()
    {
        var here = transform.position;
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in GameObject.FindObjectsOfType<Collider2D>())
        {
            var go = c.gameObject;
            if (!go.CompareTag(KeySave.Enemy)) continue;
            var p = go.transform.position;
            var dx = p.X - here.X;
            var dy = p.Y - here.Y;
            var d = dx * dx + dy * dy;
            if (d >= bestDistance) continue;
            best = go;
            bestDistance = d;
        }
        return best;
    }
}
