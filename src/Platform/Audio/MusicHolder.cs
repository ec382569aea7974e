using Platform.Core;

namespace Platform.Audio;

/// <summary>The hidden object that ties a music track to the scenes: a track that does not persist goes with its scene.</summary>
internal sealed class MusicHolder : Component
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    public AudioSystem.MusicTrack? Track;

    protected override void OnDestroy()
    {
        if (Track != null)
            GameObject.World.FindSystem<AudioSystem>()?.OnHolderDestroyed(Track);
    }
}
