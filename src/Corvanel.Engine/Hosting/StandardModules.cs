namespace Corvanel.Engine.Hosting;

/// <summary>The modules a host adds to run the game, in frame order; a host adds its own after them (the window's
/// renderer, audio and window state) or leaves out what it does not need.</summary>
public static class StandardModules
{
    /// <summary>Adds physics, pointer picking and the GUI to an engine that has none of them yet.</summary>
    public static GameEngine AddTo(GameEngine engine)
    {
        engine.AddModule(new PhysicsWorld());
        engine.AddModule(new PointerPicking());
        engine.AddModule(new GuiModule());
        return engine;
    }
}
