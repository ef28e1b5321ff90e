/*
 * Pins the names, texts and declaration order of the public static fields of KeySave by
 * reflection. A field that is added, removed, renamed or moved fails the test until the expected
 * list is brought into line, and a changed text would cut players off from what they have stored
 * under the old one.
 */
using System.Reflection;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class KeySaveTests
{
    public KeySaveTests() => Prefs.UseMemory();

    [Fact]
    public void Keys_are_declared_in_order_with_their_texts()
    {
        // The cloud-save key lists follow this order; the texts are what devices already store.
        string[] expected =
        [
            "KeySound:KeySound", "KeyMusic:KeyMusic", "BulletKnight:BulletKnight", "BulletEnemy:BulletEnemy",
            "DamageKnight:DamageKnight", "DamageEnemy:DamageEnemy", "Enemy:Enemy", "Turret:Turret",
            "BaseTurrets:BaseTurrets", "Soldier:Soldier", "Wall:Wall", "DataTurret:DataTurret",
            "DataHeroes:DataHeroes", "Gem:Gem", "Gold:Gold", "turnEnemy:turnEnemy", "ZoomCam:ZoomCam",
            "DataItem:DataItem", "isTutorial:isTutorial", "isHitEF:isHitEF", "DataPackS:DataPackS",
            "DataSoldier:DataSoldier", "DataSkillGear:DataSkillGear", "DataIMissions:DataIMissions",
            "DayLogin:DayLogin", "inforRewardLogin:inforRewardLogin", "KeyBoxGift:KeyBoxGift",
            "KEY_SPINS:LuckyWheel_Spins", "KEY_LAST_TIME:LuckyWheel_LastTime", "DataSupport:DataSupport",
            "Tutorial:Tutorial",
        ];
        // GetFields promises no particular order. Metadata tokens rise in the order the fields are
        // declared, so sorting by them recovers it.
        var actual = typeof(KeySave).GetFields(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(f => f.MetadataToken)
            .Select(f => $"{f.Name}:{f.GetValue(null)}");
        // Name and text are compared as a pair because they can differ, as in KEY_SPINS, which
        // stores under "LuckyWheel_Spins".
        Assert.Equal(expected, actual);
    }
}
