namespace Vessaro;

/// <summary>The parameter of one impression condition: a count of lobby entries or a number of seconds.</summary>
public class ADConditionValue
{
    public float value1;
    public float value2;
}
