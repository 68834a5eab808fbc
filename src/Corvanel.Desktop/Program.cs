using Corvanel.Engine;

namespace Corvanel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window exists: run the first scene headlessly for a few frames.
        using var engine = new GameEngine(new EngineSettings());
        engine.Start();
        for (int i = 0; i < 60 && !engine.QuitRequested; i++) engine.Frame(1.0 / 60.0);
        return 0;
    }
}
