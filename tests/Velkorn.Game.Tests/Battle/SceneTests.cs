/*
 * Loads scenes by name on a bare HeadlessHost, without the battle fixture, and checks that each
 * one builds what it needs and can be played. GameEntry.Register comes before the first load in
 * both tests, and a frame is stepped after a load before its objects are used.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Battle;

public class SceneTests
{
    [Theory]
    [InlineData(BattleScenes.MainGame, TypeMap.MainGame, typeof(AutoAddEnemy))]
    [InlineData(BattleScenes.MainForest, TypeMap.Forest, typeof(AutoAddEnemyForest))]
    [InlineData(BattleScenes.MainTutorial, TypeMap.Tutorial, typeof(AutoAddEnemyForest))]
    public void Each_battle_scene_hosts_its_controller_spawner_and_services_and_fights_a_wave(string scene, TypeMap map, Type spawner)
    {
        using var host = new HeadlessHost();
        GameEntry.Register([]);
        SceneManager.LoadSceneNow(scene);
        host.Step();

        var control = GameControl.Current!;
        Assert.Equal(map, control.typeMap);
        // IsType wants the exact class, so a spawner derived from the expected one would fail.
        Assert.IsType(spawner, control.Spawner);
        Assert.NotNull(SoldierManager.Instance);
        Assert.NotNull(PanelChoiceItem.Instance);
        Assert.NotNull(SoundControl.Instance);
        Assert.False(BoxGiftControl.instance!.isLoadItemUI);
        Assert.NotNull(control.pnSupport);
        foreach (var kind in BattleScenes.PoolKinds()) Assert.NotNull(PoolSpawn.Instance!.FindPool(kind));

        control.NextLevel();
        // Enemies arrive over time, so the wave gets 15 seconds before the list must hold some.
        host.RunSeconds(15f);
        Assert.NotEmpty(control.Spawner!.ListEnemy);
        if (map == TypeMap.Tutorial) Assert.All(control.Spawner.ListEnemy, e => Assert.IsType<EnemyTutorial>(e.GetComponent<EnemyAI>()));
    }

    [Fact]
    public void The_menu_opens_either_battle_map()
    {
        using var host = new HeadlessHost();
        GameEntry.Register([]);
        SceneManager.LoadSceneNow(MenuScene.Name);
        host.Step();
        MenuControl.Current!.ClickAttack();
        // The scene is not expected to change within the click itself, so time has to pass before
        // the active name is read.
        host.RunSeconds(0.7f);
        Assert.Equal(BattleScenes.MainGame, SceneManager.activeSceneName);

        SceneManager.LoadSceneNow(MenuScene.Name);
        host.Step();
        MenuControl.Current!.ClickShowpnBoss();
        host.Step();
        GameObject.FindObjectOfType<ItemForest>()!.btClick!.onClick.Invoke();
        host.RunSeconds(0.7f);
        Assert.Equal(BattleScenes.MainForest, SceneManager.activeSceneName);
    }
}
