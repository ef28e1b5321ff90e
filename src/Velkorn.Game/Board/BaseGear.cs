using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One cell of the gear board: empty, or a gear of a kind and level that turns, gathers energy and attacks.</summary>
public class BaseGear : Behaviour
{
    public bool isActive = true;
    public bool isRoot;
    public bool isConnect;
    public bool isLock;
    public Vector3 originalPos;
    public bool isDragging;
    public GameObject? ParentGear;
    public Animator? _anim;
    public Animator? _animIcon;
    public int oldAnim;
    public bool isRotateLeft = true;
    /// <summary>Drop distance of board drags, the same for every cell.</summary>
    public static float snapDistance = 0.65f;
    public typeGear typeGear;
    public SpriteRenderer? imGear;
    public GameObject? imLock;
    public int sortingOrderBase;
    public Sprite? imEngine;
    public Canvas? cvItem;
    public Image? imItem;
    public Image? imProgess;
    public bool isFight;
    public int LevelGear = 1;
    public int CoinGear;
    public float energy;
    public float energyFight = 10f;
    public Image? imProgress;
    public Text? txtLevel;
    public float currentFillAmount;
    public float fillSpeed = 5f;
    public int Damage = 12;
    public Coroutine? attackRoutine;
    public int numtimeAttack = 1;
    public float timeDelayAttack = 0.1f;
    public GameObject? target;
    public Sprite? spGear;
    public Sprite? spGearNumber;
    public Sprite? spGearLock;
    public AudioClip? AudAttack;

    public void SetTypeGear(typeGear _type) => typeGear = _type;

    public void SetRoot(bool _isroot) => isRoot = _isroot;

    public void SetVisible(bool visible) => isActive = visible;

    public void SetStatusGear(bool _isfight) => isFight = _isfight;

    public void ResetGear()
    {
    }

    public void PlayRotate(int _bonuesEnergy)
    {
    }

    public void BonuesEnergy(float _e)
    {
    }

    public void RequestTarget()
    {
    }

    public List<GameObject> FindNearestEnemy(bool _findleft, bool _findright, int _numE) => new();

    public IEnumerator AttackRoutine(float times, float interval)
    {
        yield break;
    }

    public void Attack(typeGear _typeGear)
    {
    }

    public void SHootNormal(typeBL _typeBL, GameObject? target, int _MaxHit, float _s, float _h)
    {
    }

    public void SHootBumerang(GameObject? target)
    {
    }

    public void AddLightning()
    {
    }

    public void AddBall()
    {
    }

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

    public void SetGearConect(bool _isConect) => isConnect = _isConect;

    public void CheckLock()
    {
    }

    public void SetHighlight(bool highlight)
    {
    }

    public void SetRotateLeft(bool rotateLeft) => isRotateLeft = rotateLeft;

    public void ShowGear(bool _isShowProcess, Color _clGearBGR)
    {
    }

    public T GetRandomTypeGear<T>() where T : struct, Enum => default;

    public BaseGear? FindNearestGear() => null;

    public bool CheckItemDrag(Vector3 _worldPos) => false;

    public IEnumerator MoveBackToOriginal()
    {
        yield break;
    }
}
