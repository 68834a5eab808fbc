/*
 * Measures what the engine adds per frame over plain raylib calls that draw the same picture. Run
 * opens one window, lets the engine settle, has Capture turn the visible renderers into batches,
 * then times EngineFrame and DirectFrame in turn and prints medians. Capture runs once, so the
 * batches keep the model matrices, GPU handles and culling result of that moment, while
 * DirectFrame reads the camera and quality anew on each call. Both sides use the same target, GUI
 * and window, so these cost the same in each.
 */
using System.Diagnostics;
using System.Numerics;
using Corvanel.Desktop.Gui;
using Corvanel.Desktop.Rendering;
using Corvanel.Game.Scenes;
using RL = Raylib_cs;

namespace Corvanel.Desktop;

/// <summary>
/// Frame time of the demo scene with many extra renderers drawn through the engine, against raylib drawing the same
/// meshes with the same shaders directly, in alternating blocks of the same run (vsync off). The direct side batches
/// alike draws into instanced draws as the engine does, so the comparison measures the engine's own cost.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Counted in frames: 20 rounds of 20 give 400 samples for each side.
    /// </summary>
    private const int Warmup = 90, Block = 20, Rounds = 20;

    public static int Run(LaunchOptions options)
    {
        // one fixed quality (High unless asked), so both sides draw the same picture the same way
        using var game = new DesktopGame(options with { Frames = 1, Quality = options.Quality is null or QualityChoice.Auto ? QualityChoice.High : options.Quality });
        // A null error means success, so the window is opened only once the engine exists; a
        // failure of either ends in the same exit code.
        var error = game.CreateEngine(list => list.Add("RenderBench", () => RenderDemoScene.Build(options.BenchRenderers, effects: false)));
        if (error is null) error = game.OpenWindow(vsync: false, title: "Corvanel renderer benchmark");
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return DesktopGame.ExitNoDisplay;
        }
        var engine = game.Engine;
        engine.Start("RenderBench");
        // Capture reads the main camera, meshes and textures, so the scene must have run before
        // it; these frames also keep start-up costs out of the samples.
        for (int i = 0; i < Warmup; i++) EngineFrame(game);

        // what the engine drew, as plain raylib calls
        var calls = Capture(game, engine);
        // Untimed, so that what the direct path does only on first use stays out of its median.
        for (int i = 0; i < 10; i++) DirectFrame(game, calls, engine);

        var engineTimes = new List<double>();
        var directTimes = new List<double>();
        var submitTimes = new List<double>();
        var restTimes = new List<double>();
        var opaqueTimes = new List<double>();
        var guiDrawTimes = new List<double>();
        var sw = new Stopwatch();
        // Short alternating blocks spread a slow drift, such as a changing processor clock, over
        // both sides instead of loading it onto one.
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < Block; i++)
            {
                sw.Restart(); double guiDraw = EngineFrame(game); engineTimes.Add(sw.Elapsed.TotalMilliseconds);
                var t = engine.LastFrameTimes;
                // LastFrameTimes and OpaquePassMilliseconds describe the frame just run, so they
                // are read before the next EngineFrame.
                submitTimes.Add(t.Render); opaqueTimes.Add(game.Renderer!.OpaquePassMilliseconds); restTimes.Add(t.Total - t.Render); guiDrawTimes.Add(guiDraw);
            }
            for (int i = 0; i < Block; i++) { sw.Restart(); DirectFrame(game, calls, engine); directTimes.Add(sw.Elapsed.TotalMilliseconds); }
        }
        // Counted in a block of its own, so the growth of the sample lists is left out. The
        // counter covers this thread only, and the division drops the remainder: 39 bytes over 20
        // frames print as 1.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Block; i++) EngineFrame(game);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Block;
        double e = Median(engineTimes), d = Median(directTimes);
        Console.WriteLine($"renderers in scene: {RenderWorld.For(engine).Renderers.Count}, drawn per frame: {game.Renderer!.DrawnRenderers} in {game.Renderer.DrawCalls} draw calls, " +
                          $"direct: {calls.Sum(b => b.Models.Length)} in {calls.Count} draw calls");
        Console.WriteLine($"engine frame: median {e:0.00} ms (mean {engineTimes.Average():0.00})");
        Console.WriteLine($"raylib direct: median {d:0.00} ms (mean {directTimes.Average():0.00})");
        // Above 1 the engine is slower: medians of 5 ms and 4 ms give 1.250.
        Console.WriteLine($"ratio engine/direct: {e / d:0.000}");
        Console.WriteLine($"engine render submission (the render phase on the CPU): median {Median(submitTimes):0.00} ms; " +
                          $"rest of the engine frame {Median(restTimes):0.00} ms; GUI drawing {Median(guiDrawTimes):0.00} ms");
        Console.WriteLine($"opaque pass submission (the 2,000 crates and the scene's opaque renderers): median {Median(opaqueTimes):0.00} ms");
        Console.WriteLine($"managed allocation per engine frame: {perFrame} bytes");
        return 0;
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, so the caller's list keeps its order. An even count takes the mean of the
        // middle two: 4, 1, 3, 2 gives (2 + 3) * 0.5 = 2.5. The list must not be empty.
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }

    /// <summary>One frame through the engine; returns the GUI drawing's milliseconds.</summary>
    private static double EngineFrame(DesktopGame game)
    {
        RL.Raylib.BeginDrawing();
        // A fixed step, whatever the real frame took, moves the scene on equally in each run.
        game.Engine.Frame(1.0 / 60.0);
        long g0 = Stopwatch.GetTimestamp();
        game.Gui.Draw(game.Engine);
        game.Target!.Resolve();
        // The span includes resolving the target, not the GUI alone.
        double gui = Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
        RL.Raylib.EndDrawing();
        return gui;
    }

    /// <summary>
    /// Everything DirectFrame needs for one draw, looked up beforehand so that no material or cache
    /// lookup falls into its timing.
    /// </summary>
    private readonly record struct Call(GpuMesh Mesh, ShaderProgram Program, ShaderProgram Instanced, Vector4 Tint, float Cutoff, Vector2 TexScale,
        RL.Texture2D Texture, Matrix4x4 Model, bool Transparent, bool Cull);

    /// <summary>Draws of one mesh with the same shader and material values, made one instanced draw as the engine does.</summary>
    private sealed record Batch(Call First, Matrix4x4[] Models);

    private static List<Batch> Capture(DesktopGame game, GameEngine engine)
    {
        var world = RenderWorld.For(engine);
        var cam = world.MainCamera!;
        var calls = new List<Call>();
        foreach (var r in world.Renderers.Items)
        {
            var mat = r.SharedMaterial; var mesh = r.Mesh;
            // Leaves out what has nothing to draw or lies outside the camera's view, so the direct
            // side does not draw more than can be seen.
            if (mat is null || mesh is null || !mesh.IsDrawable || !cam.MayBeVisible(r.WorldBounds)) continue;
            var c = mat.Color;
            // The matrix is transposed into the layout raylib takes. Back faces are culled only
            // for opaque blending.
            calls.Add(new Call(game.Gpu.Mesh(mesh), game.Programs.For(mat.Shader), game.Programs.Instanced(mat.Shader), new Vector4(c.R, c.G, c.B, c.A),
                mat.GetFloat(Material.CutoffProperty), mat.TextureScale, game.Gpu.Texture(mat.MainTexture), Matrix4x4.Transpose(r.Transform.LocalToWorld),
                mat.Shader.IsTransparent, mat.Shader.Blend == BlendMode.Opaque));
        }
        // opaque first, then transparent, as the engine orders them; alike draws next to each other
        var sorted = calls.OrderBy(c => c.Transparent).ThenBy(c => c.Program.Shader.Id).ThenBy(c => c.Texture.Id)
            .ThenBy(c => c.Tint.X).ThenBy(c => c.Tint.Y).ThenBy(c => c.Tint.Z).ThenBy(c => c.Tint.W).ThenBy(c => c.Mesh.Id).ToList();
        var batches = new List<Batch>();
        // Each pass takes the longest run of alike neighbours: A A B becomes a batch of two and a
        // batch of one. Since j starts at i + 1, a batch is never empty and the loop always
        // advances.
        for (int i = 0; i < sorted.Count;)
        {
            var first = sorted[i];
            int j = i + 1;
            while (j < sorted.Count && Alike(first, sorted[j])) j++;
            batches.Add(new Batch(first, sorted.Skip(i).Take(j - i).Select(c => c.Model).ToArray()));
            i = j;
        }
        return batches;
    }

    /// <summary>
    /// A batch is drawn with the values of its first call, so a field added to Call that affects
    /// the draw must be compared here too. Cutoff and TexScale are no sort keys; a difference in
    /// them simply ends the run.
    /// </summary>
    private static bool Alike(in Call a, in Call b) => a.Mesh == b.Mesh && a.Program == b.Program && a.Tint == b.Tint && a.Cutoff == b.Cutoff
        && a.TexScale == b.TexScale && a.Texture.Id == b.Texture.Id && a.Transparent == b.Transparent;

    private static unsafe void DirectFrame(DesktopGame game, List<Batch> batches, GameEngine engine)
    {
        var cam = RenderWorld.For(engine).MainCamera!;
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        var quality = engine.State<GraphicsQuality>();
        var target = game.Target!;
        RL.Raylib.BeginDrawing();
        target.Begin(w, h, quality.RenderScale, quality.Preset.Multisamples, quality.Preset.EdgeFilter);
        SceneRenderer.DrawSky(cam, RenderWorld.For(engine).Settings, target.Width, target.Height);
        // Flushes what raylib still has queued, which would otherwise be drawn under the matrices
        // set below.
        RL.Rlgl.DrawRenderBatchActive();
        // This camera is only a placeholder, as the next two calls replace its matrices; the call
        // is needed for the depth test and the matrix state that EndMode3D restores.
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Camera.PerspectiveGl(cam.FieldOfView, (float)w / h, cam.NearClip, cam.FarClip)));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.GlViewMatrix));
        // Null matches neither value, so the first batch always sets the culling state; later ones
        // only on a change.
        bool? cull = null;
        foreach (var batch in batches)
        {
            var c = batch.First;
            // Never switched back inside the loop, which relies on Capture placing transparent
            // batches last.
            if (c.Transparent) RL.Rlgl.DisableDepthMask();
            if (cull != c.Cull) { if (c.Cull) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling(); cull = c.Cull; }
            if (batch.Models.Length == 1)
            {
                c.Program.SetDraw(c.Tint, c.Cutoff, c.TexScale, c.Texture);
                RL.Raylib.DrawMesh(c.Mesh.Mesh, c.Program.Material, c.Model);
            }
            else
            {
                c.Instanced.SetDraw(c.Tint, c.Cutoff, c.TexScale, c.Texture);
                // Pinned, so the garbage collector cannot move the matrices while native code
                // reads them.
                fixed (Matrix4x4* m = batch.Models) RL.Raylib.DrawMeshInstanced(c.Mesh.Mesh, c.Instanced.Material, m, batch.Models.Length);
            }
        }
        // Puts the state back for the GUI and the next frame, whichever side draws it.
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
        target.End(w, h);
        // the same GUI over it, as the engine's frame draws
        game.Gui.Draw(engine);
        target.Resolve();
        RL.Raylib.EndDrawing();
    }
}
