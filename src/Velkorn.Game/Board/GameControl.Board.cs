using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>A gear kind's stored values, copied on request from its record.</summary>
public class DataGear
{
    public int Damage;
    public int Level;
    public int EnergyAttack;
    public int MaxLevel;
}

public partial class GameControl
{
    public Template? gearPrefab;
    public int rows = 3;
    public int columns = 5;
    public float spacing = 1f;
    public List<(int row, int column)> rootGears = new() { (0, 0) };
    public BaseGear[,] gears = new BaseGear[0, 0];
    public List<BaseGear> ListGearActive = new();
    public List<BaseGear> ListGearConnect = new();
    public float EnergyDefault = 20f;
    public float timeRotate = 0.5f;
    public float runTimeRotate;

    public void SpawnCenteredGrid()
    {
    }

    public void RandomRoot()
    {
    }

    public void SetRoot0()
    {
    }

    public void LoadRoot()
    {
    }

    public void RandomToggleGears()
    {
    }

    public void LoadGearActive()
    {
    }

    public void LoadGearConnect()
    {
    }

    public void SetAllGearConect(bool _isConect)
    {
    }

    public int BFS_FromRoots(int _r, int _c) => 0;

    public float GetEnergyBonues() => EnergyDefault;

    public void AutoRotateConnectGear()
    {
    }

    public void RotateConnectedGears()
    {
    }

    public void MergeGear(BaseGear st1, BaseGear st2)
    {
    }

    public void ChangePlace(BaseGear st1, BaseGear st2)
    {
    }

    public void ClearGear(BaseGear g)
    {
    }

    public void SpawGear(BaseGear _tg, typeGear _type, int _lv)
    {
    }

    public void SpawMergeGear(BaseGear _tg, typeGear _type)
    {
    }

    public List<BaseGear> getAllGear() => new();

    public void ResetBaseGear()
    {
    }

    public void AutoReRoll()
    {
    }

    public void BuyReRoll()
    {
    }

    public IEnumerator delayReroll()
    {
        yield break;
    }

    public int CHeckNumGear(typeGear _type) => 0;

    public InforItem? GetInforGear(typeGear _t) => null;

    public DataGear GetDataGear(typeGear _type) => new();

    public Sprite? GetImItem(typeGear _type) => null;

    public Sprite? GetImOther(typeGear _type) => null;

    public AudioClip? GetAudioGear(typeGear _type) => null;

    public int GetCoinGear(typeGear _type) => 0;

    public int GetLevelGear(typeGear _type) => 0;

    public int GetDamageSkill(typeGear _type, int _lv) => 0;

    public Color GetColorText(int LevelGear) => Color.White;
}
