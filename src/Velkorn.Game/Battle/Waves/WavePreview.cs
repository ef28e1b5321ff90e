using System.Globalization;
using System.Numerics;
using System.Text;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The coming wave, shown while the player chooses cards: each enemy kind with its count in
/// the order the table first lists it, and the boss when the wave has one.
/// </summary>
public class WavePreview : Behaviour
{
    public const string BossColour = "#FF6A55";

    public GameControl? control;
    public Text? txtPreview;
    public GameObject? panel;

    /// <summary>The wave's kinds and counts; an entry the table gives no count still brings one enemy, as the spawners play it.</summary>
    public static List<(TypeEnemy kind, int count)> Enemies(ListEnemyAttack wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        var result = new List<(TypeEnemy kind, int count)>();
        foreach (var entry in wave.listEnemy)
        {
            if (entry == null) continue;
            var n = Math.Max(1, entry.numEnemy);
            var i = result.FindIndex(e => e.kind == entry.typeEnemy);
            if (i >= 0) result[i] = (entry.typeEnemy, result[i].count + n);
            else result.Add((entry.typeEnemy, n));
        }
        return result;
    }

    public static TypeBoss? Boss(ListEnemyAttack wave) => wave.isBoss ? wave.turnBoss.typeBoss : null;

    /// <summary>The preview line of a wave, the boss marked in its colour.</summary>
    public static string Describe(ListEnemyAttack wave)
    {
        var text = new StringBuilder("Next wave:  ");
        var enemies = Enemies(wave);
        for (var i = 0; i < enemies.Count; i++)
        {
            if (i > 0) text.Append(",  ");
            text.Append(UnitInfo.Name(enemies[i].kind)).Append(" ×").Append(enemies[i].count.ToString(CultureInfo.InvariantCulture));
        }
        if (Boss(wave) is { } boss)
        {
            if (enemies.Count > 0) text.Append(",  ");
            text.Append("<color=").Append(BossColour).Append(">BOSS ").Append(UnitInfo.Name(boss)).Append("</color>");
        }
        return text.ToString();
    }

    public override void LateUpdate()
    {
        var wave = control?.Spawner?.inforTurn;
        var shown = control != null && wave != null && !control.isFigfht && !control.isEnded && control.PnChoiceItem is { activeSelf: true };
        panel?.SetActive(shown);
        if (txtPreview != null)
        {
            if (shown) txtPreview.text = Describe(wave!);
        }
    }

    /// <summary>The preview line under the wave panel, where the enemy counter shows during a fight.</summary>
    public static WavePreview Create(Transform ui, GameControl control)
    {
        var holder = UiKit.Rect(ui, "PnWavePreview", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(900, 64));
        var back = UiKit.Panel(holder.transform, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 64), new Color(0.1f, 0.12f, 0.17f, 0.8f), blocks: false);
        var label = UiKit.Label(back.transform, "TxtPreview", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 64), 32);
        return holder.gameObject.AddComponent(new WavePreview { control = control, txtPreview = label, panel = back.gameObject });
    }
}
