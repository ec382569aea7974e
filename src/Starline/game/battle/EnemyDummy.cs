/// <summary>A target that stands still: the homing weapons aim at it while the battle is not shown.</summary>
public class EnemyDummy : Enemy
{
    protected override void Update()
    {
    }
}
