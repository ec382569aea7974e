using Platform.Bullets;

/// <summary>A pattern that only records when the controller starts it.</summary>
internal sealed class ShotRecorder : ShotPattern
{
    public string Label = "";
    public List<(string Label, int Frame)>? Log;

    public override void Shot() => Log?.Add((Label, GameObject.World.Time.FrameCount));
}
