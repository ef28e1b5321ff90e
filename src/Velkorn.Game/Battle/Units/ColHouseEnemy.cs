using Velkorn.Engine;

namespace Velkorn;

/// <summary>The enemy base: a soldier that reaches it vanishes.</summary>
public class ColHouseEnemy : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(KeySave.Soldier)) return;
        GameControl.Instance?.AddEFHitSmoke(other.transform.position, 0f);
        // A soldier gone from the field no longer counts toward its gears' cap.
        var soldier = other.GetComponent<SoldierAI>();
        if (soldier != null) GameControl.Instance?.RemoveSol(soldier);
        other.gameObject.SetActive(false);
        other.transform.SetParent(null);
    }
}
