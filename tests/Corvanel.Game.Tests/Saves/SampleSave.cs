using System.Text;
using Corvanel.Game.Saves;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Saves;

/// <summary>A real save: the trade game played for a minute by the script (two routes, three ships, cargo aboard).</summary>
internal static class SampleSave
{
    private static readonly Lazy<byte[]> sFile = new(() =>
    {
        using var host = TradeGameScript.NewHost(seed: 3);
        host.Start(StrategyScene.Name);
        TradeGameScript.Play(host, 0, TradeGameScript.Frames(0.5f));
        return TradeSaveFile.Write(TradeSnapshot.Capture(host.Engine));
    });

    /// <summary>The file's bytes (a fresh copy).</summary>
    public static byte[] File => (byte[])sFile.Value.Clone();

    public static string Text => Encoding.UTF8.GetString(sFile.Value);

    /// <summary>The game it holds (a fresh copy).</summary>
    public static TradeGameData Game => TradeSaveFile.Read(sFile.Value);

    /// <summary>A file of <paramref name="text"/> whose check is made right again (a save as a careless tool would write it).</summary>
    public static byte[] Resealed(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        int version = doc.RootElement.GetProperty("version").GetInt32();
        var check = TradeSaveFile.Check(version, doc.RootElement.GetProperty("game"));
        var old = doc.RootElement.GetProperty("check").GetString()!;
        return Encoding.UTF8.GetBytes(text.Replace(old, check));
    }
}
