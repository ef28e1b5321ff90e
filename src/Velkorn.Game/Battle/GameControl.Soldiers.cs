using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    /// <summary>The soldiers on the field, from set-up until death or the end of the wave.</summary>
    public List<SoldierAI> ListSoldier = new();

    public void AddSolDefense() => AddSol(SoldierType.Defense, typeGear.SolDefense);

    public void AddSolGun() => AddSol(SoldierType.Gun, typeGear.SolGun);

    public void AddSolBumerang() => AddSol(SoldierType.Boomerang, typeGear.SolBumerang);

    public void AddSolFly() => AddSol(SoldierType.Fly, typeGear.SolFly);

    /// <summary>One soldier of the kind next to the player's house, while the field holds fewer than two per gear of the type.</summary>
    private void AddSol(SoldierType kind, typeGear gear)
    {
        if (CHeckMaxSol(kind) >= 2 * CHeckNumGear(gear)) return;
        var manager = SoldierManager.Instance;
        if (manager == null || HousePlayer == null) return;
        var level = manager.GetLevelSol(kind);
        var spawned = manager.Spawn(packtype, kind, Vector3.Zero);
        var soldier = spawned?.GetComponent<SoldierAI>();
        if (soldier == null) return;
        soldier.SetInforEnemy(level, HousePlayer.transform.position + RandomPos());
        ListSoldier.Add(soldier);
    }

    /// <summary>How many soldiers of the kind are on the field.</summary>
    public int CHeckMaxSol(SoldierType _type)
    {
        var count = 0;
        for (var i = 0; i < ListSoldier.Count; i++)
            if (ListSoldier[i].soldierType == _type) count++;
        return count;
    }

    public bool CheckAddSol(typeGear _tG, SoldierType _tS) => CHeckMaxSol(_tS) < 2 * CHeckNumGear(_tG);

    /// <summary>A spot around the house; x is drawn first.</summary>
    public Vector3 RandomPos()
    {
        var x = Rng.Range(-0.5f, 0.5f);
        var y = Rng.Range(-0.25f, 0.25f);
        return new Vector3(x, y, 0f);
    }

    public void RemoveSol(SoldierAI _sol) => ListSoldier.Remove(_sol);

    /// <summary>Every soldier on the field celebrates and leaves; the field's list is emptied.</summary>
    public void SetSolWin()
    {
        for (var i = 0; i < ListSoldier.Count; i++) ListSoldier[i].Win();
        ListSoldier.Clear();
    }
}
