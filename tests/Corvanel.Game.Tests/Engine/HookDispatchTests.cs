
/*
 * Checks that an exception in one component's frame hook is logged and does not stop the other
 * components or the later hooks. Five components, three of them throwing, are stepped through two
 * frames, and their counters show which hooks ran.
 */
namespace Corvanel.Game.Tests.Engine;

public class HookDispatchTests
{
    private sealed class Hooked : Component
    {
        public bool throws, disablesFirst;
        public int frames, lates;
        protected internal override void OnFrame()
        {
            // Counted before any throw, so frames counts attempts, not completed calls.
            frames++;
            if (disablesFirst) Enabled = false;
            if (throws) throw new InvalidOperationException("boom " + Name);
        }
        protected internal override void OnLateFrame() => lates++;
    }

    [Fact]
    public void Throwing_hooks_are_logged_by_name_and_the_walk_goes_on()
    {
        using var host = new HeadlessHost();
        Hooked Make(string name, bool throws = false, bool disablesFirst = false)
        {
            var h = new SceneObject(name).AddComponent<Hooked>();
            (h.throws, h.disablesFirst) = (throws, disablesFirst);
            return h;
        }
        var first = Make("first");
        var bad1 = Make("bad1", throws: true);
        var bad2 = Make("bad2", throws: true);
        var quitter = Make("quitter", throws: true, disablesFirst: true);
        var last = Make("last");
        host.Step();
        Assert.Equal([1, 1, 1, 1, 1], new[] { first, bad1, bad2, quitter, last }.Select(h => h.frames));
        // Throwing alone does not cost a component its late hook; only quitter misses it, having
        // disabled itself before throwing.
        Assert.Equal([1, 1, 1, 0, 1], new[] { first, bad1, bad2, quitter, last }.Select(h => h.lates));
        var errors = host.LogTexts(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("'bad1'") && e.Contains("per-frame"));
        Assert.Contains(errors, e => e.Contains("'bad2'"));
        Assert.Contains(errors, e => e.Contains("'quitter'") && e.Contains("boom quitter"));
        host.Step();
        Assert.Equal(2, last.frames);
        // Still 1 after the second step, because a disabled component gets no frame hook.
        Assert.Equal(1, quitter.frames);
    }
}
