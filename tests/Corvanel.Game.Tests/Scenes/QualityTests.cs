using System.Globalization;
using System.Text;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>The graphics quality changes only the drawing: every scene holds the same objects, components and poses
/// at every preset, and a mine's lamp is a light that carries meaning.</summary>
[Slow(16)]
public class QualityTests
{
    public static TheoryData<string> BuildScenes()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        var data = new TheoryData<string>();
        foreach (var n in host.Engine.SceneList.Names) data.Add(n);
        return data;
    }

    /// <summary>Names, components and poses of every object, every 30 frames for 120 frames.</summary>
    private static string Digest(string scene, QualityChoice quality)
    {
        using var host = new HeadlessHost(new EngineSettings { Quality = quality });
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(scene);
        var q = host.Engine.State<GraphicsQuality>();
        var sb = new StringBuilder();
        var objects = new List<SceneObject>();
        for (int f = 1; f <= 120; f++)
        {
            host.Step();
            // Auto is told every frame is slow, so it steps down during the run as it would in a window
            q.ReportFrame(80, 80);
            if (f % 30 != 0) continue;
            objects.Clear();
            host.Engine.CollectObjects(objects);
            foreach (var o in objects)
            {
                var t = o.Transform;
                sb.Append(o.Name).Append(o.ActiveInHierarchy ? '+' : '-');
                foreach (var c in o.Components) sb.Append(' ').Append(c.GetType().Name);
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.X:R} {t.Rotation.Y:R} {t.Rotation.Z:R} {t.Rotation.W:R}\n"));
            }
        }
        if (quality == QualityChoice.Auto) Assert.True(q.Auto.Changes > 0, "Auto never moved");
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void EverySceneHoldsTheSameObjectsAndPosesAtEveryQuality(string scene)
    {
        var high = Digest(scene, QualityChoice.High);
        foreach (var q in new[] { QualityChoice.Low, QualityChoice.Medium, QualityChoice.Auto })
        {
            var other = Digest(scene, q);
            if (other == high) continue;
            var a = high.Split('\n');
            var b = other.Split('\n');
            int i = 0;
            while (i < Math.Min(a.Length, b.Length) && a[i] == b[i]) i++;
            Assert.Fail($"{scene} at {q} differs from High at line {i}:\n  High: {(i < a.Length ? a[i] : "(end)")}\n  {q}: {(i < b.Length ? b[i] : "(end)")}");
        }
    }

    /// <summary>Every mine shows its lamp, and in a dark level a glow on the water that warns: a light that
    /// carries meaning, so the lowest quality draws it too.</summary>
    [Fact]
    public void EveryMineShowsItsLampAndInTheDarkAGlowThatIsNotDecorative()
    {
        int dark = 0;
        for (int i = 0; i < Corvanel.Game.Scenes.Levels.LevelTable.Levels.Length; i++)
        {
            var spec = Corvanel.Game.Scenes.Levels.LevelTable.Levels[i];
            if (spec.Count("Mine") == 0) continue;
            using var host = new HeadlessHost(new EngineSettings { Quality = QualityChoice.Low });
            BuildList.AddAll(host.Engine.SceneList);
            host.Start($"Level{i + 1}");
            host.Step();
            var objects = new List<SceneObject>();
            host.Engine.CollectObjects(objects);
            var mines = objects.Where(o => o.Name == "Mine").ToList();
            Assert.Equal(spec.Count("Mine"), mines.Count);
            foreach (var mine in mines)
            {
                Assert.Contains(mine.GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject.Name == "Lamp" && r.Enabled);
                var glows = mine.GetComponentsInChildren<SceneLight>().Where(l => l.Kind == LightKind.Point).ToList();
                if (spec.Sky.IsDark) Assert.Contains(glows, l => !l.Decorative && l.Intensity > 0 && l.Range > 0);
            }
            if (spec.Sky.IsDark) dark++;
        }
        Assert.True(dark > 0, "no dark level with mines to look at");
    }
}
