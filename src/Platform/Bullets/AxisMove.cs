namespace Platform.Bullets;

/// <summary>The plane a bullet flies in.</summary>
public enum AxisMove
{
    /// <summary>The screen plane: the bullet flies along its up vector, its heading is a turn about z.</summary>
    XY = 0,

    /// <summary>The ground plane: the bullet flies along its forward vector, its heading is a turn about y.</summary>
    XZ = 1,
}
