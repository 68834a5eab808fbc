
namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// The sea's ripple as two tiling noise height fields: broad swells in the red channel, a finer chop in the green.
/// The water shader (with <see cref="Material.RippleProperty"/> set) drifts them past each other and shades the
/// surface from them every frame, with thin pale lines where each field crosses its middle value; nothing is
/// redrawn on the CPU.
/// </summary>
internal sealed class SeaTexture
{
    public SeaTexture(int size = 128)
    {
        Size = size;
        Texture = new Texture2D(size, size, "Sea") { Wrap = TextureWrap.Repeat };
        var px = Texture.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two tiling fields: broad swells and a finer chop. Their periods divide the tile.
                float a = Noise.Fbm(x / (size / 4f), y / (size / 4f), 41, 3, 4);
                float b = Noise.Fbm(x / (size / 8f), y / (size / 8f), 43, 3, 8);
                px[(size - 1 - y) * size + x] = new Color32(ToByte(a), ToByte(b), 255, 255);
            }
        Texture.Apply();
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public int Size { get; }
    public Texture2D Texture { get; }
}
