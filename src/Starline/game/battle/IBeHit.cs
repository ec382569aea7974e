/// <summary>The one way damage is dealt: true when the hit was taken, false when it was ignored.</summary>
public interface IBeHit
{
    bool BeHit(int damage);
}
