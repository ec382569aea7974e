/// <summary>What sets off a trigger bullet's warheads.</summary>
public enum TriggerType
{
    Collide = 0,
    Timer = 1,
    CollideAndTimer = 2,
    Distance = 3,
    CollideAndDistance = 4,
}
