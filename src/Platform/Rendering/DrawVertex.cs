using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>A corner of a batched quad: world position, texture coordinate (v = 0 at the bottom) and packed RGBA bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 UV;
    /// <summary>Red in the lowest byte, then green, blue, alpha.</summary>
    public uint Rgba;

    public DrawVertex(Vector3 position, Vector2 uv, uint rgba)
    {
        Position = position;
        UV = uv;
        Rgba = rgba;
    }

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    public static Color Unpack(uint rgba) =>
        Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
}
