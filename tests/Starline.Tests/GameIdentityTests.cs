using Platform.Core;
using Platform.Device;
using Platform.Storage;
using Vessaro;

public class GameIdentityTests : StarlineFixture
{
    [Fact]
    public void TheAppTellsThePlatformWhoItIsAndWhereItsFilesLive()
    {
        // Back to the platform's own choice of folder, which the fixture replaced with a temporary one.
        DataPaths.DataDirectory = "";
        GameIdentity.Apply();
        Assert.Equal("com.vessaro.starline", DeviceInfo.ApplicationId);
        Assert.Equal("STARLINE_DATA_DIR", DataPaths.EnvironmentVariable);
        string? fromEnv = Environment.GetEnvironmentVariable("STARLINE_DATA_DIR");
        if (string.IsNullOrEmpty(fromEnv))
            Assert.Equal("Starline", Path.GetFileName(DataPaths.DataDirectory));
        else
            Assert.Equal(Path.GetFullPath(fromEnv), DataPaths.DataDirectory);
        // A world of its own knows none of it.
        World.Reset();
        Assert.NotEqual("com.vessaro.starline", DeviceInfo.ApplicationId);
    }
}
