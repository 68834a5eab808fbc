using System.Diagnostics;
using System.Numerics;
using Corvanel.Desktop.Gui;
using Corvanel.Desktop.Rendering;
using Corvanel.Engine;
using Corvanel.Game.Scenes;
using RL = Raylib_cs;

namespace Corvanel.Desktop;

/// <summary>
/// Frame time of the demo scene with many extra renderers drawn through the engine, against raylib drawing the same
/// meshes with the same shaders directly, in alternating blocks of the same run (vsync off).
/// </summary>
internal static class RenderBench
{
    private const int Warmup = 90, Block = 20, Rounds = 20;

    public static int Run(LaunchOptions options)
    {
        using var game = new DesktopGame(options with { Frames = 1 });
        var error = game.CreateEngine(list => list.Add("RenderBench", () => RenderDemoScene.Build(options.BenchRenderers, effects: false)));
        if (error is null) error = game.OpenWindow(vsync: false, title: "Corvanel renderer benchmark");
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return DesktopGame.ExitNoDisplay;
        }
        var engine = game.Engine;
        engine.Start("RenderBench");
        for (int i = 0; i < Warmup; i++) EngineFrame(engine);

        // what the engine drew, as plain raylib calls
        var calls = Capture(game, engine);
        for (int i = 0; i < 10; i++) DirectFrame(game, calls, engine);

        var engineTimes = new List<double>();
        var directTimes = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < Block; i++) { sw.Restart(); EngineFrame(engine); engineTimes.Add(sw.Elapsed.TotalMilliseconds); }
            for (int i = 0; i < Block; i++) { sw.Restart(); DirectFrame(game, calls, engine); directTimes.Add(sw.Elapsed.TotalMilliseconds); }
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Block; i++) EngineFrame(engine);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Block;
        double e = Median(engineTimes), d = Median(directTimes);
        Console.WriteLine($"renderers in scene: {RenderWorld.For(engine).Renderers.Count}, drawn per frame: {game.Renderer!.DrawnRenderers}, direct draw calls: {calls.Count}");
        Console.WriteLine($"engine frame: median {e:0.00} ms (mean {engineTimes.Average():0.00})");
        Console.WriteLine($"raylib direct: median {d:0.00} ms (mean {directTimes.Average():0.00})");
        Console.WriteLine($"ratio engine/direct: {e / d:0.000}");
        Console.WriteLine($"managed allocation per engine frame: {perFrame} bytes");
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }

    private static void EngineFrame(GameEngine engine)
    {
        RL.Raylib.BeginDrawing();
        engine.Frame(1.0 / 60.0);
        GuiLayer.Draw(engine);
        RL.Raylib.EndDrawing();
    }

    private readonly record struct Call(GpuMesh Mesh, ShaderProgram Program, Vector4 Tint, float Cutoff, Vector2 TexScale, RL.Texture2D Texture, Matrix4x4 Model, bool Transparent, bool Cull);

    private static List<Call> Capture(DesktopGame game, GameEngine engine)
    {
        var world = RenderWorld.For(engine);
        var cam = world.MainCamera!;
        var calls = new List<Call>();
        foreach (var r in world.Renderers.Items)
        {
            var mat = r.SharedMaterial; var mesh = r.Mesh;
            if (mat is null || mesh is null || !mesh.IsDrawable || !cam.MayBeVisible(r.WorldBounds)) continue;
            var c = mat.Color;
            calls.Add(new Call(game.Gpu.Mesh(mesh), game.Programs.For(mat.Shader), new Vector4(c.R, c.G, c.B, c.A), mat.GetFloat(Material.CutoffProperty),
                mat.TextureScale, game.Gpu.Texture(mat.MainTexture), Matrix4x4.Transpose(r.Transform.LocalToWorld), mat.Shader.IsTransparent, mat.Shader.Blend == BlendMode.Opaque));
        }
        // opaque first, then transparent, as the engine orders them
        return calls.OrderBy(c => c.Transparent).ThenBy(c => c.Program.Shader.Id).ToList();
    }

    private static void DirectFrame(DesktopGame game, List<Call> calls, GameEngine engine)
    {
        var cam = RenderWorld.For(engine).MainCamera!;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        RL.Raylib.BeginDrawing();
        SceneRenderer.DrawSky(cam, RenderWorld.For(engine).Settings, w, h);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Camera.PerspectiveGl(cam.FieldOfView, (float)w / h, cam.NearClip, cam.FarClip)));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.GlViewMatrix));
        bool? cull = null;
        foreach (var c in calls)
        {
            if (c.Transparent) RL.Rlgl.DisableDepthMask();
            if (cull != c.Cull) { if (c.Cull) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling(); cull = c.Cull; }
            c.Program.SetDraw(c.Tint, c.Cutoff, c.TexScale, c.Texture);
            RL.Raylib.DrawMesh(c.Mesh.Mesh, c.Program.Material, c.Model);
        }
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
        RL.Raylib.EndDrawing();
    }
}
