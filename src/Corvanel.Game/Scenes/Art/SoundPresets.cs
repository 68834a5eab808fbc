
namespace Corvanel.Game.Scenes.Art;

/// <summary>The game's sounds, synthesised (deterministic: fixed seeds).</summary>
public static class SoundPresets
{
    /// <summary>A cannon shot: a low thump and a burst of noise dying away.</summary>
    public static AudioClip Cannon(string name = "cannon")
    {
        var rng = new GameRandom(11);
        float lp = 0f;
        return AudioClip.FromFunction(name, 1.2f, t =>
        {
            float env = MathF.Exp(-t * 5f);
            lp += (rng.Range(-1f, 1f) - lp) * 0.15f;
            float thump = MathF.Sin(2f * MathF.PI * (55f - 25f * t) * t) * MathF.Exp(-t * 7f);
            return 0.9f * (0.6f * thump + 0.8f * lp * env) * MathF.Min(1f, t * 400f);
        });
    }

    /// <summary>An explosion: a longer rumble of filtered noise.</summary>
    public static AudioClip Explosion(string name = "explosion")
    {
        var rng = new GameRandom(23);
        float lp = 0f;
        return AudioClip.FromFunction(name, 2f, t =>
        {
            lp += (rng.Range(-1f, 1f) - lp) * 0.06f;
            return 1.8f * lp * MathF.Exp(-t * 2.2f) * MathF.Min(1f, t * 200f);
        });
    }

    /// <summary>A splash: bright noise with a quick decay.</summary>
    public static AudioClip Splash(string name = "splash")
    {
        var rng = new GameRandom(37);
        float prev = 0f;
        return AudioClip.FromFunction(name, 0.8f, t =>
        {
            float n = rng.Range(-1f, 1f);
            float hp = n - prev; prev = n;
            return 0.45f * hp * MathF.Exp(-t * 6f) * MathF.Min(1f, t * 100f);
        });
    }

    /// <summary>A hull grinding on a shore: low rough noise that swells and fades.</summary>
    public static AudioClip Scrape(string name = "scrape")
    {
        var rng = new GameRandom(41);
        float lp = 0f;
        return AudioClip.FromFunction(name, 0.7f, t =>
        {
            lp += (rng.Range(-1f, 1f) - lp) * 0.04f;
            float rasp = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 31f * t);
            return 2.2f * lp * rasp * MathF.Sin(MathF.PI * t / 0.7f);
        });
    }

    /// <summary>A shot striking the hull: a short knock with a ringing edge.</summary>
    public static AudioClip HullHit(string name = "hull hit")
    {
        var rng = new GameRandom(53);
        return AudioClip.FromFunction(name, 0.45f, t =>
        {
            float knock = MathF.Sin(2f * MathF.PI * (140f - 80f * t) * t) * MathF.Exp(-t * 14f);
            float ring = MathF.Sin(2f * MathF.PI * 610f * t) * MathF.Exp(-t * 9f);
            return 0.8f * knock + 0.18f * ring + 0.25f * rng.Range(-1f, 1f) * MathF.Exp(-t * 30f);
        });
    }

    /// <summary>A slow harbour tune for looping: plucked notes of a pentatonic air over a soft drone, 8 seconds.</summary>
    public static AudioClip HarbourTune(string name = "harbour tune")
    {
        // two bars of eight beats, each a note of D major pentatonic (0 rests)
        float[] notes = [293.66f, 0f, 369.99f, 440f, 493.88f, 0f, 440f, 369.99f, 329.63f, 0f, 293.66f, 369.99f, 440f, 0f, 369.99f, 0f];
        const float beat = 0.5f;
        return AudioClip.FromFunction(name, notes.Length * beat, t =>
        {
            int i = (int)(t / beat) % notes.Length;
            float local = t - i * beat;
            float f = notes[i];
            float pluck = f > 0f ? MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-local * 5f) + 0.3f * MathF.Sin(4f * MathF.PI * f * t) * MathF.Exp(-local * 9f) : 0f;
            // the drone's partials complete whole cycles over the loop, so it joins without a click
            float drone = 0.12f * MathF.Sin(2f * MathF.PI * 73.5f * t) + 0.06f * MathF.Sin(2f * MathF.PI * 110.25f * t);
            return 0.32f * pluck + drone;
        });
    }

    /// <summary>A seamless engine hum for looping (a whole number of cycles of each partial in one second).</summary>
    public static AudioClip EngineHum(string name = "engine")
        => AudioClip.FromFunction(name, 1f, t =>
            0.25f * MathF.Sin(2f * MathF.PI * 48f * t) + 0.12f * MathF.Sin(2f * MathF.PI * 96f * t) + 0.06f * MathF.Sin(2f * MathF.PI * 150f * t)
            * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 8f * t)));
}
