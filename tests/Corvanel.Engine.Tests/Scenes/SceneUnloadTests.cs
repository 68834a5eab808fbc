namespace Corvanel.Engine.Tests.SceneTests;

public class SceneUnloadTests
{
    // a static that belongs to the scene, as game code keeps them
    private static SceneObject? sPublished;
    private static readonly List<string> sEvents = [];

    private static void ResetPublished()
    {
        sEvents.Add($"reset: published {(sPublished.IsAlive() ? "alive" : "gone")}");
        sPublished = null;
    }

    // registered for the whole test run, so it throws only while a test asks it to
    private static bool sFail;
    private static void FailingReset()
    {
        if (sFail) throw new InvalidOperationException("boom");
    }

    static SceneUnloadTests()
    {
        SceneStatics.ResetOnUnload(FailingReset);
        SceneStatics.ResetOnUnload(ResetPublished);
        SceneStatics.ResetOnUnload(ResetPublished);   // once only
    }

    [Fact]
    public void StaticsResetAfterTheOldSceneIsGoneAndBeforeTheNewOneIsBuilt()
    {
        using var host = HeadlessHost.WithScenes(
            ("First", () => { sPublished = new SceneObject("Published"); sEvents.Add("build First"); }),
            ("Second", () => sEvents.Add($"build Second, published {(sPublished is null ? "cleared" : "kept")}")));
        host.Engine.SceneList.Unloading += name => sEvents.Add($"unloading '{name}', published {(sPublished.IsAlive() ? "alive" : "gone")}");
        host.Engine.SceneList.Building += name => sEvents.Add($"building {name}");
        host.Start("First");
        sEvents.Clear();

        sFail = true;
        try
        {
            SceneLoader.Load("Second");
            host.Step();
        }
        finally { sFail = false; }
        Assert.Equal(
        [
            "unloading 'First', published alive",
            "reset: published gone",
            "building Second",
            "build Second, published cleared",
        ], sEvents);
        Assert.Null(sPublished);
        // the failing reset was logged and did not stop the others
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("FailingReset") && t.Contains("boom"));
    }

    [Fact]
    public void ShuttingDownResetsTheStaticsToo()
    {
        var host = HeadlessHost.WithScenes(("Only", () => sPublished = new SceneObject("Published")));
        host.Start("Only");
        Assert.NotNull(sPublished);
        sEvents.Clear();
        host.Dispose();
        Assert.Null(sPublished);
        Assert.Equal(["reset: published gone"], sEvents);
    }
}
