using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Diagnostics;

/// <summary>
/// The log of a long level at the default level: the projectiles' and hazards' "kk", the boat's input and the
/// batteries' distances come every frame or step, and are counted per place; an early error stays in the files.
/// </summary>
[Slow(30)]
public sealed class LevelLogTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("corvanel-levellog-").FullName;

    public void Dispose() { if (Environment.GetEnvironmentVariable("CORVANEL_KEEP_LOG") is { Length: > 0 } keep) foreach (var f in Directory.GetFiles(mDir)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true); Directory.Delete(mDir, recursive: true); }

    /// <summary>
    /// Level10 for 30 minutes of game time at 60 frames a second, played as its benchmark plays it (every battery
    /// awake and firing, the boat circling at full throttle and firing twice a second, kept afloat), an error
    /// written at minute 1: under 1 MB of log in all files together, and the error still in them at the end.
    /// </summary>
    [Fact]
    public void HalfAnHourOfLevel10LeavesUnderAMegabyteAndKeepsAnEarlyError()
    {
        var minutes = int.TryParse(Environment.GetEnvironmentVariable("CORVANEL_LEVEL_LOG_MINUTES"), out var m) ? m : 30;
        var host = new HeadlessHost(new EngineSettings { DataFolder = mDir });
        // the headless host keeps lines in memory only: this run writes the files the desktop writes
        host.Engine.Settings.LogToFile = true;
        host.Engine.Settings.CaptureLog = false;
        long lines;
        using (host)
        {
            BuildList.AddAll(host.Engine.SceneList);
            host.Start("Level10");
            LevelFinder.Find().Controls.SetActive(false); // the control choice made
            GAMEStates.ispauseActive = false;
            foreach (var watch in SceneObject.FindAll<PlayerTrig>()) watch.louncher = watch.Transform;
            host.Press(Key.W);
            host.Press(Key.D);
            int frame = 0;
            void Play(double untilMinutes)
            {
                while (host.Engine.Clock.NowPrecise < untilMinutes * 60)
                {
                    int f = frame++ % 30;
                    if (f == 0)
                    {
                        host.MovePointer(GameScreen.Width * 0.5f, GameScreen.Height * 0.45f);
                        host.PressButton();
                    }
                    else if (f == 1) host.ReleaseButton();
                    host.Step();
                    ProjectileScript1.playerHit = 0;
                    playerhealthbar.isdestroy = false;
                }
            }
            Play(1);
            Log.Error("Harbour master: the error written at minute 1");
            Play(minutes);
            lines = frame;
        }

        var files = Directory.GetFiles(mDir, "corvanel*.log");
        long bytes = files.Sum(f => new FileInfo(f).Length);
        var all = files.SelectMany(File.ReadLines).ToList();
        Assert.True(bytes < 1_000_000, $"{bytes:N0} bytes of log after {minutes} minutes ({lines:N0} frames) in {files.Length} files");
        Assert.Contains(all, l => l.EndsWith("[Error] Harbour master: the error written at minute 1"));
        // the repeating places are counted, not dropped: a count a minute for the projectiles' "kk"
        Assert.Contains(all, l => l.Contains("[Info] Log: lines from ProjectileScript1.cs:") && l.EndsWith("counted, with a count each minute"));
        Assert.Contains(all, l => l.Contains("[Info] kk (") && l.EndsWith(" times in the last minute)"));
    }
}
