/*
 * Moves the sprites by frame count, not elapsed time, so a given frame has the same picture on a
 * slow or fast machine.
 */
using Platform.Core;

namespace Bench.Rendering;

/// <summary>Puts the engine's sprites where <see cref="SpriteField"/> says, once a frame.</summary>
public sealed class SpriteMover : Component
{
    protected override FrameHooks FrameHooks => FrameHooks.Update;

    public Transform[] Sprites = Array.Empty<Transform>();
    public int Frame;

    protected override void Update()
    {
        // Raised before use, so the first update shows frame 1.
        Frame++;
        for (int i = 0; i < Sprites.Length; i++)
        {
            var p = SpriteField.Position(i, Frame);
            Sprites[i].LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0f);
        }
    }
}
