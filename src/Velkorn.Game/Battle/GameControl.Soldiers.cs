using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    /// <summary>The soldiers on the field, from set-up until death or the end of the wave.</summary>
    public List<SoldierAI> ListSoldier = new();

    public void AddSolDefense()
    {
    }

    public void AddSolGun()
    {
    }

    public void AddSolBumerang()
    {
    }

    public void AddSolFly()
    {
    }

    public int CHeckMaxSol(SoldierType _type) => 0;

    public bool CheckAddSol(typeGear _tG, SoldierType _tS) => false;

    public Vector3 RandomPos() => Vector3.Zero;

    public void RemoveSol(SoldierAI _sol)
    {
    }

    public void SetSolWin()
    {
    }
}
