namespace Backend.Game;

/// <summary>The validated keys of one user-record write: a bit per <see cref="UserField"/> and its value.</summary>
internal sealed class UserUpdate
{
    public int Mask;
    public readonly object[] Values = new object[UserField.All.Length];

    public void Set(UserField field, object value)
    {
        Mask |= 1 << field.Index;
        Values[field.Index] = value;
    }
}
