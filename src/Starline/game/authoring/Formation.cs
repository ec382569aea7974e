/// <summary>Fighters that a path group sends out together.</summary>
public class Formation
{
    public List<Enemy> _fighters = new();
}
