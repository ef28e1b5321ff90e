using System.Numerics;

namespace Velkorn;

public partial class GameControl
{
    public void AddBoom(Vector3 _pos, int _Damage)
    {
    }

    public void AddLightning(Vector3 _pos, int _Damage)
    {
    }

    public void AddBall(Vector3 _pos, int _Damage)
    {
    }
}
