using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>One piece of a combined mesh: its mesh, where it goes, and an optional colour for its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null, Color? tint = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) *
                Matrix4x4.CreateFromQuaternion(Core.Transform.FromEuler(eulerDegrees ?? Vector3.Zero)) *
                Matrix4x4.CreateTranslation(position);
        return new MeshPart(mesh, m, tint);
    }
}
