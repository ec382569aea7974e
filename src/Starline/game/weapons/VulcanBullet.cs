/// <summary>The Vulcan's tracer: a plain bullet under its own name.</summary>
public class VulcanBullet : DefaultBullet
{
}
