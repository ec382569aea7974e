using System.Numerics;
using Platform.Core;

/// <summary>
/// A pooled effect that a trigger bullet sets off at a point; it goes off, acts for a while and gives
/// itself back to the object pool.
/// </summary>
public class Warhead : Behaviour
{
    public virtual void Active(Vector3 pos, int attack, float effectiveRange, float reserveTime, float exValue)
    {
        Transform.Position = pos;
    }

    public virtual void OnCompleteActivation()
    {
        var pool = ObjectPool.Instance;
        if (pool != null)
            pool.ReleaseObject(GameObject.Name, GameObject);
        else
            GameObject.SetActive(false);
    }
}
