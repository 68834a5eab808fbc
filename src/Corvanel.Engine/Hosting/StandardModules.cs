namespace Corvanel.Engine.Hosting;

/// <summary>The modules a host adds to run the game, in frame order; a host adds its own after them (the window's
/// renderer, audio and window state) or leaves out what it does not need.</summary>
public static class StandardModules
{
    /// <summary>Adds physics (<see cref="PhysicsWorld"/>), pointer picking (<see cref="PointerPicking"/>) and the GUI
    /// (<see cref="GuiModule"/>), in that order, to an engine that has none of them yet, before it starts; returns the
    /// engine.</summary>
    public static GameEngine AddTo(GameEngine engine)
    {
        engine.AddModule(new PhysicsWorld());
        engine.AddModule(new PointerPicking());
        engine.AddModule(new GuiModule());
        return engine;
    }
}
