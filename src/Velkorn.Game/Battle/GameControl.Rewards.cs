/*
 * Pays out a finished battle from the spawner's wave and map counts. The main game gives gold and
 * diamonds, win or lose, plus a chest key that depends on the result; other modes give at most a
 * chest key. Icons only display a reward, while CHangeGold, CHangeGem and GrantChestKey credit it,
 * so the two must be kept in step. Each call pays again, so it belongs once at the end of a
 * battle.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Kind of an end-of-battle reward icon; indexes <see cref="IconRewardEndGame.ListSpriteItem"/>.</summary>
public enum typeREndgame
{
    gold = 0,
    gem = 1,
    basebox = 2,
    epicbox = 3,
    specBox = 4,
}

public partial class GameControl
{
    public Template? prRewardEndgame;
    public Transform? parentRWEnd;

    /// <summary>Grants and shows the end rewards of the battle.</summary>
    public void CheckRewardMaingame(bool isWin)
    {
        var spawner = Spawner;
        var w = spawner?.turnRun ?? 0;
        if (typeMap == TypeMap.MainGame)
        {
            var m = spawner?.turnMapEnemy ?? 0;
            var n = spawner?.ListTurnEnemy.Count ?? 0;
            // Map 2 with 7 waves gives 1000 + 2000 + 700 = 3700; the sum is done in long so it
            // cannot wrap before the clamp.
            var gold = (int)Math.Clamp(1000L + 1000L * m + 100L * w, int.MinValue, int.MaxValue);
            // Waves 0 to 3 give 0, 4 gives 1 and 10 gives 4; without the guard, waves 0 and 1
            // would give -1 and take a diamond away.
            var diamonds = w < 2 ? 0 : w / 2 - 1;
            AddRewardIcon(typeREndgame.gold, gold, 1f);
            if (isWin)
            {
                AddRewardIcon(typeREndgame.epicbox, 1, 1f);
                GrantChestKey(typeBoxGift.Epic);
            }
            else if (w > n / 2)
            {
                // The half is rounded down: with 5 waves listed, a loss earns this key from wave 3
                // on.
                AddRewardIcon(typeREndgame.basebox, 1, 1f);
                GrantChestKey(typeBoxGift.Base);
            }
            else
            {
                AddRewardIcon(typeREndgame.basebox, 1, 1f)?.SetActive(false);
            }
            AddRewardIcon(typeREndgame.gem, diamonds, 1f);
            CHangeGold(gold);
            CHangeGem(diamonds);
            return;
        }

        // With no wave run, even a win pays nothing in these modes.
        if (w == 0) return;
        var chest = isWin ? typeBoxGift.Special : w switch
        {
            1 => typeBoxGift.Base,
            2 => typeBoxGift.Epic,
            _ => (typeBoxGift?)null,
        };
        var icon = AddRewardIcon(chest switch
        {
            typeBoxGift.Special => typeREndgame.specBox,
            typeBoxGift.Epic => typeREndgame.epicbox,
            _ => typeREndgame.basebox,
        }, 1, 2f);
        // A loss past the third wave has no chest of its own: nothing is granted, and no empty icon is shown.
        if (chest == null)
        {
            icon?.SetActive(false);
            return;
        }
        GrantChestKey(chest.Value);
    }

    private GameObject? AddRewardIcon(typeREndgame kind, int count, float scale)
    {
        // Without a template no icon appears, but the caller still credits the reward.
        if (prRewardEndgame == null) return null;
        var icon = parentRWEnd != null
            ? GameObject.Instantiate(prRewardEndgame, parentRWEnd.position, parentRWEnd)
            : GameObject.Instantiate(prRewardEndgame);
        icon.transform.localScale = new Vector3(scale, scale, scale);
        icon.GetComponent<IconRewardEndGame>()?.SetInforItem(kind, count);
        return icon;
    }

    private static void GrantChestKey(typeBoxGift chest)
    {
        var boxes = BoxGiftControl.instance;
        if (Alive(boxes)) boxes!.ChangeValuesBoxGift(chest, 1);
        else Debug.LogWarning($"GameControl: no chest keeper in the scene; a {chest} key was not granted");
    }
}
