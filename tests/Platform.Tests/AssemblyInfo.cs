using System.Runtime.CompilerServices;

// Test classes run side by side: each test has a world of its own (tests that swap the console run alone).
internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Quiet() => Platform.Logging.Log.EchoToConsole = false;
}
